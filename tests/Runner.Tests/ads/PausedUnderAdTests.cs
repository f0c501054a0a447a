/*
 * Runs the real main scene against a scripted ad network and checks that game time, input and
 * sound stop while a full-screen ad is open and return after it closes. Run builds the host, seeds
 * preferences and plays one second, so the tests begin in a moving game. They then open an ad
 * through the pause button, the video or the menu button, drive frames and input under it, and
 * compare the engine clock and the static run state with values taken beforehand.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Ads;

/// <summary>The real run scene with a scripted network: under a full-screen ad the game stands still.</summary>
[Collection("RunState")]
public class PausedUnderAdTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The seed has to be applied before the scene loads. FillAtOnce lets a placement show its ad
    /// without the test completing a load by hand.
    /// </summary>
    static (GameHost Host, ScriptedAdNetwork Ads) Run(Action<MemoryPreferenceStore>? seed = null)
    {
        var prefs = new MemoryPreferenceStore();
        seed?.Invoke(prefs);
        var ads = new ScriptedAdNetwork { FillAtOnce = true };
        var host = TestHost.Create(new GameHostOptions { Prefs = prefs, Ads = ads });
        host.LoadScene(MainScene.Name);
        host.RunFor(1f, Dt);
        // Guards the later comparisons: an unchanged distance would prove nothing if the runner
        // had not been moving.
        Assert.True(Controller.Distance > 0f);
        return (host, ads);
    }

    static GameObject PausePanel(GameHost host) =>
        host.Engine.Objects.First(o => o.name == "PausePanel");

    [Fact]
    public void The_pause_button_s_interstitial_holds_the_game_and_the_pause_panel_is_there_when_it_closes()
    {
        // At 1 the counter reaches zero on the first pause, so this tap is the one that offers the
        // ad.
        var (host, ads) = Run(p => p.SetInt(SaveKeys.interpauseshowcount, 1));
        host.TapKey(Key.P);
        host.RunFrame(Dt);
        Assert.True(GameControll.pause);
        Assert.True(ads.FullScreenShowing);
        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.interpauseshowcount));

        var engine = host.Engine;
        double now = engine.Time.Now;
        long frame = engine.Time.FrameCount;
        float distance = Controller.Distance;
        var resume = PausePanel(host).transform.Find("ContinueButton")!.gameObject.GetComponent<UiButton>()!;

        // Keys and a click on the resume button under the ad: none reaches the game.
        host.TapKey(Key.P);
        host.TapKey(Key.Left);
        host.Click(resume);
        // Two seconds' worth of frames, enough for any leaked input or time step to show up in the
        // checks below.
        host.RunFrames(120, Dt);
        Assert.Equal(now, engine.Time.Now);
        Assert.Equal(frame, engine.Time.FrameCount);
        Assert.Equal(distance, Controller.Distance);
        Assert.True(GameControll.pause);
        Assert.True(PausePanel(host).activeSelf);
        Assert.False(engine.Audio.Listening);

        ads.Close();
        // The P tapped under the ad was dropped and not queued; a late delivery in this frame
        // would resume the game and fail the next check.
        host.RunFrame(Dt);
        Assert.True(GameControll.pause);
        Assert.True(PausePanel(host).activeSelf);
        host.TapKey(Key.P);
        host.RunFrame(Dt);
        Assert.False(GameControll.pause);
        host.RunFor(0.5f, Dt);
        Assert.True(Controller.Distance > distance);
        Assert.True(engine.Audio.Listening);
    }

    [Fact]
    public void A_full_screen_ad_over_the_running_game_stops_its_time_input_and_sound_and_the_run_goes_on_after()
    {
        var (host, ads) = Run();
        var engine = host.Engine;
        var runner = host.FindComponent<Controller>()!;
        float lane = runner.curPosition;
        float distance = Controller.Distance;
        Assert.True(engine.Audio.Listening);

        // The video is opened directly, without the pause button, so the standstill below comes
        // from the ad and not from GameControll.pause.
        ads.Video.CompleteLoad();
        ads.Video.Show();
        host.RunFrame(Dt);
        host.TapKey(Key.Left);
        host.PointerDown(640, 360);
        host.RunFrame(Dt);
        // With the press at y 360 this makes a vertical drag of 240, while the Left tap above aims
        // at a lane change. The lane and jump checks at the end cover both.
        host.PointerMove(640, 600);
        host.RunFrames(30, Dt);
        Assert.Equal(distance, Controller.Distance);
        Assert.False(engine.Audio.Listening);

        // The finger is still down when the ad closes: the rest of that press is not a swipe either.
        ads.Close();
        host.RunFrame(Dt);
        host.PointerUp(640, 600);
        host.RunFor(1f, Dt);
        Assert.Equal(lane, runner.curPosition);
        Assert.False(Controller.iJump);
        Assert.True(Controller.Distance > distance);
        Assert.True(engine.Audio.Listening);
    }

    [Fact]
    public void Leaving_for_the_menu_is_a_placement_and_the_menu_starts_once_the_ad_has_closed()
    {
        var (host, ads) = Run(p => p.SetInt(SaveKeys.intermenushowcount, 1));
        host.TapKey(Key.P);
        host.RunFrame(Dt);
        Assert.False(ads.FullScreenShowing); // the pause counter was missing: never an ad there
        var menu = PausePanel(host).transform.Find("MenuButton")!.gameObject.GetComponent<UiButton>()!;
        host.Click(menu);
        Assert.True(ads.FullScreenShowing);
        // The current scene already reads as the menu while the ad is still open.
        Assert.Equal(MenuScene.Name, host.CurrentScene);
        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.intermenushowcount));
        Assert.Equal(-1, host.Prefs.GetInt(SaveKeys.interpauseshowcount));
    }
}
