using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Runner.Tests.Desktop;

/// <summary>
/// The real game in a virtual display: the interface's large one-colour boxes (a panel's box, the dimmed screen
/// under it) are filled under the plain-colour shader when their draws actually go to the library, not merely while
/// they are being put in order.
/// </summary>
public sealed partial class PlainShapesTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [GeneratedRegex(@"interface painting per frame: .*, (\d+) pixels filled \((\d+) of them plain\)")]
    private static partial Regex PaintingLine();

    [Theory]
    [InlineData("settings-preview")]
    [InlineData("menu")]
    public async Task Large_boxes_are_filled_under_the_plain_shader(string scene)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return; // needs a virtual display server: CI installs one before the tests run
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "bazaar-dash.dll"),
                     "--scene", scene, "--seed", "7", "--frames", "5", "--fixed-dt", "0.0166667", "--stats", "--prefs", folder.File("prefs.db") })
            psi.ArgumentList.Add(a);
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

        var line = PaintingLine().Match(said);
        Assert.True(line.Success, $"no interface figures: {said}");
        double filled = double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        double plain = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(plain, 1, filled);
    }
}
