using System.Numerics;
using BenchmarkDotNet.Attributes;
using Runner.Platform;
using Runner.State;

namespace Runner.Bench;

/// <summary>
/// What a run's end writes, as the game over writes it: the balance, every statistic and, for a run that enters the
/// ten best, its replay (five minutes of frames with a press every second or so), moving the others down a place,
/// then one flush. The store already holds every key and ten best runs with their replays, as a player's does after
/// ten runs, and each run ends a little further than the last so it always enters the best. On the in-memory store
/// and on the SQLite store. The bytes per operation are what the frame of a run's end allocates.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RunEndBench
{
    [Params("memory", "sqlite")]
    public string Store { get; set; } = "memory";

    BenchStore bench = null!;
    IPreferenceStore store = null!;
    Replay replay = null!;
    readonly Dictionary<string, int> powerUps = new() { [Tags.Magnet] = 3, [Tags.Star] = 1 };
    float distance = 1000f;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchStore(Store);
        store = bench.Store;
        ProtectedPrefs.Configure(store, GameSettings.Shipped);
        replay = new Replay { GameVersion = "bench", Templates = "0123456789abcdef", Seed = 11, Draws = 4242 };
        for (int i = 0; i < 100; i++) replay.Values["store:Key" + i] = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < 5 * 60 * 60; i++)
            replay.Frames.Add(new ReplayFrame(1f / 60f, false, i % 50 < 2
                ? RawInput.None with { Held = true, Pressed = i % 50 == 0, Position = new Vector2(i % 1280, 300f), KeysDown = [i % 4], KeysPressed = [i % 4] }
                : RawInput.None));
        for (int i = 0; i < Statistics.BestRunCount + 2; i++) RunEnds();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public void RunEnds()
    {
        distance += 1f;
        ProtectedPrefs.SetInt(SaveKeys.Coins, (int)distance);
        Statistics.AddRecordedRun(new RunSummary(distance, 40, false, 0, 300f, powerUps, 1_700_000_000_000), replay);
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, distance);
        ProtectedPrefs.Save();
    }
}
