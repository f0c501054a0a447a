using Raylib_cs;
using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class KeyCapLabelTests
{
    // A key cap's label is drawn before the cap's one-pixel edge, to join the cap's box in one draw call, only where no
    // pixel of the edge can fall on it: drawn the other way round, a pixel both touch would blend in the other order.
    // Every pixel the edge's lines may touch (a pixel around each point of its sides and rounded corners) is refused.
    [Theory]
    [InlineData(1233f, 6f, 29f, 30f)]
    [InlineData(700f, 560f, 71f, 30f)]
    [InlineData(10.5f, 20.25f, 120f, 40f)]
    [InlineData(0f, 0f, 18f, 18f)]
    [InlineData(300f, 200f, 24f, 60f)]
    public void A_label_is_drawn_before_the_edge_only_clear_of_every_pixel_it_touches(float x, float y, float w, float h)
    {
        const float roundness = 0.45f;
        var box = new Rectangle(x, y, w, h);
        float r = MathF.Min(w, h) * roundness / 2f;
        var corners = new[] { (x + r, y + r, -1f, -1f), (x + w - r, y + r, 1f, -1f), (x + r, y + h - r, -1f, 1f), (x + w - r, y + h - r, 1f, 1f) };
        var onEdge = new List<(float X, float Y)>();
        foreach (var (cx, cy, sx, sy) in corners)
            for (int i = 0; i <= 90; i++)
            {
                float a = i * MathF.PI / 180f;
                onEdge.Add((cx + sx * r * MathF.Cos(a), cy + sy * r * MathF.Sin(a)));
            }
        for (float t = 0; t <= 1f; t += 1f / 64f)
        {
            onEdge.Add((x + r + t * (w - 2 * r), y));
            onEdge.Add((x + r + t * (w - 2 * r), y + h));
            onEdge.Add((x, y + r + t * (h - 2 * r)));
            onEdge.Add((x + w, y + r + t * (h - 2 * r)));
        }
        foreach (var (px, py) in onEdge)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var pixel = new Rectangle(MathF.Floor(px) + dx, MathF.Floor(py) + dy, 1, 1);
                    Assert.False(UiPainter.ClearOfEdge(pixel, box, roundness), $"pixel {pixel.X},{pixel.Y} of the edge taken as clear");
                }
        // A small label in the middle is clear of it.
        Assert.True(UiPainter.ClearOfEdge(new Rectangle(x + w / 2 - 2, y + h / 2 - 2, 4, 4), box, roundness));
    }
}
