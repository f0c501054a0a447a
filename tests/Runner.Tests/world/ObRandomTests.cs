/*
 * Checks what ObRandom switches on in a street segment: one coin line, at times a power-up, and
 * air coins during flight. Segment builds a template with everything off, and the tests clone it
 * into a scene and run a frame, in which the random choices are made. Populate does this for
 * thousands of clones so that frequencies can be compared with the expected odds. AirScene sets up
 * a single segment for the air coin tests, which then change the runner's distance and the static
 * flight flags between frames and reset those flags at the end.
 */
using System.Numerics;
using Runner.Platform;

namespace Runner.Tests.World;

public class ObRandomTests
{
    /// <summary>A segment template with its coin lines, power-ups and air coins, all switched off.</summary>
    static GameObject Segment(int lines, int powerUps)
    {
        var root = WorldScene.Template("Segment");
        var pop = root.AddComponent<ObRandom>();
        for (int i = 0; i < lines; i++)
        {
            var l = new GameObject("Line " + i, root);
            l.SetActive(false);
            pop.coinLine.Add(l);
        }
        for (int i = 0; i < powerUps; i++)
        {
            var p = new GameObject("PowerUp " + i, root);
            p.SetActive(false);
            pop.powerUp.Add(p);
        }
        pop.airCoin = new GameObject("AirCoins", root);
        pop.airCoin.SetActive(false);
        return root;
    }

    /// <summary>Lays many segments in one seeded scene and returns, per segment, which power-up came on (−1 for none).</summary>
    static List<(int Lines, int PowerUp, int PowerUpsOn)> Populate(int segments, int lines, int powerUps, int seed)
    {
        var template = Segment(lines, powerUps);
        var w = new WorldScene(_ => { }, seed);
        w.MoveTo(new Vector3(0, 0, -1000));
        var made = new List<GameObject>();
        for (int i = 0; i < segments; i++) made.Add(w.Engine.Instantiate(template, new Vector3(0, 0, i * 50f), Quaternion.Identity));
        // The choices are made during this frame; read any earlier, the clones would still have
        // everything off, as in the template.
        w.Frame();
        return made.Select(s =>
        {
            var pop = s.GetComponent<ObRandom>()!;
            int on = pop.powerUp.FindIndex(p => p.activeSelf);
            return (pop.coinLine.Count(l => l.activeSelf), on, pop.powerUp.Count(p => p.activeSelf));
        }).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Exactly_one_coin_line_comes_on_and_every_line_gets_its_turn(int lines)
    {
        var template = Segment(lines, 0);
        var w = new WorldScene(_ => { }, seed: 5);
        // 400 clones give each of four lines ample chances to come up, and the fixed seed makes
        // the outcome repeatable.
        var made = Enumerable.Range(0, 400).Select(i => w.Engine.Instantiate(template, new Vector3(0, 0, i * 50f), Quaternion.Identity)).ToList();
        w.Frame();
        var chosen = new HashSet<int>();
        foreach (var s in made)
        {
            var pop = s.GetComponent<ObRandom>()!;
            Assert.Equal(1, pop.coinLine.Count(l => l.activeSelf));
            chosen.Add(pop.coinLine.FindIndex(l => l.activeSelf));
            Assert.Same(w.Player, pop.tPlayer);
        }
        Assert.Equal(lines, chosen.Count);
        // The choice is final: later frames change nothing.
        w.Frames(10);
        Assert.All(made, s => Assert.Equal(1, s.GetComponent<ObRandom>()!.coinLine.Count(l => l.activeSelf)));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(0, 3)]
    [InlineData(25, 4)]
    public void A_power_up_comes_on_with_odds_of_one_in_three_times_its_share_of_25_slots(int entries, int seed)
    {
        const int n = 6000;
        var result = Populate(n, 2, entries, seed);
        // One in three times entries/25 is entries/75: 4 entries give about 0.053, or 320 of the
        // 6000 segments, and 25 give 1/3.
        double expected = entries / 75.0;
        double seen = result.Count(r => r.PowerUp >= 0) / (double)n;
        double sd = Math.Sqrt(expected * (1 - expected) / n);
        // The band is four standard deviations either side, about ±0.012 for 4 entries. With 0
        // entries the deviation is 0, so no power-up may appear at all; the 1e-9 only absorbs
        // rounding.
        Assert.InRange(seen, expected - 4 * sd - 1e-9, expected + 4 * sd + 1e-9);
        Assert.All(result, r => Assert.True(r.PowerUpsOn <= 1));
        if (entries > 0)
        {
            // Each entry is equally likely: 1/75 apiece.
            var perEntry = Enumerable.Range(0, entries).Select(k => result.Count(r => r.PowerUp == k) / (double)n);
            // An entry is expected on 80 of 6000 segments, and 4.5 deviations accept about 40 to
            // 120. This catches a skewed choice that the total above would hide.
            double sdEntry = Math.Sqrt(1 / 75.0 * (74 / 75.0) / n);
            Assert.All(perEntry, f => Assert.InRange(f, 1 / 75.0 - 4.5 * sdEntry, 1 / 75.0 + 4.5 * sdEntry));
        }
    }

    [Fact]
    public void Entries_past_the_25th_never_come_on()
    {
        // Of 40 entries only indexes 0 to 24 can be drawn, so the overall odds stop growing at
        // 25/75 = 1/3. Index 24 must appear, which pins the cut-off from below as well.
        var result = Populate(6000, 1, 40, seed: 7);
        Assert.DoesNotContain(result, r => r.PowerUp >= 25);
        Assert.Contains(result, r => r.PowerUp == 24);
        double seen = result.Count(r => r.PowerUp >= 0) / 6000.0;
        Assert.InRange(seen, 1 / 3.0 - 0.03, 1 / 3.0 + 0.03);
    }

    [Fact]
    public void An_empty_coin_line_list_is_a_configuration_error()
    {
        var template = Segment(0, 4);
        var w = new WorldScene(_ => { });
        w.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Throws<InvalidOperationException>(() => w.Frame());
    }

    /// <summary>
    /// The segment has one coin line because an empty list would throw on the first frame. That
    /// frame runs here, so the tests start with the component running, and the object returned
    /// belongs to the clone, not to the template.
    /// </summary>
    static (WorldScene, GameObject Air) AirScene()
    {
        var template = Segment(1, 0);
        GameObject segment = null!;
        var w = new WorldScene(e => segment = e.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        w.Frame();
        return (w, segment.GetComponent<ObRandom>()!.airCoin!);
    }

    public static TheoryData<float, bool, bool, bool> Band() => new()
    {
        // distance ahead, coinIsVisible, iFly, air coins on after the frame (starting off)
        { 75f, true, true, false },
        { 75.5f, true, true, true },
        { 150f, true, true, true },
        { 199.5f, true, true, true },
        { 200f, true, true, false },
        { 150f, false, true, false },
        { 150f, true, false, false },
        { 50f, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Band))]
    public void Air_coins_come_on_only_in_flight_high_up_with_the_segment_more_than_75_and_less_than_200_away(float d, bool visible, bool fly, bool on)
    {
        var (w, air) = AirScene();
        // The segment stands at the origin, so the runner's distance from it is exactly d.
        w.MoveTo(new Vector3(0, 0, -d));
        Controller.coinIsVisible = visible;
        Controller.iFly = fly;
        w.Frame();
        Assert.Equal(on, air.activeSelf);
        RunState.ResetToProgramStart();
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(199.9f, true)]
    [InlineData(200f, true)]
    [InlineData(200.5f, false)]
    public void Once_on_air_coins_stay_on_as_the_runner_comes_close_and_go_off_only_beyond_200(float d, bool on)
    {
        var (w, air) = AirScene();
        Controller.coinIsVisible = Controller.iFly = true;
        // The distance is √(30² + 120²) ≈ 124, inside the band where air coins can come on. From
        // there 40 and 200 keep them on, although neither distance would switch them on from off.
        w.MoveTo(new Vector3(0, 30, -120));
        w.Frame();
        Assert.True(air.activeSelf);
        w.MoveTo(new Vector3(0, 0, -d));
        w.Frame();
        Assert.Equal(on, air.activeSelf);
        RunState.ResetToProgramStart();
    }

    [Fact]
    public void Over_a_flight_the_flags_decide_in_their_order()
    {
        var (w, air) = AirScene();
        // 150 lies inside the switching-on band and the runner stays there, so only the flags can
        // change the result.
        w.MoveTo(new Vector3(0, 0, -150));

        // Climbing: flying but not yet high enough.
        Controller.iFly = true;
        w.Frame();
        Assert.False(air.activeSelf);

        // At the flying height.
        Controller.coinIsVisible = true;
        w.Frame();
        Assert.True(air.activeSelf);

        // Descent: the height flag drops first; the coins stay while the flight lasts.
        Controller.coinIsVisible = false;
        w.Frames(5);
        Assert.True(air.activeSelf);

        // Flight over.
        Controller.iFly = false;
        w.Frame();
        Assert.False(air.activeSelf);

        // Height flag without flight (left over from an earlier run): off by the end of the frame.
        Controller.coinIsVisible = true;
        w.Frame();
        Assert.False(air.activeSelf);
        RunState.ResetToProgramStart();
    }
}
