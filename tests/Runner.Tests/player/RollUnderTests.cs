using System.Numerics;

namespace Runner.Tests.Player;

public class RollUnderTests
{
    // A hanging rug across the middle lane: solid from 1.25 up, nothing below.
    static readonly (float, float, Vector3) Rug = (40f, 0f, new Vector3(1.6f, 4f, 0.6f));

    static RunFixture RugAhead()
    {
        var f = new RunFixture(blocks: Rug);
        // Lift the rug off the floor: it hangs from 1.25 to 5.25.
        var rug = f.Host.Find("Block 0")!;
        rug.transform.Position += new Vector3(0, 1.25f, 0);
        return f;
    }

    [Fact]
    public void The_probe_sinks_with_the_body_during_a_roll()
    {
        var f = new RunFixture();
        f.For(0.5f);
        float standing = f.Runner.raycast!.transform.Position.Y - f.Position.Y;
        Assert.InRange(standing, 1.6f, 1.8f);
        f.Swipe(0, -200);
        var heights = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            f.Frames(1);
            heights.Add(f.Runner.raycast.transform.Position.Y - f.Position.Y);
        }
        // Low for the rest of the roll (0.75 s in all, two frames of it gone in the swipe), back up once it is over.
        Assert.All(heights.Take(40), h => Assert.InRange(h, 0.4f, 0.6f));
        Assert.InRange(heights[^1], 1.6f, 1.8f);
    }

    [Fact]
    public void Standing_into_a_hanging_rug_is_a_crash()
    {
        var f = RugAhead();
        f.For(3f);
        Assert.True(Controller.iDie);
    }

    [Fact]
    public void Rolling_under_a_hanging_rug_passes()
    {
        var f = RugAhead();
        // Run up to the rug and roll just before it.
        while (f.Travelled < 40f - 20f * 0.2f - 0.5f) f.Frames(1);
        f.Swipe(0, -200);
        f.For(2f);
        Assert.False(Controller.iDie);
        Assert.True(f.Travelled > 60f);
    }
}
