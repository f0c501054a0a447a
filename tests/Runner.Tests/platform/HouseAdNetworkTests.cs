/*
 * Checks the house ad network inside a running GameHost: load delays and failures, full-screen
 * ads, video events, banners and the key that closes an ad. Open builds a host with two empty
 * scenes and fixed timings, Loaded brings an interstitial to the point where it can be shown, and
 * Record collects a video's events in order. Delays and countdowns move on as the host runs
 * frames, so tests step time before they look at a result.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Platform;

[Collection("RunState")]
public class HouseAdNetworkTests
{
    const float Dt = 0.05f;
    const string Unit = "unit";

    /// <summary>
    /// A noFill of 0 fills every request and 1 refuses every one, which takes chance out of the
    /// tests. With start false, Initialize is not called and loads must fail.
    /// </summary>
    static (GameHost Host, HouseAdNetwork Ads) Open(float noFill = 0f, int width = 1280, int height = 720, bool start = true)
    {
        var ads = new HouseAdNetwork(new HouseAdOptions
        {
            LoadSeconds = 1f, NoFillRate = noFill, CloseAfterSeconds = 3f, VideoSeconds = 2f, Creatives = HouseAds.Creatives,
        });
        var scenes = new SceneRegistry().Add("a", _ => { }).Add("b", _ => { });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes, Ads = ads, ScreenWidth = width, ScreenHeight = height });
        host.LoadScene("a");
        if (start) ads.Initialize("app");
        return (host, ads);
    }

    static IInterstitialAd Loaded(GameHost host, HouseAdNetwork ads, string unit = Unit)
    {
        var ad = ads.CreateInterstitial(unit);
        ad.LoadAd(AdRequest.Default);
        // Runs for exactly the one-second load delay set in Open, 20 frames of 0.05 s, so a longer
        // LoadSeconds there needs a longer run here.
        host.RunFor(1f, Dt);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Call this before LoadAd or Show, as events raised before the handlers are attached are not
    /// recorded.
    /// </summary>
    static List<string> Record(IRewardedVideoAd v)
    {
        var seen = new List<string>();
        v.OnAdLoaded += (_, _) => seen.Add("loaded");
        v.OnAdFailedToLoad += (_, e) => seen.Add("failed: " + e.Message);
        v.OnAdOpening += (_, _) => seen.Add("opening");
        v.OnAdStarted += (_, _) => seen.Add("started");
        v.OnAdRewarded += (_, _) => seen.Add("rewarded");
        v.OnAdClosed += (_, _) => seen.Add("closed");
        return seen;
    }

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(true, 1f, false)]  // nothing to serve
    [InlineData(false, 0f, false)] // never started
    public void An_interstitial_loads_after_the_delay_unless_there_is_no_fill(bool started, float noFill, bool loads)
    {
        var (host, ads) = Open(noFill, start: started);
        var ad = ads.CreateInterstitial(Unit);
        ad.LoadAd(AdRequest.Default);
        // Looks at 0.9 s and again at about 1.1 s, on either side of the one-second delay.
        host.RunFor(0.9f, Dt);
        Assert.False(ad.IsLoaded());
        host.RunFor(0.2f, Dt);
        Assert.Equal(loads, ad.IsLoaded());
    }

    [Theory]
    [InlineData(true, 0f, new[] { "loaded" })]
    [InlineData(true, 1f, new[] { "failed: " + HouseAdNetwork.NoFillMessage })]
    [InlineData(false, 0f, new[] { "failed: " + HouseAdNetwork.NotStartedMessage })]
    public void The_video_reports_its_load(bool started, float noFill, string[] events)
    {
        var (host, ads) = Open(noFill, start: started);
        var seen = Record(ads.RewardedVideo);
        ads.RewardedVideo.LoadAd(AdRequest.Default, Unit);
        host.RunFor(1.1f, Dt);
        Assert.Equal(events, seen);
    }

    [Fact]
    public void A_fill_never_shown_goes_to_the_next_request_of_its_unit_at_once()
    {
        var (host, ads) = Open();
        var first = Loaded(host, ads);
        var second = ads.CreateInterstitial(Unit);
        second.LoadAd(AdRequest.Default);
        // No frame has run since LoadAd, so the ad can only have come from the first request,
        // which no longer holds it. The unit "other" has no unused fill and must wait for its own.
        Assert.True(second.IsLoaded());
        Assert.False(first.IsLoaded());
        var other = ads.CreateInterstitial("other");
        other.LoadAd(AdRequest.Default);
        Assert.False(other.IsLoaded());
    }

    [Fact]
    public void An_interstitial_covers_the_screen_and_closes_only_once_its_button_appears()
    {
        var (host, ads) = Open();
        var ad = Loaded(host, ads);
        ad.Show();
        Assert.True(ads.FullScreenShowing);
        Assert.False(ad.IsLoaded());
        var root = ads.Showing!.Root!;
        Assert.True(root.GetComponent<Canvas>()!.modal);
        var close = root.transform.Find("Close")!.gameObject.GetComponent<UiButton>()!;
        double now = host.Engine.Time.Now;

        // After 2.5 of the 3 seconds, Escape must do nothing. Less than a second remains, and the
        // label rounds it up to "1".
        host.RunFor(2.5f, Dt);
        host.TapKey(Key.Escape);
        host.RunFrame(Dt);
        Assert.True(ads.FullScreenShowing);
        Assert.False(close.interactable);
        Assert.Equal("1", root.transform.FindPath("Close/Label")!.gameObject.GetComponent<UiText>()!.text);

        // Takes the total past 3 seconds, which enables the button and lets Escape close the ad.
        host.RunFor(0.6f, Dt);
        Assert.True(close.interactable);
        host.TapKey(Key.Escape);
        host.RunFrame(Dt);
        Assert.False(ads.FullScreenShowing);
        Assert.True(root.IsDestroyed);
        Assert.Equal(now, host.Engine.Time.Now); // no game time passed under it
    }

    [Theory]
    [InlineData(true, new[] { "loaded", "opening", "started", "rewarded", "closed" })]
    [InlineData(false, new[] { "loaded", "opening", "started", "closed" })]
    public void A_video_gives_its_events_in_order_and_rewards_only_when_watched_to_the_end(bool watch, string[] events)
    {
        var (host, ads) = Open();
        var video = ads.RewardedVideo;
        var seen = Record(video);
        video.LoadAd(AdRequest.Default, Unit);
        host.RunFor(1.1f, Dt);
        video.Show();
        Assert.False(video.IsLoaded());
        var close = ads.Showing!.Root!.transform.Find("Close")!.gameObject.GetComponent<UiButton>()!;
        host.RunFor(0.5f, Dt);
        Assert.True(close.interactable); // a video can be closed at any time
        // The video lasts 2 s. Watching takes the total to 2.5 s and earns the reward; otherwise
        // it is closed after 0.5 s and "rewarded" must be missing.
        if (watch) host.RunFor(2f, Dt);
        host.Click(close);
        host.RunFrame(Dt);
        Assert.Equal(events, seen);
        Assert.False(ads.FullScreenShowing);
    }

    [Fact]
    public void Two_full_screen_ads_asked_for_at_once_show_as_one()
    {
        var (host, ads) = Open();
        // The units differ on purpose: with a shared unit, the second request would take over the
        // first one's unused fill.
        var first = Loaded(host, ads, "one");
        var second = Loaded(host, ads, "two");
        first.Show();
        second.Show();
        Assert.Equal(1, ads.FullScreenShows);
        Assert.True(second.IsLoaded()); // it stays for another time
        Assert.Single(host.Engine.Objects, o => o.name == "Ad Interstitial");
    }

    [Fact]
    public void The_ad_on_screen_carries_on_over_a_scene_load()
    {
        var (host, ads) = Open();
        Loaded(host, ads).Show();
        // Loading a scene destroys this object, and the network builds a new one for the same ad.
        // Code that needs the root must read it again from Showing.
        var before = ads.Showing!.Root!;
        host.LoadScene("b");
        Assert.True(before.IsDestroyed);
        Assert.True(ads.Showing!.Root.Exists());
        Assert.Contains(ads.Showing.Root!, host.Engine.Objects);
    }

    /// <summary>
    /// The layout is 1280 wide, so at that width the strip is 320 by 50 and starts at (1280 - 320)
    /// / 2 = 480. At 800 the scale is 800 / 1280 = 0.625, giving 200 by 31.25 and a start of (800 -
    /// 200) / 2 = 300.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 480f, 320f, 50f)]
    [InlineData(800, 600, 300f, 200f, 31.25f)]
    public void A_banner_is_a_320_by_50_strip_scaled_with_the_ui_at_the_bottom_edge(int width, int height, float x, float w, float h)
    {
        var (host, ads) = Open(width: width, height: height);
        var banner = (HouseBanner)ads.CreateBanner(Unit, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Default);
        var strip = banner.Root!.transform.Find("Banner")!.gameObject;
        Assert.False(strip.activeSelf);
        host.RunFor(1.1f, Dt);
        Assert.True(strip.activeSelf);
        Assert.NotNull(banner.Creative);
        host.Engine.Ui.Layout(width, height);
        var r = strip.GetComponent<Widget>()!.ScreenRect;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(0f, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
        Assert.False(ads.FullScreenShowing);
    }

    [Fact]
    public void A_banner_stays_with_the_scene_it_was_made_in()
    {
        var (host, ads) = Open();
        var banner = (HouseBanner)ads.CreateBanner(Unit, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Default);
        // Leaves the scene halfway through the load. The next second would have completed it, so a
        // null Creative shows that the load ended with the scene.
        host.RunFor(0.5f, Dt);
        host.LoadScene("b");
        host.RunFor(1f, Dt);
        Assert.DoesNotContain(host.Engine.Objects, o => o.name == "Ad Banner");
        Assert.Null(banner.Creative);
    }

    [Fact]
    public void A_key_that_closes_the_ad_and_stays_down_is_not_the_game_s()
    {
        var (host, ads) = Open();
        Loaded(host, ads).Show();
        host.RunFor(3.1f, Dt);
        // The key goes down and is not released, so it closes the ad and is still held when the
        // game resumes. BackHeld must stay false until the key has been released and pressed
        // again.
        host.KeyDown(Key.Escape);
        host.RunFrame(Dt);
        Assert.False(ads.FullScreenShowing);
        host.RunFrames(3, Dt);
        Assert.False(host.Engine.Input.BackHeld);
        host.KeyUp(Key.Escape);
        host.RunFrame(Dt);
        host.KeyDown(Key.Escape);
        host.RunFrame(Dt);
        Assert.True(host.Engine.Input.BackHeld);
        // A second frame shows that the new press counts as held, not just as a pulse of one
        // frame.
        host.RunFrame(Dt);
        Assert.True(host.Engine.Input.BackHeld);
    }
}
