using System.Globalization;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>Opens the real "menu" scene on a fresh store, with a clock, clipboard and HTTP of the test's choosing.</summary>
public sealed class MenuFixture
{
    public static readonly DateTime DefaultNow = new(2026, 3, 10, 12, 0, 0);

    /// <param name="now">The local date and time in <paramref name="zone"/> (UTC when not given).</param>
    public MenuFixture(DateTime? now = null, IHttpText? http = null, GameSettings? settings = null, IClipboard? clipboard = null, TimeZoneInfo? zone = null,
        IAdNetwork? ads = null, int width = 1280, int height = 720, IPreferenceStore? prefs = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        zone ??= TimeZoneInfo.Utc;
        var local = now ?? DefaultNow;
        Clock = new ManualClock(new DateTimeOffset(local, zone.GetUtcOffset(local)), zone);
        Clipboard = clipboard ?? new MemoryClipboard();
        Log = new StringWriter(CultureInfo.InvariantCulture);
        var scenes = new SceneRegistry().Add(MenuScene.Name, MenuScene.Build).Add("main", _ => MainLoaded = true);
        Host = TestHost.Create(new GameHostOptions
        {
            Prefs = Prefs, Scenes = scenes, Clock = Clock, Http = http, Settings = settings, Clipboard = Clipboard, Log = Log, Audio = Audio,
            Ads = ads, ScreenWidth = width, ScreenHeight = height,
        });
    }

    public GameHost Host { get; }
    public RecordingAudio Audio { get; } = new();
    public IPreferenceStore Prefs { get; }
    public ManualClock Clock { get; }
    public IClipboard Clipboard { get; }
    public StringWriter Log { get; }
    public bool MainLoaded { get; private set; }

    public const float Dt = 1f / 60f;

    /// <summary>Marks today's gift as taken, so a test of something else sees no gift paid.</summary>
    public MenuFixture GiftTakenToday()
    {
        ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, Clock.GetLocalNow().DateTime.ToString("D", CultureInfo.CurrentCulture));
        ProtectedPrefs.SetInt(SaveKeys.DaysCount, 1);
        return this;
    }

    /// <summary>Loads the menu and runs its first frame.</summary>
    public MenuFixture Open()
    {
        Host.LoadScene(MenuScene.Name);
        Host.RunFrame(Dt);
        return this;
    }

    public Runner.Menu Menu => Host.FindComponent<Runner.Menu>()!;
    public MissionsList Missions => Host.FindComponent<MissionsList>()!;
    public DailyGift Gift => Host.FindComponent<DailyGift>()!;

    public GameObject Object(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no shown object \"{name}\"");
    public UiText Text(string name) => Object(name).GetComponent<UiText>()!;
    public UiButton Button(string name) => Object(name).GetComponent<UiButton>()!;

    /// <summary>A shown button found by its path under a shown object ("Upgrades/MagnetRow/BuyButton").</summary>
    public UiButton ButtonAt(string root, string path) =>
        Object(root).transform.FindPath(path)?.gameObject.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {root}/{path}");

    public void Click(UiButton b) => Host.Click(b, Dt);
    public void Click(string name) => Host.Click(Button(name), Dt);
}
