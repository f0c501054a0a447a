/*
 * Assembles the player object and returns its Controller with the references it works with already
 * filled in. Build makes the root object, adds the mover, the character model and the animation,
 * then hands the root to small builder methods that hang primitive shapes under it and return the
 * group they made. Those groups go into Controller fields and start hidden, apart from the shadow,
 * the probe and the start burst. Materials are requested by name from the shared library, so Build
 * has to run before Street.AddBend, which lists the library's materials at the moment it is
 * called.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Scenes;

/// <summary>The runner of the "main" scene, with its shadow, probe point, power-up objects and effects.</summary>
public static class RunnerRig
{
    /// <summary>The generator puts the runner here at its start; the rig is built there so the first frame agrees.</summary>
    public static readonly Vector3 StartPosition = Generation.StartPoint;

    /// <summary>Where the block probes are cast from, relative to the runner's feet, while it stands.</summary>
    public static readonly Vector3 ProbePoint = new(0, 1.7f, 0.3f);

    /// <summary>
    /// The order inside matters where one step feeds the next: the model yields the clips that
    /// WireClips needs, the mover is handed to the probe mount, and the effect groups must be
    /// stored in the controller before the closing loop hides them.
    /// </summary>
    public static Controller Build(Engine engine, MaterialLibrary mats)
    {
        var runner = engine.CreateObject("Runner");
        runner.tag = Tags.Player;
        runner.transform.Position = StartPosition;

        var mover = runner.AddComponent<CharacterMover>();
        // Height and centre come from Controller's standing constants, so changing the standing
        // size there changes the body built here as well.
        mover.height = Controller.StandingHeight;
        mover.center = Controller.StandingCenter;
        mover.radius = 0.5f;

        var rig = CharacterModel.Build(runner, mats);
        var anim = runner.AddComponent<AnimationManager>();
        anim.isMenu = false;
        WireClips(anim, rig.clips);
        // The stored choices are on from the run's first frame.
        rig.AddDresser<characterCustomization>(runner);

        var c = runner.AddComponent<Controller>();

        // The blob texture is made on the first read of ShadowBlob.Value and reused by later
        // builds, since the Lazy is static.
        var shadowMat = mats.Get("shadow", new Color(0.12f, 0.07f, 0.05f, 0.55f), ShadowBlob.Value, unlit: true);
        var shadow = Shapes.Add(runner, "ShadowPlane", MeshShape.Plane, new Vector3(0, 0.1f, 0), Controller.ShadowScale, shadowMat);
        shadow.transform.LocalScale = Controller.ShadowScale;

        c.raycast = Shapes.Empty(runner, "raycast", ProbePoint);
        // The mount gets the same ProbePoint the object was just placed at, so its standing
        // position and the starting position agree; change both together.
        c.raycast.AddComponent<ProbeMount>(m =>
        {
            m.mover = mover;
            m.standingPoint = ProbePoint;
        });

        c.jpuckObject = BuildCarpet(runner, mats);
        c.magnetObject = BuildMagnet(runner, mats);
        (c.lTap, c.rTap) = BuildBoots(runner, mats);
        c.dieEffect = BuildDizzyStars(runner, mats);
        c.shieldEffect = BuildShield(runner, mats);
        c.startEffect = BuildStartEffect(mats);
        // startEffect is left out on purpose of this list: it stays active and is not a child of
        // the runner.
        foreach (var o in new[] { c.jpuckObject, c.magnetObject, c.lTap, c.rTap, c.dieEffect, c.shieldEffect })
            o.SetActive(false);
        return c;
    }

    /// <summary>A soft round blob: dark in the middle, fading out to nothing at the edge.</summary>
    static readonly Lazy<Texture> ShadowBlob = new(() =>
    {
        const int n = 64;
        var t = new Texture("shadow blob", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples at pixel centres and maps them to -1..1, so the blob is symmetric: x = 0
                // gives -0.984 and x = 63 gives 0.984.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Opacity falls with distance from the centre; in the corners r reaches about
                // 1.39, and the clamp keeps those pixels at 0 instead of negative.
                float a = Maths.Clamp01(1f - r);
                // Smoothstep flattens the curve at both ends, so neither the centre nor the rim
                // shows a hard edge: 0.25 becomes about 0.16, 0.5 stays 0.5.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        return t;
    });

    /// <summary>Gives each of the manager's clip sets its clip and play speed.</summary>
    public static void WireClips(AnimationManager anim, CharacterClipSet clips) => clips.Wire(anim);

    static GameObject BuildCarpet(GameObject runner, MaterialLibrary mats)
    {
        var carpet = Shapes.Empty(runner, "Carpet", new Vector3(0, -0.02f, 0.1f));
        var red = mats.Get("carpet red", 170, 30, 40);
        var gold = mats.Get("carpet gold", 230, 180, 60);
        var blue = mats.Get("carpet blue", 40, 60, 140);
        Shapes.Box(carpet, "Rug", Vector3.Zero, new Vector3(2.2f, 0.12f, 3.2f), red);
        // Wider and longer than the rug by 0.15 and set lower, so it shows as a gold rim 0.075
        // wide on every side without covering the rug's top.
        Shapes.Box(carpet, "Border", new Vector3(0, -0.03f, 0), new Vector3(2.35f, 0.1f, 3.35f), gold);
        // Spans 0.055 to 0.105 in height while the rug's top is at 0.06, so it sinks in slightly
        // and leaves no gap.
        Shapes.Box(carpet, "Medallion", new Vector3(0, 0.08f, 0), new Vector3(0.9f, 0.05f, 1.4f), blue);
        // Seven tassels per end, from x = -0.96 to 0.96; each starts at 1.625 along z, inside the
        // border's end at 1.675, so it looks attached.
        for (int i = -3; i <= 3; i++)
        {
            Shapes.Box(carpet, "Tassel", new Vector3(i * 0.32f, 0, 1.75f), new Vector3(0.08f, 0.06f, 0.25f), gold);
            Shapes.Box(carpet, "Tassel", new Vector3(i * 0.32f, 0, -1.75f), new Vector3(0.08f, 0.06f, 0.25f), gold);
        }
        return carpet;
    }

    static GameObject BuildMagnet(GameObject runner, MaterialLibrary mats)
    {
        var magnet = Shapes.Empty(runner, "Magnet", new Vector3(0, 4.6f, 0));
        var red = mats.Get("magnet red", new Color(0.9f, 0.12f, 0.1f), unlit: true);
        var steel = mats.Get("magnet steel", new Color(0.85f, 0.85f, 0.9f), unlit: true);
        Shapes.Box(magnet, "Bow", new Vector3(0, 0.35f, 0), new Vector3(1.0f, 0.25f, 0.3f), red);
        Shapes.Box(magnet, "ArmL", new Vector3(-0.38f, 0, 0), new Vector3(0.25f, 0.6f, 0.3f), red);
        Shapes.Box(magnet, "ArmR", new Vector3(0.38f, 0, 0), new Vector3(0.25f, 0.6f, 0.3f), red);
        // The tips are 0.01 wider and deeper than the arms and overlap them by 0.01, which keeps
        // their side faces from coinciding with the red ones.
        Shapes.Box(magnet, "TipL", new Vector3(-0.38f, -0.38f, 0), new Vector3(0.26f, 0.18f, 0.31f), steel);
        Shapes.Box(magnet, "TipR", new Vector3(0.38f, -0.38f, 0), new Vector3(0.26f, 0.18f, 0.31f), steel);
        return magnet;
    }

    static (GameObject, GameObject) BuildBoots(GameObject runner, MaterialLibrary mats)
    {
        var glow = mats.Get("boot glow", new Color(0.35f, 0.9f, 1f), unlit: true);
        var wing = mats.Get("boot wing", new Color(1f, 1f, 0.95f), unlit: true);
        GameObject Boot(string name, float x)
        {
            var b = Shapes.Empty(runner, name, new Vector3(x, 0.25f, 0));
            Shapes.Box(b, "Sole", Vector3.Zero, new Vector3(0.45f, 0.3f, 0.75f), glow);
            // The sign of x mirrors the wing to the outer side: the left boot at -0.35 puts it at
            // -0.65 from the runner's middle, the right one at 0.65, with opposite tilt.
            Shapes.Box(b, "Wing", new Vector3(x > 0 ? 0.3f : -0.3f, 0.25f, -0.2f), new Vector3(0.08f, 0.35f, 0.5f), wing, new Vector3(-20, 0, x > 0 ? -25 : 25));
            return b;
        }
        return (Boot("BootL", -0.35f), Boot("BootR", 0.35f));
    }

    static GameObject BuildDizzyStars(GameObject runner, MaterialLibrary mats)
    {
        var ring = Shapes.Empty(runner, "DieEffect", new Vector3(0, 3.2f, 0));
        var star = mats.Get("dizzy star", new Color(1f, 0.9f, 0.2f), unlit: true);
        for (int i = 0; i < 5; i++)
        {
            // Five stars 72 degrees apart on a level circle of radius 0.9.
            float a = i * MathF.Tau / 5f;
            Shapes.Add(ring, "Star", MeshShape.Sphere, new Vector3(MathF.Cos(a) * 0.9f, 0, MathF.Sin(a) * 0.9f), new Vector3(0.25f), star);
        }
        return ring;
    }

    static GameObject BuildShield(GameObject runner, MaterialLibrary mats)
    {
        var shield = Shapes.Empty(runner, "Shield", new Vector3(0, 2f, 0));
        var glow = mats.Get("shield glow", new Color(0.55f, 0.85f, 1f), unlit: true);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            // Doubling the angle for the height makes the ring rise and dip twice per turn: sparks
            // 1 and 2 sit about 0.52 up, sparks 4 and 5 as far down.
            Shapes.Add(shield, "Spark", MeshShape.Sphere, new Vector3(MathF.Cos(a) * 1.4f, MathF.Sin(a * 2f) * 0.6f, MathF.Sin(a) * 1.4f), new Vector3(0.18f), glow);
        }
        return shield;
    }

    /// <summary>A burst of lantern lights ahead of the runner when a run begins.</summary>
    static GameObject BuildStartEffect(MaterialLibrary mats)
    {
        var fx = new GameObject("StartEffect");
        var colors = new[] { new Color(1f, 0.75f, 0.2f), new Color(1f, 0.4f, 0.3f), new Color(0.5f, 0.9f, 1f) };
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9f;
            // The same i % 3 picks both name and colour, so a name never comes with two colours:
            // sparks 0, 3 and 6 share "start spark 0".
            var m = mats.Get("start spark " + i % 3, colors[i % 3], unlit: true);
            Shapes.Add(fx, "Spark", MeshShape.Sphere, new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 3f, 0), new Vector3(0.5f), m);
        }
        fx.AddComponent<DestroyEffect>().time = 1.5f;
        return fx;
    }
}
