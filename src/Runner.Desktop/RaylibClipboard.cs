using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>The window system's clipboard, through the window's own connection to it.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
