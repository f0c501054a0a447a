/*
 * Checks how RenderBatcher gathers a scene's mesh renderers into batches for drawing, and which
 * shader variant WorldShader picks for a material. The batcher tests build a small scene through a
 * SceneRegistry, load it in a test host, call Collect on the engine's render list and read back
 * the batches, their counts and their placements. Collect is given either the list alone, or also
 * an eye and a view volume that may be null. A batcher keeps batches from one call to the next, so
 * some tests gather many times with one batcher, and one compares it with a new one.
 */
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

public class RenderBatcherTests
{
    /// <summary>
    /// A loaded scene of eight objects, of which five are drawn: Pane, Box1, Sphere, Box2 and Bare.
    /// Hidden is left out by its own renderer's flag, Off because it is inactive, and Child because
    /// its parent Off is.
    /// </summary>
    sealed class Fixture
    {
        public readonly GameHost Host;
        public readonly Material Stone = new("stone", new Color(0.5f, 0.5f, 0.5f));
        public readonly Material Glass = new("glass", new Color(0.6f, 0.8f, 1f, 0.5f));
        /// <summary>
        /// Filled in by the scene's builder, which has run by the time the constructor returns;
        /// hence the null! here.
        /// </summary>
        public GameObject Box1 = null!, Box2 = null!, Sphere = null!, Hidden = null!, Off = null!, Child = null!, Pane = null!, Bare = null!;

        public Fixture()
        {
            var scenes = new SceneRegistry().Add("t", e =>
            {
                // The translucent batch is seen first, so ordering is put to the test.
                Pane = Make(e, "Pane", MeshShape.Plane, Glass, new Vector3(0, 1, 0));
                Box1 = Make(e, "Box1", MeshShape.Box, Stone, new Vector3(1, 0, 0));
                Sphere = Make(e, "Sphere", MeshShape.Sphere, Stone, new Vector3(2, 0, 0));
                // Made after the sphere, so the two boxes are not neighbours on the list and must
                // still end up in one batch.
                Box2 = Make(e, "Box2", MeshShape.Box, Stone, new Vector3(3, 0, 0));
                Hidden = Make(e, "Hidden", MeshShape.Box, Stone, Vector3.Zero);
                Hidden.GetComponent<MeshRenderer>()!.visible = false;
                Off = Make(e, "Off", MeshShape.Box, Stone, Vector3.Zero);
                // Child is given no mesh and counts as a box, which is the default; the count of
                // four boxes in the parent test rests on that.
                Child = new GameObject("Child", Off);
                Child.AddComponent<MeshRenderer>().material = Stone;
                Off.SetActive(false);
                // With no material of its own, this one must be drawn with the batcher's Fallback.
                Bare = Make(e, "Bare", MeshShape.Cylinder, null, Vector3.Zero);
            });
            Host = TestHost.Create(new GameHostOptions { Scenes = scenes });
            Host.LoadScene("t");
        }

        static GameObject Make(Engine e, string name, MeshShape shape, Material? m, Vector3 pos)
        {
            var o = e.CreateObject(name);
            o.transform.Position = pos;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = shape;
            r.material = m;
            return o;
        }
    }

    /// <summary>
    /// Gathers with a new batcher each time, so nothing remembered from an earlier gathering can
    /// affect the result.
    /// </summary>
    static RenderBatcher Collect(Fixture f)
    {
        var b = new RenderBatcher();
        b.Collect(f.Host.Engine.Render);
        return b;
    }

    [Fact]
    public void One_batch_per_mesh_and_material_solid_first()
    {
        var f = new Fixture();
        var b = Collect(f);
        var keys = b.Batches.Select(x => (x.Mesh, x.Material.Name, x.Count)).ToList();
        // The renderers are met as glass plane, box, sphere, box, cylinder. Solid kinds keep the
        // order in which each was first met, and the glass goes last although it came first.
        Assert.Equal(
            [(MeshShape.Box, "stone", 2), (MeshShape.Sphere, "stone", 1), (MeshShape.Cylinder, b.Fallback.Name, 1), (MeshShape.Plane, "glass", 1)],
            keys);
        Assert.Equal(5, b.InstanceCount);
        Assert.True(b.Batches[^1].Translucent);
    }

    [Fact]
    public void Instances_carry_the_world_placement()
    {
        var f = new Fixture();
        // An uneven scale and a turn make sure the whole matrix is carried over, not just the
        // position. Box2 is changed after the scene was loaded, so the gathering has to read the
        // placement as it is now.
        f.Box2.transform.LocalScale = new Vector3(2, 3, 4);
        f.Box2.transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var b = Collect(f);
        var boxes = b.Batches[0];
        Assert.Equal(f.Box1.transform.LocalToWorld, boxes.Instance(0));
        Assert.Equal(f.Box2.transform.LocalToWorld, boxes.Instance(1));
    }

    /// <summary>
    /// Seen from a camera, each solid batch draws its things nearest first and the batches go nearest first, so the
    /// depth test spares what they hide; see-through ones keep the order they were met in. The rows are the distances
    /// along the view of one batch's boxes in the order they are made, and of a second batch's spheres.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 }, new float[] { 9 })]
    [InlineData(new float[] { 5, 6, 7, 8 }, new float[] { 9, 10 })]
    [InlineData(new float[] { 8, 7, 6, 5 }, new float[] { 4, 12 })]
    [InlineData(new float[] { 6, 5, 7, 8 }, new float[] { 10, 9 })]
    [InlineData(new float[] { 5, 5, 7, 6, 6 }, new float[] { 6 })]
    [InlineData(new float[] { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 4 }, new float[] { 30 })]
    [InlineData(new float[] { 21, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 5, 6, 7, 8, 9 }, new float[] { 3, 40 })]
    public void Solid_things_are_drawn_nearest_first(float[] boxes, float[] spheres)
    {
        var stone = new Material("stone", new Color(0.5f, 0.5f, 0.5f));
        var glass = new Material("glass", new Color(0.6f, 0.8f, 1f, 0.5f));
        var scenes = new SceneRegistry().Add("t", e =>
        {
            // Along the view, each a little to one side or the other so that no two share a place.
            void Make(MeshShape shape, Material m, float z, int i)
            {
                var o = e.CreateObject($"{shape} {i}");
                // The sideways shift for i = 0, 1, 2, 3 is -0.01, 0, 0.03, -0.04. It reaches 0.22
                // at most in these rows, which adds under 0.05 to a squared distance, so between
                // boxes at different whole depths the depth still decides.
                o.transform.Position = new Vector3(((i % 3) - 1) * 0.01f * (i + 1), 0, z);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = shape;
                r.material = m;
            }
            for (int i = 0; i < boxes.Length; i++) Make(MeshShape.Box, stone, boxes[i], i);
            // The far pane is made before the near one, so the order they are met in is 30, 2.
            // Sorting see-through things nearest first as well would give 2, 30 and fail the last
            // check.
            Make(MeshShape.Plane, glass, 30, 0);
            for (int i = 0; i < spheres.Length; i++) Make(MeshShape.Sphere, stone, spheres[i], i);
            Make(MeshShape.Plane, glass, 2, 1);
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("t");
        var view = new WorldRenderer.View(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 1000f, new Color(0, 0, 0));
        var b = new RenderBatcher();
        // The eye is at the origin and the far plane at 1000. Everything made here is in view, so
        // the checks below can expect each thing to be present.
        b.Collect(host.Engine.Render, Vector3.Zero, ViewVolume.Of(view, Vector3.Zero, 16f / 9f, 720));

        // The eye is the origin, so a placement's own length is its distance; the square orders
        // the same way and needs no root.
        static float Distance(RenderBatcher.Batch batch, int k) => batch.Instance(k).Translation.LengthSquared();
        var solid = b.Batches.Where(x => !x.Translucent).ToList();
        // Sorted before comparing because the batch order depends on the row: with boxes from 5 on
        // and a sphere at 4, the spheres come first. That order is checked further down.
        Assert.Equal([MeshShape.Box, MeshShape.Sphere], solid.Select(x => x.Mesh).Order());
        foreach (var (batch, made) in solid.Select(x => (x, x.Mesh == MeshShape.Box ? boxes : spheres)))
        {
            var seen = Enumerable.Range(0, batch.Count).Select(k => batch.Instance(k).Translation.Z).ToList();
            // Both sides are sorted, so this only checks that the ordering lost or doubled
            // nothing.
            Assert.Equal(made.Order(), seen.Order());
            // Equal depths are still told apart by the sideways shift. In the row 5, 5, 7, 6, 6
            // the first box is at 25.0001 squared and the second at 25, so the second has to come
            // first; ordering by depth alone could leave them the wrong way round.
            for (int k = 1; k < batch.Count; k++) Assert.True(Distance(batch, k - 1) <= Distance(batch, k), $"{batch.Mesh}: {string.Join(", ", seen)}");
        }
        // Each batch is already in order, so its first instance is its nearest and stands for the
        // whole batch. For boxes 8, 7, 6, 5 and spheres 4, 12 that compares about 16 with about
        // 25.
        Assert.True(Distance(solid[0], 0) <= Distance(solid[1], 0));
        var panes = b.Batches.Where(x => x.Translucent).Single();
        Assert.Equal([30f, 2f], Enumerable.Range(0, panes.Count).Select(k => panes.Instance(k).Translation.Z));
    }

    /// <summary>
    /// The names are matched by the switch in the test below. One it does not know would change
    /// nothing, and the test would fail with two boxes instead of one.
    /// </summary>
    public static TheoryData<string> Hiders => new() { "hide renderer", "switch off", "destroy" };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void Hidden_switched_off_and_destroyed_objects_are_not_drawn(string how)
    {
        var f = new Fixture();
        switch (how)
        {
            case "hide renderer": f.Box1.GetComponent<MeshRenderer>()!.visible = false; break;
            case "switch off": f.Box1.SetActive(false); break;
            // No frame is run between this and the gathering, so a destroyed object has to drop
            // out at once.
            case "destroy": f.Host.Engine.Destroy(f.Box1); break;
        }
        var boxes = Collect(f).Batches.Single(x => x.Mesh == MeshShape.Box);
        Assert.Equal(1, boxes.Count);
        Assert.Equal(f.Box2.transform.LocalToWorld, boxes.Instance(0));
    }

    [Fact]
    public void Switching_a_parent_back_on_draws_its_children_again()
    {
        var f = new Fixture();
        f.Off.SetActive(true);
        var b = Collect(f);
        // The four are Box1, Box2, Off and Child. Hidden stays out, since its own renderer is
        // still not visible.
        Assert.Equal(4, b.Batches.Single(x => x.Mesh == MeshShape.Box).Count);
    }

    /// <summary>
    /// An empty batch is not dropped at once but after a number of gatherings, and a kind that was
    /// dropped must be able to come back.
    /// </summary>
    [Fact]
    public void Batches_of_a_scene_that_is_gone_are_let_go()
    {
        var f = new Fixture();
        var b = new RenderBatcher();
        b.Collect(f.Host.Engine.Render);
        f.Host.Engine.Destroy(f.Sphere);
        f.Host.RunFrame(0.016f);
        // Only Collect is called here and no frame is run, so it is the gatherings that age an
        // empty batch. Twice the limit goes well past the point where it must be gone.
        for (int i = 0; i < RenderBatcher.KeepEmptyFrames * 2; i++) b.Collect(f.Host.Engine.Render);
        Assert.DoesNotContain(b.Batches, x => x.Mesh == MeshShape.Sphere);
        f.Sphere = f.Host.Engine.CreateObject("again");
        // This sphere has no material, so it is gathered under the fallback and not under stone;
        // the check below asks only for the mesh.
        f.Sphere.AddComponent<MeshRenderer>().mesh = MeshShape.Sphere;
        b.Collect(f.Host.Engine.Render);
        Assert.Contains(b.Batches, x => x.Mesh == MeshShape.Sphere);
    }

    [Fact]
    public void A_kind_that_comes_after_one_was_let_go_draws_only_its_own_things()
    {
        var f = new Fixture();
        var b = new RenderBatcher();
        f.Host.Engine.Destroy(f.Sphere);
        f.Host.Engine.Destroy(f.Box1);
        f.Host.Engine.Destroy(f.Box2);
        f.Host.RunFrame(0.016f);
        for (int i = 0; i < RenderBatcher.KeepEmptyFrames * 2; i++) b.Collect(f.Host.Engine.Render);
        var brass = new Material("brass", new Color(0.8f, 0.6f, 0.2f)) { shine = 1f };
        var lamp = f.Host.Engine.CreateObject("lamp");
        lamp.transform.Position = new Vector3(5, 6, 7);
        var r = lamp.AddComponent<MeshRenderer>();
        r.mesh = MeshShape.Cone;
        r.material = brass;
        b.Collect(f.Host.Engine.Render);
        // No other object uses brass, so the material alone finds the lamp's batch. Its mesh,
        // detail and count are then checked together, so an instance of another kind in it would
        // show.
        var cone = b.Batches.Single(x => x.Material == brass);
        Assert.Equal((MeshShape.Cone, 0, 1), (cone.Mesh, cone.Detail, cone.Count));
        Assert.Equal(lamp.transform.LocalToWorld, cone.Instance(0));
        Assert.DoesNotContain(b.Batches, x => x.Mesh is MeshShape.Sphere or MeshShape.Box);
        Assert.Equal(3, b.InstanceCount); // the pane, the bare cylinder and the lamp
    }
}

public class RenderBatcherSceneChangeTests
{
    /// <summary>
    /// LetGoOfAll must leave the batcher as good as new: empty at once, and gathering the same
    /// batches in the same order the next time.
    /// </summary>
    [Fact]
    public void After_letting_go_of_every_batch_the_same_things_gather_the_same_way()
    {
        var glass = new Material("glass", new Color(0.6f, 0.8f, 1f, 0.5f));
        var stone = new Material("stone", new Color(0.5f, 0.5f, 0.5f));
        var scenes = new SceneRegistry().Add("t", e =>
        {
            for (int i = 0; i < 100; i++)
            {
                var o = e.CreateObject($"thing {i}");
                o.transform.Position = new Vector3(i, i % 3, -i);
                var r = o.AddComponent<MeshRenderer>();
                // Mesh and material repeat at different steps, which gives all four mixes: 40
                // stone boxes, 40 stone planes, 10 glass boxes and 10 glass planes. The first
                // thing is a glass box, so solid before see-through is tested here too.
                r.mesh = i % 2 == 0 ? MeshShape.Box : MeshShape.Plane;
                r.material = i % 5 == 0 ? glass : stone;
            }
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("t");
        var b = new RenderBatcher();
        b.Collect(host.Engine.Render);
        // The snapshot is made of strings, so it stays as it was when the batches are emptied.
        var before = Snapshot(b);
        b.LetGoOfAll();
        Assert.Empty(b.Batches);
        Assert.Equal(0, b.InstanceCount);
        b.Collect(host.Engine.Render);
        Assert.Equal(before, Snapshot(b));
    }

    /// <summary>
    /// A batcher remembers, from one gathering to the next, where each renderer was placed and which batch it went
    /// into. After each kind of change between two gatherings it must hand the drawing exactly what a batcher that
    /// never gathered before hands it: the same batches with the same placements, bit for bit, with the view's
    /// culling and coarse meshes as the window uses them and without.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("nothing", true)]
    [InlineData("move the object", false)]
    [InlineData("move its parent", true)]
    [InlineData("move the root", false)]
    [InlineData("turn the root", true)]
    [InlineData("scale the parent", false)]
    [InlineData("give it another parent", true)]
    [InlineData("another material", false)]
    [InlineData("another mesh", true)]
    [InlineData("destroy one before them on the list", false)]
    [InlineData("destroy one before them on the list", true)]
    [InlineData("switch the root off and on", true)]
    [InlineData("let a kind go and bring it back", true)]
    [InlineData("bring the far sphere near", true)]
    public void A_batcher_that_gathered_before_gathers_what_a_fresh_one_gathers(string change, bool culled)
    {
        var stone = new Material("stone", new Color(0.5f, 0.5f, 0.5f));
        var brick = new Material("brick", new Color(0.7f, 0.3f, 0.2f));
        GameObject lead = null!, root = null!, mid = null!, other = null!, far = null!;
        var leaves = new List<GameObject>();
        var scenes = new SceneRegistry().Add("t", e =>
        {
            // First on the render list and unrelated to the rest. Destroying it moves the others
            // up the list without changing any of them, so a memory kept by place on the list
            // would be read for the wrong renderer.
            lead = e.CreateObject("lead");
            lead.AddComponent<MeshRenderer>().material = brick;
            root = e.CreateObject("root");
            root.AddComponent<MeshRenderer>().material = stone;
            mid = new GameObject("mid", root);
            mid.AddComponent<MeshRenderer>().mesh = MeshShape.Cylinder;
            // Siblings share their newest change stamp once their parent moved last: only who they are tells them apart.
            for (int i = 0; i < 4; i++)
            {
                var leaf = new GameObject($"leaf {i}", mid);
                leaf.transform.LocalPosition = new Vector3(i - 1.5f, 1f, 0.5f * i);
                var r = leaf.AddComponent<MeshRenderer>();
                r.mesh = i % 2 == 0 ? MeshShape.Box : MeshShape.Sphere;
                r.material = stone;
                leaves.Add(leaf);
            }
            // Has no renderer and is never drawn; it is only there as the new parent for a leaf.
            other = e.CreateObject("other");
            other.transform.Position = new Vector3(-3f, 0f, 14f);
            far = e.CreateObject("far");
            var fr = far.AddComponent<MeshRenderer>();
            fr.mesh = MeshShape.Sphere;
            fr.material = brick;
            // Far enough away to be drawn with the coarse mesh when a view volume is given.
            far.transform.Position = new Vector3(0f, 1f, 400f);
            // These two moves must stay after the leaves are placed: the parents moving last is
            // what gives the siblings the shared stamp described above.
            mid.transform.LocalPosition = new Vector3(0f, 0.5f, 1f);
            root.transform.Position = new Vector3(1f, 0f, 12f);
        });
        var host = TestHost.Create(new GameHostOptions { Scenes = scenes });
        host.LoadScene("t");
        var eye = new Vector3(0f, 2f, 0f);
        // A null volume turns off culling and coarse meshes, while the eye is still passed in both
        // runs.
        ViewVolume? Volume() => culled ? new ViewVolume(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 1000f, 720f) : null;
        var kept = new RenderBatcher();
        // Several gatherings of an unchanged scene, so the kept batcher has something remembered
        // before the change is made.
        for (int i = 0; i < 3; i++)
        {
            host.RunFrame(1f / 60f);
            kept.Collect(host.Engine.Render, eye, Volume());
        }
        // Guards the set-up: with the view in use some batch must already be coarse, or the case
        // that brings the far sphere near would not cross from one mesh to the other.
        Assert.Contains(kept.Batches, b => b.Detail == 1 || !culled);

        var leafRenderer = leaves[1].GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "nothing": break;
            case "move the object": leaves[2].transform.LocalPosition += new Vector3(0.25f, 0f, 0f); break;
            // Only the parent's own position changes. The leaves keep their local positions, yet
            // their world placements move, and the kept batcher has to notice that.
            case "move its parent": mid.transform.LocalPosition += new Vector3(0f, 0.5f, 0.25f); break;
            case "move the root": root.transform.Position += new Vector3(0.5f, 0f, 1f); break;
            case "turn the root": root.transform.LocalEulerAngles = new Vector3(0f, 35f, 0f); break;
            case "scale the parent": mid.transform.LocalScale = new Vector3(2f, 1f, 3f); break;
            // The leaf takes its place from a parent elsewhere, while its siblings stay under the
            // old one.
            case "give it another parent": leaves[3].transform.SetParent(other.transform, keepWorld: false); break;
            case "another material": leafRenderer.material = brick; break;
            case "another mesh": leafRenderer.mesh = MeshShape.Cone; break;
            case "destroy one before them on the list": host.Engine.Destroy(lead); break;
            case "switch the root off and on":
                root.SetActive(false);
                host.RunFrame(1f / 60f);
                // This gathering while the root is off is what makes the case count. Without it
                // the kept batcher would never see the things missing.
                kept.Collect(host.Engine.Render, eye, Volume());
                root.SetActive(true);
                break;
            case "let a kind go and bring it back":
                // Every sphere, near and far, so that both the full and the coarse kind go.
                var spheres = new[] { leafRenderer, leaves[3].GetComponent<MeshRenderer>()!, far.GetComponent<MeshRenderer>()! };
                foreach (var r in spheres) r.visible = false;
                // Only the kept batcher gathers here, long enough for its empty sphere batches to
                // be dropped; the fresh one is made later and never had them.
                for (int i = 0; i < RenderBatcher.KeepEmptyFrames * 2; i++) kept.Collect(host.Engine.Render, eye, Volume());
                foreach (var r in spheres) r.visible = true;
                break;
            // Coming from 400 to 9, the sphere must leave the coarse batch for the full one when
            // the view is used.
            case "bring the far sphere near": far.transform.Position = new Vector3(0.5f, 1f, 9f); break;
            // A misspelt row fails here instead of passing as though nothing had changed.
            default: throw new ArgumentException(change);
        }
        // Both batchers gather after this same frame with the same eye and volume, so any
        // difference between them comes from what the kept one remembered.
        host.RunFrame(1f / 60f);
        kept.Collect(host.Engine.Render, eye, Volume());
        var fresh = new RenderBatcher();
        fresh.Collect(host.Engine.Render, eye, Volume());

        // Compared by kind, so the batches may come in another order, but within a batch the
        // instances must be in the same order with the same bits.
        Assert.Equal(Placements(fresh), Placements(kept));
        Assert.Equal(fresh.InstanceCount, kept.InstanceCount);
        Assert.Equal(fresh.CulledCount, kept.CulledCount);
    }

    // Every batch's kind and the bits of each of its placements, by kind (a kind let go goes last when it comes back).
    static SortedDictionary<string, string> Placements(RenderBatcher b) =>
        new(b.Batches.ToDictionary(x => $"{x.Mesh} {x.Detail} {x.Material.Name}",
            x => string.Join(",", x.Matrices.Take(x.Count * RenderBatcher.FloatsPerInstance).Select(BitConverter.SingleToUInt32Bits))));

    /// <summary>
    /// Keeps the order of the batches, which Placements does not, but writes down only positions.
    /// That is enough for its one caller, whose things are neither turned nor scaled.
    /// </summary>
    static List<string> Snapshot(RenderBatcher b) =>
        b.Batches.Select(x => $"{x.Mesh} {x.Material.Name} {x.Count} {string.Join(",", Enumerable.Range(0, x.Count).Select(i => x.Instance(i).Translation))}").ToList();
}

public class WorldShaderTests
{
    /// <summary>
    /// Texture is decided on its own, while light and highlight go together: an unlit material
    /// loses both, whatever its shine. Only a shine above zero asks for the highlight, so 0.8 gets
    /// it and 0 and -1 do not.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, ShaderKind.Lit)]
    [InlineData(true, false, 0f, ShaderKind.Lit | ShaderKind.Textured)]
    [InlineData(false, false, 0.8f, ShaderKind.Lit | ShaderKind.Shiny)]
    [InlineData(true, false, 0.8f, ShaderKind.Lit | ShaderKind.Shiny | ShaderKind.Textured)]
    [InlineData(false, true, 0f, ShaderKind.None)]
    [InlineData(false, true, 0.8f, ShaderKind.None)] // unlit things take no highlight either
    [InlineData(true, true, 0f, ShaderKind.Textured)]
    [InlineData(false, false, -1f, ShaderKind.Lit)]
    public void A_material_gets_the_variant_for_what_it_uses(bool textured, bool unlit, float shine, ShaderKind kind)
    {
        var m = new Material("m", new Color(1, 1, 1), textured ? new Texture("t", 2, 2) : null) { unlit = unlit, shine = shine };
        Assert.Equal(kind, WorldShader.KindOf(m));
    }

    /// <summary>
    /// GLSL wants the version line before anything else, so the defines have to go between it and
    /// the shared source, where that source can still test them.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.None)]
    [InlineData(ShaderKind.Lit)]
    [InlineData(ShaderKind.Lit | ShaderKind.Shiny | ShaderKind.Textured)]
    [InlineData(ShaderKind.Textured)]
    public void Each_variant_keeps_the_version_line_first_and_defines_what_it_does(ShaderKind kind)
    {
        var source = WorldShader.FragmentFor(kind);
        Assert.StartsWith("#version 330\n", source);
        // Splitting at a text found once gives two pieces, so 2 - 1 = 1 means a single version
        // line: the shared source's own must not be repeated after the defines.
        Assert.Equal(1, source.Split("#version").Length - 1);
        Assert.Equal(kind.HasFlag(ShaderKind.Textured), source.Contains("#define TEXTURED"));
        Assert.Equal(kind.HasFlag(ShaderKind.Lit), source.Contains("#define LIT"));
        Assert.Equal(kind.HasFlag(ShaderKind.Shiny), source.Contains("#define SHINY"));
        // Past its version line the shared source must follow unchanged, so the variants differ by
        // their defines alone.
        Assert.EndsWith(WorldShader.Fragment["#version 330\n".Length..], source);
    }
}
