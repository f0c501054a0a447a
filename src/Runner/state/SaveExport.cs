using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Runner.Platform;

namespace Runner.State;

/// <summary>
/// The player's progress as a file of its own, to keep or carry to another machine: every stored key by its
/// name with its value as readable text (the file is the player's, so nothing in it is hidden), the ad
/// countdowns as numbers. Reading one back checks it whole first (what it is, its version, every key known and
/// every value readable for its key) and only then replaces the progress, in one transaction.
/// </summary>
public static class SaveExport
{
    public const string Game = "bazaar-dash-progress";
    public const int Version = 1;

    /// <summary>Largest file read back: far above any real progress (ten replays of an hour each).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    static IEnumerable<SaveKey> ProtectedKeys => SaveKeys.All.Concat(RecordKeys.All).Where(k => k.Store == SaveStore.Protected);

    /// <summary>The progress held in the store (through <see cref="ProtectedPrefs"/>, bound to it) as the file's text.</summary>
    public static string Export(IPreferenceStore store)
    {
        var entries = new JsonObject();
        foreach (var key in ProtectedKeys)
            if (ProtectedPrefs.HasKey(key.Name)) entries[key.Name] = ProtectedPrefs.GetString(key.Name);
        var plain = new JsonObject();
        foreach (var key in SaveKeys.All.Where(k => k.Store == SaveStore.Plain))
            if (store.HasKey(key.Name)) plain[key.Name] = store.GetInt(key.Name);
        var root = new JsonObject { ["game"] = Game, ["version"] = Version, ["gameVersion"] = GameVersion.Current, ["entries"] = entries, ["plain"] = plain };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the export to a file whole: into a temporary file beside it, then renamed over the target.</summary>
    public static void ExportTo(IPreferenceStore store, string path)
    {
        var text = Export(store);
        var full = Path.GetFullPath(path);
        var temp = full + ".part-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>What a file holds once checked whole: the protected values by key name and the plain counters.</summary>
    public sealed record Contents(IReadOnlyDictionary<string, string> Entries, IReadOnlyDictionary<string, int> Plain);

    /// <summary>Checks a file's text whole; null with the problem in the player's words when anything in it is wrong.</summary>
    public static Contents? Check(string text, out string? problem)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException) { problem = "it is not a Bazaar Dash progress file (not readable, or cut short)"; return null; }
        if (root is not JsonObject o || o["game"] is not JsonValue g || !g.TryGetValue(out string? game) || game != Game)
        {
            problem = "it is not a Bazaar Dash progress file";
            return null;
        }
        if (o["version"] is not JsonValue v || !v.TryGetValue(out int version))
        {
            problem = "it names no version";
            return null;
        }
        if (version != Version)
        {
            problem = $"it is of version {version}; this game reads version {Version}";
            return null;
        }
        var known = ProtectedKeys.ToDictionary(k => k.Name, StringComparer.Ordinal);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (o["entries"] is not JsonObject e) { problem = "it holds no progress entries"; return null; }
        foreach (var (name, node) in e)
        {
            if (!known.TryGetValue(name, out var key)) { problem = $"it holds \"{name}\", which this game does not keep"; return null; }
            if (node is not JsonValue jv || !jv.TryGetValue(out string? value)) { problem = $"the value of \"{name}\" is not text"; return null; }
            if (Unreadable(key, value) is { } why) { problem = $"the value of \"{name}\" {why}"; return null; }
            entries[name] = value;
        }
        var plain = new Dictionary<string, int>(StringComparer.Ordinal);
        if (o["plain"] is JsonObject p)
        {
            var plainKeys = SaveKeys.All.Where(k => k.Store == SaveStore.Plain).Select(k => k.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, node) in p)
            {
                if (!plainKeys.Contains(name)) { problem = $"it holds \"{name}\", which this game does not keep"; return null; }
                if (node is not JsonValue jv || !jv.TryGetValue(out int n)) { problem = $"the value of \"{name}\" is not a whole number"; return null; }
                plain[name] = n;
            }
        }
        else if (o["plain"] != null) { problem = "its counters are not readable"; return null; }
        problem = null;
        return new Contents(entries, plain);
    }

    /// <summary>Why a value cannot stand for its key, or null when it can.</summary>
    static string? Unreadable(SaveKey key, string value)
    {
        switch (key.Type)
        {
            case SaveType.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return $"(\"{value}\") is not a whole number";
                if (key.Min is { } min && i < min || key.Max is { } max && i > max) return $"({i}) is out of its range";
                return null;
            case SaveType.Float:
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                    ? null : $"(\"{value}\") is not a number";
            default:
                if (key.Name == RecordKeys.BestRuns)
                {
                    var lines = value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    if (lines.Length > Statistics.BestRunCount) return "holds more than ten runs";
                    foreach (var line in lines)
                        if (!Statistics.TryParseBestRun(line, out _)) return "holds a run that cannot be read";
                    return null;
                }
                if (key.Name.StartsWith("Replay", StringComparison.Ordinal) && value.Length > 0 && !Replay.TryParse(value, out _, out var why))
                    return "is not a readable replay (" + why + ")";
                return null;
        }
    }

    /// <summary>Replaces all progress with the checked contents in one transaction.</summary>
    public static void Apply(IPreferenceStore store, Contents contents)
    {
        store.DeleteAll();
        foreach (var (name, value) in contents.Entries) ProtectedPrefs.SetString(name, value);
        foreach (var (name, value) in contents.Plain) store.SetInt(name, value);
        store.Flush();
    }

    /// <summary>Empties the progress in one transaction: the next start is a first launch.</summary>
    public static void Reset(IPreferenceStore store)
    {
        store.DeleteAll();
        store.Flush();
    }
}
