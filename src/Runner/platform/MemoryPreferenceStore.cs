namespace Runner.Platform;

/// <summary>A preference store that lives only as long as the process: for tests, and the fallback when nothing can be written.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // One entry per key, changed in place: a text entry keeps its buffer, so a hot setter makes no garbage.
    sealed class Entry
    {
        public bool IsInt;
        public int Int;
        public StoredText? Text;
    }

    // Room for every key the game has (SaveKeys and RecordKeys, about a hundred): a new key mid-run grows nothing.
    readonly Dictionary<string, Entry> entries = new(256, StringComparer.Ordinal);
    // Entries made ahead for keys not held yet (MakeRoom); a key's first value takes its own, so it grows nothing.
    readonly Dictionary<string, Entry> spare = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }
    public bool IsDirty { get; private set; }

    public void SetString(string key, string value)
    {
        value ??= "";
        var e = EntryFor(key);
        if (e.Text == null) e.Text = new StoredText(value);
        else e.Text.Set(value);
        e.IsInt = false;
        IsDirty = true;
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        var e = EntryFor(key);
        if (e.Text == null) e.Text = new StoredText(value);
        else e.Text.Set(value);
        e.IsInt = false;
        IsDirty = true;
    }

    public string GetString(string key) => entries.TryGetValue(key, out var e) && !e.IsInt ? e.Text!.ToString() : "";

    public ReadOnlySpan<char> GetText(string key) => entries.TryGetValue(key, out var e) && !e.IsInt ? e.Text!.Span : default;

    public void SetInt(string key, int value)
    {
        var e = EntryFor(key);
        e.IsInt = true;
        e.Int = value;
        IsDirty = true;
    }

    public int GetInt(string key) => entries.TryGetValue(key, out var e) && e.IsInt ? e.Int : 0;
    public bool HasKey(string key) => entries.ContainsKey(key);

    public bool HasKey(ReadOnlySpan<char> key) => entries.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);

    public string GetString(ReadOnlySpan<char> key) =>
        entries.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var e) && !e.IsInt ? e.Text!.ToString() : "";

    public void DeleteKey(string key)
    {
        if (entries.Remove(key)) IsDirty = true;
    }

    public void MakeRoom(string key, int textLength)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!entries.TryGetValue(key, out var e) && !spare.TryGetValue(key, out e)) spare[key] = e = new Entry();
        if (e.Text == null) e.Text = StoredText.WithRoom(textLength);
        else e.Text.MakeRoom(textLength);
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

    /// <summary>What the store holds now, each value a string or an int (a copy: later changes do not show in it).</summary>
    public IReadOnlyDictionary<string, object> Entries =>
        entries.ToDictionary(kv => kv.Key, kv => kv.Value.IsInt ? (object)kv.Value.Int : kv.Value.Text!.ToString(), StringComparer.Ordinal);

    Entry EntryFor(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!entries.TryGetValue(key, out var e))
        {
            if (!spare.Remove(key, out e)) e = new Entry();
            entries[key] = e;
        }
        return e;
    }
}
