using System.Globalization;
using System.Numerics;

namespace Runner.Platform;

/// <summary>A rectangle in pixels, y upwards from the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The root of a UI: widgets below it are laid out in reference pixels (1280 × 720 unless set)
/// and scaled as one to the window, so the layout keeps its proportions at any size.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int sortOrder;

    /// <summary>While shown, it takes every press and key: buttons of the canvases beneath get none.</summary>
    public bool modal;

    /// <summary>
    /// The reference area the layout needs to stay tidy; a larger interface scale is held back so that this much
    /// still fits in the window. Zero: the whole reference area.
    /// </summary>
    public Vector2 minimumArea;

    /// <summary>A smaller interface size stops at this scale (the game's smallest text, 26 reference pixels, then stands 16 pixels high).</summary>
    public float smallestScale = 0.62f;

    /// <summary>Reference pixels to screen pixels: the whole reference area fits in the window.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);

    /// <summary>
    /// The scale with the player's interface size applied: smaller down to any size, larger only as far as
    /// <see cref="minimumArea"/> still fits.
    /// </summary>
    public float ScaleFor(int screenWidth, int screenHeight, float interfaceScale)
    {
        float fit = ScaleFor(screenWidth, screenHeight);
        float scaled = fit * interfaceScale;
        // Smaller, but never so small that the smallest text no longer reads.
        if (interfaceScale <= 1f) return MathF.Max(scaled, MathF.Min(fit, smallestScale));
        float needW = minimumArea.X > 0 ? minimumArea.X : referenceWidth;
        float needH = minimumArea.Y > 0 ? minimumArea.Y : referenceHeight;
        float most = MathF.Min(screenWidth / needW, screenHeight / needH);
        return MathF.Max(fit, MathF.Min(scaled, most));
    }

    internal override void OnAttach(Engine engine) => engine.Ui.Canvases.Add(this);
    internal override void OnDetach(Engine engine) => engine.Ui.Canvases.Remove(this);
}

/// <summary>
/// Placement of a widget inside its parent widget (or the canvas): an anchor point in the parent
/// (0..1, y upwards), the widget's own pivot (0..1), an offset and a size in reference pixels.
/// With <see cref="stretch"/> the widget fills its parent less the margins.
/// </summary>
public sealed class Widget : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 100);
    public bool stretch;
    public float margin;

    /// <summary>Where the widget was laid out last frame, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>A new child object with a widget placed by an anchor in its parent; the pivot defaults to the anchor, so it hugs that corner or edge.</summary>
    public static GameObject Place(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        var w = o.AddComponent<Widget>();
        w.anchor = anchor;
        w.pivot = pivot ?? anchor;
        w.offset = offset;
        w.size = size;
        return o;
    }

    /// <summary>A new child object with a widget that fills its parent less the margin.</summary>
    public static GameObject Filling(GameObject parent, string name, float margin = 0f)
    {
        var o = new GameObject(name, parent);
        var w = o.AddComponent<Widget>();
        w.stretch = true;
        w.margin = margin;
        return o;
    }

    internal Rect Layout(in Rect parent, float scale)
    {
        if (stretch)
        {
            float m = margin * scale;
            return new Rect(parent.X + m, parent.Y + m, MathF.Max(0, parent.Width - 2 * m), MathF.Max(0, parent.Height - 2 * m));
        }
        float w = size.X * scale, h = size.Y * scale;
        float ax = parent.X + parent.Width * anchor.X + offset.X * scale;
        float ay = parent.Y + parent.Height * anchor.Y + offset.Y * scale;
        return new Rect(ax - w * pivot.X, ay - h * pivot.Y, w, h);
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture (or a plain coloured box) filling its widget, optionally only in part.</summary>
public sealed class UiImage : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Horizontal fills grow from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public bool fillReversed;

    public float cornerRadius;

    /// <summary>Whether the picture stops presses from reaching buttons drawn beneath it.</summary>
    public bool raycastTarget = true;

    float fill = 1f;

    /// <summary>How much of the picture shows, 0..1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Component
{
    // The text, or null while a number shown by SetNumber stands in digits and has not been asked for as a string.
    string? value = "";
    char[]? digits;
    int digitCount;

    public string text
    {
        get => value ??= new string(digits!, 0, digitCount);
        set
        {
            this.value = value ?? "";
            Changed();
        }
    }

    /// <summary>The letters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => value != null ? value.AsSpan() : digits.AsSpan(0, digitCount);

    public int Length => value?.Length ?? digitCount;

    /// <summary>
    /// Rises at every change of the text and never repeats, across all texts: a painter that keeps a text's letters
    /// knows by it when to read them again.
    /// </summary>
    public long Stamp { get; private set; } = NextStamp();

    static long stamps;
    static long NextStamp() => Interlocked.Increment(ref stamps);
    void Changed() => Stamp = NextStamp();

    /// <summary>
    /// Shows a whole number, at least <paramref name="minDigits"/> digits (zeros in front), between a prefix and a
    /// suffix, as <c>prefix + number.ToString("D" + minDigits) + suffix</c> would, without making a string: a counter
    /// that changes several times a second then makes no garbage.
    /// </summary>
    public void SetNumber(int number, int minDigits = 1, string suffix = "", string prefix = "")
    {
        MakeRoomForNumber(minDigits, suffix, prefix);
        Span<char> format = stackalloc char[3];
        format[0] = 'D';
        minDigits.TryFormat(format[1..], out int f, default, CultureInfo.InvariantCulture);
        prefix.CopyTo(digits);
        number.TryFormat(digits.AsSpan(prefix.Length), out int n, format[..(f + 1)], CultureInfo.InvariantCulture);
        n += prefix.Length;
        suffix.CopyTo(digits.AsSpan(n));
        digitCount = n + suffix.Length;
        value = null;
        Changed();
    }

    /// <summary>
    /// Shows the text held in a span, copied into the text's own room (grown to the longest shown), as setting
    /// <see cref="text"/> to it would, without making a string: a line put together from parts (the keys a player
    /// bound) then makes no garbage each time it is shown.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (digits == null || digits.Length < chars.Length) digits = new char[Math.Max(chars.Length, 2 * (digits?.Length ?? 0))];
        chars.CopyTo(digits);
        digitCount = chars.Length;
        value = null;
        Changed();
    }

    /// <summary>
    /// Makes the room <see cref="SetNumber"/> writes into for any number with this prefix and suffix, leaving the
    /// text as it is: a text first set in a frame that should make nothing can have its room made before.
    /// </summary>
    public void MakeRoomForNumber(int minDigits = 1, string suffix = "", string prefix = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(minDigits, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minDigits, 99);
        // The prefix, the sign, the digits of any int (ten at most, or more zeros in front) and the suffix.
        MakeRoom(prefix.Length + 1 + Math.Max(10, minDigits) + suffix.Length);
    }

    /// <summary>
    /// Makes room for <see cref="SetChars"/> (or <see cref="SetNumber"/>) to write a text of this length into, leaving
    /// the text as it is.
    /// </summary>
    public void MakeRoom(int length)
    {
        if (digits != null && digits.Length >= length) return;
        var made = new char[length];
        // Letters shown from the room now stay shown.
        if (value == null) digits.AsSpan(0, digitCount).CopyTo(made);
        digits = made;
    }

    /// <summary>Height of the letters in reference pixels.</summary>
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;

    /// <summary>Dark outline behind the letters, so they read on any background.</summary>
    public bool outline = true;
}

/// <summary>A press area that runs an operation of a behaviour when clicked (pressed and released on it).</summary>
public sealed class UiButton : Component
{
    public Action? onClick;
    public bool interactable = true;

    /// <summary>A key that clicks the button while it is shown.</summary>
    public Key hotkey = Key.None;

    /// <summary>An action whose keys click the button while it is shown (the player may rebind them); it stands in for <see cref="hotkey"/>.</summary>
    public GameAction? action;

    /// <summary>Escape (the back key, or a gamepad's B in a menu) clicks the button while it is the topmost one that says so.</summary>
    public bool backKey;

    /// <summary>The key a player presses for this button now: the first key of its action, else its own key.</summary>
    public Key ShownKey(KeyBindings bindings) => action is { } a ? bindings.FirstKeyOf(a) : hotkey;

    /// <summary>Whether keyboard and gamepad focus stops on this button.</summary>
    public bool focusable = true;

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool isPressed { get; internal set; }

    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }
}

/// <summary>
/// A slider on a button: dragging along the button sets its value, and with the focus on it Left and Right
/// (or the D-pad) step it. It shows its value through a fill picture and a knob.
/// </summary>
public sealed class UiSlider : Component
{
    float v;

    /// <summary>0..1.</summary>
    public float value
    {
        get => v;
        set => v = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }

    /// <summary>Values snap to multiples of this (0: no snapping); Left and Right move by one.</summary>
    public float step = 0.05f;

    public UiImage? fill;
    public Widget? knob;

    /// <summary>Called with the new value while it moves.</summary>
    public Action<float>? onChanged;

    /// <summary>Called when the drag ends (or after a step from a key).</summary>
    public Action? onReleased;

    internal bool dragging;

    /// <summary>A pointer is dragging the slider now.</summary>
    public bool IsDragging => dragging;

    internal void Set(float to)
    {
        if (step > 0f) to = MathF.Round(to / step) * step;
        to = Maths.Clamp01(to);
        if (MathF.Abs(to - v) < 1e-5f) return;
        value = to;
        onChanged?.Invoke(value);
    }

    /// <summary>Places the fill and the knob for the present value.</summary>
    public void Show()
    {
        if (fill != null) fill.fillAmount = v;
        if (knob != null && knob.gameObject.transform.Parent?.gameObject.GetComponent<Widget>() is { } track)
            knob.offset = new Vector2(v * track.size.X, knob.offset.Y);
    }
}

/// <summary>
/// A panel whose buttons the keyboard and gamepad walk (Tab, Shift+Tab, the arrows, the D-pad): the topmost shown
/// one holds the focus.
/// </summary>
public sealed class FocusScope : Component
{
}

/// <summary>A scroll bar: its handle's share of the track and its position.</summary>
public sealed class UiScrollbar : Component
{
    float handle = 0.2f;
    float pos;

    public Color trackColor = new(0, 0, 0, 0.3f);
    public Color handleColor = new(1, 1, 1, 0.8f);

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float size
    {
        get => handle;
        set => handle = Maths.Clamp01(value);
    }

    /// <summary>The handle's position along the track, 0 (top) .. 1 (bottom).</summary>
    public float value
    {
        get => pos;
        set => pos = Maths.Clamp01(value);
    }
}

/// <summary>One widget to draw this frame, in drawing order.</summary>
public readonly record struct UiDraw(GameObject Owner, Rect Rect, float Scale);

/// <summary>Lays out the canvases, answers presses on buttons and hands the host what to draw.</summary>
public sealed class UiSystem
{
    readonly Engine engine;
    // Room for the busiest screen's widgets, so a panel or hint first shown mid-run grows nothing.
    readonly List<UiDraw> draws = new(512);
    UiButton? pressed;

    // Draws below this index belong to canvases under a shown modal one: they take no input.
    int inputFrom;
    bool modalShown;

    /// <summary>Only a shown modal canvas takes input (the engine sets it while the game is held under an ad).</summary>
    internal bool ModalOnly;

    int InputFrom => ModalOnly && !modalShown ? draws.Count : inputFrom;

    internal UiSystem(Engine engine) => this.engine = engine;

    public readonly List<Canvas> Canvases = new();

    /// <summary>The player's interface size (the engine sets it from the options).</summary>
    public float InterfaceScale = 1f;

    /// <summary>The button the keyboard or gamepad would press; null until the player walks the buttons.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>The focus ring shows: the player is walking the buttons by keyboard or gamepad (a mouse press hides it).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// While set, the next key that goes down is handed to it (a rebind waiting for its key) and does nothing else:
    /// no button's key, no back key, no focus step.
    /// </summary>
    public Action<Key>? KeyCapture;

    /// <summary>The button clicked (by pointer or key) in this frame's input, or null: it is drawn pressed.</summary>
    public UiButton? ClickedThisFrame { get; private set; }

    /// <summary>This frame's widgets, back to front, laid out for the current screen size.</summary>
    public IReadOnlyList<UiDraw> Draws => draws;

    /// <summary>Lays every shown widget out for a screen size; the host calls it before drawing.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        draws.Clear();
        inputFrom = 0;
        modalShown = false;
        if (Canvases.Count > 1) Canvases.Sort(static (a, b) => a.sortOrder.CompareTo(b.sortOrder));
        foreach (var canvas in Canvases)
        {
            var o = canvas.gameObject;
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            if (canvas.modal) { inputFrom = draws.Count; modalShown = true; }
            float scale = canvas.ScaleFor(screenWidth, screenHeight, InterfaceScale);
            var screen = new Rect(0, 0, screenWidth, screenHeight);
            var children = o.transform.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, screen, scale);
        }
    }

    void Walk(GameObject o, in Rect parent, float scale)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        var rect = parent;
        var w = o.GetComponent<Widget>();
        if (w != null)
        {
            rect = w.Layout(parent, scale);
            w.ScreenRect = rect;
        }
        draws.Add(new UiDraw(o, rect, scale));
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, rect, scale);
    }

    /// <summary>The topmost clickable button under a screen point (y upwards), or null.</summary>
    public UiButton? HitTest(Vector2 point)
    {
        for (int i = draws.Count - 1; i >= InputFrom; i--)
        {
            var d = draws[i];
            if (!d.Rect.Contains(point) || d.Owner.IsDestroyed || !d.Owner.activeInHierarchy) continue;
            var b = d.Owner.GetComponent<UiButton>();
            if (b != null) { if (b.interactable) return b; continue; }
            // A picture stops the press: a panel over the HUD keeps its clicks from the buttons beneath.
            // A picture on a button (its icon) presses that button.
            if (d.Owner.GetComponent<UiImage>() is { raycastTarget: true })
                return ButtonAbove(d.Owner);
        }
        return null;
    }

    static UiButton? ButtonAbove(GameObject o)
    {
        for (var t = o.transform.Parent; t != null; t = t.Parent)
            if (t.gameObject.GetComponent<UiButton>() is { } b) return b.interactable ? b : null;
        return null;
    }

    /// <summary>Takes a press that lands on a button, so the game does not see it as a swipe.</summary>
    internal bool CapturePress(Vector2 point)
    {
        Layout(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        pressed = HitTest(point);
        if (pressed != null) pressed.isPressed = true;
        return pressed != null;
    }

    void Fire(UiButton b)
    {
        if (b.interactable) ClickedThisFrame = b;
        b.Click();
    }

    /// <summary>Runs clicks: a release on the button that took the press, or a button's key.</summary>
    internal void AfterInput(InputState input)
    {
        ClickedThisFrame = null;
        Layout(input.ScreenWidth, input.ScreenHeight);
        // A real press of the mouse or a finger hides the ring; the drag a key plays does not.
        if (input.RawPressed && !input.PressWasKey) FocusVisible = false;
        if (pressed != null && pressed.GetComponent<UiSlider>() is { } slider && !pressed.gameObject.IsDestroyed)
            Drag(slider, pressed, input);
        if (pressed != null && (input.RawReleased || !input.RawHeld))
        {
            var b = pressed;
            pressed = null;
            b.isPressed = false;
            if (!b.gameObject.IsDestroyed && b.gameObject.activeInHierarchy && b.GetComponent<Widget>() is { } w && w.ScreenRect.Contains(input.PointerPosition))
                Fire(b);
        }

        if (KeyCapture is { } capture && input.PressedInOrder.Count > 0)
        {
            var k = input.PressedInOrder[0];
            foreach (var other in input.PressedInOrder.ToArray()) input.Swallow(other);
            capture(k);
            return;
        }

        if (Navigate(input)) return;

        // One click per frame, and the topmost shown button wins, as for the pointer: with a panel open over
        // the HUD, the panel's button takes the key, not the HUD button under it.
        for (int i = draws.Count - 1; i >= InputFrom; i--)
        {
            var b = draws[i].Owner.GetComponent<UiButton>();
            if (b == null || !b.interactable || !draws[i].Owner.activeInHierarchy) continue;
            if (b.backKey && input.WasKeyPressed(Key.Escape) || KeyClicks(b, input))
            {
                Fire(b);
                break;
            }
        }
    }

    static bool KeyClicks(UiButton b, InputState input) =>
        b.action is { } action
            ? input.WasActionPressed(action) || action == GameAction.Pause && input.WasPadPressed(PadButton.Start)
            : b.hotkey != Key.None && input.WasKeyPressed(b.hotkey);

    void Drag(UiSlider slider, UiButton on, InputState input)
    {
        var r = on.GetComponent<Widget>()?.ScreenRect ?? default;
        if (r.Width <= 0f) return;
        slider.dragging = input.RawHeld || input.RawPressed;
        slider.Set((input.PointerPosition.X - r.X) / r.Width);
        slider.Show();
        if (!slider.dragging) slider.onReleased?.Invoke();
    }

    // ---- keyboard and gamepad focus ------------------------------------------------------------

    readonly List<UiButton> scopeButtons = new(64);

    /// <summary>The buttons of the topmost shown focus scope, in the order they were made (laid out afresh).</summary>
    public IReadOnlyList<UiButton> FocusableButtons()
    {
        Layout(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        return ScopeButtons();
    }

    IReadOnlyList<UiButton> ScopeButtons()
    {
        scopeButtons.Clear();
        for (int i = draws.Count - 1; i >= InputFrom; i--)
        {
            var scope = draws[i].Owner.GetComponent<FocusScope>();
            if (scope == null || !draws[i].Owner.activeInHierarchy) continue;
            for (int j = i; j < draws.Count; j++)
            {
                var o = draws[j].Owner;
                if (o.GetComponent<UiButton>() is { interactable: true, focusable: true } b && o.activeInHierarchy && IsUnder(o, scope.gameObject))
                    scopeButtons.Add(b);
            }
            if (scopeButtons.Count > 0) break;
        }
        return scopeButtons;
    }

    static bool IsUnder(GameObject o, GameObject root)
    {
        for (var t = o.transform; t != null; t = t.Parent)
            if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>Moves the focus to a button (showing the ring), as a walk by keyboard would.</summary>
    public void Focus(UiButton? b)
    {
        Focused = b;
        FocusVisible = b != null;
    }

    /// <summary>
    /// Tab and Shift+Tab, the arrows, the D-pad and the stick walk the topmost scope's buttons and wrap around;
    /// Enter or A press the focused one, Left and Right step a focused slider. True when the input was used.
    /// </summary>
    bool Navigate(InputState input)
    {
        var buttons = ScopeButtons();
        if (buttons.Count == 0)
        {
            Focused = null;
            return false;
        }
        int at = Focused == null ? -1 : IndexOf(buttons, Focused);
        if (at < 0 && FocusVisible)
        {
            // The panel changed under a walking player: the focus goes to the new panel's first button.
            Focused = buttons[0];
            at = 0;
        }
        int move = 0;
        bool press = false;
        // By index: walking these lists through their interface makes an enumerator (or, empty, its first one).
        var keys = input.PressedInOrder;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == Key.Tab) move = input.ShiftHeld ? -1 : 1;
            else if (k is Key.Down or Key.Up or Key.Left or Key.Right)
            {
                if (Focused?.GetComponent<UiSlider>() is { } s && FocusVisible && k is Key.Left or Key.Right)
                {
                    s.Set(s.value + (k == Key.Right ? 1 : -1) * MathF.Max(s.step, 0.01f));
                    s.Show();
                    s.onReleased?.Invoke();
                    continue;
                }
                move = k is Key.Down or Key.Right ? 1 : -1;
            }
            else if (k == Key.Enter && FocusVisible) press = true;
        }
        var pads = input.PadPressedInOrder;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (p is PadButton.DpadDown or PadButton.DpadRight or PadButton.StickDown or PadButton.StickRight) move = 1;
            else if (p is PadButton.DpadUp or PadButton.DpadLeft or PadButton.StickUp or PadButton.StickLeft) move = -1;
            // A presses what the ring is on; a lone button (the save-me offer) needs no walking to first.
            else if (p == PadButton.A && (FocusVisible || buttons.Count == 1)) press = true;
            else if (p == PadButton.A && move == 0) move = 1;
        }
        if (move != 0)
        {
            // The first step only shows where the focus is.
            at = !FocusVisible && at >= 0 ? at : at < 0 ? (move > 0 ? 0 : buttons.Count - 1) : (at + move + buttons.Count) % buttons.Count;
            Focused = buttons[at];
            FocusVisible = true;
        }
        if (press)
        {
            var b = at >= 0 ? buttons[at] : buttons[0];
            Focused = b;
            FocusVisible = true;
            input.Swallow(Key.Enter);
            Fire(b);
            return true;
        }
        return false;
    }

    static int IndexOf(IReadOnlyList<UiButton> list, UiButton b)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }
}
