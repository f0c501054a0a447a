using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Runner.Platform;
using Runner.State;

namespace Runner.Desktop;

/// <summary>What the player (or CI) asked for on the command line.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// The seed of options that name none; a launch never runs with it, as it takes a seed from the
    /// clock when neither the command line nor a setting gives one.
    /// </summary>
    public const int DefaultSeed = 1;

    public string? Scene { get; init; }

    /// <summary>The seed given with --seed, or null when the command line gives none.</summary>
    public int? SeedGiven { get; init; }

    /// <summary>The command line's seed, or the default.</summary>
    public int Seed => SeedGiven ?? DefaultSeed;

    public string? PrefsPath { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (1-based) after whose drawing the screenshot is taken; 0 means the last frame.</summary>
    public int ScreenshotAt { get; init; }

    /// <summary>Step the game by this many seconds each frame instead of the measured frame time.</summary>
    public float? FixedDt { get; init; }

    public bool Uncapped { get; init; }
    public bool Stats { get; init; }

    /// <summary>The runner steers itself, and a crash is followed by a new run.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Write the progress to this file and exit (no window).</summary>
    public string? ExportSave { get; init; }

    /// <summary>Replace the progress with this file's, once checked whole, and exit (no window).</summary>
    public string? ImportSave { get; init; }

    /// <summary>Write the replay of the best run at this place (1 is the best) to a file and exit (no window).</summary>
    public (int Place, string Path)? ExportReplay { get; init; }

    /// <summary>Play the replay in this file.</summary>
    public string? ReplayPath { get; init; }
    public string? FontPath { get; init; }

    /// <summary>Loads a PNG and tells whether it shows anything (no window needed).</summary>
    public string? CheckScreenshot { get; init; }

    /// <summary>Count sky-coloured pixels in the lower half of every frame (a crack in the street) and fail if there are any.</summary>
    public bool SkyGaps { get; init; }

    /// <summary>Measuring aid: draws a snapshot of the scene's shapes with nothing else running.</summary>
    public bool BareLoop { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Scripted key taps (frame, key) for reproducible captures.</summary>
    public IReadOnlyList<(int Frame, Key Key)> KeyTaps { get; init; } = [];

    /// <summary>Extra screenshots (frame, path) taken during one run.</summary>
    public IReadOnlyList<(int Frame, string Path)> Shots { get; init; } = [];

    /// <summary>The <c>--Section:Key=value</c> (or <c>--Section:Key value</c>) arguments, handed to the settings as they stand.</summary>
    public IReadOnlyList<string> SettingArgs { get; init; } = [];

    /// <summary>
    /// The options with what the settings give where the command line is silent: the command line wins over every
    /// settings layer, whichever form its options were written in.
    /// </summary>
    public HostOptions WithSettings(GameSettings settings) => this with
    {
        SeedGiven = SeedGiven ?? settings.Seed,
        FontPath = FontPath ?? settings.FontPath,
        PrefsPath = PrefsPath ?? settings.PrefsPath,
    };
}

/// <summary>The outcome of reading the command line: options to run with, or a message and an exit code.</summary>
public sealed record ParseResult(HostOptions? Options, string? Message, int ExitCode)
{
    public bool ShouldRun => Options != null && !Options.Help && !Options.Version;
}

/// <summary>
/// Reads the command line. Every option takes <c>--name value</c> and <c>--name=value</c>; values are checked as
/// they are read, with one message per fault. Pure, so every good and bad value can be tested without a window.
/// </summary>
public static class CommandLine
{
    public const int ExitUsage = 2;

    /// <summary>Longest fixed frame time accepted; the engine caps a frame at a third of a second anyway.</summary>
    public const float MaxFixedDt = 1f / 3f;

    /// <summary>Shortest fixed frame time accepted: below a millisecond per frame the game would all but stand still.</summary>
    public const float MinFixedDt = 0.001f;

    /// <summary>The keys <c>--keys</c> may tap, by name.</summary>
    public static IReadOnlyList<Key> TappableKeys { get; } =
        Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToArray();

    /// <summary>The parser and its options, built for one set of scene names.</summary>
    sealed class Grammar
    {
        public readonly RootCommand Root;
        public readonly Option<string> Scene, Prefs, Screenshot, Font, CheckScreenshot, ExportSave, ImportSave, Replay;
        public readonly Option<int> Seed, Frames, ScreenshotAt;
        public readonly Option<float> FixedDt;
        public readonly Option<bool> Uncapped, Stats, BareLoop, Version, Autopilot, SkyGaps;
        public readonly Option<(int, Key)[]> Keys;
        public readonly Option<(int, string)[]> Shots;
        public readonly Option<(int, string)> ExportReplay;

        public Grammar(IReadOnlyCollection<string> sceneNames, string defaultScene)
        {
            var scenes = string.Join(", ", sceneNames);
            Scene = Single("--scene", "NAME", $"scene to open (default \"{defaultScene}\"; scenes: {scenes})", (name, text) =>
                sceneNames.Contains(text) ? text : throw new UsageException($"{name}: no scene named \"{text}\" (scenes: {scenes})."));
            Seed = Single("--seed", "N", $"seed of the game's random source (default: the {GameSettings.SeedSetting} setting, else a new one each launch)",
                (name, text) => Int(name, text, int.MinValue, overflowIsTooLarge: false));
            Prefs = Single("--prefs", "PATH", "file the game keeps its progress in", PathValue);
            Frames = Single("--frames", "N", "quit after N frames", (name, text) => Int(name, text, 1));
            Screenshot = Single("--screenshot", "PATH", "save a PNG of the window (at the last frame unless --screenshot-at)", PathValue);
            ScreenshotAt = Single("--screenshot-at", "N", "frame after which the screenshot is taken (needs --screenshot)", (name, text) => Int(name, text, 1));
            FixedDt = Single("--fixed-dt", "SECONDS",
                $"step the game by a fixed frame time ({Seconds(MinFixedDt)} to {Seconds(MaxFixedDt)} s), for reproducible captures", FrameTime);
            Uncapped = Flag("--uncapped", "no frame cap and no vertical sync, for measuring");
            Stats = Flag("--stats", "print frame times (median, 99th percentile, worst) and the launch's timeline at exit");
            Autopilot = Flag("--autopilot", "the runner steers itself and a crash starts a new run (opens the run unless --scene names another)");
            SkyGaps = Flag("--sky-gaps", $"count sky-coloured pixels in the lower half of every frame (cracks in the street); exit {SkyGapCount.ExitGaps} if any showed");
            Font = Single("--font", "PATH", "TrueType font for the interface (default DejaVu Sans)", PathValue);
            CheckScreenshot = Single("--check-screenshot", "PNG",
                $"check a saved picture and exit: 0 it shows something, {ScreenshotCheck.ExitBlank} it is one colour, {ScreenshotCheck.ExitNotAPicture} it is no readable picture",
                PathValue);
            ExportSave = Single("--export-save", "PATH", "write your progress to a file and exit (the game must not be running)", PathValue);
            ImportSave = Single("--import-save", "PATH",
                $"replace your progress with a file's, after checking it whole, and exit (a bad file: exit {ExitUsage}, progress untouched)", PathValue);
            ExportReplay = Single<(int, string)>("--export-replay", "N:PATH", "write the replay of your N-th best run (1 to 10) to a file and exit",
                (name, text) =>
                {
                    int colon = text.IndexOf(':');
                    if (colon <= 0) throw new UsageException($"{name}: \"{text}\" is not N:PATH.");
                    int place = Int(name, text[..colon], 1);
                    if (place > Statistics.BestRunCount) throw new UsageException($"{name}: {place} is too large (the best runs are 1 to {Statistics.BestRunCount}).");
                    return (place, PathValue(name, text[(colon + 1)..]));
                });
            Replay = Single("--replay", "FILE", "watch a replay exported from the best runs (any key leaves it)", PathValue);
            BareLoop = Flag("--bare-loop", "measuring aid: draw the scene's shapes with nothing else running");
            BareLoop.Hidden = true;
            Version = Flag("--version", "print the game's version and exit");
            Keys = Many("--keys", "F:KEY,...",
                $"tap keys at frames, e.g. 60:Left,90:Space (keys: {string.Join(' ', TappableKeys)}); may be given more than once",
                (name, text) => KeyList(name, text));
            Shots = Many<(int, string)>("--shot", "F:PATH", "also save a screenshot after frame F (may be given more than once)",
                (name, text) =>
                {
                    int colon = text.IndexOf(':');
                    if (colon <= 0) throw new UsageException($"{name}: \"{text}\" is not FRAME:PATH.");
                    return [(Int(name, text[..colon], 1), PathValue(name, text[(colon + 1)..]))];
                });

            Root = new RootCommand("Bazaar Dash: a 3D endless runner.")
            {
                Scene, Seed, Prefs, Frames, Screenshot, ScreenshotAt, FixedDt, Uncapped, Stats, Autopilot, SkyGaps, Font, CheckScreenshot, ExportSave, ImportSave,
                ExportReplay, Replay, Keys, Shots, BareLoop,
            };
            // The library's own version option gives way to ours, which prints the game's version as the menu shows it.
            foreach (var version in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(version);
            Root.Options.Add(Version);
        }

        public IEnumerable<Option> All => Root.Options;

        public bool IsOptionName(string token) => All.Any(o => o.Name == token || o.Aliases.Contains(token));

        /// <summary>An option with one value; a value that looks like one of our options means the value is missing.</summary>
        Option<T> Single<T>(string name, string helpName, string description, Func<string, string, T> read)
        {
            var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ExactlyOne };
            option.CustomParser = r => Read(r, name, read);
            return option;
        }

        /// <summary>An option that may be given more than once, one value each time; the values add up.</summary>
        Option<T[]> Many<T>(string name, string helpName, string description, Func<string, string, IEnumerable<T>> read)
        {
            var option = new Option<T[]>(name)
            {
                HelpName = helpName,
                Description = description,
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
            };
            option.CustomParser = r =>
            {
                var all = new List<T>();
                foreach (var token in r.Tokens)
                {
                    if (IsOptionName(token.Value)) { r.AddError($"{name} needs a value."); return []; }
                    try { all.AddRange(read(name, token.Value)); }
                    catch (UsageException e) { r.AddError(e.Message); return []; }
                }
                return all.ToArray();
            };
            return option;
        }

        static Option<bool> Flag(string name, string description) =>
            new(name) { Description = description, Arity = ArgumentArity.Zero };

        T Read<T>(ArgumentResult r, string name, Func<string, string, T> read)
        {
            if (r.Tokens.Count == 0 || IsOptionName(r.Tokens[0].Value))
            {
                r.AddError($"{name} needs a value.");
                return default!;
            }
            try
            {
                return read(name, r.Tokens[0].Value);
            }
            catch (UsageException e)
            {
                r.AddError(e.Message);
                return default!;
            }
        }
    }

    public static string HelpText(IEnumerable<string> sceneNames, string defaultScene)
    {
        var grammar = new Grammar(sceneNames.ToList(), defaultScene);
        var output = new StringWriter();
        grammar.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        var sb = new StringBuilder(output.ToString().TrimEnd());
        sb.AppendLine();
        sb.AppendLine();
        sb.AppendLine("Settings:");
        sb.AppendLine("  --Section:Key=value    override a setting for this launch (also --Section:Key value), e.g.");
        sb.AppendLine($"                         --{GameSettings.SeedSetting}=7 or --{GameSettings.PrefsPathSetting}=/tmp/p.db; the options above win over settings.");
        sb.AppendLine("                         Settings: " + string.Join(", ", GameSettings.BuiltIn.Keys.Take(6)) + ",");
        sb.AppendLine("                         " + string.Join(", ", GameSettings.BuiltIn.Keys.Skip(6)) + ".");
        sb.AppendLine();
        sb.AppendLine("Values take either form: --seed 7 or --seed=7. Bad values print a message and exit with code 2.");
        sb.AppendLine();
        sb.AppendLine("Keys: arrows or WASD / Space swipe, P pause, Esc back, F11 or Alt+Enter full screen, F12 screenshot.");
        return sb.ToString();
    }

    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var grammar = new Grammar(sceneNames, sceneNames.FirstOrDefault() ?? "");
        var (ours, settingArgs) = SplitSettings(args, grammar);
        var result = grammar.Root.Parse(ours, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.Errors.Count > 0) return Fail(FirstError(result, grammar));
        if (result.Action is System.CommandLine.Help.HelpAction) return new ParseResult(new HostOptions { Help = true }, null, 0);

        var o = new HostOptions
        {
            Scene = Value(result, grammar.Scene),
            SeedGiven = result.GetResult(grammar.Seed) is { Implicit: false } ? result.GetValue(grammar.Seed) : null,
            PrefsPath = Value(result, grammar.Prefs),
            Frames = result.GetValue(grammar.Frames),
            ScreenshotPath = Value(result, grammar.Screenshot),
            ScreenshotAt = result.GetValue(grammar.ScreenshotAt),
            FixedDt = result.GetResult(grammar.FixedDt) is { Implicit: false } ? result.GetValue(grammar.FixedDt) : null,
            Uncapped = result.GetValue(grammar.Uncapped),
            Stats = result.GetValue(grammar.Stats),
            Autopilot = result.GetValue(grammar.Autopilot),
            ExportSave = Value(result, grammar.ExportSave),
            ImportSave = Value(result, grammar.ImportSave),
            ReplayPath = Value(result, grammar.Replay),
            ExportReplay = result.GetResult(grammar.ExportReplay) is { Implicit: false } ? result.GetValue(grammar.ExportReplay) : null,
            SkyGaps = result.GetValue(grammar.SkyGaps),
            FontPath = Value(result, grammar.Font),
            CheckScreenshot = Value(result, grammar.CheckScreenshot),
            BareLoop = result.GetValue(grammar.BareLoop),
            Version = result.GetValue(grammar.Version),
            KeyTaps = result.GetValue(grammar.Keys) ?? [],
            Shots = result.GetValue(grammar.Shots) ?? [],
            SettingArgs = settingArgs,
        };

        if ((o.ExportSave != null ? 1 : 0) + (o.ImportSave != null ? 1 : 0) + (o.ExportReplay != null ? 1 : 0) > 1)
            return Fail("--export-save, --import-save and --export-replay cannot be given together.");
        bool screenshotAtGiven = result.GetResult(grammar.ScreenshotAt) is { Implicit: false };
        if (screenshotAtGiven && o.ScreenshotPath == null)
            return Fail("--screenshot-at needs --screenshot PATH.");
        if (screenshotAtGiven && o.Frames > 0 && o.ScreenshotAt > o.Frames)
            return Fail($"--screenshot-at {o.ScreenshotAt} comes after the last frame (--frames {o.Frames}).");
        return new ParseResult(o, null, 0);
    }

    static ParseResult Fail(string message) => new(null, message, ExitUsage);

    static string? Value(System.CommandLine.ParseResult result, Option<string> option) =>
        result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    /// <summary>
    /// Setting overrides (<c>--Section:Key=value</c>, <c>--Section:Key value</c>) go to the settings; everything else
    /// is ours. <c>--frames:5</c> names one of our options, so it stays ours. An empty inline value
    /// (<c>--prefs=</c>) is kept as a value of its own so that it is named as empty, not as missing.
    /// </summary>
    static (List<string> Ours, List<string> Settings) SplitSettings(IReadOnlyList<string> args, Grammar grammar)
    {
        var ours = new List<string>();
        var settings = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                int eq = arg.IndexOf('=');
                var name = eq > 0 ? arg[..eq] : arg;
                int colon = name.IndexOf(':');
                if (colon > 2 && !grammar.IsOptionName(name[..colon]))
                {
                    settings.Add(arg);
                    if (eq < 0 && i + 1 < args.Count) settings.Add(args[++i]);
                    continue;
                }
                if (eq > 2 && eq == arg.Length - 1 && grammar.IsOptionName(name))
                {
                    ours.Add(name);
                    ours.Add("");
                    continue;
                }
            }
            ours.Add(arg);
        }
        return (ours, settings);
    }

    /// <summary>The first fault in the order the arguments were written, in our words.</summary>
    static string FirstError(System.CommandLine.ParseResult result, Grammar grammar)
    {
        var error = result.Errors[0];
        foreach (var e in result.Errors)
        {
            // Our own value checks speak first: they already name the option and the value.
            if (e.SymbolResult is OptionResult or ArgumentResult) { error = e; break; }
        }

        if (error.SymbolResult is OptionResult { Option: var option } optionResult)
        {
            if (optionResult.Tokens.Count == 0) return $"{option.Name} needs a value.";
            if (optionResult.Tokens.Count > 1 && option.Arity.MaximumNumberOfValues == 1)
                return $"{option.Name} is given more than once.";
            return error.Message;
        }
        if (error.SymbolResult is ArgumentResult) return error.Message;

        var unknown = result.UnmatchedTokens.FirstOrDefault() ?? error.Message;
        // "--framez=5" is the option "--framez" with a value.
        int eq = unknown.IndexOf('=');
        if (unknown.StartsWith("--", StringComparison.Ordinal) && eq > 2) unknown = unknown[..eq];
        var guess = Suggestion(grammar, unknown);
        return guess == null
            ? $"Unknown option \"{unknown}\" (try --help)."
            : $"Unknown option \"{unknown}\" (did you mean {guess}? try --help).";
    }

    /// <summary>The library's typo correction for an unknown option, if it has one.</summary>
    static string? Suggestion(Grammar grammar, string unknown)
    {
        if (!unknown.StartsWith("--", StringComparison.Ordinal)) return null;
        var result = grammar.Root.Parse([unknown], new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not ParseErrorAction action) return null;
        action.ShowHelp = false;
        action.ShowTypoCorrections = true;
        var output = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = output, Error = output });
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        int at = Array.FindIndex(lines, l => l.StartsWith($"'{unknown}'", StringComparison.Ordinal) && l.EndsWith('?'));
        return at >= 0 && at + 1 < lines.Length && lines[at + 1].StartsWith("--", StringComparison.Ordinal) ? lines[at + 1] : null;
    }

    static IEnumerable<(int, Key)> KeyList(string option, string text)
    {
        var taps = new List<(int, Key)>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = item.IndexOf(':');
            if (colon <= 0 || !int.TryParse(item[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1
                || KeyNamed(item[(colon + 1)..]) is not { } key)
                throw new UsageException($"{option}: \"{item}\" is not FRAME:KEY (e.g. 60:Left; keys: {string.Join(' ', TappableKeys)}).");
            taps.Add((frame, key));
        }
        return taps;
    }

    /// <summary>A key by its name only: the enumeration would also take "99" or "-1", which name no key.</summary>
    static Key? KeyNamed(string name)
    {
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return null;
        foreach (var k in TappableKeys)
            if (string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    static float FrameTime(string option, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt))
            throw new UsageException($"{option}: \"{text}\" is not a number of seconds.");
        if (dt <= 0f || dt > MaxFixedDt)
            throw new UsageException($"{option}: {text} is out of range (more than 0, at most {Seconds(MaxFixedDt)} seconds).");
        if (dt < MinFixedDt)
            throw new UsageException($"{option}: {text} is too short (at least {Seconds(MinFixedDt)} seconds, or the game stands still).");
        return dt;
    }

    static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    static int Int(string option, string text, int min) => Int(option, text, min, overflowIsTooLarge: true);

    static int Int(string option, string text, int min, bool overflowIsTooLarge)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            if (v < min) throw new UsageException($"{option}: {text} is too small (at least {min}).");
            return v;
        }
        // Digits that do not fit: say so rather than call them no number. (The seed's range is all of int, and a
        // seed out of it is still "not a whole number" the game can use.)
        if (overflowIsTooLarge && System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
            throw big > int.MaxValue
                ? new UsageException($"{option}: {text} is too large (at most {int.MaxValue}).")
                : new UsageException($"{option}: {text} is too small (at least {min}).");
        throw new UsageException($"{option}: \"{text}\" is not a whole number.");
    }

    static string PathValue(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"{option}: the path is empty.");
        return text;
    }

    sealed class UsageException(string message) : Exception(message);
}
