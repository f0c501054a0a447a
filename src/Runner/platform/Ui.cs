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

    /// <summary>Reference pixels to screen pixels: the whole reference area fits in the window.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);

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
    string value = "";

    public string text
    {
        get => value;
        set => this.value = value ?? "";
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

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool isPressed { get; internal set; }

    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }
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
    readonly List<UiDraw> draws = new();
    UiButton? pressed;

    // Draws below this index belong to canvases under a shown modal one: they take no input.
    int inputFrom;
    bool modalShown;

    /// <summary>Only a shown modal canvas takes input (the engine sets it while the game is held under an ad).</summary>
    internal bool ModalOnly;

    int InputFrom => ModalOnly && !modalShown ? draws.Count : inputFrom;

    internal UiSystem(Engine engine) => this.engine = engine;

    public readonly List<Canvas> Canvases = new();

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
            float scale = canvas.ScaleFor(screenWidth, screenHeight);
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
        if (pressed != null && (input.RawReleased || !input.RawHeld))
        {
            var b = pressed;
            pressed = null;
            b.isPressed = false;
            if (!b.gameObject.IsDestroyed && b.gameObject.activeInHierarchy && b.GetComponent<Widget>() is { } w && w.ScreenRect.Contains(input.PointerPosition))
                Fire(b);
        }

        // One click per frame, and the topmost shown button wins, as for the pointer: with a panel open over
        // the HUD, the panel's button takes the key, not the HUD button under it.
        for (int i = draws.Count - 1; i >= InputFrom; i--)
        {
            var b = draws[i].Owner.GetComponent<UiButton>();
            if (b != null && b.hotkey != Key.None && b.interactable && input.WasKeyPressed(b.hotkey) && draws[i].Owner.activeInHierarchy)
            {
                Fire(b);
                break;
            }
        }
    }
}
