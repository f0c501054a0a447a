using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// Runs that play themselves, built on the run's own objects: the demonstration ("attract"), steered by the
/// autopilot, and the replay of a recorded run ("replay"). Neither writes progress: the store is kept apart
/// for the scene, and its ad countdowns never come round.
/// </summary>
public static class WatchScenes
{
    public const string AttractName = "attract";
    public const string ReplayName = "replay";

    static readonly Color Band = new(0.08f, 0.03f, 0.05f, 0.62f);
    static readonly Color GoldText = new(1f, 0.86f, 0.35f, 1f);

    public static void BuildAttract(Engine engine)
    {
        engine.KeepProgressApart();
        RunReplays.HoldAds(engine);
        MainScene.BuildRun(engine);
        var view = Overlay(engine, "Demonstration");
        // The demonstration goes on for as long as nobody touches anything: a crash starts a new one.
        view.pilot = new Autopilot(engine) { RestartsRuns = true };
    }

    public static void BuildReplay(Engine engine)
    {
        var player = engine.Playback;
        var refusal = player == null ? "There is no replay to play." : RunReplays.Refusal(player.Replay);
        if (refusal != null)
        {
            engine.StopPlayback();
            engine.Log.WriteLine(refusal);
            Refused(engine, refusal);
            return;
        }
        RunReplays.Restore(engine, player!.Replay);
        MainScene.BuildRun(engine);
        Overlay(engine, "Replay").replay = player;
    }

    /// <summary>The line over the run that says what it is, and the prompt under it.</summary>
    static WatchOnly Overlay(Engine engine, string title)
    {
        var root = Canvas(engine, "WatchOverlay", sortOrder: 5);
        var view = root.AddComponent<WatchOnly>();
        var top = Node(root, "Title", Top, new Vector2(0f, -104f), new Vector2(360f, 48f));
        Image(top, null, Band, 20f);
        Text(Fill(top, "Text"), title, 32f, GoldText);
        var bottom = Node(root, "Prompt", Bottom, new Vector2(0f, 36f), new Vector2(520f, 64f));
        Image(bottom, null, Band, 24f);
        view.prompt = Text(Fill(bottom, "Text"), WatchOnly.PressAnyKey, 38f, Color.White);
        return view;
    }

    /// <summary>A replay that cannot play: the reason, and any input goes back.</summary>
    static void Refused(Engine engine, string reason)
    {
        var cam = MainScene.AddCamera(engine);
        cam.gameObject.GetComponent<CameraPos>()!.enabled = false;
        var root = Canvas(engine, "Refused");
        var box = Panel(root, "Box", new Vector2(980f, 300f), Band with { A = 0.9f }, shown: true);
        Label(box, "Header", "This replay cannot be played", 40f, Top, new Vector2(0f, -30f), new Vector2(920f, 50f), GoldText);
        Label(box, "Reason", reason, 26f, Top, new Vector2(0f, -100f), new Vector2(920f, 90f), Color.White);
        Label(box, "Prompt", WatchOnly.PressAnyKey, 30f, Bottom, new Vector2(0f, 30f), new Vector2(920f, 40f), Color.White);
        root.AddComponent<WatchOnly>();
    }
}
