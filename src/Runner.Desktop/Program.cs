using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;

return Launcher.Run(args);

namespace Runner.Desktop
{
    public static class Launcher
    {
        /// <summary>Exit code when no window can be opened (no display, no OpenGL 3.3).</summary>
        public const int ExitNoDisplay = 3;

        /// <summary>Exit code when the game stops on an unexpected error.</summary>
        public const int ExitCrash = 1;

        public static int Run(string[] args)
        {
            var scenes = GameScenes.Create();
            string defaultScene = DefaultScene(scenes);
            var parsed = CommandLine.Parse(args, scenes.Names.ToList());
            if (parsed.Options == null)
            {
                Console.Error.WriteLine(parsed.Message);
                return parsed.ExitCode;
            }
            var options = parsed.Options;
            if (options.Help)
            {
                Console.Write(CommandLine.HelpText(scenes.Names, defaultScene));
                return 0;
            }
            if (options.CheckScreenshot != null) return ScreenshotCheck.Run(options.CheckScreenshot);

            var problem = DisplayCheck.Problem();
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return ExitNoDisplay;
            }

            // Relative paths are taken from where the game was started.
            options = options with
            {
                ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
                PrefsPath = options.PrefsPath == null ? null : Path.GetFullPath(options.PrefsPath),
                FontPath = options.FontPath == null ? null : Path.GetFullPath(options.FontPath),
            };

            var prefs = OpenPreferenceStore(options.PrefsPath);
            using var host = new DesktopHost(options);
            try
            {
                return host.Run(scenes, options.Scene ?? defaultScene, prefs);
            }
            catch (HostException e)
            {
                Console.Error.WriteLine(e.Message);
                return e.ExitCode;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Bazaar Dash stopped on an error: {e}");
                try { prefs.Flush(); } catch (Exception flush) { Console.Error.WriteLine($"Progress could not be saved: {flush.Message}"); }
                return ExitCrash;
            }
        }

        /// <summary>The scene the build opens at launch; the demonstration while the game's own is missing.</summary>
        public static string DefaultScene(SceneRegistry scenes) => scenes.Has(GameScenes.First) ? GameScenes.First : "demo";

        /// <summary>
        /// Where progress is kept. For now an in-memory store: the lasting store replaces it here,
        /// and this is the one place that has to change.
        /// </summary>
        public static IPreferenceStore OpenPreferenceStore(string? path) => new MemoryPreferenceStore();
    }
}
