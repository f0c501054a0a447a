using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the block-probe point ahead of the runner at the height of its body: chest-high on its feet,
/// low while the collider is shrunk for a roll, so a roll carries the forward probe under a hanging rug
/// that stops a runner on its feet.
/// </summary>
public class ProbeMount : Behaviour
{
    public CharacterMover? mover;

    /// <summary>Where the point sits, relative to the runner's feet, while standing.</summary>
    public Vector3 standingPoint = new(0, 1.7f, 0.3f);

    /// <summary>The point's height while rolling: the middle of the rolling collider.</summary>
    public float rollingHeight = 0.5f;

    protected internal override void OnLateFrame()
    {
        if (mover == null) return;
        bool rolling = mover.height < Controller.StandingHeight;
        transform.LocalPosition = rolling ? standingPoint with { Y = rollingHeight } : standingPoint;
    }
}
