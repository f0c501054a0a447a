using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The bazaar street of a run: the generator with its segment templates, the bend controller that
/// sways and fogs every world material, and the volumes that travel with the runner.
/// </summary>
public static class Street
{
    /// <summary>The fog the far street fades into: a dusky apricot-rose evening.</summary>
    public static readonly Color FogColor = new(0.96f, 0.64f, 0.52f);

    /// <summary>The sky behind the street; the same as the fog so the far end melts into it.</summary>
    public static readonly Color SkyColor = FogColor;

    // Bend sway limits and distance: the far street swings gently from side to side and a little up and down.
    public const float BendMoveX = 12f;
    public const float BendMoveY = 6f;
    public const float BendDistance = 90f;

    /// <summary>Creates the generator with its building, obstacle and floor templates (detached: they never run).</summary>
    public static Generation AddGenerator(Engine engine, MaterialLibrary mats)
    {
        var palette = new StreetPalette(mats);
        Pickups.Prepare(mats);
        var o = engine.CreateObject("Generation");
        var g = o.AddComponent<Generation>();
        g.buildPrefs = BuildingTemplates.All(mats, palette);
        g.obstraclePrefs = ObstacleTemplates.All(mats, palette);
        g.floorPref = ObstacleTemplates.Floor(mats, palette);
        var cues = o.AddComponent<ObstacleCues>();
        cues.templates = g.obstraclePrefs;
        cues.addCue = block => ObstacleCueMarks.AddTo(block, palette);
        // Houses behind the start line, so the first frames (the camera stands behind the runner) show a
        // street and not its cut end. They are scenery only: the chain never counts them.
        var behind = engine.Instantiate(g.buildPrefs[0], new Vector3(0, 0, Generation.StartPoint.Z - g.buildLength), Quaternion.Identity);
        behind.name = "Start Houses";
        return g;
    }

    /// <summary>The evening sky above the haze, at the top of the picture.</summary>
    public static readonly Color SkyTopColor = new(0.42f, 0.40f, 0.62f);

    // The skyline is a shade deeper than the fog, the sun a pale gold; both are seen through the haze and
    // take no fog of their own (their fog colour is their own colour) and no bend.
    static readonly Color SkylineNear = new(0.80f, 0.50f, 0.48f);
    static readonly Color SkylineFar = new(0.88f, 0.58f, 0.51f);
    static readonly Color SunColor = new(1f, 0.90f, 0.64f);

    /// <summary>
    /// A far skyline of domes and minarets across the whole horizon and a low sun behind it, kept on the
    /// horizon ahead of the runner. Its materials are its own, outside the bend.
    /// </summary>
    public static Backdrop AddBackdrop(Engine engine)
    {
        var o = engine.CreateObject("Skyline");
        o.transform.Position = new Vector3(0f, 0f, -99000f);
        var near = Hazy("skyline near", SkylineNear);
        var far = Hazy("skyline far", SkylineFar);
        var sun = Hazy("sun", SunColor);
        Shapes.Add(o, "Sun", MeshShape.Sphere, new Vector3(-34f, 19f, 10f), new Vector3(24f), sun);
        // Two rows, the farther one paler and offset, so the silhouettes overlap like a city seen from afar.
        Row(o, far, z: 6f, shift: 11f, scale: 0.85f);
        Row(o, near, z: 0f, shift: 0f, scale: 1f);
        var b = o.AddComponent<Backdrop>();
        return b;
    }

    static Material Hazy(string name, Color c)
    {
        var m = new Material(name, c) { unlit = true };
        m.SetColor(ShaderParams.Color, c);
        return m;
    }

    static void Row(GameObject parent, Material m, float z, float shift, float scale)
    {
        for (int i = -8; i <= 8; i++)
        {
            float x = i * 19f + shift + (i % 3) * 2.5f;
            switch ((i + 20) % 4)
            {
                case 0: // a great dome on its drum
                    Shapes.Box(parent, "Drum", new Vector3(x, 7f * scale, z), new Vector3(16f, 14f, 14f) * scale, m);
                    Shapes.Add(parent, "Dome", MeshShape.Sphere, new Vector3(x, 14f * scale, z), new Vector3(15f, 15f, 15f) * scale, m);
                    Shapes.Add(parent, "Spire", MeshShape.Cone, new Vector3(x, 23f * scale, z), new Vector3(1f, 4f, 1f) * scale, m);
                    break;
                case 1: // a minaret with its balcony and pointed cap
                    Shapes.Add(parent, "Minaret", MeshShape.Cylinder, new Vector3(x, 19f * scale, z), new Vector3(2.6f, 38f, 2.6f) * scale, m);
                    Shapes.Add(parent, "Balcony", MeshShape.Cylinder, new Vector3(x, 30f * scale, z), new Vector3(4.4f, 1.2f, 4.4f) * scale, m);
                    Shapes.Add(parent, "Cap", MeshShape.Cone, new Vector3(x, 40f * scale, z), new Vector3(2.8f, 5f, 2.8f) * scale, m);
                    break;
                case 2: // flat roofs
                    Shapes.Box(parent, "Roofs", new Vector3(x, 6f * scale, z), new Vector3(20f, 12f, 10f) * scale, m);
                    break;
                default: // a small dome on a low block
                    Shapes.Box(parent, "Block", new Vector3(x, 5f * scale, z), new Vector3(14f, 10f, 10f) * scale, m);
                    Shapes.Add(parent, "Dome", MeshShape.Sphere, new Vector3(x, 10f * scale, z), new Vector3(9f, 9f, 9f) * scale, m);
                    break;
            }
        }
    }

    /// <summary>The stretch behind the runner that the road bed covers.</summary>
    public const float RoadBedLength = 30f;

    /// <summary>A road-coloured strip under the road behind the runner (see <see cref="RoadBed"/>).</summary>
    public static RoadBed AddRoadBed(Engine engine, MaterialLibrary mats)
    {
        var p = new StreetPalette(mats);
        var bed = engine.CreateObject("Road Bed");
        bed.transform.Position = Generation.StartPoint;
        float half = ObstacleTemplates.RoadHalfWidth;
        // The kerbs reach down past the bed's top, so no gap opens under them; their tops stay a hair
        // under the real kerbs' so the two never fight where both lie.
        Shapes.Strip(bed, "Bed", new Vector3(0, -0.53f, -RoadBedLength / 2f + 2f), new Vector3(half * 2f, 1f, RoadBedLength), p.Road);
        foreach (var x in new[] { -1f, 1f })
            Shapes.Strip(bed, "Curb", new Vector3(x * (half + 0.15f), -0.135f, -RoadBedLength / 2f + 2f), new Vector3(0.3f, 0.73f, RoadBedLength), p.Curb);
        return bed.AddComponent<RoadBed>();
    }

    /// <summary>
    /// Creates the bend controller over every material the library holds now: call it after everything
    /// else of the scene has made its materials.
    /// </summary>
    public static ShaderSeting AddBend(Engine engine, MaterialLibrary mats)
    {
        var o = engine.CreateObject("ShaderSeting");
        var s = o.AddComponent<ShaderSeting>();
        s.blocksMaterialList = mats.All.ToList();
        s.moveX = BendMoveX;
        s.moveY = BendMoveY;
        s.distance = BendDistance;
        s.fogColor = FogColor;
        return s;
    }

    // The coin-spin volume reaches far enough ahead that coins are turning well before the runner meets them,
    // and high enough for the arcs over carts; it rides up with the runner in flight.
    public static readonly Vector3 CoinSpinCenter = new(0, 3.5f, 42.5f);
    public static readonly Vector3 CoinSpinSize = new(14f, 13f, 95f);

    // The shield volume covers all three lanes from just behind the runner to a little ahead of it.
    public static readonly Vector3 ShieldCenter = new(0, 5f, 5.5f);
    public static readonly Vector3 ShieldSize = new(7f, 10f, 13f);

    /// <summary>
    /// Puts the coin-spin volume and the shield volume on the runner as children that travel with it.
    /// Returns (coin spin, shield).
    /// </summary>
    public static (CoinRotation, ignoreColl) AddRunnerVolumes(GameObject runner)
    {
        var spin = new GameObject("CoinSpinVolume", runner);
        var spinBox = spin.AddComponent<BoxCollider>();
        spinBox.isTrigger = true;
        spinBox.moving = true;
        spinBox.center = CoinSpinCenter;
        spinBox.size = CoinSpinSize;
        var coinRotation = spin.AddComponent<CoinRotation>();

        var shield = new GameObject("IgnoreCollVolume", runner);
        var shieldBox = shield.AddComponent<BoxCollider>();
        shieldBox.isTrigger = true;
        shieldBox.moving = true;
        shieldBox.center = ShieldCenter;
        shieldBox.size = ShieldSize;
        var ignore = shield.AddComponent<ignoreColl>();
        return (coinRotation, ignore);
    }
}
