using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The main menu of the "menu" scene: play, quit, sound on and off, the social toggle, the ad-free
/// option and five-level upgrades of the four power-ups bought with coins. Every frame it shows the
/// balance, each upgrade's bar and next price, and answers the back key with the quit panel.
/// </summary>
public class Menu : Behaviour
{
    /// <summary>One row of the level table: what the next level costs and how the current level shows.</summary>
    public readonly record struct UpgradeLevel(int NextPrice, string PriceText, float Fill);

    /// <summary>Levels 0 to 5, the same for all four upgrades; level 5 has no next price.</summary>
    public static readonly IReadOnlyList<UpgradeLevel> Levels =
    [
        new(750, "750", 0f),
        new(2500, "2 500", 0.2f),
        new(5000, "5 000", 0.4f),
        new(7500, "7 500", 0.6f),
        new(10000, "10 000", 0.8f),
        new(0, "Full!", 1f),
    ];

    public const int MaxLevel = 5;
    public const int NoAdsPrice = 999000;
    public const string NoAdsPriceText = "999000";
    public const string FullText = "Full!";

    /// <summary>The ad pacing countdowns created at menu start, with their first value.</summary>
    static readonly string[] PacingKeys = [SaveKeys.rewardshowcount, SaveKeys.interpauseshowcount, SaveKeys.intermenushowcount];

    public GameObject? mainPanel;
    public GameObject? quitPanel;
    public AudioSource? bAudio;
    public GameObject? uMuteBtn;
    public GameObject? muteBtn;
    public GameObject? fbWindow;
    public GameObject? fbNotLog;
    public GameObject? leaderBoard;
    public GameObject? storeWindow;
    public GameObject? cameraSecond;
    public GameObject? iapPanel;

    /// <summary>The settings panel; the back key closes it with the others.</summary>
    public GameObject? settingsPanel;
    public UiText? coins;
    public UiImage? magnetP;
    public UiImage? ShouseP;
    public UiImage? KoverP;
    public UiImage? dcP;
    public UiText? tMagnit;
    public UiText? tShouses;
    public UiText? tKover;
    public UiText? tdoublecoin;
    public UiText? tnoAds;

    /// <summary>The menu's sounds: a purchase and a refused one are heard from here.</summary>
    public MenuSounds? sounds;

    public bool fb;
    public int magLevel;
    public int botLevel;
    public int koverLevel;
    public int dcLevel;

    protected internal override void OnStart()
    {
        var prefs = Engine.Prefs;
        foreach (var key in PacingKeys)
            if (!prefs.HasKey(key)) prefs.SetInt(key, SaveKeys.PacingStart);

        fb = false;

        if (ProtectedPrefs.HasKey(SaveKeys.Mute))
        {
            bool soundOn = ProtectedPrefs.GetInt(SaveKeys.Mute) != 0;
            if (bAudio != null) bAudio.mute = !soundOn;
            uMuteBtn?.SetActive(soundOn);
            muteBtn?.SetActive(!soundOn);
        }
    }

    protected internal override void OnFrame()
    {
        // The back key opens the quit panel over everything, for as long as it is held.
        if (Input.BackHeld)
        {
            mainPanel?.SetActive(false);
            quitPanel?.SetActive(true);
            foreach (var panel in SecondaryPanels) panel?.SetActive(false);
        }

        if (tnoAds != null) tnoAds.text = ProtectedPrefs.GetInt(SaveKeys.bunner) != 0 ? FullText : NoAdsPriceText;

        if (coins != null && ProtectedPrefs.HasKey(SaveKeys.Coins)) ShowCoins(ProtectedPrefs.GetInt(SaveKeys.Coins));

        magLevel = ShowLevel(SaveKeys.m_LvL, magnetP, tMagnit);
        botLevel = ShowLevel(SaveKeys.b_LvL, ShouseP, tShouses);
        koverLevel = ShowLevel(SaveKeys.k_LvL, KoverP, tKover);
        dcLevel = ShowLevel(SaveKeys.d_LvL, dcP, tdoublecoin);
    }

    /// <summary>The secondary panels and views, all closed by the back key.</summary>
    public IEnumerable<GameObject?> SecondaryPanels => [fbWindow, fbNotLog, leaderBoard, storeWindow, cameraSecond, iapPanel, settingsPanel];

    static int ShowLevel(string key, UiImage? bar, UiText? price)
    {
        int level = 0;
        if (ProtectedPrefs.HasKey(key)) level = ProtectedPrefs.GetInt(key);
        else
        {
            if (bar != null) bar.fillAmount = 0f;
            if (price != null) price.text = Levels[0].PriceText;
        }
        // A damaged level (unreadable, or outside 1..5) leaves the bar and price as they were.
        if (level >= 1 && level <= MaxLevel)
        {
            if (bar != null) bar.fillAmount = Levels[level].Fill;
            if (price != null) price.text = Levels[level].PriceText;
        }
        return level;
    }

    public void Play() => Engine.LoadScene("main");

    public void Quit() => Engine.Application.Quit();

    public void Mute()
    {
        ProtectedPrefs.SetInt(SaveKeys.Mute, 0);
        if (bAudio != null) bAudio.mute = true;
    }

    public void uMute()
    {
        ProtectedPrefs.SetInt(SaveKeys.Mute, 1);
        if (bAudio != null) bAudio.mute = false;
    }

    public void FbButton()
    {
        fb = !fb;
        if (!fb) fbWindow?.SetActive(false);
    }

    public void Shop() => ShowCoins(ProtectedPrefs.GetInt(SaveKeys.Coins));

    // The balance text is made again only when the balance changes: no new string every frame.
    int shownCoins;
    string? shownCoinsText;

    void ShowCoins(int balance)
    {
        if (coins == null) return;
        if (shownCoinsText == null || balance != shownCoins)
        {
            shownCoins = balance;
            shownCoinsText = balance.ToString(CultureInfo.InvariantCulture);
        }
        coins.text = shownCoinsText;
    }

    public void noADS() => Heard(BuyNoAds());

    bool BuyNoAds()
    {
        if (ProtectedPrefs.GetInt(SaveKeys.Coins) < NoAdsPrice || ProtectedPrefs.GetInt(SaveKeys.bunner) != 0) return false;
        ProtectedPrefs.SetInt(SaveKeys.bunner, 1);
        ProtectedPrefs.SetInt(SaveKeys.Coins, ProtectedPrefs.GetInt(SaveKeys.Coins) - NoAdsPrice);
        ProtectedPrefs.Save();
        return true;
    }

    public void MagnetUp() => Heard(Buy(SaveKeys.m_LvL, magLevel));
    public void ShousUp() => Heard(Buy(SaveKeys.b_LvL, botLevel));
    public void KoverUp() => Heard(Buy(SaveKeys.k_LvL, koverLevel));
    public void DoubleUp() => Heard(Buy(SaveKeys.d_LvL, dcLevel));

    /// <summary>A purchase made sounds like one; a press that bought nothing (too few coins, nothing left to buy) is refused.</summary>
    void Heard(bool bought) => sounds?.PlayingSound(bought ? MenuSounds.Purchase : MenuSounds.Refused);

    /// <summary>Buys the level after <paramref name="level"/> (as the last frame read it) if the balance covers it.</summary>
    static bool Buy(string key, int level)
    {
        if (level < 0 || level >= MaxLevel) return false;
        int price = Levels[level].NextPrice;
        if (ProtectedPrefs.GetInt(SaveKeys.Coins) < price) return false;
        ProtectedPrefs.SetInt(key, level + 1);
        ProtectedPrefs.SetInt(SaveKeys.Coins, ProtectedPrefs.GetInt(SaveKeys.Coins) - price);
        // Flushed at once: closing the window right after a purchase keeps it.
        ProtectedPrefs.Save();
        return true;
    }
}
