/*
 * Exercises the counters that space out interstitial ads, along with the separate quit
 * interstitial and the start calls made to the ad network. A test builds an AdScene, in some cases
 * seeding saved counters, then calls the pacing object or starts the scene again. It compares the
 * stored preference, the in-memory counter and what the scripted network recorded. The loops close
 * the ad after each step so that it does not carry over into the next one.
 */
using Runner.Platform;

namespace Runner.Tests.Ads;

/// <summary>
/// Sharing a collection name stops xUnit from running this class in parallel with the others in
/// that collection, which matters because run state such as Controller.Distance is static.
/// </summary>
[Collection("RunState")]
public class PacingTests
{
    /// <summary>
    /// The arrays hold the values expected after calls one to three. They part on the call that
    /// reaches zero: from 3 the key goes 2, 1, 3 because it is rewound, while the field goes 2, 1,
    /// 0. The rewind happens with or without a loaded ad, so the unloaded rows differ in the show
    /// count alone.
    /// </summary>
    [Theory]
    // From 3: the third call offers the interstitial and the counter starts again at 3.
    [InlineData(SaveKeys.interpauseshowcount, 3, true, new[] { 2, 1, 3 }, new[] { 2, 1, 0 }, 1)]
    [InlineData(SaveKeys.interpauseshowcount, 3, false, new[] { 2, 1, 3 }, new[] { 2, 1, 0 }, 0)]
    [InlineData(SaveKeys.intermenushowcount, 3, true, new[] { 2, 1, 3 }, new[] { 2, 1, 0 }, 1)]
    [InlineData(SaveKeys.intermenushowcount, 3, false, new[] { 2, 1, 3 }, new[] { 2, 1, 0 }, 0)]
    // A missing key reads 0 and falls below it: never an ad.
    [InlineData(SaveKeys.interpauseshowcount, null, true, new[] { -1, -2, -3 }, new[] { -1, -2, -3 }, 0)]
    [InlineData(SaveKeys.intermenushowcount, null, true, new[] { -1, -2, -3 }, new[] { -1, -2, -3 }, 0)]
    // Once at 1, the next call is the one that offers.
    [InlineData(SaveKeys.intermenushowcount, 1, true, new[] { 3, 2, 1 }, new[] { 0, 2, 1 }, 1)]
    public void The_countdown_offers_every_third_call(string key, int? start, bool loaded, int[] stored, int[] counted, int shows)
    {
        // A null start leaves the key absent instead of storing a 0.
        var s = new AdScene(p => { if (start is { } v) p.SetInt(key, v); });
        if (loaded) s.Paced().Last().CompleteLoad();
        for (int i = 0; i < 3; i++)
        {
            s.Pacing.showAd(key);
            Assert.Equal(stored[i], s.Prefs.GetInt(key));
            Assert.Equal(counted[i], s.Pacing.showadcount);
            s.Ads.Close();
        }
        Assert.Equal(shows, s.Ads.FullScreenShows);
        Assert.Equal(shows, s.Paced().Sum(a => a.Shows));
    }

    [Fact]
    public void A_show_requests_the_next_interstitial_at_once_and_a_failed_show_requests_none()
    {
        var s = new AdScene(p => p.SetInt(SaveKeys.interpauseshowcount, 1));
        var first = s.Paced().Single();
        Assert.Equal(1, first.Loads);

        // Not loaded: nothing shown, nothing requested, the chance spent.
        s.Pacing.showAd(SaveKeys.interpauseshowcount);
        // Still one interstitial: an offer that finds nothing loaded keeps the pending request and
        // does not add another.
        Assert.Single(s.Paced());
        Assert.Equal(0, s.Ads.FullScreenShows);
        Assert.Equal(3, s.Prefs.GetInt(SaveKeys.interpauseshowcount));

        // Loaded: shown, and a fresh one is loading while it is on screen.
        s.Prefs.SetInt(SaveKeys.interpauseshowcount, 1);
        first.CompleteLoad();
        s.Pacing.showAd(SaveKeys.interpauseshowcount);
        Assert.Equal(1, first.Shows);
        Assert.Same(first, s.Ads.Showing);
        var next = s.Paced().Last();
        Assert.NotSame(first, next);
        Assert.Equal(1, next.Loads);
        // The holder already points at the new request, so a later offer will use that one and not
        // the ad on screen.
        Assert.Same(next, s.Holder.interstitial);
    }

    [Fact]
    public void The_pacing_finds_the_holder_by_name_and_the_counters_are_flushed_in_their_frame()
    {
        var s = new AdScene(p => p.SetInt(SaveKeys.intermenushowcount, 3));
        Assert.Same(s.Host.Find(AdManager.HolderName)!.GetComponent<AdmobScript>(), s.Pacing.interstitial);
        s.Pacing.showAd(SaveKeys.intermenushowcount);
        // The dirty flag outlives the call and clears during the next frame, so saving is the
        // frame loop's work and not showAd's.
        Assert.True(s.Prefs.IsDirty);
        s.Host.RunFrame(AdScene.Dt);
        Assert.False(s.Prefs.IsDirty);
    }

    [Theory]
    [InlineData(3, new[] { 2, 1, 3, 2, 1, 3 }, new[] { 3, 6 })]
    [InlineData(null, new[] { -1, -2, -3, -4, -5, -6 }, new int[0])]
    public void The_reward_count_offers_the_interstitial_at_every_third_scene_start(int? start, int[] stored, int[] showsAt)
    {
        var s = new AdScene(p => { if (start is { } v) p.SetInt(SaveKeys.rewardshowcount, v); }, rewardCount: true, fillAtOnce: true);
        var shownAt = new List<int>();
        for (int i = 1; i <= 6; i++)
        {
            // Building the AdScene counts as the first start, so the loop starts the scene again
            // from round two on. With 3 stored, starts three and six reach zero.
            if (i > 1) s.Start();
            Assert.Equal(stored[i - 1], s.Prefs.GetInt(SaveKeys.rewardshowcount));
            // The field keeps the zero that triggered the offer, while the key has already been
            // rewound to 3.
            Assert.Equal(stored[i - 1] == 3 ? 0 : stored[i - 1], s.RewardCount.showrewardad);
            Assert.Same(s.Holder, s.RewardCount.ad);
            if (s.Ads.FullScreenShowing) shownAt.Add(i);
            s.Ads.Close();
        }
        Assert.Equal(showsAt, shownAt);
    }

    [Fact]
    public void The_quit_interstitial_shows_nothing_before_it_is_requested_and_nothing_is_requested_after_a_show()
    {
        var s = new AdScene(fillAtOnce: true);
        var unit = GameSettings.Shipped.Ads.QuitInterstitialUnitId;
        Assert.Equal(unit, s.Quit.adUnitId);
        Assert.NotEqual(GameSettings.Shipped.Ads.InterstitialUnitId, unit);

        s.Quit.showInterstitial();
        Assert.Equal(0, s.Ads.FullScreenShows);
        // A show without a request must not create one as a side effect.
        Assert.DoesNotContain(s.Ads.Interstitials, i => i.AdUnitId == unit);

        s.Quit.RequestInterstitial();
        s.Quit.showInterstitial();
        Assert.Equal(1, s.Ads.FullScreenShows);
        // Still one after the show: unlike the paced interstitial, this one is not replaced.
        Assert.Single(s.Ads.Interstitials, i => i.AdUnitId == unit);
    }

    [Fact]
    public void Each_holder_starts_the_network_with_its_identifiers_at_every_scene_start()
    {
        var s = new AdScene();
        var ids = GameSettings.Shipped.Ads;
        // The interstitial holder, the banner (twice: its own and the second identifier) and the video.
        Assert.Equal([ids.AppId, ids.AppId, ids.SecondAppId, ids.AppId], s.Ads.StartedWith);
        s.Start();
        // Four identifiers per start and two starts give eight, so a repeated start is not
        // skipped.
        Assert.Equal(8, s.Ads.StartedWith.Count);
        Assert.Equal(2, s.Ads.Banners.Count);
        Assert.All(s.Ads.Banners, b =>
        {
            Assert.Equal(ids.BannerUnitId, b.AdUnitId);
            Assert.Equal(new AdSize(320, 50), b.Size);
            Assert.Equal(AdPosition.Bottom, b.Position);
            Assert.Equal(1, b.Loads);
        });
    }
}
