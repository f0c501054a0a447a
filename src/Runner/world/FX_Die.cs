using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>Spins its own object at a constant rate, paused or not.</summary>
public class FX_Die : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotation;

    protected internal override void OnFrame() => transform.Rotate(rotation * Time.FrameTime);
}
