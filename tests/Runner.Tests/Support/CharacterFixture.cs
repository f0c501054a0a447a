/*
 * Builds one character in a one-scene game so tests can pose it and measure what is drawn. Loading
 * the scene runs the builder that fills Root and Rig; PoseAt then moves a clip to a given time and
 * runs a frame, and Bounds passes Root to ModelBounds. That class carries fixed surface points of
 * each primitive into world space and keeps the extremes.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>A headless game holding one built character at the origin, its clip player live in the scene.</summary>
sealed class CharacterFixture
{
    public const string SceneName = "character-test";

    public GameHost Host { get; }
    /// <summary>
    /// Null only until LoadScene runs the scene builder, which happens before the constructor
    /// returns.
    /// </summary>
    public CharacterRig Rig { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;
    public ClipPlayer Player => Rig.player;

    public CharacterFixture(bool forMenu = false)
    {
        var scenes = new SceneRegistry().Add(SceneName, e =>
        {
            Root = e.CreateObject("Runner");
            Rig = CharacterModel.Build(Root, new MaterialLibrary(), forMenu);
        });
        Host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        Host.LoadScene(SceneName);
    }

    /// <summary>Poses the character at a moment of a clip through the real clip player.</summary>
    public void PoseAt(string clip, float time)
    {
        Player.Play(clip);
        var s = Player[clip]!;
        s.speed = 1f;
        s.time = time;
        // A frame of zero length applies the pose without moving the clip past the time just set.
        Host.RunFrame(0f);
    }

    public (Vector3 Min, Vector3 Max) Bounds() => ModelBounds.Of(Root);
}

/// <summary>The extent of what is drawn, from points on the surface of each shown primitive.</summary>
static class ModelBounds
{
    /// <summary>
    /// Points for shapes one unit across, centred on the origin; each renderer's transform supplies
    /// the real size, place and turn.
    /// </summary>
    static readonly Vector3[] BoxPoints = Corners();
    static readonly Vector3[] SpherePoints = Sphere();
    static readonly Vector3[] CylinderPoints = Rings(0.5f, 0.5f);
    static readonly Vector3[] ConePoints = Rings(0.5f, 0f);

    public static (Vector3 Min, Vector3 Max) Of(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        // Starts inside out so the first point replaces both ends. With nothing shown it stays
        // that way, min above max, so a caller should not read it as a size.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (!r.visible || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.LocalToWorld;
            foreach (var p in PointsOf(r.mesh))
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    public static int VisibleShapes(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        return renderers.Count(r => r.visible && r.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A shape without its own case is measured as a box.
    /// </summary>
    static Vector3[] PointsOf(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => SpherePoints,
        MeshShape.Cylinder => CylinderPoints,
        MeshShape.Cone => ConePoints,
        _ => BoxPoints,
    };

    static Vector3[] Corners()
    {
        var list = new List<Vector3>();
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var y in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { -0.5f, 0.5f })
                    list.Add(new Vector3(x, y, z));
        return list.ToArray();
    }

    /// <summary>
    /// Nine rings from pole to pole, 16 points each: i = 0 gives y = 0.5, i = 4 the equator at
    /// radius 0.5, i = 8 gives y = -0.5. The points are samples, so a turned sphere can measure
    /// slightly small.
    /// </summary>
    static Vector3[] Sphere()
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            float phi = MathF.PI * i / 8;
            for (int j = 0; j < 16; j++)
            {
                float th = 2 * MathF.PI * j / 16;
                list.Add(0.5f * new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Takes the radius at each end. The two rims are enough, as the straight sides between them
    /// reach no further; a top radius of 0 puts 16 equal points at the cone's tip, (0, 0.5, 0).
    /// </summary>
    static Vector3[] Rings(float bottom, float top)
    {
        var list = new List<Vector3>();
        for (int j = 0; j < 16; j++)
        {
            float th = 2 * MathF.PI * j / 16;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            list.Add(d * bottom - new Vector3(0, 0.5f, 0));
            list.Add(d * top + new Vector3(0, 0.5f, 0));
        }
        return list.ToArray();
    }
}
