/*
 * Opens the HUD, menu and settings screens at combinations of interface size and window size and
 * passes each one to the layout check shared with HudLayoutTests. Open builds the host with the
 * size and scale already in its options, loads the scene and runs two frames before anything is
 * measured. The last theory asks the HUD canvas for its scale directly and checks the limits at
 * both ends. The HUD tests write static game state, and the shared collection keeps them from
 * running in parallel with other tests in it.
 */
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>The interface size, from 75 % to 150 %: every screen stays tidy at every step.</summary>
[Collection("RunState")]
public sealed class InterfaceScaleTests
{
    static readonly float[] Steps = [0.75f, 0.9f, 1f, 1.25f, 1.5f];
    /// <summary>
    /// Covers 16:9 twice, the narrower 4:3 and an ultra-wide window, so both width and height get
    /// to be the tight side.
    /// </summary>
    static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (1024, 768), (2560, 1080)];

    /// <summary>
    /// 5 steps × 4 sizes × 4 panel states give 80 cases.
    /// </summary>
    public static TheoryData<float, int, int, HudPreviewPanels> HudCases()
    {
        var data = new TheoryData<float, int, int, HudPreviewPanels>();
        foreach (var s in Steps)
            foreach (var (w, h) in Sizes)
                foreach (var p in new[] { HudPreviewPanels.None, HudPreviewPanels.SaveMe, HudPreviewPanels.Pause, HudPreviewPanels.GameOver })
                    data.Add(s, w, h, p);
        return data;
    }

    public static TheoryData<float, int, int, string> MenuCases()
    {
        var data = new TheoryData<float, int, int, string>();
        foreach (var s in Steps)
            foreach (var (w, h) in Sizes)
                foreach (var scene in new[] { MenuScene.Name, SettingsPreviewScene.Name, SettingsPreviewScene.ControlsName })
                    data.Add(s, w, h, scene);
        return data;
    }

    static GameHost Open(string scene, int width, int height, float scale)
    {
        var host = TestHost.Create(new GameHostOptions
        {
            Scenes = GameScenes.Create(), ScreenWidth = width, ScreenHeight = height,
            Options = new PlayerOptions { InterfaceScale = scale },
        });
        host.LoadScene(scene);
        host.RunFrames(2, 1f / 60f);
        return host;
    }

    [Theory]
    [MemberData(nameof(HudCases))]
    public void The_hud_and_its_panels_are_tidy(float scale, int width, int height, HudPreviewPanels panels)
    {
        // The choice is static and must be set before the scene loads. It is put back right after
        // opening so that a later HUD preview does not inherit the panel.
        HudPreviewScene.Panels = panels;
        var host = Open(HudPreviewScene.Name, width, height, scale);
        HudPreviewScene.Panels = HudPreviewPanels.None;
        // Long numbers make the coin and distance texts as wide as the layout must bear. They are
        // written after the scene has opened, and one more frame lets the HUD take them up before
        // the check.
        GameControll.coin = 99999;
        Controller.Distance = 9999999f;
        host.RunFrame(1f / 60f);
        HudLayoutTests.Check(host, width, height);
    }

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void The_menu_and_the_settings_are_tidy(float scale, int width, int height, string scene)
    {
        var host = Open(scene, width, height, scale);
        // The settings lie over the menu by design: they are checked on their own.
        if (scene != MenuScene.Name) host.Find("mainPanel")!.SetActive(false);
        HudLayoutTests.Check(host, width, height);
    }

    [Theory]
    // interface size, window, the HUD's scale from reference pixels to the window's
    [InlineData(1f, 1920, 1080, 1.5f)]
    [InlineData(1.5f, 1920, 1080, 1920f / 1240f)]   // held back where 1240 × 660 fills the window
    [InlineData(1.02f, 1920, 1080, 1.53f)]
    [InlineData(1.5f, 1280, 720, 1280f / 1240f)]
    [InlineData(0.75f, 1280, 720, 0.75f)]
    [InlineData(0.75f, 800, 600, 0.62f)]             // never below the readable size
    [InlineData(1.25f, 800, 600, 800f / 1240f)]
    public void A_larger_size_grows_the_hud_only_while_its_layout_still_fits(float scale, int width, int height, float expected)
    {
        var host = Open(HudPreviewScene.Name, width, height, scale);
        var hud = host.Engine.Objects.First(o => o.name == "HUD").GetComponent<Canvas>()!;
        // The rows fit window width / 1280 times the interface size, held between 0.62 and the
        // scale at which 1240 × 660 fills the window. At 1920 × 1080 and 1.5 that is 2.25, cut to
        // min(1920 / 1240, 1080 / 660) = 1.548. At 800 × 600 and 0.75 it is 0.469, raised to 0.62.
        Assert.Equal(expected, hud.ScaleFor(width, height, scale), 0.001f);
    }
}
