using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// The game's window: opens it, runs one engine frame per drawn frame, draws the world and the UI,
/// feeds input and sound, keeps the frame pacing the game asks for, and remembers the window between launches.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Bazaar Dash";

    /// <summary>Frame of the screenshot when neither --screenshot-at nor --frames says: one second in at 60 fps.</summary>
    public const int DefaultScreenshotFrame = 60;

    readonly HostOptions options;
    readonly string windowStatePath;
    readonly string scratchDir;
    WindowState windowed;
    bool windowOpen;

    RaylibAudioOutput? audio;
    GameHost? game;
    TextureCache? textures;
    FontCache? fonts;
    WorldRenderer? world;
    UiPainter? ui;
    readonly RaylibInput input = new();
    readonly FrameStats stats = new();

    int appliedFps = int.MinValue;
    bool appliedVsync;

    readonly GameSettings settings;

    public DesktopHost(HostOptions options, GameSettings settings)
    {
        this.options = options;
        this.settings = settings;
        windowStatePath = WindowState.DefaultPath();
        scratchDir = ScratchDirectory();
        windowed = WindowState.Load(windowStatePath);
    }

    /// <summary>Opens the window, loads the scene and runs until the window closes, the game quits or the frame count is reached.</summary>
    public int Run(SceneRegistry scenes, string scene, IPreferenceStore prefs)
    {
        OpenWindow();
        audio = RaylibAudioOutput.TryOpen();
        game = new GameHost(new GameHostOptions
        {
            Prefs = prefs,
            Scenes = scenes,
            Seed = options.Seed,
            Settings = settings,
            Audio = audio,
            Input = input,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        });
        textures = new TextureCache();
        fonts = new FontCache(options.FontPath);
        world = new WorldRenderer(textures);
        ui = new UiPainter(textures, fonts);
        foreach (var (at, key) in options.KeyTaps) game.TapKeyAt(at, key);
        game.LoadScene(scene);
        // The old scene's last picture, its pressed button showing, stays up while the new one is built.
        game.Engine.BeforeSceneLoad = () => DrawFrame(game.Engine, drawingFrame);
        return options.BareLoop ? BareLoop(game) : Loop(game);
    }

    void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint; // the engine's default is one frame per blank
        appliedVsync = !options.Uncapped;
        Raylib.SetConfigFlags(flags);

        // raylib keeps a screenshot key of its own that writes into the working directory at start-up;
        // point that at a scratch folder of ours so F12 only leaves our own, named picture behind.
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(scratchDir);
            Directory.SetCurrentDirectory(scratchDir);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try
        {
            Raylib.InitWindow(windowed.Width, windowed.Height, Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
        if (!Raylib.IsWindowReady()) throw new HostException("The window could not be opened (no usable OpenGL 3.3).", 3);
        windowOpen = true;
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        if (windowed.X is { } x && windowed.Y is { } y) Raylib.SetWindowPosition(x, y);
        if (windowed.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
    }

    /// <summary>
    /// The window's loop: the window's own keys, then one game frame (<see cref="GameHost.RunFrame"/>, the same as
    /// in the tests, with this window's input), then the drawing, screenshots and frame statistics.
    /// </summary>
    int Loop(GameHost game)
    {
        var engine = game.Engine;
        int frames = options.Frames;
        shotAt = options.ScreenshotPath == null ? -1 : options.ScreenshotAt > 0 ? options.ScreenshotAt : frames > 0 ? frames : DefaultScreenshotFrame;
        long last = Stopwatch.GetTimestamp();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && (frames == 0 || frame < frames))
        {
            frame++;
            ApplyPacing(engine.Application);
            input.PollKeys();
            HostKeys();
            // The launch's own scene build falls in the first measured frames; they run at a normal frame time.
            float dt = options.FixedDt ?? (frame <= 2 ? engine.NormalFrameTime : Raylib.GetFrameTime());
            drawingFrame = frame;
            game.RunFrame(dt);
            // A frame that loaded a scene was drawn just before the load, through BeforeSceneLoad;
            // the new scene's objects have not started yet, so its first picture comes with its first frame.
            if (!engine.SceneLoadedThisFrame) DrawFrame(engine, frame);

            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            stats.Add((now - last) / (double)Stopwatch.Frequency, alloc - allocBefore);
            last = now;
            allocBefore = alloc;
        }
        Finish(engine);
        return 0;
    }

    int shotAt;
    int drawingFrame;

    /// <summary>Draws the world and the UI of the frame just run, takes the screenshots due and shows it.</summary>
    void DrawFrame(Engine engine, int frame)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        var view = WorldRenderer.ViewOf(engine);
        Raylib.ClearBackground(view != null ? UiPainter.ToRaylib(view.Value.Background with { A = 1f }) : Raylib_cs.Color.Black);
        world!.Draw(engine, w, h);
        ui!.Paint(engine, w, h);
        if (frame == shotAt) SaveScreenshot(options.ScreenshotPath!);
        foreach (var (at, path) in options.Shots)
            if (at == frame) SaveScreenshot(path);
        TakePendingShot();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Measuring aid, the other half of the host-overhead comparison: the game plays its first frames
    /// (the same ones the real loop plays, at the same frame time), then the draw list of the last of them
    /// (the same meshes, instances, shader, uniforms and camera, gathered as the real frame gathers it) is
    /// replayed every frame with nothing else: no game, no UI, no input, no sound.
    /// </summary>
    int BareLoop(GameHost game)
    {
        var engine = game.Engine;
        game.RunFrames(FrameStats.WarmUpFrames, options.FixedDt ?? engine.NormalFrameTime);
        var view = WorldRenderer.ViewOf(engine) ?? throw new HostException("The scene has no camera to measure with.", 1);
        world!.Batcher.Collect(engine.Render, view.Position);
        int frames = options.Frames > 0 ? options.Frames : 600;
        long last = Stopwatch.GetTimestamp();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var clear = UiPainter.ToRaylib(view.Background with { A = 1f });
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            ApplyPacing(engine.Application);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            world.DrawBatches(view, engine.Render, w, h);
            if (options.ScreenshotPath != null && frame == (options.ScreenshotAt > 0 ? options.ScreenshotAt : frames)) SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            stats.Add((now - last) / (double)Stopwatch.Frequency, alloc - allocBefore);
            last = now;
            allocBefore = alloc;
        }
        if (options.Stats) Console.WriteLine(stats.Format("bare loop") + $"; {world.DrawCalls} draw calls, {world.Batcher.InstanceCount} objects");
        return 0;
    }

    void Finish(Engine engine)
    {
        if (options.Stats)
            Console.WriteLine(stats.Format("frame time") + $"; {world!.DrawCalls} draw calls, {world.Batcher.InstanceCount} objects");
        engine.Prefs.Flush();
    }

    void ApplyPacing(AppSettings app)
    {
        int fps = options.Uncapped || app.TargetFrameRate <= 0 ? 0 : app.TargetFrameRate;
        if (fps != appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            appliedFps = fps;
        }
        // Vertical sync can only be on or off here: more than one blank per frame counts as on.
        bool vsync = !options.Uncapped && app.VSyncCount > 0;
        if (vsync != appliedVsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
    }

    void HostKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.WasPressed(KeyboardKey.F11) || (alt && input.WasPressed(KeyboardKey.Enter)))
        {
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) RememberWindow();
            Raylib.ToggleBorderlessWindowed();
        }
        if (input.WasPressed(KeyboardKey.F12))
        {
            var path = Path.Combine(PicturesFolder(), "bazaar-dash-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            pendingUserShot = path;
        }
    }

    string? pendingUserShot;

    void RememberWindow()
    {
        var pos = Raylib.GetWindowPosition();
        windowed = windowed with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)pos.X, Y = (int)pos.Y };
    }

    unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"Could not save the screenshot to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not save the screenshot to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Takes the screenshot F12 asked for, once the frame is drawn (called before the buffers swap).</summary>
    void TakePendingShot()
    {
        if (pendingUserShot == null) return;
        SaveScreenshot(pendingUserShot);
        Console.WriteLine($"Screenshot saved: {pendingUserShot}");
        pendingUserShot = null;
    }

    /// <summary>$XDG_PICTURES_DIR, else ~/Pictures; made if missing.</summary>
    public static string PicturesFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var dir = env("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(dir) || !Path.IsPathRooted(dir))
            dir = Path.Combine(env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string ScratchDirectory()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "bazaar-dash");
    }

    public void Dispose()
    {
        if (windowOpen)
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = windowed with { Fullscreen = true };
            else
            {
                RememberWindow();
                windowed = windowed with { Fullscreen = false };
            }
            windowed.Save(windowStatePath);
        }
        ui = null;
        world?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        try
        {
            if (Directory.Exists(scratchDir))
                foreach (var f in Directory.EnumerateFiles(scratchDir))
                    if (f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".gif", StringComparison.OrdinalIgnoreCase)) File.Delete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A failure the player is told about in plain words, with the process exit code it ends with.</summary>
public sealed class HostException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
