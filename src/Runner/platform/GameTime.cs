namespace Runner.Platform;

/// <summary>Game time as the behaviours see it. The host passes each frame's time in; nothing here reads a clock.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame time the game ever sees, so a stall does not become a leap.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Length of one fixed physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Most fixed steps one frame may catch up on; the engine clamps its accumulator to this many (see its fixed-step phase).</summary>
    public const int MaxFixedStepsPerFrame = 10;

    const float SmoothingFactor = 0.2f;

    /// <summary>
    /// Slack when asking whether a wait has run out. Frame times and waits are float seconds, so three
    /// 0.1 s frames add up to a hair less than a 0.3 s wait; without slack such a wait took a frame more.
    /// </summary>
    internal const double DueSlack = 1e-5;

    /// <summary>True once the clock has reached a moment (within <see cref="DueSlack"/>).</summary>
    internal bool IsDue(double moment) => moment <= Now + DueSlack;

    float frameTime;
    bool inFixedStep;

    /// <summary>Seconds this frame stands for (the fixed step while fixed steps run).</summary>
    public float FrameTime => inFixedStep ? FixedStep : frameTime;

    /// <summary>The frame time, smoothed over recent frames.</summary>
    public float SmoothFrameTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Now { get; private set; }

    public long FrameCount { get; private set; }

    internal void BeginFrame(float dt)
    {
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        frameTime = MathF.Min(dt, MaxFrameTime);
        SmoothFrameTime = FrameCount == 0 ? frameTime : SmoothFrameTime + (frameTime - SmoothFrameTime) * SmoothingFactor;
        Now += frameTime;
        FrameCount++;
    }

    internal bool InFixedStep { set => inFixedStep = value; }
}
