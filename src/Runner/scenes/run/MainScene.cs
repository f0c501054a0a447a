using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>The run: the runner, its follow camera, the street, the HUD and the sound.</summary>
public static class MainScene
{
    public const string Name = "main";

    public static Color Sky => Street.SkyColor;
    public static readonly Vector3 FollowOffset = new(0, 6.2f, -10.5f);
    public const float FollowPitch = 17f;
    public const float ViewDistance = 158f;

    /// <summary>The run as a player plays it: recorded, so that it can be watched again if it ends among the best.</summary>
    public static void Build(Engine engine)
    {
        BuildRun(engine);
        RunReplays.StartRecording(engine);
    }

    /// <summary>The run's objects, the same for a played run, a demonstration and a replay.</summary>
    public static void BuildRun(Engine engine)
    {
        var mats = new MaterialLibrary();
        var runner = RunnerRig.Build(engine, mats);
        AddCamera(engine);
        AddAudio(engine);
        var flow = Hud.Build(engine);
        GuideCard.Build(engine);
        AdSetup.AddRewardCount(engine);
        PickupSetup.AttachTo(runner.gameObject, mats, Hud.PowerList(flow));
        PickupSetup.AddMagnet(runner.gameObject);
        runner.gameObject.AddComponent<RunRecord>();
        Street.AddRunnerVolumes(runner.gameObject);
        Street.AddGenerator(engine, mats);
        Street.AddRoadBed(engine, mats);
        Street.AddBackdrop(engine);
        // Last: the bend drives every world material made above.
        Street.AddBend(engine, mats);
    }

    public static Camera AddCamera(Engine engine)
    {
        var camObj = engine.CreateObject("Main Camera");
        camObj.tag = Tags.MainCamera;
        camObj.transform.Position = RunnerRig.StartPosition + FollowOffset;
        // Already looking down the street: the pitch only eases, and from level it would show sky for a second.
        camObj.transform.EulerAngles = new Vector3(FollowPitch, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = CameraPos.StartNearClip;
        // The street ahead is at least three obstacle segments (149) past the runner, which the camera
        // trails by 10.5: the fog is whole by then, so new segments come out of the haze, never pop in.
        cam.farClipPlane = ViewDistance;
        cam.backgroundColor = Sky;
        cam.skyTopColor = Street.SkyTopColor;
        // Higher and further back than the follow camera's own defaults, so the whole runner and the
        // street ahead of it are in view.
        var follow = camObj.AddComponent<CameraPos>();
        follow.startPos = FollowOffset;
        follow.angle = FollowPitch;
        camObj.AddComponent<KeepInFrame>();
        camObj.AddComponent<ClearView>();
        camObj.AddComponent<AudioListener>();
        return cam;
    }

    public static AudiosManager AddAudio(Engine engine)
    {
        var o = engine.CreateObject("Audio Manager");
        var audio = o.AddComponent<AudiosManager>();
        audio.backgroundClip = SoundBank.Music;
        foreach (var (name, clip) in SoundBank.Effects)
            audio.musicClips.Add(new AudiosManager.SoundGroup { soundName = name, audioClip = clip });
        // A line of coins climbs a semitone a coin.
        audio.musicClips[audio.FindSound("Coin")].streakStep = 1f;
        return audio;
    }
}
