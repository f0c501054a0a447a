namespace Runner.Platform;

/// <summary>
/// The persistent key-value store the game keeps its progress in: string and integer entries.
/// Changes are held in memory and written to permanent storage by <see cref="Flush"/>.
/// </summary>
public interface IPreferenceStore
{
    void SetString(string key, string value);

    /// <summary>
    /// The same from text held in a span. A store that keeps its entries in buffers of its own writes the text into
    /// them, so a value changed every few seconds need not make a string each time.
    /// </summary>
    void SetString(string key, ReadOnlySpan<char> value) => SetString(key, value.ToString());

    /// <summary>The string entry, or empty text when absent (or when the entry holds an integer).</summary>
    string GetString(string key);

    void SetInt(string key, int value);

    /// <summary>The integer entry, or 0 when absent (or when the entry holds a string).</summary>
    int GetInt(string key);

    bool HasKey(string key);

    /// <summary>The same look-ups by a name held in a span, so hot reads need not make a string.</summary>
    bool HasKey(ReadOnlySpan<char> key) => HasKey(key.ToString());

    string GetString(ReadOnlySpan<char> key) => GetString(key.ToString());

    /// <summary>
    /// The string entry's text as the store holds it, without a copy: read it before the entry next changes. Empty
    /// when absent or when the entry holds an integer, as <see cref="GetString(string)"/>.
    /// </summary>
    ReadOnlySpan<char> GetText(string key) => GetString(key);

    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Makes room ahead for the key's entry, so that setting it later, to a number or to a text of up to
    /// <paramref name="textLength"/> characters, makes no garbage. Nothing stored changes: an absent key stays absent,
    /// and a flush writes nothing for it. A store that keeps no room of its own does nothing.
    /// </summary>
    void MakeRoom(string key, int textLength) { }

    /// <summary>True when something changed since the last flush.</summary>
    bool IsDirty { get; }

    /// <summary>Writes every change since the last flush to permanent storage, all or nothing.</summary>
    void Flush();
}

/// <summary>
/// A stored text that is written over in place: its buffer grows to the longest text it has held and stays, so
/// setting a value of a length seen before makes no garbage. A string of it is made only when asked for, once
/// per change.
/// </summary>
public sealed class StoredText
{
    char[] chars;
    string? asString;

    public StoredText(ReadOnlySpan<char> text)
    {
        chars = text.Length == 0 ? [] : new char[text.Length];
        Set(text);
    }

    public StoredText(string text)
    {
        chars = [];
        Length = text.Length;
        asString = text;
    }

    /// <summary>An empty text with room for this many characters.</summary>
    public static StoredText WithRoom(int length)
    {
        var t = new StoredText(ReadOnlySpan<char>.Empty);
        t.MakeRoom(length);
        return t;
    }

    public int Length { get; private set; }

    /// <summary>Grows the buffer to hold a text of this length, keeping the text it holds now.</summary>
    public void MakeRoom(int length)
    {
        if (chars.Length >= length) return;
        var room = new char[length];
        // A text held as a string stays that string until it next changes; one in the buffer moves over.
        if (asString == null) chars.AsSpan(0, Length).CopyTo(room);
        chars = room;
    }

    public ReadOnlySpan<char> Span => asString ?? (ReadOnlySpan<char>)chars.AsSpan(0, Length);

    public bool Is(ReadOnlySpan<char> text) => Span.SequenceEqual(text);

    /// <summary>Takes a copy of the text (which may be this entry's own, or another's).</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        // Copied before the buffer is let go, so a text that is this entry's own comes through whole.
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, Math.Min(chars.Length * 2, Array.MaxLength))];
        text.CopyTo(chars);
        Length = text.Length;
        asString = null;
    }

    /// <summary>Takes the string itself as the text: no copy is made until the text next changes in place.</summary>
    public void Set(string text)
    {
        asString = text;
        Length = text.Length;
    }

    public override string ToString() => asString ??= new string(chars, 0, Length);
}
