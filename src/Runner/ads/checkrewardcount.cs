using Runner.Platform;

namespace Runner;

// The game names this class in lower case, and so does the code.
#pragma warning disable CS8981

/// <summary>A second countdown, run once at each start of its scene: every third start offers an interstitial.</summary>
public class checkrewardcount : Behaviour
{
    /// <summary>The object carrying the <see cref="AdmobScript"/> to offer.</summary>
    public GameObject? rewardad;

    public AdmobScript? ad;

    /// <summary>The counter's value after this start's count.</summary>
    public int showrewardad;

    // It starts after the holder it offers, so that holder has made its request (and may already hold an ad).
    public override int StepOrder => 1;

    protected internal override void OnStart()
    {
        ad = rewardad!.GetComponent<AdmobScript>();
        showrewardad = Pacing.CountDown(Engine.Prefs, SaveKeys.rewardshowcount, () => ad!.showInterstitialAd());
    }
}
