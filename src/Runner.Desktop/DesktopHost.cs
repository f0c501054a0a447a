using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Runner.Platform;
using Runner.Scenes;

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
    readonly string? windowStatePath;
    readonly string scratchDir;
    readonly bool scratchIsTemporary;
    readonly HostNotices notices = new(Console.Error, Raylib.GetTime);
    readonly string? startNotice;
    // Set from the signal thread; the loop ends at the next frame and quits as Quit does.
    volatile bool signalledToQuit;
    readonly List<PosixSignalRegistration> signals = [];
    WindowState windowed;
    bool windowOpen;

    RaylibAudioOutput? audio;
    GameHost? game;
    TextureCache? textures;
    FontCache? fonts;
    WorldRenderer? world;
    UiPainter? ui;
    readonly RaylibInput input = new();
    FrameStats stats = new();
    readonly RunMeasures measures = new();
    // Only under --stats: where each frame's time and garbage go.
    WindowPhases? phases;

    int appliedFps = int.MinValue;
    bool appliedVsync;

    readonly GameSettings settings;
    readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <param name="startNotice">A warning that matters to the player (progress will not be saved), shown once in the game.</param>
    public DesktopHost(HostOptions options, GameSettings settings, string? startNotice = null)
    {
        this.options = options;
        this.settings = settings;
        this.startNotice = startNotice;
        windowStatePath = WindowState.DefaultPath();
        (scratchDir, scratchIsTemporary) = ScratchDirectory();
        windowed = windowStatePath != null ? WindowState.Load(windowStatePath) : new WindowState();
    }

    /// <summary>Opens the window, loads the scene and runs until the window closes, the game quits or the frame count is reached.</summary>
    /// <param name="replay">A replay to watch instead of the scene (leaving it goes to the scene).</param>
    /// <param name="opening">
    /// The progress store, still being opened: the game is made and its first scene built as soon as the store is
    /// there, on a worker thread while the window opens (nothing in the game touches the window). A store that could
    /// not be opened ends the launch with its exit code before anything is drawn (its reason is already told).
    /// </param>
    public int Run(SceneRegistry scenes, string scene, Task<OpenedStore> opening, Replay? replay = null)
    {
        // A logout, kill or Ctrl+C ends the game as Quit does: the last flush and the window state are written.
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                signalledToQuit = true;
            }));
        // The library's log goes through ours before anything of it starts.
        RaylibLog.Install();
        var making = Task.Run(() => MakeGame(scenes, scene, opening, replay));
        GameHost? made;
        try
        {
            if (!OpenWindow(opening))
            {
                // The progress file was refused (its reason is told): the window was never shown.
                making.GetAwaiter().GetResult();
                return opening.Result.ExitCode;
            }
            LaunchTimeline.Mark("window set up");
            input.Clicks = ShortClicks.Start();
            var drawTimes = options.Stats ? new DrawTimes() : null;
            textures = new TextureCache { Times = drawTimes };
            world = new WorldRenderer(textures) { Scale = settings.WorldScale, DrawTimes = drawTimes };
            // The bare replay draws the world as it always has, sky-less and unmarked.
            if (!options.BareLoop) world.Sky = SkyPass.ForWindow();
            LaunchTimeline.Mark("renderers made");
            made = making.GetAwaiter().GetResult();
        }
        catch
        {
            // The game being made uses the store, which the launcher closes once this returns.
            try { making.Wait(); } catch (Exception) { }
            throw;
        }
        if (made == null) return opening.Result.ExitCode;
        game = made;
        ui = new UiPainter(textures, fonts!) { Counts = options.Stats ? new UiPaintCounts() : null };
        LaunchTimeline.Mark("game made, scene built");
        // The window's real size and state, which the game was made without.
        game.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        game.Engine.Application.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Every scene, as soon as it is built, has its meshes, pictures, font sizes and materials made ready:
        // the first one here, the later ones as they are built.
        // The launch's scene leaves what it may show only later (templates, pictures held for later) to its second frame.
        WarmUp(game.Engine, later: !options.BareLoop);
        game.Engine.SceneLoaded += () => WarmUp(game.Engine);
        var startNotice = this.startNotice ?? opening.Result.Prefs?.PlayerNotice;
        if (startNotice != null) notices.Post(startNotice, logLine: "");
        // The old scene's last picture, its pressed button showing, stays up while the new one is built.
        game.Engine.BeforeSceneLoad = () => DrawFrame(game.Engine, drawingFrame);
        return options.BareLoop ? BareLoop(game) : Loop(game);
    }

    /// <summary>
    /// Makes the game and builds its first scene (or starts the replay) once the progress store is open; null when it
    /// could not be opened. Runs on a worker thread while the window opens, so it touches nothing of the window's:
    /// the game starts with the size and state the window is opened with and learns the real ones before its first frame.
    /// </summary>
    GameHost? MakeGame(SceneRegistry scenes, string scene, Task<OpenedStore> opening, Replay? replay)
    {
        // The sound device opens here too: it has nothing to do with the window, and the game is made with it.
        audio = RaylibAudioOutput.TryOpen();
        LaunchTimeline.Mark("audio opened");
        fonts = new FontCache(options.FontPath);
        var prefs = opening.GetAwaiter().GetResult().Prefs;
        if (prefs == null) return null;
        var made = new GameHost(new GameHostOptions
        {
            Prefs = prefs,
            Scenes = scenes,
            Seed = options.Seed,
            Settings = settings,
            Audio = audio,
            Input = input,
            Clipboard = new RaylibClipboard(),
            OptionsFile = PlayerOptionsFile.InFolder(PlatformFolders.Current.Config, Console.Error),
            Log = Console.Out,
            ScreenWidth = windowed.Width,
            ScreenHeight = windowed.Height,
            WarmsUpCodeAtOnce = false,
        });
        foreach (var (at, key) in options.KeyTaps) made.TapKeyAt(at, key);
        made.Engine.Application.FullScreen = windowed.Fullscreen;
        if (options.Autopilot) made.Autopilot = new Autopilot(made.Engine) { RestartsRuns = true };
        if (replay != null) made.Engine.PlayReplay(replay, WatchScenes.ReplayName, now: true);
        else made.LoadScene(scene);
        LaunchTimeline.Mark("scene built");
        // The letters of the scene's texts at the sizes the warm-up will ask for, in the window as it opens.
        fonts.Prepare(UiPainter.FontSizes(made.Engine, windowed.Width, windowed.Height));
        return made;
    }

    void WarmUp(Engine engine, bool later = false)
    {
        world!.WarmUp(engine, later);
        LaunchTimeline.Mark("world warmed up");
        ui!.WarmUp(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        LaunchTimeline.Mark("ui warmed up");
    }

    /// <summary>
    /// Opens the window, unseen until the progress file is open: a file the game cannot use ends the launch with its
    /// message and no window flashing up and away (false). The window is usually made after the file is open, so
    /// this waits for nothing.
    /// </summary>
    bool OpenWindow(Task<OpenedStore> opening)
    {
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint; // the engine's default is one frame per blank
        // Four samples a pixel: smooth edges for next to nothing on a graphics card.
        antiAliased = settings.AntiAliasing ?? !GraphicsInfo.SoftwareRenderingExpected();
        if (antiAliased) flags |= ConfigFlags.Msaa4xHint;
        appliedVsync = !options.Uncapped;
        Raylib.SetConfigFlags(flags);
        InitWindow();
        // The software renderer's threads are there once the window's context is.
        ShortSlices.Apply();
        if (opening.GetAwaiter().GetResult().Prefs == null) return false;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        if (windowed.X is { } x && windowed.Y is { } y) Raylib.SetWindowPosition(x, y);
        if (windowed.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        return true;
    }

    bool antiAliased;
    readonly SkyGapCount skyGaps = new();

    unsafe void CountSkyGaps(int frame, Runner.Platform.Color sky)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var c = UiPainter.ToRaylib(sky);
            skyGaps.Add(frame, SkyGapCount.Count(bytes, image.Width, image.Height, c.R, c.G, c.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void InitWindow()
    {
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
        // raylib crashes inside its window opening when the driver cannot make the window's context; the driver's
        // preload has found out meanwhile whether that is so, and then ends the launch with its message instead.
        RaylibLog.WindowOpening = DriverPreload.EndIfNoOpenGl;
        try
        {
            Raylib.InitWindow(windowed.Width, windowed.Height, Title);
        }
        finally
        {
            RaylibLog.WindowOpening = null;
            Directory.SetCurrentDirectory(cwd);
        }
        DriverPreload.Finish();
        if (!Raylib.IsWindowReady()) throw new HostException("The window could not be opened (no usable OpenGL 3.3).", Launcher.ExitNoDisplay);
        LaunchTimeline.Mark("window and GL context opened");
        windowOpen = true;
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
        BeginMeasuring(frames);
        world!.Phases = ui!.Phases = input.Phases = phases;
        long last = Stopwatch.GetTimestamp();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int frame = 0;
        while (!signalledToQuit && !Raylib.WindowShouldClose() && !engine.Application.QuitRequested && (frames == 0 || frame < frames))
        {
            frame++;
            if (world.DrawTimes is { } drawTimes) drawTimes.Frame = frame;
            phases?.Begin();
            ApplyPacing(engine.Application);
            input.PollKeys();
            HostKeys();
            // The launch's own scene build falls in the first measured frames; they run at a normal frame time.
            float dt = options.FixedDt ?? (frame <= 2 ? engine.NormalFrameTime : Raylib.GetFrameTime());
            drawingFrame = frame;
            game.RunFrame(dt);
            phases?.Mark(WindowPhase.Game);
            if (options.Stats && frame == 1) LaunchTimeline.Mark("first frame run");
            ApplyFullScreen(engine.Application);
            // A frame that loaded a scene was drawn just before the load, through BeforeSceneLoad;
            // the new scene's objects have not started yet, so its first picture comes with its first frame.
            if (!engine.SceneLoadedThisFrame)
            {
                DrawFrame(engine, frame);
                if (options.Stats) measures.FrameShown();
            }
            // With the first picture up, the game's code warm-up starts beside it (earlier, it would slow the launch).
            if (frame == 1)
            {
                GameHost.StartCodeWarmUp();
                // Key caps take their text size from their button's height, known only once a panel shows: every
                // size a cap can have is rasterised on workers now, so a panel's first caps cost only an upload.
                fonts?.PrepareMissing(KeyBadge.AllTextPixels());
            }

            phases?.End();
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            if (options.Stats)
            {
                stats.Add((now - last) / (double)Stopwatch.Frequency, alloc - allocBefore);
                measures.FrameEnded(frame);
            }
            last = now;
            allocBefore = alloc;
        }
        Finish(engine);
        if (!options.SkyGaps) return 0;
        Console.WriteLine(skyGaps.Report());
        return skyGaps.FramesWithGaps == 0 ? 0 : SkyGapCount.ExitGaps;
    }

    int shotAt;
    int drawingFrame;

    /// <summary>Draws the world and the UI of the frame just run, takes the screenshots due and shows it.</summary>
    void DrawFrame(Engine engine, int frame)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Into the picture this frame is about to clear.
        if (frame >= 2 && world!.HasLaterWarmUp) world.WarmUpLater(engine);
        Raylib.BeginDrawing();
        var view = WorldRenderer.ViewOf(engine);
        var background = view != null ? UiPainter.ToRaylib(view.Value.Background with { A = 1f }) : Raylib_cs.Color.Black;
        var sky = view is { } v ? SkyBand.Of(v, w, h) : null;
        // Painted first, the sky is mostly painted over by the street; the world draws it after its solid part where it can.
        bool skyWithWorld = world!.DrawsSky;
        if (skyWithWorld) world.Sky!.Clear(background);
        else if (!world.DrawsScaled(view)) Raylib.ClearBackground(background);
        if (!world.PaintsSky) sky?.Paint();
        phases?.Mark(WindowPhase.Sky);
        world.Draw(engine, w, h, skyWithWorld ? sky : null);
        ui!.Paint(engine, w, h);
        DrawNotice(w, h);
        if (options.SkyGaps && view != null) CountSkyGaps(frame, view.Value.Background);
        if (frame == shotAt) SaveScreenshot(options.ScreenshotPath!);
        var shots = options.Shots;
        for (int i = 0; i < shots.Count; i++)
            if (shots[i].Frame == frame) SaveScreenshot(shots[i].Path);
        TakePendingShot();
        phases?.Mark(WindowPhase.Notice);
        if (options.Stats && !measures.Shown) LaunchTimeline.Mark("first frame drawn");
        Raylib.EndDrawing();
        phases?.Mark(WindowPhase.Present);
        // The library's own F12 picture is written as the frame ends; ours is already saved.
        if (userShotThisFrame) Screenshots.RemoveLibraryCopies(scratchDir);
        userShotThisFrame = false;
    }

    /// <summary>
    /// Measuring aid, the other half of the host-overhead comparison: the same frames as the real loop (the game
    /// plays each at the same frame time and its world is gathered as the real frame gathers it), but only the
    /// drawing of the world is timed: clearing, the world's draw calls (the same meshes, instances, shader, uniforms
    /// and camera) and showing the picture. The game, the gathering, the sky, the interface, input and sound run
    /// outside the timed part or not at all, so the real loop's frame times over these are what the host adds.
    /// </summary>
    int BareLoop(GameHost game)
    {
        var engine = game.Engine;
        engine.BeforeSceneLoad = null;
        int frames = options.Frames > 0 ? options.Frames : 600;
        float dt = options.FixedDt ?? engine.NormalFrameTime;
        BeginMeasuring(frames);
        GameHost.StartCodeWarmUp();
        for (int frame = 1; frame <= frames && !signalledToQuit && !Raylib.WindowShouldClose() && !engine.Application.QuitRequested; frame++)
        {
            ApplyPacing(engine.Application);
            game.RunFrame(dt);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var view = engine.SceneLoadedThisFrame ? null : world!.Gather(engine, w, h);
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            phases?.Begin();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(view is { } v ? UiPainter.ToRaylib(v.Background with { A = 1f }) : Raylib_cs.Color.Black);
            phases?.Mark(WindowPhase.Sky);
            if (view is { } seen) world!.DrawBatches(seen, engine.Render, w, h);
            phases?.Mark(WindowPhase.World);
            if (options.ScreenshotPath != null && frame == (options.ScreenshotAt > 0 ? options.ScreenshotAt : frames)) SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            phases?.Mark(WindowPhase.Present);
            phases?.End();
            if (options.Stats)
                stats.Add((Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
        }
        if (options.Stats)
        {
            Console.WriteLine(stats.Format("bare loop") + $"; {world!.DrawCalls} draw calls, {world.Batcher.InstanceCount} objects");
            Console.WriteLine(phases!.Format(FrameStats.WarmUpFrames, FrameStats.BudgetSeconds));
        }
        return 0;
    }

    /// <summary>Under --stats, makes room for the frames' figures before the first frame (none is made later).</summary>
    void BeginMeasuring(int frames)
    {
        if (!options.Stats) return;
        stats = new FrameStats(frames);
        phases = new WindowPhases(frames);
    }

    void Finish(Engine engine)
    {
        engine.SaveOptionsForExit();
        if (options.Stats)
        {
            Console.WriteLine(stats.Format("frame time") + $"; {world!.DrawCalls} draw calls, {world.Batcher.InstanceCount} objects, {world.Batcher.CulledCount} outside the view");
            Console.WriteLine($"renderer: {GraphicsInfo.Renderer() ?? "unknown"}; anti-aliasing {(antiAliased ? "on" : "off")}");
            Console.WriteLine(measures.Format());
            Console.WriteLine(LaunchTimeline.Format(LaunchTimeline.ProcessStartUtc(), mainThread));
            Console.WriteLine(LaunchTimeline.AssembliesWithoutReadyToRun());
            if (ui!.Counts is { } counts) Console.WriteLine(counts.Format(FrameStats.FirstSecondFrames));
            Console.WriteLine(phases!.Format(FrameStats.WarmUpFrames, FrameStats.BudgetSeconds));
            if (world.DrawTimes is { } times) Console.WriteLine(times.Format(FrameStats.FirstSecondFrames));
        }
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

    /// <summary>
    /// The window follows the game's full-screen setting (F11, Alt+Enter and the settings panel change it there);
    /// the windowed size and place are remembered before it goes to full screen.
    /// </summary>
    void ApplyFullScreen(AppSettings app)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (app.FullScreen == now) return;
        if (!now) RememberWindow();
        Raylib.ToggleBorderlessWindowed();
    }

    void HostKeys()
    {
        if (input.WasPressed(KeyboardKey.F12))
        {
            userShotThisFrame = true;
            pendingUserShot = Screenshots.UserShotPath(PlatformFolders.Current, DateTime.Now, out var problem);
            if (problem != null) notices.Post($"Could not save the screenshot: {problem}.");
        }
    }

    string? pendingUserShot;
    bool userShotThisFrame;

    /// <summary>The current notice, in a dark band at the bottom of the window.</summary>
    void DrawNotice(int w, int h)
    {
        if (notices.Current is not { } text || fonts == null) return;
        int px = Math.Clamp(h / 32, 12, 40);
        var (font, size) = fonts.Get(px);
        float spacing = fonts.UsesBuiltIn ? size / 10f : 0f;
        var extent = Raylib.MeasureTextEx(font, text, size, spacing);
        float pad = px * 0.6f;
        var box = new Rectangle((w - extent.X) / 2f - pad, h - extent.Y - pad * 3f, extent.X + pad * 2f, extent.Y + pad * 2f);
        Raylib.DrawRectangleRec(box, new Raylib_cs.Color(0, 0, 0, 190));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(box.X + pad, box.Y + pad), size, spacing, Raylib_cs.Color.White);
    }

    void RememberWindow()
    {
        var pos = Raylib.GetWindowPosition();
        windowed = windowed with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)pos.X, Y = (int)pos.Y };
    }

    /// <summary>Saves a picture of what is drawn so far; false (with the reason on screen and in the log) when it cannot.</summary>
    bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var problem = Screenshots.Save(image, path);
            if (problem != null) notices.Post(problem);
            return problem == null;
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
        if (SaveScreenshot(pendingUserShot)) notices.Post($"Screenshot saved: {pendingUserShot}");
        pendingUserShot = null;
    }

    /// <summary>
    /// The folder the library's own screenshot key writes into: the game's cache folder, or a temporary folder of
    /// this run's when there is none, so that nothing is ever written where the game was started from.
    /// </summary>
    static (string Folder, bool Temporary) ScratchDirectory()
    {
        if (PlatformFolders.Current.Cache is { } cache) return (cache, false);
        return (Path.Combine(Path.GetTempPath(), $"bazaar-dash-{Environment.ProcessId}"), true);
    }

    public void Dispose()
    {
        // A launch that ended before the game was made (its progress file could not be opened) leaves the window's
        // remembered size and place as they were.
        if (windowOpen && game != null)
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = windowed with { Fullscreen = true };
            else
            {
                RememberWindow();
                windowed = windowed with { Fullscreen = false };
            }
            if (windowStatePath != null && !windowed.Save(windowStatePath))
                Console.Error.WriteLine($"warning: could not keep the window's size and place in {windowStatePath}");
        }
        input.Clicks?.Dispose();
        input.Clicks = null;
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        ui?.Dispose();
        ui = null;
        world?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        try
        {
            if (scratchIsTemporary && Directory.Exists(scratchDir)) Directory.Delete(scratchDir, recursive: true);
            else if (Directory.Exists(scratchDir))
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
