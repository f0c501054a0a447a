namespace Runner.Platform;

/// <summary>One promotion the house network can serve: a picture, a headline, a line of text and where to find it.</summary>
public sealed record AdCreative(string Title, string Text, string Action, Texture? Picture, Color Accent);

/// <summary>How the house network behaves: how long a load takes, how often it has nothing to serve, and its ads' timing.</summary>
public sealed record HouseAdOptions
{
    /// <summary>Seconds from a load request to its fill (or its no-fill).</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>Share of loads that find nothing to serve, 0..1.</summary>
    public float NoFillRate { get; init; } = 0.1f;

    /// <summary>Seconds an interstitial stays up before its close button appears.</summary>
    public float CloseAfterSeconds { get; init; } = 3f;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoSeconds { get; init; } = 6f;

    /// <summary>Seconds a banner shows one promotion before it loads the next.</summary>
    public float BannerRefreshSeconds { get; init; } = 30f;

    /// <summary>Seed of the network's own random source (fills and the order of promotions), apart from the game's.</summary>
    public int Seed { get; init; } = 1;

    public IReadOnlyList<AdCreative> Creatives { get; init; } =
        [new AdCreative("Bazaar Dash", "Run the market streets", "Play now", null, new Color(0.88f, 0.42f, 0.12f))];
}

/// <summary>
/// The ad network the game ships with: it serves the game's own promotions, drawn in code as widgets of the
/// scene on screen. A load completes after <see cref="HouseAdOptions.LoadSeconds"/> of network time, or finds
/// nothing at the no-fill rate. One full-screen ad at a time: a show asked for while one is up does nothing.
/// A fill that was loaded and never shown stays with its ad unit, so the next request for that unit (say,
/// by the same holder in the next scene) has it at once.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string NotStartedMessage = "The ad network has not been started";
    public const string NoFillMessage = "No fill";
    public const string NoUnitMessage = "No ad unit identifier";

    readonly HouseAdOptions options;
    readonly Random random;
    readonly List<(double Due, Action Complete)> loads = new();
    readonly Queue<Action> events = new();
    readonly List<HouseBanner> banners = new();
    readonly Dictionary<string, HouseInterstitial> kept = new(4, StringComparer.Ordinal);
    readonly HashSet<string> startedWith = new(StringComparer.Ordinal);
    readonly HouseRewardedVideo video;
    int nextCreative;
    Engine? engine;
    FullScreenAd? showing;

    public HouseAdNetwork(HouseAdOptions? options = null)
    {
        this.options = options ?? new HouseAdOptions();
        if (this.options.Creatives.Count == 0) throw new ArgumentException("The house network needs at least one promotion.", nameof(options));
        random = new Random(this.options.Seed);
        nextCreative = random.Next(this.options.Creatives.Count);
        video = new HouseRewardedVideo(this);
    }

    public HouseAdOptions Options => options;

    /// <summary>Network seconds since it began.</summary>
    public double Now { get; private set; }

    /// <summary>The application identifiers it has been started with.</summary>
    public IReadOnlyCollection<string> StartedWith => startedWith;

    public bool Started => startedWith.Count > 0;

    public IRewardedVideoAd RewardedVideo => video;

    public bool FullScreenShowing => showing != null;

    /// <summary>The full-screen ad on screen, for hosts and tests that look at it.</summary>
    public FullScreenAd? Showing => showing;

    /// <summary>Full-screen ads shown so far.</summary>
    public int FullScreenShows { get; private set; }

    public void Attach(Engine engine)
    {
        this.engine = engine;
        engine.SceneLoaded += RebuildViews;
    }

    public void Initialize(string appId)
    {
        if (!string.IsNullOrWhiteSpace(appId)) startedWith.Add(appId);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new HouseBanner(this, adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    public void Advance(float seconds)
    {
        Now += Math.Max(0f, seconds);

        // Loads that are due, in the order they were asked for; completing one may ask for another.
        for (int i = 0; i < loads.Count; i++)
        {
            if (loads[i].Due > Now + GameTime.DueSlack) continue;
            var complete = loads[i].Complete;
            loads.RemoveAt(i--);
            complete();
        }

        if (showing != null)
        {
            if (!showing.ViewAlive && engine != null) showing.BuildView(engine);
            showing.Advance(seconds);
        }

        banners.RemoveAll(b => b.Dead);
        foreach (var b in banners) b.Advance();

        // Handlers may ask for loads (which never raise at once), so this ends.
        while (events.Count > 0) events.Dequeue()();
    }

    // ---- for the ads --------------------------------------------------------------------------

    internal void Schedule(Action complete) => loads.Add((Now + options.LoadSeconds, complete));

    internal void Raise(Action deliver) => events.Enqueue(deliver);

    internal bool Fills() => random.NextDouble() >= options.NoFillRate;

    internal AdCreative NextCreative()
    {
        var c = options.Creatives[nextCreative];
        nextCreative = (nextCreative + 1) % options.Creatives.Count;
        return c;
    }

    internal Engine? Engine => engine;

    /// <summary>Puts a full-screen ad up, unless one already is: one show stands for any other asked at the same time.</summary>
    internal bool TryShow(FullScreenAd ad)
    {
        if (showing != null || engine == null) return false;
        showing = ad;
        FullScreenShows++;
        ad.BuildView(engine);
        return true;
    }

    internal void Closed(FullScreenAd ad)
    {
        if (showing == ad) showing = null;
    }

    /// <summary>The interstitial of this unit holding a fill that was never shown, if any.</summary>
    internal HouseInterstitial? KeptFill(string unit) => kept.GetValueOrDefault(unit);

    internal void Keep(HouseInterstitial ad) => kept[ad.AdUnitId] = ad;

    internal void Release(HouseInterstitial ad)
    {
        if (kept.TryGetValue(ad.AdUnitId, out var k) && k == ad) kept.Remove(ad.AdUnitId);
    }

    void RebuildViews()
    {
        // A scene load took the views with the old scene; the ad on screen carries on in the new one.
        if (showing != null && !showing.ViewAlive && engine != null) showing.BuildView(engine);
        banners.RemoveAll(b => b.Dead);
    }
}

/// <summary>An interstitial of the house network: idle, loading, loaded, then shown (once).</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    enum State { Idle, Loading, Loaded, Shown }

    readonly HouseAdNetwork network;
    State state;
    AdCreative? creative;

    internal HouseInterstitial(HouseAdNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public void LoadAd(AdRequest request)
    {
        if (state is State.Loading or State.Loaded or State.Shown) return;
        if (!network.Started || AdUnitId.Length == 0) return; // failures of interstitials are not reported
        if (network.KeptFill(AdUnitId) is { } other && other != this && other.TakeFill() is { } fill)
        {
            Fill(fill);
            return;
        }
        state = State.Loading;
        network.Schedule(() =>
        {
            if (network.Fills()) Fill(network.NextCreative());
            else state = State.Idle;
        });
    }

    void Fill(AdCreative c)
    {
        creative = c;
        state = State.Loaded;
        network.Keep(this);
    }

    AdCreative? TakeFill()
    {
        if (state != State.Loaded) return null;
        state = State.Idle;
        network.Release(this);
        var c = creative;
        creative = null;
        return c;
    }

    public bool IsLoaded() => state == State.Loaded;

    public void Show()
    {
        if (state != State.Loaded || creative == null) return;
        if (!network.TryShow(new FullScreenAd(network, creative, video: null))) return;
        state = State.Shown;
        network.Release(this);
    }
}

/// <summary>A banner of the house network: once loaded it shows a promotion at its edge and changes it now and then.</summary>
public sealed class HouseBanner : IBannerView
{
    readonly HouseAdNetwork network;
    BannerView? view;
    bool loading;
    double refreshAt = double.MaxValue;

    internal HouseBanner(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        // The strip belongs to the scene it was made in; it is drawn once it has something to show.
        if (network.Engine != null) view = BannerView.Build(network.Engine, size, position);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>What the banner shows, or null before its first fill.</summary>
    public AdCreative? Creative { get; private set; }

    /// <summary>The scene that held it is gone.</summary>
    internal bool Dead => view == null || !view.Alive;

    /// <summary>The strip's root object, for hosts and tests that look at it.</summary>
    public GameObject? Root => view?.Root;

    public void LoadAd(AdRequest request)
    {
        if (loading || Dead || !network.Started || AdUnitId.Length == 0) return;
        loading = true;
        network.Schedule(() =>
        {
            loading = false;
            if (Dead) return;
            if (network.Fills())
            {
                Creative = network.NextCreative();
                view!.Show(Creative);
            }
            refreshAt = network.Now + network.Options.BannerRefreshSeconds;
        });
    }

    internal void Advance()
    {
        if (Dead || network.Now < refreshAt) return;
        refreshAt = double.MaxValue;
        LoadAd(AdRequest.Default);
    }
}

/// <summary>The house network's one rewarded video.</summary>
public sealed class HouseRewardedVideo : IRewardedVideoAd
{
    enum State { Idle, Loading, Loaded }

    readonly HouseAdNetwork network;
    State state;
    AdCreative? creative;

    internal HouseRewardedVideo(HouseAdNetwork network) => this.network = network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    // A house ad never takes the player out of the game, so this event never comes.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    /// <summary>Loads started (asks while one was already loading add none).</summary>
    public int LoadsStarted { get; private set; }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (state == State.Loading) return;
        if (state == State.Loaded)
        {
            network.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            return;
        }
        if (!network.Started) { Fail(HouseAdNetwork.NotStartedMessage); return; }
        if (string.IsNullOrEmpty(adUnitId)) { Fail(HouseAdNetwork.NoUnitMessage); return; }
        state = State.Loading;
        LoadsStarted++;
        network.Schedule(() =>
        {
            if (network.Fills())
            {
                creative = network.NextCreative();
                state = State.Loaded;
                network.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            }
            else
            {
                state = State.Idle;
                Fail(HouseAdNetwork.NoFillMessage);
            }
        });
    }

    void Fail(string message) =>
        network.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));

    public bool IsLoaded() => state == State.Loaded;

    public void Show()
    {
        if (state != State.Loaded || creative == null) return;
        if (!network.TryShow(new FullScreenAd(network, creative, this))) return;
        state = State.Idle;
        creative = null;
        network.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    internal void Started() => network.Raise(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    internal void Rewarded() => network.Raise(() => OnAdRewarded?.Invoke(this, new Reward("coins", 1)));
    internal void Closed() => network.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
