/*
 * Builds the fixed list of promotions and paints two of their pictures, the gift box and the fez;
 * the other three come from Pictures. The list and each picture sit behind a Lazy, so nothing is
 * painted until a value is first read. PrepareInBackground queues those reads on ContentWork, and
 * a later read finds the picture ready, waits while it is being painted, or paints it on the
 * reading thread. Both painters go through Paint, which hands them an empty canvas and copies the
 * result into a texture.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.Sdf;

namespace Runner.Scenes;

/// <summary>
/// What the house ad network promotes: the game's own upgrades, shop, missions, daily gift and lamps.
/// The pictures are painted in code, once per process.
/// </summary>
public static class HouseAds
{
    const int Size = 192;
    static readonly Color Ink = new(0.28f, 0.14f, 0.05f);
    static readonly Color GoldLight = new(1f, 0.9f, 0.45f);
    static readonly Color GoldMid = new(0.97f, 0.72f, 0.16f);
    static readonly Color GoldDark = new(0.7f, 0.44f, 0.06f);
    static readonly Color Shine = new(1f, 1f, 1f, 0.6f);
    const float Outline = 0.022f;

    static readonly Lazy<Texture> gift = new(() => Paint("gift box", PaintGift));
    static readonly Lazy<Texture> fez = new(() => Paint("fez", PaintFez));

    /// <summary>
    /// Building the list reads all five textures, so the first read returns only when each one is
    /// painted.
    /// </summary>
    static readonly Lazy<IReadOnlyList<AdCreative>> creatives = new(() =>
    [
        new AdCreative("Magnet upgrade", "Pull every coin in reach\nfor up to 35 seconds.", "Upgrades, in the menu", Pictures.Magnet, new Color(0.78f, 0.2f, 0.2f)),
        new AdCreative("Dress your runner", "Characters, caps, knives\nand more in the shop.", "The shop, in the menu", fez.Value, new Color(0.2f, 0.45f, 0.62f)),
        new AdCreative("Missions pay coins", "Collect books, pipes, emeralds\nand gold for coin rewards.", "Missions, in the menu", Pictures.Book, new Color(0.36f, 0.5f, 0.2f)),
        new AdCreative("A gift every day", "Come back five days running\nfor ever bigger coin gifts.", "Waiting in the menu", gift.Value, new Color(0.62f, 0.24f, 0.56f)),
        new AdCreative("Lamps save runs", "Crashed? Spend a lamp\nand run on.", "Every knife brings lamps", Pictures.Lamp, new Color(0.85f, 0.5f, 0.12f)),
    ]);

    /// <summary>The promotions, in the order the network cycles through them.</summary>
    public static IReadOnlyList<AdCreative> Creatives => creatives.Value;

    /// <summary>
    /// Queues the painting of the pictures the ads show (see <see cref="ContentWork"/>) and returns at once: the game is
    /// made with the ads, before any scene is built.
    /// </summary>
    public static void PrepareInBackground()
    {
        // Each entry is a lambda so that the property is read on a worker; listing the textures
        // themselves would paint them here, on the calling thread. The tasks can be dropped
        // because the result stays in the Lazy, which also keeps an exception and throws it again
        // to whoever reads the picture.
        foreach (var paint in new Func<Texture>[] { () => Pictures.Magnet, () => Fez, () => Pictures.Book, () => Gift, () => Pictures.Lamp })
            _ = ContentWork.Run(paint);
    }

    public static Texture Gift => gift.Value;
    public static Texture Fez => fez.Value;

    static Texture Paint(string name, Action<PicturePainter> paint)
    {
        var p = new PicturePainter(Size);
        paint(p);
        return p.ToTexture(name);
    }

    static Vector2 V(float x, float y) => new(x, y);

    static void PaintGift(PicturePainter p)
    {
        var box = Box(0.5f, 0.64f, 0.32f, 0.24f, 0.03f);
        var lid = Box(0.5f, 0.38f, 0.36f, 0.07f, 0.03f);
        // A positive angle turns clockwise in the picture, so -25 and 25 make the loops mirror
        // images with their outer ends lower.
        var bowL = Ellipse(0.38f, 0.24f, 0.12f, 0.07f).Turned(0.38f, 0.24f, -25f);
        var bowR = Ellipse(0.62f, 0.24f, 0.12f, 0.07f).Turned(0.62f, 0.24f, 25f);
        var knot = Circle(0.5f, 0.28f, 0.05f);
        // All parts joined, then grown and filled first, give one dark rim around the whole gift
        // instead of one around each part.
        var all = Union(box, lid, bowL, bowR, knot);
        var purple = Vertical(new Color(0.78f, 0.36f, 0.72f), new Color(0.44f, 0.12f, 0.42f), 0.3f, 0.9f);

        p.Fill(Ellipse(0.5f, 0.92f, 0.34f, 0.04f), new Color(0f, 0f, 0f, 0.25f));
        p.Fill(all.Grow(Outline), Ink);
        p.Fill(box, purple).Fill(lid, new Color(0.86f, 0.44f, 0.8f));
        // The ribbon: one band down the box and lid, one across.
        p.Fill(Box(0.5f, 0.56f, 0.055f, 0.32f).Within(Union(box, lid)), Vertical(GoldLight, GoldDark, 0.3f, 0.9f));
        p.Fill(Box(0.5f, 0.64f, 0.32f, 0.045f).Within(box), GoldMid);
        p.Fill(Union(bowL, bowR), Vertical(GoldLight, GoldMid, 0.16f, 0.32f));
        p.Fill(Union(Ellipse(0.38f, 0.24f, 0.05f, 0.025f).Turned(0.38f, 0.24f, -25f), Ellipse(0.62f, 0.24f, 0.05f, 0.025f).Turned(0.62f, 0.24f, 25f)), GoldDark);
        p.Fill(knot, GoldLight);
        p.Fill(Box(0.3f, 0.52f, 0.04f, 0.1f).Within(box), Shine);
    }

    static void PaintFez(PicturePainter p)
    {
        var cap = Polygon(V(0.22f, 0.78f), V(0.3f, 0.26f), V(0.7f, 0.26f), V(0.78f, 0.78f));
        var top = Ellipse(0.5f, 0.26f, 0.2f, 0.05f);
        var brim = Ellipse(0.5f, 0.78f, 0.28f, 0.06f);
        var cord = Capsule(0.5f, 0.24f, 0.76f, 0.42f, 0.014f);
        var tassel = Polygon(V(0.74f, 0.42f), V(0.8f, 0.42f), V(0.84f, 0.64f), V(0.7f, 0.64f));
        var red = Vertical(new Color(0.92f, 0.22f, 0.2f), new Color(0.56f, 0.06f, 0.08f), 0.25f, 0.85f);

        p.Fill(Ellipse(0.5f, 0.9f, 0.3f, 0.035f), new Color(0f, 0f, 0f, 0.25f));
        p.Fill(Union(cap, top, brim, tassel).Grow(Outline), Ink);
        // The brim goes down before the cap. The cap ends in a straight edge at y 0.78 from x 0.22
        // to 0.78, and the brim, equally wide, shows its lower half beneath as a curve.
        p.Fill(brim, new Color(0.5f, 0.05f, 0.07f)).Fill(cap, red).Fill(top, new Color(0.98f, 0.34f, 0.3f));
        // Within trims the band to the slanted sides: it reaches 0.27 from the middle, the cap
        // only about 0.26 at this height.
        p.Fill(Box(0.5f, 0.66f, 0.27f, 0.035f).Within(cap), GoldMid);
        p.Fill(Star(0.5f, 0.5f, 0.09f, 0.04f), GoldLight);
        p.Fill(cord, GoldDark).Fill(tassel, Vertical(GoldMid, GoldDark, 0.42f, 0.64f));
        p.Fill(Box(0.34f, 0.45f, 0.03f, 0.14f).Within(cap), Shine);
    }
}
