using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The parts of a built character that the menu, the shop and the runner scene reach for: the eleven
/// dressable parts, the clip player and the bones of the gear rig that the accessories ride on.
/// </summary>
public sealed class CharacterRig
{
    // The model-part set, in the order the shop and the customization declare it.
    public List<GameObject> characters = new();
    public List<GameObject> caps = new();
    public GameObject capChar3 = null!;
    public List<GameObject> knifes = new();
    public List<GameObject> jacket = new();
    public GameObject bear = null!;
    public List<GameObject> belt = new();
    public GameObject ocular = null!;
    public GameObject ak47 = null!;
    public GameObject clock = null!;
    public GameObject MaskAnonim = null!;

    /// <summary>The rig that carries every accessory; it is posed exactly like the bodies.</summary>
    public GameObject gear = null!;

    public ClipPlayer player = null!;
    public CharacterClipSet clips = null!;

    /// <summary>Bones of the gear rig by name (see <see cref="CharacterModel.BoneNames"/>).</summary>
    public readonly Dictionary<string, Transform> gearBones = new(StringComparer.Ordinal);

    public Transform Hips => gearBones["Hips"];
    public Transform Chest => gearBones["Chest"];
    public Transform Head => gearBones["Head"];
    public Transform HandL => gearBones["HandL"];
    public Transform HandR => gearBones["HandR"];

    /// <summary>
    /// Shows body <paramref name="index"/> (0..3) with the outfit parts that belong to it and hides the
    /// other bodies and outfit parts. Caps, knives and the gold accessories are left alone.
    /// </summary>
    public void ShowCharacter(int index)
    {
        if (index < 0 || index >= characters.Count) index = 0;
        for (int i = 0; i < characters.Count; i++) characters[i].SetActive(i == index);
        var outfit = ShopCatalogue.OutfitOf(index);
        bear.SetActive(outfit.Bear);
        for (int i = 0; i < jacket.Count; i++) jacket[i].SetActive(i == outfit.Jacket);
        for (int i = 0; i < belt.Count; i++) belt[i].SetActive(i == outfit.Belt);
        MaskAnonim.SetActive(outfit.Mask);
        if (outfit.HidesOcular) ocular.SetActive(false);
    }

    /// <summary>
    /// Adds a behaviour that dresses this model (the shop or the customization) to <paramref name="on"/>,
    /// its model-part set pointing at this rig's parts.
    /// </summary>
    public T AddDresser<T>(GameObject on) where T : ModelPartSet, new() => on.AddComponent<T>(d =>
    {
        d.characters = characters;
        d.caps = caps;
        d.capChar3 = capChar3;
        d.knifes = knifes;
        d.jacket = jacket;
        d.bear = bear;
        d.belt = belt;
        d.ocular = ocular;
        d.ak47 = ak47;
        d.clock = clock;
        d.MaskAnonim = MaskAnonim;
    });

    /// <summary>Shows cap <paramref name="index"/> (0..3) alone; -1 shows the character-3 variant of cap 1.</summary>
    public void ShowCap(int index)
    {
        for (int i = 0; i < caps.Count; i++) caps[i].SetActive(i == index);
        capChar3.SetActive(index < 0);
    }
}

/// <summary>
/// Builds the runner out of primitives: four complete bodies, each with the same bone hierarchy, and one
/// more rig of the same bones ("Gear") that carries the caps, knives, outfit parts and gold accessories.
/// Every clip poses all five rigs alike, so the shop can swap a whole body with one switch while the
/// accessories stay where they are and follow the same motion.
/// </summary>
public static class CharacterModel
{
    public const string GearRig = "Gear";

    /// <summary>Names of the four body rigs, in catalogue order.</summary>
    public static readonly string[] BodyRigs = { "Body1", "Body2", "Body3", "Body4" };

    /// <summary>Every rig that the clips pose.</summary>
    public static readonly string[] AllRigs = { "Body1", "Body2", "Body3", "Body4", GearRig };

    /// <summary>One bone: its parent (null for the hierarchy's top) and its rest offset from that parent.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Rest);

    /// <summary>
    /// The skeleton, parents before children. Heights in the rest pose: hips 1.75, chest 2.3, neck 2.85,
    /// head base 2.98 (crown about 3.5), shoulders 2.72, knees 0.95, ankles 0.22, soles on 0.
    /// </summary>
    public static readonly Bone[] Bones =
    {
        new("Hips", null, new Vector3(0, 1.75f, 0)),
        new("Spine", "Hips", new Vector3(0, 0.1f, 0)),
        new("Chest", "Spine", new Vector3(0, 0.45f, 0)),
        new("Neck", "Chest", new Vector3(0, 0.55f, 0)),
        new("Head", "Neck", new Vector3(0, 0.13f, 0)),
        new("ArmL", "Chest", new Vector3(-0.47f, 0.42f, 0)),
        new("ForearmL", "ArmL", new Vector3(0, -0.6f, 0)),
        new("HandL", "ForearmL", new Vector3(0, -0.55f, 0)),
        new("ArmR", "Chest", new Vector3(0.47f, 0.42f, 0)),
        new("ForearmR", "ArmR", new Vector3(0, -0.6f, 0)),
        new("HandR", "ForearmR", new Vector3(0, -0.55f, 0)),
        new("LegL", "Hips", new Vector3(-0.21f, -0.05f, 0)),
        new("ShinL", "LegL", new Vector3(0, -0.75f, 0)),
        new("FootL", "ShinL", new Vector3(0, -0.73f, 0)),
        new("LegR", "Hips", new Vector3(0.21f, -0.05f, 0)),
        new("ShinR", "LegR", new Vector3(0, -0.75f, 0)),
        new("FootR", "ShinR", new Vector3(0, -0.73f, 0)),
    };

    public static IEnumerable<string> BoneNames => Bones.Select(b => b.Name);

    /// <summary>Path of a bone below its rig, e.g. "Hips/Spine/Chest/ArmL".</summary>
    public static string BonePath(string bone)
    {
        var parts = new List<string>();
        for (string? b = bone; b != null; b = Find(b).Parent) parts.Add(b);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Path of a bone from the object that carries the clip player, e.g. "Body2/Hips/Spine".</summary>
    public static string BonePath(string rig, string bone) => rig + "/" + BonePath(bone);

    public static Bone Find(string bone)
    {
        foreach (var b in Bones)
            if (b.Name == bone) return b;
        throw new ArgumentException($"No bone named \"{bone}\".", nameof(bone));
    }

    /// <summary>
    /// Builds the character under <paramref name="root"/> (which stands at the feet, facing +z) and puts a
    /// clip player with the seventeen clips on it. The menu's display character starts on the idle clip,
    /// the runner on the run clip. Body 1 with cap 1 shows; every other part is hidden.
    /// </summary>
    public static CharacterRig Build(GameObject root, MaterialLibrary mats, bool forMenu = false)
    {
        var rig = new CharacterRig();
        var p = new Palette(mats);

        for (int i = 0; i < BodyRigs.Length; i++)
        {
            var bones = MakeSkeleton(root, BodyRigs[i]);
            BodyOutfits.Dress(i, bones, p);
            rig.characters.Add(bones["Hips"].Parent!.gameObject);
        }

        var gear = MakeSkeleton(root, GearRig);
        rig.gear = gear["Hips"].Parent!.gameObject;
        foreach (var (name, t) in gear) rig.gearBones[name] = t;
        Accessories.Make(rig, gear, p);

        rig.ShowCharacter(0);
        rig.ShowCap(0);
        foreach (var k in rig.knifes) k.SetActive(false);
        rig.ocular.SetActive(false);
        rig.ak47.SetActive(false);
        rig.clock.SetActive(false);

        rig.clips = CharacterClips.Shared;
        rig.player = rig.clips.AddPlayer(root, forMenu);
        return rig;
    }

    static Dictionary<string, Transform> MakeSkeleton(GameObject root, string rigName)
    {
        var top = Shapes.Empty(root, rigName, Vector3.Zero);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            var parent = b.Parent == null ? top : bones[b.Parent].gameObject;
            bones[b.Name] = Shapes.Empty(parent, b.Name, b.Rest).transform;
        }
        return bones;
    }

    /// <summary>The character materials, shared through the scene's library so the world bend reaches them.</summary>
    internal sealed class Palette
    {
        readonly MaterialLibrary mats;
        public Palette(MaterialLibrary mats) => this.mats = mats;
        public Material this[string name, byte r, byte g, byte b] => mats.Get("Char." + name, r, g, b);
        public Material Gold => Shiny(this["Gold", 235, 185, 45], 1f);
        public Material GoldDeep => Shiny(this["GoldDeep", 196, 140, 30], 0.8f);
        public Material Steel => Shiny(this["Steel", 200, 205, 215], 0.7f);
        public Material Silver => Shiny(this["Silver", 215, 215, 225], 0.7f);

        static Material Shiny(Material m, float shine)
        {
            m.shine = shine;
            return m;
        }
        public Material Dark => this["Dark", 25, 22, 22];
    }

    static GameObject Group(Transform bone, string name, Vector3 at, Vector3? euler = null)
    {
        var g = Shapes.Empty(bone.gameObject, name, at);
        if (euler is { } e) g.transform.LocalEulerAngles = e;
        return g;
    }

    static void Part(GameObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Material m, Vector3? euler = null) =>
        Shapes.Add(parent, name, shape, at, size, m, euler);

    static void Part(Transform bone, string name, MeshShape shape, Vector3 at, Vector3 size, Material m, Vector3? euler = null) =>
        Shapes.Add(bone.gameObject, name, shape, at, size, m, euler);

    /// <summary>The four bodies: the same frame, told apart by clothes, skin, hair and face.</summary>
    static class BodyOutfits
    {
        sealed record Look(
            Material Skin, Material Shirt, Material Vest, Material Trousers, Material Shoes, Material Hair,
            Material? Sash, Material? Mustache, Material? Beard, Material? Brows, bool Face, bool Vested);

        public static void Dress(int index, Dictionary<string, Transform> b, Palette p)
        {
            var look = index switch
            {
                // Taros: cream shirt under a crimson vest, orange sash, indigo trousers, black moustache.
                0 => new Look(p["Skin1", 198, 140, 95], p["Cream", 236, 222, 188], p["Crimson", 165, 32, 38], p["Indigo", 48, 58, 122],
                    p["Leather", 112, 62, 30], p["Black", 30, 24, 22], p["Saffron", 228, 150, 38], p["Black", 30, 24, 22], null, null, true, true),
                // Vedo: white shirt and brown trousers, worn under the fur vest and jacket of his outfit.
                1 => new Look(p["Skin2", 222, 172, 132], p["Linen", 240, 238, 228], p["Linen", 240, 238, 228], p["Walnut", 118, 78, 44],
                    p["Oxblood", 110, 28, 30], p["Chestnut", 92, 52, 28], null, p["Chestnut", 92, 52, 28], null, p["Chestnut", 92, 52, 28], true, false),
                // Kesh: emerald tunic with a gold placket, sand trousers, yellow slippers, full black beard.
                2 => new Look(p["Skin3", 140, 92, 62], p["Emerald", 38, 124, 82], p["Emerald", 38, 124, 82], p["Sand", 222, 206, 168],
                    p["Yellow", 214, 172, 52], p["Black", 30, 24, 22], null, null, p["Black", 30, 24, 22], null, true, false),
                // Dorvek: plum shirt and black trousers; the face is left plain because the mask covers it.
                _ => new Look(p["Skin4", 190, 132, 92], p["Plum", 78, 42, 96], p["Plum", 78, 42, 96], p["Coal", 34, 32, 38],
                    p["Coal", 34, 32, 38], p["Black", 30, 24, 22], null, null, null, null, false, false),
            };
            var accent = index switch { 0 => look.Shirt, 2 => p.Gold, _ => look.Shirt };

            // Pelvis and belly.
            Part(b["Hips"], "Pelvis", MeshShape.Box, new Vector3(0, -0.02f, 0), new Vector3(0.62f, 0.32f, 0.4f), look.Trousers);
            Part(b["Spine"], "Belly", MeshShape.Box, new Vector3(0, 0.22f, 0), new Vector3(0.56f, 0.5f, 0.36f), look.Shirt);
            if (look.Sash != null)
                Part(b["Hips"], "Sash", MeshShape.Box, new Vector3(0, 0.14f, 0), new Vector3(0.62f, 0.16f, 0.41f), look.Sash);

            // Chest: the vest (or tunic) with the shirt showing down the front.
            Part(b["Chest"], "Torso", MeshShape.Box, new Vector3(0, 0.27f, 0), new Vector3(0.74f, 0.6f, 0.42f), look.Vested ? look.Vest : look.Shirt);
            Part(b["Chest"], "Placket", MeshShape.Box, new Vector3(0, 0.27f, 0.205f), new Vector3(0.2f, 0.58f, 0.03f), accent);
            Part(b["Neck"], "Neck", MeshShape.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.2f, 0.22f, 0.2f), look.Skin);

            // Head, hair behind and the face.
            var head = b["Head"];
            Part(head, "Skull", MeshShape.Sphere, new Vector3(0, 0.25f, 0), new Vector3(0.46f, 0.52f, 0.48f), look.Skin);
            Part(head, "Hair", MeshShape.Sphere, new Vector3(0, 0.29f, -0.05f), new Vector3(0.48f, 0.44f, 0.44f), look.Hair);
            if (look.Face)
            {
                var eye = p["Eye", 20, 16, 14];
                Part(head, "EyeL", MeshShape.Sphere, new Vector3(-0.09f, 0.29f, 0.215f), new Vector3(0.07f, 0.08f, 0.07f), eye);
                Part(head, "EyeR", MeshShape.Sphere, new Vector3(0.09f, 0.29f, 0.215f), new Vector3(0.07f, 0.08f, 0.07f), eye);
                Part(head, "Nose", MeshShape.Box, new Vector3(0, 0.22f, 0.24f), new Vector3(0.07f, 0.11f, 0.08f), look.Skin);
            }
            if (look.Mustache != null)
                Part(head, "Moustache", MeshShape.Box, new Vector3(0, 0.15f, 0.225f), new Vector3(0.22f, 0.045f, 0.05f), look.Mustache);
            if (look.Beard != null)
                Part(head, "Beard", MeshShape.Sphere, new Vector3(0, 0.1f, 0.12f), new Vector3(0.38f, 0.32f, 0.3f), look.Beard);
            if (look.Brows != null)
                Part(head, "Brows", MeshShape.Box, new Vector3(0, 0.355f, 0.2f), new Vector3(0.28f, 0.04f, 0.05f), look.Brows);

            // Arms: shirt sleeves to the wrist, bare hands.
            foreach (var s in new[] { "L", "R" })
            {
                Part(b["Arm" + s], "Sleeve", MeshShape.Cylinder, new Vector3(0, -0.29f, 0), new Vector3(0.22f, 0.62f, 0.22f), look.Shirt);
                Part(b["Forearm" + s], "Cuff", MeshShape.Cylinder, new Vector3(0, -0.26f, 0), new Vector3(0.18f, 0.54f, 0.18f), look.Shirt);
                Part(b["Hand" + s], "Hand", MeshShape.Sphere, new Vector3(0, -0.08f, 0.01f), new Vector3(0.17f, 0.2f, 0.15f), look.Skin);

                // Baggy trousers and pointed slippers.
                Part(b["Leg" + s], "Thigh", MeshShape.Cylinder, new Vector3(0, -0.37f, 0), new Vector3(0.32f, 0.8f, 0.32f), look.Trousers);
                Part(b["Shin" + s], "Calf", MeshShape.Cylinder, new Vector3(0, -0.36f, 0), new Vector3(0.25f, 0.74f, 0.25f), look.Trousers);
                Part(b["Foot" + s], "Shoe", MeshShape.Box, new Vector3(0, -0.14f, 0.07f), new Vector3(0.2f, 0.16f, 0.4f), look.Shoes);
                Part(b["Foot" + s], "Toe", MeshShape.Cone, new Vector3(0, -0.15f, 0.34f), new Vector3(0.17f, 0.18f, 0.13f), look.Shoes, new Vector3(90, 0, 0));
            }
        }
    }

    /// <summary>Everything the shop switches on and off, on the gear rig.</summary>
    static class Accessories
    {
        public static void Make(CharacterRig rig, Dictionary<string, Transform> b, Palette p)
        {
            var head = b["Head"];
            var chest = b["Chest"];
            var hips = b["Hips"];

            // ---- caps ----
            rig.caps.Add(Turban(head, "Cap1", p["TurbanWhite", 240, 232, 214], p["TurbanBand", 205, 190, 160], p["Ruby", 190, 20, 40], 1f));
            rig.caps.Add(Fez(head, p));
            rig.caps.Add(Skullcap(head, p));
            rig.caps.Add(Helmet(head, p));
            rig.capChar3 = Turban(head, "Cap1Wide", p["TurbanGreen", 60, 140, 96], p.Gold, p["Emerald", 38, 124, 82], 1.08f);
            Part(rig.capChar3, "Plume", MeshShape.Box, new Vector3(0, 0.62f, 0.2f), new Vector3(0.05f, 0.24f, 0.03f), p["Plume", 245, 245, 240], new Vector3(-15, 0, 0));

            // ---- knives ----
            rig.knifes.Add(Dagger(hips, "Knife1", new Vector3(0.34f, -0.02f, 0.06f), new Vector3(0, 0, -12), p["Scabbard", 90, 50, 26], p.Steel, p["Hilt", 60, 36, 20]));
            rig.knifes.Add(Jambiya(hips, p));
            rig.knifes.Add(Scimitar(hips, p));
            rig.knifes.Add(BackSword(chest, p));
            rig.knifes.Add(Dagger(hips, "Knife5", new Vector3(0.3f, 0.0f, 0.17f), new Vector3(0, 0, -20), p.Gold, p["Ruby", 190, 20, 40], p.Gold));

            // ---- outfit parts ----
            var coat = Group(chest, "Jacket1", Vector3.Zero);
            var coatCloth = p["CoatBlack", 40, 36, 46];
            Part(coat, "Shell", MeshShape.Box, new Vector3(0, 0.26f, 0), new Vector3(0.8f, 0.64f, 0.47f), coatCloth);
            Part(coat, "Collar", MeshShape.Box, new Vector3(0, 0.58f, -0.04f), new Vector3(0.56f, 0.14f, 0.4f), p["CoatTrim", 120, 30, 40]);
            Part(coat, "Tails", MeshShape.Box, new Vector3(0, -0.45f, -0.25f), new Vector3(0.7f, 0.86f, 0.06f), coatCloth, new Vector3(-6, 0, 0));
            rig.jacket.Add(coat);

            var open = Group(chest, "Jacket2", Vector3.Zero);
            var suede = p["Suede", 150, 96, 52];
            Part(open, "Back", MeshShape.Box, new Vector3(0, 0.27f, -0.22f), new Vector3(0.82f, 0.64f, 0.05f), suede);
            Part(open, "SideL", MeshShape.Box, new Vector3(-0.29f, 0.27f, 0.02f), new Vector3(0.24f, 0.64f, 0.47f), suede);
            Part(open, "SideR", MeshShape.Box, new Vector3(0.29f, 0.27f, 0.02f), new Vector3(0.24f, 0.64f, 0.47f), suede);
            rig.jacket.Add(open);

            rig.bear = Group(chest, "Bear", Vector3.Zero);
            var fur = p["Fur", 108, 72, 44];
            Part(rig.bear, "Collar", MeshShape.Cylinder, new Vector3(0, 0.58f, 0), new Vector3(0.72f, 0.16f, 0.52f), fur);
            Part(rig.bear, "ShoulderL", MeshShape.Sphere, new Vector3(-0.37f, 0.52f, 0), new Vector3(0.32f, 0.22f, 0.4f), fur);
            Part(rig.bear, "ShoulderR", MeshShape.Sphere, new Vector3(0.37f, 0.52f, 0), new Vector3(0.32f, 0.22f, 0.4f), fur);

            rig.belt.Add(Belt(hips, "Belt1", p["BeltBrown", 86, 50, 26], p.Gold, 0.13f, 0.14f));
            var sash = Belt(hips, "Belt2", p["SashGold", 212, 160, 48], p["SashRed", 170, 36, 40], 0.15f, 0.2f);
            Part(sash, "End", MeshShape.Box, new Vector3(-0.2f, -0.05f, 0.215f), new Vector3(0.11f, 0.34f, 0.03f), p["SashGold", 212, 160, 48], new Vector3(0, 0, -8));
            rig.belt.Add(sash);
            rig.belt.Add(Belt(hips, "Belt3", p.Dark, p.Steel, 0.13f, 0.14f));

            // ---- the mask of character 4 ----
            rig.MaskAnonim = Group(head, "MaskAnonim", Vector3.Zero);
            var pale = p["MaskPale", 242, 236, 222];
            Part(rig.MaskAnonim, "Face", MeshShape.Sphere, new Vector3(0, 0.24f, 0.17f), new Vector3(0.42f, 0.48f, 0.2f), pale);
            Part(rig.MaskAnonim, "EyeL", MeshShape.Box, new Vector3(-0.09f, 0.3f, 0.265f), new Vector3(0.1f, 0.03f, 0.02f), p.Dark, new Vector3(0, 0, 10));
            Part(rig.MaskAnonim, "EyeR", MeshShape.Box, new Vector3(0.09f, 0.3f, 0.265f), new Vector3(0.1f, 0.03f, 0.02f), p.Dark, new Vector3(0, 0, -10));
            Part(rig.MaskAnonim, "Whiskers", MeshShape.Box, new Vector3(0, 0.16f, 0.262f), new Vector3(0.24f, 0.035f, 0.03f), p.Dark);

            // ---- gold accessories ----
            rig.ocular = Group(head, "Ocular", Vector3.Zero);
            var glass = p["Glass", 60, 44, 20];
            Part(rig.ocular, "LensL", MeshShape.Box, new Vector3(-0.095f, 0.29f, 0.255f), new Vector3(0.14f, 0.085f, 0.03f), glass);
            Part(rig.ocular, "LensR", MeshShape.Box, new Vector3(0.095f, 0.29f, 0.255f), new Vector3(0.14f, 0.085f, 0.03f), glass);
            Part(rig.ocular, "Bar", MeshShape.Box, new Vector3(0, 0.325f, 0.26f), new Vector3(0.38f, 0.025f, 0.03f), p.Gold);
            Part(rig.ocular, "TempleL", MeshShape.Box, new Vector3(-0.215f, 0.315f, 0.13f), new Vector3(0.02f, 0.02f, 0.24f), p.Gold);
            Part(rig.ocular, "TempleR", MeshShape.Box, new Vector3(0.215f, 0.315f, 0.13f), new Vector3(0.02f, 0.02f, 0.24f), p.Gold);

            // The rifle hangs across the back, muzzle up over the right shoulder; its strap crosses the chest.
            rig.ak47 = Group(chest, "Ak47", new Vector3(0, 0.22f, -0.34f), new Vector3(0, 0, -38));
            Part(rig.ak47, "Receiver", MeshShape.Box, Vector3.Zero, new Vector3(0.1f, 0.55f, 0.12f), p.Gold);
            Part(rig.ak47, "Barrel", MeshShape.Cylinder, new Vector3(0, 0.48f, 0), new Vector3(0.045f, 0.45f, 0.045f), p.Gold);
            Part(rig.ak47, "Stock", MeshShape.Box, new Vector3(0, -0.42f, 0.01f), new Vector3(0.08f, 0.32f, 0.15f), p.GoldDeep);
            Part(rig.ak47, "Magazine", MeshShape.Box, new Vector3(0, 0.1f, -0.12f), new Vector3(0.06f, 0.1f, 0.2f), p.GoldDeep, new Vector3(20, 0, 0));
            Part(rig.ak47, "Strap", MeshShape.Box, new Vector3(0, -0.02f, 0.59f), new Vector3(0.06f, 0.92f, 0.02f), p["Strap", 70, 44, 24], new Vector3(0, 0, 76));

            rig.clock = Group(b["ForearmL"], "Clock", new Vector3(0, -0.47f, 0));
            Part(rig.clock, "Band", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.205f, 0.07f, 0.205f), p.Gold);
            Part(rig.clock, "Dial", MeshShape.Cylinder, new Vector3(-0.105f, 0, 0), new Vector3(0.11f, 0.03f, 0.11f), p["Dial", 250, 246, 230], new Vector3(0, 0, 90));
        }

        static GameObject Turban(Transform head, string name, Material cloth, Material band, Material jewel, float scale)
        {
            var g = Group(head, name, Vector3.Zero);
            g.transform.LocalScale = new Vector3(scale, 1f, scale);
            Part(g, "Wrap", MeshShape.Sphere, new Vector3(0, 0.45f, -0.01f), new Vector3(0.58f, 0.34f, 0.58f), cloth);
            Part(g, "Band", MeshShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.52f, 0.13f, 0.52f), band);
            Part(g, "Jewel", MeshShape.Sphere, new Vector3(0, 0.4f, 0.265f), new Vector3(0.08f, 0.09f, 0.05f), jewel);
            return g;
        }

        static GameObject Fez(Transform head, Palette p)
        {
            var g = Group(head, "Cap2", Vector3.Zero);
            Part(g, "Felt", MeshShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.3f, 0.4f), p["FezRed", 176, 26, 34]);
            Part(g, "Cord", MeshShape.Box, new Vector3(0.14f, 0.55f, -0.14f), new Vector3(0.025f, 0.22f, 0.025f), p.Dark, new Vector3(0, 0, 15));
            Part(g, "Tassel", MeshShape.Sphere, new Vector3(0.17f, 0.44f, -0.17f), new Vector3(0.06f, 0.09f, 0.06f), p.Dark);
            return g;
        }

        static GameObject Skullcap(Transform head, Palette p)
        {
            var g = Group(head, "Cap3", Vector3.Zero);
            Part(g, "Crown", MeshShape.Cylinder, new Vector3(0, 0.43f, 0), new Vector3(0.5f, 0.2f, 0.5f), p["Teal", 28, 110, 120]);
            Part(g, "Top", MeshShape.Sphere, new Vector3(0, 0.53f, 0), new Vector3(0.5f, 0.12f, 0.5f), p["Teal", 28, 110, 120]);
            Part(g, "Trim", MeshShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.515f, 0.05f, 0.515f), p.Gold);
            return g;
        }

        static GameObject Helmet(Transform head, Palette p)
        {
            var g = Group(head, "Cap4", Vector3.Zero);
            Part(g, "Dome", MeshShape.Sphere, new Vector3(0, 0.35f, -0.01f), new Vector3(0.54f, 0.46f, 0.54f), p.Gold);
            Part(g, "Brim", MeshShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.58f, 0.05f, 0.58f), p.GoldDeep);
            Part(g, "Spike", MeshShape.Cone, new Vector3(0, 0.66f, 0), new Vector3(0.1f, 0.26f, 0.1f), p.Gold);
            return g;
        }

        static GameObject Dagger(Transform hips, string name, Vector3 at, Vector3 euler, Material sheath, Material jewel, Material hilt)
        {
            var g = Group(hips, name, at, euler);
            Part(g, "Sheath", MeshShape.Box, new Vector3(0, -0.08f, 0), new Vector3(0.05f, 0.3f, 0.09f), sheath);
            Part(g, "Grip", MeshShape.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.045f, 0.14f, 0.045f), hilt);
            Part(g, "Pommel", MeshShape.Sphere, new Vector3(0, 0.23f, 0), new Vector3(0.07f, 0.07f, 0.07f), jewel);
            return g;
        }

        static GameObject Jambiya(Transform hips, Palette p)
        {
            // A curved dagger thrust upright through the front of the belt.
            var g = Group(hips, "Knife2", new Vector3(-0.1f, 0.02f, 0.235f), new Vector3(0, 0, 12));
            var silver = p.Silver;
            Part(g, "Sheath", MeshShape.Box, new Vector3(0, -0.04f, 0), new Vector3(0.08f, 0.22f, 0.04f), silver);
            Part(g, "Hook", MeshShape.Box, new Vector3(0.05f, -0.17f, 0), new Vector3(0.07f, 0.12f, 0.04f), silver, new Vector3(0, 0, 45));
            Part(g, "Grip", MeshShape.Box, new Vector3(0, 0.14f, 0), new Vector3(0.06f, 0.14f, 0.045f), p["Horn", 70, 40, 24]);
            return g;
        }

        static GameObject Scimitar(Transform hips, Palette p)
        {
            // A long curved sword hanging from the left hip, tilted back so the legs clear it.
            var g = Group(hips, "Knife3", new Vector3(-0.38f, -0.05f, 0.02f), new Vector3(35, 0, 0));
            Part(g, "Scabbard", MeshShape.Box, new Vector3(0, -0.36f, 0), new Vector3(0.05f, 0.72f, 0.11f), p["ScabbardRed", 120, 24, 30]);
            Part(g, "Guard", MeshShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.05f, 0.24f), p.Gold);
            Part(g, "Grip", MeshShape.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.16f, 0.05f), p["Hilt", 60, 36, 20]);
            return g;
        }

        static GameObject BackSword(Transform chest, Palette p)
        {
            // A straight blade across the back, hilt over the left shoulder.
            var g = Group(chest, "Knife4", new Vector3(0, 0.2f, -0.28f), new Vector3(0, 0, 35));
            Part(g, "Blade", MeshShape.Box, new Vector3(0, -0.1f, 0), new Vector3(0.08f, 0.95f, 0.03f), p.Steel);
            Part(g, "Guard", MeshShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.26f, 0.05f, 0.05f), p.Gold);
            Part(g, "Grip", MeshShape.Cylinder, new Vector3(0, 0.52f, 0), new Vector3(0.05f, 0.2f, 0.05f), p["Hilt", 60, 36, 20]);
            return g;
        }

        static GameObject Belt(Transform hips, string name, Material strap, Material buckle, float y, float height)
        {
            var g = Group(hips, name, Vector3.Zero);
            Part(g, "Strap", MeshShape.Box, new Vector3(0, y, 0), new Vector3(0.64f, height, 0.43f), strap);
            Part(g, "Buckle", MeshShape.Box, new Vector3(0, y, 0.22f), new Vector3(0.13f, height * 0.8f, 0.03f), buckle);
            return g;
        }
    }
}
