using System.Reflection;

namespace Runner.Platform;

/// <summary>The game's version, as the build stamped it on this assembly (set once in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version without the build's source-revision suffix, e.g. "0.9.0".</summary>
    public static string Current { get; } = Read();

    static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }
}
