/*
 * Draws the house network's ads as scene widgets and keeps the state of the full-screen ad that is
 * up. The network calls BuildView when it accepts a show, then Advance from its own Advance; each
 * step moves the ad's clock, queues the video's events through the network and lets AdView redraw
 * from the ad. Time and the watched flag live in FullScreenAd, not in the widgets, so a view lost
 * with its scene can be rebuilt and carry on at the same second. BannerView is simpler: built
 * hidden with its banner, then filled by Show on each successful load. Both views get their
 * canvases, images and texts from AdWidgets.
 */
using System.Globalization;
using System.Numerics;

namespace Runner.Platform;

/// <summary>
/// A full-screen ad of the house network while it is up: an interstitial, whose close button appears after a
/// few seconds, or a rewarded video, which plays for a few seconds and can be closed at any time (closed early,
/// it gives no reward).
/// </summary>
public sealed class FullScreenAd
{
    readonly HouseAdNetwork network;
    /// <summary>
    /// Null makes this ad an interstitial; every video event and video-only widget hangs on this
    /// one field.
    /// </summary>
    readonly HouseRewardedVideo? video;
    AdView? view;
    /// <summary>
    /// One-way latches: the first lets the started event go out once however often the view is
    /// rebuilt, the second makes a repeated Close harmless.
    /// </summary>
    bool started, closed;

    internal FullScreenAd(HouseAdNetwork network, AdCreative creative, HouseRewardedVideo? video)
    {
        this.network = network;
        this.video = video;
        Creative = creative;
    }

    public AdCreative Creative { get; }
    public bool IsVideo => video != null;

    /// <summary>Seconds it has been on screen.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The video was watched to its end.</summary>
    public bool Watched { get; private set; }

    public bool CanClose => IsVideo || Elapsed >= network.Options.CloseAfterSeconds;

    /// <summary>Seconds of the video left, or until the close button appears.</summary>
    public float Remaining => MathF.Max(0f, (IsVideo ? network.Options.VideoSeconds : network.Options.CloseAfterSeconds) - Elapsed);

    /// <summary>The panel's root object in the scene on screen.</summary>
    public GameObject? Root => view?.Root;

    /// <summary>
    /// False before the first BuildView and after a scene load has taken the widgets; the network
    /// tests it to decide when to build again.
    /// </summary>
    internal bool ViewAlive => view is { Alive: true };

    /// <summary>
    /// Can run more than once for one ad. The update straight after the build fills the labels and
    /// the button state, which Build leaves blank, so a rebuilt view shows the current second at
    /// once.
    /// </summary>
    internal void BuildView(Engine engine)
    {
        view = AdView.Build(engine, this);
        view.Update(this);
    }

    internal void Advance(float seconds)
    {
        Elapsed += seconds;
        if (video != null)
        {
            // Raised on the first step rather than at the show, so it is queued behind the opening
            // event that Show raises.
            if (!started) { started = true; video.Started(); }
            // The flag is set along with the reward, so later steps past the end give no second
            // one. A single step long enough to cover the whole video still queues started before
            // rewarded.
            if (!Watched && Elapsed >= network.Options.VideoSeconds)
            {
                Watched = true;
                video.Rewarded();
            }
        }
        view?.Update(this);
    }

    /// <summary>The close button: takes the ad down, once it may be closed.</summary>
    public void Close()
    {
        // Tested here as well as on the button, so a call that comes too early leaves the ad up.
        if (closed || !CanClose) return;
        closed = true;
        // Clears the network's slot, after which it stops advancing this ad. That is what
        // withholds the reward on an early close: shut at 4 s of a 6 s video, the elapsed time
        // never reaches 6. When the reward was earned, it was queued before the closed event
        // below.
        network.Closed(this);
        view?.Destroy();
        video?.Closed();
    }
}

/// <summary>Widget building for the house network's panels: small on purpose, in reference pixels of a 1280 × 720 canvas.</summary>
internal static class AdWidgets
{
    public static readonly Color Night = new(0.04f, 0.02f, 0.03f, 0.93f);
    public static readonly Color Gold = new(1f, 0.86f, 0.35f);

    public static GameObject Canvas(Engine engine, string name, int order, bool modal)
    {
        var o = engine.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortOrder = order;
        c.modal = modal;
        return o;
    }

    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) =>
        Widget.Place(parent, name, anchor, offset, size, pivot);

    public static GameObject Fill(GameObject parent, string name) => Widget.Filling(parent, name);

    public static UiImage Image(GameObject o, Color color, float corner = 0f, Texture? picture = null)
    {
        var i = o.AddComponent<UiImage>();
        i.color = color;
        i.cornerRadius = corner;
        i.sprite = picture != null ? new Sprite(picture) : null;
        return i;
    }

    public static UiText Text(GameObject o, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.align = align;
        return t;
    }

    /// <summary>
    /// Scales each channel and drops the source's alpha for full opacity: a red of 0.88 at 0.3
    /// becomes 0.264.
    /// </summary>
    public static Color Darker(Color c, float by) => new(c.R * by, c.G * by, c.B * by, 1f);

    /// <summary>
    /// Mixes 55% of the colour with 45% white, so channels from 0..1 land in 0.45..1 and need no
    /// clamping; 0.12 becomes 0.516.
    /// </summary>
    public static Color Lighter(Color c) => new(0.45f + c.R * 0.55f, 0.45f + c.G * 0.55f, 0.45f + c.B * 0.55f, 1f);
}

/// <summary>The widgets of one full-screen ad, on a canvas above everything that takes all presses and keys.</summary>
internal sealed class AdView
{
    /// <summary>
    /// Must stay above the banner canvas's 900 for the ad to cover a banner.
    /// </summary>
    const int Order = 1000;
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Left = new(0f, 0.5f), Bottom = new(0.5f, 0f);
    static readonly Vector2 CardSize = new(860f, 500f);

    public GameObject Root = null!;
    Widget picture = null!;
    UiText closeLabel = null!;
    UiButton closeButton = null!;
    /// <summary>
    /// This and the progress bar are set by BuildVideo alone and stay null for an interstitial, so
    /// Update touches them just under its IsVideo tests.
    /// </summary>
    UiText? status;
    UiImage? progress;
    /// <summary>
    /// Starts at a value no countdown can have, since the remaining time is never below zero; the
    /// first Update therefore always writes the labels.
    /// </summary>
    int shownSeconds = -1;

    public bool Alive => Root.Exists();

    public static AdView Build(Engine engine, FullScreenAd ad)
    {
        var v = new AdView();
        var c = ad.Creative;
        v.Root = AdWidgets.Canvas(engine, ad.IsVideo ? "Ad Video" : "Ad Interstitial", Order, modal: true);
        AdWidgets.Image(AdWidgets.Fill(v.Root, "Backdrop"), AdWidgets.Night);

        var card = AdWidgets.Node(v.Root, "Card", Centre, Vector2.Zero, CardSize);
        AdWidgets.Image(card, AdWidgets.Darker(c.Accent, 0.3f), 32f);
        var band = AdWidgets.Node(card, "Band", Top, Vector2.Zero, new Vector2(CardSize.X, 84f));
        AdWidgets.Image(band, c.Accent, 32f);
        AdWidgets.Text(AdWidgets.Node(band, "Brand", Left, new Vector2(36f, 0f), new Vector2(500f, 60f)), "Bazaar Dash", 38f, Color.White, TextAlign.Left);
        var badge = AdWidgets.Node(band, "AdBadge", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(ad.IsVideo ? 130f : 70f, 44f));
        AdWidgets.Image(badge, AdWidgets.Night, 12f);
        AdWidgets.Text(AdWidgets.Fill(badge, "Label"), ad.IsVideo ? "Video ad" : "Ad", 26f, AdWidgets.Gold);

        if (ad.IsVideo) v.BuildVideo(card, c);
        else v.BuildInterstitial(card, c);

        var close = AdWidgets.Node(v.Root, "Close", TopRight, new Vector2(-28f, -28f), new Vector2(84f, 84f));
        AdWidgets.Image(close, new Color(0.3f, 0.22f, 0.24f, 0.95f), 42f);
        v.closeLabel = AdWidgets.Text(AdWidgets.Fill(close, "Label"), "", 44f, Color.White);
        v.closeButton = close.AddComponent<UiButton>();
        // The handler is the ad's own Close, so the network's slot and the events are dealt with
        // as well as the widgets.
        v.closeButton.onClick = ad.Close;
        v.closeButton.hotkey = Key.Escape;
        return v;
    }

    void BuildInterstitial(GameObject card, AdCreative c)
    {
        // Update bobs the picture around this same offset; change the two together or the picture
        // jumps on the first update.
        var pic = AdWidgets.Node(card, "Picture", Left, new Vector2(50f, -36f), new Vector2(300f, 300f));
        AdWidgets.Image(pic, Color.White, 0f, c.Picture);
        picture = pic.GetComponent<Widget>()!;
        AdWidgets.Text(AdWidgets.Node(card, "Title", TopLeft, new Vector2(390f, -128f), new Vector2(440f, 70f)), c.Title, 50f, AdWidgets.Gold, TextAlign.Left);
        AdWidgets.Text(AdWidgets.Node(card, "Text", TopLeft, new Vector2(390f, -206f), new Vector2(440f, 120f)), c.Text, 30f, Color.White, TextAlign.Left);
        // Where to find it in the game: a line, not a button, since a house ad takes the player nowhere.
        AdWidgets.Text(AdWidgets.Node(card, "Action", TopLeft, new Vector2(390f, -364f), new Vector2(440f, 60f)),
            "\u2192 " + c.Action, 34f, AdWidgets.Lighter(c.Accent), TextAlign.Left);
    }

    void BuildVideo(GameObject card, AdCreative c)
    {
        var stage = AdWidgets.Node(card, "Stage", Top, new Vector2(0f, -110f), new Vector2(780f, 230f));
        AdWidgets.Image(stage, AdWidgets.Darker(c.Accent, 0.55f), 20f);
        var pic = AdWidgets.Node(stage, "Picture", Centre, Vector2.Zero, new Vector2(190f, 190f));
        AdWidgets.Image(pic, Color.White, 0f, c.Picture);
        // Kept because Update rewrites this widget's offset and size on every step; both build
        // methods must set it before the first Update.
        picture = pic.GetComponent<Widget>()!;
        AdWidgets.Text(AdWidgets.Node(card, "Title", Top, new Vector2(0f, -352f), new Vector2(780f, 56f)), c.Title, 44f, AdWidgets.Gold);
        // Line breaks become spaces because this box is 40 high, room for one line of size 26.
        AdWidgets.Text(AdWidgets.Node(card, "Text", Top, new Vector2(0f, -404f), new Vector2(780f, 40f)), c.Text.Replace('\n', ' '), 26f, Color.White);
        var track = AdWidgets.Node(card, "Progress", Bottom, new Vector2(-60f, 26f), new Vector2(640f, 18f));
        AdWidgets.Image(track, new Color(0f, 0f, 0f, 0.5f), 9f);
        progress = AdWidgets.Image(AdWidgets.Fill(track, "Bar"), c.Accent, 9f);
        progress.fillMethod = FillMethod.Horizontal;
        progress.fillAmount = 0f;
        status = AdWidgets.Text(AdWidgets.Node(card, "Status", new Vector2(1f, 0f), new Vector2(-30f, 14f), new Vector2(120f, 40f)), "", 26f, Color.White, TextAlign.Right);
    }

    public void Update(FullScreenAd ad)
    {
        if (!Alive) return;
        float t = ad.Elapsed;
        if (ad.IsVideo)
        {
            // The promotion sweeps across the stage and breathes: a short loop that reads as motion.
            float s = 1f + 0.12f * MathF.Sin(t * 5f);
            // The sweep stays inside the stage's width: 250 from the centre plus half the largest
            // picture, 190 × 1.12 / 2 = 106.4, gives 356.4 against a half width of 390.
            picture.offset = new Vector2(250f * MathF.Sin(t * 1.3f), 10f * MathF.Sin(t * 7f));
            picture.size = new Vector2(190f * s, 190f * s);
            // Equals the video's length while it plays and the elapsed time afterwards, so the bar
            // stops at full. With 6 s, 1.5 s in gives 1.5 / 6 = 0.25, and 7 s in gives 7 / 7 = 1.
            // A zero length counts as full instead of dividing by zero.
            float total = ad.Remaining + ad.Elapsed;
            progress!.fillAmount = total > 0f ? ad.Elapsed / total : 1f;
        }
        else
        {
            picture.offset = new Vector2(50f, -36f + 8f * MathF.Sin(t * 2.2f));
        }

        // Texts are made afresh only when the whole second they show changes.
        int seconds = (int)MathF.Ceiling(ad.Remaining);
        // Skipping the button state here is sound because an interstitial becomes closable exactly
        // when its remaining time reaches zero. With 3 s, 2.9 s in rounds up to 1 and 3 s in gives
        // 0, so that change always gets past this test.
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        string left = seconds.ToString(CultureInfo.InvariantCulture);
        if (ad.IsVideo) status!.text = seconds > 0 ? left + " s" : "Done";
        closeLabel.text = ad.CanClose ? "×" : left;
        closeButton.interactable = ad.CanClose;
    }

    public void Destroy()
    {
        // Does nothing if a scene load has already removed the root.
        if (Alive) Root.engine?.Destroy(Root);
    }
}

/// <summary>The strip of a house banner, on a canvas of its own in the scene it was made in.</summary>
internal sealed class BannerView
{
    const int Order = 900;

    public GameObject Root = null!;
    GameObject strip = null!;
    UiImage back = null!, picture = null!;
    UiText title = null!, text = null!;

    public bool Alive => Root.Exists();

    public static BannerView Build(Engine engine, AdSize size, AdPosition position)
    {
        var v = new BannerView();
        v.Root = AdWidgets.Canvas(engine, "Ad Banner", Order, modal: false);
        // Any position other than Top puts the strip at the bottom edge.
        var edge = position == AdPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        // The layout follows the strip's size, with a square picture at the left and the texts
        // starting just past one strip height. At 320 × 50 the texts start at 52 and are 230 wide,
        // ending at 282, short of the badge that begins at 288.
        float w = size.Width, h = size.Height;
        v.strip = AdWidgets.Node(v.Root, "Banner", edge, Vector2.Zero, new Vector2(w, h));
        v.back = AdWidgets.Image(v.strip, Color.White, 8f);
        v.picture = AdWidgets.Image(AdWidgets.Node(v.strip, "Picture", new Vector2(0f, 0.5f), new Vector2(5f, 0f), new Vector2(h - 8f, h - 8f)), Color.White);
        v.title = AdWidgets.Text(AdWidgets.Node(v.strip, "Title", new Vector2(0f, 1f), new Vector2(h + 2f, -4f), new Vector2(w - h - 40f, h * 0.46f)), "", h * 0.38f, AdWidgets.Gold, TextAlign.Left);
        v.text = AdWidgets.Text(AdWidgets.Node(v.strip, "Text", new Vector2(0f, 0f), new Vector2(h + 2f, 4f), new Vector2(w - h - 40f, h * 0.4f)), "", h * 0.27f, Color.White, TextAlign.Left);
        var badge = AdWidgets.Node(v.strip, "AdBadge", new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(28f, 17f));
        AdWidgets.Image(badge, AdWidgets.Night, 4f);
        AdWidgets.Text(AdWidgets.Fill(badge, "Label"), "Ad", 13f, AdWidgets.Gold).outline = false;
        // Hides the strip but not the canvas root, so the banner still counts as alive and may
        // load its first promotion.
        v.strip.SetActive(false);
        return v;
    }

    /// <summary>
    /// Runs again at each refill and overwrites the same widgets, so every field that depends on
    /// the promotion has to be set here, or the previous one would show through.
    /// </summary>
    public void Show(AdCreative c)
    {
        if (!Alive) return;
        back.color = AdWidgets.Darker(c.Accent, 0.45f);
        picture.sprite = c.Picture != null ? new Sprite(c.Picture) : null;
        // White leaves a picture's own colours untinted; without a picture the accent colours the
        // square instead.
        picture.color = c.Picture != null ? Color.White : c.Accent;
        title.text = c.Title;
        text.text = c.Text.Replace('\n', ' ');
        strip.SetActive(true);
    }
}
