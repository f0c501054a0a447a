using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Resetting all progress: what would be lost, in the player's words, for the confirmation; and the reset itself,
/// which empties the store in one transaction and opens the menu again as on a first launch.
/// </summary>
public static class ProgressReset
{
    public const string MenuScene = "menu";

    /// <summary>The confirmation's list of what the reset takes away, from what is stored now.</summary>
    public static string WhatIsLost()
    {
        var c = CultureInfo.CurrentCulture;
        var parts = new List<string>();
        int coins = ProtectedPrefs.GetInt(SaveKeys.Coins);
        if (coins > 0) parts.Add(coins.ToString("N0", c) + " coins");
        int lamps = ProtectedPrefs.GetInt(SaveKeys.mLamp);
        if (lamps > 0) parts.Add(lamps.ToString("N0", c) + (lamps == 1 ? " lamp" : " lamps"));
        int levels = new[] { SaveKeys.m_LvL, SaveKeys.b_LvL, SaveKeys.k_LvL, SaveKeys.d_LvL }.Sum(k => Math.Clamp(ProtectedPrefs.GetInt(k), 0, 5));
        if (levels > 0) parts.Add(levels.ToString("N0", c) + (levels == 1 ? " upgrade level" : " upgrade levels"));
        int bought = ShopKeys.Count(k => ProtectedPrefs.GetInt(k) != 0) - (ProtectedPrefs.HasKey(SaveKeys.Character1) ? 1 : 0) - (ProtectedPrefs.HasKey(SaveKeys.Cap1) ? 1 : 0);
        if (bought > 0) parts.Add(bought.ToString("N0", c) + (bought == 1 ? " item bought" : " items bought"));
        if (ProtectedPrefs.GetInt(SaveKeys.bunner) != 0) parts.Add("no ads");
        float best = ProtectedPrefs.GetFloat(SaveKeys.HighScore);
        if (best > 0f) parts.Add("the best score of " + (Maths.RoundToInt(best) * 10L).ToString("N0", c));
        parts.Add("missions, the daily gift, statistics and best runs with their replays");
        return "You will lose " + string.Join(", ", parts) + ".";
    }

    static readonly string[] ShopKeys =
    [
        SaveKeys.Character1, SaveKeys.Character2, SaveKeys.Character3, SaveKeys.Character4, SaveKeys.Cap1, SaveKeys.Cap2, SaveKeys.Cap3, SaveKeys.Cap4,
        SaveKeys.Knife1, SaveKeys.Knife2, SaveKeys.Knife3, SaveKeys.Knife4, SaveKeys.Knife5, SaveKeys.Clock1, SaveKeys.Ak471, SaveKeys.Oculus1,
    ];

    /// <summary>Empties the store in one transaction and opens the menu afresh (at the end of this frame).</summary>
    public static void ResetAll(Engine engine)
    {
        SaveExport.Reset(engine.Prefs);
        RunState.ResetToProgramStart();
        engine.LoadScene(MenuScene);
    }
}
