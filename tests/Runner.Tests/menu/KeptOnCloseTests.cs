using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>
/// Whatever the menu pays or sells is on disk by the end of the frame it happened in, so a player who closes
/// the window right then keeps it.
/// </summary>
[Collection("RunState")]
public class KeptOnCloseTests
{
    static int OnDisk(DiskCopyPrefs disk, string key) => disk.OnDisk(ProtectedPrefs.md5(key));

    public static TheoryData<string> Cases() => new() { "upgrade", "no ads", "shop purchase", "shop choice", "daily gift", "mission reward" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_paid_or_bought_waits_for_a_later_flush(string what)
    {
        var disk = new DiskCopyPrefs();
        var f = new MenuFixture(prefs: disk);
        if (what != "daily gift") f.GiftTakenToday();
        ProtectedPrefs.SetInt(SaveKeys.Coins, what switch { "upgrade" => 800, "no ads" => 999_000, "mission reward" or "daily gift" => 0, _ => 170_000 });
        if (what == "mission reward") ProtectedPrefs.SetInt(SaveKeys.mBook, 10_000);
        if (what == "shop choice") ProtectedPrefs.SetInt(SaveKeys.Character2, 1);
        f.Open();

        switch (what)
        {
            case "upgrade":
                f.Click(f.ButtonAt("mainPanel", "Upgrades/MagnetRow/BuyButton"));
                Assert.Equal((1, 50), (OnDisk(disk, SaveKeys.m_LvL), OnDisk(disk, SaveKeys.Coins)));
                break;
            case "no ads":
                f.Click(f.ButtonAt("mainPanel", "Upgrades/NoAdsRow/BuyButton"));
                // What is left is the coin hoard's reward, paid on arrival.
                Assert.Equal((1, 350_000), (OnDisk(disk, SaveKeys.bunner), OnDisk(disk, SaveKeys.Coins)));
                break;
            case "shop purchase":
            case "shop choice":
                f.Click("ShopButton");
                f.Click("CharactersTab");
                f.Click("rArrow");
                f.Click(what == "shop purchase" ? "buyBtn" : "selectBtn");
                Assert.True(Shops.store); // the shop is still open: the close's own flush has not happened
                if (what == "shop purchase") Assert.Equal((1, 0), (OnDisk(disk, SaveKeys.Character2), OnDisk(disk, SaveKeys.Coins)));
                else Assert.Equal(2, OnDisk(disk, SaveKeys.Player));
                break;
            case "daily gift":
                // The first visit's first frame paid day 1.
                Assert.Equal((300, 1), (OnDisk(disk, SaveKeys.Coins), OnDisk(disk, SaveKeys.DaysCount)));
                break;
            case "mission reward":
                Assert.Equal(1, OnDisk(disk, Collectibles.Missions[0].PaidKey!));
                Assert.Equal(ProtectedPrefs.GetInt(SaveKeys.Coins), OnDisk(disk, SaveKeys.Coins));
                Assert.True(ProtectedPrefs.GetInt(SaveKeys.Coins) > 0);
                break;
        }
        Assert.Empty(disk.Unsaved());
    }
}
