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
