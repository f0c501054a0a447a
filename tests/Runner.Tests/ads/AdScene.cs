using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Ads;

/// <summary>
/// A scene with every ad holder as the game places them (the interstitial holder and its pacing, the reward
/// count, the banner, the rewarded video and the quit interstitial), served by a scripted network.
/// </summary>
public sealed class AdScene
{
    public const string Name = "ads";
    public const float Dt = 1f / 60f;

    public readonly GameHost Host;
    public readonly ScriptedAdNetwork Ads = new();
    public readonly MemoryPreferenceStore Prefs = new();
    readonly StringWriter log = new();

    public AdScene(Action<MemoryPreferenceStore>? seed = null, bool rewardCount = false, bool fillAtOnce = false)
    {
        ProtectedPrefs.Configure(Prefs, GameSettings.Shipped);
        seed?.Invoke(Prefs);
        Ads.FillAtOnce = fillAtOnce;
        var scenes = new SceneRegistry().Add(Name, e =>
        {
            AdSetup.AddPacing(e);
            if (rewardCount) AdSetup.AddRewardCount(e);
            AdSetup.AddBanner(e);
            AdSetup.AddRewardedVideo(e);
            AdSetup.AddQuitInterstitial(e);
        });
        Host = TestHost.Create(new GameHostOptions { Prefs = Prefs, Scenes = scenes, Ads = Ads, Log = log });
        Start();
    }

    /// <summary>Loads the scene again and runs its first frame (its start steps).</summary>
    public void Start()
    {
        Host.LoadScene(Name);
        Host.RunFrame(Dt);
    }

    public AdManager Pacing => Host.FindComponent<AdManager>()!;
    public AdmobScript Holder => Host.FindComponent<AdmobScript>()!;
    public checkrewardcount RewardCount => Host.FindComponent<checkrewardcount>()!;
    public admobrewardad Video => Host.FindComponent<admobrewardad>()!;
    public GoogleAdmobController Quit => Host.FindComponent<GoogleAdmobController>()!;

    /// <summary>The lines the game has logged.</summary>
    public string[] Log => log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The paced interstitials made so far (the main holder's ad unit).</summary>
    public List<ScriptedInterstitial> Paced() =>
        Ads.Interstitials.Where(i => i.AdUnitId == GameSettings.Shipped.Ads.InterstitialUnitId).ToList();

    public static void SetAdFree(bool on)
    {
        if (on) ProtectedPrefs.SetInt(SaveKeys.bunner, 1);
    }
}
