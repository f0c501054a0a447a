using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The place the menu stands in: a small round stage with a rug in a bazaar courtyard at dusk, a wall
/// with arches and a hanging carpet behind, striped awnings, lanterns and two stalls, and the display
/// character on the stage in its idle pose. The camera looks at the character from the front.
/// </summary>
public static class MenuStage
{
    public const string CharacterName = "Character";

    /// <summary>Where the display character stands: on the stage, turned to face the camera.</summary>
    public static readonly Vector3 CharacterPosition = new(0f, StageHeight, 0f);
    public static readonly Vector3 CharacterEuler = new(0f, 180f, 0f);

    public const float StageHeight = 0.3f;

    public static readonly Vector3 CameraPosition = new(0f, 3.2f, -12.6f);
    public static readonly Vector3 CameraTarget = new(0f, 2.5f, 0f);
    public const float CameraFieldOfView = 38f;

    /// <summary>The shop's close-up: nearer, the whole figure between the shop's tabs and its bottom row.</summary>
    public static readonly Vector3 CloseUpPosition = new(0f, 2.9f, -8.1f);
    public static readonly Vector3 CloseUpTarget = new(0f, 2.46f, 0f);

    public static readonly Color Dusk = new(0.3f, 0.14f, 0.2f);

    public static Camera AddCamera(Engine engine)
    {
        var o = engine.CreateObject("Main Camera");
        o.tag = Tags.MainCamera;
        o.transform.Position = CameraPosition;
        o.transform.Rotation = LookAt(CameraPosition, CameraTarget);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = CameraFieldOfView;
        cam.farClipPlane = 60f;
        cam.backgroundColor = Dusk;
        o.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>The shop's close-up camera, switched off until the shop asks for it.</summary>
    public static GameObject AddCloseUpCamera(Engine engine)
    {
        var o = engine.CreateObject("cameraSecond");
        o.transform.Position = CloseUpPosition;
        o.transform.Rotation = LookAt(CloseUpPosition, CloseUpTarget);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = CameraFieldOfView;
        cam.farClipPlane = 60f;
        cam.backgroundColor = Dusk;
        cam.depth = 1f; // drawn from instead of the main camera while it is on
        o.SetActive(false);
        return o;
    }

    /// <summary>The display character: the character model in idle, its animation manager in menu mode.</summary>
    public static (GameObject Character, CharacterRig Rig) AddCharacter(Engine engine, MaterialLibrary mats)
    {
        var o = engine.CreateObject(CharacterName);
        o.transform.Position = CharacterPosition;
        o.transform.EulerAngles = CharacterEuler;
        var rig = CharacterModel.Build(o, mats, forMenu: true);
        var anim = o.AddComponent<AnimationManager>();
        anim.isMenu = true;
        rig.clips.Wire(anim);
        return (o, rig);
    }

    public static void Build(Engine engine, MaterialLibrary mats)
    {
        var yard = engine.CreateObject("Courtyard");
        var stone = mats.Get("Menu.Stone", 176, 132, 92);
        var sand = mats.Get("Menu.Wall", 214, 168, 112);
        var shade = mats.Get("Menu.Shade", 58, 30, 28);
        var wood = mats.Get("Menu.Wood", 104, 58, 34);
        var rug = mats.Get("Menu.Rug", 150, 30, 36);
        var gold = mats.Get("Menu.Gold", 226, 176, 52);
        var teal = mats.Get("Menu.Teal", 34, 110, 112);
        var cream = mats.Get("Menu.Cream", 238, 220, 182);
        var clay = mats.Get("Menu.Clay", 186, 92, 50);
        var glow = mats.Get("Menu.Lantern", new Color(1f, 0.78f, 0.36f), unlit: true);

        Shapes.Add(yard, "Floor", MeshShape.Plane, Vector3.Zero, new Vector3(60f, 1f, 60f), stone);

        // The stage and its rug.
        var stage = Shapes.Empty(yard, "Stage", Vector3.Zero);
        Shapes.Add(stage, "Plinth", MeshShape.Cylinder, new Vector3(0f, StageHeight / 2f, 0f), new Vector3(3.6f, StageHeight, 3.6f), wood);
        Shapes.Add(stage, "Rim", MeshShape.Cylinder, new Vector3(0f, StageHeight - 0.02f, 0f), new Vector3(3.75f, 0.06f, 3.75f), gold);
        Shapes.Add(stage, "Rug", MeshShape.Cylinder, new Vector3(0f, StageHeight + 0.02f, 0f), new Vector3(3.1f, 0.03f, 3.1f), rug);
        Shapes.Add(stage, "RugBorder", MeshShape.Cylinder, new Vector3(0f, StageHeight + 0.01f, 0f), new Vector3(3.35f, 0.03f, 3.35f), teal);

        // The wall behind, with two arches and a carpet hung between them.
        var wall = Shapes.Empty(yard, "Wall", new Vector3(0f, 0f, 7f));
        Shapes.Box(wall, "Face", new Vector3(0f, 4.5f, 0.4f), new Vector3(30f, 9f, 0.8f), sand);
        Shapes.Box(wall, "Cornice", new Vector3(0f, 8.9f, 0f), new Vector3(30f, 0.4f, 1.2f), cream);
        foreach (float x in new[] { -5.2f, 5.2f })
        {
            Shapes.Box(wall, "Arch", new Vector3(x, 2.2f, -0.02f), new Vector3(2.4f, 4.4f, 0.1f), shade);
            Shapes.Add(wall, "ArchTop", MeshShape.Cylinder, new Vector3(x, 4.4f, -0.02f), new Vector3(2.4f, 0.1f, 2.4f), shade, new Vector3(90f, 0f, 0f));
            Shapes.Box(wall, "ArchFrame", new Vector3(x, 2.2f, 0.01f), new Vector3(2.9f, 4.7f, 0.06f), cream);
            // A striped awning over each arch.
            var awning = Shapes.Empty(wall, "Awning", new Vector3(x, 6.1f, -0.9f));
            for (int i = 0; i < 5; i++)
                Shapes.Box(awning, "Stripe", new Vector3(-1.6f + i * 0.8f, 0f, 0f), new Vector3(0.8f, 0.08f, 1.9f),
                    i % 2 == 0 ? rug : cream, new Vector3(-24f, 0f, 0f));
        }
        var carpet = Shapes.Empty(wall, "HangingCarpet", new Vector3(0f, 4.1f, -0.05f));
        Shapes.Box(carpet, "Field", Vector3.Zero, new Vector3(3.4f, 4.6f, 0.06f), rug);
        Shapes.Box(carpet, "Border", new Vector3(0f, 0f, 0.02f), new Vector3(3.8f, 5f, 0.05f), gold);
        Shapes.Box(carpet, "Medallion", new Vector3(0f, 0f, -0.04f), new Vector3(1.4f, 1.4f, 0.02f), teal, new Vector3(0f, 0f, 45f));
        Shapes.Box(carpet, "Rod", new Vector3(0f, 2.6f, -0.05f), new Vector3(4.2f, 0.12f, 0.12f), wood);

        // Lanterns on posts either side of the stage, at the character's shoulder height.
        foreach (float x in new[] { -2.3f, 2.3f })
        {
            var lantern = Shapes.Empty(yard, "Lantern", new Vector3(x, 3.6f, 1.8f));
            Shapes.Add(lantern, "Post", MeshShape.Cylinder, new Vector3(0f, -1.8f, 0f), new Vector3(0.12f, 3.6f, 0.12f), wood);
            Shapes.Add(lantern, "Cap", MeshShape.Cone, new Vector3(0f, 0.35f, 0f), new Vector3(0.5f, 0.3f, 0.5f), gold);
            Shapes.Add(lantern, "Glow", MeshShape.Sphere, Vector3.Zero, new Vector3(0.55f, 0.7f, 0.55f), glow);
        }

        // A pottery stall on the left, crates and rolled rugs on the right.
        var pots = Shapes.Empty(yard, "PotteryStall", new Vector3(-6.4f, 0f, 3f));
        Shapes.Box(pots, "Table", new Vector3(0f, 0.55f, 0f), new Vector3(3.2f, 1.1f, 1.4f), wood);
        Shapes.Add(pots, "Urn", MeshShape.Sphere, new Vector3(-0.9f, 1.45f, 0f), new Vector3(0.75f, 0.8f, 0.75f), clay);
        Shapes.Add(pots, "Vase", MeshShape.Cylinder, new Vector3(0.1f, 1.55f, 0.1f), new Vector3(0.45f, 0.9f, 0.45f), teal);
        Shapes.Add(pots, "Bowl", MeshShape.Sphere, new Vector3(0.95f, 1.25f, -0.1f), new Vector3(0.7f, 0.35f, 0.7f), gold);

        var crates = Shapes.Empty(yard, "RugStall", new Vector3(6.4f, 0f, 3f));
        Shapes.Box(crates, "Crate", new Vector3(-0.7f, 0.5f, 0f), new Vector3(1.2f, 1f, 1.2f), wood, new Vector3(0f, 12f, 0f));
        Shapes.Box(crates, "Crate2", new Vector3(0.6f, 0.4f, 0.2f), new Vector3(1f, 0.8f, 1f), wood, new Vector3(0f, -8f, 0f));
        Shapes.Add(crates, "Roll", MeshShape.Cylinder, new Vector3(0f, 1.25f, 0f), new Vector3(0.45f, 1.6f, 0.45f), teal, new Vector3(0f, 0f, 90f));
        Shapes.Add(crates, "Roll2", MeshShape.Cylinder, new Vector3(0.1f, 1.62f, 0.05f), new Vector3(0.4f, 1.5f, 0.4f), rug, new Vector3(0f, 0f, 90f));
    }

    public static Quaternion LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Maths.Rad2Deg;
        return Maths.FromEuler(new Vector3(pitch, yaw, 0));
    }
}
