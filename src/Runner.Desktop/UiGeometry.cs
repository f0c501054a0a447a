using System.Numerics;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// The shapes the UI painter draws, worked out without the graphics library. The engine's rectangles
/// have y upwards from the bottom-left corner; the window's pixels have y downwards from the top-left.
/// </summary>
public static class UiGeometry
{
    /// <summary>Most points a radial fill polygon needs: the centre, the start, four corners and the end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>A window pixel position (y down) as the engine's pointer position (y up), and back: the same flip.</summary>
    public static Vector2 FlipY(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>An engine rectangle as a window rectangle: top-left corner (y down) and size.</summary>
    public static Rect ToWindow(in Rect r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    /// <summary>
    /// The part of a rectangle a horizontal or vertical fill shows, and the matching part of the
    /// picture as texture coordinates (0..1, v downwards from the picture's top row).
    /// </summary>
    public static (Rect Part, Rect Uv) LinearFill(in Rect r, FillMethod method, float amount, bool reversed)
    {
        amount = float.IsNaN(amount) ? 0f : Maths.Clamp01(amount);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.Width * amount;
                    float x = reversed ? r.XMax - w : r.X;
                    float u0 = reversed ? 1f - amount : 0f;
                    return (new Rect(x, r.Y, w, r.Height), new Rect(u0, 0f, amount, 1f));
                }
            case FillMethod.Vertical:
                {
                    float h = r.Height * amount;
                    // Grows from the bottom (y up); reversed grows from the top.
                    float y = reversed ? r.YMax - h : r.Y;
                    float v0 = reversed ? 0f : 1f - amount;
                    return (new Rect(r.X, y, r.Width, h), new Rect(0f, v0, 1f, amount));
                }
            default:
                return (r, new Rect(0f, 0f, 1f, 1f));
        }
    }

    /// <summary>
    /// The fan polygon of a radial fill: the centre first, then points along the rectangle's edge from
    /// the top middle, clockwise (counter-clockwise when reversed), through every corner the swept angle
    /// passes, to the point at amount × 360°. Points are in the rectangle's own axes (y up).
    /// Returns how many points were written; fewer than 3 means nothing shows.
    /// </summary>
    public static int RadialFill(in Rect r, float amount, bool reversed, Span<Vector2> points)
    {
        amount = float.IsNaN(amount) ? 0f : Maths.Clamp01(amount);
        if (amount <= 0f || r.Width <= 0f || r.Height <= 0f) return 0;
        var c = r.Center;
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float end = amount * 2f * MathF.PI;
        float corner = MathF.Atan2(hw, hh); // clockwise angle from straight up to the top-right corner

        int n = 0;
        points[n++] = c;
        points[n++] = Mirror(new Vector2(c.X, r.YMax), c, reversed);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, 2f * MathF.PI - corner];
        Span<Vector2> cornerPoints = [new(r.XMax, r.YMax), new(r.XMax, r.Y), new(r.X, r.Y), new(r.X, r.YMax)];
        for (int i = 0; i < 4; i++)
            if (corners[i] < end) points[n++] = Mirror(cornerPoints[i], c, reversed);
        points[n++] = Mirror(EdgePoint(c, hw, hh, end), c, reversed);
        return n;
    }

    static Vector2 Mirror(Vector2 p, Vector2 c, bool reversed) => reversed ? new Vector2(2f * c.X - p.X, p.Y) : p;

    /// <summary>Where a ray from the centre at a clockwise angle from straight up leaves the rectangle.</summary>
    static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        float sx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float sy = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float s = MathF.Min(sx, sy);
        return new Vector2(c.X + dx * s, c.Y + dy * s);
    }

    /// <summary>
    /// The handle of a scroll bar: its share of the track along the longer side, placed by the value
    /// (0 at the top or the left end, 1 at the bottom or the right end).
    /// </summary>
    public static Rect ScrollbarHandle(in Rect track, float size, float value)
    {
        size = Maths.Clamp01(size);
        value = Maths.Clamp01(value);
        if (track.Height >= track.Width)
        {
            float h = track.Height * size;
            return new Rect(track.X, track.YMax - h - value * (track.Height - h), track.Width, h);
        }
        float w = track.Width * size;
        return new Rect(track.X + value * (track.Width - w), track.Y, w, track.Height);
    }

    /// <summary>The pixel size text is drawn at: the reference size times the canvas scale, whole pixels, at least 1.</summary>
    public static int TextPixelSize(float fontSize, float scale)
    {
        float px = fontSize * scale;
        if (!float.IsFinite(px)) return 1;
        return Math.Clamp((int)MathF.Round(px), 1, 512);
    }
}
