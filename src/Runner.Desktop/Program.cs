using Microsoft.Data.Sqlite;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

return Launcher.Run(args);

namespace Runner.Desktop
{
    /// <summary>The progress store as the launch opened it, or (null) the exit code to end with, its reason already told.</summary>
    public sealed record OpenedStore(SqlitePreferenceStore? Prefs, int ExitCode);

    public static class Launcher
    {
        /// <summary>Exit code when no window can be opened (no display, no OpenGL 3.3).</summary>
        public const int ExitNoDisplay = 3;

        /// <summary>Exit code when the game stops on an unexpected error.</summary>
        public const int ExitCrash = 1;

        /// <summary>Exit code when a setting is malformed or another copy holds the progress file.</summary>
        public const int ExitSetup = 4;

        public static int Run(string[] args)
        {
            LaunchTimeline.Mark("main entered");
            WarmUpInBackground();
            WindowsConsole.AttachToParent();
            var scenes = GameScenes.Create();
            LaunchTimeline.Mark("scenes listed");
            string defaultScene = DefaultScene(scenes);
            var parsed = CommandLine.Parse(args, scenes.Names.ToList());
            if (parsed.Options == null)
            {
                Console.Error.WriteLine(parsed.Message);
                return parsed.ExitCode;
            }
            var options = parsed.Options;
            LaunchTimeline.Mark("command line read");
            if (options.Help)
            {
                Console.Write(CommandLine.HelpText(scenes.Names, defaultScene));
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine($"{DesktopHost.Title} {GameVersion.Current}");
                return 0;
            }
            if (options.CheckScreenshot != null) return ScreenshotCheck.Run(options.CheckScreenshot);
            if (options.ExportSave != null || options.ImportSave != null || options.ExportReplay != null)
                return SaveCommands.Run(options with
                {
                    PrefsPath = options.PrefsPath == null ? null : Path.GetFullPath(options.PrefsPath),
                    ExportSave = options.ExportSave == null ? null : Path.GetFullPath(options.ExportSave),
                    ImportSave = options.ImportSave == null ? null : Path.GetFullPath(options.ImportSave),
                    ExportReplay = options.ExportReplay is var (n, p) ? (n, Path.GetFullPath(p)) : null,
                }, Console.Out, Console.Error);
            Replay? replay = null;
            if (options.ReplayPath != null && !ReadReplay(options.ReplayPath, out replay)) return CommandLine.ExitUsage;

            var problem = DisplayCheck.Problem();
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return ExitNoDisplay;
            }
            // The graphics driver loads on a thread of its own while the settings are read; the window finds it loaded.
            // However the launch ends, that loading is over before it does (a process that ends while a library is
            // still being set up may crash on its way out).
            DriverPreload.Start();
            try
            {
                return Play(options, scenes, defaultScene, replay);
            }
            finally
            {
                DriverPreload.Finish();
            }
        }

        /// <summary>The launch once the display is known to be there: settings, progress file, window, game.</summary>
        static int Play(HostOptions options, SceneRegistry scenes, string defaultScene, Replay? replay)
        {
            // The sounds, the pictures and the window's icon are made on worker threads while the window opens and
            // the first scene builds, the first scene's first.
            string scene = options.Scene ?? (options.Autopilot ? MainScene.Name : defaultScene);
            WindowIcon.PaintInBackground();
            ContentWork.PrepareInBackground(runFirst: scene == MainScene.Name || replay != null);
            LaunchTimeline.Mark("display checked, content started");

            // Relative paths are taken from where the game was started.
            options = options with
            {
                ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
                PrefsPath = options.PrefsPath == null ? null : Path.GetFullPath(options.PrefsPath),
                FontPath = options.FontPath == null ? null : Path.GetFullPath(options.FontPath),
            };

            // The window is opened with the settings; the progress file opens on a worker thread meanwhile.
            var (settings, failure) = ReadSettings(options, Console.Error);
            if (settings == null) return failure;
            options = WithLaunchSeed(options.WithSettings(settings), TimeProvider.System);
            var opening = OpenStoreInBackground(options, Console.Error);
            try
            {
                using var host = new DesktopHost(options, settings);
                LaunchTimeline.Mark("window state read");
                try
                {
                    return host.Run(scenes, scene, opening, replay);
                }
                catch (HostException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return e.ExitCode;
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"Bazaar Dash stopped on an error: {e}");
                    if (Opened(opening) is { } prefs)
                        try { prefs.Flush(); } catch (Exception flush) { Console.Error.WriteLine($"Progress could not be saved: {flush.Message}"); }
                    return ExitCrash;
                }
            }
            finally
            {
                // After the window: the store is closed last, whatever ended the game.
                Opened(opening)?.Dispose();
            }
        }

        /// <summary>
        /// While the command line is read, a worker goes once through what the settings read and the progress file's
        /// opening will go through (the configuration library and the JSON reader, SQLite and its native library):
        /// they are loaded and compiled when those steps come. It reads nothing the launch uses and writes nothing
        /// (settings without the player's folder, a database in memory); whatever it meets is left to the real steps.
        /// </summary>
        static void WarmUpInBackground() => Task.Run(() =>
        {
            try
            {
                GameSettings.Load([], new SettingsSources { NoConfigFolder = true });
            }
            catch (Exception) { }
            try
            {
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "CREATE TABLE entries(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, text TEXT, int INTEGER)";
                command.ExecuteNonQuery();
                command.CommandText = "SELECT key, kind, text, int FROM entries";
                using var reader = command.ExecuteReader();
                while (reader.Read()) { }
            }
            catch (Exception) { }
            LaunchTimeline.Mark("settings and store warmed up");
        });

        /// <summary>Opens the progress file on a worker thread; its problems are told as <see cref="OpenStore"/> tells them.</summary>
        public static Task<OpenedStore> OpenStoreInBackground(HostOptions options, TextWriter errors) =>
            Task.Run(() => OpenStore(options, errors));

        /// <summary>The store once its opening has ended, if it was opened; null when it failed (or the opening itself threw).</summary>
        static SqlitePreferenceStore? Opened(Task<OpenedStore> opening)
        {
            try { return opening.GetAwaiter().GetResult().Prefs; }
            catch (Exception) { return null; }
        }

        /// <summary>
        /// Reads the settings and opens the progress file. On a problem the message goes to <paramref name="errors"/>
        /// and the store is null, with the exit code to end with.
        /// </summary>
        public static (GameSettings? Settings, SqlitePreferenceStore? Prefs, int ExitCode) Setup(HostOptions options, TextWriter errors)
        {
            var (settings, failure) = ReadSettings(options, errors);
            if (settings == null) return (null, null, failure);
            var (prefs, code) = OpenStore(options.WithSettings(settings), errors);
            return (prefs == null ? null : settings, prefs, code);
        }

        /// <summary>Reads the settings; on a malformed one the message goes to <paramref name="errors"/> and they are null, with the exit code.</summary>
        public static (GameSettings? Settings, int ExitCode) ReadSettings(HostOptions options, TextWriter errors)
        {
            try
            {
                var settings = GameSettings.Load([.. options.SettingArgs], null, errors);
                LaunchTimeline.Mark("settings read");
                return (settings, 0);
            }
            catch (SettingsException e)
            {
                errors.WriteLine(e.Message);
                return (null, ExitSetup);
            }
        }

        /// <summary>
        /// Opens the progress file at the options' path (the command line wins over every settings layer, so the
        /// options are taken with the settings already applied). On a problem the message goes to
        /// <paramref name="errors"/> and the store is null, with the exit code to end with.
        /// </summary>
        public static OpenedStore OpenStore(HostOptions options, TextWriter errors)
        {
            try
            {
                var prefs = PreferenceStores.Open(options.PrefsPath, errors);
                LaunchTimeline.Mark("progress store opened");
                return new OpenedStore(prefs, 0);
            }
            catch (PreferenceStoreLockedException e)
            {
                errors.WriteLine(e.Message);
                return new OpenedStore(null, ExitSetup);
            }
            catch (PreferenceFileRefusedException e)
            {
                // Like a bad value on the command line: the path given names no progress file of ours.
                errors.WriteLine(e.Message);
                return new OpenedStore(null, CommandLine.ExitUsage);
            }
        }

        /// <summary>Reads a replay file whole; a bad one is reported (the window is not opened).</summary>
        public static bool ReadReplay(string path, out Replay? replay)
        {
            replay = null;
            string? problem;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) problem = "there is no such file";
                else if (info.Length > Replay.MaxTextLength) problem = "it is far too large to be a replay";
                else if (Replay.TryParse(File.ReadAllText(path), out replay, out problem) && RunReplays.Refusal(replay!) is { } refusal) problem = refusal;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "it cannot be read (" + e.Message + ")";
            }
            if (problem == null) return true;
            Console.Error.WriteLine($"Cannot play {path}: {problem}");
            replay = null;
            return false;
        }

        /// <summary>The scene the build opens at launch.</summary>
        public static string DefaultScene(SceneRegistry scenes) => GameScenes.First;

        /// <summary>
        /// Where neither --seed nor the Game:Seed setting gives a seed, one is taken from the clock, so every
        /// launch lays a new street while a given seed replays one exactly.
        /// </summary>
        public static HostOptions WithLaunchSeed(HostOptions options, TimeProvider clock)
        {
            if (options.SeedGiven != null) return options;
            long ticks = clock.GetUtcNow().UtcTicks;
            return options with { SeedGiven = unchecked((int)ticks ^ (int)(ticks >> 32)) };
        }
    }
}
