namespace Runner.Platform;

/// <summary>
/// The persistent key-value store the game keeps its progress in: string and integer entries.
/// Changes are held in memory and written to permanent storage by <see cref="Flush"/>.
/// </summary>
public interface IPreferenceStore
{
    void SetString(string key, string value);

    /// <summary>The string entry, or empty text when absent (or when the entry holds an integer).</summary>
    string GetString(string key);

    void SetInt(string key, int value);

    /// <summary>The integer entry, or 0 when absent (or when the entry holds a string).</summary>
    int GetInt(string key);

    bool HasKey(string key);

    /// <summary>The same look-ups by a name held in a span, so hot reads need not make a string.</summary>
    bool HasKey(ReadOnlySpan<char> key) => HasKey(key.ToString());

    string GetString(ReadOnlySpan<char> key) => GetString(key.ToString());

    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>True when something changed since the last flush.</summary>
    bool IsDirty { get; }

    /// <summary>Writes every change since the last flush to permanent storage, all or nothing.</summary>
    void Flush();
}
