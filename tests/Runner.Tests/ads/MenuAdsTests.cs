/*
 * Tests the ads of the opened menu: its banner, the interstitial tied to the quit panel and the
 * rewarded video button. Most tests go through Open, which pairs a menu with a scripted network,
 * then click controls and decide by hand when a load completes or an ad closes. The layout test
 * uses the house network instead, because it needs a banner that is really drawn. Outcomes are
 * read from the network's record, the controls and the application's quit request.
 */
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Ads;

[Collection("RunState")]
public class MenuAdsTests
{
    const float Dt = MenuFixture.Dt;

    /// <summary>
    /// The ad-free option is stored before the menu opens, so the menu's first steps already find
    /// it.
    /// </summary>
    static (MenuFixture Menu, ScriptedAdNetwork Ads) Open(bool adFree = false)
    {
        var ads = new ScriptedAdNetwork();
        var f = new MenuFixture(ads: ads).GiftTakenToday();
        if (adFree) ProtectedPrefs.SetInt(SaveKeys.bunner, 1);
        return (f.Open(), ads);
    }

    /// <summary>
    /// Picks by ad unit, so interstitials from other holders do not disturb the counts.
    /// </summary>
    static IEnumerable<ScriptedInterstitial> QuitAds(ScriptedAdNetwork ads) =>
        ads.Interstitials.Where(i => i.AdUnitId == GameSettings.Shipped.Ads.QuitInterstitialUnitId);

    [Fact]
    public void The_menu_puts_one_banner_at_the_bottom_and_none_once_ads_are_bought_off()
    {
        var (_, ads) = Open();
        var b = Assert.Single(ads.Banners);
        Assert.Equal((320, 50, AdPosition.Bottom, 1), (b.Size.Width, b.Size.Height, b.Position, b.Loads));

        var (_, free) = Open(adFree: true);
        Assert.Empty(free.Banners);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_house_banner_covers_nothing_of_the_menu(int width, int height)
    {
        var ads = new HouseAdNetwork(new HouseAdOptions { LoadSeconds = 0.5f, NoFillRate = 0f, Creatives = HouseAds.Creatives });
        var f = new MenuFixture(ads: ads, width: width, height: height).GiftTakenToday().Open();
        // The load takes half a second, so after one second the strip is up.
        f.Host.RunFor(1f, Dt);
        var engine = f.Host.Engine;
        engine.Ui.Layout(width, height);
        var strip = engine.Objects.First(o => o.name == "Banner" && o.GetComponent<Widget>() != null && o.transform.Parent?.gameObject.name == "Ad Banner");
        Assert.True(strip.activeInHierarchy);
        var banner = strip.GetComponent<Widget>()!.ScreenRect;
        // The smaller ratio decides the scale: at 800 by 600 that is 0.625 (against 0.833), so the
        // strip is 31.25 high; at 1280 by 720 it is 50.
        float scale = MathF.Min(width / 1280f, height / 720f);
        Assert.Equal(50f * scale, banner.Height, 3);

        foreach (var d in engine.Ui.Draws)
        {
            if (IsUnder(d.Owner, "Ad Banner")) continue;
            // Counts as drawn whatever the player could see or press: text that is not empty, a
            // button, or an image more than half opaque.
            bool drawn = d.Owner.GetComponent<UiText>() is { text.Length: > 0 } || d.Owner.GetComponent<UiButton>() != null
                || d.Owner.GetComponent<UiImage>() is { color.A: > 0.5f };
            // The screen-wide panels and dimmers hold the others; what is drawn must stay clear of the strip.
            if (!drawn || d.Rect.Width >= width) continue;
            // The comparisons are strict, so a control that only touches the strip's edge passes.
            bool overlaps = d.Rect.X < banner.XMax && d.Rect.XMax > banner.X && d.Rect.Y < banner.YMax && d.Rect.YMax > banner.Y;
            Assert.False(overlaps, $"{d.Owner.name} at {d.Rect} lies under the banner at {banner}");
        }
    }

    /// <summary>
    /// The walk starts at the object itself, so the root counts as under its own name.
    /// </summary>
    static bool IsUnder(GameObject o, string rootName)
    {
        for (var t = o.transform; t != null; t = t.Parent)
            if (t.gameObject.name == rootName) return true;
        return false;
    }

    [Fact]
    public void The_quit_panel_asks_for_its_interstitial_each_time_it_opens_whichever_way()
    {
        var (f, ads) = Open();
        Assert.Empty(QuitAds(ads));
        f.Click("QuitMenuButton");
        Assert.Single(QuitAds(ads));
        f.Click("BackButton");
        // Holding the back key keeps the panel open: one request for the whole hold.
        f.Host.KeyDown(Key.Escape);
        // Half a second of holding: reacting to the held key on each frame, and not just to the
        // press, would change the count of requests.
        f.Host.RunFrames(30, Dt);
        f.Host.KeyUp(Key.Escape);
        f.Host.RunFrame(Dt);
        // One request came from the button and one from the back key, each as a new interstitial
        // loaded once.
        Assert.Equal(2, QuitAds(ads).Count());
        Assert.All(QuitAds(ads), a => Assert.Equal(1, a.Loads));
    }

    [Fact]
    public void Confirming_quit_shows_the_loaded_interstitial_and_the_game_ends_when_it_closes()
    {
        var (f, ads) = Open();
        f.Click("QuitMenuButton");
        // The network fills nothing by itself here, so the load is completed by hand before
        // quitting is confirmed.
        QuitAds(ads).Single().CompleteLoad();
        f.Click("QuitButton");
        Assert.True(ads.FullScreenShowing);
        // For a full second with the ad still up, the game must not ask to quit.
        f.Host.RunFrames(60, Dt);
        Assert.False(f.Host.Engine.Application.QuitRequested);
        ads.Close();
        // Closing an interstitial fires no event and only clears the network's showing state, so
        // the game needs a frame to notice.
        f.Host.RunFrame(Dt);
        Assert.True(f.Host.Engine.Application.QuitRequested);
    }

    [Theory]
    [InlineData(false)] // nothing loaded yet
    [InlineData(true)]  // ads bought off
    public void Confirming_quit_without_an_ad_to_show_ends_the_game_at_once(bool adFree)
    {
        var (f, ads) = Open(adFree);
        // In the ad-free case any requested ad would be ready at once, so its absence is due to
        // the option. In the other case the request is made but never filled.
        ads.FillAtOnce = adFree;
        f.Click("QuitMenuButton");
        f.Click("QuitButton");
        Assert.False(ads.FullScreenShowing);
        Assert.True(f.Host.Engine.Application.QuitRequested);
    }

    [Fact]
    public void The_video_control_plays_the_rewarded_video_once_one_is_ready()
    {
        var (f, ads) = Open();
        var button = f.Button(MenuAds.VideoButtonName);
        f.Host.RunFrame(Dt);
        Assert.False(button.interactable);
        Assert.Equal(VideoAdButton.LoadingText, button.gameObject.GetComponentInChildren<UiText>()!.text);

        ads.Video.CompleteLoad();
        // The button follows the video's readiness while frames run, so one must pass after the
        // load.
        f.Host.RunFrame(Dt);
        Assert.True(button.interactable);
        Assert.Equal(VideoAdButton.ReadyText, button.gameObject.GetComponentInChildren<UiText>()!.text);
        f.Click(button);
        Assert.True(ads.FullScreenShowing);
        // Tells the rewarded video apart from an interstitial, which would also set the
        // full-screen flag.
        Assert.Same(ads.Video, ads.Showing);
        Assert.Contains("HandleRewardBasedVideoLoaded event received", f.Log.ToString());
    }
}
