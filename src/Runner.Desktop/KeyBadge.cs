using Runner.Platform;
using Rect = Runner.Platform.Rect;

namespace Runner.Desktop;

/// <summary>
/// The little key cap drawn on the corner of every button a key presses, so a player at the keyboard
/// sees which key that is (Enter on the save-me lamp, P on pause, Esc on back).
/// </summary>
public static class KeyBadge
{
    /// <summary>The cap's text for a key; arrows as arrows where the font has them.</summary>
    public static string Label(Key key, bool arrows) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Left => arrows ? "\u2190" : "<-",
        Key.Right => arrows ? "\u2192" : "->",
        Key.Up => arrows ? "\u2191" : "^",
        Key.Down => arrows ? "\u2193" : "v",
        Key.LeftAlt or Key.RightAlt => "Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Backspace => "Bksp",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.Insert => "Ins",
        Key.Delete => "Del",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.None or Key.Count => "",
        _ => key.ToString(),
    };

    /// <summary>
    /// When a button's cap is drawn. The focused button's goes over the focus ring, which would otherwise cross it;
    /// while the ring shows, Enter presses the focused button, so an Enter cap on any other button would mislead.
    /// </summary>
    public static BadgeTime When(bool focusShown, bool isFocused, Key key) =>
        !focusShown ? BadgeTime.Now
        : isFocused ? BadgeTime.OverFocusRing
        : key == Key.Enter ? BadgeTime.Never
        : BadgeTime.Now;

    /// <summary>Text height of the cap in pixels for a button of this window height.</summary>
    public static int TextPixels(in Rect button) => (int)Math.Clamp(MathF.Round(button.Height * 0.26f), SmallestTextPixels, LargestTextPixels);

    public const int SmallestTextPixels = 11, LargestTextPixels = 26;

    /// <summary>Every text height a cap can have, whatever the button: the font sizes to make ahead for caps.</summary>
    public static IEnumerable<int> AllTextPixels() => Enumerable.Range(SmallestTextPixels, LargestTextPixels - SmallestTextPixels + 1);

    /// <summary>
    /// Where the cap goes, in window pixels (y down): over the button's top-right corner, a little outside it so
    /// the button's own label stays clear, and never off the screen.
    /// </summary>
    public static Rect Place(in Rect buttonInWindow, float textWidth, float textHeight, int screenW, int screenH)
    {
        float pad = MathF.Round(textHeight * 0.35f);
        float w = textWidth + 2f * pad, h = textHeight + pad;
        float x = buttonInWindow.X + buttonInWindow.Width - w * 0.8f;
        float y = buttonInWindow.Y - h * 0.4f;
        x = Math.Clamp(x, 0f, MathF.Max(0f, screenW - w));
        y = Math.Clamp(y, 0f, MathF.Max(0f, screenH - h));
        return new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
    }
}

public enum BadgeTime
{
    Now,
    OverFocusRing,
    Never,
}
