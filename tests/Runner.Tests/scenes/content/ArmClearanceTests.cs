using System.Numerics;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Scenes;

/// <summary>The arms swing beside the body: no part of an arm passes through the torso in the run cycle.</summary>
public class ArmClearanceTests
{
    // The body's boxes as the model builds them, each in its bone's own space: (bone, centre, half size).
    static readonly (string Bone, string Part, Vector3 Centre, Vector3 Half)[] Body =
    [
        ("Chest", "torso", new(0f, 0.27f, 0f), new(0.37f, 0.3f, 0.21f)),
        ("Spine", "belly", new(0f, 0.22f, 0f), new(0.28f, 0.25f, 0.18f)),
        ("Hips", "pelvis", new(0f, -0.02f, 0f), new(0.31f, 0.16f, 0.2f)),
    ];

    /// <summary>Air kept between an arm and the body, so a swing never grazes it on the screen.</summary>
    const float Clearance = 0.02f;

    /// <summary>How deep a point of an arm (with its thickness) reaches into a box; 0 or less is clear.</summary>
    static float Depth(Vector3 local, Vector3 centre, Vector3 half, float radius)
    {
        var d = Vector3.Abs(local - centre) - half - new Vector3(radius);
        return MathF.Min(-d.X, MathF.Min(-d.Y, -d.Z));
    }

    [Theory]
    [InlineData("runAnimation")]
    [InlineData("turnLeftAnimation")]
    [InlineData("turnRightAnimation")]
    public void The_arms_never_pass_through_the_torso(string set)
    {
        var f = new CharacterFixture();
        var clip = CharacterClips.Shared.ClipOf(set);
        var worst = (Depth: 0f, What: "");
        for (float t = 0f; t <= clip.length + 1e-4f; t += 0.01f)
        {
            f.PoseAt(clip.name, t);
            foreach (var (boneName, part, centre, half) in Body)
            {
                Matrix4x4.Invert(Bone(f, boneName).LocalToWorld, out var toBone);
                foreach (var side in new[] { "L", "R" })
                {
                    var shoulder = Bone(f, "Arm" + side).Position;
                    var elbow = Bone(f, "Forearm" + side).Position;
                    var wrist = Bone(f, "Hand" + side).Position;
                    // The sleeve from a fifth of the way down (its top meets the shoulder), the cuff, the hand, each with its
                    // own thickness and a little air.
                    var pieces = new (Vector3 A, Vector3 B, float Radius, string Name)[]
                    {
                        (Vector3.Lerp(shoulder, elbow, 0.2f), elbow, 0.11f + Clearance, "upper arm"),
                        (elbow, wrist, 0.09f + Clearance, "forearm"),
                        (wrist, wrist + (wrist - elbow) * 0.3f, 0.085f + Clearance, "hand"),
                    };
                    foreach (var (a, b, radius, name) in pieces)
                        for (int k = 0; k <= 4; k++)
                        {
                            var p = Vector3.Transform(Vector3.Lerp(a, b, k / 4f), toBone);
                            float depth = Depth(p, centre, half, radius);
                            if (depth > worst.Depth) worst = (depth, $"{clip.name} at {t:F2} s: the {side} {name} {depth:F3} into the {part}");
                        }
                }
            }
        }
        Assert.True(worst.Depth <= 0.005f, worst.What);
    }

    static Runner.Platform.Transform Bone(CharacterFixture f, string name)
    {
        var all = new List<Runner.Platform.Transform>();
        Find(f.Root.transform, name, all);
        return all[0];
    }

    static void Find(Runner.Platform.Transform t, string name, List<Runner.Platform.Transform> into)
    {
        if (t.gameObject.name == name) into.Add(t);
        foreach (var c in t.Children) Find(c, name, into);
    }
}
