using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The three kinds of block a player tells apart at a glance: low wooden carts and crate stacks to
/// jump over, hanging rugs with a gap to roll under, and full-height market stalls and wagons to go
/// around. Each is an object tagged as a block carrying its collider, with its look hung under it.
/// </summary>
public static class ObstacleBlocks
{
    // Block sizes. Width across the street stays within a lane so the runner next door is not bumped.
    public static readonly Vector3 CartSize = new(1.6f, 2.2f, 2.6f);
    public static readonly Vector3 CratesSize = new(1.6f, 2.0f, 1.6f);
    public const float RugWidth = 1.7f, RugBottom = 1.25f, RugTop = 9f, RugDepth = 0.5f;
    public static readonly Vector3 StallSize = new(1.7f, 8.5f, 4f);
    public static readonly Vector3 WagonSize = new(1.7f, 8.2f, 7f);

    static GameObject Block(GameObject parent, string name, Vector3 at, Vector3 center, Vector3 size)
    {
        var b = Shapes.Empty(parent, name, at);
        b.tag = Tags.Blocks;
        var c = b.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        return b;
    }

    // ---- low: jump over ----

    /// <summary>A two-wheeled hand cart heaped with melons, starting at z.</summary>
    public static void Cart(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = CartSize;
        var b = Block(root, "Cart", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        Shapes.Box(b, "Bed", new Vector3(0, 0.95f, s.Z / 2f), new Vector3(s.X, 0.35f, s.Z), p.Wood);
        Shapes.Box(b, "SideL", new Vector3(-0.74f, 1.35f, s.Z / 2f), new Vector3(0.12f, 0.5f, s.Z), p.DarkWood);
        Shapes.Box(b, "SideR", new Vector3(0.74f, 1.35f, s.Z / 2f), new Vector3(0.12f, 0.5f, s.Z), p.DarkWood);
        foreach (float x in new[] { -0.7f, 0.7f })
            Shapes.Add(b, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.65f, s.Z / 2f), new Vector3(1.3f, 0.16f, 1.3f), p.DarkWood, new Vector3(0, 0, 90));
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(-0.35f, 1.55f, 0.7f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(0.35f, 1.55f, 1.3f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(-0.2f, 1.55f, 1.95f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Oranges", MeshShape.Sphere, new Vector3(0.1f, 1.85f, 1.2f), new Vector3(0.7f, 0.6f, 0.9f), p.Orange);
    }

    /// <summary>Two crates with a third on top, starting at z.</summary>
    public static void Crates(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = CratesSize;
        var b = Block(root, "Crates", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        Shapes.Box(b, "CrateL", new Vector3(-0.4f, 0.5f, s.Z / 2f), new Vector3(0.78f, 1f, 1.5f), p.Wood);
        Shapes.Box(b, "CrateR", new Vector3(0.4f, 0.5f, s.Z / 2f), new Vector3(0.78f, 1f, 1.5f), p.Wood);
        Shapes.Box(b, "CrateTop", new Vector3(0, 1.5f, s.Z / 2f), new Vector3(1f, 1f, 1.2f), p.Wood, new Vector3(0, 10, 0));
        Shapes.Box(b, "Slat", new Vector3(0, 0.5f, 0.04f), new Vector3(1.58f, 0.14f, 0.04f), p.DarkWood);
        Shapes.Box(b, "Slat", new Vector3(0, 1.5f, 0.18f), new Vector3(1f, 0.14f, 0.04f), p.DarkWood, new Vector3(0, 10, 0));
        Shapes.Box(b, "Spice", new Vector3(-0.4f, 1.04f, 0.5f), new Vector3(0.5f, 0.08f, 0.5f), p.Spice);
    }

    // ---- high: roll under ----

    /// <summary>A beam across the street with a rug hanging in each of the given lanes, at z.</summary>
    public static void Rugs(GameObject root, StreetPalette p, float z, int row, params float[] lanes)
    {
        var frame = Shapes.Empty(root, "RugBeam", new Vector3(0, 0, z));
        float mid = RugDepth / 2f;
        // Posts stand on the curbs, well clear of the lanes.
        foreach (float x in new[] { -3.95f, 3.95f })
            Shapes.Box(frame, "Post", new Vector3(x, (RugTop + 0.6f) / 2f, mid), new Vector3(0.35f, RugTop + 0.6f, 0.35f), p.Wood);
        Shapes.Box(frame, "Beam", new Vector3(0, RugTop + 0.4f, mid), new Vector3(8.3f, 0.4f, 0.4f), p.DarkWood);
        Material[][] looks =
        [
            [p.RugRed, p.RugGold, p.RugIvory],
            [p.RugBlue, p.RugIvory, p.RugGold],
            [p.RugGreen, p.RugGold, p.RugRed],
        ];
        foreach (float lane in lanes)
        {
            var look = looks[(row + (int)MathF.Round(lane / 2f) + 1) % 3];
            float h = RugTop - RugBottom, cy = (RugTop + RugBottom) / 2f;
            var b = Block(root, "Rug", new Vector3(lane, 0, z), new Vector3(0, cy, mid), new Vector3(RugWidth, h, RugDepth));
            Shapes.Box(b, "Field", new Vector3(0, cy, mid), new Vector3(RugWidth, h, 0.12f), look[0]);
            Shapes.Box(b, "BorderL", new Vector3(-0.72f, cy, mid), new Vector3(0.18f, h, 0.14f), look[1]);
            Shapes.Box(b, "BorderR", new Vector3(0.72f, cy, mid), new Vector3(0.18f, h, 0.14f), look[1]);
            Shapes.Box(b, "Medallion", new Vector3(0, cy + 0.4f, mid), new Vector3(0.95f, 0.95f, 0.15f), look[2], new Vector3(0, 0, 45));
            Shapes.Box(b, "Fringe", new Vector3(0, RugBottom + 0.12f, mid), new Vector3(RugWidth, 0.24f, 0.15f), p.RugIvory);
        }
    }

    // ---- full: go around ----

    /// <summary>A market booth with curtained sides, goods on the counter and a peaked striped canopy, starting at z.</summary>
    public static void Stall(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = StallSize;
        var b = Block(root, "Stall", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        float c = s.Z / 2f;
        bool warm = ((int)MathF.Round(z) + (int)lane) % 2 == 0;
        var cloth = warm ? p.ClothRed : p.ClothGreen;
        var stripe = warm ? p.ClothYellow : p.ClothCream;
        Shapes.Box(b, "Counter", new Vector3(0, 0.7f, c), new Vector3(s.X, 1.4f, s.Z), p.Wood);
        Shapes.Box(b, "Drape", new Vector3(0, 1.0f, 0.02f), new Vector3(s.X, 0.8f, 0.06f), stripe);
        Shapes.Box(b, "CurtainL", new Vector3(-0.8f, 4.0f, c), new Vector3(0.1f, 5.2f, s.Z), cloth);
        Shapes.Box(b, "CurtainR", new Vector3(0.8f, 4.0f, c), new Vector3(0.1f, 5.2f, s.Z), cloth);
        Shapes.Box(b, "Back", new Vector3(0, 4.0f, s.Z - 0.05f), new Vector3(s.X, 5.2f, 0.1f), p.RugBlue);
        Shapes.Add(b, "Pot", MeshShape.Cylinder, new Vector3(-0.45f, 1.8f, 0.8f), new Vector3(0.5f, 0.8f, 0.5f), p.Pot);
        Shapes.Add(b, "Jar", MeshShape.Sphere, new Vector3(0.35f, 1.75f, 1.2f), new Vector3(0.6f, 0.7f, 0.6f), p.PotGlaze);
        Shapes.Add(b, "Fruit", MeshShape.Sphere, new Vector3(0, 1.6f, 2.4f), new Vector3(1.2f, 0.45f, 1.2f), p.Pomegranate);
        Shapes.Box(b, "HangingRug", new Vector3(0, 4.6f, s.Z - 0.2f), new Vector3(1.2f, 2.6f, 0.06f), p.RugRed);
        Shapes.Box(b, "Canopy", new Vector3(0, 6.8f, c), new Vector3(s.X + 0.2f, 0.35f, s.Z + 0.3f), cloth);
        Shapes.Box(b, "Ridge", new Vector3(0, 7.35f, c), new Vector3(1.2f, 1.2f, s.Z + 0.3f), stripe, new Vector3(0, 0, 45));
        Shapes.Add(b, "Finial", MeshShape.Cone, new Vector3(0, 8.4f, c), new Vector3(0.3f, 0.7f, 0.3f), p.Brass);
    }

    /// <summary>A covered wagon piled high with crates and rolled rugs, starting at z.</summary>
    public static void Wagon(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = WagonSize;
        var b = Block(root, "Wagon", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        float c = s.Z / 2f;
        Shapes.Box(b, "Chassis", new Vector3(0, 1.35f, c), new Vector3(1.6f, 0.5f, s.Z), p.DarkWood);
        foreach (float wz in new[] { 1.3f, s.Z - 1.3f })
            foreach (float x in new[] { -0.72f, 0.72f })
                Shapes.Add(b, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.8f, wz), new Vector3(1.6f, 0.16f, 1.6f), p.Wood, new Vector3(0, 0, 90));
        Shapes.Box(b, "Body", new Vector3(0, 2.9f, c), new Vector3(1.6f, 2.6f, s.Z), p.Wood);
        Shapes.Add(b, "Hood", MeshShape.Cylinder, new Vector3(0, 4.6f, c), new Vector3(1.7f, s.Z - 0.4f, 2.6f), p.Canvas, new Vector3(90, 0, 0));
        Shapes.Box(b, "CrateFront", new Vector3(0, 6.4f, 1.6f), new Vector3(1.3f, 1.2f, 1.6f), p.Wood);
        Shapes.Box(b, "CrateBack", new Vector3(0, 6.4f, s.Z - 1.8f), new Vector3(1.3f, 1.2f, 1.8f), p.Wood);
        Shapes.Add(b, "RolledRug", MeshShape.Cylinder, new Vector3(0, 7.5f, 2.6f), new Vector3(0.7f, 1.6f, 0.7f), p.RugRed, new Vector3(0, 0, 90));
        Shapes.Add(b, "RolledRug", MeshShape.Cylinder, new Vector3(0, 7.5f, 4.3f), new Vector3(0.7f, 1.6f, 0.7f), p.RugBlue, new Vector3(0, 0, 90));
    }
}
