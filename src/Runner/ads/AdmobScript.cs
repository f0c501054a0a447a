using Runner.Platform;

namespace Runner;

/// <summary>
/// Holds the main interstitial of a scene: loads one at scene start, and when asked shows it if it is ready,
/// asking for the next one at once so it loads while this one is on screen.
/// </summary>
public class AdmobScript : Behaviour
{
    public IInterstitialAd? interstitial;

    /// <summary>Application identifier the network is started with (from the settings).</summary>
    public string appId = "";

    protected internal override void OnStart()
    {
        Engine.Ads.Initialize(appId);
        RequestInterstitial();
    }

    /// <summary>A fresh interstitial, loading. With the ad-free option bought nothing is loaded: it would never show.</summary>
    public void RequestInterstitial()
    {
        if (AdFree.Bought) return;
        interstitial = Engine.Ads.CreateInterstitial(Engine.Settings.Ads.InterstitialUnitId);
        interstitial.LoadAd(AdRequest.Default);
    }

    /// <summary>Shows the interstitial if it is loaded and requests the next; if it is not loaded, nothing happens.</summary>
    public void showInterstitialAd()
    {
        if (AdFree.Bought || interstitial == null || !interstitial.IsLoaded()) return;
        interstitial.Show();
        RequestInterstitial();
    }
}
