namespace Runner.Platform;

/// <summary>
/// The phases of one frame, in the order <see cref="Engine.RunFrame"/> runs them (<see cref="Engine.FrameOrder"/>
/// holds the order as data). The host draws after the last one.
/// </summary>
public enum FramePhase
{
    /// <summary>This frame's pointer, touches and keys are read; the UI takes presses that land on buttons.</summary>
    Input,

    /// <summary>Objects created or switched on since the last frame take their start step.</summary>
    Start,

    /// <summary>Zero or more fixed 0.02 s steps from the accumulator, each followed by its trigger contacts (enter, stay).</summary>
    FixedSteps,

    /// <summary>Per-frame steps, by step order then creation order.</summary>
    FrameSteps,

    /// <summary>Timed routines whose wait ran out, then delayed calls that are due (the scheduler).</summary>
    Routines,

    /// <summary>Clips advance and pose their parts.</summary>
    Clips,

    /// <summary>Late-frame steps, by step order then creation order.</summary>
    LateSteps,

    /// <summary>Destroyed objects are let go, a scene asked for is loaded, changed preferences are flushed.</summary>
    EndOfFrame,
}

/// <summary>Watches the phases of each frame, for measuring what each one costs (<see cref="Engine.Probe"/>).</summary>
internal interface IFrameProbe
{
    void PhaseStarting(FramePhase phase);
    void PhaseEnded(FramePhase phase);

    /// <summary>Whether to be told of each step inside the phases as well (each behaviour's step, each routine's, the physics step).</summary>
    bool PerStep { get; }

    void StepStarting();

    /// <summary>A step ended: whose it was (a behaviour, or the engine's own part) and which step.</summary>
    void StepEnded(object owner, string step);
}
