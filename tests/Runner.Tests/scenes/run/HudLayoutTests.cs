/*
 * Opens the HUD preview or the menu at several screen sizes, fills in the longest texts and
 * inspects the resulting draw rectangles. Check does the inspecting and also serves
 * MenuLayoutTests, so a changed rule affects both. It lays the UI out again at the given size,
 * then tests every placed widget for position and text size, and neighbours for overlap. The run
 * state set here is static, which is why the class belongs to the "RunState" collection.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>
/// Checks the HUD and the menu for what a screenshot would show wrong: widgets off screen, widgets
/// lying over their neighbours, texts too long for their box or too small to read.
/// </summary>
[Collection("RunState")]
public class HudLayoutTests
{
    // A generous average glyph width for the game's font, as a share of the font size.
    const float GlyphWidth = 0.56f;
    const float SmallestReadablePixels = 16f;

    /// <summary>
    /// Six sizes times four panel states give 24 cases, from ultra-wide to taller than wide.
    /// </summary>
    public static TheoryData<int, int, HudPreviewPanels> Cases()
    {
        var data = new TheoryData<int, int, HudPreviewPanels>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (800, 600), (2560, 1080), (900, 1200) })
            foreach (var p in new[] { HudPreviewPanels.None, HudPreviewPanels.SaveMe, HudPreviewPanels.Pause, HudPreviewPanels.GameOver })
                data.Add(w, h, p);
        return data;
    }

    static GameHost Open(string scene, int width, int height)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), ScreenWidth = width, ScreenHeight = height });
        host.LoadScene(scene);
        host.RunFrame(1f / 60f);
        return host;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hud_is_tidy(int width, int height, HudPreviewPanels panels)
    {
        // The panel choice is static and must be set before Open loads the scene.
        HudPreviewScene.Panels = panels;
        var host = Open(HudPreviewScene.Name, width, height);

        // The longest contents a run shows, and all four indicators.
        var ia = host.FindComponent<itemAbsorb>()!;
        Controller.iFly = true;
        ia.kv();
        itemAbsorb.doubleCoin = true;
        Controller.doubleCoinTime = 30f;
        ia.dc();
        GameControll.coin = 99999;
        Controller.Distance = 9999999f;
        var gc = host.FindComponent<GameControll>()!;
        gc.GetLamp();
        gc.lamlCount!.text = "999";
        gc.goCoin!.text = "Coins: 99999";
        gc.goScore!.text = "Score: 99999990";
        gc.goBScore!.text = "Best Score: 999999990";
        // One more frame runs so that the values set above reach the HUD before it is measured.
        host.RunFrame(1f / 60f);

        Check(host, width, height);
        // Destroyed indicators may still be listed as children, so they are left out of the count.
        Assert.Equal(4, Hud.PowerList(gc).transform.Children.Count(c => !c.gameObject.IsDestroyed));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(900, 1200)]
    public void The_menu_is_tidy(int width, int height)
    {
        var host = Open(MenuScene.Name, width, height);
        host.Find("Coins")!.GetComponent<UiText>()!.text = "9999999";
        Check(host, width, height);
    }

    internal static void Check(GameHost host, int width, int height)
    {
        var ui = host.Engine.Ui;
        ui.Layout(width, height);
        var screen = new Rect(0, 0, width, height);
        // Stretched widgets fill their parent and would overlap everything, so only widgets with a
        // size of their own are checked.
        var shown = ui.Draws.Where(d => d.Owner.GetComponent<Widget>() is { stretch: false }).ToList();
        Assert.NotEmpty(shown);

        foreach (var d in shown)
        {
            Assert.True(Inside(d.Rect, screen), $"{Path(d.Owner)} at {d.Rect} is off the {width}×{height} screen");
            if (d.Owner.GetComponent<UiText>() is { } t && t.text.Length > 0)
            {
                var w = d.Owner.GetComponent<Widget>()!;
                // Both sides are in layout units before scaling: 12 characters at font size 40
                // need 12 × 0.56 × 40 = 268.8.
                float textWidth = t.text.Length * GlyphWidth * t.fontSize;
                Assert.True(textWidth <= (w.stretch ? float.MaxValue : w.size.X), $"\"{t.text}\" is too long for {Path(d.Owner)}");
                // Legibility is judged in real pixels: size 24 at scale 0.625 gives 15 and fails.
                Assert.True(t.fontSize * d.Scale >= SmallestReadablePixels, $"\"{t.text}\" is {t.fontSize * d.Scale} px high at {width}×{height}");
            }
        }

        // Neighbours: shown widgets under the same placed parent (stretched containers do not count).
        // An indicator's fill ring and picture sit on top of each other by design.
        foreach (var group in shown.GroupBy(d => PlacedParent(d.Owner)))
        {
            if (group.Key?.name == "pwEntry") continue;
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                    Assert.False(Overlap(list[i].Rect, list[j].Rect),
                        $"{Path(list[i].Owner)} overlaps {Path(list[j].Owner)} at {width}×{height}");
        }
    }

    /// <summary>
    /// Climbs past stretched containers to the nearest placed ancestor. Widgets with none return
    /// null and are compared with each other as one group.
    /// </summary>
    static GameObject? PlacedParent(GameObject o)
    {
        for (var p = o.transform.Parent; p != null; p = p.Parent)
            if (p.gameObject.GetComponent<Widget>() is { stretch: false }) return p.gameObject;
        return null;
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    static bool Inside(Rect r, Rect screen) =>
        r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f;

    /// <summary>
    /// Rectangles that touch or share up to half a pixel do not count: with a ending at 100, b
    /// starting at 99.6 passes, while 99 overlaps.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// Builds the path from the root down by recursion, so a failure message tells apart widgets
    /// that have the same name.
    /// </summary>
    static string Path(GameObject o) => o.transform.Parent == null ? o.name : Path(o.transform.Parent.gameObject) + "/" + o.name;
}
