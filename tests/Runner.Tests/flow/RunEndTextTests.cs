/*
 * Pins the exact texts that Statistics.AddRun and ReplayTextWriter produce, so that a change to
 * either cannot alter stored data unnoticed. The best-runs test puts a prepared list and ten
 * marked replay slots into the store, adds one run and compares both list and slots. The replay
 * test compares a fixed Sample with a known length and digest, then uses one writer for replays of
 * different sizes. Both rest on exact expected values, so an intended format change means new
 * ones.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Runner.Platform;
using Runner.State;

namespace Runner.Tests.Flow;

/// <summary>
/// The texts a run's end stores, made into kept buffers: the best runs' lines and a replay's text come out as the
/// game wrote them before, whatever the stored lines held (lines the game would not have written included).
/// </summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class RunEndTextTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row starts on a store of its own.
    /// </summary>
    public RunEndTextTests() =>
        ProtectedPrefs.Configure(new MemoryPreferenceStore(), "Bz4r-D4sh!q7", Convert.FromHexString("7a3f1c9e2b6d4a58"), Convert.FromHexString("c41e9b07d2a6f35e"), "test-device-01");

    /// <summary>
    /// A full list, best first; each line holds distance, coins, end time in Unix milliseconds and
    /// 1 if a continue was used.
    /// </summary>
    const string Ten = "10 1 1 0\n9 1 2 0\n8 1 3 0\n7 1 4 0\n6 1 5 0\n5 1 6 0\n4 1 7 0\n3 1 8 0\n2 1 9 0\n1 1 10 0";

    /// <summary>
    /// Columns: name, stored list, distance of the new run, expected list, expected slots. In the
    /// second row only four lines are readable, and they own R0 to R3 by their order among the
    /// readable ones. They are not sorted again: 8 goes in before 7, the first smaller distance,
    /// though 9.5 and 1000 follow. In a tie the older run stays ahead, so 1 against a full list
    /// ending in 1 changes nothing.
    /// </summary>
    public static TheoryData<string, string, float, string, string> BestRunsBefore => new()
    {
        { "none yet", "", 8f, "8 7 1700000000123 0", "NEW,-,-,-,-,-,-,-,-,-" },
        {
            "lines the game never writes", "12.5 3 1000 0\n\nbad line\n7 1 2000 1\n 5 1 1 0\n3.25 2 3000 1 extra\n-1 0 0 0\n9.5 4 4000 0\n1e3 1 5 1\n2.5 x 1 0\n4 1 1 2\nNaN 1 1 0\n6 -1 1 0\n6.0000001 2 99999999999999999 0",
            8f, "12.5 3 1000 0\n8 7 1700000000123 0\n7 1 2000 1\n9.5 4 4000 0\n1000 1 5 1", "R0,NEW,R1,R2,R3,-,-,-,-,-"
        },
        { "ten, the run among them", Ten, 5f, "10 1 1 0\n9 1 2 0\n8 1 3 0\n7 1 4 0\n6 1 5 0\n5 1 6 0\n5 7 1700000000123 0\n4 1 7 0\n3 1 8 0\n2 1 9 0", "R0,R1,R2,R3,R4,R5,NEW,R6,R7,R8" },
        { "ten, the run only ties the last", Ten, 1f, Ten, "R0,R1,R2,R3,R4,R5,R6,R7,R8,R9" },
        { "line ends of another system", "3 1 1 0\r\n2 1 2 1", 2f, "2 1 2 1\n2 7 1700000000123 0", "R0,NEW,-,-,-,-,-,-,-,-" },
    };

    [Theory]
    [MemberData(nameof(BestRunsBefore))]
    public void A_run_enters_the_best_runs_as_before(string what, string before, float distance, string after, string slots)
    {
        ProtectedPrefs.DeleteAll();
        ProtectedPrefs.SetString(RecordKeys.BestRuns, before);
        // All ten slots are filled, even those with no run, so the test sees which texts move and
        // which are removed.
        for (int i = 0; i < Statistics.BestRunCount; i++) ProtectedPrefs.SetString(RecordKeys.ReplaySlot(i), "R" + i);

        Statistics.AddRun(new RunSummary(distance, 7, false, 0, 12.5f, new Dictionary<string, int>(), 1700000000123), "NEW");

        Assert.Equal(after, ProtectedPrefs.GetString(RecordKeys.BestRuns));
        var held = string.Join(",", Enumerable.Range(0, Statistics.BestRunCount)
            .Select(i => ProtectedPrefs.HasKey(RecordKeys.ReplaySlot(i)) ? ProtectedPrefs.GetString(RecordKeys.ReplaySlot(i)) : "-"));
        Assert.True(slots == held, what);
    }

    static Replay Sample(int frames, string version)
    {
        // Every value is fixed, because the length and digest below depend on each of them.
        // Accents, an empty value, negative positions and touches exercise the less common paths.
        var r = new Replay
        {
            GameVersion = version, Templates = "abcdef0123456789", Seed = 42, Draws = 1234567,
            Values = { ["store:Coins"] = "12", ["run:Controller.x"] = "1.5", ["option:A"] = "True", ["B"] = "été", ["a"] = "" },
        };
        for (int i = 0; i < frames; i++)
            r.Frames.Add(new ReplayFrame(i % 7 == 0 ? 1f / 30f : 1f / 60f, i % 50 == 3, i % 40 < 3
                ? RawInput.None with { Held = true, Position = new Vector2(i, -i), KeysDown = [i % 5], KeysPressed = [1, 2], Touches = [new TouchPoint(i, TouchPhase.Moved, new Vector2(0.5f, i))] }
                : RawInput.None));
        return r;
    }

    static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_replay_text_is_the_one_written_before_and_a_writer_used_again_gives_each_its_own()
    {
        Assert.Equal(967, Sample(500, "1.2.3").ToText().Length);
        Assert.Equal("d03c9bcbdcc448f8ac033bb6af1ff7f5e04bbb9a1e4842294dbb0eefbce9977e", Digest(Sample(500, "1.2.3").ToText()));

        // Long, short, long again: anything left in the writer from the 5000-frame text would
        // spoil the digest of the 500-frame one.
        var writer = new ReplayTextWriter();
        var longer = Sample(5000, "a longer version name");
        var shorter = Sample(500, "1.2.3");
        Assert.Equal(longer.ToText(), writer.Write(longer).ToString());
        Assert.Equal("d03c9bcbdcc448f8ac033bb6af1ff7f5e04bbb9a1e4842294dbb0eefbce9977e", Digest(writer.Write(shorter).ToString()));
        Assert.True(Replay.TryParse(writer.Write(longer).ToString(), out var back, out _));
        Assert.Equal(5000, back!.Frames.Count);
        Assert.Equal("été", back.Values["B"]);
    }
}
