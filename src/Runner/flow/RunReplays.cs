using System.Globalization;
using System.Reflection;
using Runner.Platform;

namespace Runner;

/// <summary>
/// What a replay must carry besides the frames: the run state the last scene left and the progress the run's
/// start steps read; and putting both back before a replay's scene starts. The street's templates are
/// fingerprinted so that a replay only plays on the street it was recorded on.
/// </summary>
public static class RunReplays
{
    const string RunStatePrefix = "run:";
    const string StorePrefix = "store:";
    const string OptionPrefix = "option:";

    // The process-wide run state: every plain static number and flag of the behaviours that share it.
    static readonly FieldInfo[] RunStateFields =
        new[] { typeof(Controller), typeof(GameControll), typeof(itemAbsorb) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && (f.FieldType == typeof(float) || f.FieldType == typeof(int) || f.FieldType == typeof(bool)))
            .OrderBy(f => f.DeclaringType!.Name + "." + f.Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>Values that keep a replay from offering ads: the pacing countdowns never reach zero in it.</summary>
    const int NoAdsCountdown = int.MaxValue / 2;

    static string? templates;

    /// <summary>The fingerprint of this build's street templates (built once, in a scratch engine).</summary>
    public static string TemplateDigest => templates ??= Digest();

    static string Digest()
    {
        var scratch = new Engine(new SceneRegistry(), new MemoryPreferenceStore());
        var gen = Scenes.Street.AddGenerator(scratch, new Scenes.MaterialLibrary());
        var parts = new List<GameObject>(gen.buildPrefs);
        parts.AddRange(gen.obstraclePrefs);
        if (gen.floorPref != null) parts.Add(gen.floorPref);
        return Replay.Digest(parts);
    }

    /// <summary>Starts recording the run whose scene is being built.</summary>
    public static void StartRecording(Engine engine)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in RunStateFields) values[RunStatePrefix + f.DeclaringType!.Name + "." + f.Name] = Text(f.GetValue(null)!);
        var o = engine.Options;
        values[OptionPrefix + nameof(o.PauseOnFocusLoss)] = Text(o.PauseOnFocusLoss);
        values[OptionPrefix + nameof(o.ResumeCountdown)] = Text(o.ResumeCountdown);
        values[OptionPrefix + nameof(o.ReducedMotion)] = Text(o.ReducedMotion);
        values[OptionPrefix + nameof(o.ObstacleCues)] = Text(o.ObstacleCues);
        foreach (var key in SaveKeys.All)
        {
            if (key.Store == SaveStore.Plain)
            {
                if (engine.Prefs.HasKey(key.Name)) values[StorePrefix + key.Name] = engine.Prefs.GetInt(key.Name).ToString(CultureInfo.InvariantCulture);
            }
            else if (ProtectedPrefs.HasKey(key.Name)) values[StorePrefix + key.Name] = ProtectedPrefs.GetString(key.Name);
        }
        engine.StartRecording(GameVersion.Current, values).Replay.Templates = TemplateDigest;
    }

    /// <summary>For a scene that keeps progress apart: its ad countdowns start so high that they never come round.</summary>
    public static void HoldAds(Engine engine)
    {
        foreach (var key in SaveKeys.All)
            if (key.Store == SaveStore.Plain) engine.Prefs.SetInt(key.Name, NoAdsCountdown);
    }

    /// <summary>The reason a replay cannot play in this build, or null when it can.</summary>
    public static string? Refusal(Replay replay) =>
        replay.Templates == TemplateDigest ? null
            : "This replay was recorded on another street (a version of the game with other street pieces) and cannot be played here.";

    /// <summary>
    /// Before a replay's scene is built: progress is kept apart, the values the run read go back into the (kept
    /// apart) store, the run state and the random source go back to where they stood.
    /// </summary>
    public static void Restore(Engine engine, Replay replay)
    {
        engine.KeepProgressApart();
        foreach (var f in RunStateFields)
            if (replay.Values.TryGetValue(RunStatePrefix + f.DeclaringType!.Name + "." + f.Name, out var text) && Parse(text, f.FieldType) is { } v)
                f.SetValue(null, v);
        foreach (var key in SaveKeys.All)
        {
            if (key.Store == SaveStore.Plain) continue;
            if (!replay.Values.TryGetValue(StorePrefix + key.Name, out var text)) ProtectedPrefs.DeleteKey(key.Name);
            else ProtectedPrefs.SetString(key.Name, text!);
        }
        HoldAds(engine);
        // The options that change how a run goes, as they were; sound and interface size stay the watcher's.
        var mine = engine.Options;
        var theirs = new PlayerOptions
        {
            MusicVolume = mine.MusicVolume,
            EffectsVolume = mine.EffectsVolume,
            InterfaceScale = mine.InterfaceScale,
            PauseOnFocusLoss = Flag(replay, nameof(mine.PauseOnFocusLoss), mine.PauseOnFocusLoss),
            ResumeCountdown = Flag(replay, nameof(mine.ResumeCountdown), mine.ResumeCountdown),
            ReducedMotion = Flag(replay, nameof(mine.ReducedMotion), mine.ReducedMotion),
            ObstacleCues = Flag(replay, nameof(mine.ObstacleCues), mine.ObstacleCues),
        };
        engine.UseOptionsForScene(theirs);
        engine.Random.Restore(replay.Seed, replay.Draws);
    }

    static bool Flag(Replay replay, string name, bool fallback) =>
        replay.Values.TryGetValue(OptionPrefix + name, out var text) ? text == "1" : fallback;

    static string Text(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        _ => "",
    };

    static object? Parse(string text, Type t)
    {
        if (t == typeof(float)) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
        if (t == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
        return text == "1";
    }
}
