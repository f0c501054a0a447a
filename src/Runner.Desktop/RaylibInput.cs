using System.Numerics;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Hands the window's input to the engine before each frame: the primary pointer (left mouse button,
/// or the first touch), the touch list with phases, and the keys. Raylib's key codes name physical
/// key positions, so WASD play works on any keyboard layout.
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
    ];

    /// <summary>Most touches read per frame.</summary>
    const int MaxTouches = 10;

    readonly TouchTracker tracker = new();
    readonly List<TouchPoint> phased = new();
    readonly (int Id, Vector2 Position)[] current = new (int, Vector2)[MaxTouches];
    bool pointerDown;
    bool wasFocused = true;
    readonly bool[] pressedThisFrame = new bool[512];

    /// <summary>
    /// Reads the keys pressed since the last frame from raylib's queue, which also holds a press
    /// released again before the frame began (a quick tap that the held state misses). Call once per frame, first.
    /// </summary>
    public void PollKeys()
    {
        Array.Clear(pressedThisFrame);
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
            if (k > 0 && k < pressedThisFrame.Length) pressedThisFrame[k] = true;
    }

    /// <summary>Whether the key went down since the last frame (after <see cref="PollKeys"/>).</summary>
    public bool WasPressed(KeyboardKey code) =>
        ((int)code > 0 && (int)code < pressedThisFrame.Length && pressedThisFrame[(int)code]) || Raylib.IsKeyPressed(code);

    /// <summary>Feeds this frame's input at the window's present size.</summary>
    public void Feed(InputState input) => Feed(input, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Feed(InputState input, int width, int height)
    {
        input.SetScreenSize(width, height);

        // Touches (on the desktop raylib reports the held left button as touch 0).
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
            current[i] = (Raylib.GetTouchPointId(i), UiGeometry.FlipY(Raylib.GetTouchPosition(i), height));
        bool focused = Raylib.IsWindowFocused();
        if (!focused && wasFocused) tracker.CancelAll(phased);
        else tracker.Update(current.AsSpan(0, focused ? n : 0), phased);
        wasFocused = focused;
        for (int i = 0; i < phased.Count; i++) input.FeedTouch(phased[i]);

        // The primary pointer: the left button, else the first touch.
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = mouseDown || pressedNow || n > 0;
        var pos = mouseDown || pressedNow || n == 0 ? UiGeometry.FlipY(Raylib.GetMousePosition(), height) : current[0].Position;
        if (down && !pointerDown) input.FeedPointerDown(pos);
        else if (down) input.FeedPointerMove(pos);
        else if (pointerDown) input.FeedPointerUp(pos);
        else input.FeedPointerMove(pos);
        pointerDown = down;

        foreach (var (key, code) in keyMap)
        {
            if (WasPressed(code)) input.FeedKey(key, true);
            input.FeedKey(key, Raylib.IsKeyDown(code));
        }
    }
}
