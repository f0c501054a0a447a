using Runner.Platform;

namespace Runner;

// The game names this class in lower case, and so does the code.
#pragma warning disable CS8981

/// <summary>Puts the banner at the bottom of the screen at scene start. The game never hides, moves or destroys it.</summary>
public class banner : Behaviour
{
    public IBannerView? bannerView;

    /// <summary>Application identifier the network is started with (from the settings).</summary>
    public string id = "";

    protected internal override void OnStart()
    {
        Engine.Ads.Initialize(id);
        Engine.Ads.Initialize(Engine.Settings.Ads.SecondAppId);
        RequestBanner();
    }

    /// <summary>A new 320 × 50 banner at the bottom, loading; none with the ad-free option bought.</summary>
    public void RequestBanner()
    {
        if (AdFree.Bought) return;
        bannerView = Engine.Ads.CreateBanner(Engine.Settings.Ads.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(AdRequest.Default);
    }
}
