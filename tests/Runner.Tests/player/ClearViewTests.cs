/*
 * Runs the runner and camera past a hanging rug and checks that ClearView hides it when it comes
 * between them and leaves it drawn otherwise. The rug is built on a template object and
 * instantiated ahead of RunnerRig.StartPosition while the fixture builds its scene. After each
 * frame InTheWay tests the line from the camera to points on the runner against the drawn parts,
 * leaving out the runner's own through IsUnder. The rolling test also demands that something was
 * hidden along the way, so it can't pass without the case arising.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Player;

/// <summary>The camera never looks at the runner through a block: a roll under a hanging rug keeps the runner in sight.</summary>
[Collection("RunState")]
public class ClearViewTests
{
    const float RugAhead = 14f;

    static RunFixture WithRugAhead() => new(build: (engine, mats) =>
    {
        var template = new GameObject("rug row");
        ObstacleBlocks.Rugs(template, new StreetPalette(mats), 0f, 0, ObstacleTemplates.M);
        engine.Instantiate(template, RunnerRig.StartPosition + new Vector3(0, 0, RugAhead), Quaternion.Identity);
    });

    /// <summary>Whether a shown part of the scene (not the runner's own) lies on the line from the camera to a point.</summary>
    static MeshRenderer? InTheWay(Engine engine, Vector3 eye, Vector3 point, GameObject runner)
    {
        var all = new List<MeshRenderer>();
        engine.ComponentsOf(all);
        foreach (var r in all)
        {
            // A renderer that is switched off blocks nothing, which is how a rug hidden in time
            // counts as out of the way.
            if (!r.visible || !r.gameObject.activeInHierarchy || IsUnder(r.gameObject, runner)) continue;
            // The part's own unit box, so the test knows nothing of colliders.
            if (!Matrix4x4.Invert(r.transform.LocalToWorld, out var toLocal)) continue;
            // In the part's own space its box runs from -0.5 to 0.5 on each axis: a point 1.5 from
            // the centre of a part 4 wide lands at 0.375, inside.
            var a = Vector3.Transform(eye, toLocal);
            var b = Vector3.Transform(point, toLocal);
            if (new Bounds(new Vector3(-0.5f), new Vector3(0.5f)).IntersectsSegment(a, b)) return r;
        }
        return null;
    }

    static bool IsUnder(GameObject o, GameObject root)
    {
        // Starts at the object itself, so the root counts as under itself.
        for (var t = o.transform; t != null; t = t.Parent)
            if (t.gameObject == root) return true;
        return false;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_roll_under_a_rug_keeps_the_runner_in_sight_in_every_frame(float dt)
    {
        var f = WithRugAhead();
        f.Settle(dt);
        var cam = f.Host.FindWithTag(Tags.MainCamera)!;
        var rugZ = RunnerRig.StartPosition.Z + RugAhead;
        bool rolled = false, hiddenOnce = false;
        int frames = 0;
        // The 2000-frame limit ends the loop if the runner stops moving; the position check after
        // it then fails.
        while (f.Position.Z < rugZ + 15f && frames++ < 2000)
        {
            // At about 20 units a second, 5 units are covered in 0.25 s, well inside a roll of
            // 0.75 s.
            if (!rolled && rugZ - f.Position.Z < 5f)
            {
                f.Host.TapKey(Key.Down);
                rolled = true;
            }
            f.Host.RunFrame(dt);
            Assert.False(Controller.iDie, "the runner hit the rug");
            var eye = cam.transform.Position;
            foreach (var h in new[] { 0.5f, 1f })
            {
                var blocker = InTheWay(f.Engine, eye, f.Position + new Vector3(0, h, 0), f.Runner.gameObject);
                Assert.True(blocker == null, $"{blocker?.gameObject.name} hides the runner at z {f.Position.Z - rugZ:0.00} from the rug");
            }
            hiddenOnce |= cam.GetComponent<ClearView>()!.Hidden.Count > 0;
        }
        Assert.True(rolled && f.Position.Z > rugZ + 15f);
        Assert.True(hiddenOnce, "the camera never passed through the rug: the test shows nothing");

        // Once the camera is past it, the rug is drawn again.
        f.Frames(5, dt);
        Assert.Empty(cam.GetComponent<ClearView>()!.Hidden);
    }

    [Fact]
    public void A_block_beside_the_runners_line_of_sight_stays_drawn()
    {
        var f = new RunFixture(build: (engine, mats) =>
        {
            var template = new GameObject("rug row");
            ObstacleBlocks.Rugs(template, new StreetPalette(mats), 0f, 0, ObstacleTemplates.R);
            engine.Instantiate(template, RunnerRig.StartPosition + new Vector3(0, 0, 6f), Quaternion.Identity);
        });
        f.Settle();
        // At 20 units a second 90 frames cover about 30 units, enough to pass a row placed 6 ahead
        // of the start.
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            Assert.Empty(f.Host.FindWithTag(Tags.MainCamera)!.GetComponent<ClearView>()!.Hidden);
        }
    }
}
