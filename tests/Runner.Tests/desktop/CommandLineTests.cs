using Runner.Desktop;

namespace Runner.Tests.Desktop;

public class CommandLineTests
{
    static readonly string[] Scenes = ["menu", "main"];

    static ParseResult Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '), Scenes);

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
    [InlineData("--fixed-dt 0.02", 0.02f)]
    [InlineData("--fixed-dt 1e-3", 0.001f)]
    [InlineData("--fixed-dt=0.333", 0.333f)]
    public void Fixed_frame_time_is_read_in_any_locale_form(string line, float expected)
    {
        var r = Parse(line);
        Assert.Equal(expected, r.Options!.FixedDt!.Value, 5);
    }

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
        var r = Parse("--frames 3 --help");
        Assert.False(r.ShouldRun);
        Assert.True(r.Options!.Help);
        var text = CommandLine.HelpText(Scenes, "menu");
        Assert.Contains("menu, main", text);
        foreach (var option in new[] { "--scene", "--seed", "--prefs", "--frames", "--screenshot", "--screenshot-at", "--fixed-dt", "--uncapped", "--stats", "--font" })
            Assert.Contains(option + " ", text);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--scene main --version --frames 3")]
    public void Version_stops_before_running(string line)
    {
        var r = Parse(line);
        Assert.Null(r.Message);
        Assert.False(r.ShouldRun);
        Assert.True(r.Options!.Version);
        Assert.Contains("--version ", CommandLine.HelpText(Scenes, "menu"));
    }
}
