using Runner.Platform;

namespace Runner;

/// <summary>A second interstitial holder, driven only by scene controls (the quit panel); it loads nothing by itself.</summary>
public class GoogleAdmobController : Behaviour
{
    /// <summary>Its own interstitial ad unit, set from the settings when the object is created.</summary>
    public string adUnitId = "";

    public IInterstitialAd? interstitial;

    protected internal override void OnCreate() => adUnitId = Engine.Settings.Ads.QuitInterstitialUnitId;

    public void RequestInterstitial()
    {
        if (AdFree.Bought) return;
        interstitial = Engine.Ads.CreateInterstitial(adUnitId);
        interstitial.LoadAd(AdRequest.Default);
    }

    /// <summary>Shows its interstitial if one is loaded; requests nothing afterwards.</summary>
    public void showInterstitial()
    {
        if (AdFree.Bought || interstitial == null || !interstitial.IsLoaded()) return;
        interstitial.Show();
    }
}
