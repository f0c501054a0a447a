using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Coins, the four power-ups and the nine collectibles, each a tagged trigger with a model made of primitives.
/// Pickups stand where a runner passing in their lane meets them, standing or rolling.
/// (Primitives are unit sized: a box is 1 × 1 × 1, a sphere 1 across, a cylinder and a cone 1 across and 1 high along y.)
/// </summary>
public static class Pickups
{
    public const string SpinClip = "Spin";

    /// <summary>Height of a coin's centre over the road: inside the runner whether it stands (0..4) or rolls (0..1).</summary>
    public const float CoinHeight = 1f;
    public const float CoinRadius = 0.8f;

    /// <summary>Height of the air coins' centres: the runner flies with its feet at 30.</summary>
    public const float AirCoinHeight = 31.5f;

    /// <summary>Height of a power-up's or collectible's centre over the road.</summary>
    public const float ItemHeight = 1.3f;
    public const float ItemRadius = 0.95f;

    public static readonly string[] PowerUpTags = [.. Tags.PowerUps];
    public static readonly string[] CollectibleTags = [.. Collectibles.AllTags];

    /// <summary>One turn a second about the vertical, standing face-on to the runner at the start.</summary>
    static readonly Clip Spin = new(SpinClip, 1f, WrapMode.Loop,
        new ClipTrack("Disc", TrackProperty.Euler, (0f, new Vector3(90, 0, 0)), (0.5f, new Vector3(90, 180, 0)), (1f, new Vector3(90, 360, 0))));

    sealed class Looks
    {
        public Looks(MaterialLibrary mats)
        {
            Gold = mats.Get("coin gold", 255, 204, 52);
            Red = mats.Get("pickup red", 220, 36, 36);
            Steel = mats.Get("pickup steel", 214, 218, 226);
            Carpet = mats.Get("pickup carpet", 176, 30, 60);
            CarpetTrim = mats.Get("pickup carpet trim", 246, 196, 70);
            Boot = mats.Get("pickup boot", 92, 170, 230);
            Wing = mats.Get("pickup wing", 250, 250, 244);
            Star = mats.Get("pickup star", new Color(1f, 0.86f, 0.2f), unlit: true);
            Leather = mats.Get("book leather", 128, 40, 30);
            Pages = mats.Get("book pages", 244, 234, 204);
            PipeWood = mats.Get("pipe wood", 110, 62, 34);
            PipeBlack = mats.Get("pipe stem", 40, 30, 28);
            Emerald = mats.Get("gem emerald", new Color(0.15f, 0.85f, 0.45f), unlit: true);
            Ruby = mats.Get("gem ruby", new Color(0.9f, 0.08f, 0.2f), unlit: true);
            Ingot = mats.Get("gold ingot", 250, 190, 40);
            Glass = mats.Get("kalyan glass", 70, 150, 190);
            Brass = mats.Get("kalyan brass", 206, 150, 62);
            Hose = mats.Get("kalyan hose", 150, 40, 90);
            Lamp = mats.Get("lamp gold", 255, 214, 96);
            Flame = mats.Get("lamp flame", new Color(1f, 0.55f, 0.15f), unlit: true);
            Bronze = mats.Get("urn bronze", 150, 96, 50);
            UrnBand = mats.Get("urn band", 60, 140, 130);
            Porcelain = mats.Get("vase porcelain", 236, 240, 248);
            Cobalt = mats.Get("vase cobalt", 30, 60, 170);
        }

        public readonly Material Gold, Red, Steel, Carpet, CarpetTrim, Boot, Wing, Star, Leather, Pages, PipeWood, PipeBlack,
            Emerald, Ruby, Ingot, Glass, Brass, Hose, Lamp, Flame, Bronze, UrnBand, Porcelain, Cobalt;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MaterialLibrary, Looks> looks = new();

    static Looks LooksOf(MaterialLibrary mats) => looks.GetValue(mats, m => new Looks(m));

    /// <summary>Makes the pickup materials now, so a bend controller made afterwards drives them too.</summary>
    public static void Prepare(MaterialLibrary mats) => LooksOf(mats);

    // ---- coins ---------------------------------------------------------------------------------

    /// <summary>A gold disc standing face-on to the runner, spinning once a coin-spin volume reaches it.</summary>
    public static GameObject Coin(GameObject parent, Vector3 position, MaterialLibrary mats)
    {
        var coin = Shapes.Empty(parent, Tags.Coin, position);
        coin.tag = Tags.Coin;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = CoinRadius;
        Shapes.Add(coin, "Disc", MeshShape.Cylinder, Vector3.Zero, new Vector3(1.1f, 0.16f, 1.1f), LooksOf(mats).Gold, new Vector3(90, 0, 0));
        var player = coin.AddComponent<ClipPlayer>();
        player.AddClip(Spin);
        player.defaultClip = SpinClip;
        return coin;
    }

    /// <summary>A straight line of coins along a lane, switched off until the populator picks it.</summary>
    public static GameObject CoinLine(GameObject parent, string name, float laneX, float z0, int count, float spacing, MaterialLibrary mats, float height = CoinHeight)
    {
        var line = Shapes.Empty(parent, name, Vector3.Zero);
        for (int i = 0; i < count; i++)
            Coin(line, new Vector3(laneX, height, z0 + i * spacing), mats);
        line.SetActive(false);
        return line;
    }

    /// <summary>
    /// Coins along the path of a jump over something at zCentre, as a runner at the given speed flies it
    /// (the runner's take-off velocity and gravity).
    /// </summary>
    public static GameObject CoinArc(GameObject parent, string name, float laneX, float zCentre, int count, float speed, MaterialLibrary mats)
    {
        const float takeOff = Controller.JumpSpeed, gravity = Controller.Gravity;
        float air = 2f * takeOff / gravity;
        float v = 2f * speed;
        var line = Shapes.Empty(parent, name, Vector3.Zero);
        for (int i = 0; i < count; i++)
        {
            float t = air * (i + 0.5f) / count;
            float y = takeOff * t - 0.5f * gravity * t * t;
            Coin(line, new Vector3(laneX, CoinHeight + y, zCentre + (t - air / 2f) * v), mats);
        }
        line.SetActive(false);
        return line;
    }

    // ---- power-ups and collectibles -------------------------------------------------------------

    /// <summary>A power-up ("Magnet", "Kover", "Bots" or "Star"), switched off until the populator picks it.</summary>
    public static GameObject PowerUp(GameObject parent, string tag, Vector3 position, MaterialLibrary mats)
    {
        var (root, model) = Item(parent, tag, position);
        var l = LooksOf(mats);
        switch (tag)
        {
            case Tags.Magnet:
                Shapes.Box(model, "Bow", new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.35f, 0.4f), l.Red);
                Shapes.Box(model, "ArmL", new Vector3(-0.48f, -0.05f, 0), new Vector3(0.34f, 0.8f, 0.4f), l.Red);
                Shapes.Box(model, "ArmR", new Vector3(0.48f, -0.05f, 0), new Vector3(0.34f, 0.8f, 0.4f), l.Red);
                Shapes.Box(model, "TipL", new Vector3(-0.48f, -0.55f, 0), new Vector3(0.36f, 0.26f, 0.42f), l.Steel);
                Shapes.Box(model, "TipR", new Vector3(0.48f, -0.55f, 0), new Vector3(0.36f, 0.26f, 0.42f), l.Steel);
                break;
            case Tags.Kover:
                // A little flying carpet, tipped towards the runner so its pattern shows.
                var rug = Shapes.Empty(model, "Carpet", Vector3.Zero);
                rug.transform.LocalEulerAngles = new Vector3(-35, 0, 0);
                Shapes.Box(rug, "Border", Vector3.Zero, new Vector3(1.6f, 0.08f, 1.1f), l.CarpetTrim);
                Shapes.Box(rug, "Field", new Vector3(0, 0.03f, 0), new Vector3(1.4f, 0.08f, 0.9f), l.Carpet);
                Shapes.Box(rug, "Medallion", new Vector3(0, 0.06f, 0), new Vector3(0.5f, 0.06f, 0.35f), l.CarpetTrim);
                Shapes.Box(rug, "FringeL", new Vector3(-0.88f, 0, 0), new Vector3(0.16f, 0.05f, 1.0f), l.Wing);
                Shapes.Box(rug, "FringeR", new Vector3(0.88f, 0, 0), new Vector3(0.16f, 0.05f, 1.0f), l.Wing);
                break;
            case Tags.Bots:
                foreach (float x in new[] { -0.32f, 0.32f })
                {
                    Shapes.Box(model, "Shaft", new Vector3(x, 0.1f, 0), new Vector3(0.34f, 0.8f, 0.4f), l.Boot);
                    Shapes.Box(model, "Foot", new Vector3(x, -0.35f, 0.2f), new Vector3(0.34f, 0.3f, 0.75f), l.Boot);
                    Shapes.Box(model, "Wing", new Vector3(x * 1.9f, 0.25f, -0.1f), new Vector3(0.06f, 0.4f, 0.55f), l.Wing, new Vector3(-25, 0, x > 0 ? -30 : 30));
                }
                break;
            case Tags.Star:
                Shapes.Add(model, "Heart", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.25f, 0.6f), l.Star, new Vector3(90, 0, 0));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 72f;
                    float r = a * Maths.Deg2Rad;
                    Shapes.Add(model, "Point", MeshShape.Cone, new Vector3(-MathF.Sin(r) * 0.5f, MathF.Cos(r) * 0.5f, 0), new Vector3(0.42f, 0.7f, 0.2f), l.Star, new Vector3(0, 0, a));
                }
                break;
            default:
                throw new ArgumentException($"No power-up tagged \"{tag}\".", nameof(tag));
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A collectible, shown from the start (it comes and goes with the coin line that holds it).</summary>
    public static GameObject Collectible(GameObject parent, string tag, Vector3 position, MaterialLibrary mats)
    {
        if (Collectibles.Find(tag) == null) throw new ArgumentException($"No collectible tagged \"{tag}\".", nameof(tag));
        var (root, model) = Item(parent, tag, position);
        var l = LooksOf(mats);
        switch (tag)
        {
            case Tags.Book:
                // A thick leather-bound book standing half open, pages showing.
                Shapes.Box(model, "CoverL", new Vector3(-0.3f, 0, 0), new Vector3(0.12f, 1.1f, 0.8f), l.Leather, new Vector3(0, 25, 0));
                Shapes.Box(model, "CoverR", new Vector3(0.3f, 0, 0), new Vector3(0.12f, 1.1f, 0.8f), l.Leather, new Vector3(0, -25, 0));
                Shapes.Box(model, "Pages", new Vector3(0, 0, 0.05f), new Vector3(0.5f, 1.0f, 0.55f), l.Pages);
                Shapes.Box(model, "Clasp", new Vector3(0, 0, -0.3f), new Vector3(0.2f, 1.12f, 0.08f), l.Ingot);
                break;
            case Tags.Pipe:
                // A long smoking pipe: bowl, shank and mouthpiece.
                Shapes.Add(model, "Bowl", MeshShape.Cylinder, new Vector3(0.45f, 0.1f, 0), new Vector3(0.38f, 0.55f, 0.38f), l.PipeWood);
                Shapes.Add(model, "Rim", MeshShape.Cylinder, new Vector3(0.45f, 0.4f, 0), new Vector3(0.42f, 0.06f, 0.42f), l.Ingot);
                Shapes.Box(model, "Stem", new Vector3(-0.2f, -0.12f, 0), new Vector3(1.1f, 0.12f, 0.12f), l.PipeWood, new Vector3(0, 0, 12));
                Shapes.Box(model, "Mouth", new Vector3(-0.85f, -0.02f, 0), new Vector3(0.35f, 0.1f, 0.1f), l.PipeBlack, new Vector3(0, 0, 12));
                break;
            case Tags.Emerald:
                // A step-cut green gem: a slab with bevelled ends, standing tall.
                Shapes.Box(model, "Table", Vector3.Zero, new Vector3(0.7f, 0.9f, 0.35f), l.Emerald);
                Shapes.Box(model, "Bevel", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.36f), l.Emerald, new Vector3(0, 0, 45));
                Shapes.Add(model, "Crown", MeshShape.Cone, new Vector3(0, 0.6f, 0), new Vector3(0.7f, 0.3f, 0.35f), l.Emerald);
                Shapes.Add(model, "Point", MeshShape.Cone, new Vector3(0, -0.6f, 0), new Vector3(0.7f, 0.3f, 0.35f), l.Emerald, new Vector3(0, 0, 180));
                break;
            case Tags.Gold:
                // A little stack of gold bars.
                Shapes.Box(model, "BarL", new Vector3(-0.3f, -0.3f, 0), new Vector3(0.55f, 0.3f, 0.9f), l.Ingot);
                Shapes.Box(model, "BarR", new Vector3(0.3f, -0.3f, 0), new Vector3(0.55f, 0.3f, 0.9f), l.Ingot);
                Shapes.Box(model, "BarTop", new Vector3(0, 0.02f, 0), new Vector3(0.55f, 0.3f, 0.9f), l.Ingot);
                Shapes.Box(model, "Stamp", new Vector3(0, 0.18f, 0), new Vector3(0.3f, 0.04f, 0.4f), l.Gold);
                break;
            case Tags.Kalyan:
                // A water pipe: glass base, brass stem, bowl on top and a coloured hose.
                Shapes.Add(model, "Base", MeshShape.Sphere, new Vector3(0, -0.45f, 0), new Vector3(0.75f, 0.65f, 0.75f), l.Glass);
                Shapes.Add(model, "Stem", MeshShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.14f, 0.9f, 0.14f), l.Brass);
                Shapes.Add(model, "Tray", MeshShape.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.55f, 0.05f, 0.55f), l.Brass);
                Shapes.Add(model, "Bowl", MeshShape.Cone, new Vector3(0, 0.75f, 0), new Vector3(0.3f, 0.35f, 0.3f), l.Bronze, new Vector3(0, 0, 180));
                Shapes.Box(model, "Hose", new Vector3(0.4f, -0.1f, 0), new Vector3(0.09f, 0.8f, 0.09f), l.Hose, new Vector3(0, 0, 35));
                break;
            case Tags.Lamp:
                // The wish lamp: a squat gold body, a long spout, a handle, a lid and a small flame.
                Shapes.Add(model, "Body", MeshShape.Sphere, new Vector3(0, -0.2f, 0), new Vector3(0.9f, 0.5f, 0.6f), l.Lamp);
                Shapes.Add(model, "Spout", MeshShape.Cone, new Vector3(0.62f, -0.05f, 0), new Vector3(0.2f, 0.7f, 0.2f), l.Lamp, new Vector3(0, 0, -70));
                Shapes.Box(model, "Handle", new Vector3(-0.55f, -0.05f, 0), new Vector3(0.1f, 0.4f, 0.12f), l.Lamp, new Vector3(0, 0, 20));
                Shapes.Add(model, "Lid", MeshShape.Cone, new Vector3(0, 0.15f, 0), new Vector3(0.35f, 0.3f, 0.35f), l.Lamp);
                Shapes.Add(model, "Flame", MeshShape.Sphere, new Vector3(0.95f, 0.15f, 0), new Vector3(0.18f, 0.3f, 0.18f), l.Flame);
                break;
            case Tags.Rubin:
                // A round-cut ruby: a flat table over a pointed pavilion.
                Shapes.Add(model, "Table", MeshShape.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(0.85f, 0.3f, 0.85f), l.Ruby, new Vector3(90, 0, 0));
                Shapes.Add(model, "Pavilion", MeshShape.Cone, new Vector3(0, -0.35f, 0), new Vector3(0.85f, 0.7f, 0.3f), l.Ruby, new Vector3(0, 0, 180));
                break;
            case Tags.Urna:
                // A squat bronze urn with a lid, two handles and a turquoise band.
                Shapes.Add(model, "Foot", MeshShape.Cylinder, new Vector3(0, -0.6f, 0), new Vector3(0.45f, 0.15f, 0.45f), l.Bronze);
                Shapes.Add(model, "Belly", MeshShape.Sphere, new Vector3(0, -0.15f, 0), new Vector3(0.9f, 0.8f, 0.9f), l.Bronze);
                Shapes.Add(model, "Band", MeshShape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(0.92f, 0.12f, 0.92f), l.UrnBand);
                Shapes.Add(model, "Lid", MeshShape.Sphere, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.3f, 0.5f), l.Bronze);
                Shapes.Box(model, "HandleL", new Vector3(-0.52f, 0.05f, 0), new Vector3(0.1f, 0.45f, 0.1f), l.Bronze);
                Shapes.Box(model, "HandleR", new Vector3(0.52f, 0.05f, 0), new Vector3(0.1f, 0.45f, 0.1f), l.Bronze);
                break;
            case Tags.Vaza:
                // A tall slender porcelain vase with cobalt bands and a flared lip.
                Shapes.Add(model, "Body", MeshShape.Sphere, new Vector3(0, -0.3f, 0), new Vector3(0.6f, 0.8f, 0.6f), l.Porcelain);
                Shapes.Add(model, "Band", MeshShape.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(0.62f, 0.14f, 0.62f), l.Cobalt);
                Shapes.Add(model, "Neck", MeshShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.22f, 0.6f, 0.22f), l.Porcelain);
                Shapes.Add(model, "Lip", MeshShape.Cylinder, new Vector3(0, 0.68f, 0), new Vector3(0.4f, 0.08f, 0.4f), l.Cobalt);
                break;
            default:
                throw new ArgumentException($"No model for the collectible \"{tag}\".", nameof(tag));
        }
        return root;
    }

    /// <summary>A tagged trigger with a slowly turning model child at pickup height.</summary>
    static (GameObject Root, GameObject Model) Item(GameObject parent, string tag, Vector3 position)
    {
        var root = Shapes.Empty(parent, tag, position);
        root.tag = tag;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = ItemRadius;
        trigger.center = new Vector3(0, ItemHeight, 0);
        var model = Shapes.Empty(root, "Model", new Vector3(0, ItemHeight, 0));
        // The turn lives on the model, so the trigger itself never moves.
        model.AddComponent<FX_Die>().rotation = new Vector3(0, 90, 0);
        return (root, model);
    }

    /// <summary>The air coins of one segment: lines in all three lanes at the flight height.</summary>
    public static GameObject AirCoins(GameObject parent, float length, MaterialLibrary mats)
    {
        var group = Shapes.Empty(parent, "AirCoins", Vector3.Zero);
        const int perLane = 6;
        float spacing = length / perLane;
        for (int lane = -1; lane <= 1; lane++)
            for (int i = 0; i < perLane; i++)
                Coin(group, new Vector3(lane * 2f, AirCoinHeight, spacing * (i + 0.5f) + lane * spacing / 3f), mats);
        group.SetActive(false);
        return group;
    }
}
