using Runner.Platform;

namespace Runner;

/// <summary>Paces the scene's interstitial: the scene's controls call <see cref="showAd"/> with a counter key.</summary>
public class AdManager : Behaviour
{
    public const string HolderName = "AdmobInterstatial";

    public AdmobScript? interstitial;

    /// <summary>The counter's value after the last count.</summary>
    public int showadcount;

    protected internal override void OnStart() =>
        interstitial = Find(HolderName)?.GetComponent<AdmobScript>();

    /// <summary>Counts the key's counter down; every third call offers the interstitial.</summary>
    public void showAd(string adtoshow) =>
        showadcount = Pacing.CountDown(Engine.Prefs, adtoshow, () => interstitial!.showInterstitialAd());
}
