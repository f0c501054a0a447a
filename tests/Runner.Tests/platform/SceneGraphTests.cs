/*
 * Checks transforms, Euler angles, look-ups, switching off and destruction through the engine's
 * public surface. Tests about placement and look-up build objects on an empty host's engine and
 * read them back without running a frame. Tests about lifetime attach a Ticker, step the host by
 * hand and compare its counters, because creation, start, frame steps and the final release happen
 * at different moments. An object made under the engine or under a parent belongs to the scene,
 * while a bare new GameObject is a template.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class SceneGraphTests
{
    /// <summary>
    /// Child values are given in world space, before parenting. The rows run from an identity
    /// parent, through a turned one, to a turned and scaled one far down the track, and end with
    /// uneven parent scale over a child rolled by 90 degrees.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // parent position, Euler, scale | child world position, Euler, scale
        { Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3), Vector3.Zero, Vector3.One },
        { new(5, 0, -10), new(0, 90, 0), Vector3.One, new(1, 2, 3), new(0, 45, 0), Vector3.One },
        { new(5, 1, -99000), new(30, 200, 10), new(2, 2, 2), new(4, 0.5f, -99003), new(10, 20, 30), new(3, 1, 0.5f) },
        { new(0, 3, 0), Vector3.Zero, new(2, 4, 0.5f), new(-1, 1, 7), new(0, 0, 90), new(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Parenting_keeps_the_world_placement(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var e = Empty().Engine;
        var parent = e.CreateObject("parent");
        parent.transform.Position = parentPos;
        parent.transform.EulerAngles = parentEuler;
        parent.transform.LocalScale = parentScale;
        var child = e.CreateObject("child");
        child.transform.Position = pos;
        child.transform.EulerAngles = euler;
        child.transform.LocalScale = scale;
        // Taken while the child is still a root, so it is the world rotation that both SetParent
        // calls must preserve.
        var rotation = child.transform.Rotation;

        child.transform.SetParent(parent.transform);
        Assert.Same(parent.transform, child.transform.Parent);
        Near(pos, child.transform.Position, 0.02f); // float steps near z = -99000 are ~0.008
        SameRotation(rotation, child.transform.Rotation);
        Near(scale, child.transform.LossyScale);

        // The child now goes where its parent goes.
        parent.transform.Position += new Vector3(0, 0, 10);
        Near(pos + new Vector3(0, 0, 10), child.transform.Position, 0.02f);

        // Detaching keeps the moved placement, not the one the child had before it was parented.
        child.transform.SetParent(null);
        Near(pos + new Vector3(0, 0, 10), child.transform.Position, 0.02f);
        SameRotation(rotation, child.transform.Rotation);
        Near(scale, child.transform.LossyScale);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var e = Empty().Engine;
        var a = e.CreateObject("a");
        var b = new GameObject("b", a);
        // b already hangs below a, so this would close a loop in the tree, which walks up or down
        // the hierarchy could not leave.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    /// <summary>
    /// Each pitch here lies in 0 to 90 or 270 to 360, because a pitch beyond straight up or down
    /// has a second triple for the same rotation. At exactly 90 and 270, yaw and roll turn about
    /// one axis and only their combination is fixed, so those rows use roll 0 and expect the whole
    /// turn back as yaw.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 5)]
    [InlineData(80, 200, 300)]
    [InlineData(285, 359.5f, 0.5f)]
    [InlineData(0, 180, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 300, 0)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = Maths.ToEuler(Maths.FromEuler(e));
        // The upper bound shuts out 360 itself, which must be read back as 0.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        Near(e, back, 0.01f);
        SameRotation(Maths.FromEuler(e), Maths.FromEuler(back));
    }

    /// <summary>
    /// Whole turns drop out and negatives wrap upwards: 370 gives 10, -1 gives 359 and 720 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(0, 370, -1, 0, 10, 359)]
    public void Euler_angles_read_back_wrapped(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Maths.ToEuler(Maths.FromEuler(new Vector3(x, y, z))), 0.01f);
    }

    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch tips forward down
    [InlineData(-30, 0, 0, 0, 0.5f, 0.8660254f)]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive yaw turns forward to +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_as_the_axes_say(float x, float y, float z, float fx, float fy, float fz)
    {
        var e = Empty().Engine;
        var o = e.CreateObject("o");
        o.transform.EulerAngles = new Vector3(x, y, z);
        // For pitch -30 the forward vector rises by sin 30 = 0.5 and keeps cos 30 = 0.866 along z.
        Near(new Vector3(fx, fy, fz), o.transform.Forward);
        Near(new Vector3(fx, fy, fz), o.transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void TransformDirection_turns_with_parents_and_ignores_scale()
    {
        var e = Empty().Engine;
        var parent = e.CreateObject("p");
        parent.transform.EulerAngles = new Vector3(0, 90, 0);
        parent.transform.LocalScale = new Vector3(3, 3, 3);
        var child = new GameObject("c", parent);
        child.transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // The child's own pitch acts first and takes +z to -y, which the parent's yaw leaves
        // alone. On the next line pitch leaves +x alone and the yaw then takes it to -z.
        Near(new Vector3(0, -1, 0), child.transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 0, -1), child.transform.TransformDirection(Vector3.UnitX));
        // The length stays 2 although the parent's scale is 3.
        Near(new Vector3(2, 0, 0), parent.transform.TransformDirection(new Vector3(0, 0, 2)));
        // Points, unlike directions, are scaled and moved.
        parent.transform.Position = new Vector3(1, 0, 0);
        // Scale, then turn, then move: 2 * 3 = 6 along z, turned to 6 along x, plus the position's
        // 1 gives 7.
        Near(new Vector3(7, 0, 0), parent.transform.TransformPoint(new Vector3(0, 0, 2)));
    }

    [Fact]
    public void Find_looks_up_direct_children_by_name_and_paths_below()
    {
        var e = Empty().Engine;
        var panel = e.CreateObject("Panel");
        var icon = new GameObject("Icon", panel);
        var icon2 = new GameObject("Icon2", panel);
        var deep = new GameObject("Deep", icon2);

        Assert.Same(icon.transform, panel.transform.Find("Icon"));
        Assert.Same(icon2.transform, panel.transform.Find("Icon2"));
        // Find stops at direct children and matches case, so neither the grandchild nor "icon" is
        // found.
        Assert.Null(panel.transform.Find("Deep"));
        Assert.Null(panel.transform.Find("icon"));
        Assert.Same(deep.transform, panel.transform.FindPath("Icon2/Deep"));
        // An empty path names the starting transform itself.
        Assert.Same(panel.transform, panel.transform.FindPath(""));
        Assert.Null(panel.transform.FindPath("Icon/Deep"));

        e.Destroy(icon);
        // No frame has run yet: a destroyed child drops out of look-ups as soon as Destroy
        // returns.
        Assert.Null(panel.transform.Find("Icon"));
    }

    [Fact]
    public void Look_ups_skip_destroyed_and_switched_off_objects()
    {
        var e = Empty().Engine;
        var destroyed = e.CreateObject("Thing");
        destroyed.tag = "Player";
        var off = e.CreateObject("Thing");
        off.tag = "Player";
        off.SetActive(false);
        var parentOff = e.CreateObject("holder");
        var underOff = new GameObject("Thing", parentOff) { tag = "Player" };
        parentOff.SetActive(false);
        e.Destroy(destroyed);

        // All three candidates are ruled out for different reasons: one destroyed, one switched
        // off itself, one on but below a parent that is off.
        Assert.Null(e.FindWithTag("Player"));
        Assert.Null(e.Find("Thing"));

        var live = e.CreateObject("Thing");
        live.tag = "Player";
        Assert.Same(live, e.FindWithTag("Player"));
        Assert.Same(live, e.Find("Thing"));

        parentOff.SetActive(true);
        // With its parent back on, underOff wins over live because it was created earlier. The
        // list below has the same order, and still lacks the object that is off itself.
        Assert.Same(underOff, e.FindWithTag("Player"));
        var all = new List<GameObject>();
        e.FindAllWithTag("Player", all);
        Assert.Equal([underOff, live], all);
    }

    sealed class Ticker : Behaviour
    {
        public int frames, creates, starts;
        protected internal override void OnCreate() => creates++;
        protected internal override void OnStart() => starts++;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void Switching_a_parent_off_stops_the_steps_below_it()
    {
        // Assigned inside the Host callback, which has to run before the first use below.
        Ticker t = null!;
        GameObject parent = null!;
        var host = Host(e =>
        {
            parent = e.CreateObject("p");
            var child = new GameObject("c", parent);
            t = child.AddComponent<Ticker>();
        });
        host.RunFrames(2, 0.02f);
        Assert.Equal(2, t.frames);

        parent.SetActive(false);
        // Only the parent's own flag changed. The child keeps activeSelf, and the two effective
        // states are worked out from its ancestors.
        Assert.True(t.gameObject.activeSelf);
        Assert.False(t.gameObject.activeInHierarchy);
        Assert.False(t.isActiveAndEnabled);
        host.RunFrames(2, 0.02f);
        Assert.Equal(2, t.frames);

        parent.SetActive(true);
        host.RunFrames(2, 0.02f);
        Assert.Equal(4, t.frames);
        // OnStart runs once in a behaviour's life, so switching back on resumes the frames without
        // a second start.
        Assert.Equal(1, t.starts);

        // Disabling the component alone stops its steps too, though its object stays active.
        t.enabled = false;
        host.RunFrame(0.02f);
        Assert.Equal(4, t.frames);
    }

    [Fact]
    public void An_object_made_switched_off_is_created_and_started_when_first_switched_on()
    {
        Ticker t = null!;
        var host = Host(e =>
        {
            var o = e.CreateObject("o");
            o.SetActive(false);
            t = o.AddComponent<Ticker>();
        });
        host.RunFrames(2, 0.02f);
        Assert.Equal((0, 0, 0), (t.creates, t.starts, t.frames));
        t.gameObject.SetActive(true);
        // OnCreate runs inside SetActive itself, while OnStart waits for the next frame and comes
        // with the first OnFrame.
        Assert.Equal(1, t.creates);
        host.RunFrame(0.02f);
        Assert.Equal((1, 1, 1), (t.creates, t.starts, t.frames));
    }

    [Fact]
    public void Destroy_counts_at_once_and_lets_go_at_the_end_of_the_frame()
    {
        var host = Empty();
        var e = host.Engine;
        var parent = e.CreateObject("parent");
        var doomed = new GameObject("doomed", parent);
        var below = new GameObject("below", doomed);
        var t = below.AddComponent<Ticker>();

        e.Destroy(doomed);
        // Exists turns false for the object, everything below it and their components at once, but
        // the engine's list holds them until the frame ends.
        Assert.False(doomed.Exists());
        Assert.False(below.Exists());
        Assert.True(parent.Exists());
        Assert.False(t.Exists());
        Assert.Contains(doomed, e.Objects);

        host.RunFrame(0.02f);
        Assert.DoesNotContain(doomed, e.Objects);
        Assert.DoesNotContain(below, e.Objects);
        Assert.Equal(0, parent.transform.ChildCount);
        // The frame that released the objects did not step their behaviours either.
        Assert.Equal(0, t.frames);
        // Exists must accept null, so callers can ask without a null check first.
        Assert.False(((GameObject?)null).Exists());
    }

    // A delayed destroy happens at the end of the first frame whose clock has passed the delay.
    [Theory]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.31f, 0.1f, 4)]
    [InlineData(1f, 1f / 60f, 60)]
    public void Delayed_destroy_happens_at_the_end_of_the_first_frame_past_the_delay(float delay, float dt, int frame)
    {
        var host = Empty();
        var e = host.Engine;
        var o = e.CreateObject("o");
        var t = o.AddComponent<Ticker>();
        // A delay of 0 differs from Destroy without one: the object still gets its step in the
        // coming frame, as the first row's count of 1 shows.
        e.Destroy(o, delay);
        for (int i = 1; i < frame; i++)
        {
            host.RunFrame(dt);
            Assert.True(o.Exists(), $"gone after frame {i}");
        }
        host.RunFrame(dt);
        Assert.False(o.Exists());
        Assert.DoesNotContain(o, e.Objects);
        // The last frame counts as well, since the removal comes after that frame's steps. With
        // delay 0.25 and frames of 0.1 the clock reads 0.3 in frame 3, so the count is 3.
        Assert.Equal(frame, t.frames);
    }

    [Fact]
    public void Templates_are_not_destroyed_by_the_engine()
    {
        var host = Empty();
        // Made with neither engine nor parent, which makes it a template. Both forms of Destroy
        // must leave it alone, even after a frame has run.
        var template = new GameObject("template");
        host.Engine.Destroy(template);
        host.Engine.Destroy(template, 0f);
        host.RunFrame(0.1f);
        Assert.True(template.Exists());
        Assert.True(template.IsTemplate);
    }
}
