using Runner.Platform;

namespace Runner;

/// <summary>
/// Starts the demonstration run when the menu has been left alone for a while: no key, no click, no touch and
/// no pointer movement. Time under a full-screen ad does not count (the menu does not run then).
/// </summary>
public class AttractTimer : Behaviour
{
    public const float IdleSeconds = 30f;

    public float idleSeconds = IdleSeconds;
    public string attractScene = "attract";

    /// <summary>Seconds since the last input.</summary>
    public float idle;

    System.Numerics.Vector2 lastPointer;
    bool demonstrating;

    protected internal override void OnStart() => lastPointer = Input.PointerPosition;

    protected internal override void OnFrame()
    {
        if (demonstrating) return;
        if (Touched(Input)) idle = 0f;
        else idle += Time.FrameTime;
        lastPointer = Input.PointerPosition;
        if (idle < idleSeconds) return;
        demonstrating = true;
        Engine.LoadScene(attractScene);
    }

    bool Touched(InputState input)
    {
        if (input.RawPressed || input.RawHeld || input.Touches.Count > 0 || input.PointerPosition != lastPointer) return true;
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.IsKeyDown((Key)k)) return true;
        return false;
    }
}
