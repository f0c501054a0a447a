/*
 * Opens the menu scene through MenuFixture and checks what it shows and where its buttons lead.
 * Saved values are written before the scene opens, and the tests then click or press keys and read
 * the host's state. The shared "RunState" collection keeps xUnit from running these tests in
 * parallel with others that use it.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Scenes;

[Collection("RunState")]
public class MenuSceneTests
{
    /// <summary>
    /// The gift is marked as taken first, then the seed writes its values, and only then does the
    /// menu open, so it starts from them.
    /// </summary>
    static MenuFixture Open(Action? seed = null)
    {
        var f = new MenuFixture().GiftTakenToday();
        seed?.Invoke();
        return f.Open();
    }

    /// <summary>
    /// The score appears as its whole part followed by a zero: 412.3 gives 4120, and no saved score
    /// gives 00.
    /// </summary>
    [Theory]
    [InlineData(false, "0", "Best Score: 00")]
    [InlineData(true, "2500", "Best Score: 4120")]
    public void Shows_the_balance_and_best_score(bool played, string coins, string best)
    {
        var f = Open(() =>
        {
            if (!played) return;
            ProtectedPrefs.SetInt("Coins", 2500);
            ProtectedPrefs.SetFloat("HighScore", 412.3f);
        });
        Assert.Equal("Bazaar Dash", f.Text("Title").text);
        Assert.Equal(coins, f.Text("Coins").text);
        Assert.Equal(best, f.Text("BestScore").text);
        Assert.NotNull(f.Host.FindWithTag("MainCamera")!.GetComponent<AudioListener>());
    }

    [Fact]
    public void Shows_the_version_in_the_bottom_left_corner()
    {
        var f = Open();
        var label = f.Text("VersionLabel");
        Assert.Equal("v" + GameVersion.Current, label.text);
        Assert.True(label.fontSize < f.Text("Title").fontSize / 2f);
    }

    [Fact]
    public void Play_starts_a_run()
    {
        var f = Open();
        f.Click("PlayButton");
        Assert.True(f.MainLoaded);
        Assert.Equal("main", f.Host.CurrentScene);
    }

    [Fact]
    public void Enter_plays_too()
    {
        var f = Open();
        f.Host.TapKey(Key.Enter);
        f.Host.RunFrame(1f / 60f);
        Assert.True(f.MainLoaded);
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        var f = Open();
        // Quitting takes two clicks. The request is only recorded on the host, so the menu is
        // still the current scene afterwards.
        f.Click("QuitMenuButton");
        f.Click("QuitButton");
        Assert.True(f.Host.Engine.Application.QuitRequested);
        Assert.Equal(MenuScene.Name, f.Host.CurrentScene);
    }
}
