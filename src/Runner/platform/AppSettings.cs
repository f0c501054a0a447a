namespace Runner.Platform;

/// <summary>Pacing settings the host obeys.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the host aims at; −1 means the platform default (no cap of ours).</summary>
    public int TargetFrameRate = -1;

    /// <summary>Frames per vertical blank; 0 turns vertical sync off.</summary>
    public int VSyncCount = 1;

    /// <summary>Whether the window fills the screen; the host keeps it so, and sets it from the window it opened.</summary>
    public bool FullScreen;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
