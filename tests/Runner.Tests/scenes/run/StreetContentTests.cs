/*
 * Checks the street's building and obstacle templates as finished object trees. The templates are
 * built once into static fields and only read by the tests. Most tests take a template's name as
 * their row, look the template up again and measure its renderers, colliders, tags and components
 * in world space. The blocks come from PassabilityTests.Hazards, so these tests and the path
 * search agree on what can stop the runner. The last test builds a small scene instead, changes
 * static run state and resets it at its end.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Scenes;

/// <summary>What the street's templates must hold for the generator, the populator, the runner and the eye.</summary>
public class StreetContentTests
{
    /// <summary>
    /// Static fields are set in the order they are written: the palette needs the material library,
    /// and the template lists need both. Moving a list above them would hand it null.
    /// </summary>
    static readonly MaterialLibrary Mats = new();
    static readonly StreetPalette Palette = new(Mats);
    static readonly List<GameObject> Buildings = BuildingTemplates.All(Mats, Palette);
    static readonly List<GameObject> Obstacles = ObstacleTemplates.All(Mats, Palette);
    static readonly GameObject Floor = ObstacleTemplates.Floor(Mats, Palette);
    /// <summary>
    /// Lane centres in world x, left to right. Blocks and pickups are both measured against these,
    /// 2 units apart.
    /// </summary>
    static readonly float[] Lanes = [-2f, 0f, 2f];

    /// <summary>
    /// Rows carry names, not objects, and each test finds its template again by name. Names
    /// therefore have to be unique.
    /// </summary>
    public static TheoryData<string> BuildingNames() => Names(Buildings);
    public static TheoryData<string> ObstacleNames() => Names(Obstacles.Append(Floor));

    static TheoryData<string> Names(IEnumerable<GameObject> list)
    {
        var d = new TheoryData<string>();
        foreach (var t in list) d.Add(t.name);
        return d;
    }

    /// <summary>
    /// Single throws on a missing name and on a repeated one, so a clash shows up as an error
    /// instead of testing the wrong template.
    /// </summary>
    static GameObject Building(string name) => Buildings.Single(b => b.name == name);
    static GameObject Obstacle(string name) => Obstacles.Append(Floor).Single(b => b.name == name);

    static List<T> All<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Depth first, with the root itself as the first result, so a search that starts at a tagged
    /// object finds that object.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject root)
    {
        yield return root;
        foreach (var c in root.transform.Children)
            foreach (var d in Descendants(c.gameObject)) yield return d;
    }

    /// <summary>The world box of a renderer's unit primitive.</summary>
    static Bounds Box(MeshRenderer r)
    {
        // Sends the eight corners of a cube of side 1 around the origin through the world matrix
        // and takes their extremes. For a turned piece the result is the enclosing upright box,
        // which is larger than the piece.
        var m = r.transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the side on x, y and z: i = 5 (binary 101) gives (0.5,
            // -0.5, 0.5).
            var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = Vector3.Transform(c, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    [Fact]
    public void There_are_at_least_five_building_templates_and_eight_obstacle_templates_all_detached()
    {
        Assert.True(Buildings.Count >= 5);
        Assert.True(Obstacles.Count >= 8);
        Assert.Equal(Buildings.Count, Buildings.Select(b => b.name).Distinct().Count());
        Assert.Equal(Obstacles.Count, Obstacles.Select(b => b.name).Distinct().Count());
        Assert.All(Buildings.Concat(Obstacles).Append(Floor), t => Assert.True(t.IsTemplate));
    }

    [Theory]
    [MemberData(nameof(BuildingNames))]
    public void A_building_segment_lines_both_sides_for_its_whole_length_and_keeps_out_of_the_runners_way(string name)
    {
        var t = Building(name);
        var boxes = All<MeshRenderer>(t).Select(Box).ToList();
        Assert.InRange(boxes.Count, 1, 120);
        // Without colliders a building can neither stop the runner nor answer its probes.
        Assert.Empty(All<Collider>(t));
        foreach (int side in new[] { -1, 1 })
        {
            // Houses and walls at least 2.5 high, reaching back past the house fronts, must cover z 0..37 without a gap.
            var spans = boxes
                .Where(b => (side < 0 ? -b.Min.X : b.Max.X) >= BuildingTemplates.Facade + 1f && b.Max.Y >= 2.5f)
                .Select(b => (b.Min.Z, b.Max.Z)).OrderBy(s => s.Item1).ToList();
            // Sweeps the spans in order of their start; reached is the farthest z covered so far.
            // Spans 0..10, 2..5 and 10..37 move it to 10, 10 and 37, and Max keeps the short span
            // inside the first from pulling it back. The first span must start at 0, give or take
            // 0.01, and with no spans reached stays 0 and the length check fails.
            float reached = 0f;
            foreach (var (z0, z1) in spans)
            {
                Assert.True(z0 <= reached + 0.01f, $"{name}: a gap on side {side} from {reached} to {z0}");
                reached = MathF.Max(reached, z1);
            }
            Assert.True(reached >= BuildingTemplates.Length - 0.01f, $"{name}: side {side} ends at {reached}");
        }
        // Above the road nothing comes lower than the top of the runner at the height of a jump.
        foreach (var b in boxes)
            if (b.Min.X < ObstacleTemplates.RoadHalfWidth && b.Max.X > -ObstacleTemplates.RoadHalfWidth)
                Assert.True(b.Min.Y > 11.2f, $"{name}: something hangs down to {b.Min.Y} over the road");
        Assert.All(boxes, b => Assert.InRange(b.Center.Z, -1f, BuildingTemplates.Length + 1f));
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void An_obstacle_segment_has_a_solid_road_with_its_top_at_0_and_only_blocks_besides(string name)
    {
        var t = Obstacle(name);
        var solid = All<Collider>(t).Where(c => !c.isTrigger).ToList();
        // The same height limit as in Hazards divides the road from the blocks, so each solid
        // collider is either road here or a hazard there.
        var road = solid.Where(c => c.bounds.Max.Y <= 0.001f).ToList();
        var r = Assert.Single(road).bounds;
        Assert.Equal(0f, r.Max.Y, 3);
        Assert.True(r.Min.Y < -0.5f);
        Assert.Equal(-ObstacleTemplates.RoadHalfWidth, r.Min.X, 3);
        Assert.Equal(ObstacleTemplates.RoadHalfWidth, r.Max.X, 3);
        Assert.Equal(0f, r.Min.Z, 3);
        Assert.Equal(ObstacleTemplates.Length, r.Max.Z, 3);
        // The tag marks what blocks the runner, so the road must not carry it while every other
        // solid collider must.
        Assert.NotEqual("Blocks", road[0].gameObject.tag);
        foreach (var c in solid.Except(road))
        {
            Assert.Equal("Blocks", c.gameObject.tag);
            // The block's look hangs under the collider's object, so switching the block off hides all of it.
            Assert.NotEmpty(All<MeshRenderer>(c.gameObject));
            // The check before this one wants a renderer somewhere under the block; this one rules
            // out the block's own object, so the look has to sit on a child.
            Assert.Null(c.gameObject.GetComponent<MeshRenderer>());
        }
        Assert.InRange(All<MeshRenderer>(t).Count, 1, 150);
    }

    public enum Kind { Low, High, Full }

    /// <summary>Which of the three kinds a block is; a block that is none of them fails.</summary>
    public static Kind KindOf(in Bounds b)
    {
        // The three ranges cannot overlap, so the order of the tests does not matter. A block from
        // 0 to 2.2 is Low, from 1.25 to 9 High, from 0 to 9 Full, and one from 0 to 5 throws.
        if (b.Min.Y <= 0.001f && b.Max.Y >= 2f && b.Max.Y <= 2.4f) return Kind.Low;
        if (b.Min.Y >= 1.25f - 0.001f && b.Max.Y >= 8f) return Kind.High;
        if (b.Min.Y <= 0.001f && b.Max.Y >= 8f) return Kind.Full;
        throw new Xunit.Sdk.XunitException($"A block from y {b.Min.Y} to {b.Max.Y} is none of the three kinds.");
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void Every_block_is_low_high_or_full_and_stands_in_one_lane(string name)
    {
        // The floor has no hazards, so its row passes without entering the loop.
        foreach (var b in PassabilityTests.Hazards(Obstacle(name)))
        {
            // Called for its exception only; the kind itself is not needed here.
            KindOf(b);
            // With lane centres 2 apart, a width of 1.7 leaves at least 0.3 between blocks in
            // neighbouring lanes.
            Assert.True(b.Size.X <= 1.7f + 0.001f, $"{name}: a block {b.Size.X} wide");
            Assert.Contains(Lanes, l => MathF.Abs(b.Center.X - l) < 0.001f);
            Assert.True(b.Min.Z >= 0f && b.Max.Z <= ObstacleTemplates.Length, $"{name}: a block reaches out of the segment");
        }
    }

    [Fact]
    public void The_obstacle_segments_use_all_three_kinds_and_the_floor_has_no_blocks()
    {
        // KindOf takes its argument by in, so it does not fit Select as a bare method name and
        // needs the lambda. Three distinct values mean the whole enum is in use.
        var kinds = Obstacles.SelectMany(PassabilityTests.Hazards).Select(b => KindOf(b)).ToHashSet();
        Assert.Equal(3, kinds.Count);
        Assert.Empty(PassabilityTests.Hazards(Floor));
        Assert.All(Obstacles, o => Assert.NotEmpty(PassabilityTests.Hazards(o)));
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void The_populator_chooses_from_switched_off_coin_lines_power_ups_and_air_coins(string name)
    {
        var t = Obstacle(name);
        var pop = t.GetComponent<ObRandom>()!;
        Assert.True(pop.coinLine.Count >= (t == Floor ? 1 : 3));
        Assert.All(pop.coinLine, l => Assert.False(l.activeSelf));
        // Counts direct children only; a coin nested deeper in the line would not be counted.
        Assert.All(pop.coinLine, l => Assert.True(l.transform.Children.Count(c => c.gameObject.CompareTag("Coin")) >= 5));
        // Assert.Equal compares the tags in order too, so the power-ups must be listed exactly as
        // in PowerUpTags.
        if (t == Floor) Assert.Empty(pop.powerUp);
        else Assert.Equal(Runner.Scenes.Pickups.PowerUpTags, pop.powerUp.Select(p => p.tag));
        Assert.All(pop.powerUp, p => Assert.False(p.activeSelf));
        Assert.False(pop.airCoin!.activeSelf);
        Assert.All(pop.airCoin.transform.Children, c => Assert.Equal(Runner.Scenes.Pickups.AirCoinHeight, c.Position.Y));
        Assert.All(pop.coinLine.Concat(pop.powerUp).Append(pop.airCoin), o => Assert.Same(t, o.transform.Parent!.gameObject));
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void Coins_are_spinning_gold_triggers(string name)
    {
        // Looks at every depth, so coins in the lines and in the air group are covered alike.
        var coins = Descendants(Obstacle(name)).Where(o => o.CompareTag("Coin")).ToList();
        Assert.NotEmpty(coins);
        foreach (var c in coins)
        {
            var s = c.GetComponent<SphereCollider>()!;
            Assert.True(s.isTrigger);
            Assert.InRange(s.radius, 0.7f, 0.9f);
            var player = c.GetComponent<ClipPlayer>()!;
            Assert.False(player.playAutomatically);
            // Single demands that the default clip's name matches exactly one clip of the player.
            var clip = player.clips.Single(k => k.name == player.defaultClip);
            Assert.Equal(WrapMode.Loop, clip.wrapMode);
            // The spin turns a part of the coin, never the coin's own trigger.
            Assert.All(clip.tracks, k => Assert.NotEqual("", k.Path));
            // Paths are resolved from the coin downwards, so renaming a part without its track
            // fails here.
            Assert.All(clip.tracks, k => Assert.NotNull(c.transform.FindPath(k.Path)));
        }
    }

    [Theory]
    [MemberData(nameof(ObstacleNames))]
    public void Every_pickup_lies_in_the_way_of_a_runner_in_its_lane_and_clear_of_the_blocks(string name)
    {
        var t = Obstacle(name);
        var pop = t.GetComponent<ObRandom>()!;
        // Hazards is a lazy iterator that would gather the colliders again for each pickup; the
        // list does it once.
        var blocks = PassabilityTests.Hazards(t).ToList();
        var groundItems = pop.coinLine.Concat(pop.powerUp).SelectMany(g => All<Collider>(g)).Where(c => c.isTrigger);
        foreach (var c in groundItems)
        {
            var b = c.bounds;
            // Takes the nearest lane first, then requires the pickup's centre to lie on it to
            // three decimals.
            float lane = Lanes.OrderBy(l => MathF.Abs(l - b.Center.X)).First();
            Assert.Equal(lane, b.Center.X, 3);
            // Standing (0..4) or rolling (0..1) on the road, or at the top of a jump for an arc.
            Assert.True(b.Min.Y < 1f && b.Max.Y > 0f || b.Min.Y < 11.1f && b.Center.Y > 2f, $"{name}: {c.gameObject.name} at height {b.Center.Y}");
            Assert.DoesNotContain(blocks, k => k.Overlaps(b));
        }
        foreach (var c in All<Collider>(pop.airCoin!))
        {
            var b = c.bounds;
            // The standing runner is 4 high, so in flight it fills 30 to 34 and the coin's box has
            // to reach into that range.
            Assert.True(b.Min.Y < 34f && b.Max.Y > 30f, "air coins meet a runner flying with its feet at 30");
            Assert.Contains(Lanes, l => MathF.Abs(l - b.Center.X) < 0.001f);
        }
    }

    [Fact]
    public void All_nine_collectibles_are_met_along_the_coin_lines_and_the_lamp_is_the_rarest()
    {
        var lines = Obstacles.SelectMany(o => o.GetComponent<ObRandom>()!.coinLine.Select(l => (Segment: o, Line: l))).ToList();
        // Counts lines, not items: a line with two collectibles of one tag still adds one.
        var perTag = Runner.Scenes.Pickups.CollectibleTags.ToDictionary(tag => tag, tag =>
            lines.Count(x => x.Line.transform.Children.Any(c => c.gameObject.CompareTag(tag))));
        Assert.All(perTag, p => Assert.True(p.Value >= 1, $"no {p.Key}"));
        // Strictly greater, so a tie with the lamp fails as well.
        Assert.All(perTag.Where(p => p.Key != "Lamp"), p => Assert.True(p.Value > perTag["Lamp"], $"{p.Key} is as rare as the lamp"));

        // How often a collectible comes up: a segment picks one of its lines at random.
        double perSegment = Obstacles.Average(o =>
        {
            // The chance that a random line holds a collectible: 1 line of 4 gives 0.25, and over
            // 24 segments that makes 6, above the 4 required below.
            var cl = o.GetComponent<ObRandom>()!.coinLine;
            return cl.Count(l => l.transform.Children.Any(c => Runner.Scenes.Pickups.CollectibleTags.Contains(c.gameObject.tag))) / (double)cl.Count;
        });
        // At the slowest speed a minute runs over 24 segments; several collectibles a minute.
        Assert.True(perSegment * 24 >= 4, $"{perSegment * 24:F1} collectibles a minute at the start speed");

        // Each collectible is a tagged trigger with a model of its own.
        foreach (var tag in Runner.Scenes.Pickups.CollectibleTags)
        {
            var item = Descendants(lines.First(x => x.Line.transform.Children.Any(c => c.gameObject.CompareTag(tag))).Line)
                .First(o => o.CompareTag(tag));
            Assert.True(item.GetComponent<Collider>()!.isTrigger);
            Assert.True(All<MeshRenderer>(item).Count >= 2);
        }
    }

    [Fact]
    public void The_bend_drives_every_world_material_of_the_scene()
    {
        // Filled by the delegate that WorldScene is given. Generator and bend share one library,
        // which lets the test compare the bend's list with the materials the templates use.
        ShaderSeting bend = null!;
        Generation gen = null!;
        MaterialLibrary mats = null!;
        var w = new WorldScene(e =>
        {
            mats = new MaterialLibrary();
            gen = Street.AddGenerator(e, mats);
            bend = Street.AddBend(e, mats);
        });
        Assert.Equal(mats.All.Count, bend.blocksMaterialList.Count);
        var used = new HashSet<Material>();
        foreach (var t in gen.buildPrefs.Concat(gen.obstraclePrefs).Append(gen.floorPref!))
            foreach (var r in All<MeshRenderer>(t)) used.Add(r.material!);
        // The first argument is the larger set: every material on a template must be in the bend's
        // list, or that piece would stay straight while the street around it bends.
        Assert.Subset(bend.blocksMaterialList.ToHashSet(), used);
        // Static state, visible to other tests in the process; the reset on the last line puts it
        // back.
        Controller.speed = 10f;
        // The bend needs frames to run before its values can be read from a material.
        w.Frames(2);
        var road = used.First(m => m.Name == "street road");
        Assert.Equal(Street.FogColor, road.GetColor("_Color"));
        Assert.Equal(Street.BendDistance, road.GetFloat("_Dist"));
        Assert.InRange(Street.BendMoveX, 5f, 35f);
        Assert.InRange(Street.BendMoveY, 1f, 30f);
        Assert.InRange(Street.BendDistance, 1f, 100f);
        RunState.ResetToProgramStart();
    }
}
