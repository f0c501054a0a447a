using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The three kinds of block, each with a silhouette of its own that reads from far down the street,
/// in the fog and without colour:
/// low and wide (carts and crate stacks behind a bright painted board: jump over);
/// hanging (a rug on a pole slung by ropes from a beam across the street, the road and a dark shadow
/// line showing under it: roll under);
/// tall and solid to the ground (shuttered booths under tiled roofs and wagons skirted to the road:
/// go around). Each is an object tagged as a block carrying its collider, with its look hung under it.
/// </summary>
public static class ObstacleBlocks
{
    // Block sizes. Width across the street stays within a lane so the runner next door is not bumped.
    public static readonly Vector3 CartSize = new(1.6f, 2.2f, 2.6f);
    public static readonly Vector3 CratesSize = new(1.6f, 2.0f, 1.6f);
    public const float RugWidth = 1.7f, RugBottom = 1.25f, RugTop = 9f, RugDepth = 0.5f;

    /// <summary>Height of the pole a rug hangs from; ropes carry it from the beam above.</summary>
    public const float RugPole = 6.2f;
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

    /// <summary>A two-wheeled hand cart heaped with melons behind a painted board, starting at z.</summary>
    public static void Cart(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = CartSize;
        var b = Block(root, "Cart", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        Shapes.Box(b, "Bed", new Vector3(0, 0.95f, s.Z / 2f), new Vector3(s.X, 0.35f, s.Z), p.Wood);
        Shapes.Box(b, "SideL", new Vector3(-0.74f, 1.35f, s.Z / 2f), new Vector3(0.12f, 0.5f, s.Z), p.DarkWood);
        Shapes.Box(b, "SideR", new Vector3(0.74f, 1.35f, s.Z / 2f), new Vector3(0.12f, 0.5f, s.Z), p.DarkWood);
        foreach (float x in new[] { -0.7f, 0.7f })
            Shapes.Add(b, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.65f, s.Z / 2f), new Vector3(1.3f, 0.16f, 1.3f), p.DarkWood, new Vector3(0, 0, 90));
        LowBoard(b, p, s.X);
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(-0.35f, 1.55f, 0.7f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(0.35f, 1.55f, 1.3f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Melon", MeshShape.Sphere, new Vector3(-0.2f, 1.55f, 1.95f), new Vector3(0.72f), p.Melon);
        Shapes.Add(b, "Oranges", MeshShape.Sphere, new Vector3(0.1f, 1.85f, 1.2f), new Vector3(0.7f, 0.6f, 0.9f), p.Orange);
    }

    /// <summary>Two crates with a third on top, lashed with a bright band, starting at z.</summary>
    public static void Crates(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = CratesSize;
        var b = Block(root, "Crates", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        Shapes.Box(b, "CrateL", new Vector3(-0.4f, 0.5f, s.Z / 2f), new Vector3(0.78f, 1f, 1.5f), p.Wood);
        Shapes.Box(b, "CrateR", new Vector3(0.4f, 0.5f, s.Z / 2f), new Vector3(0.78f, 1f, 1.5f), p.Wood);
        Shapes.Box(b, "CrateTop", new Vector3(0, 1.5f, s.Z / 2f), new Vector3(1f, 1f, 1.2f), p.Wood, new Vector3(0, 10, 0));
        LowBoard(b, p, s.X);
        Shapes.Box(b, "Slat", new Vector3(0, 1.5f, 0.18f), new Vector3(1f, 0.14f, 0.04f), p.DarkWood, new Vector3(0, 10, 0));
        Shapes.Box(b, "Spice", new Vector3(-0.4f, 1.04f, 0.5f), new Vector3(0.5f, 0.08f, 0.5f), p.Spice);
    }

    /// <summary>
    /// The front of a low block: a board across the whole block, bright yellow with a dark rim, low on
    /// the road. Seen from afar it is a wide, flat band at knee height, nothing like a hanging rug or a booth.
    /// </summary>
    static void LowBoard(GameObject b, StreetPalette p, float width)
    {
        Shapes.Box(b, "Board", new Vector3(0, 0.7f, -0.03f), new Vector3(width + 0.1f, 0.9f, 0.06f), p.ClothYellow);
        Shapes.Box(b, "BoardRim", new Vector3(0, 1.18f, -0.04f), new Vector3(width + 0.1f, 0.1f, 0.07f), p.DarkWood);
        Shapes.Box(b, "BoardRim", new Vector3(0, 0.22f, -0.04f), new Vector3(width + 0.1f, 0.1f, 0.07f), p.DarkWood);
    }

    // ---- high: roll under ----

    /// <summary>
    /// A beam across the street with a rug hanging in each of the given lanes, at z: each rug hangs from a
    /// pole slung by two ropes, with the road and a dark shadow line under it.
    /// </summary>
    public static void Rugs(GameObject root, StreetPalette p, float z, int row, params float[] lanes)
    {
        var frame = Shapes.Empty(root, "RugBeam", new Vector3(0, 0, z));
        float mid = RugDepth / 2f;
        // Posts stand on the curbs, well clear of the lanes.
        foreach (float x in new[] { -3.95f, 3.95f })
            Shapes.Box(frame, "Post", new Vector3(x, (RugTop + 0.6f) / 2f, mid), new Vector3(0.35f, RugTop + 0.6f, 0.35f), p.DarkWood);
        Shapes.Box(frame, "Beam", new Vector3(0, RugTop + 0.4f, mid), new Vector3(8.3f, 0.4f, 0.4f), p.DarkWood);
        // Light fields with dark borders: a hanging rug reads as a bright panel, where booths and wagons are dark and solid.
        Material[][] looks =
        [
            [p.RugGold, p.RugRed, p.RugIvory],
            [p.RugIvory, p.RugBlue, p.RugRed],
            [p.RugGold, p.RugGreen, p.RugIvory],
        ];
        foreach (float lane in lanes)
        {
            var look = looks[(row + (int)MathF.Round(lane / 2f) + 1) % 3];
            float bottom = RugBottom, top = RugPole - 0.15f;
            float h = top - bottom, cy = (top + bottom) / 2f;
            // The collider keeps the whole height up to the beam: the pole and ropes are part of the block.
            var b = Block(root, "Rug", new Vector3(lane, 0, z), new Vector3(0, (RugTop + RugBottom) / 2f, mid), new Vector3(RugWidth, RugTop - RugBottom, RugDepth));
            Shapes.Box(b, "Field", new Vector3(0, cy, mid), new Vector3(RugWidth - 0.1f, h, 0.1f), look[0]);
            Shapes.Box(b, "BorderL", new Vector3(-0.74f, cy, mid), new Vector3(0.22f, h, 0.14f), look[1]);
            Shapes.Box(b, "BorderR", new Vector3(0.74f, cy, mid), new Vector3(0.22f, h, 0.14f), look[1]);
            Shapes.Box(b, "Medallion", new Vector3(0, cy, mid), new Vector3(0.9f, 0.9f, 0.15f), look[2], new Vector3(0, 0, 45));
            Shapes.Box(b, "Fringe", new Vector3(0, bottom + 0.14f, mid), new Vector3(RugWidth, 0.28f, 0.15f), look[1]);
            Shapes.Add(b, "Pole", MeshShape.Cylinder, new Vector3(0, RugPole, mid), new Vector3(0.2f, RugWidth + 0.5f, 0.2f), p.Brass, new Vector3(0, 0, 90));
            foreach (float x in new[] { -0.95f, 0.95f })
                Shapes.Box(b, "Rope", new Vector3(x, (RugPole + RugTop + 0.2f) / 2f, mid), new Vector3(0.07f, RugTop + 0.2f - RugPole, 0.07f), p.Cord);
            // The rug's shadow on the road: a dark line that says "there is room under this".
            Shapes.Box(b, "Shadow", new Vector3(0, 0.014f, mid + 0.2f), new Vector3(RugWidth + 0.1f, 0.012f, 1.1f), p.Shadow);
        }
    }

    // ---- full: go around ----

    /// <summary>A shuttered wooden booth, solid to the road, under a peaked tiled roof, starting at z.</summary>
    public static void Stall(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = StallSize;
        var b = Block(root, "Stall", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        float c = s.Z / 2f;
        bool warm = ((int)MathF.Round(z) + (int)lane) % 2 == 0;
        var shutter = warm ? p.Shutter : p.ClothPurple;
        Shapes.Box(b, "Body", new Vector3(0, 3.0f, c), new Vector3(s.X, 6.0f, s.Z), p.DarkWood);
        Shapes.Box(b, "Plinth", new Vector3(0, 0.45f, c), new Vector3(s.X + 0.04f, 0.9f, s.Z + 0.04f), p.Stone);
        Shapes.Box(b, "ShutterL", new Vector3(-0.42f, 3.2f, -0.03f), new Vector3(0.74f, 3.6f, 0.06f), shutter);
        Shapes.Box(b, "ShutterR", new Vector3(0.42f, 3.2f, -0.03f), new Vector3(0.74f, 3.6f, 0.06f), shutter);
        Shapes.Box(b, "Bar", new Vector3(0, 3.2f, -0.07f), new Vector3(s.X, 0.16f, 0.06f), p.Brass);
        Shapes.Box(b, "Sign", new Vector3(0, 5.55f, -0.05f), new Vector3(s.X - 0.2f, 0.6f, 0.08f), p.ClothCream);
        Shapes.Box(b, "Eave", new Vector3(0, 6.15f, c), new Vector3(s.X + 0.3f, 0.3f, s.Z + 0.4f), p.Wood);
        Shapes.Box(b, "Roof", new Vector3(0, 6.9f, c), new Vector3(1.35f, 1.35f, s.Z + 0.3f), p.DomeTerracotta, new Vector3(0, 0, 45));
        Shapes.Add(b, "Finial", MeshShape.Cone, new Vector3(0, 8.1f, c), new Vector3(0.3f, 0.8f, 0.3f), p.Brass);
    }

    /// <summary>A covered wagon piled high with crates and rolled rugs, skirted down to the road, starting at z.</summary>
    public static void Wagon(GameObject root, StreetPalette p, float lane, float z)
    {
        var s = WagonSize;
        var b = Block(root, "Wagon", new Vector3(lane, 0, z), new Vector3(0, s.Y / 2f, s.Z / 2f), s);
        float c = s.Z / 2f;
        // No road shows under a wagon: a skirt of sacks fills the space between its wheels.
        Shapes.Box(b, "Skirt", new Vector3(0, 0.6f, c), new Vector3(1.3f, 1.2f, s.Z - 0.2f), p.Sack);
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
