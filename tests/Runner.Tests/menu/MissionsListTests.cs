/*
 * Checks the missions list as it stands right after the menu opens: the progress texts, the
 * rewards added to the balance and the flags that keep a mission from paying twice. Each test
 * seeds counts, coins or flags through Open, then reads the texts from f.Missions and the rest
 * from ProtectedPrefs. Opening the same fixture again stands for a later visit on the same save.
 * Collection missions are settled before the coin mission, so their rewards can help to reach it.
 */
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

[Collection("RunState")]
public class MissionsListTests
{
    /// <summary>
    /// CountKeys, PaidKeys, the first eight entries of Texts and the target and count arrays in the
    /// tests share one order. Changing one means changing the others.
    /// </summary>
    static readonly string[] CountKeys = ["mBook", "mPipe", "mEmerald", "mGold", "mKalyan", "mRubin", "mUrna", "mVaza"];
    static readonly string[] PaidKeys = ["mb", "mp", "me", "mg", "mk", "mr", "mu", "mv"];

    static MenuFixture Open(Action seed)
    {
        var f = new MenuFixture().GiftTakenToday();
        // The seed has to run between building the fixture, which sets up the store, and opening
        // the menu, which pays the missions.
        seed();
        return f.Open();
    }

    static string[] Texts(MissionsList m) =>
        [m.book!.text, m.pipe!.text, m.emerald!.text, m.gold!.text, m.kalyan!.text, m.rubine!.text, m.urna!.text, m.vaze!.text, m.coincollect!.text];

    // books, vazas, balance, book paid, coin mission paid -> book text, vaza text, coin text, balance after
    [Theory]
    [InlineData(null, null, null, false, false, "0 / 230", "0 / 800", "none", 0)]
    [InlineData(229, 0, 0, false, false, "229 / 230", "0 / 800", "none", 0)]
    [InlineData(230, 0, 0, false, false, "compleit", "0 / 800", "none", 10000)]
    [InlineData(231, 0, 500, true, false, "compleit", "0 / 800", "none", 500)]
    [InlineData(0, 799, 0, false, false, "0 / 230", "799 / 800", "none", 0)]
    [InlineData(0, 800, 400000, false, false, "0 / 230", "compleit", "compleit", 1000000)]
    [InlineData(0, 0, 499999, false, false, "0 / 230", "0 / 800", "none", 499999)]
    [InlineData(0, 0, 500000, false, false, "0 / 230", "0 / 800", "compleit", 850000)]
    [InlineData(0, 0, 700000, false, true, "0 / 230", "0 / 800", "compleit", 700000)]
    [InlineData(0, 0, 100, false, true, "0 / 230", "0 / 800", "none", 100)]
    public void Each_start_shows_progress_and_pays_reached_missions_once(int? books, int? vazas, int? coins, bool bookPaid, bool coinPaid,
        string bookText, string vazaText, string coinText, int coinsAfter)
    {
        // With 800 vazas and 400000 coins, the vaza mission adds 250000, which makes 650000 and
        // passes the 500000 of the coin mission. That adds 350000 in the same start, giving
        // 1000000. A paid flag stops only the payment: 231 books still read as complete while the
        // balance stays at 500.
        var f = Open(() =>
        {
            if (books is { } b) ProtectedPrefs.SetInt("mBook", b);
            if (vazas is { } v) ProtectedPrefs.SetInt("mVaza", v);
            if (coins is { } c) ProtectedPrefs.SetInt("Coins", c);
            if (bookPaid) ProtectedPrefs.SetInt("mb", 1);
            if (coinPaid) ProtectedPrefs.SetInt("cc", 1);
        });
        var m = f.Missions;
        Assert.Equal(bookText, m.book!.text);
        Assert.Equal(vazaText, m.vaze!.text);
        Assert.Equal(coinText, m.coincollect!.text);
        Assert.Equal(coinsAfter, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal(books ?? 0, m.bc);
        Assert.Equal(vazas ?? 0, m.vc);

        // The next load pays nothing again and shows the same.
        f.Open();
        Assert.Equal(coinsAfter, ProtectedPrefs.GetInt("Coins"));
        Assert.Equal([bookText, vazaText, coinText], new[] { f.Missions.book!.text, f.Missions.vaze!.text, f.Missions.coincollect!.text });
    }

    [Fact]
    public void Every_collection_mission_reached_pays_all_eight_rewards_then_the_coin_mission()
    {
        int[] targets = [230, 300, 350, 500, 550, 650, 750, 800];
        var f = Open(() =>
        {
            for (int i = 0; i < CountKeys.Length; i++) ProtectedPrefs.SetInt(CountKeys[i], targets[i]);
        });
        Assert.All(Texts(f.Missions), t => Assert.Equal("compleit", t));
        // The eight rewards come to 700000 from an empty balance. That passes 500000, so the coin
        // mission adds its 350000.
        Assert.Equal(700000 + 350000, ProtectedPrefs.GetInt("Coins"));
        Assert.All(PaidKeys.Append("cc"), k => Assert.Equal(1, ProtectedPrefs.GetInt(k)));
    }

    [Fact]
    public void Open_missions_show_each_count_against_its_target()
    {
        // Every count is different, so two texts or keys that were swapped would be noticed.
        int[] counts = [1, 2, 3, 4, 5, 6, 7, 8];
        var f = Open(() =>
        {
            for (int i = 0; i < CountKeys.Length; i++) ProtectedPrefs.SetInt(CountKeys[i], counts[i]);
        });
        Assert.Equal(["1 / 230", "2 / 300", "3 / 350", "4 / 500", "5 / 550", "6 / 650", "7 / 750", "8 / 800", "none"], Texts(f.Missions));
    }

    [Fact]
    public void The_paid_flags_are_created_as_0_once()
    {
        var f = Open(() => ProtectedPrefs.SetInt("mu", 1));
        Assert.All(PaidKeys.Where(k => k != "mu").Append("cc"), k =>
        {
            // Checked apart from the value, because a missing key also reads as 0.
            Assert.True(ProtectedPrefs.HasKey(k), k);
            Assert.Equal(0, ProtectedPrefs.GetInt(k));
        });
        Assert.Equal(1, ProtectedPrefs.GetInt("mu"));
    }

    [Fact]
    public void A_coin_mission_paid_earlier_shows_none_below_the_target_and_never_pays_again()
    {
        var f = Open(() => ProtectedPrefs.SetInt("Coins", 600000));
        // 600000 + 350000, paid on this first start.
        Assert.Equal(950000, ProtectedPrefs.GetInt("Coins"));
        // Stands for coins spent since. The coin text follows the present balance, while payment
        // follows the flag, so it falls back to none and later reads as complete again without a
        // second reward.
        ProtectedPrefs.SetInt("Coins", 10);
        f.Open();
        Assert.Equal("none", f.Missions.coincollect!.text);
        ProtectedPrefs.SetInt("Coins", 800000);
        f.Open();
        Assert.Equal("compleit", f.Missions.coincollect!.text);
        Assert.Equal(800000, ProtectedPrefs.GetInt("Coins"));
    }
}
