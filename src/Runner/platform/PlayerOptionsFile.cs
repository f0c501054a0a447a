using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runner.Platform;

/// <summary>
/// Keeps <see cref="PlayerOptions"/> in <c>player-settings.json</c> in the game's config folder. The file is
/// written whole to a temporary file beside it and renamed over the old one only once all of it is written, so a
/// crash mid-write leaves the old file as it was; the wait for the disk to hold it comes after, on a worker (see
/// <see cref="WaitForDisk"/>). A file that is not a settings file of ours is moved aside once,
/// with one message, and the defaults apply; an entry missing (a file from an older version) or of the wrong
/// kind takes its default, and a number out of range is brought into it.
/// </summary>
public sealed class PlayerOptionsFile
{
    public const string FileName = "player-settings.json";
    public const int FormatVersion = 1;

    readonly TextWriter log;

    public PlayerOptionsFile(string? path, TextWriter? log = null)
    {
        Path = path;
        this.log = log ?? TextWriter.Null;
    }

    /// <summary>The file, or null when there is nowhere to keep it (the options then last one launch).</summary>
    public string? Path { get; }

    /// <summary>The file in a config folder, or none without one.</summary>
    public static PlayerOptionsFile InFolder(string? configFolder, TextWriter? log = null) =>
        new(configFolder == null ? null : System.IO.Path.Combine(configFolder, FileName), log);

    /// <summary>Called between the temporary file's write and the rename; a test stands a crash there.</summary>
    internal Action? BeforeRename;

    /// <summary>Where the last damaged file was moved, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Reads the options; the defaults when there is no file or it is damaged.</summary>
    public PlayerOptions Load()
    {
        var options = new PlayerOptions();
        if (Path == null || !File.Exists(Path))
        {
            options.MarkSaved();
            return options;
        }
        JsonObject? root;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(Path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = node as JsonObject;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            root = null;
        }
        if (root == null)
        {
            MoveAside();
            options.MarkSaved();
            return options;
        }
        Read(root, options);
        options.MarkSaved();
        return options;
    }

    void MoveAside()
    {
        var aside = Path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path!, aside, overwrite: true);
            MovedAside = aside;
            log.WriteLine($"warning: {Path} could not be read; it was moved to {aside} and the default settings apply");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"warning: {Path} could not be read and could not be moved aside ({ex.Message.ReplaceLineEndings(" ")}); the default settings apply");
        }
    }

    static void Read(JsonObject root, PlayerOptions o)
    {
        if (Percent(root, "MusicVolume") is { } music) o.MusicVolume = music / 100f;
        if (Percent(root, "EffectsVolume") is { } effects) o.EffectsVolume = effects / 100f;
        if (Percent(root, "InterfaceScale") is { } scale) o.InterfaceScale = scale / 100f;
        if (Flag(root, "PauseOnFocusLoss") is { } pause) o.PauseOnFocusLoss = pause;
        if (Flag(root, "ReducedMotion") is { } motion) o.ReducedMotion = motion;
        if (Flag(root, "ObstacleCues") is { } cues) o.ObstacleCues = cues;
        if (Flag(root, "ResumeCountdown") is { } countdown) o.ResumeCountdown = countdown;
        if (root["Keys"] is JsonObject keys)
        {
            // Actions in their own order, so a key named twice goes to the action that comes first.
            foreach (var action in KeyBindings.Actions)
            {
                if (keys[action.ToString()] is not JsonArray list) continue;
                var read = new List<Key>();
                foreach (var item in list)
                    if (item is JsonValue v && v.TryGetValue<string>(out var name) && Enum.TryParse<Key>(name, ignoreCase: false, out var k)
                        && Enum.IsDefined(k) && !int.TryParse(name, out _))
                        read.Add(k);
                o.Bindings.Load(action, read);
            }
        }
    }

    static float? Percent(JsonObject root, string name) =>
        root[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : null;

    static bool? Flag(JsonObject root, string name) =>
        root[name] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    /// <summary>The options as the file holds them.</summary>
    public static string Format(PlayerOptions o)
    {
        var keys = new JsonObject();
        foreach (var action in KeyBindings.Actions)
            keys[action.ToString()] = new JsonArray(o.Bindings.KeysOf(action).Select(k => (JsonNode)JsonValue.Create(k.ToString())).ToArray());
        var root = new JsonObject
        {
            ["Version"] = FormatVersion,
            ["MusicVolume"] = Whole(o.MusicVolume * 100f),
            ["EffectsVolume"] = Whole(o.EffectsVolume * 100f),
            ["InterfaceScale"] = Whole(o.InterfaceScale * 100f),
            ["PauseOnFocusLoss"] = o.PauseOnFocusLoss,
            ["ReducedMotion"] = o.ReducedMotion,
            ["ObstacleCues"] = o.ObstacleCues,
            ["ResumeCountdown"] = o.ResumeCountdown,
            ["Keys"] = keys,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    static int Whole(float v) => (int)MathF.Round(v);

    /// <summary>
    /// Writes the options whole: to a temporary file, then renamed over the old file. From then on the file holds
    /// them for any launch after this one, even if the game is ended at once; only the wait for the disk to keep it
    /// through a power cut is left, to a worker, and <see cref="WaitForDisk"/> waits for that (it took 2–6 ms, too
    /// long for the frame a setting changed in). False (said once in the log) when it cannot be written; the options
    /// stay in effect for this launch.
    /// </summary>
    public bool Save(PlayerOptions o)
    {
        o.MarkSaved();
        if (Path == null) return false;
        var temp = Path + ".tmp";
        FileStream? f = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // Unbuffered, so every byte is the system's once written; open for the sync after the rename, which the
            // sharing allows.
            f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Delete, bufferSize: 0);
            f.Write(Encoding.UTF8.GetBytes(Format(o)));
            BeforeRename?.Invoke();
            File.Move(temp, Path, overwrite: true);
            SyncLater(f);
            f = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn(ex);
            return false;
        }
        finally
        {
            f?.Dispose();
        }
    }

    void Warn(Exception ex)
    {
        if (!warned) log.WriteLine($"warning: the settings cannot be kept in {Path} ({ex.Message.ReplaceLineEndings(" ")})");
        warned = true;
    }

    bool warned;

    /// <summary>Called on the worker before it waits for the disk; a test stands a slow disk there.</summary>
    internal Action? BeforeSync;

    readonly object syncGate = new();
    // The file last renamed into place, while its sync has not begun; the worker syncing them, and whether it runs.
    FileStream? unsynced;
    Task syncing = Task.CompletedTask;
    bool syncRunning;

    void SyncLater(FileStream written)
    {
        lock (syncGate)
        {
            // One still waiting was renamed over just now: nothing of it is kept, so there is nothing to sync.
            unsynced?.Dispose();
            unsynced = written;
            if (syncRunning) return;
            syncRunning = true;
            syncing = Task.Run(SyncPending);
        }
    }

    void SyncPending()
    {
        while (true)
        {
            FileStream? next;
            lock (syncGate)
            {
                next = unsynced;
                unsynced = null;
                if (next == null)
                {
                    syncRunning = false;
                    return;
                }
            }
            try
            {
                BeforeSync?.Invoke();
                next.Flush(flushToDisk: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Warn(ex);
            }
            finally
            {
                next.Dispose();
            }
        }
    }

    /// <summary>
    /// Waits until every save made before it is on the disk (the game's exit waits here, on the thread that saves).
    /// </summary>
    public void WaitForDisk()
    {
        Task last;
        lock (syncGate) last = syncing;
        last.Wait();
    }
}
