/*
 * Checks ShelfPacker's bookkeeping of rectangles in a fixed-size picture: TryPlace hands out a
 * position or refuses, and GiveBack frees it by position and width. A seeded random run compares
 * the packer with its own list of live rectangles, while the small hand-worked cases pin down
 * reuse, emptied shelves and rejected returns.
 */
using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class ShelfPackerTests
{
    /// <summary>
    /// Edges are half-open, so neighbours may touch: x 0 with width 60 and x 60 do not overlap.
    /// </summary>
    static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Rectangles_placed_and_not_given_back_never_share_a_pixel_and_stay_inside(int seed)
    {
        // Texts' pictures coming and going as counters change width and panels open and close.
        var packer = new ShelfPacker(300, 200);
        var random = new Random(seed);
        var live = new List<(int X, int Y, int W, int H)>();
        for (int step = 0; step < 2000; step++)
        {
            // About one step in three gives a rectangle back, so placements outnumber returns and
            // the picture fills up.
            if (live.Count > 0 && random.Next(3) == 0)
            {
                var gone = live[random.Next(live.Count)];
                live.Remove(gone);
                packer.GiveBack(gone.X, gone.Y, gone.W);
                continue;
            }
            int w = random.Next(1, 120), h = random.Next(1, 50);
            // A refusal is legitimate once the picture is crowded, so it is skipped and must leave
            // the count unchanged.
            if (!packer.TryPlace(w, h, out int x, out int y)) continue;
            var placed = (x, y, w, h);
            Assert.InRange(x, 0, 300 - w);
            Assert.InRange(y, 0, 200 - h);
            foreach (var other in live) Assert.False(Overlap(placed, other), $"step {step}: {placed} over {other}");
            live.Add(placed);
            Assert.Equal(live.Count, packer.Placed);
        }
    }

    [Fact]
    public void Room_given_back_is_placed_again_and_a_full_picture_refuses()
    {
        var packer = new ShelfPacker(100, 16);
        Assert.True(packer.TryPlace(60, 16, out int x1, out int y1));
        Assert.True(packer.TryPlace(40, 14, out _, out _));
        // No room for a shelf of another height, nor for more of this one.
        Assert.False(packer.TryPlace(10, 3, out _, out _));
        Assert.False(packer.TryPlace(1, 16, out _, out _));
        packer.GiveBack(x1, y1, 60);
        Assert.True(packer.TryPlace(30, 10, out int x2, out int y2));
        Assert.True(packer.TryPlace(30, 12, out int x3, out _));
        // Both go side by side into the freed 60 pixels, at x 0 and 30; with the 40 still placed,
        // the width of 100 is used up again.
        Assert.Equal((0, 0, 30), (x2, y2, x3));
        Assert.False(packer.TryPlace(1, 16, out _, out _));
    }

    [Fact]
    public void Once_everything_is_given_back_the_picture_is_empty_again()
    {
        var packer = new ShelfPacker(100, 16);
        Assert.True(packer.TryPlace(100, 5, out int x, out int y));
        packer.GiveBack(x, y, 100);
        // The shelf of height 8 is gone: one of 16 fits now.
        Assert.True(packer.TryPlace(100, 16, out _, out _));
    }

    [Fact]
    public void Room_given_back_twice_is_refused()
    {
        var packer = new ShelfPacker(100, 32);
        Assert.True(packer.TryPlace(20, 8, out int x, out int y));
        // This second rectangle keeps the shelf in use, so the repeated return below meets a shelf
        // that still exists.
        Assert.True(packer.TryPlace(20, 8, out _, out _));
        packer.GiveBack(x, y, 20);
        Assert.Throws<ArgumentException>(() => packer.GiveBack(x, y, 20));
        // No shelf starts at this y, which must be refused too.
        Assert.Throws<ArgumentException>(() => packer.GiveBack(x, y + 8, 20));
    }
}
