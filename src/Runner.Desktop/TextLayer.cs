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
public sealed class TextLayer
{
    public int OriginX { get; private set; }
    public int OriginY { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// Straight (not premultiplied) RGBA bytes, rows from the top, in the first <see cref="Width"/> × <see cref="Height"/>
    /// × 4 bytes; clear where no layer reaches. Kept from one picture to the next, so a changing text makes no garbage.
    /// </summary>
    public byte[] Pixels { get; private set; } = [];

    float[] sum = [];

    /// <summary>
    /// Blends the passes of the letters, in order, into <see cref="Pixels"/>; the picture's top-left corner lands at the
    /// text's position plus the origin. The letters come as a list, not any read-only list: walking a list through its
    /// interface boxes an enumerator each time, eighteen of them per picture.
    /// </summary>
    public void Compose(List<GlyphStamp> letters, ReadOnlySpan<TextPass> passes)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var p in passes)
            foreach (var g in letters)
            {
                x0 = Math.Min(x0, g.X + p.Dx);
                y0 = Math.Min(y0, g.Y + p.Dy);
                x1 = Math.Max(x1, g.X + p.Dx + g.Bitmap.Width);
                y1 = Math.Max(y1, g.Y + p.Dy + g.Bitmap.Height);
            }
        if (x0 >= x1 || y0 >= y1)
        {
            OriginX = OriginY = Width = Height = 0;
            return;
        }
        OriginX = x0;
        OriginY = y0;
        Width = x1 - x0;
        Height = y1 - y0;
        int n = Width * Height;
        if (sum.Length < n * 4) sum = new float[n * 4];
        Array.Clear(sum, 0, n * 4);
        if (Pixels.Length < n * 4) Pixels = new byte[n * 4];

        // Premultiplied sums: each layer goes over what is there, as the screen's blending does.
        foreach (var p in passes)
        {
            float r = p.R / 255f, gr = p.G / 255f, b = p.B / 255f, a = p.A / 255f;
            foreach (var g in letters)
            {
                var bm = g.Bitmap;
                int ox = g.X + p.Dx - x0, oy = g.Y + p.Dy - y0;
                for (int y = 0; y < bm.Height; y++)
                {
                    int row = (oy + y) * Width + ox;
                    for (int x = 0; x < bm.Width; x++)
                    {
                        byte t = bm.Alpha[y * bm.Width + x];
                        if (t == 0) continue;
                        float sa = t / 255f * a, keep = 1f - sa;
                        int i = (row + x) * 4;
                        sum[i] = r * sa + sum[i] * keep;
                        sum[i + 1] = gr * sa + sum[i + 1] * keep;
                        sum[i + 2] = b * sa + sum[i + 2] * keep;
                        sum[i + 3] = sa + sum[i + 3] * keep;
                    }
                }
            }
        }
        for (int i = 0; i < n * 4; i += 4)
        {
            float alpha = sum[i + 3];
            if (alpha <= 0f)
            {
                Pixels[i] = Pixels[i + 1] = Pixels[i + 2] = Pixels[i + 3] = 0;
                continue;
            }
            Pixels[i] = ToByte(sum[i] / alpha);
            Pixels[i + 1] = ToByte(sum[i + 1] / alpha);
            Pixels[i + 2] = ToByte(sum[i + 2] / alpha);
            Pixels[i + 3] = ToByte(alpha);
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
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
