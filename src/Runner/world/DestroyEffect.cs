using Runner.Platform;

namespace Runner;

/// <summary>Removes its own object a fixed time after the object starts (for effects that must go by themselves).</summary>
public class DestroyEffect : Behaviour
{
    /// <summary>Seconds from the object's start to its removal.</summary>
    public float time;

    protected internal override void OnStart() => Destroy(gameObject, time);
}
