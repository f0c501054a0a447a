using System.Numerics;
using Runner.Desktop;
using Runner.Platform;

namespace Runner.Tests.Desktop;

public class RenderBatcherTests
{
    sealed class Fixture
    {
        public readonly GameHost Host;
        public readonly Material Stone = new("stone", new Color(0.5f, 0.5f, 0.5f));
        public readonly Material Glass = new("glass", new Color(0.6f, 0.8f, 1f, 0.5f));
        public GameObject Box1 = null!, Box2 = null!, Sphere = null!, Hidden = null!, Off = null!, Child = null!, Pane = null!, Bare = null!;

        public Fixture()
        {
            var scenes = new SceneRegistry().Add("t", e =>
            {
                // The translucent batch is seen first, so ordering is put to the test.
                Pane = Make(e, "Pane", MeshShape.Plane, Glass, new Vector3(0, 1, 0));
                Box1 = Make(e, "Box1", MeshShape.Box, Stone, new Vector3(1, 0, 0));
                Sphere = Make(e, "Sphere", MeshShape.Sphere, Stone, new Vector3(2, 0, 0));
                Box2 = Make(e, "Box2", MeshShape.Box, Stone, new Vector3(3, 0, 0));
                Hidden = Make(e, "Hidden", MeshShape.Box, Stone, Vector3.Zero);
                Hidden.GetComponent<MeshRenderer>()!.visible = false;
                Off = Make(e, "Off", MeshShape.Box, Stone, Vector3.Zero);
                Child = new GameObject("Child", Off);
                Child.AddComponent<MeshRenderer>().material = Stone;
                Off.SetActive(false);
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
        f.Box2.transform.LocalScale = new Vector3(2, 3, 4);
        f.Box2.transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var b = Collect(f);
        var boxes = b.Batches[0];
        Assert.Equal(f.Box1.transform.LocalToWorld, boxes.Instance(0));
        Assert.Equal(f.Box2.transform.LocalToWorld, boxes.Instance(1));
    }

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
        Assert.Equal(4, b.Batches.Single(x => x.Mesh == MeshShape.Box).Count);
    }

    [Fact]
    public void Batches_of_a_scene_that_is_gone_are_let_go()
    {
        var f = new Fixture();
        var b = new RenderBatcher();
        b.Collect(f.Host.Engine.Render);
        f.Host.Engine.Destroy(f.Sphere);
        f.Host.RunFrame(0.016f);
        for (int i = 0; i < RenderBatcher.KeepEmptyFrames * 2; i++) b.Collect(f.Host.Engine.Render);
        Assert.DoesNotContain(b.Batches, x => x.Mesh == MeshShape.Sphere);
        f.Sphere = f.Host.Engine.CreateObject("again");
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
        var cone = b.Batches.Single(x => x.Material == brass);
        Assert.Equal((MeshShape.Cone, 0, 1), (cone.Mesh, cone.Detail, cone.Count));
        Assert.Equal(lamp.transform.LocalToWorld, cone.Instance(0));
        Assert.DoesNotContain(b.Batches, x => x.Mesh is MeshShape.Sphere or MeshShape.Box);
        Assert.Equal(3, b.InstanceCount); // the pane, the bare cylinder and the lamp
    }
}

public class WorldShaderTests
{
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

    [Theory]
    [InlineData(ShaderKind.None)]
    [InlineData(ShaderKind.Lit)]
    [InlineData(ShaderKind.Lit | ShaderKind.Shiny | ShaderKind.Textured)]
    [InlineData(ShaderKind.Textured)]
    public void Each_variant_keeps_the_version_line_first_and_defines_what_it_does(ShaderKind kind)
    {
        var source = WorldShader.FragmentFor(kind);
        Assert.StartsWith("#version 330\n", source);
        Assert.Equal(1, source.Split("#version").Length - 1);
        Assert.Equal(kind.HasFlag(ShaderKind.Textured), source.Contains("#define TEXTURED"));
        Assert.Equal(kind.HasFlag(ShaderKind.Lit), source.Contains("#define LIT"));
        Assert.Equal(kind.HasFlag(ShaderKind.Shiny), source.Contains("#define SHINY"));
        Assert.EndsWith(WorldShader.Fragment["#version 330\n".Length..], source);
    }
}
