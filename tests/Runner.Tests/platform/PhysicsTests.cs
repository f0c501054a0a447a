/*
 * Pins down how the character mover, ray casts, collider boxes and trigger contacts behave, in
 * small worlds that each test builds afresh. Mover, ray and box tests call the engine directly and
 * run no frames, so a change to the scene must show in the very next call. Contact tests go
 * through the host's frames instead, because contacts are counted in fixed steps of 0.02 seconds,
 * and a frame of 0.1 runs five of them. Several tests ask, change one thing and ask again, so that
 * an answer kept from before would be caught.
 */
using System.Numerics;
using Runner.Platform;
using static Runner.Tests.Support.TestKit;

namespace Runner.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// The gap the mover leaves between itself and what stops it. Expected positions are written
    /// with it, so a mover 2 high rests with its centre at 1 + Skin, not at 1.
    /// </summary>
    const float Skin = CharacterMover.Skin;

    /// <summary>A mover 1 × 2 × 1 (centre at its position) with a floor whose top is at y = 0.</summary>
    static (GameHost Host, CharacterMover Mover) MoverOnFloor(Vector3 start, float z = 0f)
    {
        var host = Empty();
        var e = host.Engine;
        // With its centre at -0.5 and a height of 1 the top lies at 0. The floor reaches 200 each
        // way from z, so a test far from the origin has to pass its own z to have ground under it.
        Box(e, "floor", new Vector3(0, -0.5f, z), new Vector3(20, 1, 400));
        var runner = e.CreateObject("runner");
        runner.transform.Position = start;
        var mover = runner.AddComponent<CharacterMover>();
        return (host, mover);
    }

    /// <summary>
    /// The first row would end at 0.5 and is held at 1 + Skin; the second ends in the air at 1.3. A
    /// mover already at rest stays where it is and still counts as grounded. One that starts inside
    /// the gap, at half a Skin, is neither pushed up nor let further down.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -1f, 1f + Skin, true)]
    [InlineData(1.5f, -0.2f, 1.3f, false)]
    [InlineData(1f + Skin, -0.5f, 1f + Skin, true)]
    [InlineData(1f + Skin / 2, -0.01f, 1f + Skin / 2, true)]
    [InlineData(3f, 0.5f, 3.5f, false)]
    public void The_mover_stands_on_the_floor(float startY, float moveY, float endY, bool grounded)
    {
        var (_, mover) = MoverOnFloor(new Vector3(0, startY, 0));
        mover.Move(new Vector3(0, moveY, 0));
        Near(endY, mover.transform.Position.Y);
        Assert.Equal(grounded, mover.isGrounded);
    }

    [Fact]
    public void Without_a_floor_the_mover_falls_freely()
    {
        var host = Empty();
        var mover = host.Engine.CreateObject("runner").AddComponent<CharacterMover>();
        // The whole 50 is covered in one call, with nothing below to cut it short.
        mover.Move(new Vector3(0, -50, 0));
        Near(-50f, mover.transform.Position.Y);
        Assert.False(mover.isGrounded);
    }

    // A wall whose near face is at z = 5 (relative to the start); the mover's front starts at z = 0.5.
    [Theory]
    [InlineData(0f, 10f, 4.5f - Skin, true)]
    [InlineData(0f, 3f, 3f, false)]
    [InlineData(-99000f, 10f, 4.5f - Skin, true)]
    public void The_mover_stops_short_of_a_wall(float z0, float moveZ, float endDz, bool hitSide)
    {
        var (host, mover) = MoverOnFloor(new Vector3(0, 1f + Skin, z0), z0);
        // Centred 5.5 ahead and 1 thick, so a move of 10 is cut to 5 - 0.5 - Skin, while a move of
        // 3 ends clear of the wall and reports no side hit.
        var wall = Box(host.Engine, "wall", new Vector3(0, 2, z0 + 5.5f), new Vector3(20, 4, 1));
        mover.Move(new Vector3(0, 0, moveZ));
        Near(endDz, mover.transform.Position.Z - z0, 0.008f); // float steps near z = -99000 are ~0.008
        Assert.Equal(hitSide, mover.hitSide);
        // The tolerance above could hide a slight overlap at the far position, so the boxes
        // themselves are compared too.
        Assert.False(mover.bounds.Overlaps(wall.GetComponent<BoxCollider>()!.bounds));
        // For the row that moves 3, this is the move that first meets the wall: 3 + 3 would pass
        // the limit of 4.5.
        mover.Move(new Vector3(0, 0, moveZ)); // and it does not creep through on the next move
        Assert.False(mover.bounds.Overlaps(wall.GetComponent<BoxCollider>()!.bounds));
    }

    [Theory]
    [InlineData(1f, 10f, 1f, 4.5f - Skin)]   // wall ahead: slides sideways
    [InlineData(-2f, 10f, -2f, 4.5f - Skin)]
    public void A_diagonal_move_slides_along_a_wall_ahead(float dx, float dz, float endX, float endZ)
    {
        var (host, mover) = MoverOnFloor(new Vector3(0, 1f + Skin, 0));
        Box(host.Engine, "wall", new Vector3(0, 2, 5.5f), new Vector3(20, 4, 1));
        // The small downward part presses the mover onto the floor, so one call must report both
        // ground and side. Only z is cut by the wall; x is covered in full and y stays at 1 +
        // Skin.
        mover.Move(new Vector3(dx, -0.1f, dz));
        Near(new Vector3(endX, 1f + Skin, endZ), mover.transform.Position);
        Assert.True(mover.isGrounded);
        Assert.True(mover.hitSide);
    }

    [Fact]
    public void A_diagonal_move_slides_along_a_side_wall()
    {
        var (host, mover) = MoverOnFloor(new Vector3(0, 1f + Skin, 0));
        Box(host.Engine, "side", new Vector3(2.5f, 2, 0), new Vector3(1, 4, 100)); // face at x = 2
        // The mover is half a unit wide on each side, so x ends at 2 - 0.5 - Skin instead of 5,
        // while the full 3 along z is kept.
        mover.Move(new Vector3(5, 0, 3));
        Near(new Vector3(1.5f - Skin, 1f + Skin, 3), mover.transform.Position);
        Assert.True(mover.hitSide);
    }

    [Fact]
    public void A_mover_that_starts_inside_a_collider_moves_out_freely_but_still_stops_at_others()
    {
        var (host, mover) = MoverOnFloor(new Vector3(0, 1f + Skin, 0));
        Box(host.Engine, "crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Box(host.Engine, "wall", new Vector3(0, 2, 5.5f), new Vector3(20, 4, 1));
        // The crate spans x from -1 to 1, so after this move the mover, now from 0.5 to 1.5, is
        // still partly inside it. That must neither stop it nor count as a side hit.
        mover.Move(new Vector3(1, 0, 0));
        Near(new Vector3(1, 1f + Skin, 0), mover.transform.Position);
        Assert.False(mover.hitSide);
        // This move leaves the crate behind and would end at 20; the wall, which the mover did not
        // start in, still holds it at 4.5 - Skin.
        mover.Move(new Vector3(0, 0, 20));
        Near(4.5f - Skin, mover.transform.Position.Z);
    }

    /// <summary>Along +z from the origin: a trigger, a disabled collider, a switched-off one, a block, a ball.</summary>
    static Engine RayScene()
    {
        // The first three stand nearer than the block and must be passed over. The block spans z
        // from 7.5 to 8.5, and the ball is met at 11.5 from the front and at 12.5 from behind.
        var e = Empty().Engine;
        Box(e, "trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Box(e, "disabled", new Vector3(0, 0, 4), Vector3.One).GetComponent<BoxCollider>()!.enabled = false;
        Box(e, "off", new Vector3(0, 0, 6), Vector3.One).SetActive(false);
        Box(e, "block", new Vector3(0, 0, 8), Vector3.One, tag: "Blocks");
        var ball = e.CreateObject("ball");
        ball.tag = "Coin";
        ball.transform.Position = new Vector3(0, 0, 12);
        ball.AddComponent<SphereCollider>();
        return e;
    }

    /// <summary>
    /// The length limit is inclusive: the block's face at 7.5 is hit with a length of 7.5 and
    /// missed with 7.4. From z = 30 looking back, the ball is 30 - 12.5 = 17.5 away. A zero length
    /// and a zero direction both give no hit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 100, "block", "Blocks", 7.5f)]
    [InlineData(0, 0, 0, 0, 0, 5, 100, "block", "Blocks", 7.5f)]  // the direction need not be unit length
    [InlineData(0, 0, 0, 0, 0, 1, 7.5f, "block", "Blocks", 7.5f)]
    [InlineData(0, 0, 0, 0, 0, 1, 7.4f, null, null, 0f)]          // too short
    [InlineData(0, 0, 8, 0, 0, 1, 100, "ball", "Coin", 3.5f)]     // starts inside the block
    [InlineData(0, 0, 30, 0, 0, -1, 100, "ball", "Coin", 17.5f)]
    [InlineData(0, 0, 0, 0, 1, 0, 100, null, null, 0f)]
    [InlineData(0, 0, 0, 0, 0, -1, 100, null, null, 0f)]
    [InlineData(0, 0, 0, 0, 0, 1, 0, null, null, 0f)]
    [InlineData(0, 0, 0, 0, 0, 0, 100, null, null, 0f)]
    [InlineData(0, 3, 12, 0, -1, 0, 10, "ball", "Coin", 2.5f)]
    [InlineData(-5, 0, 8, 1, 0, 0, 10, "block", "Blocks", 4.5f)]
    public void A_ray_hits_the_nearest_live_solid_collider(float ox, float oy, float oz, float dx, float dy, float dz, float length, string? name, string? tag, float distance)
    {
        var physics = RayScene().Physics;
        bool hit = physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, length);
        Assert.Equal(name != null, hit);
        // Leaving here on a miss also keeps the zero direction away from Normalize below, which
        // would turn it into NaN.
        if (!hit) return;
        Assert.Equal((name, tag), (h.gameObject.name, h.tag));
        Near(distance, h.distance);
        // Distance is counted in world units along the unit direction, so the direction (0, 0, 5)
        // still gives 7.5 and not 1.5.
        Near(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance, h.point);
    }

    [Fact]
    public void A_ray_sees_colliders_switched_back_on_and_not_destroyed_ones()
    {
        var e = RayScene();
        e.Find("block")!.GetComponent<BoxCollider>()!.isTrigger = true; // out of the way
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100));
        Assert.Equal("ball", h.gameObject.name);

        var off = e.Objects.First(o => o.name == "off");
        // It stands at z = 6, nearer than the ball at 12, so it must become the hit as soon as it
        // is active.
        off.SetActive(true);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100));
        Assert.Equal("off", h.gameObject.name);

        // No frame runs between this and the next ray, so a destroyed object has to be out of the
        // ray's way at once.
        e.Destroy(off);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100));
        Assert.Equal("ball", h.gameObject.name);
    }

    /// <summary>
    /// A crate on a shelf in the ray's way (at z = 8) and another far off to the side, asked for once, then one change,
    /// then asked again: the answer must be what a world that never answered before gives. Some changes move nothing
    /// (a collider put on an object already there), some move only an ancestor or only the parent link, and several
    /// questions in a row with nothing in between must keep giving the same answer.
    /// </summary>
    [Theory]
    [InlineData("nothing", "crate")]
    [InlineData("asked twice more", "crate")]
    [InlineData("crate moved far aside", null)]
    [InlineData("shelf moved far aside", null)]
    [InlineData("crate moved far aside and back", "crate")]
    [InlineData("far crate moved into the way", "far crate")]
    [InlineData("far shelf moved into the way", "far crate")]
    [InlineData("far crate put on the shelf in the way", "far crate")]
    [InlineData("collider put on the post in front", "post")]
    [InlineData("lamp's collider made solid", "lamp")]
    [InlineData("crate destroyed", null)]
    [InlineData("crate switched off", null)]
    public void A_ray_asked_again_sees_what_changed_since(string change, string? expected)
    {
        var e = Empty().Engine;
        var shelf = e.CreateObject("shelf");
        shelf.transform.Position = new Vector3(0, 0, 8);
        var crate = new GameObject("crate", shelf);
        crate.AddComponent<BoxCollider>();
        var farShelf = e.CreateObject("far shelf");
        farShelf.transform.Position = new Vector3(50, 0, 8);
        var farCrate = new GameObject("far crate", farShelf);
        // Two units nearer than its shelf, so in the ray's way it would stand at z = 6, in front
        // of the crate at 8. That is why those rows expect the far crate although the crate has
        // not moved.
        farCrate.transform.LocalPosition = new Vector3(0, 0, -2);
        farCrate.AddComponent<BoxCollider>();
        var lamp = e.CreateObject("lamp");
        lamp.transform.Position = new Vector3(0, 0, 4);
        var lampTrigger = lamp.AddComponent<BoxCollider>(b => b.isTrigger = true);
        // The post has no collider yet. It stands at z = 3, so once it gets one it is the nearest
        // hit, before the lamp at 4.
        var post = e.CreateObject("post");
        post.transform.Position = new Vector3(0, 0, 3);

        string? Ask() => e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100) ? h.gameObject.name : null;
        Assert.Equal("crate", Ask());
        // The row "nothing" matches no case, so the scene stays as it was for the questions below.
        switch (change)
        {
            case "asked twice more": Ask(); Ask(); break;
            case "crate moved far aside": crate.transform.LocalPosition = new Vector3(50, 0, 0); break;
            case "shelf moved far aside": shelf.transform.Position = new Vector3(-50, 0, 8); break;
            case "crate moved far aside and back":
                crate.transform.LocalPosition = new Vector3(50, 0, 0);
                // Asking while the crate is aside makes the world answer for that state as well;
                // the move back then has to be noticed on its own.
                Assert.Null(Ask());
                crate.transform.LocalPosition = Vector3.Zero;
                break;
            case "far crate moved into the way": farCrate.transform.LocalPosition = new Vector3(-50, 0, -2); break;
            case "far shelf moved into the way": farShelf.transform.Position = new Vector3(0, 0, 8); break;
            // Without keepWorld the far crate keeps its local offset of -2 and lands at 8 - 2 = 6,
            // though only its parent was changed.
            case "far crate put on the shelf in the way": farCrate.transform.SetParent(shelf.transform, keepWorld: false); break;
            case "collider put on the post in front": post.AddComponent<BoxCollider>(); break;
            case "lamp's collider made solid": lampTrigger.isTrigger = false; break;
            case "crate destroyed": e.Destroy(crate); break;
            case "crate switched off": crate.SetActive(false); break;
        }
        Assert.Equal(expected, Ask());
        Assert.Equal(expected, Ask());
    }

    /// <summary>
    /// A unit crate on a shelf at z = 8: its box is read, then one change, then read again (twice); it must be where
    /// the crate now stands, whatever moved (the crate, an ancestor, the parent link) or did not.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0f, 0f, 8f)]
    [InlineData("read twice more", 0f, 0f, 8f)]
    [InlineData("something else moved", 0f, 0f, 8f)]
    [InlineData("crate moved", 5f, 0f, 8f)]
    [InlineData("shelf moved", -5f, 0f, 9f)]
    [InlineData("street moved", 0f, 2f, 8f)]
    [InlineData("crate moved, read, and moved back", 0f, 0f, 8f)]
    [InlineData("crate put on another shelf", 1f, 3f, 0f)]
    [InlineData("read twice, then the shelf moved", 0f, 0f, 12f)]
    public void A_colliders_box_read_again_is_where_it_now_stands(string change, float x, float y, float z)
    {
        // The crate hangs two levels deep, on a shelf on a street, and has no offset of its own.
        // Its place is therefore the sum of the parents': street (0, 2, 0) plus shelf (0, 0, 8)
        // gives (0, 2, 8).
        var e = Empty().Engine;
        var street = e.CreateObject("street");
        var shelf = new GameObject("shelf", street);
        shelf.transform.LocalPosition = new Vector3(0, 0, 8);
        var crate = new GameObject("crate", shelf).AddComponent<BoxCollider>();
        var other = e.CreateObject("other shelf");
        other.transform.Position = new Vector3(1, 3, 0);
        var lamp = e.CreateObject("lamp");

        Assert.Equal(new Vector3(0, 0, 8), crate.bounds.Center);
        switch (change)
        {
            case "read twice more": _ = crate.bounds; _ = crate.bounds; break;
            case "something else moved": lamp.transform.Position = new Vector3(0, 0, 8); break;
            case "crate moved": crate.transform.LocalPosition = new Vector3(5, 0, 0); break;
            case "shelf moved": shelf.transform.LocalPosition = new Vector3(-5, 0, 9); break;
            case "street moved": street.transform.Position = new Vector3(0, 2, 0); break;
            case "crate moved, read, and moved back":
                crate.transform.LocalPosition = new Vector3(5, 0, 0);
                Assert.Equal(new Vector3(5, 0, 8), crate.bounds.Center);
                crate.transform.LocalPosition = Vector3.Zero;
                break;
            // With a local position of zero and keepWorld off, the crate jumps to the other
            // shelf's own place, (1, 3, 0).
            case "crate put on another shelf": crate.transform.SetParent(other.transform, keepWorld: false); break;
            case "read twice, then the shelf moved":
                _ = crate.bounds; _ = crate.bounds;
                shelf.transform.LocalPosition = new Vector3(0, 0, 12);
                break;
        }
        // Built from the lowest and highest corner, half a unit either way. Whole and half numbers
        // like these are exact in a float, so the boxes can be compared without a tolerance.
        var expected = new Bounds(new Vector3(x, y, z) - new Vector3(0.5f), new Vector3(x, y, z) + new Vector3(0.5f));
        Assert.Equal(expected, crate.bounds);
        Assert.Equal(expected, crate.bounds);
    }

    // ---- trigger contacts -------------------------------------------------------------------------

    sealed record Contacts(GameHost Host, GameObject Runner, ContactCounter RunnerSide, GameObject Coin, ContactCounter CoinSide);

    /// <summary>A runner (a mover) and a static coin trigger at a given place, both counting contacts.</summary>
    static Contacts RunnerAndCoin(Vector3 runnerAt, Vector3 coinAt)
    {
        // The caller decides by the two places whether runner and coin overlap. Nothing has been
        // counted on return, because a frame of zero length starts the components but runs no
        // fixed step.
        var host = Empty();
        var e = host.Engine;
        var runner = e.CreateObject("runner");
        runner.transform.Position = runnerAt;
        runner.AddComponent<CharacterMover>();
        var rc = runner.AddComponent<ContactCounter>();
        var coin = Box(e, "coin", coinAt, Vector3.One, trigger: true, tag: "Coin");
        var cc = coin.AddComponent<ContactCounter>();
        host.RunFrame(0f); // start both
        return new Contacts(host, runner, rc, coin, cc);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, -99000)]
    [InlineData(7.9f, 0.5f, 8.1f)]  // across cell borders
    [InlineData(-0.2f, -8f, -16f)]
    public void A_contact_enters_once_and_stays_on_every_fixed_step_on_both_sides(float x, float y, float z)
    {
        var at = new Vector3(x, y, z);
        // The offset is within reach on every axis: runner and coin together extend 1 in x, 1.5 in
        // y and 1 in z, against 0.3, 0.5 and 0.6.
        var c = RunnerAndCoin(at, at + new Vector3(0.3f, 0.5f, 0.6f));
        c.Host.RunFrame(0.1f); // five fixed steps
        // The step that brings the enter counts as a stay too, so five steps give five stays and
        // not four.
        Assert.Equal((1, 5), (c.RunnerSide.Enters("coin"), c.RunnerSide.Stays("coin")));
        Assert.Equal((1, 5), (c.CoinSide.Enters("runner"), c.CoinSide.Stays("runner")));
        c.Host.RunFrame(0.04f);
        Assert.Equal((1, 7), (c.RunnerSide.Enters("coin"), c.RunnerSide.Stays("coin")));

        // Out and back in again: a new enter.
        c.Runner.transform.Position = at + new Vector3(0, 0, 10);
        // Ten units away the boxes are clear of each other, so these two steps add nothing and the
        // stays remain at 7.
        c.Host.RunFrame(0.04f);
        Assert.Equal((1, 7), (c.RunnerSide.Enters("coin"), c.RunnerSide.Stays("coin")));
        c.Runner.transform.Position = at;
        c.Host.RunFrame(0.02f);
        Assert.Equal((2, 8), (c.CoinSide.Enters("runner"), c.CoinSide.Stays("runner")));
    }

    [Theory]
    [InlineData("coin object off")]
    [InlineData("coin collider off")]
    [InlineData("runner object off")]
    [InlineData("runner collider off")]
    public void Switched_off_colliders_make_no_contacts_until_switched_on(string what)
    {
        var c = RunnerAndCoin(Vector3.Zero, Vector3.Zero);
        // The mover is itself a collider, so the runner's side can be switched through the same
        // variable as the coin's box.
        var (o, collider) = what.StartsWith("coin")
            ? (c.Coin, (Collider)c.Coin.GetComponent<BoxCollider>()!)
            : (c.Runner, c.Runner.GetComponent<CharacterMover>()!);
        void Set(bool on)
        {
            if (what.Contains("object")) o.SetActive(on); else collider.enabled = on;
        }
        // Switched off before the first fixed step, so no contact exists yet. The two overlap
        // throughout, and only the switch can account for the missing enter.
        Set(false);
        c.Host.RunFrame(0.1f);
        Assert.Equal(0, c.RunnerSide.Enters("coin") + c.CoinSide.Enters("runner") + c.RunnerSide.Stays("coin"));
        Set(true);
        c.Host.RunFrame(0.02f);
        Assert.Equal((1, 1), (c.RunnerSide.Enters("coin"), c.CoinSide.Enters("runner")));
    }

    sealed class Collector : Behaviour
    {
        public int taken;
        protected internal override void OnTriggerEnter(Collider other)
        {
            // Other colliders are ignored, so only objects tagged as coins are counted and
            // destroyed.
            if (!other.gameObject.CompareTag("Coin")) return;
            taken++;
            Destroy(other.gameObject);
        }
    }

    [Fact]
    public void A_coin_destroyed_in_a_contact_makes_no_more_contacts_and_leaves_the_world()
    {
        var c = RunnerAndCoin(Vector3.Zero, Vector3.Zero);
        var collector = c.Runner.AddComponent<Collector>();
        // Starts the collector without a fixed step, so the collider count below is taken while
        // the coin still exists.
        c.Host.RunFrame(0f);
        int colliders = c.Host.Engine.Physics.ColliderCount;
        // Five steps run here. The coin is destroyed while the enter of the first is being handed
        // out, so no stay may follow from that step or the later ones.
        c.Host.RunFrame(0.1f);
        Assert.Equal(1, collector.taken);
        Assert.Equal(0, c.RunnerSide.Stays("coin"));   // the runner's counter comes after the collector
        Assert.Equal(0, c.CoinSide.Enters("runner"));  // the coin was gone before its turn
        Assert.Equal(colliders - 1, c.Host.Engine.Physics.ColliderCount);
        // Five more steps show that nothing of the coin lingers to be collected twice.
        c.Host.RunFrame(0.1f);
        Assert.Equal(1, collector.taken);
    }

    [Fact]
    public void A_static_collider_moved_by_script_is_found_where_it_went()
    {
        var c = RunnerAndCoin(Vector3.Zero, new Vector3(0, 0, 100));
        c.Host.RunFrame(0.04f);
        Assert.Equal(0, c.RunnerSide.Enters("coin"));

        // Moved next to the runner (as the magnet pulls coins); someone reads its box before the physics step.
        c.Coin.transform.Position = new Vector3(0, 0, 0.8f);
        // Reading the box may bring it up to date before physics looks at it. The move must be
        // noticed by the physics step all the same: at 0.8 apart, two half depths of 0.5 overlap.
        _ = c.Coin.GetComponent<BoxCollider>()!.bounds;
        c.Host.RunFrame(0.02f);
        Assert.Equal(1, c.RunnerSide.Enters("coin"));

        // Moved away again through its parent.
        var holder = c.Host.Engine.CreateObject("segment");
        // The holder is still at the origin, so the coin stays at 0.8 when it is attached and goes
        // to 50.8 with the holder's move.
        c.Coin.transform.SetParent(holder.transform);
        holder.transform.Position = new Vector3(0, 0, 50);
        _ = c.Coin.GetComponent<BoxCollider>()!.bounds;
        c.Host.RunFrame(0.02f);
        // Still the single stay from the step before the move, so the old place no longer gives
        // contacts.
        Assert.Equal(1, c.RunnerSide.Stays("coin"));
        // Going to the coin's new place proves that it is found there, and not merely lost from
        // the old one.
        c.Runner.transform.Position = new Vector3(0, 0, 50.8f);
        c.Host.RunFrame(0.02f);
        Assert.Equal(2, c.RunnerSide.Enters("coin"));
    }

    [Fact]
    public void A_trigger_carried_by_the_mover_moves_with_it()
    {
        var c = RunnerAndCoin(Vector3.Zero, new Vector3(0, 0, 6));
        var magnet = new GameObject("magnet", c.Runner);
        // Half of 3 is 1.5, so the magnet first ends well short of the coin's near face at 5.5.
        // After the move of 5 it reaches 6.5.
        magnet.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 3, 3); });
        var magnetSide = magnet.AddComponent<ContactCounter>();
        c.Host.RunFrame(0.02f);
        Assert.Equal(0, magnetSide.Enters("coin"));
        c.Runner.GetComponent<CharacterMover>()!.Move(new Vector3(0, 0, 5));
        c.Host.RunFrame(0.02f);
        Assert.Equal(1, magnetSide.Enters("coin"));
        // The runner's own front now ends at 5 + 0.5 = 5.5, exactly on the coin's face: boxes that
        // only touch make no contact. The enter above therefore came from the magnet alone.
        Assert.Equal(0, c.RunnerSide.Enters("coin"));
    }

    [Fact]
    public void Solid_colliders_touching_make_no_trigger_contacts()
    {
        var c = RunnerAndCoin(Vector3.Zero, Vector3.Zero);
        // With the coin solid, neither of the two is a trigger, and five steps of full overlap
        // must leave both counters at zero.
        c.Coin.GetComponent<BoxCollider>()!.isTrigger = false;
        c.Host.RunFrame(0.1f);
        Assert.Equal(0, c.RunnerSide.Enters("coin") + c.CoinSide.Enters("runner"));
    }
}
