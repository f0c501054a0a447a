/*
 * Checks what a finished run leaves behind: the totals, the ten best runs, their replays and the
 * panel that shows them. Some tests play real runs through PlayRun, others feed made-up runs from
 * Run and Recorded straight to Statistics. Statistics is static and reads through ProtectedPrefs,
 * so a host, a fixture or Configure has to set the store before any call to it. Made-up runs carry
 * distinct end times, which is how the tests tell them apart after sorting.
 */
using System.Globalization;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

public class StatisticsTests
{
    /// <summary>
    /// In UTC; the panel test shows it in a zone two hours ahead.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 23, 20, 15, 0, TimeSpan.Zero);

    /// <summary>A real run, steered by nobody, to its game over; with a lamp owned, a continue is bought at the first crash.</summary>
    static void PlayRun(GameHost host, bool continueOnce)
    {
        // The scene is loaded before the component is looked up, so flow belongs to this run and
        // not to the one before.
        host.LoadScene(MainScene.Name);
        var flow = host.FindComponent<GameControll>()!;
        bool continued = false;
        for (int i = 0; i < 120 * 60 && !flow.GameOverPanel!.activeSelf; i++)
        {
            host.RunFrame(1f / 60f);
            // The flag limits the purchase to the first crash; at a second one the panel is left
            // alone and the run goes on to its game over.
            if (continueOnce && !continued && flow.SaveLifePanel!.activeSelf)
            {
                flow.SaveLife();
                continued = true;
            }
        }
        Assert.True(flow.GameOverPanel!.activeSelf, "the run should end");
        // Fails if the run ended without offering the continue, which would leave the caller
        // testing the wrong case.
        Assert.Equal(continueOnce, continued);
        host.RunFor(1f, 1f / 60f);
    }

    [Fact]
    public void A_run_lands_in_the_statistics_in_the_flush_of_the_balance_and_stays_after_reopening()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.db");
        var clock = new ManualClock(Start);
        // Declared outside the using block, since they are compared with what the reopened file
        // holds after the first store is closed.
        float first, second;
        int coins;
        using (var store = PreferenceStores.Open(path, TextWriter.Null))
        {
            var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Prefs = store, Seed = 3, Clock = clock });
            PlayRun(host, continueOnce: false);
            Assert.False(store.IsDirty);
            // Distance and coin are static and start over with the next run, so they are read
            // here.
            first = Controller.Distance;
            coins = GameControll.coin;
            Assert.Equal(1, Statistics.RunsPlayed);
            // The two agree only because this is the first run on a new store and nothing has been
            // spent.
            Assert.Equal(ProtectedPrefs.GetInt(SaveKeys.Coins), Statistics.CoinsCollected);

            // The second run buys a continue with a lamp: it counts, but not as a best without a continue.
            ProtectedPrefs.SetInt(SaveKeys.mLamp, 1);
            clock.Advance(TimeSpan.FromMinutes(5));
            PlayRun(host, continueOnce: true);
            second = Controller.Distance;
        }

        using var reopened = PreferenceStores.Open(path, TextWriter.Null);
        // Points the static preferences at the reopened file; from here every figure comes from
        // disk.
        ProtectedPrefs.Configure(reopened, GameSettings.Shipped);
        Assert.Equal(2, Statistics.RunsPlayed);
        Assert.Equal(1, Statistics.LampsUsed);
        // The second run used a continue, so it adds to the total distance but cannot become this
        // best, however far it went.
        Assert.Equal(first, Statistics.BestWithoutContinue, 3);
        Assert.Equal(first + second, Statistics.TotalDistance, 2);
        Assert.True(Statistics.SecondsPlayed > 2f);
        var best = Statistics.BestRuns();
        Assert.Equal(2, best.Count);
        var firstRun = best.Single(r => !r.Continued);
        // The seconds are taken off the stored end time, so an end at 20:15:40 compares as
        // 20:15:00. NearRun then allows a small difference in distance and less than a minute in
        // time.
        Assert.Equal((first, coins, Start), (firstRun.Distance, firstRun.Coins, firstRun.EndedAt - TimeSpan.FromSeconds(firstRun.EndedAt.Second)), new NearRun());
        Assert.Contains(best, r => r.Continued && Math.Abs(r.Distance - second) < 1e-3f);
        Assert.NotNull(Statistics.ReplayOf(0));
        Assert.NotNull(Statistics.ReplayOf(1));
    }

    sealed class NearRun : IEqualityComparer<(float, int, DateTimeOffset)>
    {
        public bool Equals((float, int, DateTimeOffset) a, (float, int, DateTimeOffset) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3f && a.Item2 == b.Item2 && Math.Abs((a.Item3 - b.Item3).TotalMinutes) < 1;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearly equal ones would not; a
        /// constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode((float, int, DateTimeOffset) o) => 0;
    }

    /// <summary>
    /// Each run adds 30 s, one magnet and, if continued, one lamp, so eleven runs give 330 s and 11
    /// magnets.
    /// </summary>
    static RunSummary Run(float distance, long at, bool continued = false, int coins = 10) =>
        new(distance, coins, continued, continued ? 1 : 0, 30f, new Dictionary<string, int> { [Tags.Magnet] = 1 }, at);

    /// <summary>
    /// Presses Up on every thirtieth frame, so 900 frames hold 30 presses and the text has input to
    /// keep.
    /// </summary>
    static Replay Recorded(int frames)
    {
        var replay = new Replay { GameVersion = "test", Seed = 5 };
        var recorder = new ReplayRecorder(replay);
        for (int i = 0; i < frames; i++) recorder.Add(1f / 60f, false, RawInput.None with { KeysPressed = i % 30 == 0 ? [(int)Key.Up] : [] });
        return replay;
    }

    [Fact]
    public void A_run_outside_the_best_runs_stores_no_replay_but_every_statistic()
    {
        // Called for its effect on the static preferences; the host itself is not needed.
        TestHost.Create();
        for (int i = 0; i < Statistics.BestRunCount; i++) Statistics.AddRun(Run(100 + i, 1000L * (i + 1), coins: 5), "replay of run " + (i + 1));
        var runs = Statistics.BestRuns();
        var replays = Enumerable.Range(0, Statistics.BestRunCount).Select(Statistics.ReplayOf).ToList();

        // At 50 it falls below the lowest kept distance, 100, so the list and all ten slots must
        // stay as they were while the totals still grow.
        Statistics.AddRecordedRun(new RunSummary(50f, 7, true, 2, 12f, new Dictionary<string, int> { [Tags.Star] = 3 }, 99_000), Recorded(600));

        Assert.Equal(runs, Statistics.BestRuns());
        Assert.Equal(replays, Enumerable.Range(0, Statistics.BestRunCount).Select(Statistics.ReplayOf));
        Assert.Equal(11, Statistics.RunsPlayed);
        Assert.Equal(10 * 5 + 7, Statistics.CoinsCollected);
        Assert.Equal(Enumerable.Range(100, 10).Sum() + 50f, Statistics.TotalDistance, 2);
        Assert.Equal(2, Statistics.LampsUsed);
        Assert.Equal(3, Statistics.PowerUpsTaken(Tags.Star));
        Assert.Equal(10 * 30f + 12f, Statistics.SecondsPlayed, 2);
    }

    [Theory]
    // Where the recorded run lands among ten (0 is the best), and how many of the ten kept a replay.
    [InlineData(0, 10)]
    [InlineData(4, 10)]
    [InlineData(9, 10)]
    [InlineData(3, 6)]
    public void A_recorded_run_that_enters_keeps_its_replay_and_the_runs_below_keep_theirs(int place, int withReplay)
    {
        TestHost.Create();
        // Runs of distance 200, 190, ... 110, each with its own replay while they last.
        for (int i = 0; i < Statistics.BestRunCount; i++)
            Statistics.AddRun(Run(200 - 10 * i, 1000L * (i + 1)), i < withReplay ? "replay of run " + (i + 1) : null);
        var recording = Recorded(900);

        // The distance falls between two kept runs: place 4 gives 165, below 170 and above 160.
        // The run of 110 drops out in each case.
        Statistics.AddRecordedRun(Run(205 - 10 * place, 50_000), recording);

        var best = Statistics.BestRuns();
        Assert.Equal(Statistics.BestRunCount, best.Count);
        Assert.Equal(50_000, best[place].EndedAtUnixMs);
        Assert.True(Replay.TryParse(Statistics.ReplayOf(place)!, out var read, out var problem), problem);
        // Compared as text, which covers the frames and the header values in one check.
        Assert.Equal(recording.ToText(), read!.ToText());
        for (int p = 0; p < Statistics.BestRunCount; p++)
        {
            if (p == place) continue;
            // Runs above the new one keep their place and those below move down by one. With place
            // 4, place 3 still holds run 4 and place 5 holds run 5.
            int run = p < place ? p + 1 : p; // the run that now holds this place, counted from 1
            Assert.Equal(1000L * run, best[p].EndedAtUnixMs);
            // A run without a replay must still have none after moving, so an empty slot has to
            // move along with its run.
            Assert.Equal(run <= withReplay ? "replay of run " + run : null, Statistics.ReplayOf(p));
        }
    }

    /// <summary>
    /// With eleven equal distances the last run is left out; if the eleventh is longer it takes
    /// first place and run 10 drops out.
    /// </summary>
    [Theory]
    // Distances of the runs in the order they were run; the best runs as (distance, order of the run).
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2 })]
    [InlineData(new float[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new float[] { 5, 5 }, new[] { 1, 2 })]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 6 }, new[] { 11, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new float[] { 3, 9, 3, 1 }, new[] { 2, 1, 3, 4 })]
    public void The_ten_best_runs_keep_ties_in_the_order_they_were_run(float[] distances, int[] expectedOrder)
    {
        TestHost.Create();
        for (int i = 0; i < distances.Length; i++) Statistics.AddRun(Run(distances[i], 1000L * (i + 1)), "replay of run " + (i + 1));
        var best = Statistics.BestRuns();
        Assert.Equal(expectedOrder.Select(n => 1000L * n), best.Select(r => r.EndedAtUnixMs));
        // Each replay moved with its run.
        for (int place = 0; place < best.Count; place++)
            Assert.Equal("replay of run " + expectedOrder[place], Statistics.ReplayOf(place));
        // The place after the last run must be empty, also when a run has just been pushed out of
        // a full list.
        Assert.Null(Statistics.ReplayOf(best.Count));
        // The totals count every run, including those that did not stay among the ten.
        Assert.Equal(distances.Length, Statistics.RunsPlayed);
        Assert.Equal(distances.Length, Statistics.PowerUpsTaken(Tags.Magnet));
    }

    [Fact]
    public void The_panel_shows_ten_runs_with_the_date_in_the_players_culture_and_whether_a_continue_was_used()
    {
        var f = new MenuFixture(zone: TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2")).GiftTakenToday();
        // The first five runs kept a replay; the first of all is pushed out by the eleventh.
        for (int i = 0; i < 11; i++)
            Statistics.AddRun(Run(100 + i, Start.AddMinutes(i).ToUnixTimeMilliseconds(), continued: i == 10, coins: 1234), i < 5 ? "replay" : null);
        f.Open();
        var panel = f.Menu.leaderBoard!.GetComponent<BestRunsPanel>()!;
        // Set before the panel is opened, so its numbers and dates are written the German way.
        panel.culture = CultureInfo.GetCultureInfo("de-DE");
        f.Click("RanksButton");
        f.Host.RunFrame(MenuFixture.Dt);
        Assert.Equal("1", f.Text("Place").text);
        // The score shown is ten times the distance: the eleventh run's 110 reads 1.100, and the
        // tenth row's 101 reads 1.010.
        Assert.Equal("1.100", f.Text("Score").text);
        // The eleventh run ended ten minutes after Start, at 20:25 UTC, which is 22:25 in the
        // fixture's zone.
        Assert.Equal("1.234 coins   23.12.2026 22:25   continued", f.Text("Details").text);
        Assert.Equal(10, panel.rows.Count(r => r.Row.activeSelf));
        Assert.Equal("1.010", panel.rows[9].Score.text);
        // Rows run from the eleventh run down to the second. Only runs two to five still have a
        // replay here, so just the last four rows offer to watch one.
        Assert.Equal([false, false, false, false, false, false, true, true, true, true], panel.rows.Select(r => r.Watch.activeSelf));

        f.Click("StatsTab");
        f.Host.RunFrame(MenuFixture.Dt);
        var lines = panel.statLines.Select(l => (l.Label.text, l.Value.text)).ToList();
        Assert.Contains(("Runs played", "11"), lines);
        // The longest run, 110, was continued, so the best without a continue is the tenth run's
        // 109.
        Assert.Contains(("Best, no continue", "1.090"), lines);
        Assert.Contains(("Lamps used", "1"), lines);
        Assert.Contains(("Magnets", "11"), lines);
        Assert.Contains(("Time played", "5 min 30 s"), lines);
    }
}
