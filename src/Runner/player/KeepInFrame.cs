using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the runner's head inside the picture and under the score when it climbs faster than the follow
/// camera eases up (the take-off into flight): after the follow, it lifts the camera just enough for the
/// head to sit below the top band. The follow's own smoothing is left alone, so once the runner is
/// framed again the camera is exactly where the follow puts it.
/// </summary>
public class KeepInFrame : Behaviour
{
    /// <summary>The head's height above the runner's position.</summary>
    public float headHeight = 4.2f;

    /// <summary>The share of the picture's upper half the head may reach: the band above holds the score.</summary>
    public float topShare = 0.7f;

    public GameObject? target;
    Camera? cam;

    /// <summary>After the follow camera (step order 0), before the clear view (100).</summary>
    public override int StepOrder => 90;

    /// <summary>How far the camera was lifted this frame (for tests and diagnostics).</summary>
    public float Lift { get; private set; }

    protected internal override void OnStart()
    {
        target ??= FindWithTag(Tags.Player);
        cam = GetComponent<Camera>();
    }

    protected internal override void OnLateFrame()
    {
        Lift = 0f;
        if (target == null || cam == null || GameControll.pause) return;
        var eye = transform.Position;
        var head = target.transform.Position + new Vector3(0f, headHeight, 0f);
        float ahead = MathF.Sqrt((head.X - eye.X) * (head.X - eye.X) + (head.Z - eye.Z) * (head.Z - eye.Z));
        if (ahead < 0.5f) return;

        // The highest a point may appear, as an angle above the horizontal: the top of the allowed band
        // less the camera's downward pitch (pitch is as the engine reports it, 0..360).
        float pitch = transform.EulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        float band = MathF.Atan(topShare * MathF.Tan(cam.fieldOfView * 0.5f * Maths.Deg2Rad)) * Maths.Rad2Deg;
        float limit = (band - pitch) * Maths.Deg2Rad;
        float lowestEye = head.Y - ahead * MathF.Tan(limit);
        if (eye.Y >= lowestEye) return;
        Lift = lowestEye - eye.Y;
        transform.Position = eye with { Y = lowestEye };
    }
}
