using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Scenes;

[Collection("RunState")]
public class MenuLayoutTests
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080), (2560, 1080), (900, 1200) })
            foreach (var panel in new[] { "quitPanel", "fbWindow", "fbNotLog", "leaderBoard", "iapPanel", "storeWindow", "storeWindow:wearing", "" })
                data.Add(w, h, panel);
        return data;
    }

    /// <summary>
    /// Each panel on its own (the main panel's own layout is checked with everything of it shown), and the
    /// main panel with the gift shown and every text at its longest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_panel_is_tidy(int width, int height, string panel)
    {
        var f = new MenuFixture();
        ProtectedPrefs.SetInt(SaveKeys.Coins, 1500);
        f.Open();
        f.Host.SetScreenSize(width, height);
        var m = f.Menu;
        if (panel.Length > 0)
        {
            if (panel == "fbWindow") f.Click("ShareButton");
            else if (panel == "storeWindow:wearing")
            {
                // The shop as it opens: the first character, worn, with its select button and the mark over it.
                f.Click("ShopButton");
                Assert.Equal("Taros", f.Text("clothName").text);
                Assert.NotNull(f.Host.Find("Wearing"));
            }
            else if (panel == "storeWindow")
            {
                // The shop's longest name and price: the rifle among the accessories.
                f.Click("ShopButton");
                f.Click("AccessoriesTab");
                f.Click("rArrow");
                Assert.Equal("Premium gold AK-74", f.Text("clothName").text);
                Assert.Equal("1 500 000", f.Text("Price").text);
            }
            else m.SecondaryPanels.Append(m.quitPanel).First(p => p!.name == panel.Split(':')[0])!.SetActive(true);
            m.mainPanel!.SetActive(false);
        }
        else
        {
            Assert.True(f.Gift.giftPanel!.activeSelf);
            f.Gift.giftText!.text = "DAY 3: Your bonus + 1500 Coin";
            m.coins!.text = "9999999";
            m.tnoAds!.text = "999000";
            m.tMagnit!.text = "10 000";
            f.Missions.book!.text = "99999 / 230";
        }
        f.Host.RunFrame(0f);
        HudLayoutTests.Check(f.Host, width, height);
        // The menu's own panels keep clear of the whole bottom strip (the version label has its corner beside the banner).
        var own = panel.Length > 0 ? f.Object(panel.Split(':')[0]).transform : m.mainPanel!.transform;
        foreach (var d in f.Host.Engine.Ui.Draws.Where(d => Under(d.Owner.transform, own) && d.Owner.name != "VersionLabel"))
            Assert.True(d.Rect.Y >= Runner.Scenes.MenuScene.BannerHeight * d.Scale - 0.5f || d.Owner.GetComponent<Widget>() is { stretch: true },
                $"{d.Owner.name} reaches into the banner's strip at {width}×{height}");
    }

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
