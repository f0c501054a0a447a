namespace Runner;

/// <summary>
/// The menu's ad-free option. Once bought ("bunner" set), no interstitial is shown and no banner is made;
/// the pacing counters still count, and the rewarded video stays, because the player asks for it.
/// </summary>
public static class AdFree
{
    public static bool Bought => ProtectedPrefs.GetInt(SaveKeys.bunner) != 0;
}
