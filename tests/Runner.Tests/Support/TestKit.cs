/*
 * Supplies the shared parts of small engine tests: hosts built around a scene callback, box
 * colliders, tolerant comparisons and two recording behaviours. A test passes a build callback to
 * Host, which registers it as the only scene and loads it, so the objects exist when the host
 * comes back. The test then runs frames and reads what a Probe or ContactCounter on those objects
 * has gathered.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.Support;

/// <summary>Builds a headless host around one small scene made in the test.</summary>
static class TestKit
{
    public const string Scene = "test";

    public static GameHost Host(Action<Engine> build, int width = 1280, int height = 720)
    {
        var scenes = new SceneRegistry().Add(Scene, build);
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes, ScreenWidth = width, ScreenHeight = height });
        host.LoadScene(Scene);
        return host;
    }

    /// <summary>A host with an empty scene, for tests that build their objects afterwards.</summary>
    public static GameHost Empty(int width = 1280, int height = 720) => Host(_ => { }, width, height);

    /// <summary>
    /// The size goes to the collider and the transform keeps its scale, so the box touches things
    /// but has no shape to draw.
    /// </summary>
    public static GameObject Box(Engine e, string name, Vector3 position, Vector3 size, bool trigger = false, string tag = GameObject.Untagged)
    {
        var o = e.CreateObject(name);
        o.tag = tag;
        o.transform.Position = position;
        o.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not each axis by itself.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (a quaternion and its negation turn alike).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // For unit quaternions the dot is the cosine of half the angle between them, so the
        // tolerance is no angle: 1e-4 accepts a dot of 0.9999, which is about 1.6 degrees apart.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes every step it takes into a shared log as "id.step".</summary>
class Probe : Behaviour
{
    /// <summary>
    /// Give several probes the same list to see their steps in one order; left alone, each probe
    /// fills its own.
    /// </summary>
    public List<string> log = new();
    public string id = "";

    /// <summary>
    /// A probe with id "a" that enters a collider on "wall" writes "a.enter:wall".
    /// </summary>
    protected void Write(string what) => log.Add($"{id}.{what}");

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnStart() => Write("start");
    protected internal override void OnFixedStep() => Write("fixed");
    protected internal override void OnFrame() => Write("frame");
    protected internal override void OnLateFrame() => Write("late");
    protected internal override void OnTriggerEnter(Collider other) => Write("enter:" + other.name);
    protected internal override void OnTriggerStay(Collider other) => Write("stay:" + other.name);
}

/// <summary>Counts trigger contacts by the other collider's object name.</summary>
class ContactCounter : Behaviour
{
    /// <summary>
    /// Objects that share a name share one count, so a test that tells them apart needs distinct
    /// names.
    /// </summary>
    public readonly Dictionary<string, int> enters = new();
    public readonly Dictionary<string, int> stays = new();

    protected internal override void OnTriggerEnter(Collider other) =>
        enters[other.name] = enters.GetValueOrDefault(other.name) + 1;

    protected internal override void OnTriggerStay(Collider other) =>
        stays[other.name] = stays.GetValueOrDefault(other.name) + 1;

    /// <summary>
    /// A name that never made contact reads as 0 instead of throwing.
    /// </summary>
    public int Enters(string name) => enters.GetValueOrDefault(name);
    public int Stays(string name) => stays.GetValueOrDefault(name);
}
