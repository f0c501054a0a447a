using System.Diagnostics;
using Raylib_cs;

namespace Runner.Tests.Desktop;

/// <summary>The real game in a virtual display, with the world drawn at a share of the window's resolution.</summary>
public sealed class ScaledWorldTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Takes a screenshot of a scene (the street's preview unless named) at the given share of the resolution; null without a display.</summary>
    string? Shot(int percent, string scene = "street-preview", int frames = 5)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null && Environment.GetEnvironmentVariable("DISPLAY") == null) return null;
        var shot = folder.File($"{scene}-{percent}.png");
        var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        if (xvfb != null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "bazaar-dash.dll"), "--scene", scene, "--seed", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--fixed-dt", "0.0166667", "--screenshot", shot, "--prefs", folder.File($"prefs-{scene}-{percent}.db"), $"--Video:WorldScale={percent}" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = folder.File("config");
        psi.Environment["XDG_CACHE_HOME"] = folder.File("cache");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        Assert.True(p.ExitCode == 0 && File.Exists(shot), $"the game ended with {p.ExitCode}: {stderr.Result}");
        return shot;
    }

    static Color[] TopMiddle(string png, out Color aboveHorizon)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // The street's preview shows open sky above the middle of the street, from the top of the picture down.
            int w = image.Width, h = image.Height;
            aboveHorizon = Raylib.GetImageColor(image, (int)(w * 0.42f), h / 4);
            return [.. new[] { 0.42f, 0.5f, 0.58f }.Select(x => Raylib.GetImageColor(image, (int)(w * x), 2))];
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Drawn at a lower resolution, the world is stretched over the window: the sky's gradient must be in it as it is
    // at full resolution, not covered by the background colour the smaller picture is cleared with.
    [Fact]
    public void The_sky_keeps_its_gradient_when_the_world_is_drawn_at_half_resolution()
    {
        var full = Shot(100);
        if (full == null) return; // needs a display server: CI installs one before the tests run
        var half = Shot(50)!;

        var sharp = TopMiddle(full, out var lower);
        var scaled = TopMiddle(half, out _);
        // The fixture shows a gradient: the top of the sky is well away from its colour lower down.
        Assert.True(Math.Abs(sharp[1].R - lower.R) + Math.Abs(sharp[1].G - lower.G) + Math.Abs(sharp[1].B - lower.B) > 60,
            $"no sky gradient at full resolution: {sharp[1]} at the top, {lower} lower down");
        for (int i = 0; i < sharp.Length; i++)
        {
            var (a, b) = (sharp[i], scaled[i]);
            Assert.True(Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8,
                $"the sky's top at half resolution is {b}, at full resolution {a}");
        }
    }

    /// <summary>The mean colour of a patch of the picture.</summary>
    static (float R, float G, float B) Mean(string png, int x, int y, int w, int h)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            float r = 0, g = 0, b = 0;
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                {
                    var c = Raylib.GetImageColor(image, i, j);
                    (r, g, b) = (r + c.R, g + c.G, b + c.B);
                }
            int n = w * h;
            return (r / n, g / n, b / n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The runner's shadow is see-through: drawn at a lower resolution it is blended over the street once, into the
    // smaller picture, and that picture must then cover the window as it is. Blended over the window a second time,
    // the share of the shadow's alpha lost in the first blend let the window's background show through, and the
    // shadow came out lighter and tinted with the sky's colour.
    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    public void The_runners_shadow_is_as_dark_when_the_world_is_drawn_at_a_lower_resolution(int percent)
    {
        var full = Shot(100, "main", 60);
        if (full == null) return; // needs a display server: CI installs one before the tests run
        var scaled = Shot(percent, "main", 60)!;

        // At the run's 60th frame at seed 1 the shadow lies on the street left of the runner's feet, and bare street
        // lies a little below it.
        var shadow = Mean(full, 598, 502, 14, 8);
        var street = Mean(full, 598, 530, 14, 8);
        Assert.True(street.R - shadow.R > 12 && street.G - shadow.G > 8, $"no shadow in the fixture: {shadow} on street of {street}");
        var there = Mean(scaled, 598, 502, 14, 8);
        Assert.True(Math.Abs(there.R - shadow.R) <= 3 && Math.Abs(there.G - shadow.G) <= 3 && Math.Abs(there.B - shadow.B) <= 3,
            $"the shadow at {percent} % is {there}, at full resolution {shadow}");
    }
}
