using Runner.Platform;

namespace Runner.Tests.Support;

/// <summary>
/// An ad network whose test decides everything: when a load completes or fails, which video events fire, and
/// when a full-screen ad closes. It records what the game asked of it.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public readonly List<string> StartedWith = new();
    public readonly List<ScriptedInterstitial> Interstitials = new();
    public readonly List<ScriptedBanner> Banners = new();
    public ScriptedVideo Video { get; }

    /// <summary>Loads complete inside the load call, as a network holding a fill already would.</summary>
    public bool FillAtOnce;

    /// <summary>The full-screen ad on screen: an interstitial or the video.</summary>
    public object? Showing { get; internal set; }

    /// <summary>Full-screen ads put on screen so far.</summary>
    public int FullScreenShows { get; internal set; }

    public double Seconds { get; private set; }

    public ScriptedAdNetwork() => Video = new ScriptedVideo(this);

    public IRewardedVideoAd RewardedVideo => Video;
    public bool FullScreenShowing => Showing != null;

    public void Attach(Engine engine) { }
    public void Advance(float seconds) => Seconds += seconds;
    public void Initialize(string appId) => StartedWith.Add(appId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    /// <summary>The player closes the full-screen ad; a video says so with its closed event.</summary>
    public void Close()
    {
        var was = Showing;
        Showing = null;
        if (was == Video) Video.FireClosed();
    }

    internal bool TryShow(object ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        FullScreenShows++;
        return true;
    }
}

public sealed class ScriptedInterstitial(ScriptedAdNetwork network, string adUnitId) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Loaded { get; private set; }

    public void LoadAd(AdRequest request)
    {
        Loads++;
        if (network.FillAtOnce) Loaded = true;
    }

    public void CompleteLoad() => Loaded = true;

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || !network.TryShow(this)) return;
        Loaded = false;
        Shows++;
    }
}

public sealed class ScriptedBanner(string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    public string AdUnitId { get; } = adUnitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int Loads { get; private set; }
    public void LoadAd(AdRequest request) => Loads++;
}

public sealed class ScriptedVideo(ScriptedAdNetwork network) : IRewardedVideoAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>The ad unit of every load asked for, in order.</summary>
    public readonly List<string> LoadRequests = new();
    public bool Loaded { get; private set; }
    public int Shows { get; private set; }

    /// <summary>How many handlers each of the seven events has now.</summary>
    public int[] Subscribers() =>
    [
        Count(OnAdLoaded), Count(OnAdFailedToLoad), Count(OnAdOpening), Count(OnAdStarted),
        Count(OnAdRewarded), Count(OnAdClosed), Count(OnAdLeavingApplication),
    ];

    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        LoadRequests.Add(adUnitId);
        if (network.FillAtOnce) Loaded = true;
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || !network.TryShow(this)) return;
        Loaded = false;
        Shows++;
    }

    /// <summary>The last load completes: the video is ready and the loaded event fires.</summary>
    public void CompleteLoad()
    {
        Loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void FailLoad(string message)
    {
        Loaded = false;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    public void FireOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    public void FireStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);
    public void FireRewarded() => OnAdRewarded?.Invoke(this, new Reward("coins", 1));
    public void FireClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public void FireLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}
