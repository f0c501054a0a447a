/*
 * Samples which types are allocated on the managed heap in two phases, after the runner has died
 * and during an autopiloted run, and writes both tallies to a text file. AllocListener counts
 * runtime allocation events by type name while its On flag is set. The test raises the flag only
 * around the frames to be measured, and asserts nothing about the counts.
 */
using System.Diagnostics.Tracing;
using Runner.Platform;
using Runner.Scenes;
namespace Runner.Tests;
sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        // Allocation ticks belong to the runtime's GC keyword, 0x1, and are sent only at verbose
        // level.
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match accepts the event name with a version suffix.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events can arrive on several threads. Each one is a sample taken after a certain amount
        // of allocation, so the tally ranks types and does not count objects.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
[Collection(ProcessWideStateCollection.Name)]
public class ZzScratchAlloc
{
    [Fact]
    public void GameOverAlloc()
    {
        using var l = new AllocListener();
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5 });
        host.LoadScene(MainScene.Name);
        // Without an autopilot the run goes on until the runner dies, for at most 3600 frames, a
        // minute of game time.
        for (int i = 0; i < 60 * 60 && !Controller.iDie; i++) host.RunFrame(1f / 60f);
        host.RunFor(8f, 1f / 60f);
        l.On = true;
        host.RunFrames(40000, 1f / 60f);
        l.On = false;
        var s1 = string.Join("\n", l.Types.OrderByDescending(k => k.Value).Select(k => $"{k.Value} {k.Key}"));
        // Emptied so that the second tally holds the run phase alone.
        l.Types.Clear();
        var h2 = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5 });
        h2.LoadScene(MainScene.Name);
        h2.Autopilot = new Autopilot(h2.Engine) { RestartsRuns = true };
        // Ten seconds run unrecorded first, which keeps scene loading and early frames out of the
        // tally.
        h2.RunFrames(600, 1f / 60f);
        l.On = true;
        h2.RunFrames(3600, 1f / 60f);
        l.On = false;
        var s2 = string.Join("\n", l.Types.OrderByDescending(k => k.Value).Take(25).Select(k => $"{k.Value} {k.Key}"));
        File.WriteAllText("/tmp/scratch/alloc.txt", $"gameover:\n{s1}\nrun:\n{s2}\n");
        RunState.ResetToProgramStart();
    }
}
