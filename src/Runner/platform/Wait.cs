namespace Runner.Platform;

/// <summary>What a timed routine waits for between two of its steps.</summary>
public readonly struct Wait
{
    readonly float seconds;
    readonly bool frame;

    Wait(float seconds, bool frame)
    {
        this.seconds = seconds;
        this.frame = frame;
    }

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float s) => new(s, false);

    /// <summary>Resume in the routine step of the next frame.</summary>
    public static Wait NextFrame => new(0f, true);

    internal float SecondsToWait => seconds;
    internal bool IsFrame => frame;
}
