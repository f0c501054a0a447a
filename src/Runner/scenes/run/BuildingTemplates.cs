using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The bazaar at the sides of the street: building segments 37 long from their origin along +z.
/// Each side has a sidewalk from the curb to the house fronts and a row of houses that fills the whole
/// length, so neighbouring segments meet without a gap. Nothing here collides: the runner never leaves the road.
/// </summary>
public static class BuildingTemplates
{
    public const float Length = Generation.BuildingLength;

    /// <summary>Distance from the middle of the street to the house fronts.</summary>
    public const float Facade = 6.5f;
    public const float SidewalkInner = 3.8f;
    const float SidewalkTuck = 0.25f, WallTuck = 1f;
    const float HouseDepth = 6f;

    public static List<GameObject> All(MaterialLibrary mats, StreetPalette p) =>
        [Domes(p), Arcade(p), Market(p), Palms(p), Gate(p), Tower(p)];

    /// <summary>Flat-roofed houses and two domed ones, an awning and lanterns by an arched doorway.</summary>
    static GameObject Domes(StreetPalette p)
    {
        var b = new Builder("Buildings Domes", p);
        b.House(-1, 0, 12, 9, p.Walls[0], Roof.Parapet, door: 6);
        b.House(-1, 12, 25, 12, p.Walls[4], Roof.DomeTurquoise, door: 18.5f);
        b.House(-1, 25, 37, 8, p.Walls[2], Roof.Parapet);
        b.Awning(-1, 31, 5, p.ClothRed, p.ClothCream);
        b.House(1, 0, 14, 10, p.Walls[3], Roof.DomeGold, door: 7);
        b.House(1, 14, 37, 7.5f, p.Walls[1], Roof.Parapet, door: 20);
        b.Arch(1, 30, 2.6f, 4.2f);
        b.Awning(1, 25.5f, 4, p.ClothGreen, p.ClothCream);
        b.Lantern(1, 17, 4.6f, p.LanternGlow);
        b.Lantern(1, 34, 4.6f, p.LanternRed);
        return b.Root;
    }

    /// <summary>A long arcade of arches on one side; three shops under striped awnings on the other.</summary>
    static GameObject Arcade(StreetPalette p)
    {
        var b = new Builder("Buildings Arcade", p);
        b.House(-1, 0, 37, 9, p.Walls[5], Roof.Parapet, windows: false);
        for (int i = 0; i < 6; i++)
            b.Arch(-1, 3.1f + i * 6.15f, 3f, 5.2f);
        b.Dome(-1, 9, 3.2f, 9, p.DomeTurquoise);
        b.Dome(-1, 28, 3.2f, 9, p.DomeTurquoise);
        b.House(1, 0, 12, 8, p.Walls[1], Roof.Parapet, door: 6);
        b.House(1, 12, 24, 9.5f, p.Walls[3], Roof.Parapet, door: 18);
        b.House(1, 24, 37, 8, p.Walls[0], Roof.DomeTerracotta, door: 30.5f);
        b.Awning(1, 6, 5, p.ClothYellow, p.ClothRed);
        b.Awning(1, 18, 5, p.ClothBlue, p.ClothCream);
        b.Awning(1, 30.5f, 5, p.ClothRed, p.ClothCream);
        b.Lantern(1, 12, 4.8f, p.LanternGlow);
        b.Lantern(1, 24, 4.8f, p.LanternGlow);
        return b.Root;
    }

    /// <summary>Market stalls with rugs and pots in front of low houses, lanterns strung across the street.</summary>
    static GameObject Market(StreetPalette p)
    {
        var b = new Builder("Buildings Market", p);
        b.House(-1, 0, 18, 6, p.Walls[1], Roof.Parapet);
        b.House(-1, 18, 37, 6.5f, p.Walls[0], Roof.Parapet);
        b.Stall(-1, 5, p.ClothRed, p.RugBlue);
        b.Stall(-1, 26, p.ClothGreen, p.RugRed);
        b.House(1, 0, 20, 11, p.Walls[3], Roof.DomeTurquoise, door: 10);
        b.House(1, 20, 37, 7, p.Walls[4], Roof.Parapet);
        b.Stall(1, 29, p.ClothYellow, p.RugGreen);
        b.LanternString(18, 12.2f);
        return b.Root;
    }

    /// <summary>A garden wall with palms on one side, a tall house with a balcony and a palm on the other.</summary>
    static GameObject Palms(StreetPalette p)
    {
        var b = new Builder("Buildings Palms", p);
        b.Wall(-1, 0, 26, 2.8f);
        b.Palm(new Vector3(-9, 0, 5), 9);
        b.Palm(new Vector3(-10.5f, 0, 13), 11);
        b.Palm(new Vector3(-9, 0, 21), 8.5f);
        b.House(-1, 26, 37, 9, p.Walls[2], Roof.DomeTerracotta, door: 31.5f);
        b.House(1, 0, 16, 13, p.Walls[4], Roof.Parapet, door: 8);
        b.Balcony(1, 8, 7.5f);
        b.House(1, 16, 37, 8, p.Walls[0], Roof.Parapet, door: 22);
        b.Awning(1, 30, 5, p.ClothGreen, p.ClothYellow);
        b.Palm(new Vector3(5.6f, 0.15f, 34.5f), 7.5f);
        return b.Root;
    }

    /// <summary>A city gate spanning the street between two gate towers, houses on both sides.</summary>
    static GameObject Gate(StreetPalette p)
    {
        var b = new Builder("Buildings Gate", p);
        b.House(-1, 0, 16, 10, p.Walls[5], Roof.Parapet, door: 8);
        b.House(-1, 21, 37, 9, p.Walls[3], Roof.DomeGold, door: 29);
        b.House(1, 0, 16, 8, p.Walls[1], Roof.Parapet, door: 6);
        b.Awning(1, 11, 5, p.ClothRed, p.ClothYellow);
        b.House(1, 21, 37, 11, p.Walls[0], Roof.Parapet, door: 27);
        b.CityGate(16, 21);
        return b.Root;
    }

    /// <summary>A slender tower with a gallery and dome among houses with wooden balconies.</summary>
    static GameObject Tower(StreetPalette p)
    {
        var b = new Builder("Buildings Tower", p);
        b.House(-1, 0, 10, 8, p.Walls[0], Roof.Parapet, door: 5);
        b.House(-1, 10, 18, 10, p.Stone, Roof.None, windows: false);
        b.Minaret(new Vector3(-9.5f, 10, 14));
        b.House(-1, 18, 37, 9, p.Walls[3], Roof.Parapet, door: 24);
        b.Balcony(-1, 31, 5.5f);
        b.House(1, 0, 20, 9, p.Walls[2], Roof.DomeTurquoise, door: 10);
        b.Balcony(1, 4, 5.5f);
        b.House(1, 20, 37, 7, p.Walls[1], Roof.Parapet, door: 28.5f);
        b.Awning(1, 28.5f, 5, p.ClothBlue, p.ClothYellow);
        b.Lantern(1, 22, 4.6f, p.LanternRed);
        b.Lantern(1, 35, 4.6f, p.LanternGlow);
        return b.Root;
    }

    enum Roof { None, Parapet, DomeTurquoise, DomeGold, DomeTerracotta }

    sealed class Builder
    {
        readonly StreetPalette p;
        int windowCount;

        public Builder(string name, StreetPalette p)
        {
            this.p = p;
            Root = new GameObject(name);
            foreach (int side in new[] { -1, 1 })
            {
                // The pavement reaches under the kerb and well under the house fronts: a long wall is one box
                // and bends as a chord, up to half a unit off the curve, and no sky may show at its foot.
                float inner = SidewalkInner - SidewalkTuck, outer = Facade + WallTuck;
                Shapes.Strip(Root, "Sidewalk", new Vector3(side * (inner + outer) / 2f, 0.075f, Length / 2f),
                    new Vector3(outer - inner, 0.15f, Length), p.Sidewalk);
            }
        }

        public GameObject Root { get; }

        static float Front(int side, float inset = 0f) => side * (Facade - inset);

        /// <summary>A house on one side from z0 to z1: walls, a cornice, windows and a door or archway.</summary>
        public void House(int side, float z0, float z1, float height, Material wall, Roof roof, float? door = null, bool windows = true)
        {
            float len = z1 - z0, zc = (z0 + z1) / 2f, xc = side * (Facade + HouseDepth / 2f);
            Shapes.Box(Root, "House", new Vector3(xc, height / 2f, zc), new Vector3(HouseDepth, height, len), wall);
            if (roof != Roof.None)
                Shapes.Box(Root, "Cornice", new Vector3(xc - side * 0.1f, height + 0.15f, zc), new Vector3(HouseDepth + 0.2f, 0.3f, len - 0.06f), p.Trim);
            if (windows)
            {
                int bays = Math.Max(1, (int)(len / 4.5f));
                int floors = Math.Max(1, (int)((height - 3f) / 3f));
                for (int f = 0; f < floors; f++)
                    for (int i = 0; i < bays; i++)
                    {
                        float wz = z0 + len * (i + 0.5f) / bays;
                        if (door is float dz && f == 0 && MathF.Abs(wz - dz) < 1.5f && floors > 1) continue;
                        // Some windows are lit: dusk has come to the bazaar.
                        var m = (windowCount++ * 7 % 5) < 2 ? p.WindowGlow : p.Window;
                        Shapes.Box(Root, "Window", new Vector3(Front(side, 0.04f), 4.2f + f * 3f, wz), new Vector3(0.1f, 1.4f, 0.9f), m);
                    }
            }
            if (door is float d) Arch(side, d, 1.8f, 3.2f);
            switch (roof)
            {
                case Roof.DomeTurquoise: Dome(side, zc, MathF.Min(len, HouseDepth) * 0.75f, height, p.DomeTurquoise); break;
                case Roof.DomeGold: Dome(side, zc, MathF.Min(len, HouseDepth) * 0.75f, height, p.DomeGold); break;
                case Roof.DomeTerracotta: Dome(side, zc, MathF.Min(len, HouseDepth) * 0.7f, height, p.DomeTerracotta); break;
            }
        }

        /// <summary>A dome on a drum with a finial, on the roof of the house at that side.</summary>
        public void Dome(int side, float z, float diameter, float roofHeight, Material m)
        {
            float x = side * (Facade + HouseDepth / 2f);
            Shapes.Add(Root, "Drum", MeshShape.Cylinder, new Vector3(x, roofHeight + 0.4f, z), new Vector3(diameter * 0.9f, 0.8f, diameter * 0.9f), p.Trim);
            Shapes.Add(Root, "Dome", MeshShape.Sphere, new Vector3(x, roofHeight + 0.8f, z), new Vector3(diameter, diameter * 0.95f, diameter), m);
            Shapes.Add(Root, "Finial", MeshShape.Cone, new Vector3(x, roofHeight + 0.8f + diameter * 0.55f, z), new Vector3(0.3f, 1.1f, 0.3f), p.DomeGold);
        }

        /// <summary>A dark doorway with a rounded top in the house front.</summary>
        public void Arch(int side, float z, float width, float height)
        {
            float x = Front(side, 0.03f);
            float straight = height - width / 2f;
            Shapes.Box(Root, "Doorway", new Vector3(x, straight / 2f, z), new Vector3(0.12f, straight, width), p.Opening);
            Shapes.Add(Root, "ArchTop", MeshShape.Cylinder, new Vector3(x, straight, z), new Vector3(width, 0.12f, width), p.Opening, new Vector3(0, 0, 90));
            Shapes.Box(Root, "ArchFrame", new Vector3(Front(side, 0.01f), height + 0.2f, z), new Vector3(0.1f, 0.3f, width + 0.6f), p.Trim);
        }

        /// <summary>A striped cloth awning leaning out over the sidewalk.</summary>
        public void Awning(int side, float z, float width, Material a, Material bColor)
        {
            const int stripes = 5;
            float w = width / stripes;
            for (int i = 0; i < stripes; i++)
                Shapes.Box(Root, "Awning", new Vector3(side * (Facade - 0.9f), 3.6f, z - width / 2f + w * (i + 0.5f)),
                    new Vector3(2f, 0.08f, w), i % 2 == 0 ? a : bColor, new Vector3(0, 0, side * 20f));
        }

        /// <summary>A glowing lantern hanging from the house front on a cord.</summary>
        public void Lantern(int side, float z, float y, Material glow)
        {
            float x = side * (Facade - 0.7f);
            Shapes.Box(Root, "Bracket", new Vector3(side * (Facade - 0.35f), y + 0.9f, z), new Vector3(0.7f, 0.08f, 0.08f), p.Metal);
            Shapes.Box(Root, "Cord", new Vector3(x, y + 0.55f, z), new Vector3(0.04f, 0.7f, 0.04f), p.Cord);
            Shapes.Add(Root, "Lantern", MeshShape.Cylinder, new Vector3(x, y, z), new Vector3(0.45f, 0.6f, 0.45f), glow);
            Shapes.Add(Root, "LanternCap", MeshShape.Cone, new Vector3(x, y + 0.4f, z), new Vector3(0.5f, 0.25f, 0.5f), p.Brass);
        }

        /// <summary>A cord of lanterns strung across the street from house to house, high over the runner.</summary>
        public void LanternString(float z, float y)
        {
            Shapes.Box(Root, "Cord", new Vector3(0, y + 0.35f, z), new Vector3(Facade * 2f, 0.05f, 0.05f), p.Cord);
            for (int i = 0; i < 6; i++)
            {
                float x = -Facade + Facade * 2f * (i + 0.5f) / 6f;
                float sag = 0.6f * (1f - MathF.Pow(x / Facade, 2f));
                Shapes.Add(Root, "Lantern", MeshShape.Sphere, new Vector3(x, y - sag, z), new Vector3(0.5f, 0.65f, 0.5f), i % 2 == 0 ? p.LanternGlow : p.LanternRed);
            }
        }

        /// <summary>A sidewalk market stall: a counter under a cloth canopy with rugs hung at the front, pots and fruit.</summary>
        public void Stall(int side, float z, Material canopy, Material rug)
        {
            float x = side * 5.2f;
            Shapes.Box(Root, "StallTable", new Vector3(x, 0.6f, z), new Vector3(1.5f, 0.9f, 3f), p.Wood);
            Shapes.Add(Root, "Fruit", MeshShape.Sphere, new Vector3(x, 1.15f, z - 0.6f), new Vector3(0.9f, 0.4f, 1.1f), p.Orange);
            Shapes.Add(Root, "Fruit", MeshShape.Sphere, new Vector3(x, 1.15f, z + 0.7f), new Vector3(0.9f, 0.4f, 1.1f), p.Pomegranate);
            foreach (float dz in new[] { -1.45f, 1.45f })
                Shapes.Box(Root, "StallPost", new Vector3(side * 4.55f, 1.5f, z + dz), new Vector3(0.12f, 3f, 0.12f), p.DarkWood);
            Shapes.Box(Root, "StallCanopy", new Vector3(x, 3.1f, z), new Vector3(2.3f, 0.1f, 3.4f), canopy, new Vector3(0, 0, side * 12f));
            Shapes.Box(Root, "HungRug", new Vector3(side * 6.35f, 2.2f, z), new Vector3(0.06f, 2.6f, 2.4f), rug);
            Shapes.Add(Root, "Pot", MeshShape.Cylinder, new Vector3(side * 4.3f, 0.5f, z + 2.1f), new Vector3(0.6f, 0.7f, 0.6f), p.Pot);
            Shapes.Add(Root, "Pot", MeshShape.Sphere, new Vector3(side * 4.5f, 0.5f, z - 2.1f), new Vector3(0.75f, 0.8f, 0.75f), p.PotGlaze);
            Shapes.Add(Root, "Pot", MeshShape.Sphere, new Vector3(side * 5.3f, 0.45f, z + 2.4f), new Vector3(0.6f, 0.65f, 0.6f), p.Pot);
        }

        /// <summary>A low garden wall with a coping along the street front.</summary>
        public void Wall(int side, float z0, float z1, float height)
        {
            float zc = (z0 + z1) / 2f, len = z1 - z0;
            Shapes.Box(Root, "GardenWall", new Vector3(Front(side, -0.3f), height / 2f, zc), new Vector3(0.6f, height, len), p.Walls[1]);
            Shapes.Box(Root, "Coping", new Vector3(Front(side, -0.3f), height + 0.1f, zc), new Vector3(0.8f, 0.2f, len), p.Trim);
            // Ground of the garden, so the view between the palms is not empty.
            Shapes.Box(Root, "Garden", new Vector3(side * (Facade + HouseDepth / 2f), 0.05f, zc), new Vector3(HouseDepth, 0.1f, len), p.PalmLeaf);
            Shapes.Box(Root, "GardenBack", new Vector3(side * (Facade + HouseDepth + 0.5f), 3f, zc), new Vector3(1f, 6f, len), p.Walls[0]);
        }

        /// <summary>A palm: a leaning trunk in three pieces and a crown of drooping fronds.</summary>
        public void Palm(Vector3 at, float height)
        {
            float piece = height / 3f;
            // Palms lean away from the street, so their fronds stay out of the runner's way.
            float lean = at.X < 0 ? -0.35f : 0.35f;
            for (int i = 0; i < 3; i++)
                Shapes.Add(Root, "PalmTrunk", MeshShape.Cylinder, at + new Vector3(lean * i, piece * (i + 0.5f), 0),
                    new Vector3(0.55f - i * 0.08f, piece + 0.1f, 0.55f - i * 0.08f), p.PalmTrunk, new Vector3(0, 0, -lean * 8f));
            var top = at + new Vector3(lean * 3f, height, 0);
            for (int i = 0; i < 6; i++)
            {
                float yaw = i * 60f + 15f;
                float r = yaw * Maths.Deg2Rad;
                var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
                Shapes.Box(Root, "Frond", top + dir * 1.4f - new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.06f, 3f), p.PalmLeaf, new Vector3(25, yaw, 0));
            }
            Shapes.Add(Root, "Coconuts", MeshShape.Sphere, top - new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.8f), p.DarkWood);
        }

        /// <summary>A wooden balcony on the house front at that height.</summary>
        public void Balcony(int side, float z, float y)
        {
            Shapes.Box(Root, "Balcony", new Vector3(Front(side, 0.6f), y, z), new Vector3(1.2f, 0.2f, 3f), p.DarkWood);
            Shapes.Box(Root, "Railing", new Vector3(Front(side, 1.15f), y + 0.5f, z), new Vector3(0.1f, 0.8f, 3f), p.Wood);
            Shapes.Box(Root, "BalconyRug", new Vector3(Front(side, 1.2f), y - 0.3f, z), new Vector3(0.05f, 1.6f, 1.6f), p.RugRed);
        }

        /// <summary>A tall round tower with a gallery, a small dome and a finial.</summary>
        public void Minaret(Vector3 baseTop)
        {
            Shapes.Add(Root, "Tower", MeshShape.Cylinder, baseTop + new Vector3(0, 6f, 0), new Vector3(2.4f, 12f, 2.4f), p.Walls[4]);
            Shapes.Add(Root, "Gallery", MeshShape.Cylinder, baseTop + new Vector3(0, 10.5f, 0), new Vector3(3.3f, 0.4f, 3.3f), p.Trim);
            Shapes.Add(Root, "TowerTop", MeshShape.Cylinder, baseTop + new Vector3(0, 13.2f, 0), new Vector3(1.8f, 2.4f, 1.8f), p.Walls[4]);
            Shapes.Add(Root, "TowerDome", MeshShape.Sphere, baseTop + new Vector3(0, 14.4f, 0), new Vector3(2f, 2.2f, 2f), p.DomeGold);
            Shapes.Add(Root, "TowerFinial", MeshShape.Cone, baseTop + new Vector3(0, 16f, 0), new Vector3(0.3f, 1.4f, 0.3f), p.DomeGold);
            Shapes.Add(Root, "TileBand", MeshShape.Cylinder, baseTop + new Vector3(0, 8.5f, 0), new Vector3(2.45f, 0.5f, 2.45f), p.DomeTurquoise);
        }

        /// <summary>Gate towers on both sides joined by a lintel high over the street, crowned with battlements and a dome.</summary>
        public void CityGate(float z0, float z1)
        {
            float zc = (z0 + z1) / 2f, len = z1 - z0;
            const float towerHeight = 16f, lintelBottom = 12.5f, lintelTop = 15.5f;
            foreach (int side in new[] { -1, 1 })
            {
                Shapes.Box(Root, "GateTower", new Vector3(side * (Facade + HouseDepth / 2f - 1.2f), towerHeight / 2f, zc), new Vector3(HouseDepth + 2.4f, towerHeight, len), p.Stone);
                Shapes.Box(Root, "GateBattlement", new Vector3(side * (Facade + 1.5f), towerHeight + 0.5f, zc - len / 3f), new Vector3(1.2f, 1f, 1.2f), p.Stone);
                Shapes.Box(Root, "GateBattlement", new Vector3(side * (Facade + 1.5f), towerHeight + 0.5f, zc + len / 3f), new Vector3(1.2f, 1f, 1.2f), p.Stone);
                Shapes.Add(Root, "GateLamp", MeshShape.Cylinder, new Vector3(side * (Facade - 1.6f), 5f, z0 - 0.2f), new Vector3(0.5f, 0.8f, 0.5f), p.LanternGlow);
            }
            Shapes.Box(Root, "Lintel", new Vector3(0, (lintelBottom + lintelTop) / 2f, zc), new Vector3(Facade * 2f + 0.2f, lintelTop - lintelBottom, len - 1f), p.Stone);
            Shapes.Box(Root, "TileBand", new Vector3(0, lintelBottom + 1.4f, z0 + 0.45f), new Vector3(Facade * 2f - 1f, 0.9f, 0.1f), p.DomeTurquoise);
            Shapes.Add(Root, "ArchCurve", MeshShape.Cylinder, new Vector3(0, lintelBottom, zc), new Vector3(Facade * 2f - 1f, len - 1.2f, 2.4f), p.Stone, new Vector3(90, 0, 0));
            Shapes.Add(Root, "GateDome", MeshShape.Sphere, new Vector3(0, lintelTop + 0.3f, zc), new Vector3(3.4f, 3f, 3.4f), p.DomeTurquoise);
            Shapes.Add(Root, "GateFinial", MeshShape.Cone, new Vector3(0, lintelTop + 2.2f, zc), new Vector3(0.35f, 1.4f, 0.35f), p.DomeGold);
        }
    }
}
