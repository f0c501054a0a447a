using BenchmarkDotNet.Attributes;
using Runner.Platform;

namespace Runner.Bench;

/// <summary>
/// The launch's opening of a player's progress file (a hundred entries, as a store that has held every key) and its
/// closing with nothing changed: what the launch's worker spends on the file before the game can be made.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreOpenBench
{
    string folder = "";
    string path = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bazaar-dash-bench-" + Guid.NewGuid().ToString("N"));
        path = Path.Combine(folder, "prefs.db");
        using var store = SqlitePreferenceStore.Open(path, Console.Error, folder);
        for (int i = 0; i < 100; i++)
        {
            if (i % 3 == 0) store.SetString("text key " + i, new string('x', 40 + i));
            else store.SetInt("int key " + i, i * 7919);
        }
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int OpenAndClose()
    {
        using var store = SqlitePreferenceStore.Open(path, TextWriter.Null, folder);
        return store.Count;
    }
}
