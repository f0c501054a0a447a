using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Lays out one obstacle segment template: the road, the blocks a recipe asks for, the populator and
/// the coin lines, arcs and power-ups it chooses from.
/// </summary>
public sealed class ObstacleSegment
{
    /// <summary>How far apart neighbouring coins of a line stand.</summary>
    public const float CoinSpacing = 2.5f;

    /// <summary>The speed the arcs of coins over low blocks are laid out for.</summary>
    const float ArcSpeed = 15f;
    const int ArcCoins = 9;

    readonly GameObject root;
    readonly ObRandom pop;
    readonly MaterialLibrary mats;
    readonly StreetPalette p;
    int rugRows;

    public ObstacleSegment(string name, MaterialLibrary mats, StreetPalette p)
    {
        this.mats = mats;
        this.p = p;
        root = new GameObject(name);
        Road();
        pop = root.AddComponent<ObRandom>();
        pop.airCoin = Pickups.AirCoins(root, ObstacleTemplates.Length, mats);
    }

    public GameObject Done() => root;

    void Road()
    {
        const float length = ObstacleTemplates.Length, half = ObstacleTemplates.RoadHalfWidth;
        var road = Shapes.Strip(root, "Road", new Vector3(0, -0.5f, length / 2f), new Vector3(half * 2f, 1f, length), p.Road);
        Shapes.Collide(road);
        foreach (float x in new[] { -1f, 1f })
            Shapes.Strip(root, "LaneStones", new Vector3(x, 0.01f, length / 2f), new Vector3(0.22f, 0.02f, length), p.LaneStone);
        // Kerbs reach below the road's top, so no sliver of sky shows under them where the pieces meet.
        foreach (float x in new[] { -1f, 1f })
            Shapes.Strip(root, "Curb", new Vector3(x * (half + 0.15f), -0.03f, length / 2f), new Vector3(0.3f, 0.54f, length), p.Curb);
        // Joints between paving courses, so speed reads on the road.
        for (int i = 0; i < 5; i++)
            Shapes.Box(root, "Joint", new Vector3(0, 0.005f, (i + 0.5f) * length / 5f), new Vector3(half * 2f, 0.012f, 0.14f), p.RoadJoint);
    }

    // ---- blocks ----

    public void Cart(float lane, float z) => ObstacleBlocks.Cart(root, p, lane, z);

    public void Crates(float lane, float z) => ObstacleBlocks.Crates(root, p, lane, z);

    public void Rugs(float z, params float[] lanes) => ObstacleBlocks.Rugs(root, p, z, rugRows++, lanes);

    public void Stall(float lane, float z) => ObstacleBlocks.Stall(root, p, lane, z);

    public void Wagon(float lane, float z) => ObstacleBlocks.Wagon(root, p, lane, z);

    // ---- what the populator chooses from ----

    public void Line(float lane, float z0, int count, string? collectible = null, float height = Pickups.CoinHeight)
    {
        var line = Pickups.CoinLine(root, "CoinLine", lane, z0, count, CoinSpacing, mats, height);
        if (collectible != null)
            Pickups.Collectible(line, collectible, new Vector3(lane, 0, z0 + count * CoinSpacing), mats);
        pop.coinLine.Add(line);
    }

    public void Arc(float lane, float zCentre) =>
        pop.coinLine.Add(Pickups.CoinArc(root, "CoinArc", lane, zCentre, ArcCoins, ArcSpeed, mats));

    /// <summary>The four power-ups share one free spot; the populator shows at most one of them.</summary>
    public void PowerUps(float lane, float z)
    {
        foreach (var tag in Pickups.PowerUpTags)
            pop.powerUp.Add(Pickups.PowerUp(root, tag, new Vector3(lane, 0, z), mats));
    }
}
