using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The `leaderBoard` panel's contents: the statistics over all runs and the ten best runs of this machine, each
/// with its distance, coins, when it ended (in the player's own date and time format) and whether a continue
/// was used; a best run with a replay can be watched. The texts are made again only when the records change.
/// </summary>
public class BestRunsPanel : Behaviour
{
    /// <summary>Statistics, one line each (label and value).</summary>
    public List<(UiText Label, UiText Value)> statLines = new();

    /// <summary>The ten rows of best runs: its text and its watch button.</summary>
    public List<(GameObject Row, UiText Place, UiText Score, UiText Details, GameObject Watch)> rows = new();

    public UiText? emptyNote;

    /// <summary>The culture dates and numbers are written in; the player's own unless a test sets one.</summary>
    public CultureInfo? culture;

    string shownKey = "";

    CultureInfo Culture => culture ?? CultureInfo.CurrentCulture;

    protected internal override void OnFrame()
    {
        var runsText = ProtectedPrefs.GetString(RecordKeys.BestRuns);
        // The run count changes with every run, the best runs only with a good one: both together say when to redo.
        var key = Statistics.RunsPlayed.ToString(CultureInfo.InvariantCulture) + "\n" + runsText;
        if (key == shownKey) return;
        shownKey = key;
        Show(Statistics.ParseBestRuns(runsText));
    }

    /// <summary>Makes every text afresh from the store.</summary>
    public void Refresh() => shownKey = "";

    void Show(IReadOnlyList<BestRun> best)
    {
        var lines = StatLines();
        for (int i = 0; i < statLines.Count; i++)
        {
            var (label, value) = i < lines.Count ? lines[i] : ("", "");
            statLines[i].Label.text = label;
            statLines[i].Value.text = value;
        }
        if (emptyNote != null) emptyNote.gameObject.SetActive(best.Count == 0);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            r.Row.SetActive(i < best.Count);
            if (i >= best.Count) continue;
            var run = best[i];
            r.Place.text = (i + 1).ToString(Culture);
            r.Score.text = Score(run.Distance);
            r.Details.text = Details(run);
            r.Watch.SetActive(Statistics.ReplayOf(i) != null);
        }
    }

    /// <summary>
    /// The statistics as label and value, in the order the panel shows them: the six over all runs, the four
    /// power-ups by kind, then the eight treasures the missions count.
    /// </summary>
    public List<(string Label, string Value)> StatLines()
    {
        var c = Culture;
        var lines = new List<(string, string)>
        {
            ("Runs played", Statistics.RunsPlayed.ToString("N0", c)),
            ("Score of all runs", Score(Statistics.TotalDistance)),
            ("Best, no continue", Score(Statistics.BestWithoutContinue)),
            ("Coins collected", Statistics.CoinsCollected.ToString("N0", c)),
            ("Lamps used", Statistics.LampsUsed.ToString("N0", c)),
            ("Time played", Duration(Statistics.SecondsPlayed)),
        };
        foreach (var p in Statistics.PowerUps) lines.Add((p.Label, Statistics.PowerUpsTaken(p.Tag).ToString("N0", c)));
        foreach (var m in Collectibles.Missions) lines.Add((Name(m.Tag), ProtectedPrefs.GetInt(m.SaveKey).ToString("N0", c)));
        return lines;
    }

    /// <summary>Shows the best runs or the statistics.</summary>
    public void ShowTab(bool statistics)
    {
        runsView?.SetActive(!statistics);
        statsView?.SetActive(statistics);
        if (header != null) header.text = statistics ? StatisticsTitle : BestRunsTitle;
    }

    public const string BestRunsTitle = "Best runs";
    public const string StatisticsTitle = "Statistics";
    public GameObject? runsView, statsView;
    public UiText? header;

    /// <summary>A distance as the run shows its score: ten times the whole number.</summary>
    public string Score(float distance) => (Maths.RoundToInt(distance) * 10L).ToString("N0", Culture);

    /// <summary>Coins, the local date and time the run ended, and whether a continue was used.</summary>
    public string Details(BestRun run)
    {
        var local = TimeZoneInfo.ConvertTime(run.EndedAt, Clock.LocalTimeZone);
        var text = run.Coins.ToString("N0", Culture) + " coins   " + local.ToString("g", Culture);
        return run.Continued ? text + "   continued" : text;
    }

    static string Duration(float seconds)
    {
        int total = (int)MathF.Max(0f, seconds);
        int h = total / 3600, m = total / 60 % 60, s = total % 60;
        if (h >= 100) return $"{h} h";
        return h > 0 ? $"{h} h {m:00} min" : m > 0 ? $"{m} min {s:00} s" : $"{s} s";
    }

    static string Name(string tag) => tag switch
    {
        Tags.Kalyan => "Kalyans",
        Tags.Gold => "Gold bars",
        Tags.Rubin => "Rubies",
        Tags.Urna => "Urns",
        Tags.Vaza => "Vases",
        _ => tag + "s",
    };

    /// <summary>The watch button of a row: plays the best run at that place in the replay scene.</summary>
    public void Watch(int place)
    {
        var text = Statistics.ReplayOf(place);
        if (text == null || !Replay.TryParse(text, out var replay, out _)) return;
        Engine.PlayReplay(replay!, WatchSceneName);
    }

    public const string WatchSceneName = "replay";
}
