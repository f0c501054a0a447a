/*
 * Checks how command line text becomes HostOptions, which inputs are refused and with what
 * message, and how the options combine with settings. Parse splits a line and returns a
 * ParseResult: good input carries options and no message, bad input carries a message, no options
 * and the usage exit code. Help and version carry options but do not run. WithSettings then fills
 * in from loaded settings what the command line left open, and Launcher.WithLaunchSeed picks a
 * seed from the clock if none was given.
 */
using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Parsing checks scene names against this list, and error messages print it in this order.
    /// </summary>
    static readonly string[] Scenes = ["menu", "main"];

    /// <summary>
    /// An empty line needs its own case because splitting an empty string gives one empty argument,
    /// not zero arguments. Splitting on spaces also means that a value in these tests cannot
    /// contain one.
    /// </summary>
    static ParseResult Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '), Scenes);

    /// <summary>
    /// The first row shows the defaults: seed 1, and 0 for both frames and screenshot frame. That 0
    /// means not given, since a typed 0 is refused for either option.
    /// </summary>
    [Theory]
    [InlineData("", null, 1, 0, null, 0, false, false)]
    [InlineData("--scene menu --seed 42", "menu", 42, 0, null, 0, false, false)]
    [InlineData("--scene=main --seed=-7", "main", -7, 0, null, 0, false, false)]
    [InlineData("--frames 300 --screenshot out/a.png --screenshot-at 250", null, 1, 300, "out/a.png", 250, false, false)]
    [InlineData("--screenshot a.png --frames 10", null, 1, 10, "a.png", 0, false, false)]
    [InlineData("--uncapped --stats --frames 600", null, 1, 600, null, 0, true, true)]
    public void Good_values_are_taken(string line, string? scene, int seed, int frames, string? shot, int shotAt, bool uncapped, bool stats)
    {
        var r = Parse(line);
        Assert.Null(r.Message);
        Assert.True(r.ShouldRun);
        var o = r.Options!;
        Assert.Equal(scene, o.Scene);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(shotAt, o.ScreenshotAt);
        Assert.Equal(uncapped, o.Uncapped);
        Assert.Equal(stats, o.Stats);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--autopilot", true)]
    [InlineData("--scene menu --autopilot --frames 5", true)]
    public void The_autopilot_is_a_flag(string line, bool expected) => Assert.Equal(expected, Parse(line).Options!.Autopilot);

    /// <summary>
    /// The decimal mark is a point whatever the machine's culture, and exponents are accepted. A
    /// comma, as in 0,02, is refused further down.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt 0.02", 0.02f)]
    [InlineData("--fixed-dt 1e-3", 0.001f)]
    [InlineData("--fixed-dt=0.333", 0.333f)]
    public void Fixed_frame_time_is_read_in_any_locale_form(string line, float expected)
    {
        var r = Parse(line);
        Assert.Equal(expected, r.Options!.FixedDt!.Value, 5);
    }

    /// <summary>
    /// These messages are matched in full. A following option is not swallowed as a value, so
    /// "--frames --stats" lacks one, whereas "-5" is taken as a value and fails on its range. Scene
    /// names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("--scene", "--scene needs a value.")]
    [InlineData("--scene nowhere", "--scene: no scene named \"nowhere\" (scenes: menu, main).")]
    [InlineData("--scene Menu", "--scene: no scene named \"Menu\" (scenes: menu, main).")]
    [InlineData("--seed ten", "--seed: \"ten\" is not a whole number.")]
    [InlineData("--seed 99999999999", "--seed: \"99999999999\" is not a whole number.")]
    [InlineData("--frames 0", "--frames: 0 is too small (at least 1).")]
    [InlineData("--frames -5", "--frames: -5 is too small (at least 1).")]
    [InlineData("--frames 2.5", "--frames: \"2.5\" is not a whole number.")]
    [InlineData("--frames --stats", "--frames needs a value.")]
    [InlineData("--fixed-dt 0", "--fixed-dt: 0 is out of range (more than 0, at most 0.333 seconds).")]
    [InlineData("--fixed-dt 1", "--fixed-dt: 1 is out of range (more than 0, at most 0.333 seconds).")]
    [InlineData("--fixed-dt 0,02", "--fixed-dt: \"0,02\" is not a number of seconds.")]
    [InlineData("--fixed-dt NaN", "--fixed-dt: \"NaN\" is not a number of seconds.")]
    [InlineData("--screenshot-at 5", "--screenshot-at needs --screenshot PATH.")]
    [InlineData("--screenshot a.png --screenshot-at 0", "--screenshot-at: 0 is too small (at least 1).")]
    [InlineData("--frames 10 --screenshot a.png --screenshot-at 11", "--screenshot-at 11 comes after the last frame (--frames 10).")]
    [InlineData("--prefs=", "--prefs: the path is empty.")]
    [InlineData("--fullscreen", "Unknown option \"--fullscreen\" (try --help).")]
    [InlineData("menu", "Unknown option \"menu\" (try --help).")]
    public void Bad_values_give_a_clear_message_and_the_usage_exit_code(string line, string message)
    {
        var r = Parse(line);
        Assert.Null(r.Options);
        Assert.False(r.ShouldRun);
        Assert.Equal(message, r.Message);
        Assert.Equal(CommandLine.ExitUsage, r.ExitCode);
    }

    [Fact]
    public void Help_stops_before_running_and_lists_the_scenes()
    {
        // The options survive beside ShouldRun being false, so the caller can tell a help request
        // from an error.
        var r = Parse("--frames 3 --help");
        Assert.False(r.ShouldRun);
        Assert.True(r.Options!.Help);
        var text = CommandLine.HelpText(Scenes, "menu");
        Assert.Contains("menu, main", text);
        // The trailing space matters: without it "--screenshot" would be satisfied by the entry
        // for "--screenshot-at".
        foreach (var option in new[] { "--scene", "--seed", "--prefs", "--frames", "--screenshot", "--screenshot-at", "--fixed-dt", "--uncapped", "--stats", "--autopilot", "--font" })
            Assert.Contains(option + " ", text);
    }

    /// <summary>
    /// Keys must be given by name: numbers such as 18 or 99 are refused, and so are None and Count.
    /// Frames start at 1 and take no plus sign. A frame time must be above 0 and also at least
    /// 0.001, so 1e-45 gets the message for too short and not the one for out of range.
    /// </summary>
    [Theory]
    [InlineData("--keys 60:99", "--keys: \"60:99\" is not FRAME:KEY")]
    [InlineData("--keys 5:-1", "--keys: \"5:-1\" is not FRAME:KEY")]
    [InlineData("--keys=60:18", "--keys: \"60:18\" is not FRAME:KEY")]
    [InlineData("--keys 60:Count", "--keys: \"60:Count\" is not FRAME:KEY")]
    [InlineData("--keys 60:None", "--keys: \"60:None\" is not FRAME:KEY")]
    [InlineData("--keys 0:Left", "--keys: \"0:Left\" is not FRAME:KEY")]
    [InlineData("--keys +5:Left", "--keys: \"+5:Left\" is not FRAME:KEY")]
    [InlineData("--keys Left", "--keys: \"Left\" is not FRAME:KEY")]
    [InlineData("--keys", "--keys needs a value.")]
    [InlineData("--keys --stats", "--keys needs a value.")]
    [InlineData("--shot 5", "--shot: \"5\" is not FRAME:PATH.")]
    [InlineData("--shot=x:a.png", "--shot: \"x\" is not a whole number.")]
    [InlineData("--shot 0:a.png", "--shot: 0 is too small (at least 1).")]
    [InlineData("--shot 5:", "--shot: the path is empty.")]
    [InlineData("--fixed-dt 1e-45", "--fixed-dt: 1e-45 is too short (at least 0.001 seconds, or the game stands still).")]
    [InlineData("--fixed-dt=0.0009", "--fixed-dt: 0.0009 is too short (at least 0.001 seconds, or the game stands still).")]
    [InlineData("--fixed-dt", "--fixed-dt needs a value.")]
    [InlineData("--frames 99999999999", "--frames: 99999999999 is too large (at most 2147483647).")]
    [InlineData("--frames=-99999999999", "--frames: -99999999999 is too small (at least 1).")]
    [InlineData("--screenshot a.png --screenshot-at 99999999999", "--screenshot-at: 99999999999 is too large (at most 2147483647).")]
    [InlineData("--seed=ten", "--seed: \"ten\" is not a whole number.")]
    [InlineData("--seed", "--seed needs a value.")]
    [InlineData("--font=", "--font: the path is empty.")]
    [InlineData("--font", "--font needs a value.")]
    [InlineData("--screenshot", "--screenshot needs a value.")]
    [InlineData("--check-screenshot=", "--check-screenshot: the path is empty.")]
    [InlineData("--prefs --stats", "--prefs needs a value.")]
    [InlineData("--scene=nowhere", "--scene: no scene named \"nowhere\" (scenes: menu, main).")]
    [InlineData("--scene menu --scene main", "--scene is given more than once.")]
    [InlineData("--seed 1 --seed=2", "--seed is given more than once.")]
    [InlineData("--sced 5", "Unknown option \"--sced\" (did you mean --seed? try --help).")]
    [InlineData("--framez=5", "Unknown option \"--framez\" (did you mean --frames? try --help).")]
    public void Every_option_refuses_bad_values_with_a_message_and_the_usage_exit_code(string line, string message)
    {
        var r = Parse(line);
        Assert.Null(r.Options);
        // Just the start is compared, so a message may go on after the quoted part, as the one for
        // FRAME:KEY can.
        Assert.StartsWith(message, r.Message, StringComparison.Ordinal);
        Assert.Equal(CommandLine.ExitUsage, r.ExitCode);
    }

    /// <summary>
    /// Covers the options that take a value, including mixed repeats and a key name in lower case.
    /// </summary>
    [Theory]
    [InlineData("--scene main", "--scene=main")]
    [InlineData("--seed -7", "--seed=-7")]
    [InlineData("--prefs p.db", "--prefs=p.db")]
    [InlineData("--frames 9", "--frames=9")]
    [InlineData("--screenshot a.png --screenshot-at 4", "--screenshot=a.png --screenshot-at=4")]
    [InlineData("--fixed-dt 0.02", "--fixed-dt=0.02")]
    [InlineData("--font f.ttf", "--font=f.ttf")]
    [InlineData("--check-screenshot a.png", "--check-screenshot=a.png")]
    [InlineData("--keys 60:Left,90:f12 --keys 100:Up", "--keys=60:Left,90:f12 --keys=100:Up")]
    [InlineData("--shot 5:a.png --shot 9:b.png", "--shot=5:a.png --shot=9:b.png")]
    public void Both_forms_of_an_option_read_the_same(string spaced, string joined)
    {
        var a = Parse(spaced);
        var b = Parse(joined);
        Assert.Null(a.Message);
        Assert.Null(b.Message);
        // Strict equivalence compares the members of both option objects, so an option set by one
        // form alone would also be caught.
        Assert.Equivalent(a.Options, b.Options, strict: true);
    }

    /// <summary>
    /// Unlike --seed or --scene, which may appear once, these two append in the order given. A shot
    /// is split at its first colon, so "9:b:c.png" means frame 9 and path "b:c.png".
    /// </summary>
    [Fact]
    public void Keys_and_shots_add_up_over_repeats()
    {
        var o = Parse("--keys 60:Left,90:f12 --keys=100:space --shot 5:a.png --shot=9:b:c.png").Options!;
        Assert.Equal([(60, Runner.Platform.Key.Left), (90, Runner.Platform.Key.F12), (100, Runner.Platform.Key.Space)], o.KeyTaps);
        Assert.Equal([(5, "a.png"), (9, "b:c.png")], o.Shots);
    }

    /// <summary>
    /// A name with a section and a key goes to the settings untouched, along with its separate
    /// value if it has one. "--frames:3" has a colon too but is read as the option, which the
    /// Frames check confirms in all rows.
    /// </summary>
    [Theory]
    [InlineData("--Game:Seed=5 --frames 3", new[] { "--Game:Seed=5" })]
    [InlineData("--Game:Seed 5 --frames=3", new[] { "--Game:Seed", "5" })]
    [InlineData("--frames:3 --Prefs:Path=/tmp/p.db --Ads:AppId=x", new[] { "--Prefs:Path=/tmp/p.db", "--Ads:AppId=x" })]
    public void Setting_overrides_are_handed_to_the_settings(string line, string[] settings)
    {
        var o = Parse(line).Options!;
        Assert.Equal(settings, o.SettingArgs);
        Assert.Equal(3, o.Frames);
    }

    /// <summary>
    /// Here the colon stands in the value, after the equals sign, and so must not turn the option
    /// into a setting.
    /// </summary>
    [Fact]
    public void Shots_and_keys_with_a_colon_are_options_not_settings()
    {
        var o = Parse("--shot=60:/tmp/a.png --keys=5:Left").Options!;
        Assert.Empty(o.SettingArgs);
        Assert.Equal([(60, "/tmp/a.png")], o.Shots);
    }

    /// <summary>
    /// The order of precedence is the --seed option, then a setting from the arguments or the
    /// environment, then DefaultSeed. The position of --seed in the line makes no difference.
    /// </summary>
    [Theory]
    [InlineData("--seed=3 --Game:Seed=5", null, 3)]
    [InlineData("--seed 3 --Game:Seed=5", null, 3)]
    [InlineData("--Game:Seed=5 --seed=3", null, 3)]
    [InlineData("--Game:Seed=5", null, 5)]
    [InlineData("--Game:Seed 5", null, 5)]
    [InlineData("--seed=3", "9", 3)]
    [InlineData("--seed 3", "9", 3)]
    [InlineData("", "9", 9)]
    [InlineData("", null, HostOptions.DefaultSeed)]
    public void The_command_line_seed_wins_over_the_settings_in_either_form(string line, string? envSeed, int expected)
    {
        var o = Parse(line).Options!;
        var env = new Dictionary<string, string?>();
        // The double underscore takes the place of the colon in Game:Seed.
        if (envSeed != null) env["BAZAAR_DASH_Game__Seed"] = envSeed;
        using var folder = new TempFolder();
        // The empty folder and the supplied environment keep settings from the machine running the
        // test out of the result.
        var settings = Runner.Platform.GameSettings.Load([.. o.SettingArgs], new Runner.Platform.SettingsSources
        {
            BaseDirectory = folder.Path, ConfigFolder = folder.Path, Environment = env, MachineIdFiles = [],
        });
        var resolved = o.WithSettings(settings);
        Assert.Equal(expected, resolved.Seed);
    }

    [Fact]
    public void Fonts_and_progress_files_from_the_command_line_win_over_settings()
    {
        using var folder = new TempFolder();
        var o = Parse("--font=a.ttf --prefs b.db --Game:FontPath=c.ttf --Prefs:Path=/tmp/d.db").Options!;
        var settings = Runner.Platform.GameSettings.Load([.. o.SettingArgs], new Runner.Platform.SettingsSources
        {
            BaseDirectory = folder.Path, ConfigFolder = folder.Path, Environment = new Dictionary<string, string?>(), MachineIdFiles = [],
        });
        var resolved = o.WithSettings(settings);
        Assert.Equal(("a.ttf", "b.db"), (resolved.FontPath, resolved.PrefsPath));
        // With the same settings but no options, the settings' own paths come through, which shows
        // they were loaded and then overridden above.
        var bare = Parse("").Options!.WithSettings(settings);
        Assert.Equal(("c.ttf", "/tmp/d.db"), (bare.FontPath, bare.PrefsPath));
    }

    [Fact]
    public void Help_lists_the_settings_form_and_every_option()
    {
        var text = CommandLine.HelpText(Scenes, "menu");
        Assert.Contains("--Section:Key=value", text);
        foreach (var option in new[] { "--keys", "--shot", "--check-screenshot", "--help" })
            Assert.Contains(option + " ", text);
        // The short form sets the same flag as --help.
        Assert.True(Parse("-h").Options!.Help);
    }

    /// <summary>
    /// The flag takes effect wherever it stands, even between options that would otherwise start a
    /// run.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--scene main --version --frames 3")]
    public void Version_stops_before_running(string line)
    {
        var r = Parse(line);
        Assert.Null(r.Message);
        Assert.False(r.ShouldRun);
        Assert.True(r.Options!.Version);
        Assert.Contains("--version", CommandLine.HelpText(Scenes, "menu"));
    }
}

/// <summary>
/// Covers the seed chosen at launch: a given seed is kept, and a missing one is derived from the
/// clock passed in.
/// </summary>
public class LaunchSeedTests
{
    /// <summary>
    /// Returns a fixed instant, so the seeds depend on the test's input and not on the real time.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// SeedGiven is nullable, so null means no seed was supplied, which a plain number could not
    /// express.
    /// </summary>
    static int Seed(int? given, DateTimeOffset at) =>
        Launcher.WithLaunchSeed(new HostOptions { SeedGiven = given }, new FixedClock(at)).Seed;

    /// <summary>
    /// DefaultSeed is among the rows because a seed that happens to equal the default still counts
    /// as given and must not be replaced from the clock.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(-3)]
    [InlineData(HostOptions.DefaultSeed)]
    public void A_seed_from_the_command_line_or_a_setting_is_kept_whatever_the_time(int given)
    {
        Assert.Equal(given, Seed(given, Noon));
        Assert.Equal(given, Seed(given, Noon.AddSeconds(1)));
    }

    [Fact]
    public void Without_a_seed_each_launch_takes_a_new_one_from_the_clock()
    {
        // Fifty launches 7 milliseconds apart span 343 milliseconds. The set drops duplicates, so
        // a count of 50 means no two seeds were equal.
        var seeds = Enumerable.Range(0, 50).Select(i => Seed(null, Noon.AddMilliseconds(i * 7))).ToHashSet();
        Assert.Equal(50, seeds.Count);
        // A launch one tick later still lays another street.
        Assert.NotEqual(Seed(null, Noon), Seed(null, Noon.AddTicks(1)));
    }
}
