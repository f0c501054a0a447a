using BenchmarkDotNet.Attributes;
using Runner.Platform;
using Runner.State;

namespace Runner.Bench;

/// <summary>
/// One protected read as the menu does it every frame (coin balance, upgrade levels): hash the key, look it up,
/// decrypt and parse. On the in-memory store and on the SQLite store (whose reads come from memory too).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrefsBench
{
    [Params("memory", "sqlite")]
    public string Store { get; set; } = "memory";

    BenchStore bench = null!;
    IPreferenceStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchStore(Store);
        store = bench.Store;
        ProtectedPrefs.Configure(store, GameSettings.Shipped);
        ProtectedPrefs.SetInt(SaveKeys.Coins, 123456);
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, 98765.4f);
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public int GetInt() => ProtectedPrefs.GetInt(SaveKeys.Coins);

    [Benchmark]
    public float GetFloat() => ProtectedPrefs.GetFloat(SaveKeys.HighScore);

    [Benchmark]
    public int GetIntAbsent() => ProtectedPrefs.GetInt(SaveKeys.m_LvL);

    [Benchmark]
    public void SetInt() => ProtectedPrefs.SetInt(SaveKeys.Coins, 123457);

    int flushed;

    /// <summary>What a frame with one changed value costs at its end: one committed transaction.</summary>
    [Benchmark]
    public void SetIntAndFlush()
    {
        ProtectedPrefs.SetInt(SaveKeys.Coins, ++flushed);
        store.Flush();
    }
}
