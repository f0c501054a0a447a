using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>
/// A "main" scene with everything of a run but the runner's own controller: camera with listener,
/// audio manager, HUD with the game flow controller, and a runner body with the pickup handler
/// (and, if asked, the magnet). Tests drive the run by setting the run state, as the runner would.
/// </summary>
public sealed class TestRun
{
    public const float Step = GameTime.FixedStep;

    public readonly GameHost Host;
    public readonly RecordingAudio Audio = new();
    public readonly CountingPrefs Prefs = new();

    public TestRun(bool magnet = false, Action<CountingPrefs>? seed = null, int width = 1280, int height = 720)
    {
        ProtectedPrefs.Configure(Prefs, GameSettings.Shipped);
        seed?.Invoke(Prefs);
        var scenes = new SceneRegistry()
            .Add("main", e => Build(e, magnet))
            .Add(MenuScene.Name, MenuScene.Build);
        Host = TestHost.Create(new GameHostOptions { Prefs = Prefs, Scenes = scenes, Audio = Audio, ScreenWidth = width, ScreenHeight = height });
        // As the runner start would do with no upgrades bought.
        Controller.speed = 10f;
        Controller.magnetTime = Controller.flyTime = Controller.doubleJumpTime = Controller.doubleCoinTime = 10f;
        Host.LoadScene("main");
    }

    public Engine Engine => Host.Engine;
    public GameControll Flow => Host.FindComponent<GameControll>()!;
    public itemAbsorb Pickups => Host.FindComponent<itemAbsorb>()!;
    public Magnet Magnet => Host.FindComponent<Magnet>()!;
    public GameObject Runner => Host.FindWithTag(Tags.Player)!;
    public GameObject PowerList => Hud.PowerList(Flow);

    public static void Build(Engine engine, bool withMagnet)
    {
        var mats = new MaterialLibrary();
        var cam = engine.CreateObject("Main Camera");
        cam.tag = Tags.MainCamera;
        cam.transform.Position = new Vector3(0f, 8f, -12f);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();

        var audio = engine.CreateObject("Audio").AddComponent<AudiosManager>();
        foreach (var name in new[] { "Swipe", "Hit", "Coin", "Power" })
            audio.musicClips.Add(new AudiosManager.SoundGroup { audioClip = new AudioClip(name, new float[64]), soundName = name });
        audio.backgroundClip = new AudioClip("tune", new float[64]);

        var gc = Hud.Build(engine);

        var runner = engine.CreateObject("Runner");
        runner.tag = Tags.Player;
        var mover = runner.AddComponent<CharacterMover>();
        mover.height = 4f;
        mover.center = new Vector3(0f, 2f, 0f);
        PickupSetup.AttachTo(runner, mats, Hud.PowerList(gc));
        if (withMagnet) PickupSetup.AddMagnet(runner);
    }

    /// <summary>A pickup: a tagged trigger box at a point.</summary>
    public GameObject Spawn(string tag, Vector3 at)
    {
        var o = Engine.CreateObject(tag + " pickup");
        o.tag = tag;
        o.transform.Position = at;
        o.AddComponent<BoxCollider>().isTrigger = true;
        return o;
    }

    /// <summary>Puts a pickup on the runner and runs one physics step's frame, so it is taken.</summary>
    public GameObject Take(string tag)
    {
        var o = Spawn(tag, Runner.transform.Position + new Vector3(0f, 1f, 0f));
        Host.RunFrame(Step);
        return o;
    }

    /// <summary>The indicator panels now in the HUD's list.</summary>
    public List<GameObject> Panels() =>
        PowerList.transform.Children.Select(t => t.gameObject).Where(o => !o.IsDestroyed).ToList();

    public int LiveObjectsNamed(string name) => Engine.Objects.Count(o => !o.IsDestroyed && o.name == name);

    public UiButton Button(string path) =>
        Engine.Objects.First(o => o.name == "HUD").transform.FindPath(path)!.gameObject.GetComponent<UiButton>()!;
}
