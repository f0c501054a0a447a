using Runner.Platform;

namespace Runner;

// The game names this class in lower case, and so does the code.
#pragma warning disable CS8981

/// <summary>
/// The rewarded video: loads one at scene start, shows it when a control asks, and loads the next when a video
/// has rewarded or closed. The network's video instance outlives scenes, so the handlers registered at scene
/// start are taken off again when this object goes: each event reaches the one live holder, once.
/// </summary>
public class admobrewardad : Behaviour
{
    public IRewardedVideoAd? rewardBasedVideo;

    /// <summary>Application identifier the network is started with (from the settings).</summary>
    public string appId = "";

    IRewardedVideoAd? registeredOn;

    protected internal override void OnStart()
    {
        Engine.Ads.Initialize(appId);
        rewardBasedVideo = Engine.Ads.RewardedVideo;
        Register(rewardBasedVideo);
        RequestRewardBasedVideo();
    }

    protected internal override void OnDestroy()
    {
        if (registeredOn is not { } v) return;
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        registeredOn = null;
    }

    void Register(IRewardedVideoAd v)
    {
        v.OnAdLoaded += HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening += HandleRewardBasedVideoOpened;
        v.OnAdStarted += HandleRewardBasedVideoStarted;
        v.OnAdRewarded += HandleRewardBasedVideoRewarded;
        v.OnAdClosed += HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        registeredOn = v;
    }

    string UnitId => Engine.Settings.Ads.RewardedUnitId;

    /// <summary>Shows the video if one is loaded; otherwise nothing.</summary>
    public void ShowVideoAd()
    {
        if (rewardBasedVideo!.IsLoaded()) rewardBasedVideo.Show();
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo!.LoadAd(AdRequest.Default, UnitId);

    public void CreateAndLoadRewardedAd()
    {
        rewardBasedVideo = Engine.Ads.RewardedVideo;
        rewardBasedVideo.LoadAd(AdRequest.Default, UnitId);
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        Engine.Log.WriteLine("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Engine.Log.WriteLine("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Engine.Log.WriteLine("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Engine.Log.WriteLine("HandleRewardBasedVideoStarted event received");

    // The reward grants nothing in the game: it only starts loading the next video.
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) => CreateAndLoadRewardedAd();

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Engine.Log.WriteLine("HandleRewardBasedVideoClosed event received");
        CreateAndLoadRewardedAd();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Engine.Log.WriteLine("HandleRewardBasedVideoLeftApplication event received");
}
