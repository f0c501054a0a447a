using Runner.Platform;
using Runner.Tests.Support;

namespace Runner.Tests.Player;

/// <summary>Keys, rebound keys and a gamepad play the same drag a finger would, through the host's scripted input.</summary>
[Collection("RunState")]
public sealed class KeysAndGamepadTests
{
    const float Dt = 1f / 60f;

    static RunFixture Settled()
    {
        var f = new RunFixture();
        f.Settle();
        f.Frames(5);
        return f;
    }

    /// <summary>Where a finger's swipe of that direction puts the runner after a second.</summary>
    static (float X, float Y, float Centre) AfterSwipe(float dx, float dy)
    {
        var f = Settled();
        f.Swipe(dx, dy);
        return Sample(f);
    }

    /// <summary>The lane, the height and (for a roll) the mover's lowered centre, a moment after the move began.</summary>
    static (float X, float Y, float Centre) Sample(RunFixture f)
    {
        f.Frames(6);
        float centre = f.Mover.center.Y;
        f.Frames(14);
        var p = f.Position;
        return (MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(centre, 2));
    }

    [Theory]
    // input, the swipe it stands for
    [InlineData("key Left", -200f, 0f)]
    [InlineData("key A", -200f, 0f)]
    [InlineData("key Right", 200f, 0f)]
    [InlineData("key D", 200f, 0f)]
    [InlineData("key Up", 0f, 200f)]
    [InlineData("key W", 0f, 200f)]
    [InlineData("key Space", 0f, 200f)]
    [InlineData("key Down", 0f, -200f)]
    [InlineData("key S", 0f, -200f)]
    [InlineData("rebound J for Jump", 0f, 200f)]
    [InlineData("rebound Q for Left", -200f, 0f)]
    [InlineData("pad DpadLeft", -200f, 0f)]
    [InlineData("pad DpadRight", 200f, 0f)]
    [InlineData("pad DpadUp", 0f, 200f)]
    [InlineData("pad DpadDown", 0f, -200f)]
    [InlineData("pad StickLeft", -200f, 0f)]
    [InlineData("pad StickRight", 200f, 0f)]
    [InlineData("pad StickUp", 0f, 200f)]
    [InlineData("pad StickDown", 0f, -200f)]
    [InlineData("pad A", 0f, 200f)]
    [InlineData("pad B", 0f, -200f)]
    public void Each_binding_drives_the_same_move_as_its_swipe(string input, float dx, float dy)
    {
        var expected = AfterSwipe(dx, dy);
        var f = Settled();
        var parts = input.Split(' ');
        switch (parts[0])
        {
            case "key":
                f.Host.TapKey(Enum.Parse<Key>(parts[1]));
                break;
            case "rebound":
                var key = Enum.Parse<Key>(parts[1]);
                var action = Enum.Parse<GameAction>(parts[3]);
                Assert.Equal(RebindResult.Bound, f.Engine.Options.Bindings.Rebind(action, 0, key));
                f.Host.TapKey(key);
                break;
            default:
                f.Host.TapPad(Enum.Parse<PadButton>(parts[1]));
                break;
        }
        f.Frames(3);
        Assert.Equal(expected, Sample(f));
        Assert.NotEqual((0f, 0f, Controller.StandingCenter.Y), expected);
    }

    [Fact]
    public void A_key_rebound_away_no_longer_moves_the_runner()
    {
        var f = Settled();
        Assert.Equal(RebindResult.Bound, f.Engine.Options.Bindings.Rebind(GameAction.Left, 1, Key.Q));
        var before = f.Runner.curPosition;
        f.Host.TapKey(Key.A);
        f.Frames(10);
        Assert.Equal(before, f.Runner.curPosition);
    }

    [Fact]
    public void Keys_pressed_in_the_same_frame_are_all_kept_in_the_order_they_went_down()
    {
        var f = Settled();
        // Right then Left between two frames: the runner goes right, then back to the middle.
        f.Host.TapKey(Key.Right);
        f.Host.TapKey(Key.Left);
        f.Host.RunFrame(Dt);
        var lanes = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Host.RunFrame(Dt);
            if (lanes.Count == 0 || lanes[^1] != f.Runner.curPosition) lanes.Add(f.Runner.curPosition);
        }
        Assert.Equal([2f, 0f], lanes);

        // Left then Right gives the mirror image, whatever the keys' places in the key list.
        var g = Settled();
        g.Host.TapKey(Key.Left);
        g.Host.TapKey(Key.Right);
        var other = new List<float>();
        for (int i = 0; i < 31; i++)
        {
            g.Host.RunFrame(Dt);
            if (other.Count == 0 || other[^1] != g.Runner.curPosition) other.Add(g.Runner.curPosition);
        }
        Assert.Equal([0f, -2f, 0f], other);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_run_lets_go_of_its_buttons_and_a_new_one_is_taken_up()
    {
        var f = Settled();
        f.Host.PadDown(PadButton.DpadRight);
        f.Frames(10);
        Assert.Equal(2f, f.Runner.curPosition);
        // Unplugged with the button held: nothing is stuck and nothing crashes.
        f.Engine.Input.ReleasePad();
        f.Frames(10);
        Assert.False(f.Engine.Input.WasPadPressed(PadButton.DpadRight));
        // Plugged in again: its first press is a new press.
        f.Host.PadDown(PadButton.DpadLeft);
        f.Frames(10);
        Assert.Equal(0f, f.Runner.curPosition);
        f.Host.PadUp(PadButton.DpadLeft);
        f.Frames(5);
    }
}
