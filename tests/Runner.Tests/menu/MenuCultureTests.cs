/*
 * Plays the same menu visit under the invariant culture and under others, and requires equal
 * visible texts and equal stored values. Play does the visit and collects both; the test first
 * pins a few texts of the invariant run, then compares the rest. The cultures differ in number
 * separators, letter casing and calendar.
 */
using System.Globalization;
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>
/// The visit writes to the static ProtectedPrefs, so it must not run beside other tests of this
/// collection.
/// </summary>
[Collection("RunState")]
public class MenuCultureTests
{
    /// <summary>A menu visit with a gift, a mission reward and two purchases; what it shows and what it stores.</summary>
    static (List<string> Texts, Dictionary<string, string> Stored) Play(string culture)
    {
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
            var f = new MenuFixture(new DateTime(2026, 3, 10, 12, 0, 0));
            ProtectedPrefs.SetInt(SaveKeys.Coins, 1234567);
            ProtectedPrefs.SetInt("mBook", 230);
            // One short of the 300 needed, so this mission shows its progress while the 230 books
            // complete theirs.
            ProtectedPrefs.SetInt("mPipe", 299);
            ProtectedPrefs.SetFloat(SaveKeys.HighScore, 1234.4f);
            f.Open();
            f.Click(f.ButtonAt("Upgrades", "BootsRow/BuyButton"));
            f.Click(f.ButtonAt("Upgrades", "BootsRow/BuyButton"));
            f.Click(f.ButtonAt("Upgrades", "NoAdsRow/BuyButton"));
            // One more frame, so the texts are read after the last purchase has been drawn.
            f.Host.RunFrame(MenuFixture.Dt);

            var texts = new List<UiText>();
            f.Host.Engine.ComponentsOf(texts);
            var stored = new Dictionary<string, string>();
            foreach (var key in SaveKeys.All)
            {
                // The date is written in the player's own language, on purpose.
                if (key.Name == SaveKeys.LastGiftDateTime) continue;
                // Plain keys are read by name as numbers. The others are read as raw text under
                // their hashed name, so the stored form itself is compared, not the decoded value.
                stored[key.Name] = key.Store == SaveStore.Plain
                    ? f.Prefs.GetInt(key.Name).ToString(CultureInfo.InvariantCulture)
                    : f.Prefs.GetString(ProtectedPrefs.md5(key.Name));
            }
            return (texts.Where(t => t.gameObject.activeInHierarchy).Select(t => t.gameObject.name + "=" + t.text).ToList(), stored);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (before, beforeUi);
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    public void The_menu_shows_and_stores_the_same_in_every_culture(string culture)
    {
        var (texts, stored) = Play("");
        // 1234567 + 300 gift + 10000 book reward + 350000 coin hoard reward = 1594867; no ads
        // takes 999000 and the two boots levels 3250.
        Assert.Contains("Coins=592617", texts);
        Assert.Contains("Text=5 000", texts);
        Assert.Contains("giftText=DAY 1: Your bonus + 300 Coin", texts);
        Assert.Contains("Progress=299 / 300", texts);
        Assert.Contains("Progress=compleit", texts);
        Assert.Contains("BestScore=Best Score: 12340", texts);

        var (otherTexts, otherStored) = Play(culture);
        Assert.Equal(texts, otherTexts);
        Assert.Equal(stored, otherStored);
    }
}
