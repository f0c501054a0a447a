using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class UiDrawOrderTests
{
    // Textures of the run's interface: two icons, the atlas its counts and boxes share, lines, the font.
    const int Coin = 4, Lamp = 5, Pause = 6, Atlas = 22, Lines = -1, Font = 23;

    static (int Key, PixelBox Box) D(int key, float x, float y, float w, float h) => (key, PixelBox.Around(x, y, w, h));

    public static TheoryData<string, (int Key, PixelBox Box)[], int> Frames => new()
    {
        // The run's counters, painted back to front: icon, its count, icon, its count, the distance's box and text, the
        // pause button's box, its icon, and its key cap (box, outline, letter) over the button's corner.
        {
            "the run's counters",
            [
                D(Coin, 24, 18, 60, 60), D(Atlas, 96, 28, 50, 37), D(Lamp, 24, 88, 60, 56), D(Atlas, 96, 97, 25, 30),
                D(Atlas, 420, 16, 440, 76), D(Atlas, 489, 32, 302, 45), D(Atlas, 1172, 18, 84, 84), D(Pause, 1186, 32, 56, 56),
                D(Atlas, 1232, 5, 30, 31), (Lines, PixelBox.Around(1232, 5, 30, 31, 2)), D(Font, 1238, 9, 18, 22),
            ],
            7
        },
        // Two boxes with a text over the first only: the second box goes with the first.
        { "a box apart from the text", [D(Atlas, 0, 0, 100, 40), D(Font, 10, 10, 50, 20), D(Atlas, 200, 0, 100, 40)], 2 },
        // The second box lies over the text: it stays after it.
        { "a box over the text", [D(Atlas, 0, 0, 100, 40), D(Font, 10, 10, 50, 20), D(Atlas, 40, 0, 100, 40)], 3 },
        // Boxes one pixel apart still count as touching: the rasteriser's rounding may reach across.
        { "boxes side by side", [D(Atlas, 0, 0, 10, 10), D(Font, 10, 0, 10, 10), D(Atlas, 20.5f, 0, 10, 10)], 3 },
        // A draw that may reach anywhere keeps every later draw of another texture after it.
        { "a draw that may reach anywhere", [D(Atlas, 0, 0, 10, 10), (Font, PixelBox.All), D(Atlas, 500, 500, 10, 10)], 3 },
        // Runs further back are joined past runs in between that nothing touches.
        { "past several runs", [D(Atlas, 0, 0, 10, 10), D(Coin, 100, 0, 10, 10), D(Lamp, 200, 0, 10, 10), D(Atlas, 300, 0, 10, 10), D(Coin, 0, 100, 10, 10)], 3 },
        // Only the last run of a texture is joined: the earlier one lies under a draw in between.
        { "the last run of a texture", [D(Atlas, 0, 0, 10, 10), D(Font, 0, 0, 10, 10), D(Atlas, 0, 0, 10, 10), D(Coin, 100, 100, 5, 5), D(Atlas, 0, 0, 10, 10)], 4 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Draws_that_may_share_a_pixel_keep_their_order_and_the_others_join_their_textures_runs(string name, (int Key, PixelBox Box)[] draws, int calls)
    {
        _ = name;
        var order = new UiDrawOrder();
        // Twice over one order: what a frame leaves must not reach the next.
        for (int frame = 0; frame < 2; frame++)
        {
            foreach (var (key, box) in draws) order.Add(key, box);
            var drawn = order.Order().ToArray();

            Assert.Equal(Enumerable.Range(0, draws.Length), drawn.Order());
            for (int a = 0; a < draws.Length; a++)
                for (int b = a + 1; b < draws.Length; b++)
                    if (draws[a].Box.Overlaps(draws[b].Box))
                        Assert.True(Array.IndexOf(drawn, a) < Array.IndexOf(drawn, b), $"{name}: draw {b} went before draw {a}, under which it lies");
            // Each change of texture along the order is a draw call.
            int changes = 1;
            for (int i = 1; i < drawn.Length; i++)
                if (draws[drawn[i]].Key != draws[drawn[i - 1]].Key) changes++;
            Assert.Equal(calls, changes);
            Assert.Equal(calls, order.Runs);
            order.Clear();
        }
    }

    public static TheoryData<float, float, float, float, int, int, int, int> Rectangles => new()
    {
        // Every pixel whose centre a rectangle covers, and a pixel more each way.
        { 10f, 20f, 30f, 40f, 9, 19, 41, 61 },
        { 10.5f, 20.25f, 9.7f, 0.5f, 9, 19, 22, 22 },
        { -3.5f, -0.5f, 2f, 1f, -5, -2, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_rectangles_pixels_are_all_inside_its_box(float x, float y, float w, float h, int x0, int y0, int x1, int y1)
    {
        Assert.Equal(new PixelBox(x0, y0, x1, y1), PixelBox.Around(x, y, w, h));
        Assert.Equal(new PixelBox(x0 - 2, y0 - 2, x1 + 2, y1 + 2), PixelBox.Around(x, y, w, h, 2f));
    }

    [Fact]
    public void A_rectangle_of_no_number_may_reach_anywhere()
    {
        Assert.Equal(PixelBox.All, PixelBox.Around(float.NaN, 0, 10, 10));
        Assert.Equal(PixelBox.All, PixelBox.Around(0, 0, float.PositiveInfinity, 10));
        Assert.True(PixelBox.All.Overlaps(PixelBox.Around(-1e6f, 1e6f, 1, 1)));
    }
}
