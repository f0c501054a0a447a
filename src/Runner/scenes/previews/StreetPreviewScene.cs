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

    public const float PreviewSpeed = 20f;

    public static void Build(Engine engine) => Build(engine, PreviewSpeed, fly: false);

    public static void BuildFlight(Engine engine) => Build(engine, PreviewSpeed, fly: true);

    public static void Build(Engine engine, float speed, bool fly)
    {
        var mats = new MaterialLibrary();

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
        camObj.AddComponent<CameraPos>();

        Street.AddGenerator(engine, mats);

        Street.AddRoadBed(engine, mats);
        Street.AddBend(engine, mats);
    }
}

/// <summary>Moves the preview's stand-in runner along +z as the runner would at that speed.</summary>
public sealed class PreviewWalker : Behaviour
{
    public float speed = StreetPreviewScene.PreviewSpeed;
    public bool fly;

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
        var p = transform.Position;
        float bonus = fly ? 2f : 1f;
        transform.Position = new Vector3(p.X, fly ? Controller.FlightCeiling : 0f, p.Z + 2f * speed * bonus * Time.FrameTime);
    }
}
