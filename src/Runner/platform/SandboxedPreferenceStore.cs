namespace Runner.Platform;

/// <summary>
/// The store the game plays on: it passes everything through to the real store, except while a sandbox is
/// open. Then reads see the real entries under whatever the scene wrote, and writes stay in memory and are
/// dropped when the sandbox closes: a demonstration or a replay plays the real game without touching progress.
/// </summary>
public sealed class SandboxedPreferenceStore(IPreferenceStore real) : IPreferenceStore
{
    // Entries written in the sandbox; a null value is an entry deleted there.
    readonly Dictionary<string, object?> overlay = new(StringComparer.Ordinal);
    bool clearedAll;

    public IPreferenceStore Real { get; } = real;

    /// <summary>Whether writes are being kept from the real store.</summary>
    public bool Sandboxed { get; private set; }

    /// <summary>Starts keeping writes apart; what the real store holds is left as it is until <see cref="Close"/>.</summary>
    public void Open()
    {
        overlay.Clear();
        clearedAll = false;
        Sandboxed = true;
    }

    /// <summary>Drops everything written in the sandbox; from now on writes reach the real store again.</summary>
    public void Close()
    {
        overlay.Clear();
        clearedAll = false;
        Sandboxed = false;
    }

    public void SetString(string key, string value)
    {
        if (Sandboxed) overlay[key] = value;
        else Real.SetString(key, value);
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        if (Sandboxed) overlay[key] = value.ToString();
        else Real.SetString(key, value);
    }

    public void SetInt(string key, int value)
    {
        if (Sandboxed) overlay[key] = value;
        else Real.SetInt(key, value);
    }

    public string GetString(string key)
    {
        if (Sandboxed && Lookup(key, out var v)) return v as string ?? "";
        return Real.GetString(key);
    }

    public ReadOnlySpan<char> GetText(string key)
    {
        if (Sandboxed && Lookup(key, out var v)) return v as string;
        return Real.GetText(key);
    }

    public string GetString(ReadOnlySpan<char> key) =>
        Sandboxed ? GetString(key.ToString()) : Real.GetString(key);

    public int GetInt(string key)
    {
        if (Sandboxed && Lookup(key, out var v)) return v is int i ? i : 0;
        return Real.GetInt(key);
    }

    public bool HasKey(string key)
    {
        if (Sandboxed && Lookup(key, out var v)) return v != null;
        return Real.HasKey(key);
    }

    public bool HasKey(ReadOnlySpan<char> key) => Sandboxed ? HasKey(key.ToString()) : Real.HasKey(key);

    /// <summary>The sandbox's own entry for the key, if it has one (a deleted one too, as null).</summary>
    bool Lookup(string key, out object? value)
    {
        if (overlay.TryGetValue(key, out value)) return true;
        value = null;
        return clearedAll;
    }

    public void DeleteKey(string key)
    {
        if (Sandboxed) overlay[key] = null;
        else Real.DeleteKey(key);
    }

    public void DeleteAll()
    {
        if (!Sandboxed)
        {
            Real.DeleteAll();
            return;
        }
        overlay.Clear();
        clearedAll = true;
    }

    // Room in the real store is no write: it is made there even while a sandbox is open.
    public void MakeRoom(string key, int textLength) => Real.MakeRoom(key, textLength);

    public bool IsDirty => !Sandboxed && Real.IsDirty;

    public void Flush()
    {
        if (!Sandboxed) Real.Flush();
    }
}
