/*
 * Paints the shared pictures of the HUD, power-ups and collectibles, and the game's icon. Make
 * wraps each Paint method in a Lazy, and the public properties read those, so the first reader
 * paints and later readers get the same texture. The Prepare methods only queue such reads on
 * ContentWork, from a menu list and a run list that overlap; a picture named twice is still
 * painted once. Inside a Paint method the order of calls matters, because each Fill blends over
 * what is already there: usually shadow, dark outline, parts from back to front, then shine. Icon
 * goes round the Lazy fields and paints a new texture on each call.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.Sdf;

namespace Runner.Scenes;

/// <summary>
/// The HUD and pickup pictures, painted in code from simple shapes. Each is made once per process on
/// first use and shared (a picture never changes, so every scene may hold the same texture).
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Pixels along each side. Shapes are given in 0..1, so another size changes the sharpness and
    /// the cost but not the layout; each Fill visits every pixel, 128 × 128 = 16,384 of them.
    /// </summary>
    const int Size = 128;

    // A warm bazaar palette.
    static readonly Color GoldLight = new(1f, 0.9f, 0.45f);
    static readonly Color GoldMid = new(0.97f, 0.72f, 0.16f);
    static readonly Color GoldDark = new(0.7f, 0.44f, 0.06f);
    static readonly Color Ink = new(0.28f, 0.14f, 0.05f);
    static readonly Color Shine = new(1f, 1f, 1f, 0.7f);
    /// <summary>
    /// How far a silhouette is grown for its dark rim, as a share of the picture: 0.022 × 128 is
    /// about 2.8 pixels on each side.
    /// </summary>
    const float Outline = 0.022f;

    /// <summary>
    /// Nothing is painted here: the lambda runs at the first read of Value. A Lazy made this way
    /// lets one thread run it while others wait, which is what allows workers and scenes to ask for
    /// the same picture at once. An exception is kept too and thrown again at each later read.
    /// </summary>
    static Lazy<Texture> Make(string name, Action<PicturePainter> paint) => new(() =>
    {
        var p = new PicturePainter(Size);
        // The painting has to be finished before ToTexture, which copies the pixels as they stand.
        paint(p);
        return p.ToTexture(name);
    });

    static readonly Lazy<Texture> coin = Make("coin", PaintCoin);
    static readonly Lazy<Texture> lamp = Make("lamp", PaintLamp);
    static readonly Lazy<Texture> magnet = Make("magnet", PaintMagnet);
    static readonly Lazy<Texture> carpet = Make("carpet", PaintCarpet);
    static readonly Lazy<Texture> boots = Make("boots", PaintBoots);
    static readonly Lazy<Texture> star = Make("star", PaintStar);
    static readonly Lazy<Texture> magnetFill = Make("magnet fill", p => PaintFillRing(p, new Color(0.98f, 0.33f, 0.3f)));
    static readonly Lazy<Texture> carpetFill = Make("carpet fill", p => PaintFillRing(p, new Color(0.76f, 0.5f, 1f)));
    static readonly Lazy<Texture> bootsFill = Make("boots fill", p => PaintFillRing(p, new Color(0.42f, 0.92f, 0.5f)));
    static readonly Lazy<Texture> starFill = Make("star fill", p => PaintFillRing(p, new Color(1f, 0.86f, 0.22f)));
    static readonly Lazy<Texture> book = Make("book", PaintBook);
    static readonly Lazy<Texture> pipe = Make("pipe", PaintPipe);
    static readonly Lazy<Texture> emerald = Make("emerald", PaintEmerald);
    static readonly Lazy<Texture> gold = Make("gold", PaintGold);
    static readonly Lazy<Texture> kalyan = Make("kalyan", PaintKalyan);
    static readonly Lazy<Texture> rubin = Make("rubin", PaintRubin);
    static readonly Lazy<Texture> urna = Make("urna", PaintUrna);
    static readonly Lazy<Texture> vaza = Make("vaza", PaintVaza);
    static readonly Lazy<Texture> pause = Make("pause", PaintPause);
    static readonly Lazy<Texture> countdownRing = Make("countdown ring", PaintCountdownRing);

    /// <summary>
    /// Queues the painting of every picture the scenes show (see <see cref="ContentWork"/>), the menu's first, and
    /// returns at once. A picture asked for while it is being painted waits for it; one asked for before its turn is
    /// painted there and then. Painting is the same wherever it runs, so the pictures are too.
    /// </summary>
    public static void PrepareInBackground()
    {
        // The order of the two calls is the order in the queue. The run's list repeats the coin,
        // the lamp and the four power-ups; by then those reads find a finished picture or wait for
        // it.
        PrepareMenuInBackground();
        PrepareRunInBackground();
    }

    /// <summary>Queues the menu's pictures: its balance, upgrades, missions, settings gear and the house ads.</summary>
    public static void PrepareMenuInBackground() => Queue(
        () => Coin, () => Magnet, () => Boots, () => Carpet, () => Star, () => Book, () => Pipe, () => Emerald,
        () => Gold, () => Kalyan, () => Rubin, () => Urna, () => Vaza, () => SettingsPanel.Gear,
        () => HouseAds.Fez, () => HouseAds.Gift, () => Lamp);

    /// <summary>Queues the run's pictures: its HUD, the save-me ring and the first run's guide.</summary>
    public static void PrepareRunInBackground() => Queue(
        () => Coin, () => Lamp, () => Pause, () => CountdownRing, () => Magnet, () => Carpet, () => Boots, () => Star,
        () => MagnetFill, () => CarpetFill, () => BootsFill, () => StarFill,
        () => GuidePictures.JumpKey, () => GuidePictures.JumpSwipe, () => GuidePictures.RollKey, () => GuidePictures.RollSwipe,
        () => GuidePictures.LeftKey, () => GuidePictures.RightKey, () => GuidePictures.SideSwipe);

    /// <summary>
    /// Takes functions rather than textures so that the property is read on a worker; passing Coin
    /// itself would paint it on the caller's thread before anything was queued.
    /// </summary>
    static void Queue(params Func<Texture>[] pictures)
    {
        // The task is not kept, as the Lazy behind each property holds the picture or the
        // exception for its readers.
        foreach (var paint in pictures) _ = ContentWork.Run(paint);
    }

    public static Texture Coin => coin.Value;
    public static Texture Lamp => lamp.Value;
    public static Texture Magnet => magnet.Value;
    public static Texture Carpet => carpet.Value;
    public static Texture Boots => boots.Value;
    public static Texture Star => star.Value;

    /// <summary>The rings shown behind a power-up's picture; they empty as the power-up runs out.</summary>
    public static Texture MagnetFill => magnetFill.Value;
    public static Texture CarpetFill => carpetFill.Value;
    public static Texture BootsFill => bootsFill.Value;
    public static Texture StarFill => starFill.Value;

    public static Texture Book => book.Value;
    public static Texture Pipe => pipe.Value;
    public static Texture Emerald => emerald.Value;
    public static Texture Gold => gold.Value;
    public static Texture Kalyan => kalyan.Value;
    public static Texture Rubin => rubin.Value;
    public static Texture Urna => urna.Value;
    public static Texture Vaza => vaza.Value;

    public static Texture Pause => pause.Value;

    /// <summary>The save-me countdown ring.</summary>
    public static Texture CountdownRing => countdownRing.Value;

    /// <summary>
    /// The game's icon at a given size in pixels (the window's icon, and the files the packages carry):
    /// a gold coin dashing past a bazaar's domes against the dusk. Painted anew on each call.
    /// </summary>
    public static Texture Icon(int size)
    {
        // There is no cache here, so a caller that needs the same size again should keep the
        // texture. The work grows with the square of the size: 256 costs four times as much as
        // 128.
        var p = new PicturePainter(size);
        PaintIcon(p);
        // The invariant culture keeps the name the same whatever the machine's regional settings.
        return p.ToTexture("icon " + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static Vector2 V(float x, float y) => new(x, y);

    // ---- the game's icon -----------------------------------------------------------------------

    static void PaintIcon(PicturePainter p)
    {
        // The rounded square that bounds the icon, from 0.03 to 0.97; outside it the picture stays
        // transparent. Scenery that would stick out has to be cut with Within(tile), while the
        // streaks and the coin lie inside it by their own coordinates.
        var tile = Box(0.5f, 0.5f, 0.47f, 0.47f, 0.13f);
        var maroon = new Color(0.33f, 0.08f, 0.16f);

        p.Fill(tile, Vertical(new Color(0.2f, 0.1f, 0.36f), new Color(0.98f, 0.52f, 0.2f), 0.05f, 0.95f));
        // The low sun behind the roofs.
        p.Fill(Circle(0.5f, 0.74f, 0.22f).Within(tile), new Color(1f, 0.8f, 0.4f, 0.5f));
        // Domes and a minaret along the street's far end.
        var dome = Union(Circle(0.2f, 0.72f, 0.12f), Polygon(V(0.2f, 0.5f), V(0.1f, 0.67f), V(0.3f, 0.67f)));
        var smallDome = Union(Circle(0.47f, 0.8f, 0.08f), Polygon(V(0.47f, 0.65f), V(0.4f, 0.77f), V(0.54f, 0.77f)));
        var minaret = Union(Box(0.86f, 0.74f, 0.04f, 0.26f), Polygon(V(0.86f, 0.37f), V(0.8f, 0.49f), V(0.92f, 0.49f)), Box(0.86f, 0.55f, 0.065f, 0.016f));
        // Reaches from 0 to 1 across, past both sides of the tile, so the street runs to its edges
        // once it is cut.
        var street = Box(0.5f, 0.9f, 0.5f, 0.08f);
        // One fill of the joined shapes makes a single flat silhouette, with no seams where the
        // soft edges of separate fills would meet.
        p.Fill(Union(dome, smallDome, minaret, street).Within(tile), maroon);
        p.Fill(Circle(0.86f, 0.35f, 0.018f).Within(tile), GoldLight);
        // Speed streaks behind the coin.
        var streak = new Color(1f, 0.93f, 0.62f, 0.85f);
        // The streaks are painted before the coin so that it covers their right ends. At y 0.4 the
        // coin's dark rim starts at x 0.322 and the middle streak reaches 0.346, which leaves no
        // gap.
        p.Fill(Capsule(0.12f, 0.29f, 0.36f, 0.29f, 0.026f), streak);
        p.Fill(Capsule(0.08f, 0.4f, 0.32f, 0.4f, 0.026f), streak);
        p.Fill(Capsule(0.14f, 0.51f, 0.36f, 0.51f, 0.026f), streak);
        // The coin, big and bright.
        var coin = Circle(0.6f, 0.4f, 0.25f);
        p.Fill(coin.Grow(0.028f), Ink);
        p.Fill(coin, GoldDark);
        p.Fill(Circle(0.6f, 0.4f, 0.215f), Radial(0.53f, 0.32f, 0.3f, GoldLight, GoldMid));
        p.Fill(Ring(0.6f, 0.4f, 0.165f, 0.022f), GoldDark);
        p.Fill(Star(0.6f, 0.4f, 0.11f, 0.045f, 4), GoldDark);
        // The smaller light star over the dark one leaves a dark border around it.
        p.Fill(Star(0.6f, 0.4f, 0.07f, 0.027f, 4), GoldLight);
        // Cutting the ring with a circle placed up and to the left keeps only an arc, so the gloss
        // sits on the side where the face's gradient is lightest.
        p.Fill(Ring(0.6f, 0.4f, 0.195f, 0.02f).Within(Circle(0.49f, 0.26f, 0.13f)), Shine);
    }

    // ---- coin and lamp -------------------------------------------------------------------------

    static void PaintCoin(PicturePainter p)
    {
        // The coin has no ink outline: this dark disc shows around the smaller face as a rim of
        // 0.46 - 0.41 = 0.05, about 6 pixels.
        p.Fill(Circle(0.5f, 0.5f, 0.46f), GoldDark);
        p.Fill(Circle(0.5f, 0.5f, 0.41f), Radial(0.42f, 0.4f, 0.5f, GoldLight, GoldMid));
        p.Fill(Ring(0.5f, 0.5f, 0.32f, 0.035f), GoldDark);
        p.Fill(Star(0.5f, 0.5f, 0.2f, 0.085f, 4), GoldDark);
        p.Fill(Star(0.5f, 0.5f, 0.13f, 0.05f, 4), GoldLight);
        // The gloss runs from 0.355 to 0.385 out from the centre, between the engraved ring, which
        // ends at 0.3375, and the edge of the face at 0.41.
        p.Fill(Ring(0.5f, 0.5f, 0.37f, 0.03f).Within(Circle(0.3f, 0.28f, 0.22f)), Shine);
    }

    static void PaintLamp(PicturePainter p)
    {
        var body = Ellipse(0.45f, 0.6f, 0.28f, 0.15f);
        var spout = Polygon(V(0.6f, 0.52f), V(0.9f, 0.37f), V(0.94f, 0.41f), V(0.68f, 0.68f));
        var handle = Ring(0.17f, 0.55f, 0.095f, 0.045f);
        var lid = Ellipse(0.45f, 0.45f, 0.12f, 0.06f);
        var knob = Circle(0.45f, 0.37f, 0.035f);
        var foot = Union(Box(0.45f, 0.77f, 0.08f, 0.04f), Ellipse(0.45f, 0.81f, 0.17f, 0.035f));
        var all = Union(body, spout, handle, lid, knob, foot);
        // The gradient follows the height in the picture, not in the shape, so the handle, spout
        // and body have the same shade where they meet.
        var metal = Vertical(GoldLight, GoldDark, 0.35f, 0.85f);

        p.Fill(Ellipse(0.5f, 0.9f, 0.3f, 0.035f), new Color(0f, 0f, 0f, 0.25f));
        p.Fill(all.Grow(Outline), Ink);
        // The body goes last so that it covers the roots of the handle, spout and foot.
        p.Fill(handle, metal).Fill(spout, metal).Fill(foot, GoldDark).Fill(body, metal);
        p.Fill(lid, GoldMid).Fill(knob, GoldLight);
        p.Fill(Box(0.45f, 0.62f, 0.26f, 0.018f).Within(body), GoldDark);
        p.Fill(Ellipse(0.36f, 0.54f, 0.09f, 0.03f), Shine);
        // A little flame at the spout.
        p.Fill(Union(Circle(0.93f, 0.31f, 0.035f), Polygon(V(0.9f, 0.3f), V(0.96f, 0.3f), V(0.95f, 0.2f))), new Color(1f, 0.55f, 0.1f));
        // The flame is not part of the silhouette above and so has no dark rim; this smaller,
        // lighter circle is its core.
        p.Fill(Circle(0.93f, 0.315f, 0.018f), new Color(1f, 0.92f, 0.5f));
    }

    // ---- power-ups -----------------------------------------------------------------------------

    static void PaintMagnet(PicturePainter p)
    {
        // Ring takes a middle radius and a full width, so the band runs from 0.16 to 0.34 out from
        // the centre. The box starts at y 0.5 and keeps only the lower half, the bend of the U.
        var bend = Ring(0.5f, 0.5f, 0.25f, 0.18f).Within(Box(0.5f, 0.78f, 0.5f, 0.28f));
        // The arms must match the cut ends of the bend: each is 0.18 wide, the left from x 0.16 to
        // 0.34, and both end at y 0.5 where the bend begins. Changing the ring's radius or width
        // means moving the arms and tips as well.
        var arms = Union(Box(0.25f, 0.38f, 0.09f, 0.12f), Box(0.75f, 0.38f, 0.09f, 0.12f));
        var tips = Union(Box(0.25f, 0.2f, 0.09f, 0.065f), Box(0.75f, 0.2f, 0.09f, 0.065f));
        var all = Union(bend, arms, tips);

        p.Fill(all.Grow(Outline), Ink);
        p.Fill(Union(bend, arms), Vertical(new Color(1f, 0.35f, 0.3f), new Color(0.7f, 0.06f, 0.08f), 0.2f, 0.85f));
        p.Fill(tips, Vertical(new Color(0.97f, 0.98f, 1f), new Color(0.62f, 0.66f, 0.72f), 0.13f, 0.27f));
        // The box keeps the lower left part of the ring, so the shine follows the outside of the
        // bend there.
        p.Fill(Ring(0.5f, 0.5f, 0.3f, 0.03f).Within(Box(0.36f, 0.72f, 0.14f, 0.2f)), Shine);
        // Two sparks of pull above the tips.
        p.Fill(Star(0.5f, 0.18f, 0.08f, 0.02f, 4), new Color(1f, 0.93f, 0.5f));
    }

    static void PaintCarpet(PicturePainter p)
    {
        var cloth = Polygon(V(0.1f, 0.55f), V(0.6f, 0.33f), V(0.92f, 0.49f), V(0.4f, 0.74f));
        var red = new Color(0.74f, 0.1f, 0.2f);

        p.Fill(Ellipse(0.52f, 0.88f, 0.33f, 0.04f), new Color(0f, 0f, 0f, 0.25f));
        // Tassels at the two short ends.
        foreach (var (ax, ay, bx, by) in new[] { (0.1f, 0.55f, 0.04f, 0.6f), (0.25f, 0.65f, 0.19f, 0.7f), (0.92f, 0.49f, 0.98f, 0.45f), (0.76f, 0.41f, 0.82f, 0.36f) })
            p.Fill(Capsule(ax, ay, bx, by, 0.014f), GoldMid);
        // The outline and cloth come after the tassels and hide their inner ends, which start on
        // the cloth's edge.
        p.Fill(cloth.Grow(Outline), Ink);
        p.Fill(cloth, red);
        // Growing by a negative amount moves the edge inwards. The line is centred 0.045 inside
        // the cloth and is 0.028 wide, so it covers 0.031 to 0.059 from the edge.
        p.Stroke(cloth.Grow(-0.045f), 0.028f, GoldMid);
        p.Fill(Polygon(V(0.34f, 0.54f), V(0.51f, 0.46f), V(0.68f, 0.53f), V(0.51f, 0.61f)), new Color(0.2f, 0.25f, 0.6f));
        p.Fill(Star(0.51f, 0.535f, 0.06f, 0.025f, 4), GoldLight);
    }

    static void PaintBoots(PicturePainter p)
    {
        var leg = Box(0.44f, 0.42f, 0.1f, 0.2f, 0.03f);
        var foot = Ellipse(0.52f, 0.68f, 0.27f, 0.11f);
        var toe = Union(Capsule(0.72f, 0.64f, 0.84f, 0.5f, 0.04f), Circle(0.82f, 0.45f, 0.045f));
        var boot = Union(leg, foot, toe);
        var cuff = Box(0.44f, 0.24f, 0.14f, 0.05f, 0.03f);
        // Each feather turns about a point at x 0.3 near its inner end, not about its own centre,
        // so that end stays by the boot while the outer one swings. The top feather's outer end
        // moves from y 0.30 to about 0.39.
        var wing = Union(
            Ellipse(0.24f, 0.3f, 0.15f, 0.05f).Turned(0.3f, 0.3f, -25f),
            Ellipse(0.22f, 0.39f, 0.13f, 0.045f).Turned(0.3f, 0.39f, -8f),
            Ellipse(0.24f, 0.48f, 0.1f, 0.04f).Turned(0.3f, 0.48f, 8f));

        p.Fill(Union(boot, cuff, wing).Grow(Outline), Ink);
        // The wing is filled before the boot, whose leg then covers the feathers' inner ends.
        p.Fill(wing, Vertical(Color.White, new Color(0.7f, 0.85f, 1f), 0.22f, 0.52f));
        p.Fill(boot, Vertical(new Color(0.35f, 0.78f, 0.45f), new Color(0.1f, 0.42f, 0.25f), 0.2f, 0.8f));
        // The sole is a flat strip cut to the curve of the foot. Growing the foot by 0.01 lets the
        // strip pass its edge slightly and still stay inside the 0.022 outline.
        p.Fill(Box(0.52f, 0.77f, 0.27f, 0.015f).Within(foot.Grow(0.01f)), new Color(0.08f, 0.25f, 0.15f));
        p.Fill(cuff, GoldMid);
        p.Fill(Circle(0.82f, 0.45f, 0.025f), GoldLight);
        p.Fill(Ellipse(0.42f, 0.62f, 0.1f, 0.025f), Shine);
    }

    static void PaintStar(PicturePainter p)
    {
        // The centre is below the middle because a five-pointed star reaches less far down than
        // up: here from y 0.08 to about 0.89, which leaves similar room above and below.
        var s = Star(0.5f, 0.53f, 0.45f, 0.2f);
        p.Fill(s.Grow(Outline), Ink);
        p.Fill(s, Radial(0.46f, 0.45f, 0.45f, GoldLight, new Color(0.95f, 0.6f, 0.08f)));
        p.Fill(Star(0.5f, 0.53f, 0.24f, 0.11f), new Color(1f, 0.95f, 0.65f));
        p.Fill(Ellipse(0.4f, 0.4f, 0.07f, 0.03f).Turned(0.4f, 0.4f, -35f), Shine);
    }

    /// <summary>
    /// Shared by the four power-up rings, which differ only in colour. The band reaches 0.43 +
    /// 0.055 = 0.485 from the centre, just inside the picture's edge at 0.5.
    /// </summary>
    static void PaintFillRing(PicturePainter p, Color c)
    {
        p.Fill(Ring(0.5f, 0.5f, 0.43f, 0.11f), c);
        // A half-clear white line over the outer part of the band lightens whatever colour was
        // given.
        p.Fill(Ring(0.5f, 0.5f, 0.455f, 0.025f), new Color(1f, 1f, 1f, 0.45f));
    }

    // ---- collectibles --------------------------------------------------------------------------

    static void PaintBook(PicturePainter p)
    {
        var pages = Box(0.54f, 0.54f, 0.28f, 0.34f, 0.02f);
        // Same size as the pages but 0.06 further left and up, so the pages show only as strips
        // along the right and bottom once the cover is filled over them.
        var cover = Box(0.48f, 0.48f, 0.28f, 0.34f, 0.03f);
        p.Fill(Union(pages, cover).Grow(Outline), Ink);
        p.Fill(pages, new Color(0.97f, 0.93f, 0.8f));
        for (int i = 1; i <= 3; i++)
            p.Fill(Box(0.56f + 0.013f * i, 0.56f + 0.013f * i, 0.27f, 0.33f).Minus(Box(0.5f, 0.5f, 0.3f, 0.36f)).Grow(-0.003f), new Color(0.75f, 0.7f, 0.6f, 0.5f));
        p.Fill(cover, Vertical(new Color(0.68f, 0.16f, 0.2f), new Color(0.42f, 0.07f, 0.1f), 0.14f, 0.82f));
        p.Fill(Box(0.24f, 0.48f, 0.035f, 0.34f, 0.02f), new Color(0.32f, 0.05f, 0.08f));
        // The frame is centred at x 0.51, not at the cover's 0.48, to stay clear of the spine,
        // which ends at x 0.275.
        p.Stroke(Box(0.51f, 0.48f, 0.19f, 0.26f, 0.02f), 0.018f, GoldMid);
        p.Fill(Star(0.51f, 0.48f, 0.12f, 0.05f, 8), GoldMid);
        p.Fill(Circle(0.51f, 0.48f, 0.035f), new Color(0.1f, 0.55f, 0.4f));
    }

    static void PaintPipe(PicturePainter p)
    {
        // The circle's radius equals the box's half width and its centre lies on the box's lower
        // edge, so the sides run smoothly into a round bottom.
        var bowl = Union(Box(0.3f, 0.45f, 0.12f, 0.11f), Circle(0.3f, 0.56f, 0.12f));
        var stem = Capsule(0.38f, 0.6f, 0.8f, 0.36f, 0.035f);
        var tip = Capsule(0.78f, 0.37f, 0.9f, 0.3f, 0.04f);
        p.Fill(Union(bowl, stem, tip).Grow(Outline), Ink);
        p.Fill(stem, new Color(0.36f, 0.2f, 0.1f));
        p.Fill(tip, new Color(0.12f, 0.1f, 0.1f));
        // Filled after the stem, whose round start lies inside the bowl and would otherwise show
        // on it.
        p.Fill(bowl, Vertical(new Color(0.72f, 0.45f, 0.22f), new Color(0.4f, 0.22f, 0.1f), 0.33f, 0.68f));
        p.Fill(Ellipse(0.3f, 0.345f, 0.1f, 0.03f), new Color(0.2f, 0.1f, 0.05f));
        p.Fill(Box(0.3f, 0.47f, 0.12f, 0.015f), GoldMid);
        var smoke = new Color(0.85f, 0.85f, 0.9f, 0.75f);
        // The puffs are separate half-clear fills, which would look denser where they overlapped.
        // They only just meet: the first two centres are about 0.103 apart and their radii add up
        // to 0.1.
        p.Fill(Circle(0.31f, 0.24f, 0.045f), smoke).Fill(Circle(0.36f, 0.15f, 0.055f), smoke).Fill(Circle(0.3f, 0.07f, 0.04f), smoke);
    }

    static void PaintEmerald(PicturePainter p)
    {
        // Gives the corners of an octagon around the picture's middle, scaled by s: 1.25 puts the
        // sides at 0.5 ± 0.4375. The corners come in the same order for each scale, so corner i of
        // one octagon faces corner i of another. Polygon keeps the array it is given, so the
        // points must not change before the shape is filled.
        Vector2[] Octagon(float s)
        {
            var pts = new[] { V(-0.2f, -0.35f), V(0.2f, -0.35f), V(0.35f, -0.2f), V(0.35f, 0.2f), V(0.2f, 0.35f), V(-0.2f, 0.35f), V(-0.35f, 0.2f), V(-0.35f, -0.2f) };
            for (int i = 0; i < pts.Length; i++) pts[i] = V(0.5f, 0.5f) + pts[i] * s;
            return pts;
        }
        var outer = Octagon(1.25f);
        var inner = Octagon(0.7f);
        var gem = Polygon(outer);
        p.Fill(gem.Grow(Outline), new Color(0.03f, 0.2f, 0.1f));
        p.Fill(gem, Radial(0.5f, 0.5f, 0.6f, new Color(0.2f, 0.8f, 0.45f), new Color(0.02f, 0.42f, 0.2f)));
        // Joins matching corners of the two octagons; the count must agree with the number of
        // points in Octagon.
        for (int i = 0; i < 8; i++)
            p.Fill(Capsule(outer[i].X, outer[i].Y, inner[i].X, inner[i].Y, 0.008f), new Color(0.6f, 1f, 0.75f, 0.6f));
        // Comes after the lines so that it covers their inner ends.
        p.Fill(Polygon(inner), new Color(0.35f, 0.9f, 0.58f));
        p.Fill(Polygon(V(0.36f, 0.3f), V(0.5f, 0.3f), V(0.36f, 0.44f)), Shine);
    }

    static void PaintGold(PicturePainter p)
    {
        // The shapes are built around (x, y), so one pair of functions serves all three bars and
        // the stack is laid out by the list of positions alone.
        Shape2D Bar(float x, float y) => Polygon(V(x - 0.2f, y + 0.1f), V(x + 0.2f, y + 0.1f), V(x + 0.14f, y - 0.09f), V(x - 0.14f, y - 0.09f));
        Shape2D Top(float x, float y) => Polygon(V(x - 0.14f, y - 0.09f), V(x + 0.14f, y - 0.09f), V(x + 0.11f, y - 0.01f), V(x - 0.11f, y - 0.01f));
        var bars = new[] { (0.29f, 0.72f), (0.71f, 0.72f), (0.5f, 0.51f) };
        foreach (var (x, y) in bars)
        {
            // Each bar is finished before the next is begun, so the outline of a later bar falls
            // over the earlier ones. The raised bar is last in the list and therefore lies in
            // front.
            p.Fill(Bar(x, y).Grow(Outline), Ink);
            // The band of the gradient moves with y, giving the raised bar the same shading as the
            // lower two.
            p.Fill(Bar(x, y), Vertical(GoldMid, GoldDark, y - 0.09f, y + 0.1f));
            p.Fill(Top(x, y), GoldLight);
            p.Fill(Box(x - 0.06f, y + 0.04f, 0.05f, 0.012f), Shine);
        }
        p.Fill(Star(0.74f, 0.36f, 0.08f, 0.02f, 4), Color.White);
    }

    static void PaintKalyan(PicturePainter p)
    {
        var glass = Union(Circle(0.5f, 0.7f, 0.18f), Box(0.5f, 0.54f, 0.07f, 0.06f));
        var foot = Box(0.5f, 0.89f, 0.13f, 0.035f, 0.02f);
        var stem = Box(0.5f, 0.38f, 0.035f, 0.14f);
        var plate = Ellipse(0.5f, 0.26f, 0.15f, 0.03f);
        var bowl = Polygon(V(0.41f, 0.25f), V(0.59f, 0.25f), V(0.55f, 0.13f), V(0.45f, 0.13f));
        // Each length starts where the one before ends, and the round ends of equal radius fill
        // the bends at (0.76, 0.52) and (0.84, 0.72).
        var hose = Union(Capsule(0.55f, 0.46f, 0.76f, 0.52f, 0.02f), Capsule(0.76f, 0.52f, 0.84f, 0.72f, 0.02f), Capsule(0.84f, 0.72f, 0.86f, 0.86f, 0.02f));
        var all = Union(glass, foot, stem, plate, bowl, hose);
        p.Fill(all.Grow(Outline), Ink);
        p.Fill(hose, new Color(0.6f, 0.12f, 0.2f));
        p.Fill(Capsule(0.86f, 0.84f, 0.87f, 0.9f, 0.028f), GoldMid);
        p.Fill(glass, Radial(0.44f, 0.64f, 0.24f, new Color(0.5f, 0.75f, 1f), new Color(0.1f, 0.3f, 0.7f)));
        // The box is wider than the glass in places and is cut to it; at half strength it tints
        // the lower part and lets the glass's gradient show through.
        p.Fill(Box(0.5f, 0.76f, 0.18f, 0.1f).Within(glass), new Color(0.45f, 0.7f, 0.95f, 0.5f));
        p.Fill(foot, GoldDark).Fill(stem, GoldMid).Fill(plate, GoldLight);
        p.Fill(bowl, new Color(0.78f, 0.36f, 0.2f));
        p.Fill(Ellipse(0.5f, 0.13f, 0.05f, 0.018f), new Color(1f, 0.5f, 0.1f));
        p.Fill(Ellipse(0.43f, 0.64f, 0.04f, 0.07f), Shine);
    }

    static void PaintRubin(PicturePainter p)
    {
        var gem = Polygon(V(0.16f, 0.38f), V(0.33f, 0.18f), V(0.67f, 0.18f), V(0.84f, 0.38f), V(0.5f, 0.88f));
        var table = Polygon(V(0.33f, 0.18f), V(0.67f, 0.18f), V(0.59f, 0.38f), V(0.41f, 0.38f));
        // Partly clear, so the lines take on some of the gem's colour and grow stronger where they
        // run together at the bottom point.
        var facet = new Color(1f, 0.55f, 0.6f, 0.7f);
        p.Fill(gem.Grow(Outline), new Color(0.3f, 0.02f, 0.06f));
        p.Fill(gem, Vertical(new Color(0.95f, 0.2f, 0.3f), new Color(0.55f, 0.03f, 0.1f), 0.2f, 0.85f));
        p.Fill(table, new Color(1f, 0.45f, 0.5f));
        p.Fill(Capsule(0.16f, 0.38f, 0.84f, 0.38f, 0.007f), facet);
        // These lines start at the lower corners of the table, x 0.41 and 0.59, and end at the
        // gem's point (0.5, 0.88); moving either shape means moving them too.
        p.Fill(Capsule(0.41f, 0.38f, 0.5f, 0.88f, 0.007f), facet).Fill(Capsule(0.59f, 0.38f, 0.5f, 0.88f, 0.007f), facet);
        p.Fill(Capsule(0.25f, 0.38f, 0.5f, 0.88f, 0.006f), facet).Fill(Capsule(0.75f, 0.38f, 0.5f, 0.88f, 0.006f), facet);
        p.Fill(Star(0.34f, 0.27f, 0.08f, 0.018f, 4), Color.White);
    }

    static void PaintUrna(PicturePainter p)
    {
        var handles = Union(Ring(0.23f, 0.44f, 0.085f, 0.035f), Ring(0.77f, 0.44f, 0.085f, 0.035f));
        var body = Union(Ellipse(0.5f, 0.58f, 0.25f, 0.22f), Box(0.5f, 0.32f, 0.1f, 0.07f));
        var lip = Box(0.5f, 0.24f, 0.17f, 0.028f, 0.02f);
        var foot = Box(0.5f, 0.85f, 0.12f, 0.05f, 0.02f);
        var terracotta = Vertical(new Color(0.93f, 0.56f, 0.3f), new Color(0.65f, 0.3f, 0.14f), 0.25f, 0.85f);
        // Growing the rings thickens them inwards as well: the hole in each handle shrinks from a
        // radius of 0.0675 to 0.0455 but stays open and transparent.
        p.Fill(Union(handles, body, lip, foot).Grow(Outline), Ink);
        p.Fill(handles, new Color(0.7f, 0.34f, 0.16f));
        // The body covers the inner sides of the handles, which are whole rings, so they seem to
        // grow out of it.
        p.Fill(body, terracotta).Fill(lip, terracotta).Fill(foot, new Color(0.55f, 0.26f, 0.12f));
        // Wider than the body on purpose of the cut: the box reaches 0.3 from the middle, the body
        // 0.25, so the band's ends follow its curve.
        var band = Box(0.5f, 0.57f, 0.3f, 0.06f).Within(body);
        p.Fill(band, new Color(0.15f, 0.08f, 0.05f));
        // The stars stand at x 0.3 to 0.7 in steps of 0.1. The outermost reach 0.265 and 0.735,
        // inside the body's 0.25 to 0.75.
        for (int i = 0; i < 5; i++)
            p.Fill(Star(0.3f + 0.1f * i, 0.57f, 0.035f, 0.015f, 4), new Color(0.95f, 0.6f, 0.3f));
        p.Fill(Ellipse(0.38f, 0.46f, 0.05f, 0.02f).Turned(0.38f, 0.46f, -30f), Shine);
    }

    static void PaintVaza(PicturePainter p)
    {
        var body = Union(Ellipse(0.5f, 0.62f, 0.2f, 0.24f), Box(0.5f, 0.3f, 0.065f, 0.13f));
        var lip = Ellipse(0.5f, 0.16f, 0.13f, 0.035f);
        var foot = Box(0.5f, 0.88f, 0.1f, 0.03f, 0.01f);
        p.Fill(Union(body, lip, foot).Grow(Outline), new Color(0.05f, 0.08f, 0.25f));
        p.Fill(body, Vertical(new Color(0.35f, 0.5f, 0.95f), new Color(0.12f, 0.22f, 0.65f), 0.2f, 0.86f));
        p.Fill(lip, new Color(0.3f, 0.45f, 0.9f)).Fill(foot, new Color(0.1f, 0.18f, 0.55f));
        var white = new Color(0.96f, 0.97f, 1f);
        p.Fill(Ring(0.5f, 0.62f, 0.11f, 0.022f), white);
        p.Fill(Star(0.5f, 0.62f, 0.07f, 0.03f, 6), white);
        // The upper stripe is exactly as wide as the neck and needs no cut. The lower one reaches
        // 0.2 from the middle, while the body is only about 0.13 wide on each side at y 0.8, so
        // Within trims it.
        p.Fill(Box(0.5f, 0.34f, 0.065f, 0.012f), white).Fill(Box(0.5f, 0.8f, 0.2f, 0.012f).Within(body), white);
        p.Fill(Ellipse(0.4f, 0.55f, 0.03f, 0.08f), Shine);
    }

    // ---- HUD -----------------------------------------------------------------------------------

    static void PaintPause(PicturePainter p)
    {
        // The bars mirror each other about x 0.5 with a gap from 0.445 to 0.555; the rest of the
        // picture stays transparent.
        p.Fill(Box(0.36f, 0.5f, 0.085f, 0.27f, 0.04f), Color.White);
        p.Fill(Box(0.64f, 0.5f, 0.085f, 0.27f, 0.04f), Color.White);
    }

    static void PaintCountdownRing(PicturePainter p)
    {
        // The band ends 0.49 from the centre, about one pixel from the picture's edge, so a larger
        // radius or width would be cut off at the sides.
        p.Fill(Ring(0.5f, 0.5f, 0.44f, 0.1f), GoldMid);
        p.Fill(Ring(0.5f, 0.5f, 0.47f, 0.025f), GoldLight);
    }
}
