namespace Runner.Platform;

/// <summary>The desktop systems whose folder conventions the game follows.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps things on each system: its progress and settings (the config folder), scratch files (the
/// cache folder) and the player's screenshots (the pictures folder). Each is null when the system gives no usable
/// place; the game then keeps nothing there rather than write where it was started from.
/// </summary>
public sealed class PlatformFolders
{
    public const string GameFolderName = "bazaar-dash";

    readonly DesktopOs os;
    readonly Func<string, string?> env;
    readonly Func<string?> accountHome;

    /// <param name="os">The system's conventions to follow.</param>
    /// <param name="env">Environment variables.</param>
    /// <param name="accountHome">The account's home folder when HOME is not set (the user database), if it exists.</param>
    public PlatformFolders(DesktopOs os, Func<string, string?> env, Func<string?> accountHome)
    {
        this.os = os;
        this.env = env;
        this.accountHome = accountHome;
    }

    /// <summary>This machine's folders, from the process environment.</summary>
    public static PlatformFolders Current => new(CurrentOs, Environment.GetEnvironmentVariable, ExistingAccountHome);

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    static string? ExistingAccountHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        // An account without a home folder (a service account's /nonexistent) has nowhere to keep anything.
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) && home != "/" ? home : null;
    }

    /// <summary>An absolute path by the rules of the system in question (a drive or a share on Windows).</summary>
    bool Usable(string? folder) =>
        !string.IsNullOrEmpty(folder) && (os == DesktopOs.Windows
            ? (folder.Length >= 3 && char.IsAsciiLetter(folder[0]) && folder[1] == ':' && folder[2] is '\\' or '/') || folder.StartsWith(@"\\", StringComparison.Ordinal)
            : folder[0] == '/');

    /// <summary>The user's home: HOME (USERPROFILE on Windows) when it is an absolute path, else the account's.</summary>
    public string? Home
    {
        get
        {
            var home = env(os == DesktopOs.Windows ? "USERPROFILE" : "HOME");
            return Usable(home) ? home : accountHome();
        }
    }

    /// <summary>
    /// The game's config folder: <c>$XDG_CONFIG_HOME/bazaar-dash</c> or <c>~/.config/bazaar-dash</c> on Linux,
    /// <c>%APPDATA%\bazaar-dash</c> on Windows, <c>~/Library/Application Support/bazaar-dash</c> on macOS.
    /// </summary>
    public string? Config => Under(os switch
    {
        DesktopOs.Windows => Absolute(env("APPDATA")) ?? Join(Home, "AppData", "Roaming"),
        DesktopOs.MacOS => Join(Home, "Library", "Application Support"),
        _ => Absolute(env("XDG_CONFIG_HOME")) ?? Join(Home, ".config"),
    });

    /// <summary>
    /// The game's cache folder: <c>$XDG_CACHE_HOME/bazaar-dash</c> or <c>~/.cache/bazaar-dash</c> on Linux,
    /// <c>%LOCALAPPDATA%\bazaar-dash</c> on Windows, <c>~/Library/Caches/bazaar-dash</c> on macOS.
    /// </summary>
    public string? Cache => Under(os switch
    {
        DesktopOs.Windows => Absolute(env("LOCALAPPDATA")) ?? Join(Home, "AppData", "Local"),
        DesktopOs.MacOS => Join(Home, "Library", "Caches"),
        _ => Absolute(env("XDG_CACHE_HOME")) ?? Join(Home, ".cache"),
    });

    /// <summary>Where screenshots go: <c>$XDG_PICTURES_DIR</c> on Linux when set, else the home's Pictures folder.</summary>
    public string? Pictures => os == DesktopOs.Linux && Absolute(env("XDG_PICTURES_DIR")) is { } xdg ? xdg : Join(Home, "Pictures");

    // Relative values are to be ignored, says the base-directory convention.
    string? Absolute(string? folder) => Usable(folder) ? folder : null;

    static string? Join(string? root, params string[] parts) => root == null ? null : Path.Combine([root, .. parts]);

    static string? Under(string? root) => root == null ? null : Path.Combine(root, GameFolderName);
}
