using Runner.Platform;

namespace Runner;

/// <summary>The pacing countdown shared by the interstitial placements: every third call offers an ad.</summary>
public static class Pacing
{
    /// <summary>
    /// Counts the plain counter under the key down by one (a missing key reads 0, so it then falls below
    /// zero and never offers anything); at 0 it makes the offer and starts again at 3, whether or not an ad
    /// was ready. Returns the counted-down value.
    /// </summary>
    public static int CountDown(IPreferenceStore prefs, string key, Action offer)
    {
        int n = unchecked(prefs.GetInt(key) - 1);
        prefs.SetInt(key, n);
        if (n == 0)
        {
            offer();
            prefs.SetInt(key, SaveKeys.PacingStart);
        }
        return n;
    }
}
