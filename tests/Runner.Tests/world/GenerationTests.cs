/*
 * Checks how Generation keeps two chains of street segments around a moving runner: buildings 37
 * apart and obstacle segments 49.65 apart. Scene builds a world with named templates; a test then
 * moves the runner, runs a frame and reads the chains from the component's lists, where index 0 is
 * the oldest segment. The first frame has to run before the lists are read, because it lays the
 * starting segments. AssertChain defines a whole chain, and the long runs apply it after every
 * frame.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.World;

public class GenerationTests
{
    /// <summary>
    /// Floats of this size are 1/128 (about 0.008) apart. Building positions, whole multiples of 37
    /// from here, stay exact, but multiples of 49.65 are rounded, so AssertChain allows a gap to be
    /// off by 0.02.
    /// </summary>
    const float StartZ = -99000f;

    static (WorldScene, Generation) Scene(int buildTemplates = 3, int obstacleTemplates = 3, int seed = 1)
    {
        Generation g = null!;
        var w = new WorldScene(e =>
        {
            g = e.CreateObject("Generation").AddComponent<Generation>();
            for (int i = 0; i < buildTemplates; i++) g.buildPrefs.Add(WorldScene.Template("Building " + i));
            for (int i = 0; i < obstacleTemplates; i++) g.obstraclePrefs.Add(WorldScene.Template("Obstacle " + i));
            g.floorPref = WorldScene.Template("Floor");
        }, seed);
        return (w, g);
    }

    /// <summary>
    /// A destroyed segment still in the list fails, and so does one off the line x = 0, y = 0 or
    /// one that is turned. A hole, an overlap or a wrong order shows up in the difference in z.
    /// </summary>
    static void AssertChain(List<GameObject> chain, int count, float length)
    {
        Assert.Equal(count, chain.Count);
        for (int i = 0; i < chain.Count; i++)
        {
            var t = chain[i].transform;
            Assert.False(chain[i].IsDestroyed);
            Assert.Equal(0f, t.Position.X);
            Assert.Equal(0f, t.Position.Y);
            Assert.Equal(Quaternion.Identity, t.Rotation);
            if (i > 0)
            {
                float gap = t.Position.Z - chain[i - 1].transform.Position.Z;
                Assert.True(MathF.Abs(gap - length) < 0.02f, $"segment {i} stands {gap} after the one before it");
            }
        }
    }

    [Fact]
    public void Start_up_puts_the_runner_at_the_start_and_lays_seven_buildings_and_four_obstacle_segments()
    {
        var (w, g) = Scene();
        // The runner is put elsewhere first, so the position check below proves that the first
        // frame moves it to the start.
        w.MoveTo(new Vector3(5, 5, 5));
        w.Frame();

        Assert.Equal(new Vector3(0, 0, StartZ), w.Player.transform.Position);
        AssertChain(g.buildings, 7, 37f);
        AssertChain(g.obstracles, 4, 49.65f);
        // Compared exactly, so start-up has to give the same float as index times length plus
        // start. Building 6, for instance, stands at 222 − 99000 = −98778.
        for (int i = 0; i < 7; i++) Assert.Equal(37f * i + StartZ, g.buildings[i].transform.Position.Z);
        for (int i = 0; i < 4; i++) Assert.Equal(49.65f * i + StartZ, g.obstracles[i].transform.Position.Z);
        Assert.Equal(["Floor", "Floor"], g.obstracles.Take(2).Select(o => o.name));
        Assert.DoesNotContain(g.obstracles.Skip(2), o => o.name == "Floor");
    }

    [Fact]
    public void Over_a_long_run_the_chains_stay_whole_ascending_and_gap_free_and_the_floor_comes_only_twice()
    {
        var (w, g) = Scene();
        // Every segment laid is a new object here, so the sets below count segments laid.
        w.Engine.Pooling = false;
        w.Frame();
        var seenObstacles = new HashSet<GameObject>(g.obstracles);
        var seenBuildings = new HashSet<GameObject>(g.buildings);
        float z = StartZ;
        for (int frame = 0; frame < 3000; frame++)
        {
            // Irregular steps, some longer than a segment, as a stalled frame would make.
            z += frame % 97 == 0 ? 60f : 1.3f;
            w.MoveTo(new Vector3(0, 0, z));
            w.Frame();
            AssertChain(g.buildings, 7, 37f);
            AssertChain(g.obstracles, 4, 49.65f);
            seenObstacles.UnionWith(g.obstracles);
            seenBuildings.UnionWith(g.buildings);
        }
        Assert.Equal(2, seenObstacles.Count(o => o.name == "Floor"));
        // The run covers roughly 5,700 units, room for about 115 obstacle segments and 154
        // buildings, so 50 is a loose lower bound.
        Assert.True(seenObstacles.Count > 50 && seenBuildings.Count > 50);
        // Every template of a list comes up.
        Assert.Equal(3, seenObstacles.Where(o => o.name != "Floor").Select(o => o.name).Distinct().Count());
        Assert.Equal(3, seenBuildings.Select(o => o.name).Distinct().Count());
        // Passed segments are gone from the scene, not only from the chains.
        Assert.Equal(7 + 4, w.Engine.Objects.Count(o => o.name.StartsWith("Building") || o.name.StartsWith("Obstacle") || o.name == "Floor"));
    }

    [Fact]
    public void With_the_pool_passed_segments_come_back_and_the_chains_stay_whole_and_the_floor_comes_only_twice()
    {
        var (w, g) = Scene();
        w.Frame();
        var laidObstacles = new List<(GameObject Segment, float Z)>();
        var laidBuildings = new List<(GameObject Segment, float Z)>();
        // Pooled objects are laid more than once, so a laying is recorded as the object together
        // with its z. A segment still standing gives the same pair and is skipped; the same object
        // at a new z counts again.
        void Note(List<GameObject> chain, List<(GameObject, float)> laid)
        {
            foreach (var s in chain)
                if (!laid.Contains((s, s.transform.Position.Z))) laid.Add((s, s.transform.Position.Z));
        }
        Note(g.obstracles, laidObstacles);
        Note(g.buildings, laidBuildings);
        float z = StartZ;
        for (int frame = 0; frame < 3000; frame++)
        {
            z += frame % 97 == 0 ? 60f : 1.3f;
            w.MoveTo(new Vector3(0, 0, z));
            w.Frame();
            AssertChain(g.buildings, 7, 37f);
            AssertChain(g.obstracles, 4, 49.65f);
            Note(g.obstracles, laidObstacles);
            Note(g.buildings, laidBuildings);
        }
        Assert.Equal(2, laidObstacles.Count(o => o.Segment.name == "Floor"));
        Assert.True(laidObstacles.Count > 50 && laidBuildings.Count > 50);
        // Far fewer objects than segments laid: the passed ones were made again.
        Assert.True(laidObstacles.Select(o => o.Segment).Distinct().Count() < 15);
        Assert.True(laidBuildings.Select(o => o.Segment).Distinct().Count() < 20);
        Assert.Equal(3, laidObstacles.Where(o => o.Segment.name != "Floor").Select(o => o.Segment.name).Distinct().Count());
        Assert.Equal(3, laidBuildings.Select(o => o.Segment.name).Distinct().Count());
        Assert.Equal(7 + 4, w.Engine.Objects.Count(o => o.name.StartsWith("Building") || o.name.StartsWith("Obstacle") || o.name == "Floor"));
    }

    /// <summary>
    /// The rows lie just either side of two limits, 49.65 for obstacle segments and 74 for
    /// buildings. Height 30 with 39.62 along gives √(900 + 1569.7) ≈ 49.7, so the obstacle segment
    /// goes and the building stays.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Distances() => new()
    {
        // height, distance along z past the oldest segments, building replaced, obstacle replaced
        { 0f, 0f, false, false },
        { 0f, 49.6f, false, false },
        { 0f, 49.7f, false, true },
        { 0f, 73.95f, false, true },
        { 0f, 74.05f, true, true },
        // In flight the distance counts the height too: √(74² − 30²) ≈ 67.65 and √(49.65² − 30²) ≈ 39.56.
        { 30f, 39.5f, false, false },
        { 30f, 39.62f, false, true },
        { 30f, 67.6f, false, true },
        { 30f, 67.7f, true, true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_segment_goes_once_the_runner_is_farther_than_the_threshold_from_it_in_three_dimensions(float height, float along, bool building, bool obstacle)
    {
        var (w, g) = Scene();
        w.Frame();
        var oldestB = g.buildings[0];
        var oldestO = g.obstracles[0];
        w.MoveTo(new Vector3(0, height, StartZ + along));
        w.Frame();
        Assert.Equal(building, oldestB.IsDestroyed);
        Assert.Equal(obstacle, oldestO.IsDestroyed);
        Assert.Equal(building, g.buildings[0] != oldestB);
        Assert.Equal(obstacle, g.obstracles[0] != oldestO);
    }

    /// <summary>
    /// Height is used because y is measured from zero, where 49.65 keeps its float value. Along z,
    /// near −99000, it would be rounded to a multiple of 1/128 and miss the exact limit.
    /// </summary>
    [Theory]
    [InlineData(74f, 49.65f, false, false)]
    [InlineData(74.01f, 49.66f, true, true)]
    public void A_distance_exactly_at_the_threshold_replaces_nothing(float buildingDistance, float obstacleDistance, bool building, bool obstacle)
    {
        // Straight up from the oldest segments, where the distance is exactly the height.
        var (w, g) = Scene();
        w.Frame();
        var oldestB = g.buildings[0];
        w.MoveTo(new Vector3(0, buildingDistance, StartZ));
        w.Frame();
        Assert.Equal(building, oldestB.IsDestroyed);

        // A second scene is needed: at a height of 74 the first one has already replaced its
        // oldest obstacle segment, since 74 is more than 49.65.
        var (w2, g2) = Scene();
        w2.Frame();
        var oldestO = g2.obstracles[0];
        w2.MoveTo(new Vector3(0, obstacleDistance, StartZ));
        w2.Frame();
        Assert.Equal(obstacle, oldestO.IsDestroyed);
    }

    [Fact]
    public void At_most_one_segment_of_each_chain_is_replaced_per_frame()
    {
        var (w, g) = Scene();
        w.Frame();
        var before = g.buildings.Concat(g.obstracles).ToList();
        // This is past the limits of all 11 standing segments, so a loop that cleared every passed
        // segment in one frame would destroy more than two.
        w.MoveTo(new Vector3(0, 0, StartZ + 1000f));
        w.Frame();
        Assert.Equal(2, before.Count(o => o.IsDestroyed));
        // The new building is placed from the last one in the chain, not from the runner: −98778 +
        // 37 = −98741.
        Assert.Equal(g.buildings[^2].transform.Position.Z + 37f, g.buildings[^1].transform.Position.Z);
    }

    [Fact]
    public void With_one_template_in_a_list_every_segment_of_that_chain_is_a_clone_of_it()
    {
        var (w, g) = Scene(buildTemplates: 1, obstacleTemplates: 1);
        w.Frame();
        var all = new HashSet<GameObject>();
        for (float z = StartZ; z < StartZ + 1500f; z += 5f)
        {
            w.MoveTo(new Vector3(0, 0, z));
            w.Frame();
            all.UnionWith(g.buildings);
            all.UnionWith(g.obstracles);
        }
        Assert.All(all.Where(o => o.name.StartsWith("Building")), o => Assert.Equal("Building 0", o.name));
        Assert.All(all.Where(o => o.name.StartsWith("Obstacle")), o => Assert.Equal("Obstacle 0", o.name));
        Assert.Equal(all.Count, all.Count(o => o.name is "Building 0" or "Obstacle 0" or "Floor"));
    }

    [Fact]
    public void It_keeps_replacing_while_paused_or_dead()
    {
        var (w, g) = Scene();
        w.Frame();
        GameControll.pause = true;
        Controller.iDie = true;
        var oldest = g.obstracles[0];
        // 60 is over the obstacle limit of 49.65 but under the building limit of 74, so only the
        // obstacle chain has a segment to replace.
        w.MoveTo(new Vector3(0, 0, StartZ + 60f));
        w.Frame();
        Assert.True(oldest.IsDestroyed);
        // The flags are static and outlive this scene, so they are put back before other tests
        // run.
        RunState.ResetToProgramStart();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_empty_template_list_is_a_configuration_error(bool noBuildings, bool noObstacles)
    {
        // One list is empty per case and the other has two templates, so the message must name the
        // right list. Building the scene succeeds; the error comes with the first frame.
        var (w, _) = Scene(noBuildings ? 0 : 2, noObstacles ? 0 : 2);
        var e = Assert.Throws<InvalidOperationException>(() => w.Frame());
        Assert.Contains(noBuildings ? "buildPrefs" : "obstraclePrefs", e.Message);
    }

    [Theory]
    [InlineData(120, 60)]
    [InlineData(61, 60)]
    [InlineData(55, 60)]
    [InlineData(54, 54)]
    [InlineData(30, 30)]
    [InlineData(-1, -1)]
    public void The_late_step_holds_the_frame_rate_at_60_once_it_is_55_or_more(int set, int after)
    {
        var (w, _) = Scene();
        w.Frame();
        // Set after the start-up frame, so one later frame has to correct it. 55 becomes 60, 54
        // stays, and −1 stays too because it is below 55.
        w.Engine.Application.TargetFrameRate = set;
        w.Frame();
        Assert.Equal(after, w.Engine.Application.TargetFrameRate);
    }
}
