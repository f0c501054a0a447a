using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>A runner on a plain floor, with blocks where a test wants them, through the headless host.</summary>
public sealed class RunFixture
{
    public static readonly string[] SoundNames = ["Swipe", "Hit", "Coin", "Power"];

    public GameHost Host { get; }
    public RecordingAudio Audio { get; } = new();
    public Controller Runner => Host.FindComponent<Controller>()!;
    public AnimationManager Anim => Runner.GetComponent<AnimationManager>()!;
    public CharacterMover Mover => Runner.GetComponent<CharacterMover>()!;
    public Engine Engine => Host.Engine;

    public RunFixture(Action<Engine, MaterialLibrary>? build = null, int screenWidth = 1280, int screenHeight = 720,
        IPreferenceStore? prefs = null, int seed = 1, params (float Z, float X, Vector3 Size)[] blocks)
    {
        var scenes = new SceneRegistry().Add("test", engine =>
        {
            var mats = new MaterialLibrary();
            RunnerRig.Build(engine, mats);
            MainScene.AddCamera(engine);
            var audio = MainScene.AddAudio(engine);
            audio.musicClips.Clear();
            foreach (var name in SoundNames)
                audio.musicClips.Add(new AudiosManager.SoundGroup { soundName = name, audioClip = new AudioClip(name, new float[64]) });
            audio.backgroundClip = new AudioClip("tune", new float[64]);
            TestTrack.Build(engine, mats, blocks);
            build?.Invoke(engine, mats);
        });
        Host = TestHost.Create(new GameHostOptions { Scenes = scenes, Audio = Audio, ScreenWidth = screenWidth, ScreenHeight = screenHeight, Prefs = prefs, Seed = seed });
        Host.LoadScene("test");
    }

    public Vector3 Position => Runner.transform.Position;

    /// <summary>Distance run along the street since the start point.</summary>
    public float Travelled => Position.Z - RunnerRig.StartPosition.Z;

    public void Frames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);

    public void For(float seconds, float dt = 1f / 60f) => Host.RunFor(seconds, dt);

    /// <summary>Runs frames until the runner stands on the floor (the first frames drop it the skin's width).</summary>
    public void Settle(float dt = 1f / 60f)
    {
        for (int i = 0; i < 10 && !Mover.isGrounded; i++) Host.RunFrame(dt);
    }

    /// <summary>A swipe as a finger makes it: press, then a drag over the next frame.</summary>
    public void Swipe(float dx, float dy, float dt = 1f / 60f)
    {
        float x = 640, y = 360;
        Host.PointerDown(x, y);
        Host.RunFrame(dt);
        Host.PointerMove(x + dx, y + dy);
        Host.RunFrame(dt);
        Host.PointerUp(x + dx, y + dy);
        Host.RunFrame(dt);
    }
}
