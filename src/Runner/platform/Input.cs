using System.Numerics;
using System.Runtime.InteropServices;

namespace Runner.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>Gamepad buttons the game reads; a flick of the left stick counts as a press of its direction.</summary>
public enum PadButton { DpadLeft, DpadRight, DpadUp, DpadDown, StickLeft, StickRight, StickUp, StickDown, A, B, Start, Count }

/// <summary>Keys the game and host care about; the host maps them by physical position.</summary>
public enum Key
{
    None, Escape, Left, Right, Up, Down, A, D, W, S, Space, P, Enter, F11, F12, LeftAlt, RightAlt, M,
    B, C, E, F, G, H, I, J, K, L, N, O, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    Insert, Delete, Home, End, PageUp, PageDown, Comma, Period, Slash, Semicolon, Minus, Equal,
    Count,
}

/// <summary>
/// This frame's input as the behaviours see it. Pointer positions are pixels with y upwards from the
/// bottom-left corner. Hosts feed raw events between frames; the engine turns them into one
/// consistent snapshot at the start of each frame.
/// </summary>
public sealed class InputState
{
    // What the host has reported since the last frame began.
    bool rawHeld, rawPressed, rawReleased;
    Vector2 rawPosition;
    readonly List<TouchPoint> rawTouches = new();
    readonly bool[] rawKeys = new bool[(int)Key.Count];
    readonly bool[] rawKeyPressed = new bool[(int)Key.Count];

    // This frame's snapshot.
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] keyPressed = new bool[(int)Key.Count];
    readonly List<TouchPoint> touches = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The primary pointer went down during this frame (and not onto a button).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer went up during this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>
    /// The host reported the pointer going down since the last frame, even where that made no press of its own
    /// (the pointer was already held, by a key's drag say): a sign of the player's hand.
    /// </summary>
    public bool PointerDownReported { get; private set; }

    bool rawHostDown, feedingKeySwipe;

    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<TouchPoint> Touches => touches;
    public bool BackPressed => keyPressed[(int)Key.Escape];
    public bool BackHeld => keys[(int)Key.Escape];

    public bool IsKeyDown(Key k) => keys[(int)k];
    public bool WasKeyPressed(Key k) => keyPressed[(int)k];

    /// <summary>Which keys do what; the engine hands it the player's bindings.</summary>
    public KeyBindings Bindings { get; set; } = new();

    /// <summary>A key bound to the action went down this frame.</summary>
    public bool WasActionPressed(GameAction action)
    {
        for (int s = 0; s < KeyBindings.Slots; s++)
        {
            var k = Bindings.KeyAt(action, s);
            if (k != Key.None && keyPressed[(int)k]) return true;
        }
        return false;
    }

    /// <summary>The keys that went down this frame, in the order they went down.</summary>
    public IReadOnlyList<Key> PressedInOrder => pressedOrder;

    /// <summary>The gamepad buttons that went down this frame, in order.</summary>
    public IReadOnlyList<PadButton> PadPressedInOrder => padOrder;

    public bool WasPadPressed(PadButton b) => padPressed[(int)b];

    /// <summary>Whether the window has the focus (and is not minimised); a host without a window always has it.</summary>
    public bool Focused { get; private set; } = true;

    public bool ShiftHeld => keys[(int)Key.LeftShift] || keys[(int)Key.RightShift];
    public bool AltHeld => keys[(int)Key.LeftAlt] || keys[(int)Key.RightAlt];

    // ---- host side -------------------------------------------------------------------------

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void FeedPointerDown(Vector2 position)
    {
        if (!feedingKeySwipe) rawHostDown = true;
        rawPosition = position;
        if (!rawHeld) rawPressed = true;
        rawHeld = true;
    }

    public void FeedPointerMove(Vector2 position) => rawPosition = position;

    public void FeedPointerUp(Vector2 position)
    {
        rawPosition = position;
        if (rawHeld) rawReleased = true;
        rawHeld = false;
    }

    public void FeedTouch(TouchPoint t) => rawTouches.Add(t);

    public void FeedKey(Key k, bool down)
    {
        if (k <= Key.None || k >= Key.Count) return;
        if (down && !rawKeys[(int)k])
        {
            rawKeyPressed[(int)k] = true;
            if (rawPressOrder.Count < MaxPressesPerFrame) rawPressOrder.Add(Press.OfKey(k));
        }
        rawKeys[(int)k] = down;
    }

    /// <summary>A gamepad button (or a stick flick standing for one) went down or up.</summary>
    public void FeedPad(PadButton b, bool down)
    {
        if (down && !rawPad[(int)b])
        {
            rawPadPressed[(int)b] = true;
            if (rawPressOrder.Count < MaxPressesPerFrame) rawPressOrder.Add(Press.OfPad(b));
        }
        rawPad[(int)b] = down;
    }

    /// <summary>A gamepad was unplugged: its buttons are let go.</summary>
    public void ReleasePad()
    {
        for (int i = 0; i < rawPad.Length; i++) rawPad[i] = false;
    }

    /// <summary>The window gained or lost the focus.</summary>
    public void FeedFocus(bool focused) => rawFocused = focused;

    bool rawFocused = true;

    /// <summary>More presses than this between two frames are dropped (nobody presses so many).</summary>
    const int MaxPressesPerFrame = 32;

    readonly record struct Press(Key Key, PadButton? Pad)
    {
        public static Press OfKey(Key k) => new(k, null);
        public static Press OfPad(PadButton b) => new(Key.None, b);
    }

    readonly List<Press> rawPressOrder = new(16);
    readonly List<Key> pressedOrder = new(16);
    readonly List<PadButton> padOrder = new(16);
    readonly bool[] rawPad = new bool[(int)PadButton.Count];
    readonly bool[] rawPadPressed = new bool[(int)PadButton.Count];
    readonly bool[] padPressed = new bool[(int)PadButton.Count];

    /// <summary>
    /// Hides a key from the game until it is let go, from this frame on: a key the interface used for itself
    /// (the key a rebind waited for, the Enter of Alt+Enter) presses nothing else.
    /// </summary>
    internal void Swallow(Key k)
    {
        if (k <= Key.None || k >= Key.Count) return;
        keys[(int)k] = false;
        keyPressed[(int)k] = false;
        pressedOrder.Remove(k);
        if (rawKeys[(int)k]) heldUnderAd[(int)k] = true;
    }

    // ---- engine side -----------------------------------------------------------------------

    /// <summary>Something (the UI) that may take a press for itself, so the game does not see it.</summary>
    internal Func<Vector2, bool>? PressCapture;

    bool pressCaptured;

    // The pointer as it really went this frame, before the UI took anything; only the UI reads these.
    internal bool RawPressed { get; private set; }
    internal bool RawReleased { get; private set; }
    internal bool RawHeld { get; private set; }

    /// <summary>This frame's press is the drag a key or gamepad button plays, not a real pointer.</summary>
    internal bool PressWasKey { get; private set; }

    /// <param name="gameHeld">The game is held (under a full-screen ad): keys start no swipes, and a press now
    /// down stays hidden from the game until it is released.</param>
    internal void BeginFrame(bool gameHeld = false)
    {
        if (!gameHeld) QueueKeySwipes();
        AdvanceKeySwipe();
        PointerPosition = rawPosition;
        PointerPressed = rawPressed;
        PointerReleased = rawReleased;
        PointerHeld = rawHeld || rawPressed;
        // A key's drag is the game's own input: it never presses a button that happens to lie mid-screen.
        if (rawPressed) pressCaptured = !syntheticPress && (PressCapture?.Invoke(rawPosition) ?? false);
        PressWasKey = rawPressed && syntheticPress;
        PointerDownReported = rawHostDown;
        rawHostDown = false;
        syntheticPress = false;
        if (gameHeld && (rawHeld || rawPressed)) pressCaptured = true;
        if (pressCaptured)
        {
            // A press that a button took is not a swipe: hide the whole press from the game.
            PointerPressed = false;
            PointerHeld = false;
            if (rawReleased || !rawHeld) { PointerReleased = false; pressCaptured = false; }
        }
        RawPressed = rawPressed;
        RawReleased = rawReleased;
        RawHeld = rawHeld;
        rawPressed = rawReleased = false;

        touches.Clear();
        touches.AddRange(rawTouches);
        rawTouches.Clear();

        Focused = rawFocused;
        pressedOrder.Clear();
        padOrder.Clear();
        foreach (var p in rawPressOrder)
        {
            if (p.Pad is { } pad) padOrder.Add(pad);
            else if (!gameHeld) pressedOrder.Add(p.Key);
        }
        rawPressOrder.Clear();
        for (int i = 0; i < padPressed.Length; i++)
        {
            padPressed[i] = rawPadPressed[i] && !gameHeld;
            rawPadPressed[i] = false;
        }

        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = rawKeys[i] || rawKeyPressed[i];
            keyPressed[i] = rawKeyPressed[i];
            rawKeyPressed[i] = false;
            // A key that went down under an ad is the ad's: the game sees it up until it is let go.
            if (gameHeld) heldUnderAd[i] |= keys[i];
            else if (heldUnderAd[i])
            {
                if (keyPressed[i] || !rawKeys[i]) heldUnderAd[i] = false;
                else keys[i] = false;
            }
        }
        TakeAltEnter();
    }

    readonly bool[] heldUnderAd = new bool[(int)Key.Count];

    /// <summary>F11 or Alt+Enter went down this frame: the window goes to full screen or back.</summary>
    public bool FullScreenToggled { get; private set; }

    void TakeAltEnter()
    {
        bool altEnter = AltHeld && keyPressed[(int)Key.Enter];
        FullScreenToggled = keyPressed[(int)Key.F11] || altEnter;
        // The Enter of Alt+Enter is the window's: it presses no button and plays nothing.
        if (altEnter) Swallow(Key.Enter);
    }

    // ---- keyboard play ----------------------------------------------------------------------
    // A swipe key plays a short drag of the primary pointer: a press in the middle of the screen,
    // a move a clear swipe's length in the key's direction on the next frame, a release on the one after.
    // The game sees exactly what a finger would give it.

    /// <summary>The pointer displacement a key stands for, as a fraction of the screen width.</summary>
    public const float KeySwipeLength = 0.125f;

    readonly Queue<Vector2> keySwipes = new(16);
    int keySwipeFrame;
    Vector2 keySwipeDir;
    bool keySwipeActive;
    bool syntheticPress;

    /// <summary>The drag direction (y upwards) that a key gives with the default bindings, or zero for keys that are not swipes.</summary>
    public static Vector2 SwipeOfKey(Key k) => SwipeOf(new KeyBindings().ActionOf(k));

    /// <summary>The drag direction a key gives with the present bindings.</summary>
    public Vector2 SwipeOfBoundKey(Key k) => SwipeOf(Bindings.ActionOf(k));

    static Vector2 SwipeOf(GameAction? action) => action switch
    {
        GameAction.Left => new Vector2(-1, 0),
        GameAction.Right => new Vector2(1, 0),
        GameAction.Jump => new Vector2(0, 1),
        GameAction.Roll => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>The drag a gamepad button gives: the D-pad and stick flicks change lane, jump and roll; A jumps, B rolls.</summary>
    public static Vector2 SwipeOfPad(PadButton b) => b switch
    {
        PadButton.DpadLeft or PadButton.StickLeft => new Vector2(-1, 0),
        PadButton.DpadRight or PadButton.StickRight => new Vector2(1, 0),
        PadButton.DpadUp or PadButton.StickUp or PadButton.A => new Vector2(0, 1),
        PadButton.DpadDown or PadButton.StickDown or PadButton.B => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>Swipes queue in the order their keys and buttons went down, so two in one frame both play.</summary>
    void QueueKeySwipes()
    {
        foreach (var p in rawPressOrder)
        {
            if (p.Key == Key.Enter && (rawKeys[(int)Key.LeftAlt] || rawKeys[(int)Key.RightAlt])) continue;
            var dir = p.Pad is { } pad ? SwipeOfPad(pad) : SwipeOfBoundKey(p.Key);
            if (dir != Vector2.Zero && keySwipes.Count < 4) keySwipes.Enqueue(dir);
        }
    }

    void AdvanceKeySwipe()
    {
        if (!keySwipeActive)
        {
            // Not while the real pointer is down, nor in the frame that reports its press or release:
            // the drag would overwrite where the finger really went.
            if (keySwipes.Count == 0 || rawHeld || rawPressed || rawReleased) return;
            keySwipeDir = keySwipes.Dequeue();
            keySwipeActive = true;
            keySwipeFrame = 0;
        }
        var centre = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
        feedingKeySwipe = true;
        switch (keySwipeFrame++)
        {
            case 0:
                FeedPointerDown(centre);
                syntheticPress = true;
                break;
            case 1:
                FeedPointerMove(centre + keySwipeDir * (ScreenWidth * KeySwipeLength));
                break;
            default:
                FeedPointerUp(rawPosition);
                keySwipeActive = false;
                break;
        }
        feedingKeySwipe = false;
    }
    // ---- replays ------------------------------------------------------------------------------
    // What the host reported since the last frame began, as one value: a replay records it before each frame
    // and puts it back before the same frame, so the frame sees exactly the input it saw the first time.

    /// <summary>Whether the host reported anything the player did since the last frame: a key or the pointer pressed, a touch begun.</summary>
    internal bool RawHasPresses()
    {
        if (rawPressed || rawHostDown) return true;
        foreach (var p in rawKeyPressed)
            if (p) return true;
        foreach (var t in rawTouches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>
    /// The host's input since the last frame. Keys bound to an action are written as that action's first default
    /// key, so the capture means the same whatever the bindings: a replay plays with the default bindings.
    /// </summary>
    internal RawInput CaptureRaw()
    {
        Span<int> down = stackalloc int[(int)Key.Count];
        Span<int> pressed = stackalloc int[(int)Key.Count];
        int downs = 0, presses = 0;
        for (int i = 0; i < rawKeys.Length; i++)
        {
            if (rawKeys[i]) down[downs++] = Portable((Key)i);
            if (rawKeyPressed[i]) pressed[presses++] = Portable((Key)i);
        }
        int orders = rawPressOrder.Count;
        // A replay may hand back more presses than the host reports in one frame.
        Span<int> order = orders <= MaxPressesPerFrame ? stackalloc int[MaxPressesPerFrame] : new int[orders];
        for (int i = 0; i < orders; i++)
            order[i] = rawPressOrder[i].Pad is { } pad ? -1 - (int)pad : Portable(rawPressOrder[i].Key);
        Span<int> pads = stackalloc int[2 * (int)PadButton.Count];
        int padCount = 0;
        for (int i = 0; i < rawPad.Length; i++)
        {
            if (rawPad[i]) pads[padCount++] = i;
            if (rawPadPressed[i]) pads[padCount++] = 100 + i;
        }
        // A capture is kept for the whole run: while the input stays as it was, it shares the last capture's arrays
        // (nobody changes them), so a steady frame records without making garbage.
        var last = lastCapture;
        return lastCapture = new RawInput(rawHeld, rawPressed, rawReleased, rawHostDown, rawFocused, rawPosition,
            Same(down[..downs], last.KeysDown), Same(pressed[..presses], last.KeysPressed), Same(order[..orders], last.PressOrder),
            Same(pads[..padCount], last.Pads), ScreenWidth, ScreenHeight,
            rawTouches.Count == 0 ? [] : CollectionsMarshal.AsSpan(rawTouches).SequenceEqual(last.Touches) ? last.Touches : rawTouches.ToArray());
    }

    RawInput lastCapture = RawInput.None;

    static int[] Same(ReadOnlySpan<int> now, int[] last)
    {
        if (now.SequenceEqual(last)) return last;
        // One key or button is the usual change; its array is made once and shared.
        if (now.Length == 1 && now[0] >= -SingleOffset && now[0] < Singles.Length - SingleOffset)
            return Singles[now[0] + SingleOffset];
        return now.ToArray();
    }

    // Single values as captures write them: −1 − a pad button, a key, 100 + a pad button.
    const int SingleOffset = (int)PadButton.Count;
    // All made at once, when the first input is made, not each the first time its key is pressed mid-run.
    static readonly int[][] Singles = MakeSingles();

    // Declared, so the class's statics are made with the first input state (the host's start) and not at the first
    // static use, a key's first press mid-run.
    static InputState() { }

    static int[][] MakeSingles()
    {
        var singles = new int[SingleOffset + 100 + (int)PadButton.Count][];
        for (int i = 0; i < singles.Length; i++) singles[i] = [i - SingleOffset];
        return singles;
    }

    int Portable(Key k) => (int)(Bindings.ActionOf(k) is { } action && KeyBindings.DefaultKeys(action) is [var first, ..] ? first : k);

    internal void RestoreRaw(in RawInput raw)
    {
        rawHeld = raw.Held;
        rawPressed = raw.Pressed;
        rawReleased = raw.Released;
        rawHostDown = raw.HostDown;
        rawFocused = raw.Focused;
        rawPosition = raw.Position;
        Array.Clear(rawKeys);
        Array.Clear(rawKeyPressed);
        foreach (var k in raw.KeysDown) if (k > 0 && k < rawKeys.Length) rawKeys[k] = true;
        foreach (var k in raw.KeysPressed) if (k > 0 && k < rawKeys.Length) rawKeyPressed[k] = true;
        rawPressOrder.Clear();
        foreach (var p in raw.PressOrder)
        {
            if (p < 0 && -1 - p < (int)PadButton.Count) rawPressOrder.Add(Press.OfPad((PadButton)(-1 - p)));
            else if (p > 0 && p < (int)Key.Count) rawPressOrder.Add(Press.OfKey((Key)p));
        }
        Array.Clear(rawPad);
        Array.Clear(rawPadPressed);
        foreach (var b in raw.Pads)
        {
            if (b >= 0 && b < rawPad.Length) rawPad[b] = true;
            else if (b >= 100 && b - 100 < rawPadPressed.Length) rawPadPressed[b - 100] = true;
        }
        SetScreenSize(raw.ScreenWidth, raw.ScreenHeight);
        rawTouches.Clear();
        rawTouches.AddRange(raw.Touches);
    }

    /// <summary>Forgets whatever the host reported since the last frame (a replay plays its own input instead).</summary>
    internal void DropRaw() => RestoreRaw(CaptureRaw() with { Pressed = false, Released = false, HostDown = false, KeysPressed = [], PressOrder = [], Touches = [] });
}

/// <summary>
/// The input a host reported between two frames: the pointer, the keys held and pressed (by <see cref="Key"/>), the
/// presses in order (a key, or a gamepad button as −1 − its number), the gamepad buttons held (their numbers) and
/// pressed (100 + their numbers), the screen, the focus and the touches.
/// </summary>
public readonly record struct RawInput(bool Held, bool Pressed, bool Released, bool HostDown, bool Focused, Vector2 Position, int[] KeysDown,
    int[] KeysPressed, int[] PressOrder, int[] Pads, int ScreenWidth, int ScreenHeight, TouchPoint[] Touches)
{
    public static RawInput None => new(false, false, false, false, true, Vector2.Zero, [], [], [], [], 1, 1, []);

    public bool SameAs(in RawInput o) =>
        Held == o.Held && Pressed == o.Pressed && Released == o.Released && HostDown == o.HostDown && Focused == o.Focused
        && Position == o.Position && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight
        && KeysDown.AsSpan().SequenceEqual(o.KeysDown) && KeysPressed.AsSpan().SequenceEqual(o.KeysPressed)
        && PressOrder.AsSpan().SequenceEqual(o.PressOrder) && Pads.AsSpan().SequenceEqual(o.Pads)
        && Touches.AsSpan().SequenceEqual(o.Touches);
}
