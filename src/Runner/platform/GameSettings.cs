using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Runner.Platform;

/// <summary>A setting that cannot be used; the message names it. Start-up stops on it.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException() { }
    public SettingsException(string message) : base(message) { }
    public SettingsException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Where <see cref="GameSettings.Load"/> looks; the real places unless a test says otherwise.</summary>
public sealed record SettingsSources
{
    /// <summary>The folder holding the shipped settings.json.</summary>
    public string BaseDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>The game's own config folder (user settings.json, the fallback device id); the standard one when null.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>True when there is no config folder at all (no home, no XDG folder): nothing is read from or kept there.</summary>
    public bool NoConfigFolder { get; init; }

    /// <summary>Environment variables to read; the process environment when null.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; init; }

    /// <summary>Files that may hold the machine's identifier, first found wins.</summary>
    public IReadOnlyList<string> MachineIdFiles { get; init; } = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
}

/// <summary>
/// Ad network identifiers: the application identifier the ad holders start the network with, the second one the
/// banner also starts it with, and the ad units of the paced interstitial, the quit panel's interstitial, the
/// banner and the rewarded video; then how the house network behaves.
/// </summary>
public sealed record AdSettings(string AppId, string BannerUnitId, string InterstitialUnitId, string RewardedUnitId)
{
    public string SecondAppId { get; init; } = "";
    public string QuitInterstitialUnitId { get; init; } = "";
    public HouseAdOptions House { get; init; } = new();
}

/// <summary>
/// The build and user settings, layered: built-in values, the shipped settings.json beside the executable, the
/// user's settings.json in the game's config folder, <c>BAZAAR_DASH_Section__Key</c> environment variables, then
/// <c>--Section:Key=value</c> arguments. Later layers win. Key and IV are 16 hexadecimal digits (8 bytes).
/// The salt, key and IV never appear in any text this class produces.
/// </summary>
public sealed class GameSettings
{
    public const string EnvironmentPrefix = "BAZAAR_DASH_";
    public const string FolderName = "bazaar-dash";
    public const string FileName = "settings.json";

    // Setting names, as written in settings.json (sections) and on the command line.
    public const string SecretKeySetting = "Prefs:SecretKey";
    public const string KeySetting = "Prefs:Key";
    public const string IvSetting = "Prefs:Iv";
    public const string PrefsPathSetting = "Prefs:Path";
    public const string DeviceIdSetting = "Device:Id";
    public const string SeedSetting = "Game:Seed";
    public const string FontPathSetting = "Game:FontPath";
    public const string AdAppIdSetting = "Ads:AppId";
    public const string AdBannerSetting = "Ads:BannerUnitId";
    public const string AdInterstitialSetting = "Ads:InterstitialUnitId";
    public const string AdRewardedSetting = "Ads:RewardedUnitId";
    public const string AdSecondAppIdSetting = "Ads:SecondAppId";
    public const string AdQuitInterstitialSetting = "Ads:QuitInterstitialUnitId";
    public const string AdLoadSecondsSetting = "Ads:LoadSeconds";
    public const string AdNoFillRateSetting = "Ads:NoFillRate";
    public const string AdCloseAfterSetting = "Ads:CloseAfterSeconds";
    public const string AdVideoSecondsSetting = "Ads:VideoSeconds";
    public const string TimeUrlSetting = "DailyGift:TimeUrl";
    public const string UseOnlineTimeSetting = "DailyGift:UseOnlineTime";
    public const string AntiAliasingSetting = "Video:AntiAliasing";
    public const string WorldScaleSetting = "Video:WorldScale";

    /// <summary>This build's values; settings.json ships the same.</summary>
    public static IReadOnlyDictionary<string, string> BuiltIn { get; } = new Dictionary<string, string>
    {
        [SecretKeySetting] = "q8Lm#Ra2vXe5",
        [KeySetting] = "5e0b8d21c7f3a694",
        [IvSetting] = "9d6c2f0a4b17e385",
        [PrefsPathSetting] = "",
        [DeviceIdSetting] = "",
        [SeedSetting] = "",
        [FontPathSetting] = "",
        [AdAppIdSetting] = "bazaar-dash-app",
        [AdBannerSetting] = "bazaar-dash-banner",
        [AdInterstitialSetting] = "bazaar-dash-interstitial",
        [AdRewardedSetting] = "bazaar-dash-rewarded",
        [AdSecondAppIdSetting] = "bazaar-dash-app-banner",
        [AdQuitInterstitialSetting] = "bazaar-dash-interstitial-quit",
        [AdLoadSecondsSetting] = "1.5",
        [AdNoFillRateSetting] = "0.1",
        [AdCloseAfterSetting] = "3",
        [AdVideoSecondsSetting] = "6",
        [TimeUrlSetting] = "",
        [UseOnlineTimeSetting] = "false",
        [AntiAliasingSetting] = "auto",
        [WorldScaleSetting] = "100",
    };

    readonly byte[] key;
    readonly byte[] iv;

    GameSettings(string secretKey, byte[] key, byte[] iv, string deviceId, string? prefsPath, int? seed,
        string? fontPath, AdSettings ads, string timeUrl, bool useOnlineTime)
    {
        SecretKey = secretKey;
        this.key = key;
        this.iv = iv;
        DeviceId = deviceId;
        PrefsPath = prefsPath;
        Seed = seed;
        FontPath = fontPath;
        Ads = ads;
        TimeUrl = timeUrl;
        UseOnlineTime = useOnlineTime;
    }

    /// <summary>Salt appended to every protected key before hashing.</summary>
    public string SecretKey { get; }

    /// <summary>DES key, 8 bytes (a copy).</summary>
    public byte[] Key => (byte[])key.Clone();

    /// <summary>DES initialisation vector, 8 bytes (a copy).</summary>
    public byte[] Iv => (byte[])iv.Clone();

    /// <summary>Mixed into every protected key, so entries stay with the device.</summary>
    public string DeviceId { get; }

    /// <summary>Full path of the preference database; null when there is nowhere to keep it (no home folder).</summary>
    public string? PrefsPath { get; }

    /// <summary>A fixed random seed, or null for a fresh one each launch.</summary>
    public int? Seed { get; }

    /// <summary>A font file for the desktop host, or null for its default.</summary>
    public string? FontPath { get; }

    public AdSettings Ads { get; }

    /// <summary>The online date-and-time endpoint of the daily gift.</summary>
    public string TimeUrl { get; }

    /// <summary>Whether the daily gift takes today's date from <see cref="TimeUrl"/> instead of the local clock.</summary>
    public bool UseOnlineTime { get; }

    /// <summary>Smooth edges (multisampling) in the window: on, off, or null for the host to choose (on where it is cheap).</summary>
    public bool? AntiAliasing { get; private init; }

    /// <summary>
    /// Share of the window's resolution the 3D world is drawn at (0.25 to 1; the shipped 1 draws it at full size).
    /// Below 1 the world is drawn into a smaller picture and scaled up, the interface still at full resolution:
    /// for machines that draw in software, where every pixel costs.
    /// </summary>
    public float WorldScale { get; private init; } = 1f;

    /// <summary>
    /// The built-in values with this machine's identifier, read from disk without writing anything: what a
    /// host gets when it is given no settings.
    /// </summary>
    public static GameSettings Shipped => shipped.Value;

    static readonly Lazy<GameSettings> shipped = new(() =>
        FromValues(key => BuiltIn[key], ReadMachineId(new SettingsSources().MachineIdFiles) ?? "headless-device",
            DefaultPrefsPath(GameConfigFolder())));

    /// <summary>
    /// The game's config folder on this system (<see cref="PlatformFolders.Config"/>): under <c>$XDG_CONFIG_HOME</c> or
    /// <c>~/.config</c> on Linux, <c>%APPDATA%</c> on Windows, <c>~/Library/Application Support</c> on macOS. Null with
    /// no usable home folder and no XDG folder.
    /// </summary>
    public static string? GameConfigFolder() => PlatformFolders.Current.Config;

    /// <summary>Reads every layer and checks every value; throws <see cref="SettingsException"/> naming the first bad setting.</summary>
    public static GameSettings Load(string[] args, SettingsSources? sources = null, TextWriter? warnings = null)
    {
        sources ??= new SettingsSources();
        warnings ??= TextWriter.Null;
        var configFolder = sources.NoConfigFolder ? null : sources.ConfigFolder ?? GameConfigFolder();

        var builder = new ConfigurationBuilder()
            .AddInMemoryCollection(BuiltIn.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)));
        AddJsonFile(builder, Path.Combine(sources.BaseDirectory, FileName));
        if (configFolder != null) AddJsonFile(builder, Path.Combine(configFolder, FileName));
        if (sources.Environment is { } env)
            builder.AddInMemoryCollection(FromEnvironment(env));
        else
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args);

        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or System.Text.Json.JsonException)
        {
            throw new SettingsException($"a settings file cannot be read: {ex.Message}", ex);
        }
        CheckShapes(config);

        string Get(string name) => config[name] ?? "";

        var deviceId = Get(DeviceIdSetting).Trim();
        if (deviceId.Length == 0)
            deviceId = ReadMachineId(sources.MachineIdFiles)
                       ?? (configFolder != null ? StoredDeviceId(configFolder, warnings) : "host-" + System.Environment.MachineName);

        return FromValues(Get, deviceId, ResolvePrefsPath(Get(PrefsPathSetting), configFolder));
    }

    /// <summary>
    /// A settings file is read by us, so that every way it can fail (no such rights, a folder in its place, a read
    /// error, text that is not JSON) gets the same clear message naming the file.
    /// </summary>
    static void AddJsonFile(IConfigurationBuilder builder, string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"a settings file cannot be read: {path}: {ex.Message.ReplaceLineEndings(" ")}", ex);
        }
        try
        {
            // Parsed here, where the file's name is known; the configuration reads the same bytes again.
            using (System.Text.Json.JsonDocument.Parse(bytes, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })) { }
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new SettingsException($"a settings file cannot be read: {path} is not valid JSON ({ex.Message.ReplaceLineEndings(" ")})", ex);
        }
        builder.AddJsonStream(new MemoryStream(bytes));
    }

    /// <summary>A known setting given as a list or a section, or a section given as one value, is named, never skipped.</summary>
    static void CheckShapes(IConfiguration config)
    {
        foreach (var section in BuiltIn.Keys.Select(k => k[..k.IndexOf(':', StringComparison.Ordinal)]).Distinct())
        {
            if (config.GetSection(section).Value is { } single)
                throw new SettingsException($"setting {section} must be a section of settings (such as {{ \"{BuiltIn.Keys.First(k => k.StartsWith(section + ":", StringComparison.Ordinal))[(section.Length + 1)..]}\": ... }}), not the single value '{single}'");
        }
        foreach (var name in BuiltIn.Keys)
        {
            if (config.GetSection(name).GetChildren().Any())
                throw new SettingsException($"setting {name} must be a single value, not a list or a section{WhereToSet(name)}");
        }
    }

    static GameSettings FromValues(Func<string, string> get, string deviceId, string? prefsPath)
    {
        var salt = get(SecretKeySetting);
        if (salt.Length == 0)
            throw new SettingsException($"setting {SecretKeySetting} is empty: the protected store needs a salt{WhereToSet(SecretKeySetting)}");
        var key = ParseBlock(KeySetting, get(KeySetting));
        var iv = ParseBlock(IvSetting, get(IvSetting));

        int? seed = null;
        var seedText = get(SeedSetting).Trim();
        if (seedText.Length > 0)
        {
            if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                throw new SettingsException($"setting {SeedSetting} must be a whole number from {int.MinValue} to {int.MaxValue}, not '{seedText}'{WhereToSet(SeedSetting)}");
            seed = s;
        }

        var font = get(FontPathSetting).Trim();

        var timeUrl = get(TimeUrlSetting).Trim();
        if (timeUrl.Length > 0 && !(Uri.TryCreate(timeUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            throw new SettingsException($"setting {TimeUrlSetting} must be an http or https address, not '{timeUrl}'{WhereToSet(TimeUrlSetting)}");

        var house = new HouseAdOptions
        {
            LoadSeconds = Number(get, AdLoadSecondsSetting, 0f, 60f),
            NoFillRate = Number(get, AdNoFillRateSetting, 0f, 1f),
            CloseAfterSeconds = Number(get, AdCloseAfterSetting, 0f, 30f),
            VideoSeconds = Number(get, AdVideoSecondsSetting, 0.5f, 60f),
        };

        var onlineText = get(UseOnlineTimeSetting).Trim();
        bool useOnlineTime = false;
        if (onlineText.Length > 0 && !bool.TryParse(onlineText, out useOnlineTime))
            throw new SettingsException($"setting {UseOnlineTimeSetting} must be true or false, not '{onlineText}'{WhereToSet(UseOnlineTimeSetting)}");
        if (useOnlineTime && timeUrl.Length == 0)
            throw new SettingsException($"setting {UseOnlineTimeSetting} is on but {TimeUrlSetting} is empty{WhereToSet(TimeUrlSetting)}");

        var ads = new AdSettings(get(AdAppIdSetting).Trim(), get(AdBannerSetting).Trim(),
            get(AdInterstitialSetting).Trim(), get(AdRewardedSetting).Trim())
        {
            SecondAppId = get(AdSecondAppIdSetting).Trim(),
            QuitInterstitialUnitId = get(AdQuitInterstitialSetting).Trim(),
            House = house,
        };

        var aaText = get(AntiAliasingSetting).Trim();
        bool? antiAliasing = null;
        if (aaText.Length > 0 && !aaText.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            if (!bool.TryParse(aaText, out var aa))
                throw new SettingsException($"setting {AntiAliasingSetting} must be auto, true or false, not '{aaText}'{WhereToSet(AntiAliasingSetting)}");
            antiAliasing = aa;
        }

        float worldScale = Number(get, WorldScaleSetting, 25f, 100f) / 100f;

        return new GameSettings(salt, key, iv, deviceId, prefsPath, seed, font.Length > 0 ? font : null, ads, timeUrl, useOnlineTime)
        {
            AntiAliasing = antiAliasing,
            WorldScale = worldScale,
        };
    }

    /// <summary>A decimal number (a "." for the point) within a range.</summary>
    static float Number(Func<string, string> get, string name, float min, float max)
    {
        var text = get(name).Trim();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
            throw new SettingsException($"setting {name} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'{WhereToSet(name)}");
        return v;
    }

    /// <summary>8 bytes as 16 hexadecimal digits. The message never repeats the value: it is a secret.</summary>
    static byte[] ParseBlock(string name, string text)
    {
        text = text.Trim();
        if (text.Length != 16 || !text.All(char.IsAsciiHexDigit))
            throw new SettingsException($"setting {name} must be 8 bytes written as 16 hexadecimal digits (0-9, a-f), but it has {text.Length} characters{(text.Length == 16 ? " that are not all hexadecimal digits" : "")}{WhereToSet(name)}");
        return Convert.FromHexString(text);
    }

    static string? ResolvePrefsPath(string text, string? configFolder)
    {
        text = text.Trim();
        if (text.Length == 0) return DefaultPrefsPath(configFolder);
        if (text.Contains('\0', StringComparison.Ordinal) || text.EndsWith('/') || text.EndsWith(Path.DirectorySeparatorChar))
            throw new SettingsException($"setting {PrefsPathSetting} must name a file, not '{text.Replace("\0", "\\0", StringComparison.Ordinal)}'{WhereToSet(PrefsPathSetting)}");
        if (text == "~" || text.StartsWith("~/", StringComparison.Ordinal))
            text = (PlatformFolders.Current.Home
                    ?? throw new SettingsException($"setting {PrefsPathSetting} starts with ~ but there is no home folder{WhereToSet(PrefsPathSetting)}")) + text[1..];
        return Path.GetFullPath(text);
    }

    static string? DefaultPrefsPath(string? configFolder) => configFolder == null ? null : Path.Combine(configFolder, "prefs.db");

    static string WhereToSet(string name) =>
        $" (set it in {FileName}, as {EnvironmentPrefix}{name.Replace(":", "__", StringComparison.Ordinal)} or as --{name}=...)";

    /// <summary>The environment provider's rule: keep variables with the prefix, drop it, and read "__" as ":".</summary>
    static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IReadOnlyDictionary<string, string?> env) =>
        env.Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
           .Select(kv => new KeyValuePair<string, string?>(
               kv.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), kv.Value));

    static string? ReadMachineId(IReadOnlyList<string> files)
    {
        foreach (var f in files)
        {
            try
            {
                if (!File.Exists(f)) continue;
                var id = File.ReadAllText(f).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // try the next place
            }
        }
        return null;
    }

    /// <summary>A machine without a machine id gets one of ours, made once and kept in the config folder.</summary>
    static string StoredDeviceId(string configFolder, TextWriter warnings)
    {
        var file = Path.Combine(configFolder, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(configFolder);
            File.WriteAllText(file, made + "\n");
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The host name is the next most stable thing we know about this machine.
            warnings.WriteLine($"warning: cannot keep a device id in {file} ({ex.Message.ReplaceLineEndings(" ")}); using the host name instead");
            return "host-" + System.Environment.MachineName;
        }
    }

    /// <summary>Everything but the secrets.</summary>
    public override string ToString() =>
        $"device {DeviceId}, prefs {PrefsPath ?? "not kept"}, seed {(Seed?.ToString(CultureInfo.InvariantCulture) ?? "random")}, " +
        $"font {FontPath ?? "default"}, time {(UseOnlineTime ? TimeUrl : "local")}, anti-aliasing {AntiAliasing switch { true => "on", false => "off", null => "auto" }}, world at {WorldScale * 100f:0} %, ads {Ads.AppId}";
}
