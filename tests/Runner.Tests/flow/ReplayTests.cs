/*
 * Plays a whole game with the autopilot and some random presses, takes the replay text its end
 * stored, and checks what playing that text back does. PlayedRun makes the run and returns the
 * text with one Snapshot per frame; the tests parse the text and hand it to a second host. That
 * host must reproduce the run, leave the store alone and refuse a replay whose street pieces
 * differ. Game state such as Controller.iDie is static, so what a played run showed has to be
 * copied before another host starts.
 */
using System.Numerics;
using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

public class ReplayTests
{
    /// <summary>
    /// Record equality compares the fields exactly, floats included, so even a tiny drift in
    /// position or distance fails a comparison.
    /// </summary>
    readonly record struct Snapshot(Vector3 Position, float Lane, int Coins, float Distance, bool Dead);

    static Snapshot Take(GameHost host)
    {
        var c = host.FindComponent<Controller>()!;
        return new Snapshot(c.transform.Position, c.curPosition, GameControll.coin, Controller.Distance, Controller.iDie);
    }

    // Frame times as a window gives them: uneven, now and then a long one.
    static readonly float[] FrameTimes = [1f / 60f, 1f / 58f, 1f / 61f, 1f / 45f, 1f / 60f, 1f / 120f, 1f / 30f, 1f / 59f];

    /// <summary>A played run, steered by the autopilot with a few presses of its own, up to its game over; its frames and its replay.</summary>
    static (List<Snapshot> Frames, string Replay) PlayedRun(int seed, MemoryPreferenceStore store)
    {
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed, Prefs = store });
        ProtectedPrefs.SetInt(SaveKeys.m_LvL, 2);
        host.LoadScene(MenuScene.Name);
        host.RunFrames(10, 1f / 60f);
        host.LoadScene(MainScene.Name);
        host.Autopilot = new Autopilot(host.Engine);
        // Seeded too, so a given seed presses the same extra keys at the same frames each time.
        var presses = new Random(seed);
        var frames = new List<Snapshot>();
        // The panel is checked before each frame, so the last snapshot belongs to the frame that
        // opened it. A run that never ends stops at 12,000 frames.
        for (int i = 0; i < 200 * 60 && !host.FindComponent<GameControll>()!.GameOverPanel!.activeSelf; i++)
        {
            // Now and then a press the autopilot did not ask for, and a drag of the pointer: input of every kind.
            if (presses.Next(90) == 0) host.TapKey(presses.Next(2) == 0 ? Key.Up : Key.Down);
            if (i == 200) host.PointerDown(640, 360);
            if (i == 202) host.PointerMove(900, 360);
            if (i == 204) host.PointerUp(900, 360);
            host.RunFrame(FrameTimes[i % FrameTimes.Length]);
            frames.Add(Take(host));
        }
        Assert.True(Controller.iDie, "the run should end in a crash");
        // Slot 0 belongs to the best run, which is this one because the callers pass a store with
        // no earlier runs.
        var replay = Statistics.ReplayOf(0);
        Assert.NotNull(replay);
        return (frames, replay);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_replay_gives_the_same_run_frame_by_frame_and_ends_at_the_same_crash(int seed)
    {
        var (played, text) = PlayedRun(seed, new MemoryPreferenceStore());
        Assert.True(Replay.TryParse(text, out var replay, out var problem), problem);

        // Another launch: another seed, an empty store, whatever frame time the window gives.
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed + 1000 });
        host.Engine.PlayReplay(replay!, WatchScenes.ReplayName, now: true);
        for (int i = 0; i < played.Count; i++)
        {
            // Six of the eight recorded FrameTimes are not 1/60 s, so the snapshots can match only
            // if playback takes each frame's length from the replay.
            host.RunFrame(1f / 60f);
            Assert.Equal(played[i], Take(host));
        }
        Assert.True(played.Count > 10 * 60, $"a run of {played.Count} frames is too short to show much");
        Console.WriteLine($"replay of {played.Count} frames: {text.Length} characters");
        Assert.True(host.Engine.Playback!.Finished);
        Assert.True(Controller.iDie);
    }

    [Fact]
    public void A_replay_never_writes_progress_and_any_key_leaves_it()
    {
        var store = new MemoryPreferenceStore();
        var (_, text) = PlayedRun(6, store);
        Replay.TryParse(text, out var replay, out _);
        // A copy of the entries, since the same store goes to the second host and would change in
        // place.
        var before = store.Entries.ToDictionary(e => e.Key, e => e.Value);
        int flushes = store.FlushCount;

        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Prefs = store });
        host.Engine.PlayReplay(replay!, WatchScenes.ReplayName, now: true);
        host.RunFor(20f, 1f / 60f);
        Assert.Equal(before, store.Entries.ToDictionary(e => e.Key, e => e.Value));
        // The count also catches a flush that wrote nothing but unchanged values.
        Assert.Equal(flushes, store.FlushCount);

        host.TapKey(Key.Space);
        host.RunFrames(2, 1f / 60f);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
    }

    [Fact]
    public void A_replay_recorded_on_other_street_pieces_is_refused_with_a_message()
    {
        var (_, text) = PlayedRun(5, new MemoryPreferenceStore());
        Replay.TryParse(text, out var replay, out _);
        replay!.Templates = "another street";
        // Written out and parsed again, the altered replay is still a valid text, so the refusal
        // comes from PlayReplay and not from TryParse.
        Assert.True(Replay.TryParse(replay.ToText(), out var foreign, out _));

        var log = new StringWriter();
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Log = log });
        host.Engine.PlayReplay(foreign!, WatchScenes.ReplayName, now: true);
        host.RunFrames(5, 1f / 60f);
        Assert.Null(host.FindComponent<Controller>());
        Assert.Null(host.Engine.Playback);
        Assert.Contains("another street", host.Find("Reason")!.GetComponent<UiText>()!.text.Replace("another street (", "another street"));
        Assert.Contains("cannot be played", log.ToString());
        host.TapKey(Key.Enter);
        host.RunFrames(2, 1f / 60f);
        Assert.Equal(MenuScene.Name, host.CurrentScene);
    }

    /// <summary>
    /// Texts without Replay.Marker are named as no replay at all; those with the marker but an
    /// unreadable body are named as damaged.
    /// </summary>
    [Theory]
    [InlineData("", "not a Bazaar Dash replay")]
    [InlineData("{\"game\": \"another\"}", "not a Bazaar Dash replay")]
    [InlineData(Replay.Marker + "@@@@", "damaged")]
    [InlineData(Replay.Marker + "AAAA", "damaged")]
    public void Texts_that_are_no_replay_are_refused(string text, string expected)
    {
        Assert.False(Replay.TryParse(text, out var replay, out var problem));
        Assert.Null(replay);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_replay_cut_short_is_refused()
    {
        var (_, text) = PlayedRun(5, new MemoryPreferenceStore());
        // The whole text has to parse first, or the refusal below would not prove that the cut
        // caused it.
        Assert.True(Replay.TryParse(text, out _, out _));
        Assert.False(Replay.TryParse(text[..(text.Length * 2 / 3)], out _, out var problem));
        Assert.Contains("damaged", problem);
    }
}
