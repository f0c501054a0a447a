using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Tests.Desktop;

public class WorldWarmUpTests
{
    /// <summary>What the warm-up draws and uploads for a scene, as it stands when the scene is built.</summary>
    sealed class Warmed
    {
        public readonly HashSet<(MeshShape, Material)> Kinds = new();
        public readonly HashSet<(ShaderKind, bool)> States = new();
        public readonly HashSet<Texture> Textures = new(ReferenceEqualityComparer.Instance);

        public static Warmed Of(Engine engine)
        {
            var reach = new SceneReach();
            reach.Collect(engine);
            var w = new Warmed();
            foreach (var r in reach.Renderers)
            {
                if (r.material is not { } m) continue;
                w.Kinds.Add((r.mesh, m));
                w.States.Add(StateOf(m));
            }
            foreach (var t in reach.Textures) w.Textures.Add(t);
            return w;
        }
    }

    static (ShaderKind, bool) StateOf(Material m) => (WorldShader.KindOf(m), m.color.A < 0.999f);

    // Every object the street shows over minutes of running (segments laid as the run goes, coin bursts, power-up
    // effects, the card of a collectible picked up, a new run after a crash) was drawn by the warm-up when its scene
    // was built: the same mesh and material, in the same drawing state, with its picture uploaded. Seed 1 picks up
    // its first collectible after about 68 s, whose card is cloned from a template no live object shows at load.
    [Theory]
    [InlineData(1, 90)]
    [InlineData(2, 150)]
    [InlineData(3, 150)]
    public void Everything_the_run_shows_was_warmed_up_when_its_scene_was_built(int seed, int seconds)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
        Warmed? warmed = null;
        host.Engine.SceneLoaded += () => warmed = Warmed.Of(host.Engine);
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        var missed = new SortedSet<string>(StringComparer.Ordinal);
        int cards = 0;
        for (int frame = 1; frame <= seconds * 60; frame++)
        {
            if (Controller.iDie)
            {
                host.LoadScene(MainScene.Name);
                pilot = new Autopilot(host.Engine);
            }
            pilot.Steer();
            host.RunFrame(1f / 60f);
            Assert.NotNull(warmed);
            foreach (var r in host.Engine.Render.Renderers)
            {
                var o = r.gameObject;
                if (!r.visible || o.IsDestroyed || !o.activeInHierarchy || r.material is not { } m) continue;
                if (m.Name == "item effect") cards++;
                if (!warmed.Kinds.Contains((r.mesh, m))) missed.Add($"{r.mesh} \"{m.Name}\"");
                if (!warmed.States.Contains(StateOf(m))) missed.Add($"state {StateOf(m)} of \"{m.Name}\"");
                if (m.mainTexture is { } t && !warmed.Textures.Contains(t)) missed.Add($"picture \"{t.Name}\" on \"{m.Name}\"");
            }
        }
        Assert.Empty(missed);
        // The run met a collectible, so its card and picture were checked.
        Assert.True(cards > 0);
    }

    // The pictures a behaviour holds to show later (the collectibles' cards, the power-ups' icons and rings) are
    // uploaded at load, not in the frame one is first shown.
    [Fact]
    public void Pictures_the_run_holds_for_later_are_reached()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 1 });
        host.LoadScene(MainScene.Name);
        var reach = new SceneReach();
        reach.Collect(host.Engine);
        var names = reach.Textures.Select(t => t.Name).ToHashSet();
        Assert.All(new[] { "lamp", "book", "pipe", "emerald", "gold", "kalyan", "rubin", "urna", "vaza", "magnet fill", "boots", "star" },
            n => Assert.Contains(n, names));
    }
}
