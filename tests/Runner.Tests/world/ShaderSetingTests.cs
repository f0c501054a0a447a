/*
 * Checks how ShaderSeting sways a bend offset left and right and up and down, and writes it with a
 * distance and a fog colour to its materials. Scene builds the component with two materials and
 * sets the run speed; the tests then run frames and compare the component's fields with the
 * material values. Controller and GameControll hold static state, so the tests end with a reset.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.World;

public class ShaderSetingTests
{
    static readonly Color Fog = new(0.9f, 0.6f, 0.5f);

    static (WorldScene, ShaderSeting, Material[]) Scene(float speed, float moveX = 20f, float moveY = 9f, float distance = 80f)
    {
        ShaderSeting s = null!;
        var mats = new[] { new Material("a", Color.White), new Material("b", Color.Black) };
        var w = new WorldScene(e =>
        {
            s = e.CreateObject("Bend").AddComponent<ShaderSeting>();
            s.blocksMaterialList = mats.ToList();
            s.moveX = moveX;
            s.moveY = moveY;
            s.distance = distance;
            s.fogColor = Fog;
        });
        // Set after the scene is built but before its first frame, because the component takes its
        // sway speed from the run speed as it starts.
        Controller.speed = speed;
        return (w, s, mats);
    }

    [Fact]
    public void The_first_frame_at_speed_10_moves_a_thirtieth_of_a_unit_towards_the_left_limit()
    {
        var (w, s, mats) = Scene(10f);
        w.Frame(1f / 60f);

        Assert.Equal(10f, s.speedMove);
        // A frame covers this fraction of the way to the limit: 1/60 × 10/100 = 1/600, and −20/600
        // = −1/30. Vertically the limit is −9/3 = −3 and the divisor 45, giving about −0.011.
        float t = 1f / 60f * 10f / 100f;
        Assert.Equal(-20f * t, s.xPos, 6);
        Assert.Equal(-1f / 30f, s.xPos, 5);
        Assert.Equal(-3f * (1f / 60f * 10f / 45f), s.yPos, 6);
        Assert.False(s.ok);
        Assert.False(s.ok2);
        foreach (var m in mats)
        {
            Assert.Equal(80f, m.GetFloat("_Dist"));
            Assert.Equal(new Vector4(s.xPos, s.yPos, 0, 0), m.GetVector("_QOffset"));
            Assert.Equal(Fog, m.GetColor("_Color"));
        }
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void The_sway_speed_is_the_run_speed_at_start_and_later_speed_ups_do_not_change_it()
    {
        var (w, s, _) = Scene(10f);
        w.Frame();
        Controller.speed = 38f;
        w.Frames(10);
        Assert.Equal(10f, s.speedMove);
        RunState.ResetToProgramStart();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Paused_or_dead_the_offset_freezes_and_then_goes_on_from_where_it_stood(bool pause, bool dead)
    {
        var (w, s, mats) = Scene(30f);
        w.Frames(30);
        var frozen = (s.xPos, s.yPos, s.ok, s.ok2);
        var written = mats[0].GetVector("_QOffset");

        // Someone else touching a material during the freeze is not overwritten.
        GameControll.pause = pause;
        Controller.iDie = dead;
        mats[1].SetVector("_QOffset", new Vector4(99, 99, 0, 0));
        w.Frames(60);
        Assert.Equal(frozen, (s.xPos, s.yPos, s.ok, s.ok2));
        Assert.Equal(written, mats[0].GetVector("_QOffset"));
        Assert.Equal(new Vector4(99, 99, 0, 0), mats[1].GetVector("_QOffset"));

        GameControll.pause = false;
        Controller.iDie = false;
        w.Frame();
        // The offset was still heading for −20 when it froze, so one more frame has to lower x; a
        // restart from 0 would raise it.
        Assert.True(s.xPos < frozen.xPos, "resumes towards the left limit");
        Assert.Equal(new Vector4(s.xPos, s.yPos, 0, 0), mats[1].GetVector("_QOffset"));
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void At_speed_0_the_offsets_stay_at_0()
    {
        var (w, s, mats) = Scene(0f);
        w.Frames(600);
        Assert.Equal(0f, s.xPos);
        Assert.Equal(0f, s.yPos);
        Assert.Equal(Vector4.Zero, mats[0].GetVector("_QOffset"));
        // The distance is still written at speed 0, which shows that the component ran and the
        // zero offset is its own result.
        Assert.Equal(80f, mats[0].GetFloat("_Dist"));
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void Each_sway_turns_back_within_a_hundredth_of_its_limit_and_never_passes_it()
    {
        // A fast sway, so both limits are reached in a short test.
        var (w, s, _) = Scene(400f, moveX: 20f, moveY: 9f);
        int xTurns = 0, yTurns = 0;
        bool ok = s.ok, ok2 = s.ok2;
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < 6000; i++)
        {
            w.Frame();
            if (s.ok != ok) { xTurns++; ok = s.ok; }
            if (s.ok2 != ok2) { yTurns++; ok2 = s.ok2; }
            minX = MathF.Min(minX, s.xPos); maxX = MathF.Max(maxX, s.xPos);
            minY = MathF.Min(minY, s.yPos); maxY = MathF.Max(maxY, s.yPos);
        }
        // Two turns on an axis mean that it has been to both limits, so the extremes checked below
        // are real turning points.
        Assert.True(xTurns >= 2 && yTurns >= 2, $"{xTurns} sideways and {yTurns} vertical turns");
        Assert.InRange(minX, -20f, -19.99f);
        Assert.InRange(maxX, 19.99f, 20f);
        // Vertically it dips only a third as far as it rises.
        Assert.InRange(minY, -3f, -2.99f);
        Assert.InRange(maxY, 8.99f, 9f);
        RunState.ResetToProgramStart();
    }
}
