/*
 * Drives the run's panels, the main menu and the settings with simulated keys, clicks, gamepad
 * presses and focus changes, then checks what is shown, stored and played. Reach builds a fresh
 * host standing at one panel and the theories act on it, so a new panel needs both an enum value
 * and a branch there. Raw key, pad and pointer events are followed by at least one frame before
 * their effect is checked. Pause and death are static fields (GameControll.pause,
 * Controller.iDie), which is why the class sits in the RunState collection: xUnit does not run
 * classes of one collection in parallel.
 */
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Menu;

/// <summary>The settings panel and the desktop conventions, through the real menu and run HUD.</summary>
[Collection("RunState")]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// One frame at 60 Hz, so RunFrames(30, Dt) below is half a second and RunFrames(60, Dt) a full
    /// one.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// ComponentsOf fills the list and the first entry is taken, so a host without a SettingsMenu
    /// fails here on the index instead of handing back null.
    /// </summary>
    static SettingsMenu Settings(GameHost host)
    {
        var list = new List<SettingsMenu>();
        host.Engine.ComponentsOf(list);
        return list[0];
    }

    /// <summary>
    /// The path is relative to root. A wrong path fails here with a null reference, while an object
    /// without a UiButton comes back as null, since the last `!` only quiets the compiler.
    /// </summary>
    static UiButton In(GameObject root, string path) => root.transform.FindPath(path)!.gameObject.GetComponent<UiButton>()!;

    /// <summary>
    /// Climbs to the root and joins the names with slashes, which gives a button a name that is
    /// still valid in another instance of the menu. Siblings with equal names would share a path,
    /// and a search by path then finds the first of them.
    /// </summary>
    static string PathOf(GameObject o) => o.transform.Parent == null ? o.name : PathOf(o.transform.Parent.gameObject) + "/" + o.name;

    static GameObject Hud(TestRun run) => run.Engine.Objects.First(o => o.name == "HUD");

    /// <summary>
    /// The gift state is set before Open, and two frames run afterwards, so callers start from a
    /// menu that has already been updated.
    /// </summary>
    static MenuFixture OpenMenu()
    {
        var m = new MenuFixture().GiftTakenToday().Open();
        m.Host.RunFrames(2, Dt);
        return m;
    }

    // ---- Escape and Alt+Enter on every panel ----

    public enum Panel { Playing, Paused, SettingsOverPause, GameOver, SaveMe, Menu, SettingsOverMenu }

    /// <summary>Brings a run or the menu to a panel; returns the host and a check of what a key did there.</summary>
    static (GameHost Host, TestRun? Run, MenuFixture? Menu) Reach(Panel panel)
    {
        // Just one of Run and Menu is filled in: the menu panels return no run, and the run panels
        // no menu. Callers that use Menu must therefore know which kind of panel they asked for.
        if (panel is Panel.Menu or Panel.SettingsOverMenu)
        {
            var m = OpenMenu();
            if (panel == Panel.SettingsOverMenu) m.Click("SettingsButton");
            return (m.Host, null, m);
        }
        // Two lamps are stored only for SaveMe. Dying with them brings the SaveLifePanel, while
        // the GameOver case stores none and ends on the GameOverPanel; both outcomes are asserted
        // below.
        var run = new TestRun(seed: p => { if (panel == Panel.SaveMe) ProtectedPrefs.SetInt(SaveKeys.mLamp, 2); });
        run.Host.RunFrames(3, Dt);
        switch (panel)
        {
            // Both cases pause first, because the settings are opened from a button on the pause
            // panel. Playing has no case and leaves the switch with the run simply going on.
            case Panel.Paused:
            case Panel.SettingsOverPause:
                run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
                if (panel == Panel.SettingsOverPause) run.Host.Click(run.Button("PausePanel/SettingsButton"));
                break;
            case Panel.GameOver:
                // Death is forced through the static flag instead of a collision. The panel is
                // given 0.7 s, about 42 frames, to come up, and the assert makes a failed setup
                // show here and not as a puzzling result in the test itself.
                Controller.iDie = true;
                run.Host.RunFor(0.7f, Dt);
                Assert.True(run.Host.Find("GameOverPanel") != null);
                break;
            case Panel.SaveMe:
                Controller.iDie = true;
                run.Host.RunFrames(3, Dt);
                Assert.True(run.Host.Find("SaveLifePanel") != null);
                break;
        }
        return (run.Host, run, null);
    }

    /// <summary>
    /// A panel counts as shown when host.Find returns it, so passing false asserts that Find gives
    /// null for that name.
    /// </summary>
    static void Shown(GameHost host, string name, bool shown) => Assert.Equal(shown, host.Find(name) != null);

    /// <summary>
    /// The result text is both the switch key and part of the check: a text starting with "full
    /// screen" also demands that the mode flipped. "full screen, paused" thus needs the flip plus
    /// all that "paused" needs. Escape in the settings returns to the pause panel during a run, but
    /// from the main menu it closes them and shows the quit panel in the same press.
    /// </summary>
    [Theory]
    [InlineData(Panel.Playing, "Escape", "paused")]
    [InlineData(Panel.Paused, "Escape", "playing")]
    [InlineData(Panel.SettingsOverPause, "Escape", "paused")]
    [InlineData(Panel.GameOver, "Escape", "menu")]
    [InlineData(Panel.SaveMe, "Escape", "offer stands")]
    [InlineData(Panel.Menu, "Escape", "quit panel")]
    [InlineData(Panel.SettingsOverMenu, "Escape", "quit panel")]
    [InlineData(Panel.Playing, "Alt+Enter", "full screen, playing")]
    [InlineData(Panel.Paused, "Alt+Enter", "full screen, paused")]
    [InlineData(Panel.GameOver, "Alt+Enter", "full screen, game over stands")]
    [InlineData(Panel.SaveMe, "Alt+Enter", "full screen, offer stands")]
    [InlineData(Panel.Menu, "Alt+Enter", "full screen, menu stands")]
    [InlineData(Panel.SettingsOverMenu, "Alt+Enter", "full screen, settings stand")]
    [InlineData(Panel.Menu, "F11", "full screen, menu stands")]
    public void Escape_goes_back_a_step_and_Alt_Enter_only_toggles_full_screen(Panel panel, string key, string result)
    {
        var (host, run, menu) = Reach(panel);
        // Kept so that the check is for a change of mode, whatever mode the host starts in.
        bool fullBefore = host.Engine.Application.FullScreen;
        // Read before the key press, so that an offer left standing can be shown to have cost no
        // lamp.
        int lamps = ProtectedPrefs.GetInt(SaveKeys.mLamp);
        if (key == "Escape") host.TapKey(Key.Escape);
        else if (key == "F11") host.TapKey(Key.F11);
        else
        {
            // Alt stays down through the tap and the two frames after it, so that Enter is seen
            // together with its modifier. The release further down is sent in the Escape and F11
            // rows too, where Alt was never pressed.
            host.KeyDown(Key.LeftAlt);
            host.TapKey(Key.Enter);
        }
        host.RunFrames(2, Dt);
        host.KeyUp(Key.LeftAlt);
        host.RunFrames(2, Dt);

        Assert.Equal(result.StartsWith("full screen", StringComparison.Ordinal), host.Engine.Application.FullScreen != fullBefore);
        switch (result)
        {
            case "paused":
            case "full screen, paused":
                Assert.True(GameControll.pause);
                Shown(host, "PausePanel", true);
                Shown(host, "SettingsCanvas", false);
                break;
            case "playing":
            case "full screen, playing":
                Assert.False(GameControll.pause);
                Shown(host, "PausePanel", false);
                Shown(host, "PauseButton", true);
                break;
            case "menu":
                Assert.Equal("menu", host.CurrentScene);
                break;
            case "offer stands":
            case "full screen, offer stands":
                Shown(host, "SaveLifePanel", true);
                Assert.Equal(lamps, ProtectedPrefs.GetInt(SaveKeys.mLamp));
                // The runner must still be dead: the key neither took the offer nor revived him.
                Assert.True(Controller.iDie);
                break;
            case "full screen, game over stands":
                Assert.Equal("main", host.CurrentScene);
                Shown(host, "GameOverPanel", true);
                break;
            case "quit panel":
                Shown(host, "quitPanel", true);
                Shown(host, "SettingsCanvas", false);
                break;
            case "full screen, menu stands":
                // Enter on its own presses Play in the menu, so MainLoaded staying false shows
                // that Alt+Enter was not also taken as a plain Enter.
                Assert.False(menu!.MainLoaded);
                Shown(host, "quitPanel", false);
                break;
            case "full screen, settings stand":
                Assert.False(menu!.MainLoaded);
                Shown(host, "SettingsCanvas", true);
                break;
            default:
                // A row whose text matches no case fails here, where it would otherwise pass with
                // its panel unchecked.
                throw new InvalidOperationException(result);
        }
        _ = run;
    }

    // ---- a click a few milliseconds long ----

    public static TheoryData<string> MenuButtons()
    {
        // Opens a menu just to list its buttons, so a button added to the menu gets a row of its
        // own without an edit here. Paths are handed out instead of buttons, because each test
        // opens its own menu and a button of this one would not exist there.
        var names = new TheoryData<string>();
        var m = OpenMenu();
        foreach (var b in m.Host.Engine.Ui.FocusableButtons()) names.Add(PathOf(b.gameObject));
        return names;
    }

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void A_five_millisecond_click_presses_each_button_of_the_menu(string path)
    {
        var m = OpenMenu();
        var b = m.Host.Engine.Objects.First(o => PathOf(o) == path).GetComponent<UiButton>()!;
        FiveMsClick(m.Host, b);
        // ClickedThisFrame speaks of the latest frame only, so it is read straight after the
        // single frame that FiveMsClick runs.
        Assert.Same(b, m.Host.Engine.Ui.ClickedThisFrame);
    }

    [Theory]
    [InlineData(Panel.Paused)]
    [InlineData(Panel.SettingsOverPause)]
    [InlineData(Panel.GameOver)]
    [InlineData(Panel.SaveMe)]
    [InlineData(Panel.SettingsOverMenu)]
    public void A_five_millisecond_click_presses_each_button_of_a_panel(Panel panel)
    {
        // This first host serves only to count the buttons. Each click then gets a new host, since
        // a click may close or change the panel; three buttons mean four calls of Reach. Picking
        // by index relies on FocusableButtons giving the same order in each fresh host.
        int count = Reach(panel).Host.Engine.Ui.FocusableButtons().Count;
        // With no buttons the loop would not run and the test would pass without having clicked
        // anything.
        Assert.True(count > 0);
        for (int i = 0; i < count; i++)
        {
            var (host, _, _) = Reach(panel);
            var b = host.Engine.Ui.FocusableButtons()[i];
            FiveMsClick(host, b);
            Assert.Same(b, host.Engine.Ui.ClickedThisFrame);
        }
    }

    /// <summary>A press and its release both between two frames, 5 ms apart: the window reports them together.</summary>
    static void FiveMsClick(GameHost host, UiButton b)
    {
        // No frame runs between reaching the panel and reading the rectangle, so the layout is
        // brought up to date by hand; otherwise the centre could come from an older layout.
        host.Engine.Ui.Layout(host.Engine.Input.ScreenWidth, host.Engine.Input.ScreenHeight);
        var c = b.GetComponent<Widget>()!.ScreenRect.Center;
        host.PointerDown(c.X, c.Y);
        host.PointerUp(c.X, c.Y);
        host.RunFrame(0.005f);
    }

    // ---- walking the buttons ----

    [Theory]
    [InlineData(Panel.Menu, "Tab")]
    [InlineData(Panel.Menu, "Down")]
    [InlineData(Panel.Menu, "D-pad")]
    [InlineData(Panel.Paused, "Tab")]
    [InlineData(Panel.Paused, "D-pad")]
    [InlineData(Panel.SettingsOverPause, "Tab")]
    [InlineData(Panel.GameOver, "Tab")]
    [InlineData(Panel.SaveMe, "Tab")]
    [InlineData(Panel.SettingsOverMenu, "Tab")]
    [InlineData(Panel.SettingsOverMenu, "Shift+Tab")]
    public void Focus_walks_every_button_of_a_panel_and_wraps(Panel panel, string how)
    {
        var (host, _, _) = Reach(panel);
        var ui = host.Engine.Ui;
        // Copied before the walk, so the expected order is the one the panel had at the start.
        var buttons = ui.FocusableButtons().ToList();
        Assert.False(ui.FocusVisible);
        void Step()
        {
            switch (how)
            {
                case "Tab": host.TapKey(Key.Tab); break;
                case "Down": host.TapKey(Key.Down); break;
                case "D-pad": host.TapPad(PadButton.DpadDown); break;
                default:
                    // This branch is Shift+Tab. Shift must be held while the frame handles Tab, so
                    // it is released only after the frame, and that release goes out harmlessly
                    // for the other ways too.
                    host.KeyDown(Key.LeftShift);
                    host.TapKey(Key.Tab);
                    break;
            }
            host.RunFrame(Dt);
            host.KeyUp(Key.LeftShift);
        }
        var seen = new List<UiButton>();
        // Takes one step more than there are buttons. With four buttons, seen[0] to seen[3] must
        // match the expected order and seen[4] must be seen[0] again.
        for (int i = 0; i < buttons.Count + 1; i++)
        {
            Step();
            Assert.True(ui.FocusVisible);
            seen.Add(ui.Focused!);
        }
        // The walk must begin at the first button, or at the last one when it goes backwards,
        // because the order is compared from the first step on.
        var order = how == "Shift+Tab" ? Enumerable.Reverse(buttons).ToList() : buttons;
        Assert.Equal(order, seen.Take(buttons.Count));
        // One more step wraps to where the walk began.
        Assert.Same(seen[0], seen[^1]);
        // A press of the mouse hides the ring (once the drags the arrow keys played are done).
        host.RunFrames(30, Dt);
        // Half a second without input has passed and the ring is still there, so what hides it
        // below is the press and not the time.
        Assert.True(ui.FocusVisible);
        host.PointerDown(5, 5);
        host.RunFrame(Dt);
        host.PointerUp(5, 5);
        host.RunFrame(Dt);
        Assert.False(ui.FocusVisible);
    }

    [Fact]
    public void Enter_and_the_gamepads_A_press_the_focused_button_and_nothing_else()
    {
        var m = OpenMenu();
        var ui = m.Host.Engine.Ui;
        var settings = m.Button("SettingsButton");
        // Steps until the button has focus instead of a fixed number of times, so the order of the
        // menu may change. The loop ends only if the walk reaches the button.
        while (ui.Focused != settings)
        {
            m.Host.TapKey(Key.Tab);
            m.Host.RunFrame(Dt);
        }
        m.Host.TapKey(Key.Enter);
        m.Host.RunFrames(2, Dt);
        // The settings opened; Play (Enter's own button) was not pressed.
        Assert.False(m.MainLoaded);
        Assert.True(Settings(m.Host).IsOpen);
        // The walk goes on in the settings, and A presses there.
        m.Host.TapPad(PadButton.DpadDown);
        m.Host.RunFrame(Dt);
        var focused = ui.Focused!;
        // The focus has to lie among the buttons that can be focused now, which shows that the
        // walk moved into the settings.
        Assert.Contains(focused, ui.FocusableButtons());
        // Only the end of the path is compared, so the test does not depend on where the panel
        // hangs in the scene.
        while (PathOf(ui.Focused!.gameObject).EndsWith("General/CuesRow/Switch", StringComparison.Ordinal) == false)
        {
            m.Host.TapPad(PadButton.DpadDown);
            m.Host.RunFrame(Dt);
        }
        m.Host.TapPad(PadButton.A);
        m.Host.RunFrame(Dt);
        Assert.True(m.Host.Engine.Options.ObstacleCues);
    }

    // ---- the settings' values ----

    [Fact]
    public void Switches_and_sliders_change_the_settings_at_once_and_a_focused_slider_steps_with_Left_and_Right()
    {
        var m = OpenMenu();
        m.Click("SettingsButton");
        var s = Settings(m.Host);
        var o = m.Host.Engine.Options;
        // One click flips each switch. The two that end on and the one that ends off show their
        // starting values: countdown and reduced motion off, pause on focus loss on.
        m.Click(In(s.panel!, "Dim/Box/General/CountdownRow/Switch"));
        m.Click(In(s.panel!, "Dim/Box/General/ReducedMotionRow/Switch"));
        m.Click(In(s.panel!, "Dim/Box/General/FocusPauseRow/Switch"));
        Assert.True(o.ResumeCountdown);
        Assert.True(o.ReducedMotion);
        Assert.False(o.PauseOnFocusLoss);
        Assert.Equal("On", s.countdownText!.text);
        Assert.Equal("Off", s.focusPauseText!.text);

        // Drag the music slider to its quarter.
        var bar = s.music!.GetComponent<Widget>()!.ScreenRect;
        // The press alone already sets the value from its place on the bar: on a bar from x = 100
        // with width 200, x = 280 gives 0.9. The later move to a quarter, x = 150, gives 0.25
        // while the button is still held.
        m.Host.PointerDown(bar.X + bar.Width * 0.9f, bar.Center.Y);
        m.Host.RunFrame(Dt);
        Assert.Equal(0.9f, o.MusicVolume, 0.001f);
        // Holding is true from the press until the release, so it spans the whole drag and not
        // just the frame of the press.
        Assert.True(o.Holding);
        m.Host.PointerMove(bar.X + bar.Width * 0.25f, bar.Center.Y);
        m.Host.RunFrame(Dt);
        Assert.Equal(0.25f, o.MusicVolume, 0.001f);
        Assert.Equal("25 %", s.musicText!.text);
        m.Host.PointerUp();
        m.Host.RunFrame(Dt);
        Assert.False(o.Holding);

        // The interface size, walked to by keys and stepped with Right.
        while (m.Host.Engine.Ui.Focused != s.scale!.GetComponent<UiButton>())
        {
            m.Host.TapKey(Key.Tab);
            m.Host.RunFrame(Dt);
        }
        // On a focused slider Right changes the value and must leave the focus where it is, which
        // the next assert checks. The slider's own position (0.4) and the resulting interface
        // scale (1.05) are different numbers and are checked apart.
        m.Host.TapKey(Key.Right);
        m.Host.RunFrame(Dt);
        Assert.Same(s.scale.GetComponent<UiButton>(), m.Host.Engine.Ui.Focused);
        Assert.Equal(0.4f, s.scale.value, 0.001f);
        Assert.Equal(1.05f, o.InterfaceScale, 0.001f);
        // The next frame is laid out at the new size.
        m.Host.RunFrame(Dt);
        Assert.Equal(1.05f, m.Host.Engine.Ui.InterfaceScale, 0.001f);
        Assert.Equal("105 %", s.scaleText!.text);
    }

    /// <summary>
    /// Only the first row changes a binding: J replaces Up in slot 0, and W and Space keep their
    /// places. The other three are refused for different reasons (taken by another action, Escape
    /// as cancel, Tab reserved) and leave Up, W, Space.
    /// </summary>
    [Theory]
    // slot clicked, key pressed, result shown, Jump's keys afterwards
    [InlineData(0, Key.J, "Jump: J.", new[] { Key.J, Key.W, Key.Space })]
    [InlineData(1, Key.A, "A is taken by Change lane left.", new[] { Key.Up, Key.W, Key.Space })]
    [InlineData(2, Key.Escape, "Nothing changed.", new[] { Key.Up, Key.W, Key.Space })]
    [InlineData(2, Key.Tab, "Tab keeps its own meaning and cannot be bound.", new[] { Key.Up, Key.W, Key.Space })]
    public void The_controls_page_rebinds_with_a_press_of_the_new_key(int slot, Key key, string status, Key[] after)
    {
        var m = OpenMenu();
        m.Click("SettingsButton");
        var s = Settings(m.Host);
        m.Click(In(s.panel!, "Dim/Box/General/ControlsButton"));
        // The buttons count from 1 and the slots from 0, so slot 2 is the button Key3.
        m.Click(In(s.panel!, $"Dim/Box/Controls/JumpRow/Key{slot + 1}"));
        Assert.Equal("press a key", s.keyTexts[(int)GameAction.Jump, slot]!.text);
        m.Host.TapKey(key);
        m.Host.RunFrames(2, Dt);
        Assert.Equal(status, s.status!.text);
        Assert.Equal(after, m.Host.Engine.Options.Bindings.KeysOf(GameAction.Jump));
        // The key went to the rebind alone: the menu's back key did not open the quit panel, Tab walked nothing.
        Shown(m.Host, "quitPanel", false);
        Assert.True(s.IsOpen);

        // In the first row this undoes J. In the other rows nothing was changed, so it only shows
        // that a reset keeps the defaults.
        m.Click(In(s.panel!, "Dim/Box/Controls/ResetButton"));
        Assert.True(m.Host.Engine.Options.Bindings.AreDefaults);
    }

    // ---- focus loss ----

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_run_pauses_when_the_window_loses_focus_if_the_player_keeps_that_on(bool option, bool pauses)
    {
        var run = new TestRun();
        // Set before the first frame and the loss of focus, so the run sees the choice when the
        // focus goes.
        run.Engine.Options.PauseOnFocusLoss = option;
        run.Host.RunFrames(3, Dt);
        run.Host.SetFocus(false);
        run.Host.RunFrames(3, Dt);
        Assert.Equal(pauses, GameControll.pause);
        Shown(run.Host, "PausePanel", pauses);
        // Coming back leaves the pause panel up for the player to continue.
        run.Host.SetFocus(true);
        run.Host.RunFrames(3, Dt);
        // The expected value is the same as before the focus came back: regaining it neither
        // resumes a paused run nor pauses a running one.
        Assert.Equal(pauses, GameControll.pause);
        // No interstitial is counted for a pause the player did not ask for.
        Assert.Equal(SaveKeys.PacingStart, run.Prefs.HasKey(SaveKeys.interpauseshowcount) ? run.Prefs.GetInt(SaveKeys.interpauseshowcount) : SaveKeys.PacingStart);
    }

    [Fact]
    public void Losing_focus_changes_nothing_in_the_menu_nor_on_a_dead_runner()
    {
        var m = OpenMenu();
        m.Host.SetFocus(false);
        m.Host.RunFrames(5, Dt);
        Assert.Equal("menu", m.Host.CurrentScene);
        Shown(m.Host, "mainPanel", true);
        Shown(m.Host, "quitPanel", false);
        Assert.False(GameControll.pause);

        var run = new TestRun();
        run.Host.RunFrames(3, Dt);
        // The runner dies two frames before the focus goes, and the option is left as it starts,
        // so it is the death that keeps the run from pausing.
        Controller.iDie = true;
        run.Host.RunFrames(2, Dt);
        run.Host.SetFocus(false);
        run.Host.RunFrames(3, Dt);
        Assert.False(GameControll.pause);
    }

    // ---- the resume countdown ----

    [Fact]
    public void With_the_countdown_on_Continue_counts_three_two_one_before_the_run_goes_on()
    {
        var run = new TestRun();
        run.Engine.Options.ResumeCountdown = true;
        run.Host.RunFrames(3, Dt);
        run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        run.Host.Click(run.Button("PausePanel/ContinueButton"));
        // Fetched through the HUD's transform and kept, because the same object is watched while
        // it appears, changes and goes inactive again.
        var number = Hud(run).transform.Find("Countdown")!.gameObject;
        var seen = new List<string>();
        // Ends as soon as the pause is lifted. The limit of 240 frames, four seconds, lets a
        // countdown that never finishes fail at the asserts instead of hanging.
        for (int i = 0; i < 60 * 4 && GameControll.pause; i++)
        {
            // The same number stands for many frames, so a text is added only when it differs from
            // the last one: sixty frames of "3" give one entry. The count is tested first because
            // seen[^1] would fail on an empty list.
            if (number.activeSelf && (seen.Count == 0 || seen[^1] != number.GetComponent<UiText>()!.text)) seen.Add(number.GetComponent<UiText>()!.text);
            run.Host.RunFrame(Dt);
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.False(GameControll.pause);
        Assert.False(number.activeSelf);
        Shown(run.Host, "PauseButton", true);
    }

    [Fact]
    public void Without_the_countdown_Continue_goes_on_at_once()
    {
        var run = new TestRun();
        run.Host.RunFrames(3, Dt);
        run.Host.Click(run.Button("MainMenuPanel/PauseButton"));
        run.Host.Click(run.Button("PausePanel/ContinueButton"));
        // The test runs no frames of its own between the click and this check, so a countdown
        // would still be holding the pause here.
        Assert.False(GameControll.pause);
    }

    // ---- volumes ----

    [Fact]
    public void The_music_and_effects_levels_reach_the_audio_output()
    {
        var run = new TestRun();
        run.Host.RunFrames(30, Dt);
        float full = run.Audio.Frames[^1].Music;
        // Without this, a silent output would satisfy the comparison below, as half of zero is
        // zero.
        Assert.True(full > 0f);
        run.Engine.Options.MusicVolume = 0.5f;
        // The level is read a full second after the change, so the test does not demand that the
        // output follows within one frame.
        run.Host.RunFrames(60, Dt);
        Assert.Equal(full * 0.5f, run.Audio.Frames[^1].Music, 0.001f);
        run.Engine.Options.MusicVolume = 0f;
        run.Host.RunFrames(60, Dt);
        Assert.Equal(0f, run.Audio.Frames[^1].Music, 0.001f);

        run.Host.RunFrame(TestRun.Step);
        run.Take("Coin");
        // Taking the coin makes its sound the latest play, so the last entry is read at once,
        // before another sound can follow it. The second coin is compared with this measured
        // volume and not with a fixed number.
        float coinFull = run.Audio.Plays[^1].Volume;
        run.Engine.Options.EffectsVolume = 0.25f;
        run.Host.RunFrame(TestRun.Step);
        run.Take("Coin");
        Assert.Equal(coinFull * 0.25f, run.Audio.Plays[^1].Volume, 0.001f);
    }
}
