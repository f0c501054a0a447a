/*
 * Drives a real menu scene to the main scene and checks the frames on both sides of the load. Menu
 * builds a host that has already run one frame, and Play finds the button that starts the load. A
 * load requested by the button happens within the frame that handles the press, after the
 * BeforeSceneLoad hook, and shortens the next frame's time. A load made by the host between frames
 * does not.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Platform;

/// <summary>What a host sees around a scene load asked for by a button: the pressed button before it, a normal first frame after it.</summary>
[Collection("RunState")]
public class SceneLoadTests
{
    static GameHost Menu()
    {
        var prefs = new MemoryPreferenceStore();
        // Configure sets static state, so it comes before the host and its scenes are created; the
        // shared test collection keeps classes using such state from running in parallel.
        ProtectedPrefs.Configure(prefs, GameSettings.Shipped);
        var host = TestHost.Create(new GameHostOptions { Prefs = prefs, Scenes = GameScenes.Create(), ScreenWidth = 1280, ScreenHeight = 720 });
        host.LoadScene(MenuScene.Name);
        host.RunFrame(1f / 60f);
        return host;
    }

    static UiButton Play(GameHost host) => host.Find("PlayButton")!.GetComponent<UiButton>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_old_scene_is_drawn_once_more_with_the_pressed_button_before_the_load(bool byKey)
    {
        var host = Menu();
        var play = Play(host);
        string? sceneSeen = null;
        UiButton? shownPressed = null;
        int calls = 0;
        host.Engine.BeforeSceneLoad = () =>
        {
            calls++;
            sceneSeen = host.Engine.CurrentScene;
            shownPressed = host.Engine.Ui.ClickedThisFrame;
            // The hook runs before the old scene is torn down, so its objects must still be there.
            Assert.True(play.gameObject.Exists());
        };

        if (byKey)
        {
            // A tapped key is only seen by the next frame, so this branch runs one itself.
            host.TapKey(Key.Enter);
            host.RunFrame(1f / 60f);
        }
        else host.Click(play);

        Assert.Equal(1, calls);
        Assert.Equal(MenuScene.Name, sceneSeen);
        Assert.Same(play, shownPressed);
        Assert.Equal(MainScene.Name, host.Engine.CurrentScene);
        Assert.True(host.Engine.SceneLoadedThisFrame);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.2f)]
    [InlineData(1f / 60f)]
    public void The_first_frame_after_a_load_runs_with_a_normal_frame_time(float measured)
    {
        var host = Menu();
        host.Click(Play(host));
        host.RunFrame(measured); // the new run's first frame, measured across the load
        Assert.False(host.Engine.SceneLoadedThisFrame);
        // A measured 0.6 or 0.2 is cut to 1/60, while 1/60 passes unchanged.
        Assert.Equal(MathF.Min(measured, 1f / 60f), host.Engine.Time.FrameTime, 5);
        Assert.True(Controller.Distance < 0.1f, $"the run is {Controller.Distance} along after its first frame");

        // Only that one frame: later long frames are the game's own and are taken as they come.
        host.RunFrame(0.2f);
        Assert.Equal(0.2f, host.Engine.Time.FrameTime, 5);
    }

    [Fact]
    public void A_scene_loaded_by_the_host_between_frames_takes_its_first_frame_as_given()
    {
        var host = Menu();
        host.LoadScene(MainScene.Name);
        host.RunFrame(0.25f);
        // Nothing is cut here, because the load did not happen inside a frame whose length would
        // then be measured.
        Assert.Equal(0.25f, host.Engine.Time.FrameTime, 5);
    }
}
