using Runner.Platform;

namespace Runner;

/// <summary>
/// Keeps the account of one run for the statistics: the power-ups taken by kind, the lamps spent on continues
/// and the time played. On the runner, beside the pickup handler, so it sees the same contacts. The game flow
/// controller hands the run over when it banks the balance (<see cref="Finish"/>), once per run.
/// </summary>
public class RunRecord : Behaviour
{
    // Room for every kind counted: the first power-up of a run makes nothing.
    readonly Dictionary<string, int> powerUps = new(Statistics.PowerUps.Count, StringComparer.Ordinal);
    bool shieldWasUp;
    bool finished;

    public int LampsUsed { get; private set; }
    public float Seconds { get; private set; }
    public IReadOnlyDictionary<string, int> PowerUps => powerUps;
    public bool Finished => finished;

    protected internal override void OnStart()
    {
        // The shield a continue raises, not one a previous run left up, counts as a lamp spent.
        shieldWasUp = GameControll.SaveMe;
        // The run's end makes the replay's text: have its code ready before then.
        Replay.PrepareTextForm();
        Statistics.PrepareRunEnd();
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        // By index: every coin comes through here, and walking the list through its interface would make garbage each time.
        var kinds = Statistics.PowerUps;
        for (int i = 0; i < kinds.Count; i++)
        {
            var tag = kinds[i].Tag;
            if (other.gameObject.tag == tag) powerUps[tag] = powerUps.GetValueOrDefault(tag) + 1;
        }
    }

    protected internal override void OnFrame()
    {
        if (finished) return;
        if (GameControll.SaveMe && !shieldWasUp) LampsUsed++;
        shieldWasUp = GameControll.SaveMe;
        if (!GameControll.pause) Seconds += Time.FrameTime;
    }

    /// <summary>Adds this run to the statistics and the best runs, the first time only; true when it wrote anything.</summary>
    public bool Finish(int coins, float distance)
    {
        if (finished) return false;
        finished = true;
        var replay = Engine.StopRecording();
        Statistics.AddRecordedRun(distance, coins, LampsUsed > 0, LampsUsed, Seconds, powerUps, Clock.GetUtcNow().ToUnixTimeMilliseconds(), replay);
        // Made into its stored text by now, if it was kept at all: its room goes to the next run's recording.
        Engine.GiveBackRecording(replay);
        return true;
    }
}
