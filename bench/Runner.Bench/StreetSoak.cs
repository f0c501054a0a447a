using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Bench;

/// <summary>
/// The headless soak: the real "main" scene at 1/60 s for ten minutes of game time (by default), the runner
/// steered by the autopilot as <c>--autopilot</c> steers it in the window (a crash is followed three seconds later
/// by a new run, loaded at the end of a frame).
///
/// What it reports is what the aims are judged by. Steady frames are every frame after the first second of each
/// run, leaving out the frames that load a scene. Over them: managed bytes allocated on the game's thread (total,
/// per frame, how many frames allocated at all, the largest), their cost (median, 99th percentile, worst, and the
/// worst ones listed with what happened in them), the collections by generation after the warm-up (the first
/// second of the first run), and the bytes of each frame phase (<see cref="FramePhase"/>; "host before" is the
/// autopilot and the ad network, "host after" the audio hand-over). Bytes and collection counts are exact; times
/// depend on the machine's load, so report <c>/proc/loadavg</c> with them.
///
/// Run: <c>dotnet run -c Release --project bench/Runner.Bench -- --soak [minutes] [--seed N] [--where] [--runtime] [--casts] [--steps] [--cold] [--unpaced]</c>
///
/// It also gives each run's start (the load frame and the first second: bytes, worst frame, collections) and, per
/// pooled template, how many trees the pool held at most (what <see cref="Engine.KeepPooled"/> should keep).
///
/// <c>--where</c> also names what steady frames allocate: bytes and time are counted step by step (each
/// behaviour's step, each routine step and delayed call, the physics step; a step's inner steps are counted apart),
/// the slow frames list their slowest steps, and an in-process listener on the runtime's allocation sampling
/// events (about one event per 100 KiB allocated, naming the type of the object that crossed the mark) counts the
/// game thread's samples that land inside steady frames by type; the frames that allocated are listed by phase. The samples are a sample: a source of a few bytes a minute may never be named, the
/// phase and frame lists are exact. The listener allocates on its own thread, so with <c>--where</c> the
/// collection counts and times are not the game's own; measure those without it.
///
/// <c>--runtime</c> says what held the slow frames up besides the game's own work (see <see cref="RuntimeEvents"/>): the
/// engine suspended (for a collection or tiered compilation), methods compiled and types loaded on the game's thread,
/// tiered compilation's background runs, and the game thread's time on a processor, waiting for one and asleep, frame
/// by frame. It makes no garbage while the frames play (the runtime's events go to a file read at the end), so its
/// collection counts are the game's own; its times carry the events' small cost.
///
/// <c>--casts</c> names the cast checks the steady frames put into the runtime's type-cast cache, the cache whose
/// table doubling is the one allocation of a steady frame the game's code does not make itself (see
/// <see cref="CastCacheWatch"/>). With <c>--where</c> as well it names the step each came from.
///
/// <c>--steps</c> times every step of the steady frames that bound nothing and lists the costliest (own time, inner
/// steps apart). <c>--cold</c> sweeps the processor's caches before each frame, as the window's drawing does between
/// two frames: the game's phase in the window finds little of the game's memory at hand, and this soak then does too.
///
/// <c>--unpaced</c> plays each run's first second flat out too. By default that second is played at the window's
/// pace, a frame every 1/60 s of the clock, and only the steady frames after it as fast as they go. The runtime does
/// part of its start-up work by the clock, not by frames: tiered compilation waits for a quiet moment before it starts
/// counting the calls of every method called so far (thousands of them at once, the game's thread waiting for that
/// several milliseconds), and the code warm-up runs for about half a second beside the game. A player meets that work
/// in the menu or in a run's first second; played flat out, that second lasts a few tens of milliseconds and the
/// work falls into steady frames minutes of game time later. The frames played, and what each does, stay the same.
///
/// The game ships ReadyToRun-compiled (the desktop Release build); this bench's own build compiles its copy of
/// the game the same way (see Runner.Bench.csproj), and the report's first line says which code it ran.
/// </summary>
public static class StreetSoak
{
    const float Dt = 1f / 60f;
    const int FramesPerSecond = 60;

    // Under --cold, swept through the processor's caches before each frame, as the window's drawing sweeps them.
    const int SweepBytes = 64 << 20;

    static void Sweep(long[] sweep)
    {
        for (int i = 0; i < sweep.Length; i += 8) sweep[i]++;
    }

    public static void Run(string[] args)
    {
        int minutes = 10, seed = 11;
        bool where = false, runtime = false, paced = true, casts = false, timeSteps = false, cold = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--where") where = true;
            else if (args[i] == "--steps") timeSteps = true;
            else if (args[i] == "--cold") cold = true;
            else if (args[i] == "--unpaced") paced = false;
            else if (args[i] == "--runtime") runtime = true;
            else if (args[i] == "--casts") casts = true;
            else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out var m)) minutes = m;
            else throw new ArgumentException($"unknown soak option {args[i]}");
        }

        Console.WriteLine($"game code: {CodeOf(typeof(Engine).Assembly)}; runtime {Environment.Version}, {(GCSettings.IsServerGC ? "server" : "workstation")} GC, " +
            $"latency mode {GCSettings.LatencyMode}, tiered compilation {Env("DOTNET_TieredCompilation", "on")}, tiered PGO {Env("DOTNET_TieredPGO", "on")}, " +
            $"call counting after {CallCountingDelay()}");
        Console.WriteLine($"load average at start: {LoadAverage()}; each run's first second played {(paced ? "at the window's pace (1/60 s of the clock a frame)" : "flat out (--unpaced)")}, the rest flat out");

        using var sampler = where ? new AllocationSampler() : null;
        using var runtimeEvents = runtime ? new RuntimeEvents() : null;
        var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
        var probe = new PhaseBytes(where || timeSteps) { Casts = casts ? new CastCacheWatch() : null, TimesSteps = timeSteps };
        var stepTimes = timeSteps ? new Dictionary<(Type, string), (long Ticks, long Calls)>() : null;
        var sweep = cold ? new long[SweepBytes / sizeof(long)] : [];
        host.Engine.Probe = probe;
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine) { RestartsRuns = true };
        // The pools as each run leaves them: how many trees each template needed at once.
        var poolsMade = new Dictionary<string, (int Most, int Runs)>();
        void NotePools()
        {
            foreach (var t in host.Engine.PooledTemplates)
            {
                var (most, n) = poolsMade.GetValueOrDefault(t.name);
                poolsMade[t.name] = (Math.Max(most, host.Engine.PoolMade(t)), n + 1);
            }
        }
        host.Engine.BeforeSceneLoad = NotePools;

        int frames = minutes * 60 * FramesPerSecond;
        var cost = new double[frames];
        var bytes = new long[frames];
        var steady = new bool[frames];
        var gcs = new byte[frames];
        var bound = new int[frames];
        var runSecond = new float[frames];
        var starts = where || runtime ? new long[frames] : null;
        var ends = where || runtime ? new long[frames] : null;
        var sched = runtime ? new ThreadTimes.Sample[frames] : null;
        using var threadTimes = runtime ? new ThreadTimes() : null;
        var canary = runtime ? new long[frames] : null;
        var steadyPhaseBytes = new long[PhaseBytes.Count];
        // Time per phase over steady frames, those that bound objects (spawns) apart from the rest.
        var spawnPhaseTicks = new long[PhaseBytes.Count];
        var otherPhaseTicks = new long[PhaseBytes.Count];
        var perMinute = new List<long>();
        // The same on every thread of the process: work moved off the game's thread still counts there.
        var perMinuteAll = new List<long>();
        int runs = 1, loads = 0, sinceLoad = 0;
        int[] gcAtWarm = new int[3];
        var gcSteady = new int[3];
        long minuteStart = GC.GetAllocatedBytesForCurrentThread();
        long minuteStartAll = GC.GetTotalAllocatedBytes(precise: true);
        double tickUs = 1e6 / Stopwatch.Frequency;

        long firstFrameAt = Stopwatch.GetTimestamp(), frameTicks = Stopwatch.Frequency / FramesPerSecond;
        for (int i = 0; i < frames; i++)
        {
            if (i == FramesPerSecond)
                for (int g = 0; g < 3; g++) gcAtWarm[g] = GC.CollectionCount(g);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long boundBefore = host.Engine.BoundCount;
            long canaryBefore = threadTimes?.Canary() ?? 0;
            var s0 = threadTimes != null ? threadTimes.Read() : default;
            bool marks = FrameMarks.Log.IsEnabled();
            if (probe.Casts != null)
            {
                probe.Casts.Frame = i;
                if (sinceLoad == FramesPerSecond) probe.Casts.Clear();
            }
            if (cold) Sweep(sweep);
            if (marks) FrameMarks.Log.FrameStart(i);
            probe.Begin();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            probe.End();
            if (threadTimes != null)
            {
                sched![i] = threadTimes.Read() - s0;
                canary![i] = (canaryBefore + threadTimes.Canary()) / 2;
            }
            bytes[i] = probe.Total;
            cost[i] = (t1 - t0) * tickUs;
            if (starts != null) { starts[i] = t0; ends![i] = t1; }
            bound[i] = (int)(host.Engine.BoundCount - boundBefore);
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            gcs[i] = (byte)(d2 > 0 ? 3 : d1 > 0 ? 2 : d0 > 0 ? 1 : 0);
            bool loaded = host.Engine.SceneLoadedThisFrame;
            runSecond[i] = sinceLoad / (float)FramesPerSecond;
            steady[i] = !loaded && sinceLoad >= FramesPerSecond;
            if (marks) FrameMarks.Log.FrameEnd(i, steady[i]);
            if (steady[i])
            {
                for (int p = 0; p < PhaseBytes.Count; p++) steadyPhaseBytes[p] += probe.Bytes[p];
                var ticks = bound[i] > 0 ? spawnPhaseTicks : otherPhaseTicks;
                for (int p = 0; p < PhaseBytes.Count; p++) ticks[p] += probe.Ticks[p];
                gcSteady[0] += d0; gcSteady[1] += d1; gcSteady[2] += d2;
                sampler?.Steady(i, probe, cost[i]);
                if (stepTimes != null && bound[i] == 0)
                    for (int k = 0; k < probe.TimedCount; k++)
                    {
                        var (owner, step, took) = probe.Timed[k];
                        var key = (owner.GetType(), step);
                        var (t, n) = stepTimes.GetValueOrDefault(key);
                        stepTimes[key] = (t + took, n + 1);
                    }
            }
            if (loaded) { loads++; runs++; sinceLoad = 0; }
            else sinceLoad++;
            if (paced && !steady[i] && !loaded) WaitUntil(t0 + frameTicks);
            if ((i + 1) % (60 * FramesPerSecond) == 0)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                perMinute.Add(now - minuteStart);
                minuteStart = now;
                long all = GC.GetTotalAllocatedBytes(precise: true);
                perMinuteAll.Add(all - minuteStartAll);
                minuteStartAll = all;
            }
        }
        host.Engine.Probe = null;
        NotePools();

        var steadyIdx = Enumerable.Range(0, frames).Where(i => steady[i]).ToArray();
        long steadyBytes = steadyIdx.Sum(i => bytes[i]);
        var allocating = steadyIdx.Where(i => bytes[i] > 0).ToArray();
        int largest = allocating.Length == 0 ? -1 : allocating.MaxBy(i => bytes[i]);
        var steadyCost = steadyIdx.Select(i => cost[i]).Order().ToArray();
        int worst = steadyIdx.Length == 0 ? -1 : steadyIdx.MaxBy(i => cost[i]);

        Console.WriteLine($"frames {frames} ({minutes} min at 1/60 s), seed {seed}, {runs} runs ({loads} loads after crashes), final speed {Controller.speed:0.0}, distance {Controller.Distance:0}");
        Console.WriteLine($"steady frames: {steadyIdx.Length} (the first second of each run and the {loads} frames that loaded a scene left out)");
        Console.WriteLine($"steady managed bytes: {steadyBytes} in total, {(steadyIdx.Length == 0 ? 0 : steadyBytes / (double)steadyIdx.Length):0.###} per frame; " +
            $"{allocating.Length} frames allocated, the largest {(largest < 0 ? 0 : bytes[largest])} B{(largest < 0 ? "" : $" (frame {largest})")}");
        Console.WriteLine($"collections after the warm-up: gen0 {GC.CollectionCount(0) - gcAtWarm[0]}, gen1 {GC.CollectionCount(1) - gcAtWarm[1]}, gen2 {GC.CollectionCount(2) - gcAtWarm[2]}" +
            $" (in steady frames: gen0 {gcSteady[0]}, gen1 {gcSteady[1]}, gen2 {gcSteady[2]})");
        if (steadyCost.Length > 0)
            Console.WriteLine($"steady frame cost: median {steadyCost[steadyCost.Length / 2]:0.0} us, p99 {steadyCost[(int)(steadyCost.Length * 0.99)]:0.0} us, " +
                $"worst {steadyCost[^1]:0.0} us (frame {worst}); over 2 ms: {steadyCost.Count(c => c > 2000)}");
        var spawnCost = steadyIdx.Where(i => bound[i] > 0).Select(i => cost[i]).Order().ToArray();
        if (spawnCost.Length > 0)
            Console.WriteLine($"steady frames that bound objects (spawns): {spawnCost.Length}, median {spawnCost[spawnCost.Length / 2]:0.0} us, " +
                $"p99 {spawnCost[(int)(spawnCost.Length * 0.99)]:0.0} us, worst {spawnCost[^1]:0.0} us");
        int nSpawn = steadyIdx.Count(i => bound[i] > 0), nOther = steadyIdx.Length - nSpawn;
        Console.WriteLine("mean time per phase (us), spawn frames / the other steady frames: " + string.Join(", ", Enumerable.Range(0, PhaseBytes.Count).Select(p =>
            $"{PhaseBytes.NameOf(p)} {(nSpawn == 0 ? 0 : spawnPhaseTicks[p] * 1e6 / Stopwatch.Frequency / nSpawn):0.0}/{(nOther == 0 ? 0 : otherPhaseTicks[p] * 1e6 / Stopwatch.Frequency / nOther):0.0}")));
        Console.WriteLine($"load average at end: {LoadAverage()}");

        if (stepTimes != null)
        {
            Console.WriteLine($"time by step over the {nOther} steady frames that bound nothing (whose step, which: mean us a frame, mean us a call, calls a frame; own time, inner steps left out):");
            foreach (var ((type, step), (t, n)) in stepTimes.OrderByDescending(kv => kv.Value.Ticks).Take(40))
                Console.WriteLine($"  {type.Name}.{step}: {t * 1e6 / Stopwatch.Frequency / Math.Max(1, nOther):0.00} us, {t * 1e6 / Stopwatch.Frequency / n:0.00} us a call, {n / (double)Math.Max(1, nOther):0.0} calls");
        }

        Console.WriteLine("steady bytes by phase:");
        for (int p = 0; p < PhaseBytes.Count; p++)
            if (steadyPhaseBytes[p] > 0) Console.WriteLine($"  {PhaseBytes.NameOf(p),-12} {steadyPhaseBytes[p],12} B");
        if (steadyPhaseBytes.All(b => b == 0)) Console.WriteLine("  (none)");

        Console.WriteLine("worst steady frames (frame, second of its run, cost, bytes, collection, objects and behaviours bound):");
        foreach (var i in steadyIdx.OrderByDescending(i => cost[i]).Take(12))
            Console.WriteLine($"  {i,7} {runSecond[i],7:0.00} s {cost[i],9:0.0} us {bytes[i],8} B  {GcName(gcs[i]),-5} bound {bound[i]}" +
                (sampler != null && sampler.SlowSteps.TryGetValue(i, out var steps) ? $"  {steps}" : ""));

        if (allocating.Length > 0)
        {
            Console.WriteLine($"steady frames that allocated (frame: bytes), {(allocating.Length > 40 ? "the first 40" : "all")}:");
            Console.WriteLine("  " + string.Join(", ", allocating.Take(40).Select(i => $"{i}: {bytes[i]}")));
            var spawnBytes = allocating.Where(i => bound[i] > 0).Sum(i => bytes[i]);
            Console.WriteLine($"  of the steady bytes, {spawnBytes} B fell in frames that bound new objects or behaviours (spawns), {steadyBytes - spawnBytes} B in the rest");
        }

        // Each run's start: the frame that loaded it (none for the first, loaded before the soak) and its first second.
        var runStarts = new List<int> { 0 };
        for (int i = 0; i < frames - 1; i++) if (runSecond[i + 1] == 0f) runStarts.Add(i + 1);
        Console.WriteLine("runs' starts (load frame: cost, bytes; first second: bytes, worst frame, collections gen0/1/2):");
        foreach (var r in runStarts)
        {
            int end = Math.Min(frames, r + FramesPerSecond);
            string load = r == 0 ? "before the soak" : $"{cost[r - 1] / 1000:0.0} ms, {bytes[r - 1] / 1024.0:0} KiB";
            var g = Enumerable.Range(r, end - r).Select(i => gcs[i]).ToArray();
            Console.WriteLine($"  frame {r}: load {load}; first second {Enumerable.Range(r, end - r).Sum(i => bytes[i]) / 1024.0:0} KiB, worst {Enumerable.Range(r, end - r).Max(i => cost[i]) / 1000:0.0} ms (its frame {Enumerable.Range(r, end - r).MaxBy(i => cost[i]) - r}), " +
                $"frames with a collection {g.Count(x => x == 1)}/{g.Count(x => x == 2)}/{g.Count(x => x == 3)}");
        }
        Console.WriteLine("pooled trees made per template (the most in one run): " +
            string.Join(", ", poolsMade.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value.Most}")));
        for (int m = 0; m < perMinute.Count; m++)
            Console.WriteLine($"minute {m + 1}: {perMinute[m] / 60.0 / 1024.0:0.00} KiB allocated per second (every frame and load); " +
                $"all threads {perMinuteAll[m] / 60.0 / 1024.0:0.00} KiB/s");

        if (sampler != null) sampler.Report(starts!, ends!, steady);
        if (runtimeEvents != null) runtimeEvents.Report(starts!, ends!, steady, cost, sched!, gcs, canary!);
        probe.Casts?.Report(steady, PhaseBytes.NameOf);
        Console.WriteLine($"code warm-up: {CodeWarmUp.Compiled} methods compiled beside the game ({CodeWarmUp.Failed} refused), " +
            (CodeWarmUp.Done ? $"done {CodeWarmUp.Took:0} ms after the host was made, {FrameAt(CodeWarmUp.EndedAt)}" : "not done by the end"));

        // Which frame a moment fell in, or how far before the first frame (only known when the frames' times were kept).
        string FrameAt(long stamp)
        {
            if (starts == null) return $"{(stamp - firstFrameAt) * tickUs / 1000:0} ms after the first frame began";
            int f = Array.BinarySearch(starts, stamp);
            if (f < 0) f = ~f - 1;
            return f < 0 ? $"{(starts[0] - stamp) * tickUs / 1000:0} ms before the first frame" : $"in frame {f} (second {runSecond[f]:0.00} of its run) or just after it";
        }
    }

    // Sleeps to within a millisecond of the moment, then waits out the rest on the processor (the clock's sleeps are coarse).
    static void WaitUntil(long stamp)
    {
        while (stamp - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < stamp) Thread.SpinWait(20);
    }

    // The runtime reads its DOTNET_ settings as hexadecimal numbers and the runtime configuration's as decimal ones; the first wins.
    static string CallCountingDelay()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs") is { } env)
            return int.TryParse(env.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? env[2..] : env, System.Globalization.NumberStyles.HexNumber, null, out var ms)
                ? $"{ms} ms (DOTNET_TC_CallCountingDelayMs={env}, read as hexadecimal)" : $"DOTNET_TC_CallCountingDelayMs={env}";
        return $"{AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs")?.ToString() ?? "100"} ms";
    }

    static string GcName(byte g) => g switch { 3 => "gen2", 2 => "gen1", 1 => "gen0", _ => "" };

    static string Env(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { } v ? (v == "0" ? "off" : v) : fallback;

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Whether an assembly file carries ahead-of-time compiled code (ReadyToRun) or only IL the JIT compiles.</summary>
    static string CodeOf(Assembly a)
    {
        using var pe = new PEReader(File.OpenRead(a.Location));
        var cor = pe.PEHeaders.CorHeader;
        bool r2r = cor != null && cor.ManagedNativeHeaderDirectory.Size > 0;
        return $"{Path.GetFileName(a.Location)} {(r2r ? "ReadyToRun-compiled, as the desktop Release build ships it" : "IL only (JIT-compiled as it runs; the desktop Release build ships ReadyToRun)")}";
    }

    /// <summary>
    /// Marks each frame's start and end for an outside trace of the soak (provider "Runner-Soak"): its index, and at
    /// its end whether it counted as steady. With a trace that records every allocation with its stack, the game
    /// thread's allocations between a frame's marks are that frame's bytes, each with the code that made it.
    /// Nothing is written unless a trace asks for it.
    /// </summary>
    [EventSource(Name = "Runner-Soak")]
    sealed class FrameMarks : EventSource
    {
        public static readonly FrameMarks Log = new();
        [Event(1, Level = EventLevel.Informational)]
        public void FrameStart(int index) => WriteEvent(1, index);
        [Event(2, Level = EventLevel.Informational)]
        public void FrameEnd(int index, bool steady) => WriteEvent(2, index, steady);
    }

    /// <summary>Bytes allocated on the game's thread in each phase of a frame, and before and after the phases.</summary>
    sealed class PhaseBytes(bool perStep) : IFrameProbe
    {
        public static readonly int Count = Engine.FrameOrder.Count + 2;
        public readonly long[] Bytes = new long[Count];
        public readonly long[] Ticks = new long[Count];
        public long Total;
        long tickMark;
        long mark, begin;
        bool inPhases;
        public int Current = -1;
        public CastCacheWatch? Casts;

        // With per-step counting: the steps of this frame that allocated (kept in a fixed array, so counting allocates nothing).
        public bool PerStep { get; } = perStep;
        public readonly (object Owner, string Step, long Bytes, long Ticks)[] Steps = new (object, string, long, long)[4096];
        public int StepCount;
        // With step timing: every step of this frame with its own time.
        public bool TimesSteps { get; init; }
        public readonly (object Owner, string Step, long Ticks)[] Timed = new (object, string, long)[16384];
        public int TimedCount;
        // Steps nest (a step that clones a tree runs the clone's creation steps): each counts its own bytes and time, not its inner steps'.
        readonly (long Bytes, long Ticks, long InnerBytes, long InnerTicks)[] open = new (long, long, long, long)[256];
        int depth;
        static readonly long SlowStep = Stopwatch.Frequency / 5000; // 200 us

        public void StepStarting()
        {
            open[depth++] = (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp(), 0, 0);
        }

        public void StepEnded(object owner, string step)
        {
            long now = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            var (b0, t0, innerB, innerT) = open[--depth];
            long all = now - b0, ticksAll = t - t0;
            if (depth > 0)
            {
                ref var outer = ref open[depth - 1];
                outer.InnerBytes += all;
                outer.InnerTicks += ticksAll;
            }
            long b = all - innerB, ticks = ticksAll - innerT;
            if ((b > 0 || ticks > SlowStep) && StepCount < Steps.Length) Steps[StepCount++] = (owner, step, b, ticks);
            if (TimesSteps && TimedCount < Timed.Length) Timed[TimedCount++] = (owner, step, ticks);
            Casts?.Check(Current, owner);
        }

        public static string NameOf(int slot) =>
            slot == 0 ? "host before" : slot == Count - 1 ? "host after" : Engine.FrameOrder[slot - 1].ToString();

        public void Begin()
        {
            Array.Clear(Bytes);
            Array.Clear(Ticks);
            StepCount = 0;
            TimedCount = 0;
            depth = 0;
            inPhases = false;
            Current = 0;
            mark = begin = GC.GetAllocatedBytesForCurrentThread();
            tickMark = Stopwatch.GetTimestamp();
        }

        void Tick(int slot)
        {
            long t = Stopwatch.GetTimestamp();
            Ticks[slot] += t - tickMark;
            tickMark = t;
        }

        public void PhaseStarting(FramePhase phase)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            Tick(inPhases ? Count - 1 : 0);
            Bytes[inPhases ? Count - 1 : 0] += now - mark;
            Casts?.Check(inPhases ? Count - 1 : 0, null);
            inPhases = true;
            Current = (int)phase + 1;
            mark = now;
        }

        public void PhaseEnded(FramePhase phase)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            Tick((int)phase + 1);
            Bytes[(int)phase + 1] += now - mark;
            Casts?.Check((int)phase + 1, null);
            Current = Count - 1;
            mark = now;
        }

        public void End()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            Tick(inPhases ? Count - 1 : 0);
            Bytes[inPhases ? Count - 1 : 0] += now - mark;
            Casts?.Check(inPhases ? Count - 1 : 0, null);
            Total = now - begin;
            Current = -1;
        }
    }

    /// <summary>
    /// What holds a frame up besides the game's own work (<c>--runtime</c>): the runtime's events in this process
    /// (the engine suspended for a collection or for tiered compilation's bookkeeping, methods compiled or types
    /// loaded on the game's thread, tiered compilation's background work, exceptions, lock contention) and the
    /// kernel's count of the game thread's time on a processor, waiting for one and asleep (<see cref="ThreadTimes"/>),
    /// each matched to the steady frames.
    ///
    /// The events are not listened to in this process while it plays: the runtime streams them to this process's own
    /// diagnostics port, a thread copies the stream into a file through one buffer (no garbage, so no collection that
    /// would hold the game's thread up), and the file is read once the frames are over.
    /// </summary>
    sealed class RuntimeEvents : IDisposable
    {
        readonly List<(long Stamp, ulong Thread, string Name, string What)> events = new();
        readonly ulong gameThread = AllocationSampler.OsThreadId();
        readonly string file = Path.Combine(Path.GetTempPath(), $"runner-soak-{Environment.ProcessId}.nettrace");
        readonly EventPipeSession? session;
        readonly Thread? copier;
        long copied;

        // GC (0x1: the engine's suspensions carry their reason), JIT (0x10), contention (0x4000), exceptions (0x8000),
        // tiered compilation (0x1000000000), type loads (0x8000000000).
        const long Keywords = 0x1 | 0x10 | 0x4000 | 0x8000 | 0x1000000000 | 0x8000000000;

        public RuntimeEvents()
        {
            try
            {
                session = new DiagnosticsClient(Environment.ProcessId).StartEventPipeSession(
                    [new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, Keywords)], requestRundown: false, circularBufferMB: 512);
            }
            catch (Exception e) when (e is ServerNotAvailableException or UnsupportedCommandException or IOException or TimeoutException)
            {
                Console.WriteLine($"runtime events: none ({e.Message})");
                return;
            }
            copier = new Thread(Copy) { IsBackground = true, Name = "runtime events to file" };
            copier.Start();
            // The runtime's thread that streams the events: measuring must not take the game's processor.
            yielded = ThreadTimes.YieldThreads(".NET EventPipe");
            // The session starts with a header and the runtime's first events: wait for them, so the first frames are covered.
            for (int i = 0; i < 200 && Interlocked.Read(ref copied) == 0; i++) Thread.Sleep(5);
        }

        int yielded;

        void Copy()
        {
            ThreadTimes.Yield();
            var buffer = new byte[1 << 16];
            using var to = File.Create(file);
            var from = session!.EventStream;
            int n;
            while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
            {
                to.Write(buffer, 0, n);
                Interlocked.Add(ref copied, n);
            }
        }

        static readonly (string Field, string Label)[] CountFields =
            [("NewMethodCount", "methods counted from now"), ("PendingMethodCount", "pending"), ("JittedMethodCount", "compiled"), ("MethodCount", "methods")];

        // The runtime's event names as the file's reader gives them, in the names this report uses.
        static string? Named(string task, string opcode) => (task, opcode) switch
        {
            ("GC", "SuspendEEStart") => "GCSuspendEEBegin",
            ("GC", "SuspendEEStop") => "GCSuspendEEEnd",
            ("GC", "RestartEEStart") => "GCRestartEEBegin",
            ("GC", "RestartEEStop") => "GCRestartEEEnd",
            ("GC", "Start") => "GCStart",
            ("GC", "Stop") => "GCEnd",
            ("Method", "JittingStarted") => "MethodJittingStarted",
            ("TieredCompilation", "BackgroundJitStart") => "TieredCompilationBackgroundJitStart",
            ("TieredCompilation", "BackgroundJitStop") => "TieredCompilationBackgroundJitStop",
            ("TieredCompilation", "Pause") => "TieredCompilationPause",
            ("TieredCompilation", "Resume") => "TieredCompilationResume",
            ("TypeLoad", "Start") => "TypeLoadStart",
            ("TypeLoad", "Stop") => "TypeLoadStop",
            ("Exception", "Start") => "ExceptionThrown",
            ("Contention", "Start") => "ContentionStart",
            ("Contention", "Stop") => "ContentionStop",
            _ => null,
        };

        /// <summary>Ends the session and reads what it caught.</summary>
        void Read()
        {
            if (session == null) return;
            session.Stop();
            copier!.Join();
            session.Dispose();
            using (var source = new EventPipeEventSource(file))
            {
                source.Clr.All += e =>
                {
                    if (Named(e.TaskName, e.OpcodeName) is not { } name) return;
                    string what = "";
                    var names = e.PayloadNames;
                    int r = Array.IndexOf(names, "Reason"), ns = Array.IndexOf(names, "MethodNamespace"), mn = Array.IndexOf(names, "MethodName");
                    int depth = Array.IndexOf(names, "Depth"), type = Array.IndexOf(names, "TypeName"), ex = Array.IndexOf(names, "ExceptionType");
                    if (r >= 0) what = $"reason {e.PayloadValue(r)}";
                    if (depth >= 0) what += $" gen {e.PayloadValue(depth)}";
                    if (mn >= 0) what = $"{(ns >= 0 ? e.PayloadValue(ns) : "")}.{e.PayloadValue(mn)}";
                    if (type >= 0) what = $"{e.PayloadValue(type)}";
                    if (ex >= 0) what = $"{e.PayloadValue(ex)}";
                    foreach (var (field, label) in CountFields)
                        if (Array.IndexOf(names, field) is var c && c >= 0) what += $"{(what.Length > 0 ? ", " : "")}{e.PayloadValue(c)} {label}";
                    // The runtime stamps its events with the same monotonic clock, in the same units, as the stopwatch.
#pragma warning disable CS0618 // the raw stamp is the one that matches the frames' stamps exactly
                    events.Add((e.TimeStampQPC, (ulong)e.ThreadID, name, what));
#pragma warning restore CS0618
                };
                source.Process();
                Console.WriteLine($"runtime events: {events.Count} read from {copied / 1024} KiB (the kinds this report reads); the threads that stream and copy them ran at the lowest share of the processor ({yielded + 1})");
            }
            File.Delete(file);
        }

        public void Dispose()
        {
            session?.Dispose();
            if (File.Exists(file)) File.Delete(file);
        }
        public void Report(long[] starts, long[] ends, bool[] steady, double[] cost, ThreadTimes.Sample[] sched, byte[] gcs, long[] canary)
        {
            Read();
            var copy = events;
            copy.Sort((a, b) => a.Stamp.CompareTo(b.Stamp));
            double us = 1e6 / Stopwatch.Frequency;
            int FrameOf(long stamp)
            {
                int f = Array.BinarySearch(starts, stamp);
                if (f < 0) f = ~f - 1;
                return f >= 0 && f < starts.Length && stamp <= ends[f] ? f : -1;
            }

            // Suspensions of the engine: from SuspendEEBegin to RestartEEEnd, with the reason given at the start.
            var suspensions = new List<(long From, long To, string Reason)>();
            (long Stamp, string Reason)? open = null;
            foreach (var ev in copy)
            {
                if (ev.Name == "GCSuspendEEBegin") open = (ev.Stamp, ev.What);
                else if (ev.Name == "GCRestartEEEnd" && open is { } o) { suspensions.Add((o.Stamp, ev.Stamp, o.Reason)); open = null; }
            }
            int steadyFrames = steady.Count(x => x);
            var inSteady = suspensions.Where(x => FrameOf(x.From) is var f && f >= 0 && steady[f]).ToList();
            Console.WriteLine($"engine suspensions: {suspensions.Count} in all, {inSteady.Count} starting inside steady frames; by reason (in steady frames: count, longest us): " +
                string.Join(", ", inSteady.GroupBy(x => x.Reason).Select(g => $"{g.Key}: {g.Count()}, {g.Max(x => (x.To - x.From) * us):0}")));
            var jitOnGame = copy.Where(ev => ev.Thread == gameThread && ev.Name == "MethodJittingStarted" && FrameOf(ev.Stamp) is var f && f >= 0 && steady[f]).ToList();
            Console.WriteLine($"methods compiled on the game's thread inside steady frames: {jitOnGame.Count}");
            foreach (var ev in jitOnGame.Take(30)) Console.WriteLine($"  frame {FrameOf(ev.Stamp)} ({cost[FrameOf(ev.Stamp)]:0} us): {ev.What}");
            foreach (var (kind, label) in new[] { ("TypeLoadStop", "types loaded"), ("ExceptionThrown", "exceptions thrown"), ("ContentionStart", "locks contended") })
            {
                var onGame = copy.Where(ev => ev.Thread == gameThread && ev.Name == kind && FrameOf(ev.Stamp) is var f && f >= 0 && steady[f]).ToList();
                Console.WriteLine($"{label} on the game's thread inside steady frames: {onGame.Count}" +
                    (onGame.Count == 0 ? "" : ": " + string.Join(", ", onGame.Take(12).Select(ev => $"frame {FrameOf(ev.Stamp)} ({cost[FrameOf(ev.Stamp)]:0} us) {ev.What}"))));
            }
            var bg = copy.Where(ev => ev.Name == "TieredCompilationBackgroundJitStart").ToList();
            Console.WriteLine($"tiered compilation's background runs: {bg.Count}, inside steady frames {bg.Count(ev => FrameOf(ev.Stamp) is var f && f >= 0 && steady[f])}; " +
                $"methods compiled on other threads inside steady frames {copy.Count(ev => ev.Thread != gameThread && ev.Name == "MethodJittingStarted" && FrameOf(ev.Stamp) is var f && f >= 0 && steady[f])}");
            long queued = 0, cpu = 0, asleep = 0;
            for (int i = 0; i < steady.Length; i++) if (steady[i]) { queued += sched[i].Queued; cpu += sched[i].Cpu; asleep += Asleep(i); }
            Console.WriteLine($"game thread over steady frames: {cpu / 1e6:0} ms on a processor, {queued / 1e6:0} ms waiting for one, {asleep / 1e6:0} ms asleep; " +
                $"frames that waited over 0.5 ms for a processor: {Enumerable.Range(0, steady.Length).Count(i => steady[i] && sched[i].Queued > 500_000)}, " +
                $"that slept over 0.5 ms: {Enumerable.Range(0, steady.Length).Count(i => steady[i] && Asleep(i) > 500_000)} of {steadyFrames}");

            // The machine's load apart: each frame's time less the time its thread waited for a processor (the kernel's
            // count is exact, and so is the thread's processor clock). What is left beside the processor time is time
            // asleep: the thread waited for something (a lock, the engine suspended, a page read from disk).
            var own = Enumerable.Range(0, steady.Length).Where(i => steady[i]).Select(i => (Frame: i, Us: cost[i] - sched[i].Queued / 1000.0)).OrderByDescending(x => x.Us).ToArray();
            if (own.Length > 0)
                Console.WriteLine($"steady frames less their wait for a processor: " +
                    $"worst {own[0].Us:0} us (frame {own[0].Frame}), over 2 ms: {own.Count(x => x.Us > 2000)}; " +
                    "the next: " + string.Join(", ", own.Skip(1).Take(5).Select(x => $"{x.Us:0} us (frame {x.Frame})")));
            var usual = Enumerable.Range(0, steady.Length).Where(i => steady[i]).Select(i => canary[i]).Order().ToArray();
            double usualCanary = usual.Length == 0 ? 1 : Math.Max(1, usual[usual.Length / 2]);
            var slowCanary = Enumerable.Range(0, steady.Length).Where(i => steady[i] && canary[i] > 3 * usualCanary).ToArray();
            // Runs of such frames (a slow spell of the processor lasts several frames), as first-last.
            var spells = new List<string>();
            for (int k = 0; k < slowCanary.Length;)
            {
                int first = slowCanary[k], last = first;
                while (++k < slowCanary.Length && slowCanary[k] - last <= 30) last = slowCanary[k];
                spells.Add(first == last ? $"{first}" : $"{first}-{last}");
            }
            Console.WriteLine($"the canary (a fixed piece of work timed beside each frame): median {usualCanary * us:0.0} us; steady frames beside which it took over 3 times that: " +
                $"{slowCanary.Length}" + (spells.Count == 0 ? "" : $", in {spells.Count} spells: {string.Join(", ", spells.Take(12))}{(spells.Count > 12 ? ", ..." : "")}"));
            // Slow spells of the game's own processor time: stretches of 50 steady frames whose time on a processor is over
            // 3 times the usual stretch's (the median one). The frames of a run differ a lot one by one (a spawn frame
            // costs three of the others), a stretch of them much less, so a spell is the processor running slow or
            // the game doing more over some frames, not one dear frame.
            const int Stretch = 50;
            var cpuSum = new long[steady.Length + 1];
            var steadySum = new int[steady.Length + 1];
            for (int i = 0; i < steady.Length; i++)
            {
                cpuSum[i + 1] = cpuSum[i] + (steady[i] ? sched[i].Cpu : 0);
                steadySum[i + 1] = steadySum[i] + (steady[i] ? 1 : 0);
            }
            var stretchStarts = Enumerable.Range(0, Math.Max(0, steady.Length - Stretch + 1))
                .Where(i => steadySum[i + Stretch] - steadySum[i] == Stretch).ToArray();
            var stretchCpu = stretchStarts.Select(i => cpuSum[i + Stretch] - cpuSum[i]).Order().ToArray();
            long usualStretch = stretchCpu.Length == 0 ? 1 : Math.Max(1, stretchCpu[stretchCpu.Length / 2]);
            var slowSpells = new List<(int First, int Last, double Most)>();
            foreach (var i in stretchStarts)
            {
                double ratio = (cpuSum[i + Stretch] - cpuSum[i]) / (double)usualStretch;
                if (ratio <= 3) continue;
                if (slowSpells.Count > 0 && slowSpells[^1].Last >= i)
                    slowSpells[^1] = (slowSpells[^1].First, i + Stretch - 1, Math.Max(slowSpells[^1].Most, ratio));
                else slowSpells.Add((i, i + Stretch - 1, ratio));
            }
            Console.WriteLine($"slow spells of the game thread's processor time ({Stretch} steady frames on a processor over 3 times the usual {Stretch}, " +
                $"{usualStretch / 1e3:0} us): {slowSpells.Count}" + (slowSpells.Count == 0 ? "" : ": " +
                string.Join(", ", slowSpells.Take(12).Select(s => $"{s.First}-{s.Last} (x{s.Most:0.0})")) + (slowSpells.Count > 12 ? ", ..." : "")));
            // What is the machine's and not the game's: the wait for a processor, time lost while the thread never left
            // its processor, and frames beside which the canary too ran slow.
            bool SlowProcessor(int i) => canary[i] > 3 * usualCanary;
            long Lost(int i) => sched[i].GaveUp == 0 && sched[i].Preempted == 0 ? Asleep(i) : 0;
            var game = Enumerable.Range(0, steady.Length).Where(i => steady[i] && !SlowProcessor(i)).Select(i => (Frame: i, Us: cost[i] - (sched[i].Queued + Lost(i)) / 1000.0))
                .OrderByDescending(x => x.Us).ToArray();
            if (game.Length > 0)
                Console.WriteLine($"steady frames less the machine's part (the wait for a processor, time lost without leaving it; the frames beside a slow canary, " +
                    $"{steady.Length - steady.Count(x => !x) - game.Length}, left out): worst {game[0].Us:0} us (frame {game[0].Frame}), over 2 ms: {game.Count(x => x.Us > 2000)}");
            Console.WriteLine("slowest steady frames (frame @ its start on the monotonic clock in ms: wall, on a processor, waiting for one, asleep (us); time slices, switches given up/taken, page faults minor/major; " +
                "the canary beside it against its median; what the runtime did in it):");
            foreach (var i in Enumerable.Range(0, steady.Length).Where(i => steady[i]).OrderByDescending(i => cost[i]).Take(15))
            {
                var sus = suspensions.Where(x => x.To >= starts[i] && x.From <= ends[i]).Select(x => $"suspended {x.Reason} {(x.To - x.From) * us:0} us").ToList();
                var jit = copy.Where(ev => ev.Name == "MethodJittingStarted" && ev.Stamp >= starts[i] && ev.Stamp <= ends[i])
                    .Select(ev => $"{(ev.Thread == gameThread ? "compiled here" : "compiled elsewhere")} {ev.What}").ToList();
                var tier = copy.Where(ev => ev.Name.StartsWith("TieredCompilation", StringComparison.Ordinal) && ev.Stamp >= starts[i] && ev.Stamp <= ends[i])
                    .Select(ev => $"{ev.Name[17..]} {ev.What}").ToList();
                var here = copy.Where(ev => ev.Thread == gameThread && ev.Name is "TypeLoadStop" or "ExceptionThrown" or "ContentionStart" && ev.Stamp >= starts[i] && ev.Stamp <= ends[i])
                    .Select(ev => $"{ev.Name} {ev.What}").ToList();
                var t = sched[i];
                Console.WriteLine($"  {i,7} @{starts[i] * 1e3 / Stopwatch.Frequency:0.000}: {cost[i],8:0} {t.Cpu / 1000.0,8:0} {t.Queued / 1000.0,8:0} {Asleep(i) / 1000.0,8:0}  {t.Slices,3} {t.GaveUp,3}/{t.Preempted,-3} {t.MinorFaults,4}/{t.MajorFaults,-3} x{canary[i] / usualCanary,-5:0.0} " +
                    string.Join("; ", (gcs[i] != 0 ? [$"{GcName(gcs[i])} collection"] : Array.Empty<string>())
                        .Concat(Asleep(i) > 200_000 && t.GaveUp == 0 && t.Preempted == 0 ? ["time lost without leaving the processor (the machine's: interrupts, or the host taking the processor)"] : [])
                        .Concat(canary[i] > 3 * usualCanary ? ["the processor slow beside it (the canary too)"] : [])
                        .Concat(sus).Concat(tier).Concat(here.Take(4)).Concat(jit.Take(4)).Append(jit.Count > 4 ? $"+{jit.Count - 4} more compiled" : "")).TrimEnd(' ', ';'));
            }
            // Time neither on a processor nor waiting for one (ns).
            long Asleep(int i) => Math.Max(0, (long)(cost[i] * 1000) - sched[i].Cpu - sched[i].Queued);

            // The three slowest frames in order of time: every event from 20 ms before the frame to its end, on which
            // thread, how far from the frame's start.
            foreach (var i in Enumerable.Range(0, steady.Length).Where(i => steady[i]).OrderByDescending(i => cost[i]).Take(3))
            {
                long from = starts[i] - Stopwatch.Frequency / 50;
                var around = copy.Where(ev => ev.Stamp >= from && ev.Stamp <= ends[i]).ToList();
                Console.WriteLine($"events around frame {i} ({cost[i]:0} us; from 20 ms before it, times from its start in us, {around.Count} events):");
                foreach (var ev in around.Take(60))
                    Console.WriteLine($"  {(ev.Stamp - starts[i]) * us,9:0} {(ev.Thread == gameThread ? "game" : $"t{ev.Thread}"),-8} {ev.Name} {ev.What}");
                if (around.Count > 60) Console.WriteLine($"  +{around.Count - 60} more");
            }
            // Every end of tiered compilation's delay: when, and how many methods it starts counting at once.
            var resumes = copy.Where(ev => ev.Name == "TieredCompilationResume").ToList();
            Console.WriteLine($"ends of the tiering delay: {resumes.Count}; the largest: " + string.Join(", ", resumes
                .OrderByDescending(ev => int.TryParse(ev.What.Split(' ')[0], out var n) ? n : 0).Take(8)
                .Select(ev => $"{ev.What.Split(' ')[0]} at {(FrameOf(ev.Stamp) is var f && f >= 0 ? $"frame {f} ({cost[f]:0} us)" : $"{(ev.Stamp - starts[0]) * us / 1000:0} ms from the first frame")}")));
        }
    }

    /// <summary>
    /// Listens to the runtime's allocation events in this process: each names the type of an object whose
    /// allocation crossed the sampling mark, on which thread and when. Samples are matched to steady frames by time.
    /// </summary>
    sealed class AllocationSampler : EventListener
    {
        readonly List<(long Stamp, string Type, long Bytes)> samples = new();
        readonly ulong gameThread = OsThreadId();
        readonly List<(int Frame, long[] Phases)> allocatingFrames = new();
        long utcToStamp;
        int otherThreads;

        public AllocationSampler()
        {
            utcToStamp = Stopwatch.GetTimestamp() - DateTime.UtcNow.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        }

        internal static ulong OsThreadId()
        {
            // Linux: the thread id the runtime reports is the kernel's; /proc/thread-self names it.
            try { return ulong.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(true)!.FullName)); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return 0; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC: carries the allocation tick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            if (gameThread != 0 && (ulong)e.OSThreadId != gameThread) { otherThreads++; return; }
            int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 0;
            long stamp = e.TimeStamp.ToUniversalTime().Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond + utcToStamp;
            lock (samples) samples.Add((stamp, type, amount));
        }

        readonly Dictionary<(Type, string), (int Frames, long Bytes)> bySteps = new();
        // Per steady frame, its slow or allocating steps (only kept for the slowest frames at the end).
        public readonly Dictionary<int, string> SlowSteps = new();

        public void Steady(int frame, PhaseBytes probe, double frameUs)
        {
            if (probe.Total > 0 && allocatingFrames.Count < 200) allocatingFrames.Add((frame, (long[])probe.Bytes.Clone()));
            for (int i = 0; i < probe.StepCount; i++)
            {
                var (owner, step, b, _) = probe.Steps[i];
                if (b == 0) continue;
                var key = (owner.GetType(), step);
                var (n, total) = bySteps.GetValueOrDefault(key);
                bySteps[key] = (n + 1, total + b);
            }
            if (frameUs > 1000)
                SlowSteps[frame] = "phases " + string.Join(" ", Enumerable.Range(0, PhaseBytes.Count).Where(p => probe.Ticks[p] * 1e6 / Stopwatch.Frequency >= 100)
                    .Select(p => $"{PhaseBytes.NameOf(p)} {probe.Ticks[p] * 1e6 / Stopwatch.Frequency:0}")) + " us; steps " +
                    string.Join(", ", probe.Steps.Take(probe.StepCount).OrderByDescending(x => x.Ticks).Take(3)
                    .Select(x => $"{x.Owner.GetType().Name}.{x.Step} {x.Ticks * 1e6 / Stopwatch.Frequency:0} us {x.Bytes} B"));
        }

        public void Report(long[] starts, long[] ends, bool[] steady)
        {
            Thread.Sleep(1500); // the runtime hands its events over in batches
            List<(long Stamp, string Type, long Bytes)> copy;
            lock (samples) copy = new(samples);
            var byType = new Dictionary<string, (int N, long Bytes)>();
            int inSteady = 0;
            foreach (var (stamp, type, amount) in copy)
            {
                int f = Array.BinarySearch(starts, stamp);
                if (f < 0) f = ~f - 1;
                if (f < 0 || f >= starts.Length || stamp > ends[f] || !steady[f]) continue;
                inSteady++;
                var (n, b) = byType.GetValueOrDefault(type);
                byType[type] = (n + 1, b + amount);
            }
            Console.WriteLine("steady bytes by step (whose step, which: bytes in all, in how many frames):");
            foreach (var ((type, step), (n, b)) in bySteps.OrderByDescending(kv => kv.Value.Bytes))
                Console.WriteLine($"  {type.Name}.{step}: {b} B in {n} frames");
            Console.WriteLine($"allocation samples on the game thread: {copy.Count} ({inSteady} inside steady frames); {otherThreads} on other threads left out");
            foreach (var (type, (n, b)) in byType.OrderByDescending(kv => kv.Value.N))
                Console.WriteLine($"  {n,6} samples  {type}");
            if (allocatingFrames.Count > 0)
            {
                Console.WriteLine("steady frames that allocated, by phase (bytes; the first 200 such frames):");
                foreach (var (frame, phases) in allocatingFrames)
                    Console.WriteLine($"  {frame,7}: " + string.Join(", ", Enumerable.Range(0, phases.Length).Where(p => phases[p] > 0).Select(p => $"{PhaseBytes.NameOf(p)} {phases[p]}")));
            }
        }
    }
}
