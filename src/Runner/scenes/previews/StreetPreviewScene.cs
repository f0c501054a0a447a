using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The street on its own, for looking at: a stand-in runner glides along at a set speed (on the road,
/// or in flight at the flying height) with the follow camera behind it, the generator and the bend.
/// </summary>
public static class StreetPreviewScene
{
    public const string Name = "street-preview";
    public const string FlightName = "street-preview-flight";

    /// <summary>
    /// The bare street (its blocks taken away, so only road, kerbs, pavements and houses are seen) from the
    /// run's own camera while the speed climbs from the start to the cap over a minute: a look for gaps.
    /// </summary>
    public const string SpeedUpName = "street-preview-speedup";
    public const float SpeedUpSeconds = 60f;

    public const float PreviewSpeed = 20f;

    public static void Build(Engine engine) => Build(engine, PreviewSpeed, fly: false);

    public static void BuildFlight(Engine engine) => Build(engine, PreviewSpeed, fly: true);

    /// <summary>The three kinds of block side by side (low left, hanging middle, full right) at a distance ahead, seen as in a run at top speed.</summary>
    public const string BlocksFarName = "blocks-preview-60", BlocksNearName = "blocks-preview-20";

    public static void BuildBlocksFar(Engine engine) => BuildBlocks(engine, 60f);

    public static void BuildBlocksNear(Engine engine) => BuildBlocks(engine, 20f);

    static void BuildBlocks(Engine engine, float ahead)
    {
        var mats = new MaterialLibrary();
        var p = new StreetPalette(mats);
        Build(engine, Controller.MaxSpeed, fly: false, mats);
        engine.FindWithTag(Tags.Player)!.GetComponent<PreviewWalker>()!.standStill = true;
        RunCamera(engine);
        var row = engine.CreateObject("Preview Blocks");
        row.transform.Position = RunnerRig.StartPosition + new Vector3(0, 0, ahead);
        ObstacleBlocks.Crates(row, p, ObstacleTemplates.L, 0f);
        ObstacleBlocks.Rugs(row, p, 0f, 0, ObstacleTemplates.M);
        ObstacleBlocks.Stall(row, p, ObstacleTemplates.R, 0f);
        var second = engine.CreateObject("Preview Blocks Behind");
        second.transform.Position = RunnerRig.StartPosition + new Vector3(0, 0, ahead + 14f);
        ObstacleBlocks.Cart(second, p, ObstacleTemplates.R, 0f);
        ObstacleBlocks.Wagon(second, p, ObstacleTemplates.L, 0f);
        Street.AddBend(engine, mats);
    }

    /// <summary>The real run with a hanging rug across the middle lane on the opening floor, to roll under (Down at about frame 95).</summary>
    public const string RollName = "roll-preview";

    public const float RollRugAhead = 30f;

    public static void BuildRoll(Engine engine)
    {
        MainScene.Build(engine);
        var template = new GameObject("rug row");
        var mats = new MaterialLibrary();
        ObstacleBlocks.Rugs(template, new StreetPalette(mats), 0f, 0, ObstacleTemplates.M);
        engine.Instantiate(template, RunnerRig.StartPosition + new Vector3(0, 0, RollRugAhead), Quaternion.Identity);
    }

    /// <summary>The follow camera placed as the run places it.</summary>
    static void RunCamera(Engine engine)
    {
        var follow = engine.FindWithTag(Tags.MainCamera)!.GetComponent<CameraPos>()!;
        follow.startPos = MainScene.FollowOffset;
        follow.angle = MainScene.FollowPitch;
        follow.transform.EulerAngles = new Vector3(MainScene.FollowPitch, 0f, 0f);
    }

    public static void BuildSpeedUp(Engine engine)
    {
        Build(engine, Controller.StartSpeed, fly: false);
        var walker = engine.FindWithTag(Tags.Player)!.GetComponent<PreviewWalker>()!;
        walker.acceleration = (Controller.MaxSpeed - Controller.StartSpeed) / SpeedUpSeconds;
        walker.maxSpeed = Controller.MaxSpeed;
        walker.hideBlocks = true;
        RunCamera(engine);
    }

    public static void Build(Engine engine, float speed, bool fly, MaterialLibrary? library = null)
    {
        var mats = library ?? new MaterialLibrary();

        var runner = engine.CreateObject("PreviewRunner");
        runner.tag = Tags.Player;
        var walker = runner.AddComponent<PreviewWalker>();
        walker.speed = speed;
        walker.fly = fly;
        var body = mats.Get("preview runner", 60, 110, 200);
        Shapes.Box(runner, "Body", new Vector3(0, 2.1f, 0), new Vector3(0.9f, 2.2f, 0.6f), body);
        Shapes.Add(runner, "Head", MeshShape.Sphere, new Vector3(0, 3.6f, 0), new Vector3(0.8f), mats.Get("preview skin", 210, 160, 120));
        Street.AddRunnerVolumes(runner);

        var camObj = engine.CreateObject("Main Camera");
        camObj.tag = Tags.MainCamera;
        camObj.transform.Position = new Vector3(0, 2.6f, -99005f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = MainScene.ViewDistance;
        cam.backgroundColor = Street.SkyColor;
        cam.skyTopColor = Street.SkyTopColor;
        camObj.AddComponent<CameraPos>();

        Street.AddGenerator(engine, mats);

        Street.AddRoadBed(engine, mats);
        Street.AddBackdrop(engine);
        if (library == null) Street.AddBend(engine, mats);
    }
}

/// <summary>Moves the preview's stand-in runner along +z as the runner would at that speed.</summary>
public sealed class PreviewWalker : Behaviour
{
    public float speed = StreetPreviewScene.PreviewSpeed;
    public bool fly;

    /// <summary>Speed gained per second, up to <see cref="maxSpeed"/>.</summary>
    public float acceleration;
    public float maxSpeed = Controller.MaxSpeed;

    /// <summary>Keeps the run's speed (for the bend's sway) without moving.</summary>
    public bool standStill;

    /// <summary>Switches off every block as its segment comes, leaving the bare street.</summary>
    public bool hideBlocks;

    readonly List<GameObject> blocks = new();

    /// <summary>Before the bend controller, which takes its sway speed from the run speed at its start.</summary>
    public override int StepOrder => -100;

    protected internal override void OnStart()
    {
        Controller.speed = speed;
        Controller.iFly = fly;
        Controller.coinIsVisible = fly;
        Controller.iDie = false;
        GameControll.pause = false;
    }

    protected internal override void OnFrame()
    {
        if (acceleration > 0f) speed = MathF.Min(maxSpeed, speed + acceleration * Time.FrameTime);
        if (hideBlocks)
        {
            blocks.Clear();
            Engine.FindAllWithTag(Tags.Blocks, blocks);
            foreach (var b in blocks) b.SetActive(false);
        }
        if (standStill) return;
        var p = transform.Position;
        float bonus = fly ? 2f : 1f;
        transform.Position = new Vector3(p.X, fly ? Controller.FlightCeiling : 0f, p.Z + 2f * speed * bonus * Time.FrameTime);
    }
}
