/*
 * Builds a two-page settings panel and wires it to a SettingsMenu component, which holds the state
 * and handles the callbacks. Build makes the component first, because the page builders store
 * sliders and value texts in its fields and bind controls to its methods. Both pages fill the same
 * box and overlap; their buttons call ShowPage to switch between them. Row, Slider and Switch are
 * the shared building blocks, and GearButton separately makes a button with an icon painted in
 * code.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.Sdf;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// Builds the settings panel on a canvas of its own over everything else (the menu, or a paused run's HUD):
/// a general page of sliders and switches and a controls page of key buttons, each a row of a label on the
/// left and its control on the right. The panel needs 940 × 660 reference pixels, so a larger interface
/// size grows it only as far as it still fits the window.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "SettingsMenu";

    static readonly Color PanelFill = new(0.16f, 0.07f, 0.1f, 0.95f);
    static readonly Color RowFill = new(0.3f, 0.13f, 0.14f, 0.55f);
    static readonly Color Dim = new(0.05f, 0.02f, 0.03f, 0.6f);
    static readonly Color GoldText = new(1f, 0.84f, 0.32f);
    static readonly Color SoftText = new(1f, 0.93f, 0.82f);
    static readonly Color Calm = new(0.2f, 0.48f, 0.55f);
    static readonly Color Warm = new(0.9f, 0.45f, 0.12f);
    static readonly Color Deep = new(0.52f, 0.16f, 0.2f);

    static readonly Vector2 BoxSize = new(900f, 640f);
    /// <summary>
    /// Offsets count down from the top of the page, hence the negative start. The general page's
    /// last row, index 7, starts at 100 + 7 * 52 = 464 and ends at 510. The status line begins 640
    /// - 92 - 34 = 514 from the top, so another row would run into it.
    /// </summary>
    const float RowHeight = 52f, RowTop = -100f;

    public static SettingsMenu Build(Engine engine, Action? onClosed)
    {
        var root = engine.CreateObject(Name);
        // The component sits on the root, not on the canvas object, so deactivating the canvas
        // leaves the menu's own object active.
        var menu = root.AddComponent<SettingsMenu>();
        menu.onClosed = onClosed;

        var canvasObject = new GameObject("SettingsCanvas", root);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortOrder = 40;
        canvas.modal = true;
        // Derived from BoxSize, so resizing the box keeps a spare 40 units across and 20 down.
        canvas.minimumArea = new Vector2(BoxSize.X + 40f, BoxSize.Y + 20f);
        var dim = Fill(canvasObject, "Dim");
        Image(dim, null, Dim);
        var box = Node(dim, "Box", Centre, Vector2.Zero, BoxSize);
        Image(box, null, PanelFill, 28f);
        box.AddComponent<FocusScope>();
        menu.panel = canvasObject;

        menu.general = Fill(box, "General");
        BuildGeneral(menu, menu.general);
        menu.controls = Fill(box, "Controls");
        BuildControls(menu, menu.controls);
        // Parented to the box rather than to a page, so one status line serves both pages.
        menu.status = Label(box, "Status", "", 26f, Bottom, new Vector2(0f, 92f), new Vector2(840f, 34f), SoftText);
        // The panel starts hidden; the caller gets the menu back with its canvas inactive.
        canvasObject.SetActive(false);
        return menu;
    }

    /// <summary>A row with its label on the left: narrower beside a slider, wider beside a switch.</summary>
    static GameObject Row(GameObject page, int index, string name, string caption, bool slider = false)
    {
        var row = Node(page, name, Top, new Vector2(0f, RowTop - index * RowHeight), new Vector2(840f, RowHeight - 6f));
        Image(row, null, RowFill, 12f).raycastTarget = false;
        // The widths follow from the 840-unit row. A slider takes 250 plus the 120 kept for its
        // value, leaving 470, and the label ends at 18 + 440 = 458. A switch leaves 840 - 12 - 140
        // = 688, and the label ends at 658.
        Label(row, "Label", caption, 28f, Left, new Vector2(18f, 0f), new Vector2(slider ? 440f : 640f, 40f), Color.White, TextAlign.Left);
        return row;
    }

    static void BuildGeneral(SettingsMenu m, GameObject page)
    {
        Label(page, "Title", "Settings", 52f, Top, new Vector2(0f, -20f), new Vector2(600f, 64f), GoldText);
        (m.music, m.musicText) = Slider(Row(page, 0, "MusicRow", "Music volume", slider: true), m.MusicChanged, m.SliderReleased, 0.05f);
        (m.effects, m.effectsText) = Slider(Row(page, 1, "EffectsRow", "Effects volume", slider: true), m.EffectsChanged, m.SliderReleased, 0.05f);
        // 75 % to 150 % in steps of 5 %.
        (m.scale, m.scaleText) = Slider(Row(page, 2, "ScaleRow", "Interface size", slider: true), m.ScaleChanged, m.SliderReleased, 1f / 15f);
        m.fullScreenText = Switch(Row(page, 3, "FullScreenRow", "Full screen"), m.ToggleFullScreen);
        m.focusPauseText = Switch(Row(page, 4, "FocusPauseRow", "Pause when the window loses focus"), m.ToggleFocusPause);
        m.reducedMotionText = Switch(Row(page, 5, "ReducedMotionRow", "Reduced motion"), m.ToggleReducedMotion);
        m.cuesText = Switch(Row(page, 6, "CuesRow", "Obstacle cues"), m.ToggleCues);
        m.countdownText = Switch(Row(page, 7, "CountdownRow", "Resume countdown (3, 2, 1)"), m.ToggleCountdown);
        var size = new Vector2(240f, 64f);
        Button(page, "ControlsButton", "Controls", Bottom, new Vector2(-130f, 22f), size, () => m.ShowPage(controlsPage: true), Calm, fontSize: 32f);
        Button(page, "BackButton", "Back", Bottom, new Vector2(130f, 22f), size, m.Close, Warm, fontSize: 32f).backKey = true;
    }

    static void BuildControls(SettingsMenu m, GameObject page)
    {
        Label(page, "Title", "Controls", 52f, Top, new Vector2(0f, -20f), new Vector2(600f, 64f), GoldText);
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            // Key rows are spaced 60 apart and stand 52 high. Seven fit: the seventh ends at 100 +
            // 6 * 60 + 52 = 512, just above the status line at 514.
            var row = Node(page, action + "Row", Top, new Vector2(0f, RowTop - i * (RowHeight + 8f)), new Vector2(840f, RowHeight));
            Image(row, null, RowFill, 12f).raycastTarget = false;
            Label(row, "Label", SettingsMenu.ActionName(action), 28f, Left, new Vector2(18f, 0f), new Vector2(330f, 40f), Color.White, TextAlign.Left);
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                // The loop variable is shared by all the lambdas made in this loop, so each button
                // needs its own copy; otherwise a click would pass the final value,
                // KeyBindings.Slots.
                int slot = s;
                // Slots are laid out from the right edge, the last at -12 and each earlier one 160
                // further left, which leaves 10 between buttons 150 wide.
                var b = Button(row, "Key" + (s + 1), "", new Vector2(1f, 0.5f), new Vector2(-12f - (KeyBindings.Slots - 1 - s) * 160f, 0f),
                    new Vector2(150f, 44f), () => m.BeginRebind(action, slot), Calm, fontSize: 26f);
                // Indexed by position in KeyBindings.Actions, then by slot, so keyTexts must be at
                // least that large. Captions are created empty and reached through the button's
                // "Caption" child.
                m.keyTexts[i, s] = b.transform.Find("Caption")!.gameObject.GetComponent<UiText>();
            }
        }
        var size = new Vector2(300f, 64f);
        Button(page, "ResetButton", "Reset to defaults", Bottom, new Vector2(-160f, 22f), size, m.ResetKeys, Deep, fontSize: 30f);
        Button(page, "BackButton", "Back", Bottom, new Vector2(160f, 22f), size, () => m.ShowPage(controlsPage: false), Warm, fontSize: 32f).backKey = true;
    }

    /// <summary>A slider (a track with its fill and knob, on a button that takes the drag) and its value beside it.</summary>
    static (UiSlider, UiText) Slider(GameObject row, Action<float> changed, Action released, float step)
    {
        const float w = 250f, h = 40f;
        var area = Node(row, "Slider", new Vector2(1f, 0.5f), new Vector2(-120f, 0f), new Vector2(w, h));
        // Invisible, but it gives the button a 250 by 40 target, taller than the 14-unit track;
        // the visible parts opt out of raycasts.
        Image(area, null, new Color(0f, 0f, 0f, 0f));
        area.AddComponent<UiButton>();
        var slider = area.AddComponent<UiSlider>();
        var track = Node(area, "Track", Left, Vector2.Zero, new Vector2(w, 14f));
        Image(track, null, new Color(0f, 0f, 0f, 0.5f), 7f).raycastTarget = false;
        var fill = Image(Fill(track, "Fill"), null, GoldText, 7f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        // The centred pivot puts the knob's middle, not its left edge, on its position along the
        // track.
        var knob = Node(track, "Knob", Left, Vector2.Zero, new Vector2(30f, 30f), pivot: new Vector2(0.5f, 0.5f));
        Image(knob, null, SoftText, 15f).raycastTarget = false;
        slider.fill = fill;
        slider.knob = knob.GetComponent<Widget>();
        // A fraction of the full travel: 0.05 gives 20 steps, 1/15 gives 15.
        slider.step = step;
        slider.onChanged = changed;
        slider.onReleased = released;
        var text = Label(row, "Value", "100 %", 28f, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(96f, 40f), GoldText, TextAlign.Right);
        return (slider, text);
    }

    /// <summary>An On/Off switch; its caption is the value.</summary>
    static UiText Switch(GameObject row, Action toggle)
    {
        var b = Button(row, "Switch", "Off", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(140f, 42f), toggle, Calm, fontSize: 28f);
        return b.transform.Find("Caption")!.gameObject.GetComponent<UiText>()!;
    }

    /// <summary>The button that opens the settings: a gear on a round-cornered tile.</summary>
    public static UiButton GearButton(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color fill)
    {
        var o = Node(parent, name, anchor, offset, size);
        Image(o, null, fill, size.Y * 0.3f);
        Image(Node(o, "Icon", Centre, Vector2.Zero, size * 0.72f), Gear).raycastTarget = false;
        var b = o.AddComponent<UiButton>();
        b.onClick = onClick;
        return b;
    }

    /// <summary>
    /// Painted on first use and then kept, so all gear buttons share one texture.
    /// </summary>
    static readonly Lazy<Texture> gear = new(() =>
    {
        var p = new PicturePainter(128);
        var teeth = new List<Shape2D> { Circle(0.5f, 0.5f, 0.3f) };
        // Eight teeth at 45 degree turns, each centred 0.34 from the middle and reaching inside
        // the 0.3 disc, so the union leaves no gaps.
        for (int i = 0; i < 8; i++) teeth.Add(Box(0.5f, 0.84f, 0.075f, 0.1f, 0.02f).Turned(0.5f, 0.5f, i * 45f));
        var body = Union([.. teeth]).Minus(Circle(0.5f, 0.5f, 0.13f));
        // The grown dark shape must be painted first; the lighter body then covers all but a 0.025
        // rim, which also shows inside the hole.
        p.Fill(body.Grow(0.025f), new Color(0.2f, 0.1f, 0.05f, 0.8f));
        p.Fill(body, new Color(1f, 0.93f, 0.82f));
        return p.ToTexture("gear");
    });

    public static Texture Gear => gear.Value;
}
