using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Runner.Tests.Desktop;

/// <summary>
/// The real game in a virtual display: the interface's large one-colour boxes (a panel's box, the dimmed screen
/// under it) are filled under the plain-colour shader when their draws actually go to the library, not merely while
/// they are being put in order; and that shader is drawn with in the launch's first frames even where no box is
/// large enough for it yet, since the software renderer makes its drawing code the first time it is drawn.
/// </summary>
public sealed partial class PlainShapesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [GeneratedRegex(@"interface painting per frame: .*, (\d+) pixels filled \((\d+) of them plain\)")]
    private static partial Regex PaintingLine();

    [GeneratedRegex(@"interface drawing states met: \d+; the plain-colour shader first in frame (\d+|none)")]
    private static partial Regex PlainFirstLine();

    [Theory]
    [InlineData("settings-preview")]
    [InlineData("menu")]
    public async Task Large_boxes_are_filled_under_the_plain_shader(string scene)
    {
        var said = await RunGame("--scene", scene, "--seed", "7", "--frames", "5");
        if (said == null) return; // needs a virtual display server: CI installs one before the tests run

        var line = PaintingLine().Match(said);
        Assert.True(line.Success, $"no interface figures: {said}");
        double filled = double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        double plain = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(plain, 1, filled);
    }

    // A run launched straight into the street shows no box that large until its first-run hint, seconds in: that
    // frame made the shader's drawing code (28-51 ms) unless the launch drew with it first, out of sight.
    [Theory]
    [InlineData("main")]
    [InlineData("main", "--Video:WorldScale=50")]
    [InlineData("main", "--autopilot")]
    [InlineData("hud-preview")]
    [InlineData("menu")]
    public async Task The_plain_shader_is_drawn_with_by_the_second_frame(string scene, string? extra = null)
    {
        var args = new List<string> { "--scene", scene, "--seed", "1", "--frames", "4" };
        if (extra != null) args.Add(extra);
        var said = await RunGame([.. args]);
        if (said == null) return; // needs a virtual display server

        var line = PlainFirstLine().Match(said);
        Assert.True(line.Success, $"no interface drawing states: {said}");
        Assert.NotEqual("none", line.Groups[1].Value);
        Assert.InRange(int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), 1, 2);
    }

    /// <summary>The game's output with --stats, run in a virtual display with a new profile; null without a display server.</summary>
    async Task<string?> RunGame(params string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "bazaar-dash.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--fixed-dt", "0.0166667", "--stats", "--prefs", folder.File("prefs.db") }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        psi.Environment["XDG_CACHE_HOME"] = folder.File("cache");

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail("the game did not end");
        }
        var said = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"the game ended with {p.ExitCode}: {said}");
        return said;
    }
}
