/*
 * Lets the autopilot play real runs and watches which hint the guide shows, when, and with what
 * text. Run collects each hint together with what physics finds ahead of the runner in that frame,
 * and the tests compare the two. Which hints were shown is kept as bits in the store under
 * RecordKeys.Guide, so a test decides whether hints appear by writing that entry or calling
 * FirstRunGuide.Restart before it loads the scene. Other tests check that the guide neither
 * allocates nor alters the run, and the last two use the menu's progress panel.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

public class FirstRunGuideTests
{
    const float Dt = 1f / 60f;

    /// <summary>Plays a run steered by the autopilot; each hint as it came up, with what lay ahead in the runner's lane then.</summary>
    static List<(FirstRunGuide.Hint Hint, BlockKind? Ahead, bool PowerUpAhead)> Run(GameHost host, float seconds)
    {
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine);
        var guide = host.FindComponent<FirstRunGuide>()!;
        var seen = new List<(FirstRunGuide.Hint, BlockKind?, bool)>();
        FirstRunGuide.Hint? last = null;
        // Ends at the first crash or after the given time, 7200 frames for 120 s.
        for (int i = 0; i < seconds * 60 && !Controller.iDie; i++)
        {
            host.RunFrame(Dt);
            // Only a change to another hint is recorded. Because last falls back to null when a
            // card goes away, a hint that came up a second time would be listed twice, which the
            // test for distinct hints relies on.
            if (guide.Showing is { } h && h != last)
            {
                var runner = host.FindComponent<Controller>()!;
                seen.Add((h, NearestBlock(host, runner), PowerUpAhead(host, runner)));
                Assert.True(guide.card!.activeSelf);
                Assert.False(string.IsNullOrEmpty(guide.text!.text));
                Assert.NotNull(guide.keyPicture!.sprite);
                Assert.NotNull(guide.swipePicture!.sprite);
            }
            last = guide.Showing;
        }
        return seen;
    }

    /// <summary>
    /// Looks through a box 1.1 wide around the runner's lane, from 0.4 ahead to twice the speed
    /// times the lead time. The lane is taken from curPosition, not from the body's own x. Triggers
    /// are left out, the block with the nearest front edge wins, and null means the lane is clear
    /// that far.
    /// </summary>
    static BlockKind? NearestBlock(GameHost host, Controller runner)
    {
        var hits = new List<Collider>();
        var p = runner.transform.Position;
        float lane = runner.curPosition;
        host.Engine.Physics.OverlapBox(new Bounds(new Vector3(lane - 0.55f, 0.05f, p.Z + 0.4f),
            new Vector3(lane + 0.55f, 6f, p.Z + Controller.speed * 2f * FirstRunGuide.LeadSeconds)), hits);
        var block = hits.Where(h => !h.isTrigger && h.tag == Tags.Blocks).OrderBy(h => h.bounds.Min.Z).FirstOrDefault();
        return block == null ? null : BlockKinds.Of(block.bounds);
    }

    /// <summary>
    /// Searches x from -3 to 3 instead of one lane, and starts 1 ahead of the runner. Triggers
    /// count here, since the tag alone decides.
    /// </summary>
    static bool PowerUpAhead(GameHost host, Controller runner)
    {
        var hits = new List<Collider>();
        var z = runner.transform.Position.Z;
        host.Engine.Physics.OverlapBox(new Bounds(new Vector3(-3f, 0f, z + 1f), new Vector3(3f, 6f, z + Controller.speed * 2f * FirstRunGuide.LeadSeconds)), hits);
        return hits.Any(h => h.gameObject.tag is Tags.Magnet or Tags.Kover or Tags.Bots or Tags.Star);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void Each_hint_shows_once_at_its_obstacle_and_a_second_run_shows_none(int seed)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
        var first = Run(host, 120f);
        Assert.Equal(first.Select(s => s.Hint).Distinct().Count(), first.Count);
        foreach (var (hint, ahead, power) in first)
        {
            // The cast needs each hint other than PowerUp to have the same number as its
            // BlockKind, so reordering either enum breaks this comparison.
            if (hint == FirstRunGuide.Hint.PowerUp) Assert.True(power, "the power-up hint needs a power-up ahead");
            else Assert.Equal((BlockKind)(int)hint, ahead);
        }
        Assert.Contains(first, s => s.Hint == FirstRunGuide.Hint.Low);
        int stored = ProtectedPrefs.GetInt(RecordKeys.Guide);
        // Each hint sets the bit of its own number: hints numbered 0 and 2 would store 1 | 4 = 5.
        // The shift binds before the or, so no brackets are needed.
        Assert.Equal(first.Aggregate(0, (bits, s) => bits | 1 << (int)s.Hint), stored);

        // Whatever the first run showed stays shown; the guide done, the next runs show nothing.
        ProtectedPrefs.SetInt(RecordKeys.Guide, FirstRunGuide.AllShown);
        Assert.Empty(Run(host, 40f));
    }

    [Theory]
    // The jump's keys as the player bound them, and the line of the hint that names them.
    [InlineData(new[] { Key.Up }, "Jump! Up or swipe up")]
    [InlineData(new[] { Key.Up, Key.W }, "Jump! Up or W or swipe up")]
    [InlineData(new[] { Key.Up, Key.W, Key.Space }, "Jump! Up, W or Space or swipe up")]
    public void The_jump_hint_names_the_keys_as_they_are_bound(Key[] keys, string line)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5 });
        // Bound before the scene loads; the test after this one covers a change made during the
        // run.
        host.Engine.Options.Bindings.Load(GameAction.Jump, keys);
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine);
        var guide = host.FindComponent<FirstRunGuide>()!;
        // A crash or 120 s also ends the loop, and the next check then fails because the hint
        // never came.
        for (int i = 0; i < 120 * 60 && !Controller.iDie && guide.Showing != FirstRunGuide.Hint.Low; i++) host.RunFrame(Dt);
        Assert.Equal(FirstRunGuide.Hint.Low, guide.Showing);
        Assert.Equal(line, guide.text!.text);
    }

    [Fact]
    public void A_key_rebound_after_the_run_began_shows_in_the_hint()
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5 });
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine);
        var guide = host.FindComponent<FirstRunGuide>()!;
        host.RunFrames(30, Dt);
        // Half a second in, no hint is up yet, so the new keys arrive between the start of the run
        // and the hint. A line composed once at the start would still name the old keys.
        Assert.Null(guide.Showing);
        host.Engine.Options.Bindings.Load(GameAction.Jump, [Key.W, Key.Space]);
        for (int i = 0; i < 120 * 60 && !Controller.iDie && guide.Showing != FirstRunGuide.Hint.Low; i++) host.RunFrame(Dt);
        Assert.Equal(FirstRunGuide.Hint.Low, guide.Showing);
        Assert.Equal("Jump! W or Space or swipe up", guide.text!.text);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void A_hint_coming_up_makes_nothing(int seed)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed });
        // A first run warms what is the process's; with the guide started again, the next run shows its hints anew.
        Run(host, 120f);
        FirstRunGuide.Restart();
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine);
        var guide = host.FindComponent<FirstRunGuide>()!;
        var made = new List<(FirstRunGuide.Hint, long)>();
        for (int i = 0; i < 120 * 60 && !Controller.iDie; i++)
        {
            var before = guide.Showing;
            // Counts only this thread's allocations, and only around the frame itself, so the
            // growth of the test's own list is not measured.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(Dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (guide.Showing is { } h && h != before) made.Add((h, bytes));
        }
        Assert.NotEmpty(made);
        // Comparing whole pairs makes a failure name the hint along with its bytes.
        Assert.All(made, m => Assert.Equal((m.Item1, 0L), m));
    }

    [Fact]
    public void The_guide_changes_nothing_of_the_run()
    {
        // Plays 1800 frames on a fresh host with the same seed, so the stored guide bits are the
        // only difference between two calls. They are written before the scene loads, and the loop
        // goes on even if the runner crashes.
        List<Vector3> Positions(int guide)
        {
            var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = 5 });
            ProtectedPrefs.SetInt(RecordKeys.Guide, guide);
            host.LoadScene(MainScene.Name);
            host.Autopilot = new Autopilot(host.Engine);
            var list = new List<Vector3>();
            for (int i = 0; i < 30 * 60; i++)
            {
                host.RunFrame(Dt);
                list.Add(host.FindComponent<Controller>()!.transform.Position);
            }
            // With 0 stored, at least one bit must have been set by the end; otherwise both runs
            // would be without hints and their equality would say nothing.
            Assert.True(guide != 0 || ProtectedPrefs.GetInt(RecordKeys.Guide) != 0, "the guide should have shown something");
            return list;
        }
        // The positions must match exactly, frame by frame, with no tolerance.
        Assert.Equal(Positions(FirstRunGuide.AllShown), Positions(0));
    }

    [Fact]
    public void The_settings_start_the_guide_again()
    {
        var f = new MenuFixture().GiftTakenToday();
        ProtectedPrefs.SetInt(RecordKeys.Guide, FirstRunGuide.AllShown);
        f.Open();
        f.Click("SettingsButton");
        f.Click("ProgressButton");
        f.Click("GuideButton");
        Assert.Equal(0, ProtectedPrefs.GetInt(RecordKeys.Guide));
        Assert.Equal("The hints will show again in your next runs.", f.Text("ProgressStatus").text);
    }

    [Fact]
    public void A_reset_from_the_settings_names_what_is_lost_and_asks_first()
    {
        var f = new MenuFixture().GiftTakenToday();
        ProtectedPrefs.SetInt(SaveKeys.Coins, 12345);
        ProtectedPrefs.SetInt(SaveKeys.m_LvL, 2);
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, 45.6f);
        f.Open();
        f.Click("SettingsButton");
        f.Click("ProgressButton");
        f.Click("ResetButton");
        // Joining the lines keeps the checks free of which line holds which loss.
        var said = string.Join(" ", Enumerable.Range(1, ProgressPanel.LostLineCount).Select(i => f.Text("Lost" + i).text));
        // The amount is grouped as the current culture does it, so the expected text is built the
        // same way instead of being written out.
        Assert.Contains(12345.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " coins", said);
        Assert.Contains("2 upgrade levels", said);
        // The stored 45.6 is shown as a score: rounded to 46, with a zero put after it.
        Assert.Contains("best score of 460", said);
        Assert.Contains("statistics and best runs", said);
        // Opening the question has removed nothing yet, and neither does the keep button below.
        Assert.Equal(12345, ProtectedPrefs.GetInt(SaveKeys.Coins));

        f.Click("KeepButton");
        Assert.Equal(12345, ProtectedPrefs.GetInt(SaveKeys.Coins));
        f.Click("ResetButton");
        f.Click("ConfirmResetButton");
        f.Host.RunFrames(2, MenuFixture.Dt);
        // The entries must be gone altogether; a stored zero would not pass.
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.m_LvL));
        Assert.False(ProtectedPrefs.HasKey(SaveKeys.HighScore));
    }
}
