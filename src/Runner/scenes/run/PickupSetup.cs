using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Puts the pickup handler and the coin magnet on the runner, with their effect templates and pictures.
/// </summary>
public static class PickupSetup
{
    /// <summary>Seconds a pickup burst lasts before it removes itself.</summary>
    public const float BurstSeconds = 0.6f;

    /// <summary>Seconds a collectible's picture card lasts.</summary>
    public const float ItemCardSeconds = 1.1f;

    /// <summary>The magnet's volume around the runner, in the runner's axes: across all three lanes and well ahead.</summary>
    public static readonly Vector3 MagnetVolumeCentre = new(0f, 2f, 14f);
    public static readonly Vector3 MagnetVolumeSize = new(12f, 10f, 36f);

    /// <summary>The point coins are pulled to: inside the runner's body, so a pulled coin always ends up touching it.</summary>
    public static readonly Vector3 MagnetAbsorbPoint = new(0f, 2f, 0f);

    /// <summary>
    /// Adds the pickup handler to the runner. The runner needs a collider (its character mover) for the
    /// pickups' triggers to report to it; <paramref name="pwList"/> is the HUD's indicator list (<see cref="Hud.PowerList"/>).
    /// </summary>
    public static itemAbsorb AttachTo(GameObject runner, MaterialLibrary mats, GameObject pwList)
    {
        var ia = runner.AddComponent<itemAbsorb>();
        ia.prefCoinDie = Burst("CoinEffect", mats.Get("fx coin", new Color(1f, 0.82f, 0.2f), unlit: true), mats.Get("fx flash", new Color(1f, 0.97f, 0.8f), unlit: true), 8, 0.35f, 5f);
        ia.preftapDie = Burst("BootsEffect", mats.Get("fx boots", new Color(0.35f, 0.9f, 0.5f), unlit: true), mats.Get("fx feather", new Color(0.92f, 0.96f, 1f), unlit: true), 10, 0.45f, 7f);
        ia.prefdoubleDie = Burst("StarEffect", mats.Get("fx star", new Color(1f, 0.9f, 0.25f), unlit: true), mats.Get("fx flash", new Color(1f, 0.97f, 0.8f), unlit: true), 12, 0.5f, 8f);
        ia.prefmagnetDie = Burst("MagnetEffect", mats.Get("fx magnet", new Color(0.95f, 0.2f, 0.2f), unlit: true), mats.Get("fx steel", new Color(0.85f, 0.88f, 0.95f), unlit: true), 10, 0.45f, 7f);

        ia.pwEntry = Hud.PowerEntryTemplate();
        ia.pwList = pwList;
        ia.magnetIco = Pictures.Magnet;
        ia.koverIco = Pictures.Carpet;
        ia.botIco = Pictures.Boots;
        ia.starIco = Pictures.Star;
        ia.mLoad = Pictures.MagnetFill;
        ia.kvLoad = Pictures.CarpetFill;
        ia.bLoad = Pictures.BootsFill;
        ia.sLoad = Pictures.StarFill;

        ia.itemEffectMaterial = mats.Get("item effect", Color.White, Pictures.Lamp, unlit: true);
        ia.itemEffectObject = ItemCard(ia.itemEffectMaterial, mats.Get("fx coin", new Color(1f, 0.82f, 0.2f), unlit: true));
        ia.bookEffectIco = Pictures.Book;
        ia.pipeEffectIco = Pictures.Pipe;
        ia.emeraldEffectIco = Pictures.Emerald;
        ia.kalyanEffectIco = Pictures.Kalyan;
        ia.lampEffectIco = Pictures.Lamp;
        ia.urnEffectIco = Pictures.Urna;
        ia.vazeEffectIco = Pictures.Vaza;
        ia.goldEffectIco = Pictures.Gold;
        ia.rubinEffectIco = Pictures.Rubin;
        return ia;
    }

    /// <summary>
    /// Adds the coin attractor: a trigger volume child of the runner and the point coins fly to.
    /// Without arguments the volume spans all lanes from just behind the runner to well ahead of it.
    /// </summary>
    public static Magnet AddMagnet(GameObject runner, Vector3? volumeCentre = null, Vector3? volumeSize = null, Vector3? absorbPoint = null)
    {
        var volume = new GameObject("MagnetVolume", runner);
        var box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = volumeCentre ?? MagnetVolumeCentre;
        box.size = volumeSize ?? MagnetVolumeSize;
        var target = new GameObject("magnetAbsorbPos", runner);
        target.transform.LocalPosition = absorbPoint ?? MagnetAbsorbPoint;
        var magnet = volume.AddComponent<Magnet>();
        magnet.magnetAbsorbPos = target;
        return magnet;
    }

    /// <summary>A burst template: pieces in a ring (facing the camera behind the runner) around a flash.</summary>
    static GameObject Burst(string name, Material piece, Material flash, int count, float pieceSize, float spread)
    {
        var root = new GameObject(name);
        Shapes.Add(root, "Flash", MeshShape.Sphere, Vector3.Zero, new Vector3(pieceSize * 2.2f), flash);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var at = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.6f;
            var shape = i % 2 == 0 ? MeshShape.Box : MeshShape.Sphere;
            Shapes.Add(root, "Piece", shape, at, new Vector3(pieceSize), i % 3 == 2 ? flash : piece, new Vector3(0f, 0f, 45f));
        }
        var motion = root.AddComponent<EffectMotion>();
        motion.life = BurstSeconds;
        motion.spread = spread;
        motion.rise = 2f;
        motion.spin = 180f;
        root.AddComponent<DestroyEffect>().time = BurstSeconds;
        return root;
    }

    /// <summary>The collectible effect: the collectible's picture on a thin card that rises and turns, with a few sparkles.</summary>
    static GameObject ItemCard(Material picture, Material sparkle)
    {
        var root = new GameObject("ItemEffect");
        Shapes.Box(root, "Card", Vector3.Zero, new Vector3(3.2f, 3.2f, 0.06f), picture);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            Shapes.Add(root, "Sparkle", MeshShape.Sphere, new Vector3(MathF.Cos(a) * 2f, MathF.Sin(a) * 2f, 0f), new Vector3(0.25f), sparkle);
        }
        var motion = root.AddComponent<EffectMotion>();
        motion.life = ItemCardSeconds;
        motion.spread = 1.5f;
        motion.rise = 3f;
        motion.spin = 200f;
        motion.shrink = false;
        root.AddComponent<DestroyEffect>().time = ItemCardSeconds;
        return root;
    }
}
