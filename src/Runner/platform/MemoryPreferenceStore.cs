namespace Runner.Platform;

/// <summary>A preference store that lives only as long as the process: for tests, and the fallback when nothing can be written.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }
    public bool IsDirty { get; private set; }

    public void SetString(string key, string value) { entries[key] = value; IsDirty = true; }
    public string GetString(string key) => entries.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) { entries[key] = value; IsDirty = true; }
    public int GetInt(string key) => entries.TryGetValue(key, out var v) && v is int i ? i : 0;
    public bool HasKey(string key) => entries.ContainsKey(key);

    public bool HasKey(ReadOnlySpan<char> key) => entries.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);

    public string GetString(ReadOnlySpan<char> key) =>
        entries.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var v) && v is string s ? s : "";

    public void DeleteKey(string key)
    {
        if (entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count > 0) IsDirty = true;
        entries.Clear();
    }

    public void Flush()
    {
        IsDirty = false;
        FlushCount++;
    }

    public IReadOnlyDictionary<string, object> Entries => entries;
}
