using System.Globalization;
using System.Text;
using Runner.Platform;

namespace Runner.State;

/// <summary>One of the ten best runs of this machine.</summary>
/// <param name="Distance">The run's distance (the score shows ten times its whole number).</param>
/// <param name="EndedAtUnixMs">When the run ended, UTC milliseconds since 1970.</param>
/// <param name="Continued">Whether a lamp bought a continue in the run.</param>
public sealed record BestRun(float Distance, int Coins, long EndedAtUnixMs, bool Continued)
{
    public DateTimeOffset EndedAt => DateTimeOffset.FromUnixTimeMilliseconds(EndedAtUnixMs);
}

/// <summary>What one finished run adds to the statistics.</summary>
public sealed record RunSummary(float Distance, int Coins, bool Continued, int LampsUsed, float Seconds, IReadOnlyDictionary<string, int> PowerUps,
    long EndedAtUnixMs);

/// <summary>
/// The player's statistics over all runs, kept in the protected store under keys of their own, and the ten best
/// runs with the replay of each. A finished run is added in one go (<see cref="AddRun"/>), in the frame that
/// writes the balance, so both reach the file in the same flush.
/// </summary>
public static class Statistics
{
    public const int BestRunCount = 10;

    /// <summary>The power-ups counted by kind: their pickup tags, in the order the panel shows them.</summary>
    public static readonly IReadOnlyList<(string Tag, string Key, string Label)> PowerUps =
    [
        (Tags.Magnet, RecordKeys.StatMagnet, "Magnets"),
        (Tags.Kover, RecordKeys.StatKover, "Carpets"),
        (Tags.Bots, RecordKeys.StatBots, "Boots"),
        (Tags.Star, RecordKeys.StatStar, "Stars"),
    ];

    public static int RunsPlayed => ProtectedPrefs.GetInt(RecordKeys.StatRuns);
    public static float TotalDistance => ProtectedPrefs.GetFloat(RecordKeys.StatDistance);
    public static int CoinsCollected => ProtectedPrefs.GetInt(RecordKeys.StatCoins);
    public static float BestWithoutContinue => ProtectedPrefs.GetFloat(RecordKeys.StatBestClean);
    public static int LampsUsed => ProtectedPrefs.GetInt(RecordKeys.StatLamps);
    public static float SecondsPlayed => ProtectedPrefs.GetFloat(RecordKeys.StatTime);
    public static int PowerUpsTaken(string tag) => PowerUps.FirstOrDefault(p => p.Tag == tag).Key is { } key ? ProtectedPrefs.GetInt(key) : 0;

    /// <summary>Adds a finished run to every statistic and to the best runs (with its replay, when it enters them).</summary>
    public static void AddRun(RunSummary run, string? replay = null) => Add(run, null, replay);

    /// <summary>
    /// The same for a recorded run: the recording is made into its stored text only when the run enters the best
    /// runs, so a run that does not costs no more than its statistics.
    /// </summary>
    public static void AddRecordedRun(RunSummary run, Replay? recording) =>
        AddRecordedRun(run.Distance, run.Coins, run.Continued, run.LampsUsed, run.Seconds, run.PowerUps, run.EndedAtUnixMs, recording);

    /// <summary>The same from the run's figures, as the game's own end of a run hands them over (no summary made).</summary>
    internal static void AddRecordedRun(float distance, int coins, bool continued, int lampsUsed, float seconds,
        IReadOnlyDictionary<string, int> powerUps, long endedAtUnixMs, Replay? recording) =>
        Add(distance, coins, continued, lampsUsed, seconds, powerUps, endedAtUnixMs, recording, null);

    static void Add(RunSummary run, Replay? recording, string? replay) =>
        Add(run.Distance, run.Coins, run.Continued, run.LampsUsed, run.Seconds, run.PowerUps, run.EndedAtUnixMs, recording, replay);

    // Garbage-free once warm, with the room PrepareRunEnd makes: this runs in the frame a run ends.
    static void Add(float distance, int coins, bool continued, int lampsUsed, float seconds, IReadOnlyDictionary<string, int> powerUps,
        long endedAtUnixMs, Replay? recording, string? replay)
    {
        ProtectedPrefs.SetInt(RecordKeys.StatRuns, RunsPlayed + 1);
        ProtectedPrefs.SetFloat(RecordKeys.StatDistance, TotalDistance + distance);
        ProtectedPrefs.SetInt(RecordKeys.StatCoins, CoinsCollected + coins);
        if (!continued && distance > BestWithoutContinue) ProtectedPrefs.SetFloat(RecordKeys.StatBestClean, distance);
        if (lampsUsed > 0) ProtectedPrefs.SetInt(RecordKeys.StatLamps, LampsUsed + lampsUsed);
        ProtectedPrefs.SetFloat(RecordKeys.StatTime, SecondsPlayed + seconds);
        // By index: an enumerator over these tuples is compiled at its first use, which would be the frame of a crash.
        for (int i = 0; i < PowerUps.Count; i++)
        {
            var (tag, key, _) = PowerUps[i];
            if (powerUps.TryGetValue(tag, out int n) && n > 0) ProtectedPrefs.SetInt(key, ProtectedPrefs.GetInt(key) + n);
        }
        AddBestRun(new Line(distance, coins, endedAtUnixMs, continued), recording, replay);
    }

    /// <summary>
    /// The ten best runs, best first. Equal distances keep the order they were run in: the earlier run stays
    /// ahead, so a run that only ties the tenth does not push it out.
    /// </summary>
    public static IReadOnlyList<BestRun> BestRuns() => ParseBestRuns(ProtectedPrefs.GetString(RecordKeys.BestRuns));

    /// <summary>The replay kept with the best run at this place (0 is the best), or null.</summary>
    public static string? ReplayOf(int place)
    {
        if (place < 0 || place >= BestRunCount) return null;
        var text = ProtectedPrefs.GetString(RecordKeys.ReplaySlot(place));
        return text.Length == 0 ? null : text;
    }

    // A best run as its stored line holds it: the game over adds a run to the stored lines without making records.
    readonly record struct Line(float Distance, int Coins, long EndedAtUnixMs, bool Continued);

    // The game over's work room, main thread only: the stored runs, their new text and the replay's text.
    static readonly List<Line> lines = new(BestRunCount + 1);
    static char[] linesText = new char[BestRunCount * 64];
    static readonly ReplayTextWriter replayText = new();

    static readonly Replay tiny = new() { GameVersion = "warm-up" };

    // Every number the game keeps under a protected key: the run's end and the run itself set some of them.
    static readonly string[] numberKeys = SaveKeys.All.Concat(RecordKeys.All)
        .Where(k => k.Store == SaveStore.Protected && k.Type != SaveType.String).Select(k => k.Name).ToArray();

    // The longest number's text: an int's 11 characters, a float's "-3.402823E+38".
    const int NumberLength = 16;

    /// <summary>
    /// Room kept for a replay's text in each replay slot the next run's end may write: its text grows by about 6.5
    /// characters a second of run (2 075 for a run of 321 s), so this is a quarter of an hour's, as long as the
    /// recording itself has room for. A longer run's end makes its slot's room in its own frame.
    /// </summary>
    public const int ReplayRoom = 6 * 1024;

    /// <summary>
    /// At a run's start: a tiny replay's text made on this thread, so that the compressor's buffer, which it borrows
    /// from a pool per thread, is at hand for the run's end and not made in its frame, and the compressor for the
    /// run's own text made. And room in the store for
    /// everything the run's end writes (the statistics, the balance and the best distance, the best runs and the
    /// replay slots that may take a replay), so that a store that has never held them, a new player's, makes them
    /// now and not in the frame of the crash. Nothing stored changes.
    /// </summary>
    public static void PrepareRunEnd()
    {
        replayText.Write(tiny);
        replayText.PrepareCompressor();
        // The best runs' reading and writing too, on text of no account, so their code is ready for the run's end.
        ParseLines("1 2 3 0\n4.5 6 7 1", lines);
        FormatLines(lines);
        _ = RecordKeys.ReplaySlot(0);

        ProtectedPrefs.MakeRoom(numberKeys, NumberLength);
        ProtectedPrefs.MakeRoom([RecordKeys.BestRuns], linesText.Length);
        // The slots of the runs kept now, and the next one's: the runs below the new one move down a place with
        // their replays, so each slot must take the longest replay there is.
        ReadBestRuns(lines);
        ProtectedPrefs.MakeRoom(RecordKeys.ReplaySlots[..Math.Min(lines.Count + 1, BestRunCount)], ReplayRoom);
        lines.Clear();
        // The run's end asks after every slot below its run's place: their stored names are made now too.
        foreach (var slot in RecordKeys.ReplaySlots) ProtectedPrefs.HasKey(slot);
    }

    static void AddBestRun(Line run, Replay? recording, string? replay)
    {
        ReadBestRuns(lines);
        int at = 0;
        while (at < lines.Count && !(run.Distance > lines[at].Distance)) at++;
        if (at >= BestRunCount) return;
        lines.Insert(at, run);
        if (lines.Count > BestRunCount) lines.RemoveAt(BestRunCount);
        ProtectedPrefs.SetString(RecordKeys.BestRuns, FormatLines(lines));
        // The replays below move down a place with their runs, from the bottom up. They move as they are stored: a
        // stored value does not depend on its key, so a replay is not decrypted and encrypted again on its way down.
        for (int i = BestRunCount - 1; i > at; i--)
        {
            var slot = RecordKeys.ReplaySlot(i);
            if (i >= lines.Count || !ProtectedPrefs.CopyStored(RecordKeys.ReplaySlot(i - 1), slot))
                if (ProtectedPrefs.HasKey(slot)) ProtectedPrefs.DeleteKey(slot);
        }
        var place = RecordKeys.ReplaySlot(at);
        var text = recording != null ? replayText.Write(recording) : replay.AsSpan();
        if (text.IsEmpty) { if (ProtectedPrefs.HasKey(place)) ProtectedPrefs.DeleteKey(place); }
        else ProtectedPrefs.SetString(place, text);
    }

    /// <summary>The stored runs, as <see cref="ParseBestRuns"/> reads them, into a list kept for it.</summary>
    static void ReadBestRuns(List<Line> into)
    {
        into.Clear();
        if (ProtectedPrefs.TryGetText(RecordKeys.BestRuns, out var text)) ParseLines(text, into);
    }

    static void ParseLines(ReadOnlySpan<char> text, List<Line> into)
    {
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            if (line.Length > 0 && TryParseLine(line, out var run)) into.Add(run);
        }
    }

    static ReadOnlySpan<char> FormatLines(List<Line> runs)
    {
        int most = runs.Count * 64;
        if (linesText.Length < most) linesText = new char[most];
        var into = linesText.AsSpan();
        int n = 0;
        Span<char> number = stackalloc char[32];
        foreach (var r in runs)
        {
            if (n > 0) into[n++] = '\n';
            Append(into, ref n, ProtectedPrefs.FloatText(r.Distance, number));
            into[n++] = ' ';
            r.Coins.TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            into[n++] = ' ';
            r.EndedAtUnixMs.TryFormat(into[n..], out w, default, CultureInfo.InvariantCulture);
            n += w;
            into[n++] = ' ';
            into[n++] = r.Continued ? '1' : '0';
        }
        return into[..n];
    }

    static void Append(Span<char> into, ref int n, ReadOnlySpan<char> text)
    {
        text.CopyTo(into[n..]);
        n += text.Length;
    }

    static readonly long LatestUnixMs = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    // The rules of TryParseBestRun, on a span.
    static bool TryParseLine(ReadOnlySpan<char> line, out Line run)
    {
        run = default;
        Span<Range> parts = stackalloc Range[5];
        if (line.Split(parts, ' ') != 4) return false;
        if (!float.TryParse(line[parts[0]], NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !float.IsFinite(d) || d < 0f) return false;
        if (!int.TryParse(line[parts[1]], NumberStyles.None, CultureInfo.InvariantCulture, out int coins)) return false;
        if (!long.TryParse(line[parts[2]], NumberStyles.None, CultureInfo.InvariantCulture, out long ms) || ms > LatestUnixMs) return false;
        var last = line[parts[3]];
        if (!last.SequenceEqual("0") && !last.SequenceEqual("1")) return false;
        run = new Line(d, coins, ms, last[0] == '1');
        return true;
    }

    // Stored as one line per run: distance, coins, end time (UTC ms), continued (0/1), separated by spaces.
    public static string FormatBestRuns(IEnumerable<BestRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(ProtectedPrefs.FloatText(r.Distance)).Append(' ')
                .Append(r.Coins.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.EndedAtUnixMs.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Continued ? '1' : '0');
        }
        return sb.ToString();
    }

    /// <summary>The runs in the stored text; a line that does not read whole is left out.</summary>
    public static IReadOnlyList<BestRun> ParseBestRuns(string text)
    {
        var list = new List<BestRun>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (TryParseBestRun(line, out var run)) list.Add(run);
        return list;
    }

    public static bool TryParseBestRun(string line, out BestRun run)
    {
        run = null!;
        var parts = line.Split(' ');
        if (parts.Length != 4) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !float.IsFinite(d) || d < 0f) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int coins)) return false;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ms) || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return false;
        if (parts[3] is not ("0" or "1")) return false;
        run = new BestRun(d, coins, ms, parts[3] == "1");
        return true;
    }
}
