using System.Diagnostics;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Finds the interface font the way desktop programs do: DejaVu Sans where it is installed (or carried by the
/// package), else the system's own sans-serif face: what fontconfig answers for "sans-serif" on Linux, the UI
/// font on Windows (Segoe UI) and on macOS (San Francisco, else Helvetica Neue's and Arial's single-face
/// files). Only TrueType and OpenType files of one face are taken: the font loader reads nothing else.
/// </summary>
public sealed class SystemFonts
{
    readonly DesktopOs os;
    readonly Func<string, string?> env;
    readonly Func<string, string?> fontconfig;
    readonly IReadOnlyList<string> preferred;

    /// <param name="fontconfig">Asks fontconfig for the file of a pattern (null when it cannot answer).</param>
    /// <param name="preferred">Where DejaVu Sans is looked for first; <see cref="FontCache.DefaultFontPaths"/> when not given.</param>
    public SystemFonts(DesktopOs os, Func<string, string?> env, Func<string, string?> fontconfig, IReadOnlyList<string>? preferred = null)
    {
        this.os = os;
        this.env = env;
        this.fontconfig = fontconfig;
        this.preferred = preferred ?? FontCache.DefaultFontPaths;
    }

    /// <summary>This machine's fonts.</summary>
    public static SystemFonts Current => new(PlatformFolders.CurrentOs, Environment.GetEnvironmentVariable, FcMatch);

    /// <summary>Where to look, best first: DejaVu Sans, then the system's sans-serif face.</summary>
    public IEnumerable<string> Candidates()
    {
        foreach (var p in preferred) yield return p;
        switch (os)
        {
            case DesktopOs.Linux:
                foreach (var pattern in new[] { "sans-serif:style=Bold:fontformat=TrueType", "sans-serif:fontformat=TrueType", "sans-serif:style=Bold", "sans-serif" })
                    if (fontconfig(pattern) is { Length: > 0 } file) yield return file;
                break;
            case DesktopOs.Windows:
                var fonts = Path.Combine(env("WINDIR") ?? env("SystemRoot") ?? @"C:\Windows", "Fonts");
                foreach (var f in new[] { "segoeuib.ttf", "segoeui.ttf", "tahomabd.ttf", "tahoma.ttf", "arialbd.ttf", "arial.ttf" })
                    yield return Path.Combine(fonts, f);
                break;
            case DesktopOs.MacOS:
                yield return "/System/Library/Fonts/SFNS.ttf";
                yield return "/System/Library/Fonts/SFNSText.ttf";
                yield return "/System/Library/Fonts/SFNSDisplay.ttf";
                yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
                yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
                yield return "/Library/Fonts/Arial.ttf";
                break;
        }
    }

    /// <summary>The first candidate that is a font the loader can read, or null.</summary>
    public string? Find()
    {
        foreach (var p in Candidates())
            if (Loadable(p)) return p;
        return null;
    }

    /// <summary>A single-face TrueType or OpenType file that passes the font check.</summary>
    public static bool Loadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path) && FontFile.Problem(path) == null;

    /// <summary>fontconfig's answer for a pattern: <c>fc-match -f %{file}</c>, or null without fontconfig.</summary>
    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? text.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
