using System.Diagnostics;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Bench;

/// <summary>
/// The window's gathering, headless: the real "main" scene played by the autopilot at 1/60 s (restarting after a
/// crash), and after each game frame the world renderer's gathering of it (every shown renderer placed relative to
/// the camera, culled against the view at 1280 × 720, batched by mesh and material, sorted), exactly as the window
/// gathers it before drawing. Each frame's gathering is timed once, after the game has moved the street on.
///
/// It also prints a fingerprint of everything gathered (each batch's mesh, version, material, instance count and the
/// bits of every placement, in drawing order, frame after frame), so a change to the gathering can be checked to
/// hand the drawing exactly what it handed it before, and the managed bytes the gathering made after the warm-up.
///
/// Run: <c>dotnet run -c Release --project bench/Runner.Bench -- --gather [frames] [--seed N]</c>
/// </summary>
public static class GatherBench
{
    const int Width = 1280, Height = 720;
    const int WarmUpFrames = 600;

    public static void Run(string[] args)
    {
        int frames = 6000, seed = 1;
        bool cold = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i]);
            else if (args[i] == "--cold") cold = true;
            else if (int.TryParse(args[i], out var n)) frames = n;
            else throw new ArgumentException($"unknown gather option {args[i]}");
        }
        Console.WriteLine($"load average at start: {File.ReadAllText("/proc/loadavg").Trim()}");
        var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed, ScreenWidth = Width, ScreenHeight = Height });
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine) { RestartsRuns = true };
        var batcher = new RenderBatcher();
        var ticks = new long[frames];
        var sweep = cold ? new long[SweepBytes / sizeof(long)] : [];
        ulong print = 14695981039346656037UL;
        long bytes = 0, instances = 0, culled = 0, renderers = 0;
        var cpu = TimeSpan.Zero;
        for (int frame = -WarmUpFrames; frame < frames; frame++)
        {
            host.RunFrame(1f / 60f);
            var engine = host.Engine;
            if (engine.SceneLoadedThisFrame || WorldRenderer.ViewOf(engine) is not { } view)
            {
                if (frame >= 0) ticks[frame] = -1;
                continue;
            }
            var origin = view.Position;
            // In the window the software renderer's drawing passes between two gatherings and leaves the processor's
            // caches full of its own pictures: --cold sweeps them out the same way before each gathering.
            if (cold) Sweep(sweep);
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            batcher.Collect(engine.Render, origin, ViewVolume.Of(view, origin, Width / (float)Height, Height));
            long took = Stopwatch.GetTimestamp() - start;
            if (frame < 0) continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            cpu += Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            ticks[frame] = took;
            instances += batcher.InstanceCount;
            culled += batcher.CulledCount;
            renderers += engine.Render.Renderers.Count;
            print = Fingerprint(print, batcher);
        }
        // The last frame gathered again and again: the gathering's own work, with the memory it reads close at hand.
        var last = host.Engine;
        double hot = 0;
        if (WorldRenderer.ViewOf(last) is { } lastView)
        {
            const int Repeats = 2000;
            var o = lastView.Position;
            long h0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < Repeats; k++)
                batcher.Collect(last.Render, o, ViewVolume.Of(lastView, o, Width / (float)Height, Height));
            hot = (Stopwatch.GetTimestamp() - h0) * 1e6 / Stopwatch.Frequency / Repeats;
        }
        var timed = ticks.Where(t => t >= 0).Select(t => t * 1e6 / Stopwatch.Frequency).OrderBy(t => t).ToArray();
        double At(double q) => timed[Math.Min(timed.Length - 1, (int)(q * timed.Length))];
        Console.WriteLine($"seed {seed}, {timed.Length} gathered frames after {WarmUpFrames} warm-up frames; per frame: " +
            $"{renderers / (double)timed.Length:F0} renderers, {instances / (double)timed.Length:F0} gathered, {culled / (double)timed.Length:F0} culled");
        Console.WriteLine($"gathering (us): median {At(0.5):F1}, mean {timed.Average():F1}, p90 {At(0.9):F1}, p99 {At(0.99):F1}, worst {timed[^1]:F1}; " +
            $"processor time {cpu.TotalMilliseconds * 1000 / timed.Length:F1} us a frame (10 ms ticks)");
        Console.WriteLine($"the last frame gathered again 2000 times: {hot:F1} us each");
        Console.WriteLine($"managed bytes made by the gathering: {bytes}");
        Console.WriteLine($"fingerprint of everything gathered: {print:x16}");
        Console.WriteLine($"load average at end: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    const int SweepBytes = 64 << 20;

    static void Sweep(long[] sweep)
    {
        for (int i = 0; i < sweep.Length; i += 8) sweep[i]++;
    }

    static ulong Fingerprint(ulong h, RenderBatcher batcher)
    {
        static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
        foreach (var b in batcher.Batches)
        {
            h = Mix(h, (ulong)b.Mesh);
            h = Mix(h, (ulong)b.Detail);
            // Names by their letters: a string's own hash differs from process to process.
            foreach (char c in b.Material.Name) h = Mix(h, c);
            h = Mix(h, (ulong)b.Count);
            var m = b.Matrices.AsSpan(0, b.Count * RenderBatcher.FloatsPerInstance);
            foreach (var f in m) h = Mix(h, BitConverter.SingleToUInt32Bits(f));
        }
        return h;
    }
}
