using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner;

public sealed class GameHostOptions
{
    /// <summary>Where progress is kept; an in-memory store when not given.</summary>
    public IPreferenceStore? Prefs { get; init; }

    /// <summary>The scenes the game can load; the game's own when not given.</summary>
    public SceneRegistry? Scenes { get; init; }

    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The local clock (dates for the daily gift, statistics); the system's when not given. Behaviours read it as <see cref="Engine.Clock"/>.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public IAudioOutput? Audio { get; init; }

    /// <summary>The ad network; the house network the game ships with (as the settings shape it) when not given.</summary>
    public IAdNetwork? Ads { get; init; }

    /// <summary>HTTP text requests; the real client when not given.</summary>
    public IHttpText? Http { get; init; }

    /// <summary>The clipboard; one kept in memory when not given.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Where the game's log lines go; nowhere when not given.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>The real input a window supplies; none when not given (the input is scripted).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>
    /// Whether the game starts its code warm-up (<see cref="CodeWarmUp"/>) as it is made; a window that is still
    /// opening sets false and starts it once its first picture is up (<see cref="GameHost.StartCodeWarmUp"/>), so the
    /// warm-up's compiling does not hold up the launch's own.
    /// </summary>
    public bool WarmsUpCodeAtOnce { get; init; } = true;

    /// <summary>Build and user settings; the shipped ones (with this machine's id) when not given.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>Where the player's own settings are kept; read at start and written when they change. None: they last this host's life.</summary>
    public PlayerOptionsFile? OptionsFile { get; init; }

    /// <summary>The player's settings to start with (instead of reading <see cref="OptionsFile"/>).</summary>
    public PlayerOptions? Options { get; init; }
}

/// <summary>
/// The game's automation interface, used by the tests and by the desktop host alike: load a scene,
/// run whole frames with a chosen frame time, script the pointer, touches and keys, and look things up.
/// It stands above the engine: it binds the game's protected store and builds the game's scenes.
/// One frame of the game is <see cref="RunFrame"/> wherever it runs; a window adds only its clock, its real
/// input (<see cref="GameHostOptions.Input"/>) and the drawing after the frame.
/// </summary>
public sealed class GameHost
{
    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        if (options.WarmsUpCodeAtOnce) CodeWarmUp.Start();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Settings = options.Settings ?? GameSettings.Shipped;
        Clock = options.Clock;
        input = options.Input;
        var ads = options.Ads ?? new HouseAdNetwork(Settings.Ads.House with { Seed = options.Seed, Creatives = HouseAds.Creatives });
        Engine = new Engine(options.Scenes ?? GameScenes.Create(), Prefs, options.Seed, options.Audio, Clock, ads);
        // Through the engine's view of the store, so a scene that keeps progress apart keeps the protected entries apart too.
        ProtectedPrefs.Configure(Engine.Prefs, Settings);
        Engine.Settings = Settings;
        if (options.Http != null) Engine.Http = options.Http;
        if (options.Clipboard != null) Engine.Clipboard = options.Clipboard;
        if (options.Log != null) Engine.Log = options.Log;
        Engine.OptionsFile = options.OptionsFile;
        Engine.Options = options.Options ?? options.OptionsFile?.Load() ?? new PlayerOptions();
        Engine.Input.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        pointer = new Vector2(options.ScreenWidth / 2f, options.ScreenHeight / 2f);
    }

    Vector2 pointer;
    readonly IInputSource? input;
    readonly List<(long Frame, Key Key)> keyTaps = new();

    public Engine Engine { get; }
    public IPreferenceStore Prefs { get; }
    public GameSettings Settings { get; }
    public TimeProvider Clock { get; }
    public string? CurrentScene => Engine.CurrentScene;

    /// <summary>Frames this host has run.</summary>
    public long Frame { get; private set; }

    /// <summary>Steers the runner before each frame when set (the demonstration, <c>--autopilot</c>, the harnesses).</summary>
    public Autopilot? Autopilot { get; set; }

    /// <summary>Starts the code warm-up beside the game, unless this process already has (see <see cref="GameHostOptions.WarmsUpCodeAtOnce"/>).</summary>
    public static void StartCodeWarmUp() => CodeWarmUp.Start();

    /// <summary>Loads a scene at once (outside any frame).</summary>
    public void LoadScene(string name) => Engine.LoadNow(name);

    /// <summary>
    /// Runs one whole frame that stands for dt seconds: the autopilot (if any) steers, the real input (if any) is read, key taps due at this
    /// frame are made, the engine runs its phases, and the music sources are handed to the audio output with
    /// their volumes a frame further along their ramps.
    /// </summary>
    public void RunFrame(float dt)
    {
        Frame++;
        Autopilot?.Steer();
        input?.Feed(Engine.Input);
        if (keyTaps.Count > 0) TapDueKeys();
        Engine.RunFrame(dt);
        Engine.Audio.Sync(Engine.Time.FrameTime);
    }

    public void RunFrames(int count, float dt)
    {
        for (int i = 0; i < count; i++) RunFrame(dt);
    }

    /// <summary>
    /// Runs frames of dt until at least the given seconds of game time have passed. Frames held under a
    /// full-screen ad pass no game time; they count with their dt, so the wait ends all the same.
    /// </summary>
    public void RunFor(float seconds, float dt)
    {
        double end = Engine.Time.Now + seconds - 1e-6;
        double held = 0;
        while (Engine.Time.Now + held < end)
        {
            double before = Engine.Time.Now;
            RunFrame(dt);
            if (Engine.Time.Now == before) held += Math.Clamp(dt, 1e-3f, GameTime.MaxFrameTime);
        }
    }

    /// <summary>Taps a key at the start of a later frame (counted as <see cref="Frame"/> counts), for reproducible captures.</summary>
    public void TapKeyAt(long frame, Key k) => keyTaps.Add((frame, k));

    void TapDueKeys()
    {
        foreach (var (at, key) in keyTaps)
            if (at == Frame) TapKey(key);
        keyTaps.RemoveAll(t => t.Frame <= Frame);
    }

    // ---- scripted input (pixels, y upwards from the bottom-left) ----

    public void PointerDown(float x, float y) => Engine.Input.FeedPointerDown(pointer = new Vector2(x, y));
    public void PointerMove(float x, float y) => Engine.Input.FeedPointerMove(pointer = new Vector2(x, y));
    public void PointerUp(float x, float y) => Engine.Input.FeedPointerUp(pointer = new Vector2(x, y));
    public void PointerUp() => Engine.Input.FeedPointerUp(pointer);
    public void Touch(int id, TouchPhase phase, float x, float y) => Engine.Input.FeedTouch(new TouchPoint(id, phase, new Vector2(x, y)));
    public void KeyDown(Key k) => Engine.Input.FeedKey(k, true);
    public void KeyUp(Key k) => Engine.Input.FeedKey(k, false);

    public void PadDown(PadButton b) => Engine.Input.FeedPad(b, true);
    public void PadUp(PadButton b) => Engine.Input.FeedPad(b, false);

    /// <summary>Presses and releases a gamepad button between two frames.</summary>
    public void TapPad(PadButton b)
    {
        PadDown(b);
        PadUp(b);
    }

    /// <summary>The window gains or loses the focus (minimising it loses it too).</summary>
    public void SetFocus(bool focused) => Engine.Input.FeedFocus(focused);

    /// <summary>Presses and releases a key between two frames.</summary>
    public void TapKey(Key k)
    {
        KeyDown(k);
        KeyUp(k);
    }

    public void SetScreenSize(int width, int height) => Engine.Input.SetScreenSize(width, height);

    /// <summary>Clicks a button by pressing and releasing on its centre over two frames.</summary>
    public void Click(UiButton button, float dt = 1f / 60f)
    {
        Engine.Ui.Layout(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
        var c = button.GetComponent<Widget>()?.ScreenRect.Center ?? pointer;
        PointerDown(c.X, c.Y);
        RunFrame(dt);
        PointerUp(c.X, c.Y);
        RunFrame(dt);
    }

    // ---- look-ups ----

    public GameObject? Find(string name) => Engine.Find(name);
    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public T? FindComponent<T>() where T : class
    {
        var list = new List<T>();
        Engine.ComponentsOf(list);
        return list.Count > 0 ? list[0] : null;
    }
}
