/*
 * Checks how GameSettings.Load builds the settings from five layers: built-in values, a shipped
 * JSON file, a user JSON file, prefixed environment variables and command-line arguments, each
 * overriding the ones before it. The constructor lays out a temporary folder with an app folder, a
 * config folder and a machine-id file, and Sources points Load at them so that a test does not
 * depend on the real machine. Tests then write a file, pass variables or pass arguments, call
 * Load, and look at the result or at the SettingsException. The last tests cover where each
 * operating system keeps config, cache and pictures.
 */
using System.Text.Json;
using Runner.Platform;
using Runner.Tests.State;

namespace Runner.Tests.Platform;

/// <summary>
/// Some tests here change environment variables, which belong to the whole process. xUnit does not
/// run classes of one collection in parallel with each other, so others in this collection cannot
/// see a half-changed environment.
/// </summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly string shippedFolder;
    readonly string configFolder;
    readonly string machineId;

    public GameSettingsTests()
    {
        shippedFolder = Directory.CreateDirectory(folder.File("app")).FullName;
        configFolder = Directory.CreateDirectory(folder.File("config")).FullName;
        machineId = folder.File("machine-id");
        // The blanks and the newline around the id are deliberate: the device id test expects the
        // bare 32 digits, so Load has to trim what it reads.
        File.WriteAllText(machineId, "  0123abcd0123abcd0123abcd0123abcd\n");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Without an env argument this hands over an empty dictionary, not null, so variables set on
    /// the machine running the tests cannot leak in. Tests that need another folder change the
    /// result with a "with" expression.
    /// </summary>
    SettingsSources Sources(Dictionary<string, string?>? env = null, string? machineIdFile = null) => new()
    {
        BaseDirectory = shippedFolder,
        ConfigFolder = configFolder,
        Environment = env ?? new Dictionary<string, string?>(),
        MachineIdFiles = [machineIdFile ?? machineId],
    };

    /// <summary>
    /// Both JSON layers use the same file name, so the folder passed here decides whether the text
    /// acts as the shipped file or the user's file.
    /// </summary>
    static void WriteJson(string dir, string json) => File.WriteAllText(Path.Combine(dir, GameSettings.FileName), json);

    /// <summary>
    /// The first five rows add one layer at a time. The last two leave gaps, so a layer must win
    /// even when the one just below it is absent: with only user and cli present, the result is
    /// "cli".
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "bazaar-dash-app")]
    [InlineData(true, false, false, false, "shipped")]
    [InlineData(true, true, false, false, "user")]
    [InlineData(true, true, true, false, "env")]
    [InlineData(true, true, true, true, "cli")]
    [InlineData(false, true, false, true, "cli")]
    [InlineData(true, false, true, false, "env")]
    public void Later_layers_win(bool shipped, bool user, bool env, bool cli, string expected)
    {
        if (shipped) WriteJson(shippedFolder, """{ "Ads": { "AppId": "shipped", "BannerUnitId": "shipped-banner" } }""");
        if (user) WriteJson(configFolder, """{ "Ads": { "AppId": "user" } }""");
        // A double underscore in a variable name stands for the colon in a setting name. The
        // OTHER_ entry lacks the game's prefix, so if prefixes were not checked its "no" could
        // replace "env".
        var vars = env ? new Dictionary<string, string?> { ["BAZAAR_DASH_Ads__AppId"] = "env", ["OTHER_Ads__AppId"] = "no" } : null;
        string[] args = cli ? ["--Ads:AppId=cli"] : [];

        var s = GameSettings.Load(args, Sources(vars));

        Assert.Equal(expected, s.Ads.AppId);
        // The user file sets AppId alone, so the banner id must still come from the shipped file.
        // Layers merge value by value; a section in a higher layer does not replace the whole
        // section below it.
        Assert.Equal(shipped ? "shipped-banner" : "bazaar-dash-banner", s.Ads.BannerUnitId);
    }

    [Fact]
    public void The_process_environment_is_read_with_the_prefix()
    {
        // The upper-case GAME__SEED must still reach the setting Game:Seed, so names are matched
        // without regard to case.
        Environment.SetEnvironmentVariable("BAZAAR_DASH_GAME__SEED", "77");
        try
        {
            var s = GameSettings.Load([], Sources());
            Assert.Null(s.Seed); // a given environment replaces the process's

            // Environment is left unset here, which makes Load fall back to the variables of the
            // process. That is why this test cannot use Sources.
            var real = GameSettings.Load([], new SettingsSources { BaseDirectory = shippedFolder, ConfigFolder = configFolder, MachineIdFiles = [machineId] });
            Assert.Equal(77, real.Seed);
        }
        finally
        {
            // Setting null deletes the variable; otherwise the seed 77 would stay in the process
            // for whichever test next reads the real environment.
            Environment.SetEnvironmentVariable("BAZAAR_DASH_GAME__SEED", null);
        }
    }

    [Fact]
    public void Values_are_read_in_their_clear_forms()
    {
        // Arguments come in two shapes, "--name=value" in one piece and "--name" followed by the
        // value as the next argument. Iv uses the second, the rest the first.
        var s = GameSettings.Load(
            ["--Prefs:Key=0123456789ABCDEF", "--Prefs:Iv", "fedcba9876543210", "--Game:Seed=-12", "--Game:FontPath=fonts/x.ttf",
             "--Prefs:Path=saves/p.db", "--DailyGift:TimeUrl=http://localhost:8080/now", "--Prefs:SecretKey=abc"],
            Sources());

        // Sixteen hex digits become eight bytes. The argument was in upper case and the expected
        // text is in lower case, so the case of the digits must not matter.
        Assert.Equal(Convert.FromHexString("0123456789abcdef"), s.Key);
        Assert.Equal(Convert.FromHexString("fedcba9876543210"), s.Iv);
        Assert.Equal(-12, s.Seed);
        Assert.Equal("fonts/x.ttf", s.FontPath);
        // A relative prefs path is resolved against the current folder, whereas FontPath above
        // comes back just as it was given.
        Assert.Equal(Path.GetFullPath("saves/p.db"), s.PrefsPath);
        Assert.Equal("http://localhost:8080/now", s.TimeUrl);
        Assert.Equal("abc", s.SecretKey);
    }

    [Fact]
    public void The_ad_identifiers_and_the_house_network_s_timing_are_settings()
    {
        // The identifiers end up on Ads itself and the timings on Ads.House, though all share the
        // Ads section. A NoFillRate of 0 is the lower end of its range and must be accepted.
        var s = GameSettings.Load(
            ["--Ads:SecondAppId=second", "--Ads:QuitInterstitialUnitId=quit", "--Ads:LoadSeconds=0.25", "--Ads:NoFillRate=0",
             "--Ads:CloseAfterSeconds=5", "--Ads:VideoSeconds=10"],
            Sources());
        Assert.Equal("second", s.Ads.SecondAppId);
        Assert.Equal("quit", s.Ads.QuitInterstitialUnitId);
        Assert.Equal(0.25f, s.Ads.House.LoadSeconds);
        Assert.Equal(0f, s.Ads.House.NoFillRate);
        Assert.Equal(5f, s.Ads.House.CloseAfterSeconds);
        Assert.Equal(10f, s.Ads.House.VideoSeconds);

        // This test writes no settings file, so these are the built-in values. The paired
        // identifiers must differ, or the second app and the quit interstitial could not be told
        // apart from the first ones.
        var shipped = GameSettings.Load([], Sources());
        Assert.NotEqual(shipped.Ads.InterstitialUnitId, shipped.Ads.QuitInterstitialUnitId);
        Assert.NotEqual(shipped.Ads.AppId, shipped.Ads.SecondAppId);
    }

    [Fact]
    public void The_shipped_file_holds_the_built_in_values()
    {
        // Reads the real settings file from the test's output folder, not one written by a test,
        // so a build that does not copy it there fails here.
        var shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(shipped));
        // Flattens the two levels into names such as "Ads:AppId", the form BuiltIn uses. GetString
        // throws on a JSON number or boolean, so values in the file have to be written as strings.
        var fromFile = doc.RootElement.EnumerateObject()
            .SelectMany(section => section.Value.EnumerateObject().Select(v => ($"{section.Name}:{v.Name}", v.Value.GetString())))
            .ToDictionary(kv => kv.Item1, kv => kv.Item2);
        // Both sides are sorted because the order in the file does not matter. A name missing on
        // either side, or a differing value, fails, so a built-in value and the file must be
        // changed together.
        Assert.Equal(GameSettings.BuiltIn.OrderBy(kv => kv.Key), fromFile.OrderBy(kv => kv.Key)!);

        var s = GameSettings.Load([], Sources() with { BaseDirectory = AppContext.BaseDirectory });
        Assert.Equal(12, s.SecretKey.Length);
        Assert.Equal(8, s.Key.Length);
        Assert.Equal(8, s.Iv.Length);
        Assert.Null(s.Seed);
        Assert.Null(s.FontPath);
        Assert.Equal(Path.Combine(configFolder, "prefs.db"), s.PrefsPath);
    }

    /// <summary>
    /// Several rows sit just past a limit. A key takes 16 hex digits, so 14 and 18 are refused, as
    /// are 16 characters that are not all hex. 99999999999 is a whole number but exceeds 32 bits.
    /// "0,5" has a decimal comma, and a prefs path ending in a slash names a folder.
    /// </summary>
    public static TheoryData<string, string, bool> Malformed => new()
    {
        // setting, value, whether the value is a secret that must not be echoed
        { "Prefs:Key", "0123456789abcd", true },
        { "Prefs:Key", "0123456789abcdefaa", true },
        { "Prefs:Key", "zz23456789abcdef", true },
        { "Prefs:Iv", "", true },
        { "Prefs:Iv", "s3cr3t-not-hex!!", true },
        { "Prefs:SecretKey", "", true },
        { "Game:Seed", "abc", false },
        { "Game:Seed", "99999999999", false },
        { "Game:Seed", "1.5", false },
        { "DailyGift:TimeUrl", "ftp://example.invalid/t", false },
        { "DailyGift:TimeUrl", "not an address", false },
        { "Prefs:Path", "/tmp/a-folder/", false },
        { "Ads:NoFillRate", "1.5", false },
        { "Ads:LoadSeconds", "-1", false },
        { "Ads:CloseAfterSeconds", "0,5", false },
        { "Ads:VideoSeconds", "abc", false },
        { "Video:AntiAliasing", "4x", false },
        { "Video:WorldScale", "10", false },
        { "Video:WorldScale", "150", false },
        { "Video:WorldScale", "half", false },
    };

    /// <summary>
    /// A null value means the argument is not passed at all. That and "auto", in any case, both
    /// give null, which leaves the choice to the host; only true and false decide it.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("auto", null)]
    [InlineData("AUTO", null)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void Anti_aliasing_is_on_off_or_left_to_the_host(string? value, bool? expected)
    {
        var s = GameSettings.Load(value == null ? [] : [$"--{GameSettings.AntiAliasingSetting}={value}"], Sources());
        Assert.Equal(expected, s.AntiAliasing);
    }

    /// <summary>
    /// The setting is a percentage and the result a fraction, so "25" gives 25 / 100 = 0.25.
    /// Without the setting the share is 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("100", 1f)]
    [InlineData("50", 0.5f)]
    [InlineData("25", 0.25f)]
    public void The_world_is_drawn_at_full_resolution_unless_a_smaller_share_is_set(string? value, float expected)
    {
        var s = GameSettings.Load(value == null ? [] : [$"--{GameSettings.WorldScaleSetting}={value}"], Sources());
        Assert.Equal(expected, s.WorldScale, 5);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_setting_stops_start_up_naming_the_setting(string setting, string value, bool secret)
    {
        var fromArgs = Assert.Throws<SettingsException>(() => GameSettings.Load([$"--{setting}={value}"], Sources()));
        Assert.Contains(setting, fromArgs.Message, StringComparison.Ordinal);

        // Sends the same bad value through the environment, with Prefs:Key becoming
        // BAZAAR_DASH_Prefs__Key.
        var env = new Dictionary<string, string?> { ["BAZAAR_DASH_" + setting.Replace(":", "__", StringComparison.Ordinal)] = value };
        var fromEnv = Assert.Throws<SettingsException>(() => GameSettings.Load([], Sources(env)));
        // The message has to be the same whichever layer supplied the value, so it cannot mention
        // the argument or the variable by its own spelling.
        Assert.Equal(fromArgs.Message, fromEnv.Message);

        // An empty value is skipped because every string contains the empty string, so the check
        // could not pass for it.
        if (secret && value.Length > 0) Assert.DoesNotContain(value, fromArgs.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_user_file_that_is_not_json_stops_start_up_naming_the_file()
    {
        // The object is cut off after the colon, so parsing fails before any setting can be looked
        // at; the message can therefore only name the file.
        WriteJson(configFolder, "{ \"Ads\": ");
        var e = Assert.Throws<SettingsException>(() => GameSettings.Load([], Sources()));
        Assert.Contains(Path.Combine(configFolder, GameSettings.FileName), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Secrets_never_show_in_the_settings_text()
    {
        var s = GameSettings.Load([], Sources());
        var text = s.ToString();
        Assert.DoesNotContain(s.SecretKey, text, StringComparison.Ordinal);
        // The bytes are compared as hex in either case, since a leak in lower case would be as bad
        // as one in upper case.
        Assert.DoesNotContain(Convert.ToHexString(s.Key), text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToHexString(s.Iv), text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_device_id_comes_from_the_override_then_the_machine_id()
    {
        // Both sources are trimmed: the machine-id file has blanks and a newline around its
        // digits, and the override has a space on each side. The file is still present in the
        // second call, which shows that the override comes first.
        Assert.Equal("0123abcd0123abcd0123abcd0123abcd", GameSettings.Load([], Sources()).DeviceId);
        Assert.Equal("phone-7", GameSettings.Load(["--Device:Id= phone-7 "], Sources()).DeviceId);
    }

    [Fact]
    public void Without_a_machine_id_a_generated_one_is_kept_in_the_config_folder()
    {
        // The machine-id path names a file that does not exist. The first Load must then make up
        // an id and write it to device-id, and the second must read it back rather than make
        // another.
        var noMachineId = Sources(machineIdFile: folder.File("absent"));
        var first = GameSettings.Load([], noMachineId).DeviceId;
        var second = GameSettings.Load([], noMachineId).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(configFolder, "device-id")).Trim());
    }

    [Fact]
    public void Without_a_machine_id_or_a_writable_config_folder_the_host_name_serves_with_a_warning()
    {
        // A plain file stands where a parent folder would be needed, so the config folder cannot
        // be created by any user, root included. A folder without write permission would not stop
        // root.
        File.WriteAllText(folder.File("file"), "x");
        var warnings = new StringWriter();
        var s = GameSettings.Load([], Sources(machineIdFile: folder.File("absent")) with { ConfigFolder = folder.File("file/bazaar-dash") }, warnings);

        Assert.Equal("host-" + Environment.MachineName, s.DeviceId);
        // One problem must give one line of warning, even if both reading and writing the kept id
        // fail.
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// HOME and CONFIG in the expected paths are placeholders, replaced below with the real
    /// folders, since attribute arguments must be constants. An empty setting counts as not set and
    /// gives prefs.db in the config folder.
    /// </summary>
    [Theory]
    [InlineData("/abs/prefs.db", "/abs/prefs.db")]
    [InlineData("~/saves/prefs.db", "HOME/saves/prefs.db")]
    [InlineData("", "CONFIG/prefs.db")]
    public void The_prefs_path_is_resolved(string setting, string expected)
    {
        var home = Environment.GetEnvironmentVariable("HOME")!;
        var s = GameSettings.Load([$"--Prefs:Path={setting}"], Sources());
        Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal).Replace("CONFIG", configFolder, StringComparison.Ordinal), s.PrefsPath);
    }

    /// <summary>
    /// Only an absolute XDG_CONFIG_HOME is followed. A relative one is treated like a missing one
    /// and gives .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/bazaar-dash")]
    [InlineData("relative/xdg", "HOME/.config/bazaar-dash")]
    [InlineData(null, "HOME/.config/bazaar-dash")]
    public void The_config_folder_follows_XDG_CONFIG_HOME(string? xdg, string expected)
    {
        // GameConfigFolder takes no sources and reads the process's own variables, so the real one
        // has to be changed and its old value put back in the finally block.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
        try
        {
            var home = Environment.GetEnvironmentVariable("HOME")!;
            Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal), GameSettings.GameConfigFolder());
            Assert.Equal(Path.Combine(GameSettings.GameConfigFolder()!, "prefs.db"), PreferenceStores.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    [Theory]
    [InlineData("not JSON", "is not valid JSON")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a read error", "cannot be read")]
    [InlineData("no rights", "cannot be read")]
    [InlineData("Prefs as a number", "setting Prefs must be a section")]
    [InlineData("the seed as a list", "setting Game:Seed must be a single value")]
    [InlineData("the key as a section", "setting Prefs:Key must be a single value")]
    [InlineData("the seed as text", "setting Game:Seed must be a whole number")]
    public void Every_way_a_settings_file_fails_stops_start_up_with_a_clear_message(string how, string expected)
    {
        // Each case spoils the user's file, and the shipped folder stays empty, so the exception
        // can only come from this one.
        var file = Path.Combine(configFolder, GameSettings.FileName);
        switch (how)
        {
            case "not JSON": File.WriteAllText(file, "{ \"Ads\": "); break;
            case "a folder": Directory.CreateDirectory(file); break;
            // Reading this file fails in the kernel, for root too.
            case "a read error": File.CreateSymbolicLink(file, "/proc/self/mem"); break;
            case "no rights":
                if (Environment.UserName == "root")
                    File.CreateSymbolicLink(file, "/proc/self/mem"); // root reads any mode; the kernel still says no here
                else if (!OperatingSystem.IsWindows())
                {
                    // The content is valid JSON, so only the missing permission can make Load
                    // fail.
                    File.WriteAllText(file, "{}");
                    File.SetUnixFileMode(file, UnixFileMode.None);
                }
                break;
            case "Prefs as a number": File.WriteAllText(file, """{ "Prefs": 5 }"""); break;
            case "the seed as a list": File.WriteAllText(file, """{ "Game": { "Seed": [1, 2] } }"""); break;
            case "the key as a section": File.WriteAllText(file, """{ "Prefs": { "Key": { "Hex": "0123456789abcdef" } } }"""); break;
            case "the seed as text": File.WriteAllText(file, """{ "Game": { "Seed": "soon" } }"""); break;
        }

        var e = Assert.Throws<SettingsException>(() => GameSettings.Load([], Sources()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // In the first four cases the file as a whole is unusable, so the message must give its
        // path. The others are about one setting, which the expected text already names.
        if (how is "not JSON" or "a folder" or "a read error" or "no rights") Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_config_folder_nothing_is_read_or_kept_there()
    {
        // ConfigFolder is still set by Sources, so NoConfigFolder must override it. With no
        // machine id and nowhere to keep a generated one, the device id falls back to the host
        // name, and the prefs path is null.
        var s = GameSettings.Load([], Sources(machineIdFile: folder.File("absent")) with { NoConfigFolder = true });
        Assert.Null(s.PrefsPath);
        Assert.Equal("host-" + Environment.MachineName, s.DeviceId);
        Assert.Empty(Directory.GetFileSystemEntries(configFolder));
    }

    /// <summary>
    /// The rows pin the fallbacks. Relative XDG paths are ignored, and the account's home serves
    /// when HOME is missing. An empty HOME with an absolute config path still gives a config
    /// folder, while cache and pictures are null. macOS takes no notice of the XDG variables.
    /// </summary>
    [Theory]
    // os, HOME (USERPROFILE on Windows), XDG_CONFIG_HOME or APPDATA, XDG_CACHE_HOME or LOCALAPPDATA, the account's home, config, cache, pictures
    [InlineData(DesktopOs.Linux, "/home/u", null, null, null, "/home/u/.config/bazaar-dash", "/home/u/.cache/bazaar-dash", "/home/u/Pictures")]
    [InlineData(DesktopOs.Linux, "/home/u", "/xdg/c", "/xdg/k", null, "/xdg/c/bazaar-dash", "/xdg/k/bazaar-dash", "/home/u/Pictures")]
    [InlineData(DesktopOs.Linux, "/home/u", "rel/c", "rel/k", null, "/home/u/.config/bazaar-dash", "/home/u/.cache/bazaar-dash", "/home/u/Pictures")]
    [InlineData(DesktopOs.Linux, null, null, null, "/var/acct", "/var/acct/.config/bazaar-dash", "/var/acct/.cache/bazaar-dash", "/var/acct/Pictures")]
    [InlineData(DesktopOs.Linux, "", "/xdg/c", null, null, "/xdg/c/bazaar-dash", null, null)]
    [InlineData(DesktopOs.Linux, null, null, null, null, null, null, null)]
    [InlineData(DesktopOs.Linux, "relative", null, null, null, null, null, null)]
    [InlineData(DesktopOs.Windows, "C:\\Users\\u", "C:\\Users\\u\\AppData\\Roaming", "C:\\Users\\u\\AppData\\Local", null, "C:\\Users\\u\\AppData\\Roaming/bazaar-dash", "C:\\Users\\u\\AppData\\Local/bazaar-dash", "C:\\Users\\u/Pictures")]
    [InlineData(DesktopOs.MacOS, "/Users/u", "/ignored", "/ignored", null, "/Users/u/Library/Application Support/bazaar-dash", "/Users/u/Library/Caches/bazaar-dash", "/Users/u/Pictures")]
    [InlineData(DesktopOs.MacOS, null, null, null, null, null, null, null)]
    public void Each_system_keeps_the_game_in_its_own_places(DesktopOs os, string? home, string? config, string? cache, string? account,
        string? expectedConfig, string? expectedCache, string? expectedPictures)
    {
        // The operating system, the variables and the account's home are all passed in, so the
        // rules of the three systems can be checked on whichever one runs the tests.
        var env = os == DesktopOs.Windows
            ? new Dictionary<string, string?> { ["USERPROFILE"] = home, ["APPDATA"] = config, ["LOCALAPPDATA"] = cache }
            : new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["XDG_CACHE_HOME"] = cache };
        var folders = new PlatformFolders(os, k => env.GetValueOrDefault(k), () => account);
        // Path.Combine joins with this system's separator; the expected values are written for Linux.
        Assert.Equal(expectedConfig, folders.Config?.Replace(Path.DirectorySeparatorChar, '/'));
        Assert.Equal(expectedCache, folders.Cache?.Replace(Path.DirectorySeparatorChar, '/'));
        Assert.Equal(expectedPictures, folders.Pictures?.Replace(Path.DirectorySeparatorChar, '/'));
    }
}
