using Runner.Platform;
using Runner.Scenes;

namespace Runner.Tests.Flow;

/// <summary>
/// The frame a run ends in writes the statistics, the balance, the best runs and a replay into the store, and shows
/// the game-over figures. On a store that has never held them (a new player's) it must find their room made already,
/// and the replay's compressor too: it makes nothing at all.
/// </summary>
public class RunEndGarbageTests
{
    /// <summary>A run steered by nobody, to the frame its game over shows; the bytes that frame made on this thread.</summary>
    static long PlayToGameOver(GameHost host)
    {
        host.LoadScene(MainScene.Name);
        var flow = host.FindComponent<GameControll>()!;
        for (int i = 0; i < 120 * 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(1f / 60f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (flow.GameOverPanel!.activeSelf) return made;
        }
        Assert.Fail("the run should end");
        return 0;
    }

    public static TheoryData<string, int> Stores => new()
    {
        // The first run end writes every statistic and the best replay's slot for the first time; the next ones a
        // slot more each, with the replays already kept moved down into it or the new run's put there.
        { "memory", 1 }, { "memory", 2 }, { "memory", 3 },
        { "progress file", 1 }, { "progress file", 2 }, { "progress file", 3 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_run_end_on_a_store_that_never_held_the_records_makes_nothing(string store, int runEnd)
    {
        using var dir = new TempFolder();
        using var file = store == "progress file" ? PreferenceStores.Open(dir.File("prefs.db"), TextWriter.Null) : null;
        var host = TestHost.Create(new GameHostOptions { Scenes = GameScenes.Create(), Prefs = (IPreferenceStore?)file ?? new MemoryPreferenceStore(), Seed = 3 });

        // A first run warms what is the process's and the host's (code, pools, the interface's lists); emptied after
        // it, the store is a new player's again.
        PlayToGameOver(host);
        ProtectedPrefs.DeleteAll();
        ProtectedPrefs.Save();
        Assert.False(ProtectedPrefs.HasKey(RecordKeys.StatRuns));

        var made = new List<long>();
        for (int i = 0; i < runEnd; i++) made.Add(PlayToGameOver(host));

        Assert.Equal(runEnd, Statistics.RunsPlayed);
        Assert.Equal(runEnd, Statistics.BestRuns().Count);
        Assert.NotNull(Statistics.ReplayOf(runEnd - 1));
        Assert.Equal(0, made[^1]);
    }
}
