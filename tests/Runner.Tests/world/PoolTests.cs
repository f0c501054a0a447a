using System.Globalization;
using System.Numerics;
using System.Text;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.World;

public class PoolTests
{
    /// <summary>
    /// Plays the real street with the autopilot for the given game time and writes down what it lays and what the
    /// runner meets: every segment as it is laid (template, place, the coin line and power-up it offers), and once a
    /// second the runner's place, the coins, the collectible counts and the random draws so far. A crash restarts.
    /// </summary>
    static (List<string> Trace, int Reused, int ClonedInPlay) Play(bool pooling, int seed, float minutes) =>
        Play(pooling, seed, minutes, [], out _);

    /// <summary>
    /// As above, and at each of the given seconds the run is left for a new one, as the game-over panel's play
    /// again does (through the menu, which plays a second first, when asked). Also hands back how many distinct
    /// segment trees were laid in all, and how many trees the last run's segment pools hold.
    /// </summary>
    static (List<string> Trace, int Reused, int ClonedInPlay) Play(bool pooling, int seed, float minutes, (float Second, bool ViaMenu)[] reloads,
        out (int Laid, int Pooled) trees)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
        host.Engine.Pooling = pooling;
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        var trace = new List<string>();
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        int reused = 0, clonedInPlay = 0, runFrames = 0;
        var made = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        GameObject? lastOb = null, lastBuilding = null;
        int frames = (int)(minutes * 60 * 60);
        for (int i = 0; i < frames; i++)
        {
            foreach (var (second, viaMenu) in reloads)
            {
                if (i != (int)(second * 60)) continue;
                trace.Add($"{i}: run left{(viaMenu ? " for the menu" : "")}");
                if (viaMenu)
                {
                    host.LoadScene(MenuScene.Name);
                    host.RunFrames(60, 1f / 60f);
                }
                host.LoadScene(MainScene.Name);
                pilot = new Autopilot(host.Engine);
                lastOb = lastBuilding = null;
                runFrames = 0;
            }
            if (Controller.iDie)
            {
                trace.Add($"{i}: crash");
                host.LoadScene(MainScene.Name);
                pilot = new Autopilot(host.Engine);
                lastOb = lastBuilding = null;
                runFrames = 0;
            }
            pilot.Steer();
            host.RunFrame(1f / 60f);
            var g = host.FindComponent<Generation>()!;
            // After its first second a run's pools are full: a segment that needed a new tree then was cloned in play.
            if (runFrames++ == 60) made.Clear();
            if (runFrames > 60)
                foreach (var t in g.buildPrefs.Concat(g.obstraclePrefs))
                {
                    int now = host.Engine.PoolMade(t);
                    if (made.TryGetValue(t, out var before) && now > before) clonedInPlay++;
                    made[t] = now;
                }
            if (!ReferenceEquals(g.obstracles[^1], lastOb))
            {
                lastOb = g.obstracles[^1];
                if (!seen.Add(lastOb)) reused++;
                trace.Add($"{i}: {Describe(lastOb)}");
            }
            if (!ReferenceEquals(g.buildings[^1], lastBuilding))
            {
                lastBuilding = g.buildings[^1];
                if (!seen.Add(lastBuilding)) reused++;
                trace.Add($"{i}: {Describe(lastBuilding)}");
            }
            if (i % 60 == 0)
            {
                var p = host.Engine.FindWithTag(Tags.Player)!.transform.Position;
                var counts = string.Join(",", Collectibles.All.Select(c => ProtectedPrefs.GetInt(c.SaveKey)));
                trace.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{i}: runner {p.X:R} {p.Y:R} {p.Z:R} coins {GameControll.coin} items {counts} draws {host.Engine.Random.Draws} objects {host.Engine.Objects.Count}"));
            }
        }
        var last = host.FindComponent<Generation>()!;
        trees = (seen.Count, last.buildPrefs.Concat(last.obstraclePrefs).Sum(host.Engine.PoolMade));
        return (trace, reused, clonedInPlay);
    }

    static string Describe(GameObject segment)
    {
        var sb = new StringBuilder(segment.name).Append(" at ").Append(segment.transform.Position.Z.ToString("R", CultureInfo.InvariantCulture));
        if (segment.GetComponent<ObRandom>() is { } pop)
        {
            sb.Append(" coins ").Append(string.Join("+", pop.coinLine.Where(l => l.activeSelf).Select(l => l.name + "/" + l.transform.ChildCount)));
            sb.Append(" power-up ").Append(string.Join("+", pop.powerUp.Where(u => u.activeSelf).Select(u => u.name)));
        }
        var items = new List<string>();
        Gather(segment, items);
        return sb.Append(" items ").Append(string.Join("+", items)).ToString();
    }

    static void Gather(GameObject o, List<string> into)
    {
        if (Collectibles.Find(o.tag) != null && o.activeInHierarchy) into.Add(o.tag);
        foreach (var child in o.transform.Children) Gather(child.gameObject, into);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(5)]
    public void A_seed_lays_the_same_street_and_run_with_and_without_the_pool(int seed)
    {
        var (fresh, freshReused, _) = Play(pooling: false, seed, minutes: 4f);
        var (pooled, pooledReused, clonedInPlay) = Play(pooling: true, seed, minutes: 4f);
        Assert.Equal(0, freshReused);
        Assert.True(pooledReused > 50, $"only {pooledReused} segments came out of the pool");
        // The pools were filled as the run began (no creation, start or random draw of their own): no segment was cloned later.
        Assert.Equal(0, clonedInPlay);
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], pooled[i]);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(5, true)]
    public void A_run_begun_again_lays_with_the_last_runs_trees_the_same_street_as_fresh_clones(int seed, bool viaMenu)
    {
        (float, bool)[] reloads = [(50f, viaMenu), (110f, false)];
        var (fresh, _, _) = Play(pooling: false, seed, minutes: 3f, reloads, out _);
        var (pooled, pooledReused, clonedInPlay) = Play(pooling: true, seed, minutes: 3f, reloads, out var trees);
        Assert.True(pooledReused > 50, $"only {pooledReused} segments came out of the pool");
        // The runs after the first one lay their segments with the trees the first one made: no more in all than one run keeps.
        Assert.True(trees.Laid <= trees.Pooled, $"{trees.Laid} segment trees laid, {trees.Pooled} kept");
        Assert.Equal(0, clonedInPlay);
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], pooled[i]);
    }

    [Fact]
    public void Turning_the_obstacle_cues_on_during_a_run_puts_them_on_segments_that_come_from_the_pool()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 11 });
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        void Play(float seconds)
        {
            for (int i = 0; i < seconds * 60 && !Controller.iDie; i++)
            {
                pilot.Steer();
                host.RunFrame(1f / 60f);
            }
        }
        Play(20f);
        host.Engine.Options.ObstacleCues = true;
        Play(40f);
        Assert.False(Controller.iDie);
        var cues = host.FindComponent<ObstacleCues>()!;
        var blocks = new List<GameObject>();
        host.Engine.FindAllWithTag(Tags.Blocks, blocks);
        Assert.NotEmpty(blocks);
        foreach (var b in blocks)
            Assert.True(b.transform.Find(cues.cueName)?.gameObject.activeSelf == true, $"{b.name} at {b.transform.Position.Z} has no cue");
    }
}
