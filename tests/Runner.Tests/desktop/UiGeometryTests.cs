/*
 * Checks the arithmetic that places interface pictures, scrollbar handles and text, with no window
 * or drawing involved. Engine rectangles have y pointing up, so a larger y is nearer the top,
 * while window pixels count y downwards. The fill tests share one square away from the origin, so
 * a result that forgets the rectangle's position fails.
 */
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

public class UiGeometryTests
{
    static readonly Rect Square = new(100, 200, 40, 40); // centre (120, 220)

    /// <summary>
    /// RadialFill writes into the caller's buffer and returns how many points it used. The copy is
    /// cut to that count, so a test can compare lengths and an empty fill gives an empty array.
    /// </summary>
    static Vector2[] Radial(Rect r, float amount, bool reversed = false)
    {
        var points = new Vector2[UiGeometry.MaxRadialPoints];
        int n = UiGeometry.RadialFill(r, amount, reversed, points);
        return points[..n];
    }

    /// <summary>
    /// Points start at the centre, then the top middle, then each corner passed, then the point
    /// where the sweep ends. An end that falls on a corner appears once: 0.125 is 45°, which on a
    /// square is the corner itself, giving three points and not four.
    /// </summary>
    public static TheoryData<float, bool, Vector2[]> RadialCases => new()
    {
        // A quarter: centre, top middle, the top-right corner, the middle of the right edge.
        { 0.25f, false, [new(120, 220), new(120, 240), new(140, 240), new(140, 220)] },
        // An eighth ends exactly at the top-right corner.
        { 0.125f, false, [new(120, 220), new(120, 240), new(140, 240)] },
        // Half: down to the bottom middle, through two corners.
        { 0.5f, false, [new(120, 220), new(120, 240), new(140, 240), new(140, 200), new(120, 200)] },
        // Reversed runs anticlockwise: the quarter lies on the left.
        { 0.25f, true, [new(120, 220), new(120, 240), new(100, 240), new(100, 220)] },
        // Whole: all four corners and back to the top.
        { 1f, false, [new(120, 220), new(120, 240), new(140, 240), new(140, 200), new(100, 200), new(100, 240), new(120, 240)] },
        // Past 1 is a whole circle; nothing at 0 or below, nor for NaN.
        { 3f, false, [new(120, 220), new(120, 240), new(140, 240), new(140, 200), new(100, 200), new(100, 240), new(120, 240)] },
        { 0f, false, [] },
        { -0.5f, false, [] },
        { float.NaN, false, [] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_sweeps_clockwise_from_the_top(float amount, bool reversed, Vector2[] expected)
    {
        var got = Radial(Square, amount, reversed);
        Assert.Equal(expected.Length, got.Length);
        // Compared to three decimals, since points found through angles may carry rounding errors.
        for (int i = 0; i < got.Length; i++)
        {
            Assert.Equal(expected[i].X, got[i].X, 3);
            Assert.Equal(expected[i].Y, got[i].Y, 3);
        }
    }

    [Fact]
    public void Radial_fill_on_a_wide_picture_follows_the_angle_not_the_edge_length()
    {
        // 200 × 50: the top-right corner lies at atan(100 / 25) ≈ 76° clockwise, so a sixth (60°) stays on the top edge.
        var got = Radial(new Rect(0, 0, 200, 50), 1f / 6f);
        // Three points are the centre, the top middle and the end of the sweep; a fourth would
        // mean the corner had been passed.
        Assert.Equal(3, got.Length);
        Assert.Equal(50f, got[2].Y, 3);
        // The top edge is 25 above the centre, so 60° lands 25 × tan 60° ≈ 43.3 right of the
        // middle, at x ≈ 143.3.
        Assert.Equal(100f + 25f * MathF.Tan(MathF.PI / 3f), got[2].X, 2);
    }

    [Theory]
    [InlineData(0f, 720, 0f, 720f)]
    [InlineData(300f, 720, 300f, 420f)]
    [InlineData(10f, 1080, 10f, 1070f)]
    public void Window_pixels_flip_to_y_up(float windowY, int height, float x, float engineY)
    {
        var p = UiGeometry.FlipY(new Vector2(x, windowY), height);
        Assert.Equal(new Vector2(x, engineY), p);
        // Flipping twice gives back the start, so the same method converts in both directions.
        Assert.Equal(new Vector2(x, windowY), UiGeometry.FlipY(p, height));
    }

    [Fact]
    public void An_engine_rectangle_at_the_bottom_is_at_the_bottom_of_the_window()
    {
        // A rectangle's y is its lower edge in the engine but its upper edge in the window, so the
        // height is subtracted too: 720 - 0 - 50 = 670.
        var w = UiGeometry.ToWindow(new Rect(10, 0, 100, 50), 720);
        Assert.Equal(new Rect(10, 670, 100, 50), w);
    }

    /// <summary>
    /// The expected values are the visible part, then the share of the picture it shows. Reversed
    /// horizontal at 0.25 keeps 10 of 40 units at the right, so x = 140 - 10 = 130 and u starts at
    /// 0.75. Picture v runs down from the top, so a vertical fill from the bottom starts at v =
    /// 0.75. Amounts outside 0 to 1 are clamped, and an empty fill has zero height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 100f, 200f, 10f, 40f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 0.25f, true, 130f, 200f, 10f, 40f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0.25f, false, 100f, 200f, 40f, 10f, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.25f, true, 100f, 230f, 40f, 10f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 2f, false, 100f, 200f, 40f, 40f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, -1f, false, 100f, 200f, 40f, 0f, 0f, 1f, 1f, 0f)]
    public void Linear_fills_show_the_right_part_of_the_picture(FillMethod m, float amount, bool reversed,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (part, uv) = UiGeometry.LinearFill(Square, m, amount, reversed);
        Assert.Equal(new Rect(x, y, w, h), part);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    /// <summary>
    /// The handle is size × 200 high and moves over what is left of the track, so y = (1 - value) ×
    /// (200 - height). Size 0.5 at value 0.5 gives height 100 and y = 50. A full-length handle has
    /// no room to move, so its value makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 180f, 20f)]   // vertical track, value 0: handle at the top (y up)
    [InlineData(0.1f, 1f, 0f, 20f)]     // value 1: at the bottom
    [InlineData(0.5f, 0.5f, 50f, 100f)]
    [InlineData(1.5f, 0.3f, 0f, 200f)]  // sizes past 1 fill the track
    public void Scrollbar_handle_has_its_share_of_the_track(float size, float value, float y, float h)
    {
        var handle = UiGeometry.ScrollbarHandle(new Rect(0, 0, 20, 200), size, value);
        Assert.Equal(0f, handle.X, 3);
        Assert.Equal(20f, handle.Width, 3);
        Assert.Equal(y, handle.Y, 3);
        Assert.Equal(h, handle.Height, 3);
    }

    [Fact]
    public void Horizontal_scrollbar_moves_left_to_right()
    {
        // No direction is passed, so it has to come from the track being wider than tall. The
        // handle is 0.2 × 300 = 60 wide, and value 1 puts it at 300 - 60 = 240.
        var handle = UiGeometry.ScrollbarHandle(new Rect(0, 0, 300, 10), 0.2f, 1f);
        Assert.Equal(new Rect(240, 0, 60, 10), handle);
    }

    /// <summary>
    /// The size is font size times scale, never below one pixel: 20 × 0.01 = 0.2 becomes 1, and so
    /// does NaN.
    /// </summary>
    [Theory]
    [InlineData(32f, 1f, 32)]
    [InlineData(32f, 0.5f, 16)]
    [InlineData(30f, 1.5f, 45)]
    [InlineData(20f, 0.01f, 1)]
    [InlineData(float.NaN, 1f, 1)]
    public void Text_is_rasterised_at_whole_pixel_sizes(float fontSize, float scale, int px) =>
        Assert.Equal(px, UiGeometry.TextPixelSize(fontSize, scale));
}
