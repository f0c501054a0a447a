using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The running surface: the floor that opens a run and the obstacle segments, each 49.65 long from its
/// origin along +z, lanes at x = −2, 0 and +2 over a solid road whose top is y = 0.
/// Three kinds of block a player tells apart at a glance:
/// low wooden carts and crate stacks to jump over, tall hanging rugs on beams with a gap to roll under,
/// and full-height market stalls and wagons to go around.
/// </summary>
public static class ObstacleTemplates
{
    public const float Length = 49.65f;
    public const string BlocksTag = "Blocks";
    public const float L = -2f, M = 0f, R = 2f;

    /// <summary>Half the road's width: everything the runner can reach lies within it.</summary>
    public const float RoadHalfWidth = 3.5f;

    // Block sizes. Width across the street stays within a lane so the runner next door is not bumped.
    public static readonly Vector3 CartSize = new(1.6f, 2.2f, 2.6f);
    public static readonly Vector3 CratesSize = new(1.6f, 2.0f, 1.6f);
    public const float RugWidth = 1.7f, RugBottom = 1.25f, RugTop = 9f, RugDepth = 0.5f;
    public static readonly Vector3 StallSize = new(1.7f, 8.5f, 4f);
    public static readonly Vector3 WagonSize = new(1.7f, 8.2f, 7f);

    /// <summary>How far apart neighbouring coins of a line stand.</summary>
    public const float CoinSpacing = 2.5f;

    /// <summary>Height of coins that run under a hanging rug, where a rolling runner picks them up.</summary>
    public const float LowCoinHeight = 0.55f;

    /// <summary>The speed the arcs of coins over low blocks are laid out for.</summary>
    const float ArcSpeed = 15f;
    const int ArcCoins = 9;

    public static GameObject Floor(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Floor", mats, p);
        s.Line(M, 10, 12);
        s.Line(L, 14, 10);
        s.Line(R, 6, 14);
        return s.Done();
    }

    public static List<GameObject> All(MaterialLibrary mats, StreetPalette p) =>
    [
        Carts(mats, p), Rugs(mats, p), Stalls(mats, p), Wagon(mats, p), Mixed(mats, p),
        RugGallery(mats, p), CartTrain(mats, p), Slalom(mats, p), CratesAndRugs(mats, p), OpenMarket(mats, p),
    ];

    static GameObject Carts(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Carts", mats, p);
        s.Cart(M, 10);
        s.Cart(L, 32);
        s.Cart(R, 32);
        s.Line(L, 3, 8, "Book");
        s.Arc(M, 10 + CartSize.Z / 2);
        s.Line(M, 26, 8, "Gold");
        s.Arc(R, 32 + CartSize.Z / 2);
        s.PowerUps(R, 18);
        return s.Done();
    }

    static GameObject Rugs(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Rugs", mats, p);
        s.Rugs(12, L, M);
        s.Stall(M, 32);
        s.Rugs(34, R);
        s.Line(R, 2, 9, "Pipe");
        s.Line(M, 16, 6);
        s.Line(L, 18, 10, "Emerald");
        s.Line(L, 6, 6, null, LowCoinHeight);
        s.PowerUps(R, 27);
        return s.Done();
    }

    static GameObject Stalls(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Stalls", mats, p);
        s.Stall(L, 6);
        s.Stall(R, 18);
        s.Stall(M, 32);
        s.Crates(L, 40);
        s.Line(M, 2, 10, "Kalyan");
        s.Line(L, 12, 10);
        s.Line(R, 24, 10, "Rubin");
        s.Arc(L, 40 + CratesSize.Z / 2);
        s.PowerUps(R, 4);
        return s.Done();
    }

    static GameObject Wagon(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Wagon", mats, p);
        s.Wagon(M, 8);
        s.Crates(L, 30);
        s.Cart(R, 36);
        s.Line(L, 2, 10, "Urna");
        s.Line(R, 4, 12);
        s.Line(M, 18, 12, "Vaza");
        s.Arc(R, 36 + CartSize.Z / 2);
        s.PowerUps(L, 40);
        return s.Done();
    }

    static GameObject Mixed(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Mixed", mats, p);
        s.Crates(L, 12);
        s.Rugs(12, M);
        s.Stall(R, 10);
        s.Cart(R, 34);
        s.Rugs(36, L);
        s.Arc(L, 12 + CratesSize.Z / 2);
        s.Line(M, 20, 10, "Book");
        s.Line(R, 16, 6, "Lamp");
        s.Line(M, 6, 5, null, LowCoinHeight);
        s.PowerUps(L, 24);
        return s.Done();
    }

    static GameObject RugGallery(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Rug Gallery", mats, p);
        s.Rugs(14, L, M, R);
        s.Crates(M, 36);
        s.Line(M, 8, 6, null, LowCoinHeight);
        s.Line(L, 20, 10, "Pipe");
        s.Arc(M, 36 + CratesSize.Z / 2);
        s.Line(R, 18, 12, "Gold");
        s.PowerUps(L, 4);
        return s.Done();
    }

    static GameObject CartTrain(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Cart Train", mats, p);
        s.Cart(L, 12);
        s.Cart(M, 12);
        s.Cart(R, 12);
        s.Rugs(34, L, R);
        s.Arc(M, 12 + CartSize.Z / 2);
        s.Arc(L, 12 + CartSize.Z / 2);
        s.Line(M, 20, 11, "Emerald");
        s.Line(R, 28, 5, null, LowCoinHeight);
        s.PowerUps(R, 24);
        return s.Done();
    }

    static GameObject Slalom(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Slalom", mats, p);
        s.Stall(L, 4);
        s.Stall(R, 18);
        s.Stall(L, 40);
        s.Stall(M, 40);
        s.Line(M, 2, 12, "Kalyan");
        s.Line(R, 1, 6);
        s.Line(R, 25, 9);
        s.Line(L, 10, 10, "Rubin");
        s.PowerUps(R, 47.5f);
        return s.Done();
    }

    static GameObject CratesAndRugs(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Crates And Rugs", mats, p);
        s.Crates(M, 10);
        s.Rugs(10, L, R);
        s.Wagon(L, 28);
        s.Stall(M, 32);
        s.Arc(M, 10 + CratesSize.Z / 2);
        s.Line(L, 4, 5, null, LowCoinHeight);
        s.Line(R, 16, 12, "Urna");
        s.Line(M, 14, 7);
        s.PowerUps(L, 20);
        return s.Done();
    }

    static GameObject OpenMarket(MaterialLibrary mats, StreetPalette p)
    {
        var s = new Segment("Obstacles Open Market", mats, p);
        s.Cart(R, 16);
        s.Crates(L, 34);
        s.Line(M, 2, 18, "Vaza");
        s.Arc(R, 16 + CartSize.Z / 2);
        s.Line(L, 4, 10);
        s.Arc(L, 34 + CratesSize.Z / 2);
        s.PowerUps(R, 30);
        return s.Done();
    }

    /// <summary>Lays out one segment template: road, blocks, the populator and what it chooses from.</summary>
    sealed class Segment
    {
        readonly GameObject root;
        readonly ObRandom pop;
        readonly MaterialLibrary mats;
        readonly StreetPalette p;
        int rugRows;

        public Segment(string name, MaterialLibrary mats, StreetPalette p)
        {
            this.mats = mats;
            this.p = p;
            root = new GameObject(name);
            Road();
            pop = root.AddComponent<ObRandom>();
            pop.airCoin = Pickups.AirCoins(root, Length, mats);
        }

        public GameObject Done() => root;

        void Road()
        {
            var road = Shapes.Box(root, "Road", new Vector3(0, -0.5f, Length / 2f), new Vector3(RoadHalfWidth * 2f, 1f, Length), p.Road);
            Shapes.Collide(road);
            foreach (float x in new[] { -1f, 1f })
                Shapes.Box(root, "LaneStones", new Vector3(x, 0.01f, Length / 2f), new Vector3(0.22f, 0.02f, Length), p.LaneStone);
            foreach (float x in new[] { -1f, 1f })
                Shapes.Box(root, "Curb", new Vector3(x * (RoadHalfWidth + 0.15f), 0.12f, Length / 2f), new Vector3(0.3f, 0.24f, Length), p.Curb);
            // Joints between paving courses, so speed reads on the road.
            for (int i = 0; i < 5; i++)
                Shapes.Box(root, "Joint", new Vector3(0, 0.005f, (i + 0.5f) * Length / 5f), new Vector3(RoadHalfWidth * 2f, 0.012f, 0.14f), p.RoadJoint);
        }

        static GameObject Block(GameObject parent, string name, Vector3 at, Vector3 center, Vector3 size)
        {
            var b = Shapes.Empty(parent, name, at);
            b.tag = BlocksTag;
            var c = b.AddComponent<BoxCollider>();
            c.center = center;
            c.size = size;
            return b;
        }

        // ---- low: jump over ----

        /// <summary>A two-wheeled hand cart heaped with melons, starting at z.</summary>
        public void Cart(float lane, float z)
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
        public void Crates(float lane, float z)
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
        public void Rugs(float z, params float[] lanes)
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
                var look = looks[(rugRows + (int)MathF.Round(lane / 2f) + 1) % 3];
                float h = RugTop - RugBottom, cy = (RugTop + RugBottom) / 2f;
                var b = Block(root, "Rug", new Vector3(lane, 0, z), new Vector3(0, cy, mid), new Vector3(RugWidth, h, RugDepth));
                Shapes.Box(b, "Field", new Vector3(0, cy, mid), new Vector3(RugWidth, h, 0.12f), look[0]);
                Shapes.Box(b, "BorderL", new Vector3(-0.72f, cy, mid), new Vector3(0.18f, h, 0.14f), look[1]);
                Shapes.Box(b, "BorderR", new Vector3(0.72f, cy, mid), new Vector3(0.18f, h, 0.14f), look[1]);
                Shapes.Box(b, "Medallion", new Vector3(0, cy + 0.4f, mid), new Vector3(0.95f, 0.95f, 0.15f), look[2], new Vector3(0, 0, 45));
                Shapes.Box(b, "Fringe", new Vector3(0, RugBottom + 0.12f, mid), new Vector3(RugWidth, 0.24f, 0.15f), p.RugIvory);
            }
            rugRows++;
        }

        // ---- full: go around ----

        /// <summary>A market booth with curtained sides, goods on the counter and a peaked striped canopy, starting at z.</summary>
        public void Stall(float lane, float z)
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
        public void Wagon(float lane, float z)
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
}
