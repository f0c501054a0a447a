using Runner.Platform;

namespace Runner.Scenes;

/// <summary>The ad holders as the scenes place them, with their identifiers taken from the settings.</summary>
public static class AdSetup
{
    /// <summary>
    /// The interstitial holder ("AdmobInterstatial" with its <see cref="AdmobScript"/>) and the <see cref="AdManager"/>
    /// that paces it; the scene's controls call <see cref="AdManager.showAd"/>.
    /// </summary>
    public static AdManager AddPacing(Engine engine)
    {
        var holder = engine.CreateObject(AdManager.HolderName);
        holder.AddComponent<AdmobScript>(a => a.appId = engine.Settings.Ads.AppId);
        return engine.CreateObject("AdManager").AddComponent<AdManager>();
    }

    /// <summary>The scene-start countdown, offering the interstitial of the scene's holder.</summary>
    public static checkrewardcount AddRewardCount(Engine engine)
    {
        var holder = engine.Find(AdManager.HolderName)
            ?? throw new InvalidOperationException("The reward count needs the interstitial holder in its scene.");
        return engine.CreateObject("CheckRewardCount").AddComponent<checkrewardcount>(c => c.rewardad = holder);
    }

    public static banner AddBanner(Engine engine) =>
        engine.CreateObject("Banner").AddComponent<banner>(b => b.id = engine.Settings.Ads.AppId);

    public static admobrewardad AddRewardedVideo(Engine engine) =>
        engine.CreateObject("RewardedVideo").AddComponent<admobrewardad>(r => r.appId = engine.Settings.Ads.AppId);

    public static GoogleAdmobController AddQuitInterstitial(Engine engine) =>
        engine.CreateObject("GoogleAdmobController").AddComponent<GoogleAdmobController>();
}
