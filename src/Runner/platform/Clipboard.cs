namespace Runner.Platform;

/// <summary>The system clipboard, as far as the game uses it: putting a line of text on it.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard that keeps the last text in memory (headless hosts and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
