using System.Numerics;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Hands the window's input to the engine before each frame: the primary pointer (left mouse button,
/// or the first touch), the touch list with phases (the mouse standing in for a finger where there is
/// no touch screen), and the keys. Raylib's key codes name physical key positions, so WASD play works
/// on any keyboard layout.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Code)[] keyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D),
        (Key.W, KeyboardKey.W),
        (Key.S, KeyboardKey.S),
        (Key.Space, KeyboardKey.Space),
        (Key.P, KeyboardKey.P),
        (Key.Enter, KeyboardKey.Enter),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.M, KeyboardKey.M),
        (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F),
        (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
    ];

    static readonly Dictionary<int, Key> keyOfCode = keyMap.ToDictionary(m => (int)m.Code, m => m.Key);

    /// <summary>Watches for clicks shorter than a frame; none when not set.</summary>
    public ShortClicks? Clicks { get; set; }

    /// <summary>Most touches read per frame.</summary>
    const int MaxTouches = 10;

    readonly DesktopTouches touches = new();
    readonly List<TouchPoint> phased = new();
    readonly (int Id, Vector2 Position)[] current = new (int, Vector2)[MaxTouches];
    bool pointerDown;
    readonly bool[] pressedThisFrame = new bool[512];

    /// <summary>
    /// Feeds one frame of the window's pointer and touches (positions already y-up): the touch list, with
    /// the held left button as the one touch where the device reports none, and the primary pointer (the
    /// left button, else the first touch), which the run's swipes read.
    /// </summary>
    public void FeedPointer(InputState input, ReadOnlySpan<(int Id, Vector2 Position)> deviceTouches, bool mouseDown, bool mousePressed,
        Vector2 mouse, bool focused)
    {
        int n = deviceTouches.Length;
        touches.Update(focused ? deviceTouches : [], mouseDown || mousePressed, mouse, focused, phased);
        for (int i = 0; i < phased.Count; i++) input.FeedTouch(phased[i]);

        bool down = mouseDown || mousePressed || n > 0;
        var pos = mouseDown || mousePressed || n == 0 ? mouse : deviceTouches[0].Position;
        if (down && !pointerDown) input.FeedPointerDown(pos);
        else if (down) input.FeedPointerMove(pos);
        else if (pointerDown) input.FeedPointerUp(pos);
        else input.FeedPointerMove(pos);
        pointerDown = down;
    }

    /// <summary>
    /// Reads the keys pressed since the last frame from raylib's queue, which also holds a press
    /// released again before the frame began (a quick tap that the held state misses). Call once per frame, first.
    /// </summary>
    public void PollKeys()
    {
        Array.Clear(pressedThisFrame);
        pressedOrder.Clear();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
            if (k > 0 && k < pressedThisFrame.Length)
            {
                pressedThisFrame[k] = true;
                pressedOrder.Add(k);
            }
    }

    readonly List<int> pressedOrder = new();

    /// <summary>Whether the key went down since the last frame (after <see cref="PollKeys"/>).</summary>
    public bool WasPressed(KeyboardKey code) =>
        ((int)code > 0 && (int)code < pressedThisFrame.Length && pressedThisFrame[(int)code]) || Raylib.IsKeyPressed(code);

    /// <summary>Feeds this frame's input at the window's present size.</summary>
    public void Feed(InputState input) => Feed(input, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Under --stats, told when the feeding starts and ends.</summary>
    public WindowPhases? Phases { get; set; }

    public void Feed(InputState input, int width, int height)
    {
        Phases?.Mark(WindowPhase.Host);
        input.SetScreenSize(width, height);

        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
            current[i] = (Raylib.GetTouchPointId(i), UiGeometry.FlipY(Raylib.GetTouchPosition(i), height));
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A click pressed and let go between two frames: the window library saw nothing of it, the watcher did.
        int ended = Clicks?.TakeEnded() ?? 0;
        if (ended > 0 && !mouseDown && !mousePressed && !released && !pointerDown && n == 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
            mousePressed = true;
        FeedPointer(input, current.AsSpan(0, n), mouseDown, mousePressed, UiGeometry.FlipY(Raylib.GetMousePosition(), height), Raylib.IsWindowFocused());

        // Presses first, in the order they were made, then what is held now.
        foreach (int code in pressedOrder)
            if (keyOfCode.TryGetValue(code, out var key)) input.FeedKey(key, true);
        foreach (var (key, code) in keyMap)
        {
            if (WasPressed(code)) input.FeedKey(key, true);
            input.FeedKey(key, Raylib.IsKeyDown(code));
        }
        input.FeedFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        FeedGamepad(input);
        Phases?.Mark(WindowPhase.Input);
    }

    // ---- gamepad ----------------------------------------------------------------------------

    /// <summary>A stick pushed past this counts as a flick; it must come back under <see cref="StickRelease"/> before the next.</summary>
    public const float StickFlick = 0.6f;
    public const float StickRelease = 0.35f;

    static readonly (PadButton Button, GamepadButton Code)[] padMap =
    [
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
    ];

    int pad = -1;
    readonly bool[] stick = new bool[4];

    /// <summary>The first gamepad plugged in drives the game; one unplugged mid-run lets go of its buttons.</summary>
    void FeedGamepad(InputState input)
    {
        if (pad >= 0 && !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            Array.Clear(stick);
            input.ReleasePad();
        }
        if (pad < 0)
            for (int i = 0; i < 4 && pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0) return;
        foreach (var (button, code) in padMap)
        {
            if (Raylib.IsGamepadButtonPressed(pad, code)) input.FeedPad(button, true);
            input.FeedPad(button, Raylib.IsGamepadButtonDown(pad, code));
        }
        FeedStick(input, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    /// <summary>The left stick's flicks as presses of their direction (y down on the stick is down).</summary>
    public void FeedStick(InputState input, float x, float y)
    {
        Flick(input, 0, PadButton.StickLeft, -x);
        Flick(input, 1, PadButton.StickRight, x);
        Flick(input, 2, PadButton.StickUp, -y);
        Flick(input, 3, PadButton.StickDown, y);
    }

    void Flick(InputState input, int i, PadButton b, float amount)
    {
        if (!stick[i] && amount > StickFlick) stick[i] = true;
        else if (stick[i] && amount < StickRelease) stick[i] = false;
        input.FeedPad(b, stick[i]);
    }
}
