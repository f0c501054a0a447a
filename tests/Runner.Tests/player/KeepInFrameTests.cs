/*
 * Checks KeepInFrame, which lifts the camera off its followed position when a fast climb would
 * carry the runner's head too high in the picture. ScreenHeightOf projects the head through the
 * camera after each frame, and the result is held against topShare. A second test covers plain
 * running, where Lift stays 0 and the camera's position is the one CameraPos computed.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Player;

/// <summary>The take-off into flight climbs faster than the follow camera eases up; the runner's head stays under the score.</summary>
[Collection("RunState")]
public class KeepInFrameTests
{
    /// <summary>Where a point shows on the picture's height: 0 at the centre, 1 at the top edge, −1 at the bottom.</summary>
    static float ScreenHeightOf(GameObject camera, Vector3 point)
    {
        var cam = camera.GetComponent<Camera>()!;
        var local = Vector3.Transform(point - camera.transform.Position, Quaternion.Inverse(camera.transform.Rotation));
        // Half the view's height at depth Z is Z times the tangent of half the field of view: at
        // 60 degrees and depth 5 that is 2.89, so a point 1.44 up gives 0.5. The point must be in
        // front of the camera.
        return local.Y / (local.Z * MathF.Tan(cam.fieldOfView * 0.5f * Maths.Deg2Rad));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_runners_head_stays_below_the_score_through_the_climb_into_flight(float dt)
    {
        var f = new RunFixture();
        f.Settle(dt);
        f.For(0.5f, dt);
        var camera = f.Host.FindWithTag(Tags.MainCamera)!;
        var keep = camera.GetComponent<KeepInFrame>()!;
        // Longer than the 3 s watched, so the flight can't run out during the loop.
        Controller.flyTime = 10f;
        Controller.iFly = true;
        float highest = float.MinValue, lifted = 0f;
        for (float t = 0f; t < 3f; t += dt)
        {
            f.Host.RunFrame(dt);
            float y = ScreenHeightOf(camera, f.Position + new Vector3(0f, keep.headHeight, 0f));
            highest = MathF.Max(highest, y);
            lifted = MathF.Max(lifted, keep.Lift);
            Assert.True(y <= keep.topShare + 0.01f, $"the head shows at {y:0.00} of the upper half, {t:0.00} s into the flight");
        }
        Assert.True(f.Position.Y > Controller.FlightCeiling - 1f, "the runner never reached its flying height");
        Assert.True(lifted > 1f, "the climb never outran the camera: the test shows nothing");
        // The head must also come close to the limit, so lifting the camera more than needed fails
        // too.
        Assert.True(highest > keep.topShare - 0.05f);
    }

    [Fact]
    public void Running_on_the_road_the_camera_is_where_the_follow_puts_it()
    {
        var f = new RunFixture();
        f.Settle();
        var camera = f.Host.FindWithTag(Tags.MainCamera)!;
        var follow = camera.GetComponent<CameraPos>()!;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            Assert.Equal(0f, camera.GetComponent<KeepInFrame>()!.Lift);
            Assert.Equal(follow.posCamera, camera.transform.Position);
        }
    }
}
