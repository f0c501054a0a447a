using Runner.Desktop;
using Runner.Scenes;

namespace Runner.Tests.Desktop;

public sealed class PictureKindsTests
{
    // What the interface draws ahead in its second frame, by the pictures its first frames showed: only the square
    // kinds not met yet, and each once. A picture of sides of two kinds stands for neither square kind.
    [Theory]
    [InlineData(new int[0], new[] { 2, 3 })]
    [InlineData(new[] { 64, 64 }, new[] { 3 })]
    [InlineData(new[] { 128, 128, 64, 64 }, new[] { 3 })]
    [InlineData(new[] { 192, 192 }, new[] { 2 })]
    [InlineData(new[] { 1, 1 }, new[] { 3 })]
    [InlineData(new[] { 3, 3, 64, 64 }, new int[0])]
    [InlineData(new[] { 192, 64 }, new[] { 2, 3 })]
    [InlineData(new[] { 64, 192, 192, 192 }, new[] { 2 })]
    public void Only_square_kinds_not_shown_yet_are_drawn_ahead(int[] shownSides, int[] expected)
    {
        var kinds = new PictureKinds();
        for (int i = 0; i < shownSides.Length; i += 2) kinds.Shown(shownSides[i], shownSides[i + 1]);
        Span<int> sides = stackalloc int[2];
        int n = kinds.TakeUnshownSquares(sides);
        Assert.Equal(expected, sides[..n].ToArray());
        Assert.Equal(0, kinds.TakeUnshownSquares(sides));
    }

    // Drawing the square kinds ahead covers a late picture only while the game's pictures are square: an ad's picture
    // of another shape would meet the software renderer's code-making in the frame it first shows.
    [Fact]
    public void Every_ad_picture_is_square()
    {
        Assert.All(HouseAds.Creatives, c =>
        {
            Assert.NotNull(c.Picture);
            Assert.Equal(c.Picture!.Width, c.Picture.Height);
        });
    }
}
