/*
 * Follows the rewarded video from load request to closing and checks the log lines and new
 * requests its events cause. The tests fire events by hand on the scripted video and read the
 * results from the scene's log and the list of load requests. The same video object lives on
 * across scene starts while its holders come and go, so the subscriber counts show whether an old
 * holder is still listening.
 */
using Runner.Platform;

namespace Runner.Tests.Ads;

[Collection("RunState")]
public class RewardedVideoTests
{
    const string Loaded = "HandleRewardBasedVideoLoaded event received";
    const string Opened = "HandleRewardBasedVideoOpened event received";
    const string Started = "HandleRewardBasedVideoStarted event received";
    const string Closed = "HandleRewardBasedVideoClosed event received";
    const string Left = "HandleRewardBasedVideoLeftApplication event received";
    const string Failed = "HandleRewardBasedVideoFailedToLoad event received with message: ";

    /// <summary>
    /// Compares whole lines, so a handler that ran twice for one event would push the count above
    /// the number of videos watched.
    /// </summary>
    static int Count(AdScene s, string line) => s.Log.Count(l => l == line);

    [Fact]
    public void Every_event_reaches_one_live_holder_once_over_many_videos_and_scene_loads()
    {
        var s = new AdScene();
        var video = s.Ads.Video;
        var unit = GameSettings.Shipped.Ads.RewardedUnitId;
        // Loads begins at 1 for the request made when the scene was built. Each further scene adds
        // one and each video two, so the count is 7 after the first scene and 28 after the fourth.
        int watched = 0, loads = 1;
        Assert.Equal([unit], video.LoadRequests);

        for (int scene = 0; scene < 4; scene++)
        {
            if (scene > 0) { s.Start(); loads++; }
            // Exactly one handler per event after a restart means the old holder let go and the
            // new one subscribed.
            Assert.All(video.Subscribers(), n => Assert.Equal(1, n));
            for (int v = 0; v < 3; v++)
            {
                video.CompleteLoad();
                s.Video.ShowVideoAd();
                Assert.True(s.Ads.FullScreenShowing);
                video.FireOpening();
                video.FireStarted();
                s.Host.RunFrames(5, AdScene.Dt);
                video.FireRewarded();
                Assert.Equal(++loads, video.LoadRequests.Count); // the rewarded event loads the next one
                s.Ads.Close();
                Assert.Equal(++loads, video.LoadRequests.Count); // and so does the closed event
                watched++;

                Assert.Equal(watched, Count(s, Opened));
                Assert.Equal(watched, Count(s, Started));
                Assert.Equal(watched, Count(s, Closed));
                Assert.Equal(watched, Count(s, Loaded));
                s.Host.RunFrame(AdScene.Dt);
            }
        }
        Assert.Equal(12, video.Shows);
        Assert.All(video.LoadRequests, u => Assert.Equal(unit, u));
        Assert.Same(video, s.Video.rewardBasedVideo);
    }

    [Fact]
    public void The_loaded_and_leaving_events_are_logged_and_the_reward_itself_logs_nothing()
    {
        var s = new AdScene();
        var video = s.Ads.Video;
        video.CompleteLoad();
        video.FireLeftApplication();
        video.FireRewarded();
        // The rewarded event leaves no line here, although it does request another video.
        Assert.Equal([Loaded, Left], s.Log);
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_message_and_not_retried()
    {
        var s = new AdScene();
        var video = s.Ads.Video;
        video.FailLoad("No fill");
        // Five seconds of frames give a delayed retry time to appear; the single request below
        // shows there was none.
        s.Host.RunFor(5f, AdScene.Dt);
        Assert.Equal([Failed + "No fill"], s.Log);
        Assert.Single(video.LoadRequests);
        // Nothing to show: the control does nothing.
        s.Video.ShowVideoAd();
        Assert.False(s.Ads.FullScreenShowing);
    }

    [Fact]
    public void A_holder_that_is_gone_hears_nothing_more()
    {
        var s = new AdScene();
        var video = s.Ads.Video;
        s.Host.Engine.Destroy(s.Video.gameObject);
        // Destruction gets a frame to take effect before the handlers are counted.
        s.Host.RunFrame(AdScene.Dt);
        Assert.All(video.Subscribers(), n => Assert.Equal(0, n));
        video.CompleteLoad();
        Assert.Empty(s.Log);
    }
}
