using System.Text.Json;
using System.Text.Json.Serialization;

namespace Runner.Desktop;

/// <summary>
/// The window's size, position and full-screen flag, kept between launches in a small JSON file.
/// Size and position are those of the ordinary window, also while it is full screen.
/// </summary>
public sealed record WindowState
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxSide = 16384;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The same state with sizes brought into a usable range and a position only when it is plausible.</summary>
    public WindowState Sanitized()
    {
        int w = Math.Clamp(Width, MinWidth, MaxSide), h = Math.Clamp(Height, MinHeight, MaxSide);
        bool positionOk = X is { } x && Y is { } y && x > -MaxSide && x < MaxSide && y > -MaxSide && y < MaxSide;
        return this with { Width = w, Height = h, X = positionOk ? X : null, Y = positionOk ? Y : null };
    }

    /// <summary>window.json in the game's config folder; null when there is none (no home folder), and then nothing is kept.</summary>
    public static string? DefaultPath(Func<string, string?>? env = null)
    {
        var folders = env == null ? Runner.Platform.PlatformFolders.Current : new Runner.Platform.PlatformFolders(Runner.Platform.PlatformFolders.CurrentOs, env, () => null);
        return folders.Config is { } config ? System.IO.Path.Combine(config, "window.json") : null;
    }

    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The saved state, or the defaults when there is none or it cannot be read.</summary>
    public static WindowState Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new WindowState();
            return (JsonSerializer.Deserialize<WindowState>(File.ReadAllText(path), json) ?? new WindowState()).Sanitized();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return new WindowState();
        }
    }

    /// <summary>Writes the state through a temporary file, so a crash mid-write leaves the old file whole. Returns false if it could not be written.</summary>
    public bool Save(string path)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            try
            {
                File.WriteAllText(tmp, JsonSerializer.Serialize(Sanitized(), json));
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                // A full disk leaves a short temporary file behind otherwise.
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
