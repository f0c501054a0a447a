using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// A strip of road that keeps pace with the runner along the street, just below the road's surface.
/// A passed road segment goes the moment the runner leaves it, while the camera behind still looks at
/// that stretch; the strip fills it, and wherever a real segment lies it stays hidden beneath.
/// </summary>
public class RoadBed : Behaviour
{
    public GameObject? target;

    /// <summary>How far the strip's origin sits from the runner along the street.</summary>
    public float offset;

    protected internal override void OnStart() => target ??= FindWithTag(Tags.Player);

    protected internal override void OnLateFrame()
    {
        if (target == null) return;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, target.transform.Position.Z + offset);
    }
}
