/*
 * Checks what the stored ad-free option changes at each ad placement, using an AdScene served by a
 * scripted network. The option and the show counters are seeded before the scene loads, because
 * the banner and the reward count act as it starts. Each case then triggers one placement and
 * reads the network's record and the stored counters.
 */
using Runner.Platform;

namespace Runner.Tests.Ads;

/// <summary>
/// The protected store and the run state are static, so these tests must not run beside others of
/// this collection.
/// </summary>
[Collection("RunState")]
public class AdFreeTests
{
    public enum Placement { Pause, Menu, RewardCount, Quit, Banner, Video }

    [Theory]
    [InlineData(Placement.Pause, false, true)]
    [InlineData(Placement.Pause, true, false)]
    [InlineData(Placement.Menu, false, true)]
    [InlineData(Placement.Menu, true, false)]
    [InlineData(Placement.RewardCount, false, true)]
    [InlineData(Placement.RewardCount, true, false)]
    [InlineData(Placement.Quit, false, true)]
    [InlineData(Placement.Quit, true, false)]
    [InlineData(Placement.Banner, false, true)]
    [InlineData(Placement.Banner, true, false)]
    // The player asks for the video, so it stays.
    [InlineData(Placement.Video, false, true)]
    [InlineData(Placement.Video, true, true)]
    public void The_ad_free_option_stops_every_interstitial_and_the_banner_but_not_the_video(Placement placement, bool adFree, bool shown)
    {
        // A counter at 1 makes the next pass through its placement due for an ad, and filling at
        // once means the ad is ready without a separate load step.
        var s = new AdScene(p =>
        {
            AdScene.SetAdFree(adFree);
            foreach (var key in new[] { SaveKeys.interpauseshowcount, SaveKeys.intermenushowcount, SaveKeys.rewardshowcount })
                p.SetInt(key, 1);
        }, rewardCount: placement == Placement.RewardCount, fillAtOnce: true);

        switch (placement)
        {
            case Placement.Pause: s.Pacing.showAd(SaveKeys.interpauseshowcount); break;
            case Placement.Menu: s.Pacing.showAd(SaveKeys.intermenushowcount); break;
            case Placement.RewardCount: break; // its scene start was the placement
            // The quit interstitial has to be requested before it can be shown; here the load
            // completes inside the request.
            case Placement.Quit: s.Quit.RequestInterstitial(); s.Quit.showInterstitial(); break;
            case Placement.Banner: break;
            case Placement.Video: s.Video.ShowVideoAd(); break;
        }

        // A banner does not take the full-screen slot, so its case is judged by whether one was
        // created.
        if (placement == Placement.Banner) Assert.Equal(shown, s.Ads.Banners.Count == 1);
        else Assert.Equal(shown ? 1 : 0, s.Ads.FullScreenShows);

        // The counters count and start again as ever; their stored values do not depend on the option.
        int expectedPause = placement == Placement.Pause ? 3 : 1;
        int expectedMenu = placement == Placement.Menu ? 3 : 1;
        int expectedReward = placement == Placement.RewardCount ? 3 : 1;
        // With the pause placement the stored counters end as 3, 1 and 1 whether the option is on
        // or off, even though only the second case shows an ad.
        Assert.Equal(expectedPause, s.Prefs.GetInt(SaveKeys.interpauseshowcount));
        Assert.Equal(expectedMenu, s.Prefs.GetInt(SaveKeys.intermenushowcount));
        Assert.Equal(expectedReward, s.Prefs.GetInt(SaveKeys.rewardshowcount));
    }

    [Fact]
    public void Nothing_is_loaded_that_the_option_would_never_show()
    {
        var s = new AdScene(_ => AdScene.SetAdFree(true));
        s.Quit.RequestInterstitial();
        Assert.Empty(s.Ads.Interstitials);
        Assert.Empty(s.Ads.Banners);
        // The rewarded video is still requested once by the scene's start, as the option does not
        // cover it.
        Assert.Single(s.Ads.Video.LoadRequests);
    }
}
