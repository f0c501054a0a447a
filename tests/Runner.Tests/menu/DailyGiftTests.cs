/*
 * Checks the daily gift: a five-day cycle of rising coin payments that moves on when the menu is
 * visited on consecutive calendar days. Open builds a menu at a given time with a stored date and
 * count, and Visit moves the same menu's clock and opens it again, so one store carries over
 * between visits. The tests then read the coins, the count and the date back from ProtectedPrefs
 * and the text, bar and panel from the gift component. The date is stored as long text in the
 * current language, so several tests also switch the culture.
 */
using System.Globalization;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>
/// ProtectedPrefs is static, so these tests share a collection, which keeps xUnit from running them
/// in parallel with the others in it.
/// </summary>
[Collection("RunState")]
public class DailyGiftTests
{
    /// <summary>
    /// A date without a time means midnight. The invariant culture keeps the test data readable
    /// under whatever culture a test has set.
    /// </summary>
    static DateTime At(string when) => DateTime.ParseExact(when, ["yyyy-MM-dd", "yyyy-MM-dd HH:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None);

    /// <summary>
    /// Builds the text the game would have stored; without a culture it uses the one current at the
    /// call.
    /// </summary>
    static string Long(string date, string? culture = null) =>
        At(date).ToString("D", culture == null ? CultureInfo.CurrentCulture : CultureInfo.GetCultureInfo(culture));

    /// <summary>
    /// A null date or count leaves its key unwritten, which is how a first visit looks, and
    /// "damaged" stores text that is no date. The values go in before the menu opens, because
    /// opening it is what pays the gift.
    /// </summary>
    static MenuFixture Open(string today, string? storedDate, int? storedCount, int coins = 0, string? culture = null)
    {
        var f = new MenuFixture(At(today));
        ProtectedPrefs.SetInt(SaveKeys.cc, 1);
        if (coins != 0) ProtectedPrefs.SetInt(SaveKeys.Coins, coins);
        if (storedDate != null) ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, storedDate == "damaged" ? "the 31st of Nevember" : Long(storedDate, culture));
        if (storedCount is { } n) ProtectedPrefs.SetInt(SaveKeys.DaysCount, n);
        return f.Open();
    }

    static void Visit(MenuFixture f, string today)
    {
        // The zero offset makes the given time UTC, so the result does not depend on the time zone
        // of the machine.
        f.Clock.UtcNow = new DateTimeOffset(At(today), TimeSpan.Zero);
        f.Open();
    }

    // today, stored date, stored count -> coins paid, count stored after, text, bar, panel shown
    [Theory]
    [InlineData("2026-03-10 12:00", null, null, 300, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-10", 1, 0, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, false)]
    [InlineData("2026-03-10 12:00", "2026-03-09", 1, 900, 2, "DAY 2: Your bonus + 900 Coin", 0.4f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-09", 2, 1500, 3, "DAY 3: Your bonus + 1500 Coin", 0.6f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-09", 3, 2000, 4, "DAY 4: Your bonus + 2000 Coin", 0.8f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-09", 4, 5000, 0, "DAY 5: Your bonus + 5000 Coin", 1f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-09", 0, 300, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-08", 2, 300, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, true)]
    [InlineData("2026-03-10 12:00", "2026-03-12", 3, 300, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, true)]
    [InlineData("2026-03-10 00:01", "2026-03-09", 1, 900, 2, "DAY 2: Your bonus + 900 Coin", 0.4f, true)]
    [InlineData("2026-03-10 23:59", "2026-03-10", 2, 0, 2, "DAY 2: Your bonus + 900 Coin", 0.4f, false)]
    [InlineData("2026-03-01 08:00", "2026-02-28", 1, 900, 2, "DAY 2: Your bonus + 900 Coin", 0.4f, true)]
    [InlineData("2026-03-10 12:00", "damaged", 3, 300, 1, "DAY 1: Your bonus + 300 Coin", 0.2f, true)]
    public void The_visit_pays_the_gift_due_and_stores_the_cycle(string today, string? stored, int? count,
        int paid, int countAfter, string text, float progress, bool shown)
    {
        // The 40 coins already there show that the gift is added to the balance. Exactly one
        // calendar day since the stored date moves the cycle on; a longer gap, a date in the
        // future or an unreadable one restarts it at day 1, and the same day pays nothing. The
        // hour does not count: 00:01 is a new day. Day 5 stores 0, so the next day is day 1 again.
        var f = Open(today, stored, count, coins: 40);
        var g = f.Gift;
        Assert.Equal(40 + paid, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal(countAfter, ProtectedPrefs.GetInt(SaveKeys.DaysCount));
        Assert.Equal(text, g.giftText!.text);
        Assert.Equal(progress, g.giftProgress!.size, 3);
        Assert.Equal(shown, g.giftPanel!.activeSelf);
        // Every visit writes today's (or the kept) date back in the long form.
        var expected = paid > 0 ? At(today).Date : At(stored!).Date;
        // When nothing was paid the stored date equals today's, so either branch expects the day
        // of the visit.
        Assert.Equal(expected.ToString("D", CultureInfo.CurrentCulture), ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime));
    }

    [Fact]
    public void A_damaged_date_is_logged_once_and_the_cycle_restarts()
    {
        var f = Open("2026-03-10 12:00", "damaged", 3);
        // Counts log lines that quote the bad text. The first visit replaces it with a valid date,
        // so the second finds today's date, logs nothing more and leaves the coins at 300.
        Assert.Equal(1, f.Log.ToString().Split('\n').Count(l => l.Contains("Nevember", StringComparison.Ordinal)));
        Visit(f, "2026-03-10 15:00");
        Assert.Equal(1, f.Log.ToString().Split('\n').Count(l => l.Contains("Nevember", StringComparison.Ordinal)));
        Assert.Equal(300, ProtectedPrefs.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void Five_days_in_a_row_pay_9700_and_the_sixth_starts_again()
    {
        var f = Open("2026-03-10 09:00", null, null);
        // The first five add up to 9700. The stored count runs 1, 2, 3, 4, 0 and then 1 again on
        // the sixth day.
        int[] paid = [300, 900, 1500, 2000, 5000, 300];
        int total = 0;
        for (int day = 0; day < paid.Length; day++)
        {
            if (day > 0) Visit(f, $"2026-03-{10 + day:00} 09:00");
            total += paid[day];
            Assert.Equal(total, ProtectedPrefs.GetInt(SaveKeys.Coins));
            // A second visit the same day pays nothing.
            Visit(f, $"2026-03-{10 + day:00} 21:00");
            Assert.Equal(total, ProtectedPrefs.GetInt(SaveKeys.Coins));
        }
        Assert.Equal(9700 + 300, total);
        Assert.Equal(1, ProtectedPrefs.GetInt(SaveKeys.DaysCount));
    }

    /// <summary>
    /// The visits are two minutes apart, yet the second pays day 2: 300 + 900 = 1200.
    /// </summary>
    [Fact]
    public void Just_before_and_just_after_midnight_are_two_days()
    {
        var f = Open("2026-03-09 23:59", null, null);
        Assert.Equal(300, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Visit(f, "2026-03-10 00:01");
        Assert.Equal(1200, ProtectedPrefs.GetInt(SaveKeys.Coins));
        Assert.Equal("DAY 2: Your bonus + 900 Coin", f.Gift.giftText!.text);
    }

    [Fact]
    public void The_gift_and_a_mission_reward_of_the_same_start_are_both_kept()
    {
        var f = new MenuFixture(At("2026-03-10 12:00"));
        ProtectedPrefs.SetInt("mBook", 230);
        ProtectedPrefs.SetInt(SaveKeys.Coins, 5);
        f.Open();
        Assert.Equal("compleit", f.Missions.book!.text);
        Assert.Equal(5 + 10000 + 300, ProtectedPrefs.GetInt(SaveKeys.Coins));
        // coinGift still holds 5, the balance from before both payments. The total is right only
        // because the gift is added to the stored coins; 5 + 300 would have dropped the 10000
        // reward.
        Assert.Equal(5, f.Gift.coinGift);
    }

    /// <summary>
    /// The stored text may be in a language other than the current one, and ar-SA also writes its
    /// dates in the Hijri calendar. Day 3 paid with an empty log means the date was really read,
    /// not treated as damaged. The visit then stores today's date in the reading language.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "tr-TR")]
    [InlineData("ar-SA", "en-US")]
    [InlineData("en-US", "ar-SA")]
    public void A_date_stored_under_another_language_keeps_the_cycle(string storedUnder, string readUnder)
    {
        // The culture outlasts the method on this thread, so it is put back in the finally block
        // even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(readUnder);
            var f = Open("2026-03-10 12:00", "2026-03-09", 2, culture: storedUnder);
            Assert.Equal(1500, ProtectedPrefs.GetInt(SaveKeys.Coins));
            Assert.Equal(3, ProtectedPrefs.GetInt(SaveKeys.DaysCount));
            Assert.Equal(Long("2026-03-10", readUnder), ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime));
            Assert.Equal("", f.Log.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("en-US", "Monday, June 15, 2009")]
    [InlineData("de-DE", "Montag, 15. Juni 2009")]
    public void The_stored_form_is_the_long_date_of_the_current_language(string culture, string text)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Open("2009-06-15 10:00", null, null);
            Assert.Equal(text, ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime));
            // Parsing under the invariant culture shows that the German text is readable without
            // German being the current language.
            Assert.True(DailyGift.TryParseStoredDate(text, CultureInfo.InvariantCulture, out var d));
            Assert.Equal(new DateTime(2009, 6, 15), d);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
