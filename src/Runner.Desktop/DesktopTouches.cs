using System.Numerics;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// The touch list the game sees on a desktop: the touch screen's fingers when it reports any, otherwise
/// the mouse with its left button held as the one primary touch (began, moved or stationary, ended), so
/// a mouse drag does what a finger drag does. The primary pointer, which the run's swipes read, is fed
/// apart from this and is not touched by it.
/// </summary>
public sealed class DesktopTouches
{
    /// <summary>The id the mouse touches with: the first finger's, so a window that reports the mouse as touch 0 itself changes nothing.</summary>
    public const int MouseTouchId = 0;

    readonly TouchTracker tracker = new();
    readonly (int Id, Vector2 Position)[] mouse = new (int, Vector2)[1];
    bool wasFocused = true;

    /// <summary>
    /// Writes this frame's phased touches into <paramref name="into"/>. Losing the window's focus cancels
    /// every touch, since the button or finger may be lifted where the window cannot see it.
    /// </summary>
    public void Update(ReadOnlySpan<(int Id, Vector2 Position)> device, bool mouseHeld, Vector2 mousePosition, bool focused, List<TouchPoint> into)
    {
        if (!focused)
        {
            if (wasFocused) tracker.CancelAll(into);
            else into.Clear();
            wasFocused = false;
            return;
        }
        wasFocused = true;
        if (device.Length > 0)
        {
            tracker.Update(device, into);
            return;
        }
        mouse[0] = (MouseTouchId, mousePosition);
        tracker.Update(mouseHeld ? mouse : ReadOnlySpan<(int, Vector2)>.Empty, into);
    }
}
