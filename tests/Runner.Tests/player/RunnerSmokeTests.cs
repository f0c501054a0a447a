/*
 * Runs a fresh fixture for 120 frames without input and checks that the runner stays grounded
 * while moving forward.
 */
using Runner.Platform;

namespace Runner.Tests.Player;

public class RunnerSmokeTests
{
    [Fact]
    public void Runner_runs_forward_on_the_floor()
    {
        var f = new RunFixture();
        f.Frames(120);
        Assert.True(f.Mover.isGrounded);
        Assert.InRange(f.Position.Y, 0f, 0.05f);
        Assert.True(f.Travelled > 30f, $"travelled {f.Travelled}");
    }
}
