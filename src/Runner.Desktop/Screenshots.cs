using System.Globalization;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>Saving pictures of the window: a failure is reported in words, never thrown, and the game plays on.</summary>
public static class Screenshots
{
    /// <summary>Where F12 puts a picture taken at <paramref name="now"/>, or null with the reason when there is no such place.</summary>
    public static string? UserShotPath(PlatformFolders folders, DateTime now, out string? problem)
    {
        problem = null;
        var dir = folders.Pictures;
        if (dir == null)
        {
            problem = "there is no home folder to keep pictures in";
            return null;
        }
        return Path.Combine(dir, "bazaar-dash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>Writes the picture as PNG, making its folder; null on success, else what went wrong.</summary>
    public static string? Save(Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Could not save the screenshot to {path}: {e.Message.ReplaceLineEndings(" ")}";
        }
        if (Raylib.ExportImage(image, path)) return null;
        // A picture the library could not finish must not stay behind half written.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"Could not save the screenshot to {path}.";
    }

    /// <summary>Removes the copies the library's own screenshot key leaves in its folder.</summary>
    public static void RemoveLibraryCopies(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Short messages for the player drawn over the game for a few seconds: a screenshot that could not be saved,
/// progress that will not be kept. Each is also written to the log when it is posted.
/// </summary>
public sealed class HostNotices
{
    public const double ShowSeconds = 6;

    readonly TextWriter log;
    readonly Func<double> clock;
    string? text;
    double until;

    public HostNotices(TextWriter log, Func<double> clock)
    {
        this.log = log;
        this.clock = clock;
    }

    /// <summary>Shows a message; <paramref name="logLine"/> goes to the log (the message itself when null, "" for none).</summary>
    public void Post(string message, string? logLine = null)
    {
        text = message;
        until = clock() + ShowSeconds;
        var line = logLine ?? message;
        if (line.Length > 0) log.WriteLine(line);
    }

    /// <summary>The message to draw now, or null.</summary>
    public string? Current => text != null && clock() < until ? text : null;
}
