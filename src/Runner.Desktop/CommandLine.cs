using System.Globalization;
using System.Text;

namespace Runner.Desktop;

/// <summary>What the player (or CI) asked for on the command line.</summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public int Seed { get; init; } = 1;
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
    public string? FontPath { get; init; }

    /// <summary>Loads a PNG and exits 1 if every pixel has the same colour (no window needed).</summary>
    public string? CheckScreenshot { get; init; }

    /// <summary>Measuring aid: draws a snapshot of the scene's shapes with nothing else running.</summary>
    public bool BareLoop { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Scripted key taps (frame, key) for reproducible captures.</summary>
    public IReadOnlyList<(int Frame, Runner.Platform.Key Key)> KeyTaps { get; init; } = [];

    /// <summary>Extra screenshots (frame, path) taken during one run.</summary>
    public IReadOnlyList<(int Frame, string Path)> Shots { get; init; } = [];
}

/// <summary>The outcome of reading the command line: options to run with, or a message and an exit code.</summary>
public sealed record ParseResult(HostOptions? Options, string? Message, int ExitCode)
{
    public bool ShouldRun => Options != null && !Options.Help && !Options.Version;
}

/// <summary>Reads the command line. Pure, so every good and bad value can be tested without a window.</summary>
public static class CommandLine
{
    public const int ExitUsage = 2;

    /// <summary>Longest fixed frame time accepted; the engine caps a frame at a third of a second anyway.</summary>
    public const float MaxFixedDt = 1f / 3f;

    public static string HelpText(IEnumerable<string> sceneNames, string defaultScene)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Bazaar Dash — a 3D endless runner.");
        sb.AppendLine();
        sb.AppendLine("Usage: bazaar-dash [options]");
        sb.AppendLine();
        sb.AppendLine("  --help                 show this text and exit");
        sb.AppendLine("  --version              print the game's version and exit");
        sb.AppendLine($"  --scene NAME           scene to open (default \"{defaultScene}\"; scenes: {string.Join(", ", sceneNames)})");
        sb.AppendLine("  --seed N               seed of the game's random source (default 1)");
        sb.AppendLine("  --prefs PATH           file the game keeps its progress in");
        sb.AppendLine("  --frames N             quit after N frames");
        sb.AppendLine("  --screenshot PATH      save a PNG of the window (at the last frame unless --screenshot-at)");
        sb.AppendLine("  --screenshot-at N      frame after which the screenshot is taken (needs --screenshot)");
        sb.AppendLine("  --fixed-dt SECONDS     step the game by a fixed frame time, for reproducible captures");
        sb.AppendLine("  --uncapped             no frame cap and no vertical sync, for measuring");
        sb.AppendLine("  --stats                print frame-time median, 99th percentile and worst at exit");
        sb.AppendLine("  --font PATH            TrueType font for the interface (default DejaVu Sans)");
        sb.AppendLine("  --check-screenshot PNG exit 1 if the picture is one colour (no window is opened)");
        sb.AppendLine("  --keys F:KEY,...       tap keys at frames, e.g. 60:Left,90:Space (Left Right Up Down Space P Enter Escape)");
        sb.AppendLine("  --shot F:PATH          also save a screenshot after frame F (may be given more than once)");
        sb.AppendLine();
        sb.AppendLine("Keys: arrows or WASD / Space swipe, P pause, Esc back, F11 or Alt+Enter full screen, F12 screenshot.");
        return sb.ToString();
    }

    static IEnumerable<(int, Runner.Platform.Key)> KeyList(string text)
    {
        var taps = new List<(int, Runner.Platform.Key)>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = item.IndexOf(':');
            if (colon <= 0 || !int.TryParse(item[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1
                || !Enum.TryParse<Runner.Platform.Key>(item[(colon + 1)..], ignoreCase: true, out var key) || key is Runner.Platform.Key.None or Runner.Platform.Key.Count)
                throw new UsageException($"--keys: \"{item}\" is not FRAME:KEY (e.g. 60:Left).");
            taps.Add((frame, key));
        }
        return taps;
    }

    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var o = new HostOptions();
        bool screenshotAtGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException($"{arg} needs a value.");
                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--help":
                    case "-h":
                        o = o with { Help = true };
                        break;
                    case "--version":
                        o = o with { Version = true };
                        break;
                    case "--scene":
                        {
                            var name = Value();
                            if (!sceneNames.Contains(name))
                                throw new UsageException($"--scene: no scene named \"{name}\" (scenes: {string.Join(", ", sceneNames)}).");
                            o = o with { Scene = name };
                            break;
                        }
                    case "--seed":
                        o = o with { Seed = Int(arg, Value(), int.MinValue) };
                        break;
                    case "--prefs":
                        o = o with { PrefsPath = Path(arg, Value()) };
                        break;
                    case "--frames":
                        o = o with { Frames = Int(arg, Value(), 1) };
                        break;
                    case "--screenshot":
                        o = o with { ScreenshotPath = Path(arg, Value()) };
                        break;
                    case "--screenshot-at":
                        o = o with { ScreenshotAt = Int(arg, Value(), 1) };
                        screenshotAtGiven = true;
                        break;
                    case "--fixed-dt":
                        {
                            var text = Value();
                            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt))
                                throw new UsageException($"--fixed-dt: \"{text}\" is not a number of seconds.");
                            if (dt <= 0f || dt > MaxFixedDt)
                                throw new UsageException($"--fixed-dt: {text} is out of range (more than 0, at most {MaxFixedDt.ToString("0.###", CultureInfo.InvariantCulture)} seconds).");
                            o = o with { FixedDt = dt };
                            break;
                        }
                    case "--uncapped":
                        o = o with { Uncapped = true };
                        break;
                    case "--stats":
                        o = o with { Stats = true };
                        break;
                    case "--font":
                        o = o with { FontPath = Path(arg, Value()) };
                        break;
                    case "--check-screenshot":
                        o = o with { CheckScreenshot = Path(arg, Value()) };
                        break;
                    case "--keys":
                        o = o with { KeyTaps = [.. o.KeyTaps, .. KeyList(Value())] };
                        break;
                    case "--shot":
                        {
                            var text = Value();
                            int colon = text.IndexOf(':');
                            if (colon <= 0) throw new UsageException($"--shot: \"{text}\" is not FRAME:PATH.");
                            int at = Int(arg, text[..colon], 1);
                            o = o with { Shots = [.. o.Shots, (at, Path(arg, text[(colon + 1)..]))] };
                            break;
                        }
                    case "--bare-loop":
                        o = o with { BareLoop = true };
                        break;
                    default:
                        throw new UsageException($"Unknown option \"{args[i]}\" (try --help).");
                }
            }
            catch (UsageException e)
            {
                return new ParseResult(null, e.Message, ExitUsage);
            }
        }

        if (screenshotAtGiven && o.ScreenshotPath == null)
            return new ParseResult(null, "--screenshot-at needs --screenshot PATH.", ExitUsage);
        if (screenshotAtGiven && o.Frames > 0 && o.ScreenshotAt > o.Frames)
            return new ParseResult(null, $"--screenshot-at {o.ScreenshotAt} comes after the last frame (--frames {o.Frames}).", ExitUsage);
        return new ParseResult(o, null, 0);
    }

    static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{option}: \"{text}\" is not a whole number.");
        if (v < min)
            throw new UsageException($"{option}: {text} is too small (at least {min}).");
        return v;
    }

    static string Path(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"{option}: the path is empty.");
        return text;
    }

    sealed class UsageException(string message) : Exception(message);
}
