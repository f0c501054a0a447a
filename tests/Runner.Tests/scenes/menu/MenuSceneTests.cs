using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Scenes;

[Collection("RunState")]
public class MenuSceneTests
{
    static (GameHost Host, bool[] MainLoaded) Open(Action? seed = null)
    {
        var prefs = new MemoryPreferenceStore();
        ProtectedPrefs.Configure(prefs, GameSettings.Shipped);
        seed?.Invoke();
        var loaded = new bool[1];
        var scenes = new SceneRegistry().Add(MenuScene.Name, MenuScene.Build).Add("main", _ => loaded[0] = true);
        var host = TestHost.Create(new GameHostOptions { Prefs = prefs, Scenes = scenes });
        host.LoadScene(MenuScene.Name);
        host.RunFrame(1f / 60f);
        return (host, loaded);
    }

    static UiText Text(GameHost host, string name) => host.Find(name)!.GetComponent<UiText>()!;
    static UiButton Button(GameHost host, string name) => host.Find(name)!.GetComponent<UiButton>()!;

    [Theory]
    [InlineData(false, "0", "Best Score: 00")]
    [InlineData(true, "2500", "Best Score: 4120")]
    public void Shows_the_balance_and_best_score(bool played, string coins, string best)
    {
        var (host, _) = Open(() =>
        {
            if (!played) return;
            ProtectedPrefs.SetInt("Coins", 2500);
            ProtectedPrefs.SetFloat("HighScore", 412.3f);
        });
        Assert.Equal("Bazaar Dash", Text(host, "Title").text);
        Assert.Equal(coins, Text(host, "Coins").text);
        Assert.Equal(best, Text(host, "BestScore").text);
        Assert.NotNull(host.FindWithTag("MainCamera")!.GetComponent<AudioListener>());
    }

    [Fact]
    public void Play_starts_a_run()
    {
        var (host, main) = Open();
        host.Click(Button(host, "PlayButton"));
        Assert.True(main[0]);
        Assert.Equal("main", host.CurrentScene);
    }

    [Fact]
    public void Enter_plays_too()
    {
        var (host, main) = Open();
        host.TapKey(Key.Enter);
        host.RunFrame(1f / 60f);
        Assert.True(main[0]);
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        var (host, _) = Open();
        host.Click(Button(host, "QuitButton"));
        Assert.True(host.Engine.Application.QuitRequested);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
    }
}
