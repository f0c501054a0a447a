using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// A look-at scene for the character alone: a floor, a camera and the runner playing one clip over and
/// over. The statics choose what is shown; set them before the scene loads.
/// </summary>
public static class CharacterPreviewScene
{
    public const string Name = "character-preview";

    /// <summary>The clip to play, by clip name ("run", "roll", "die2" ...).</summary>
    public static string ClipName { get; set; } = "run";

    /// <summary>Which body (0..3) and cap (0..3, or −1 for the character-3 turban) to wear.</summary>
    public static int Body { get; set; }
    public static int Cap { get; set; }

    /// <summary>Seconds into the clip at which the scene opens, to catch one moment of it.</summary>
    public static float StartTime { get; set; }

    /// <summary>The runner speed the run clip is paced for.</summary>
    public static float RunnerSpeed { get; set; } = 10f;

    /// <summary>Where the camera stands, in degrees round the character: 0 behind it, 90 at its right, 180 in front.</summary>
    public static float ViewAngle { get; set; } = 150f;
    public static float ViewDistance { get; set; } = 8f;

    public static SceneRegistry Register(SceneRegistry scenes) => scenes.Add(Name, Build);

    public static void Build(Engine engine)
    {
        var mats = new MaterialLibrary();
        var floor = engine.CreateObject("Floor");
        var r = floor.AddComponent<MeshRenderer>();
        r.mesh = MeshShape.Plane;
        r.material = mats.Get("Preview.Floor", 196, 170, 128);
        floor.transform.LocalScale = new Vector3(24, 1, 24);

        var runner = engine.CreateObject("Runner");
        var rig = CharacterModel.Build(runner, mats);
        rig.ShowCharacter(Body);
        rig.ShowCap(Cap);

        var replay = runner.AddComponent<PreviewReplay>();
        replay.clipName = ClipName;
        replay.startTime = StartTime;
        replay.speed = ClipName == rig.clips.runAnimation.name
            ? RunnerSpeed * rig.clips.SpeedAnimation(nameof(CharacterClipSet.runAnimation))
            : 1f;
        replay.Begin();

        var target = new Vector3(0, 1.8f, 0);
        float a = ViewAngle * Maths.Deg2Rad;
        var eye = target + new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * ViewDistance + new Vector3(0, 1.2f, 0);
        var cam = engine.CreateObject("Camera");
        cam.tag = Tags.MainCamera;
        cam.AddComponent<Camera>().fieldOfView = 45f;
        cam.transform.Position = eye;
        cam.transform.Rotation = LookAt(eye, target);
    }

    static Quaternion LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Maths.Rad2Deg;
        return Maths.FromEuler(new Vector3(pitch, yaw, 0));
    }
}

/// <summary>Keeps one clip going in the preview: a clip that holds its last pose starts again a second later.</summary>
public sealed class PreviewReplay : Behaviour
{
    public string clipName = "";
    public float startTime;
    public float speed = 1f;

    ClipPlayer? player;

    public void Begin()
    {
        player = GetComponent<ClipPlayer>();
        if (player == null || !player.Play(clipName)) return;
        var s = player[clipName]!;
        s.speed = speed;
        s.time = startTime;
    }

    protected internal override void OnFrame()
    {
        if (player == null) return;
        var s = player[clipName];
        if (s == null || s.Clip.wrapMode == WrapMode.Loop) return;
        if (s.time > s.length + 1f)
        {
            player.Stop();
            player.Play(clipName);
            s.speed = speed;
        }
    }
}
