using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Desktop;

public class UiWarmUpTests
{
    // The warm-up makes the font at every size a scene's texts are drawn at, so a text's first showing costs no
    // frame; with a smaller or larger interface the texts are drawn at other sizes, which it must make too.
    [Theory]
    [InlineData("menu", 1f, 1280, 720)]
    [InlineData("menu", 0.75f, 1280, 720)]
    [InlineData("menu", 1.5f, 1280, 720)]
    [InlineData("menu", 1.5f, 800, 600)]
    [InlineData("main", 0.75f, 1920, 1080)]
    [InlineData("main", 1.5f, 1280, 720)]
    public void Font_sizes_made_ready_cover_every_text_drawn(string scene, float interfaceScale, int width, int height)
    {
        var options = new PlayerOptions { InterfaceScale = interfaceScale };
        var host = TestHost.Create(new GameHostOptions { Options = options, ScreenWidth = width, ScreenHeight = height });
        host.LoadScene(scene);
        var ready = UiPainter.FontSizes(host.Engine, width, height);
        host.RunFrames(3, 1f / 60f);
        host.Engine.Ui.Layout(width, height);
        var drawn = new SortedSet<int>();
        foreach (var d in host.Engine.Ui.Draws)
            if (d.Owner.GetComponent<UiText>() is { } text && text.text.Length > 0)
                drawn.Add(UiGeometry.TextPixelSize(text.fontSize, d.Scale));
        Assert.NotEmpty(drawn);
        Assert.All(drawn, px => Assert.Contains(px, ready));
    }

    // The warm-up makes every size it names; the font cache keeps a limited number of them and lets go of the one used
    // longest ago for each new one. Naming more than it keeps, the warm-up would let go of its own first sizes, and a
    // text drawn at one of them would have its font made again in the frame it first shows.
    [Theory]
    [InlineData("menu", 1.5f, 1920, 1080)]
    [InlineData("menu", 1.5f, 2560, 1440)]
    [InlineData("main", 1.5f, 1920, 1080)]
    [InlineData("main", 1.5f, 2560, 1440)]
    [InlineData("main", 0.75f, 3840, 2160)]
    public void Font_sizes_made_ready_all_stay_in_the_font_cache(string scene, float interfaceScale, int width, int height)
    {
        var options = new PlayerOptions { InterfaceScale = interfaceScale };
        var host = TestHost.Create(new GameHostOptions { Options = options, ScreenWidth = width, ScreenHeight = height });
        host.LoadScene(scene);
        var ready = UiPainter.FontSizes(host.Engine, width, height);
        Assert.True(ready.Count <= FontCache.MaxSizes, $"{ready.Count} sizes made ready, the cache keeps {FontCache.MaxSizes}: {string.Join(", ", ready.Order())}");
        host.RunFrames(3, 1f / 60f);
        host.Engine.Ui.Layout(width, height);
        foreach (var d in host.Engine.Ui.Draws)
            if (d.Owner.GetComponent<UiText>() is { } text && text.text.Length > 0)
                Assert.Contains(UiGeometry.TextPixelSize(text.fontSize, d.Scale), ready);
    }

    // The text code warm-up makes a picture and then makes it again over one changed letter, so the path a changing
    // counter or settings value takes (only the changed columns made, over what the picture was made from) is
    // compiled before a frame needs it. Made whole the second time, the warm-up would compile nothing of that path.
    [Fact]
    public void Text_code_warm_up_makes_a_picture_again_only_where_a_letter_changed()
    {
        var (changed, width) = UiPainter.MakeTextPictures();
        Assert.InRange(changed, 1, width - 1);
    }
}
