using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the far skyline and the sun a fixed distance ahead of the runner along the street, so they stay
/// on the horizon however far the run goes; across and in height they stand still.
/// </summary>
public class Backdrop : Behaviour
{
    public GameObject? target;

    /// <summary>How far ahead of the runner, along the street, the backdrop stands.</summary>
    public float ahead = 135f;

    protected internal override void OnStart() => target ??= FindWithTag(Tags.Player);

    protected internal override void OnLateFrame()
    {
        if (target == null) return;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, target.transform.Position.Z + ahead);
    }
}
