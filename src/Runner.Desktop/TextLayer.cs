using System.Runtime.Intrinsics;

namespace Runner.Desktop;

/// <summary>A glyph's coverage picture: one alpha byte per texel, rows from the top.</summary>
public sealed class GlyphBitmap(int width, int height, byte[] alpha)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Alpha { get; } = alpha;
}

/// <summary>One letter of a text: where its glyph's picture lands, from the text's position, in whole pixels.</summary>
public readonly record struct GlyphStamp(int X, int Y, GlyphBitmap Bitmap);

/// <summary>One drawing of a text's letters: moved by whole pixels, in one colour (bytes, as the graphics library takes them).</summary>
public readonly record struct TextPass(int Dx, int Dy, byte R, byte G, byte B, byte A);

/// <summary>
/// A text's layers (the outline's eight shifted copies, then the letters) blended together once into one picture, so
/// the picture costs one quad a frame instead of nine quads per letter. Laid over the screen with ordinary alpha
/// blending it gives what drawing the layers one after another gives, up to the rounding of each layer to bytes.
/// </summary>
public sealed unsafe class TextLayer
{
    public int OriginX { get; private set; }
    public int OriginY { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Straight (not premultiplied) RGBA bytes, rows from the top, of the columns <see cref="ChangedX"/> to
    /// <see cref="ChangedX"/> + <see cref="ChangedWidth"/> of the picture, in the first <see cref="ChangedWidth"/> ×
    /// <see cref="Height"/> × 4 bytes: the whole picture when it is made anew; clear where no layer reaches. Kept from one
    /// picture to the next, so a changing text makes no garbage.
    /// </summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>
    /// The columns of the picture the last <see cref="Compose"/> made: all of them when the picture was made anew, and
    /// when it was made over a kept picture that kept its place and size, only those a changed letter (as it was or as
    /// it is) reaches; none when nothing changed.
    /// </summary>
    public int ChangedX { get; private set; }

    public int ChangedWidth { get; private set; }

    float[] sum = [];

    /// <summary>
    /// Blends the passes of the letters, in order, into <see cref="Pixels"/>; the picture's top-left corner lands at the
    /// text's position plus the origin. The letters come as a list, not any read-only list: walking a list through its
    /// interface boxes an enumerator each time, eighteen of them per picture. Given what the picture on the screen was
    /// made from (<paramref name="kept"/>, brought up to date here), only the columns a changed letter reaches are made:
    /// every other pixel is blended from the same letters in the same order as before, so it is already what it would
    /// be made anew.
    /// </summary>
    public void Compose(List<GlyphStamp> letters, ReadOnlySpan<TextPass> passes, KeptPicture? kept = null)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        int minDx = int.MaxValue, maxDx = int.MinValue;
        foreach (var p in passes)
        {
            minDx = Math.Min(minDx, p.Dx);
            maxDx = Math.Max(maxDx, p.Dx);
            foreach (var g in letters)
            {
                x0 = Math.Min(x0, g.X + p.Dx);
                y0 = Math.Min(y0, g.Y + p.Dy);
                x1 = Math.Max(x1, g.X + p.Dx + g.Bitmap.Width);
                y1 = Math.Max(y1, g.Y + p.Dy + g.Bitmap.Height);
            }
        }
        if (x0 >= x1 || y0 >= y1)
        {
            OriginX = OriginY = Width = Height = 0;
            ChangedX = ChangedWidth = 0;
            kept?.Forget();
            return;
        }
        OriginX = x0;
        OriginY = y0;
        Width = x1 - x0;
        Height = y1 - y0;
        int from = 0, to = Width;
        if (kept != null && kept.Holds(x0, y0, Width, Height, letters.Count, passes))
        {
            from = int.MaxValue;
            to = int.MinValue;
            for (int i = 0; i < letters.Count; i++)
            {
                GlyphStamp now = letters[i], was = kept.Letters[i];
                if (now == was) continue;
                from = Math.Min(from, Math.Min(now.X, was.X) + minDx - x0);
                to = Math.Max(to, Math.Max(now.X + now.Bitmap.Width, was.X + was.Bitmap.Width) + maxDx - x0);
            }
            from = Math.Max(from, 0);
            to = Math.Min(to, Width);
            if (from >= to) from = to = 0;
        }
        ChangedX = from;
        ChangedWidth = to - from;
        if (ChangedWidth > 0) MakeColumns(letters, passes, from, to);
        kept?.Remember(x0, y0, Width, Height, letters, passes);
    }

    /// <summary>Columns [from, to) of the picture made from nothing: every pass of every letter that reaches them, in order.</summary>
    void MakeColumns(List<GlyphStamp> letters, ReadOnlySpan<TextPass> passes, int from, int to)
    {
        int band = to - from, n = band * Height;
        if (sum.Length < n * 4) sum = new float[n * 4];
        Array.Clear(sum, 0, n * 4);
        if (Pixels.Length < n * 4) Pixels = new byte[n * 4];

        fixed (float* s0 = sum)
        {
            // Premultiplied sums: each layer goes over what is there, as the screen's blending does.
            float* cover = stackalloc float[256];
            float* keeps = stackalloc float[256];
            foreach (var p in passes)
            {
                float r = p.R / 255f, gr = p.G / 255f, b = p.B / 255f, a = p.A / 255f;
                var colour = Vector128.Create(r, gr, b, 1f);
                // Each coverage's share of this pass and what it leaves of the layers below, worked out once per pass.
                for (int t = 0; t < 256; t++)
                {
                    cover[t] = t / 255f * a;
                    keeps[t] = 1f - cover[t];
                }
                foreach (var g in letters)
                {
                    var bm = g.Bitmap;
                    int ox = g.X + p.Dx - OriginX - from, oy = g.Y + p.Dy - OriginY;
                    int xs = Math.Max(0, -ox), xe = Math.Min(bm.Width, band - ox);
                    if (xs >= xe) continue;
                    fixed (byte* alpha = bm.Alpha)
                        for (int y = 0; y < bm.Height; y++)
                        {
                            byte* src = alpha + y * bm.Width;
                            float* row = s0 + ((oy + y) * band + ox) * 4;
                            for (int x = xs; x < xe; x++)
                            {
                                byte t = src[x];
                                if (t == 0) continue;
                                // Red, green, blue and coverage at once: each lane the same product and sum as one at a time.
                                float* q = row + x * 4;
                                (colour * Vector128.Create(cover[t]) + Vector128.Load(q) * Vector128.Create(keeps[t])).Store(q);
                            }
                        }
                }
            }
            fixed (byte* px = Pixels)
                for (int y = 0; y < Height; y++)
                {
                    float* q = s0 + y * band * 4;
                    byte* d = px + y * band * 4;
                    for (int x = 0; x < band; x++, q += 4, d += 4)
                    {
                        float alpha = q[3];
                        if (alpha <= 0f)
                        {
                            d[0] = d[1] = d[2] = d[3] = 0;
                            continue;
                        }
                        d[0] = ToByte(q[0] / alpha);
                        d[1] = ToByte(q[1] / alpha);
                        d[2] = ToByte(q[2] / alpha);
                        d[3] = ToByte(alpha);
                    }
                }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>What a text's picture on the screen was made from: its place and size, its letters and its passes.</summary>
public sealed class KeptPicture
{
    readonly List<GlyphStamp> letters = new();
    TextPass[] passes = [];
    int passCount = -1, x, y, width, height;

    public List<GlyphStamp> Letters => letters;

    /// <summary>Whether the picture kept has this place and size and was made with these many letters and these passes.</summary>
    public bool Holds(int x, int y, int width, int height, int letterCount, ReadOnlySpan<TextPass> passes) =>
        passCount >= 0 && x == this.x && y == this.y && width == this.width && height == this.height && letterCount == letters.Count
        && passCount == passes.Length && passes.SequenceEqual(this.passes.AsSpan(0, passCount));

    public void Remember(int x, int y, int width, int height, List<GlyphStamp> letters, ReadOnlySpan<TextPass> passes)
    {
        (this.x, this.y, this.width, this.height) = (x, y, width, height);
        this.letters.Clear();
        this.letters.AddRange(letters);
        if (this.passes.Length < passes.Length) this.passes = new TextPass[passes.Length];
        passes.CopyTo(this.passes);
        passCount = passes.Length;
    }

    /// <summary>The picture is gone or no longer stands for these letters: the next one is made whole.</summary>
    public void Forget()
    {
        letters.Clear();
        passCount = -1;
    }
}

public enum LayerState
{
    /// <summary>The text differs from the frame before (or is new): its picture, if any, is out of date.</summary>
    Changed,

    /// <summary>The same letters, size and colour as the frame before: its picture may be made and shown.</summary>
    Steady,
}

/// <summary>
/// What a text's picture was made from: its letters, pixel size and colour. A text that changes every frame (a running
/// score) never settles and is drawn letter by letter; one that held still for two frames is drawn from its picture.
/// </summary>
public sealed class TextLayerKey
{
    char[] text = new char[32];
    int length = -1;
    int pixelSize = -1;
    uint color;

    /// <summary>This frame's text; says whether it is the same as last frame's.</summary>
    public LayerState See(ReadOnlySpan<char> text, int pixelSize, uint rgba)
    {
        if (length >= 0 && pixelSize == this.pixelSize && rgba == color && text.SequenceEqual(this.text.AsSpan(0, length)))
            return LayerState.Steady;
        if (this.text.Length < text.Length) this.text = new char[Math.Max(text.Length, this.text.Length * 2)];
        text.CopyTo(this.text);
        length = text.Length;
        this.pixelSize = pixelSize;
        color = rgba;
        return LayerState.Changed;
    }
}
