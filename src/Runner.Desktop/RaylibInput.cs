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
    ];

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

        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
            current[i] = (Raylib.GetTouchPointId(i), UiGeometry.FlipY(Raylib.GetTouchPosition(i), height));
        FeedPointer(input, current.AsSpan(0, n), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left),
            UiGeometry.FlipY(Raylib.GetMousePosition(), height), Raylib.IsWindowFocused());

        foreach (var (key, code) in keyMap)
        {
            if (WasPressed(code)) input.FeedKey(key, true);
            input.FeedKey(key, Raylib.IsKeyDown(code));
        }
    }
}
