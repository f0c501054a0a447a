/*
 * Builds a long straight road with lane lines and tagged, solid blocks at places given relative to
 * the runner's start point.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Support;

/// <summary>A plain three-lane floor with a few blocks: for trying the runner out on its own.</summary>
public static class TestTrack
{
    public const float Length = 4000f;

    public static GameObject Build(Engine engine, MaterialLibrary mats, params (float Z, float X, Vector3 Size)[] blocks)
    {
        var floor = engine.CreateObject("TestFloor");
        // Half the length less 20 puts the near edge 20 units behind the start and the far edge
        // 3980 ahead.
        floor.transform.Position = new Vector3(0, -0.5f, RunnerRig.StartPosition.Z + Length / 2f - 20f);
        var road = Shapes.Box(floor, "Road", Vector3.Zero, new Vector3(7f, 1f, Length), mats.Get("road", 190, 150, 105));
        Shapes.Collide(road);
        // Stepping by 2 gives only −1 and 1, the two lines between three lanes.
        for (int lane = -1; lane <= 1; lane += 2)
            Shapes.Box(floor, "LaneLine", new Vector3(lane * 1f, 0.51f, 0), new Vector3(0.08f, 0.02f, Length), mats.Get("lane line", 235, 215, 170));
        var blockMat = mats.Get("test block", 150, 70, 40);
        int n = 0;
        foreach (var (z, x, size) in blocks)
        {
            var b = Shapes.Box(floor, "Block " + n++, Vector3.Zero, size, blockMat);
            // Half the height lifts the block so that it stands on the road's top at y = 0.
            b.transform.Position = new Vector3(x, size.Y / 2f, RunnerRig.StartPosition.Z + z);
            b.tag = Tags.Blocks;
            Shapes.Collide(b);
        }
        return floor;
    }
}
