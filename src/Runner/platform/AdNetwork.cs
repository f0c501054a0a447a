namespace Runner.Platform;

/// <summary>A request for an ad. The game only ever sends the default one, built with no options.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Default = new();
}

/// <summary>An ad's size in reference pixels (they scale with the UI).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Bottom, Top }

/// <summary>A full-screen ad for one ad unit: load it, ask whether it is ready, show it.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A strip at an edge of the screen; once loaded it shows itself, and stays.</summary>
public interface IBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    void LoadAd(AdRequest request);
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a finished rewarded video hands out.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The network's one rewarded-video instance, shared by the whole process. Its events reach the game on
/// the main thread, between frames. A shown video gives opening, started, rewarded (only when watched to
/// the end) and closed, in that order.
/// </summary>
public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>
/// The ad network as the game calls it (start, interstitials, banners, the shared rewarded video), and the
/// few things the engine asks of it: its share of each frame's time, and whether a full-screen ad is up,
/// in which case the game does not run.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network with an application identifier; starting it again does no harm.</summary>
    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>The one rewarded-video instance; the same object for the life of the process.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>True while a full-screen ad (an interstitial or a video) covers the game.</summary>
    bool FullScreenShowing { get; }

    /// <summary>Called once by the engine that the network serves; its ads are drawn as that engine's widgets.</summary>
    void Attach(Engine engine);

    /// <summary>Time passes for the network: loads finish, the ad on screen plays on, events are delivered.</summary>
    void Advance(float seconds);
}
