using System.Numerics;

namespace Runner.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game and host care about; the host maps them by physical position.</summary>
public enum Key { None, Escape, Left, Right, Up, Down, A, D, W, S, Space, P, Enter, F11, F12, LeftAlt, RightAlt, M, Count }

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

    /// <summary>This frame's press of the pointer is the start of a key's drag, not a finger or a button.</summary>
    public bool PointerPressedByKey { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public IReadOnlyList<TouchPoint> Touches => touches;
    public bool BackPressed => keyPressed[(int)Key.Escape];
    public bool BackHeld => keys[(int)Key.Escape];

    public bool IsKeyDown(Key k) => keys[(int)k];
    public bool WasKeyPressed(Key k) => keyPressed[(int)k];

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
        if (down && !rawKeys[(int)k]) rawKeyPressed[(int)k] = true;
        rawKeys[(int)k] = down;
    }

    // ---- engine side -----------------------------------------------------------------------

    /// <summary>Something (the UI) that may take a press for itself, so the game does not see it.</summary>
    internal Func<Vector2, bool>? PressCapture;

    bool pressCaptured;

    // The pointer as it really went this frame, before the UI took anything; only the UI reads these.
    internal bool RawPressed { get; private set; }
    internal bool RawReleased { get; private set; }
    internal bool RawHeld { get; private set; }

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
        PointerPressedByKey = rawPressed && syntheticPress;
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
    }

    readonly bool[] heldUnderAd = new bool[(int)Key.Count];

    // ---- keyboard play ----------------------------------------------------------------------
    // A swipe key plays a short drag of the primary pointer: a press in the middle of the screen,
    // a move a clear swipe's length in the key's direction on the next frame, a release on the one after.
    // The game sees exactly what a finger would give it.

    /// <summary>The pointer displacement a key stands for, as a fraction of the screen width.</summary>
    public const float KeySwipeLength = 0.125f;

    readonly Queue<Vector2> keySwipes = new();
    int keySwipeFrame;
    Vector2 keySwipeDir;
    bool keySwipeActive;
    bool syntheticPress;

    /// <summary>The drag direction (y upwards) that a key gives, or zero for keys that are not swipes.</summary>
    public static Vector2 SwipeOfKey(Key k) => k switch
    {
        Key.Left or Key.A => new Vector2(-1, 0),
        Key.Right or Key.D => new Vector2(1, 0),
        Key.Up or Key.W or Key.Space => new Vector2(0, 1),
        Key.Down or Key.S => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    void QueueKeySwipes()
    {
        for (int i = 0; i < rawKeyPressed.Length; i++)
        {
            if (!rawKeyPressed[i]) continue;
            var dir = SwipeOfKey((Key)i);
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

    internal RawInput CaptureRaw()
    {
        int keyMask = 0, pressedMask = 0;
        for (int i = 0; i < rawKeys.Length; i++)
        {
            if (rawKeys[i]) keyMask |= 1 << i;
            if (rawKeyPressed[i]) pressedMask |= 1 << i;
        }
        return new RawInput(rawHeld, rawPressed, rawReleased, rawPosition, keyMask, pressedMask, ScreenWidth, ScreenHeight,
            rawTouches.Count == 0 ? [] : rawTouches.ToArray());
    }

    internal void RestoreRaw(in RawInput raw)
    {
        rawHeld = raw.Held;
        rawPressed = raw.Pressed;
        rawReleased = raw.Released;
        rawPosition = raw.Position;
        for (int i = 0; i < rawKeys.Length; i++)
        {
            rawKeys[i] = (raw.Keys & (1 << i)) != 0;
            rawKeyPressed[i] = (raw.KeysPressed & (1 << i)) != 0;
        }
        SetScreenSize(raw.ScreenWidth, raw.ScreenHeight);
        rawTouches.Clear();
        rawTouches.AddRange(raw.Touches);
    }

    /// <summary>Forgets whatever the host reported since the last frame (a replay plays its own input instead).</summary>
    internal void DropRaw() => RestoreRaw(CaptureRaw() with { Pressed = false, Released = false, KeysPressed = 0, Touches = [] });
}

/// <summary>The input a host reported between two frames (keys as bit masks by <see cref="Key"/>).</summary>
public readonly record struct RawInput(bool Held, bool Pressed, bool Released, Vector2 Position, int Keys, int KeysPressed,
    int ScreenWidth, int ScreenHeight, TouchPoint[] Touches)
{
    public bool SameAs(in RawInput o) =>
        Held == o.Held && Pressed == o.Pressed && Released == o.Released && Position == o.Position && Keys == o.Keys
        && KeysPressed == o.KeysPressed && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight
        && Touches.AsSpan().SequenceEqual(o.Touches);
}
