using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Support;

/// <summary>The tests' audio output: the one-shot sounds the game plays, by clip name and in full, and the volumes each frame hands the output.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<string> Played = new();

    /// <summary>Each one-shot as it went out: clip, volume and pitch.</summary>
    public readonly List<(AudioClip Clip, float Volume, float Pitch)> Plays = new();

    /// <summary>Per frame: the master volume and the volume of the first music source (0 without one).</summary>
    public readonly List<(float Master, float Music)> Frames = new();

    public void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position)
    {
        Played.Add(clip.Name);
        Plays.Add((clip, volume, pitch));
    }

    public void Sync(IReadOnlyList<AudioSource> sources, float master) =>
        Frames.Add((master, sources.Count > 0 ? sources[0].heardVolume : 0f));
}

/// <summary>An in-memory preference store that counts writes per key and flushes.</summary>
public sealed class CountingPrefs : IPreferenceStore
{
    readonly MemoryPreferenceStore inner = new();
    readonly Dictionary<string, int> writes = new(StringComparer.Ordinal);

    public int Flushes { get; private set; }

    public int WritesOf(string key) => writes.TryGetValue(key, out var n) ? n : 0;

    void Count(string key) => writes[key] = WritesOf(key) + 1;

    public void SetString(string key, string value) { Count(key); inner.SetString(key, value); }
    public string GetString(string key) => inner.GetString(key);
    public void SetInt(string key, int value) { Count(key); inner.SetInt(key, value); }
    public int GetInt(string key) => inner.GetInt(key);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public bool IsDirty => inner.IsDirty;

    public void Flush()
    {
        Flushes++;
        inner.Flush();
    }
}

/// <summary>A local clock the test sets and moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => UtcNow += by;
}
