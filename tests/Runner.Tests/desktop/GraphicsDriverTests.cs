using System.Diagnostics;
using Runner.Desktop;

namespace Runner.Tests.Desktop;

/// <summary>The real game in a virtual display whose driver is told to offer less than the window needs.</summary>
public sealed class GraphicsDriverTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The software driver of the virtual display claims the OpenGL version it is told to; below 3.3 it refuses the
    // window's kind of context, as an old graphics card does.
    [Theory]
    [InlineData("3.0", "130", false)]
    [InlineData("2.1", "120", false)]
    [InlineData("3.3", "330", true)]
    public async Task Without_OpenGL_3_3_the_launch_says_so_in_one_line_and_ends_with_the_no_display_code(string gl, string glsl, bool opens)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return; // needs a virtual display server (a software driver): CI installs one before the tests run
        var prefs = folder.File("prefs.db");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        foreach (var a in new[] { "-a", "-s", "-screen 0 800x600x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "bazaar-dash.dll"),
                     "--scene", "menu", "--frames", "3", "--prefs", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        psi.Environment["XDG_CACHE_HOME"] = folder.File("cache");
        psi.Environment["MESA_GL_VERSION_OVERRIDE"] = gl;
        psi.Environment["MESA_GLSL_VERSION_OVERRIDE"] = glsl;
        // A crash would leave a dump behind where the runtime is asked for one; the launch must not crash.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";

        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail("the game did not end");
        }
        var errors = await stderr;
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        if (opens)
        {
            Assert.True(p.ExitCode == 0, $"the game ended with {p.ExitCode}: {errors}");
            Assert.DoesNotContain(lines, l => l.Contains("OpenGL 3.3", StringComparison.Ordinal));
            return;
        }
        Assert.True(p.ExitCode == Launcher.ExitNoDisplay, $"the game ended with {p.ExitCode}: {errors}");
        var said = Assert.Single(lines, l => l.Contains("OpenGL", StringComparison.Ordinal));
        Assert.Equal(DriverPreload.NoOpenGl33, said);
        // Nothing of the window library's own failure, and no crash, reaches the player.
        Assert.DoesNotContain(lines, l => l.Contains("GLFW", StringComparison.Ordinal) || l.Contains("fault", StringComparison.OrdinalIgnoreCase));
        // The window state is written only by a window that opened.
        Assert.False(File.Exists(Path.Combine(folder.File("config"), "bazaar-dash", "window.json")));
    }
}
