using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The follow camera: after all per-frame work it places itself behind and above the runner, easing
/// sideways and in height, exact along the street, and eases its pitch towards a fixed angle.
/// It also owns the frame pacing: vertical sync off and 60 frames per second.
/// A run opens with the camera already at its follow position: easing in from the world's origin
/// would show the sky under the road for the first frames.
/// </summary>
public class CameraPos : Behaviour
{
    public const float StartNearClip = 3f;
    public const float DeathNearClip = 1f;
    const float FollowRate = 5f;

    public GameObject? target;
    public Vector3 startPos = new(0, 2.6f, -5);
    public float angle = 20f;
    public Vector3 posCamera;
    public Vector3 angleCam;
    public int FPSLimit = 60;
    public Camera? cam;

    bool placed;

    protected internal override void OnStart()
    {
        Engine.Application.VSyncCount = 0;
        target = FindWithTag(Tags.Player);
        cam = GetComponent<Camera>();
        if (cam != null) cam.nearClipPlane = StartNearClip;
    }

    protected internal override void OnFrame()
    {
        if (Engine.Application.TargetFrameRate != FPSLimit) Engine.Application.TargetFrameRate = FPSLimit;
    }

    protected internal override void OnLateFrame()
    {
        if (Controller.kd != 2 && Controller.iDie && cam != null) cam.nearClipPlane = DeathNearClip;
        if (GameControll.pause || target == null) return;

        float dt = Time.FrameTime;
        var p = target.transform.Position;
        if (!placed)
        {
            posCamera = new Vector3(p.X, p.Y + startPos.Y, p.Z + startPos.Z);
            placed = true;
        }
        // Reduced motion: the camera keeps to the runner with no easing to swing after it.
        bool still = Engine.Options.ReducedMotion;
        posCamera.X = still ? p.X : Maths.Lerp(posCamera.X, p.X, dt * FollowRate);
        posCamera.Y = still ? p.Y + startPos.Y : Maths.Lerp(posCamera.Y, p.Y + startPos.Y, dt * FollowRate);
        posCamera.Z = Maths.Lerp(posCamera.Z, p.Z + startPos.Z, 10f);
        transform.Position = posCamera;

        var current = transform.EulerAngles;
        angleCam.X = angle;
        angleCam.Y = Maths.Lerp(angleCam.Y, 0f, dt);
        angleCam.Z = current.Z;
        float ease = still ? 1f : dt;
        transform.EulerAngles = new Vector3(
            Maths.Lerp(current.X, angleCam.X, ease),
            Maths.Lerp(current.Y, angleCam.Y, ease),
            Maths.Lerp(current.Z, angleCam.Z, ease));
    }
}
