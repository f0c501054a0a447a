using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>A signed distance: negative inside a shape, in picture units (the picture spans 0..1, y down).</summary>
public delegate float Shape2D(Vector2 p);

/// <summary>
/// Paints simple shapes into a square RGBA picture with soft, anti-aliased edges: each shape is a
/// signed distance function, and a pixel is covered by how far inside the edge its centre lies.
/// </summary>
public sealed class PicturePainter
{
    readonly int size;
    readonly Vector4[] px; // premultiplied colour

    public PicturePainter(int size)
    {
        this.size = size;
        px = new Vector4[size * size];
    }

    public int Size => size;

    /// <summary>Fills a shape with one colour.</summary>
    public PicturePainter Fill(Shape2D shape, Color color) => Fill(shape, _ => color);

    /// <summary>Fills a shape with a colour that may change across the picture (gradients, stripes).</summary>
    public PicturePainter Fill(Shape2D shape, Func<Vector2, Color> paint)
    {
        float inv = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                float d = shape(p) * size;
                float cover = Maths.Clamp01(0.5f - d);
                if (cover <= 0f) continue;
                var c = paint(p);
                float a = c.A * cover;
                ref var dst = ref px[y * size + x];
                dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1f - a);
            }
        return this;
    }

    /// <summary>Draws a shape's edge as a line of the given width.</summary>
    public PicturePainter Stroke(Shape2D shape, float width, Color color) =>
        Fill(p => MathF.Abs(shape(p)) - width / 2f, color);

    public Texture ToTexture(string name)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var v = px[y * size + x];
                var c = v.W > 0f ? new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }
}

/// <summary>Signed distance shapes and their combinations.</summary>
public static class Sdf
{
    public static Shape2D Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>An ellipse (its distance is approximate away from the edge, exact enough for soft edges).</summary>
    public static Shape2D Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        float k = q.Length();
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        var grad = new Vector2(q.X / (rx * k), q.Y / (ry * k));
        return (k - 1f) / grad.Length();
    };

    public static Shape2D Ring(float cx, float cy, float r, float width) => p =>
        MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2f;

    /// <summary>A box centred at (cx, cy) with half sizes and rounded corners.</summary>
    public static Shape2D Box(float cx, float cy, float hx, float hy, float radius = 0f) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hx + radius, MathF.Abs(p.Y - cy) - hy + radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A line from a to b with round ends.</summary>
    public static Shape2D Capsule(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        var pa = p - a;
        float h = Maths.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A polygon through the points in order (either winding).</summary>
    public static Shape2D Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Maths.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star with n points, outer and inner radii, one point straight up.</summary>
    public static Shape2D Star(float cx, float cy, float outer, float inner, int n = 5)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float ang = -MathF.PI / 2f + i * MathF.PI / n;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
        }
        return Polygon(pts);
    }

    public static Shape2D Union(params Shape2D[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Shape2D Minus(this Shape2D a, Shape2D b) => p => MathF.Max(a(p), -b(p));

    public static Shape2D Within(this Shape2D a, Shape2D b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (positive) or shrunk (negative) by an amount.</summary>
    public static Shape2D Grow(this Shape2D a, float by) => p => a(p) - by;

    /// <summary>The shape turned about a point by an angle in degrees.</summary>
    public static Shape2D Turned(this Shape2D a, float cx, float cy, float degrees)
    {
        float r = -degrees * Maths.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return p =>
        {
            float x = p.X - cx, y = p.Y - cy;
            return a(new Vector2(cx + x * cos - y * sin, cy + x * sin + y * cos));
        };
    }

    /// <summary>A vertical gradient from top to bottom colour over a band of y.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0 = 0f, float y1 = 1f) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>A radial gradient from the centre colour to the edge colour.</summary>
    public static Func<Vector2, Color> Radial(float cx, float cy, float r, Color centre, Color edge) =>
        p => Color.Lerp(centre, edge, Vector2.Distance(p, new Vector2(cx, cy)) / r);
}
