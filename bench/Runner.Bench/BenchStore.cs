using Runner.Platform;

namespace Runner.Bench;

/// <summary>A preference store for a benchmark: in memory, or SQLite in a temporary folder that goes with it.</summary>
sealed class BenchStore : IDisposable
{
    readonly string? folder;

    /// <summary>The store the benchmark reads and writes.</summary>
    public IPreferenceStore Store { get; }

    /// <param name="kind">"sqlite" for the progress file, anything else for the in-memory store.</param>
    public BenchStore(string kind)
    {
        if (kind == "sqlite")
        {
            folder = Path.Combine(Path.GetTempPath(), "bazaar-dash-bench-" + Guid.NewGuid().ToString("N"));
            Store = PreferenceStores.Open(Path.Combine(folder, "prefs.db"), Console.Error);
        }
        else
        {
            Store = new MemoryPreferenceStore();
        }
    }

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }
}
