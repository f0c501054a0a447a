using System.Globalization;
using Raylib_cs;

namespace Runner.Desktop;

/// <summary>
/// Under --stats: what the interface hands the graphics library each frame. Texture switches are where the
/// library's batch splits into another draw call; pixels are the area of every quad drawn, once per layer, which is
/// what a software renderer pays for. Counting costs nothing while the painter has no counts to fill.
/// </summary>
public sealed class UiPaintCounts
{
    long frames, widgets, texts, outlined, glyphQuads, shapes, pictures, switches;
    double pixels, plainPixels;
    int lastTexture;

    public long Frames => frames;

    /// <summary>Texture switches per frame: the draw calls the interface adds.</summary>
    public double TextureSwitchesPerFrame => frames == 0 ? 0 : switches / (double)frames;

    /// <summary>Area of all quads drawn per frame, in pixels, once per layer.</summary>
    public double PixelsPerFrame => frames == 0 ? 0 : pixels / frames;

    public double GlyphQuadsPerFrame => frames == 0 ? 0 : glyphQuads / (double)frames;

    /// <summary>Area of the boxes drawn under the plain-colour shader per frame, in pixels.</summary>
    public double PlainPixelsPerFrame => frames == 0 ? 0 : plainPixels / frames;

    /// <summary>
    /// Something is drawn with this texture (or as lines) next, in the order the draws go to the library; a different
    /// one than the last starts a new draw call.
    /// </summary>
    public void Uses(int texture)
    {
        if (texture == lastTexture) return;
        switches++;
        lastTexture = texture;
    }

    /// <summary>The frame being painted: the painter counts its frames here, one a frame of the window.</summary>
    public int Frame { get; set; }

    /// <summary>How a draw's texture is sampled: not at all, texel by texel, smoothly, or smoothly between its mipmaps.</summary>
    public enum Sampling : byte { None, Point, Smooth, Mipmapped }

    /// <summary>
    /// What a draw asks of the renderer, as far as the drawing code a software renderer makes for it goes: the shader,
    /// lines or triangles, and how its texture is sampled, with whether its sides are powers of two. Its size is not
    /// part of it: a new font size or picture of a kind met before makes no new code.
    /// </summary>
    public readonly record struct State(bool Plain, bool Lines, Sampling Sampling, bool PowerOfTwoWide, bool PowerOfTwoHigh)
    {
        public static State Of(bool plain, bool lines, Sampling sampling, int width, int height) =>
            new(plain, lines, sampling, System.Numerics.BitOperations.IsPow2(width), System.Numerics.BitOperations.IsPow2(height));
    }

    readonly Dictionary<State, (int Frame, int Width, int Height)> firstMet = new(64);

    /// <summary>A draw in this state, with a texture of this size, goes to the library now; the first of each state is kept with its frame.</summary>
    public void Meets(in State state, int width, int height) => firstMet.TryAdd(state, (Frame, width, height));

    /// <summary>The frame a state was first drawn in, or null if it never was.</summary>
    public int? FirstMet(in State state) => firstMet.TryGetValue(state, out var f) ? f.Frame : null;

    /// <summary>The frame the plain-colour shader was first drawn with, or null if it never was.</summary>
    public int? PlainFirstMet => firstMet.Where(s => s.Key.Plain).Select(s => (int?)s.Value.Frame).Min();

    public void Widget() => widgets++;

    /// <summary>A plain or rounded box of this size, drawn with the library's shapes texture.</summary>
    public void Shape(float width, float height)
    {
        shapes++;
        pixels += Math.Max(0f, width) * Math.Max(0f, height);
    }

    /// <summary>A rounded outline of this thickness around a box of this size.</summary>
    public void Ring(float width, float height, float thickness)
    {
        shapes++;
        pixels += 2 * (Math.Max(0f, width) + Math.Max(0f, height)) * thickness;
    }

    /// <summary>A box of this size is drawn now, with the plain-colour shader in use.</summary>
    public void Plain(float width, float height) => plainPixels += Math.Max(0f, width) * Math.Max(0f, height);

    public void Picture(float width, float height)
    {
        pictures++;
        pixels += Math.Max(0f, width) * Math.Max(0f, height);
    }

    /// <summary>A text drawn <paramref name="layers"/> times over (nine with its outline), each letter as one quad of its glyph's size.</summary>
    public void Text(Font font, ReadOnlySpan<char> s, int layers)
    {
        texts++;
        if (layers > 1) outlined++;
        unsafe
        {
            foreach (var ch in s)
            {
                if (ch is ' ' or '\t' or '\n') continue;
                var r = font.Recs[Raylib.GetGlyphIndex(font, ch)];
                glyphQuads += layers;
                pixels += (double)(r.Width + 2 * font.GlyphPadding) * (r.Height + 2 * font.GlyphPadding) * layers;
            }
        }
    }

    /// <summary>An outlined text drawn from its one picture of all layers.</summary>
    public void Layer(float width, float height)
    {
        texts++;
        outlined++;
        pictures++;
        pixels += Math.Max(0f, width) * Math.Max(0f, height);
    }

    public void FrameDone()
    {
        frames++;
        // Each frame's batch starts afresh after the world, which draws with textures of its own.
        lastTexture = 0;
    }

    /// <summary>The figures per frame, then the drawing states met and those first met after <paramref name="afterFrame"/>.</summary>
    public string Format(int afterFrame)
    {
        if (frames == 0) return "interface painting: nothing drawn";
        double f = frames;
        var ci = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendFormat(ci,
            "interface painting per frame: {0:0} widgets, {1:0} texts ({2:0} outlined), {3:0} glyph quads, {4:0} boxes, {5:0} pictures, {6:0} texture switches, {7:0} pixels filled ({8:0} of them plain)",
            widgets / f, texts / f, outlined / f, glyphQuads / f, shapes / f, pictures / f, switches / f, pixels / f, plainPixels / f);
        sb.AppendFormat(ci, "\ninterface drawing states met: {0}; the plain-colour shader first in frame {1}", firstMet.Count,
            PlainFirstMet is { } plain ? plain.ToString(ci) : "none");
        foreach (var (s, first) in firstMet.Where(m => m.Value.Frame > afterFrame).OrderBy(m => m.Value.Frame))
            sb.AppendFormat(ci, "\ninterface state first met late frame {0}: {1}, {2}, {3} sampling, picture {4}x{5}",
                first.Frame, s.Plain ? "plain colour" : "library shader", s.Lines ? "lines" : "triangles", s.Sampling, first.Width, first.Height);
        return sb.ToString();
    }
}
