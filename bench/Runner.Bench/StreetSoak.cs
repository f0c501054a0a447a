using System.Diagnostics;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Bench;

/// <summary>
/// Ten minutes of game time on the real "main" scene at 1/60 s, the runner steered by the autopilot:
/// the cost of one frame (median, 99th percentile) and managed bytes allocated per second, minute by minute.
/// Run: dotnet run -c Release --project bench/Runner.Bench -- --soak [minutes]
/// </summary>
public static class StreetSoak
{
    public static void Run(int minutes)
    {
        const float dt = 1f / 60f;
        var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 11 });
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        int frames = minutes * 60 * 60;
        var costs = new double[frames];
        var perMinute = new List<long>();
        int deaths = 0;
        long minuteStartBytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        double tickUs = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            if (Controller.iDie)
            {
                // A crash ends the run; the soak goes on with a new one, as a player pressing restart would.
                deaths++;
                host.LoadScene(MainScene.Name);
                pilot = new Autopilot(host.Engine);
            }
            pilot.Steer();
            sw.Restart();
            host.RunFrame(dt);
            sw.Stop();
            costs[i] = sw.ElapsedTicks * tickUs;
            if ((i + 1) % 3600 == 0)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                perMinute.Add(now - minuteStartBytes);
                minuteStartBytes = now;
            }
        }
        Array.Sort(costs);
        Console.WriteLine($"frames {frames}, crashes {deaths}, final speed {Controller.speed:0.0}, distance {Controller.Distance:0}");
        Console.WriteLine($"frame cost: median {costs[frames / 2]:0.0} us, p99 {costs[(int)(frames * 0.99)]:0.0} us, worst {costs[^1]:0.0} us");
        for (int m = 0; m < perMinute.Count; m++)
            Console.WriteLine($"minute {m + 1}: {perMinute[m] / 60.0 / 1024.0:0.0} KiB allocated per second");
    }
}
