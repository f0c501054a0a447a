using System.Globalization;
using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The menu's secondary panels: sharing the best score (`fbWindow`, and `fbNotLog` when there is no
/// clipboard), the best runs (`leaderBoard`) and how coins are earned (`iapPanel`). Each is a popup over
/// a dimmed screen with a close button; the back key closes them all.
/// </summary>
public static class MenuPanels
{
    static readonly Color Dim = new(0.05f, 0.02f, 0.03f, 0.6f);

    public static void Build(GameObject root, Menu menu)
    {
        BuildShare(root, menu);
        BuildLeaderBoard(root, menu);
        BuildIap(root, menu);
    }

    /// <summary>A hidden popup: a full-screen dimmer that keeps presses from the menu beneath, and a box in the middle.</summary>
    public static (GameObject Panel, GameObject Box) Popup(GameObject root, string name, Vector2 size)
    {
        var panel = Fill(root, name);
        Image(panel, null, Dim);
        var box = Node(panel, "Box", Centre, Vector2.Zero, size);
        Image(box, null, MenuScene.PanelFill, 28f);
        box.AddComponent<FocusScope>();
        panel.SetActive(false);
        return (panel, box);
    }

    static UiButton CloseButton(GameObject box, Action onClick) =>
        Button(box, "CloseButton", "Close", Bottom, new Vector2(0f, 24f), new Vector2(180f, 60f), onClick, MenuScene.Calm, fontSize: 28f);

    /// <summary>The one line a player shares: the best score and the game's name.</summary>
    public static string ShareLine() =>
        "I ran " + BestText() + " in Bazaar Dash. Can you beat it?";

    static string BestText() =>
        (Maths.RoundToInt(ProtectedPrefs.GetFloat(SaveKeys.HighScore, 0f)) * 10).ToString(CultureInfo.InvariantCulture) + " points";

    /// <summary>The share button: the social toggle goes on and the share panel shows its line.</summary>
    public static void OpenShare(Menu menu)
    {
        // A panel closed by the back key leaves the toggle on; the press still means "open".
        if (menu.fb && menu.fbWindow is { activeSelf: false }) menu.FbButton();
        menu.FbButton();
        if (!menu.fb || menu.fbWindow == null) return;
        menu.fbWindow.SetActive(true);
        if (menu.fbWindow.transform.FindPath("Box/Line")?.gameObject.GetComponent<UiText>() is { } line) line.text = ShareLine();
        if (menu.fbWindow.transform.FindPath("Box/Status")?.gameObject.GetComponent<UiText>() is { } status) status.text = "";
    }

    static void BuildShare(GameObject root, Menu menu)
    {
        // Wide enough for the line with a best score of seven digits.
        var (panel, box) = Popup(root, "fbWindow", new Vector2(900f, 330f));
        Label(box, "Header", "Share your best run", 36f, Top, new Vector2(0f, -24f), new Vector2(840f, 46f), MenuScene.GoldText);
        var line = Label(box, "Line", "", 26f, Top, new Vector2(0f, -90f), new Vector2(860f, 34f), Color.White);
        var status = Label(box, "Status", "", 26f, Top, new Vector2(0f, -136f), new Vector2(860f, 34f), MenuScene.SoftText);
        menu.fbWindow = panel;

        var (notLog, notBox) = Popup(root, "fbNotLog", new Vector2(900f, 330f));
        Label(notBox, "Header", "No clipboard here", 36f, Top, new Vector2(0f, -24f), new Vector2(840f, 46f), MenuScene.GoldText);
        Label(notBox, "Hint", "Copy the line by hand:", 26f, Top, new Vector2(0f, -86f), new Vector2(860f, 34f), MenuScene.SoftText);
        var notLine = Label(notBox, "Line", "", 26f, Top, new Vector2(0f, -128f), new Vector2(860f, 34f), Color.White);
        CloseButton(notBox, () => notLog.SetActive(false));
        menu.fbNotLog = notLog;

        Button(box, "CopyButton", "Copy", Bottom, new Vector2(-110f, 24f), new Vector2(180f, 60f), () =>
        {
            var text = ShareLine();
            if (root.engine!.Clipboard.SetText(text)) status.text = "Copied. Paste it wherever you like.";
            else
            {
                notLine.text = text;
                notLog.SetActive(true);
            }
        }, MenuScene.Warm, fontSize: 28f);
        Button(box, "CloseButton", "Close", Bottom, new Vector2(110f, 24f), new Vector2(180f, 60f), menu.FbButton, MenuScene.Calm, fontSize: 28f);
        line.text = ShareLine();
    }

    /// <summary>
    /// The best runs and the statistics, one view at a time (two buttons switch them): the ten best runs of this
    /// machine, each with a button to watch it again, and the counts over all runs.
    /// </summary>
    static void BuildLeaderBoard(GameObject root, Menu menu)
    {
        var (panel, box) = Popup(root, "leaderBoard", new Vector2(1100f, 600f));
        // Raised a little, so the box keeps clear of the banner's strip.
        box.GetComponent<Widget>()!.offset = new Vector2(0f, 25f);
        var view = panel.AddComponent<BestRunsPanel>();
        view.header = Label(box, "Header", BestRunsPanel.BestRunsTitle, 36f, TopLeft, new Vector2(30f, -18f), new Vector2(400f, 46f), MenuScene.GoldText, TextAlign.Left);
        Label(box, "Best", "Your best: " + BestText(), 28f, TopLeft, new Vector2(30f, -66f), new Vector2(520f, 38f), Color.White, TextAlign.Left);
        Button(box, "RunsTab", "Runs", TopRight, new Vector2(-210f, -22f), new Vector2(170f, 56f), () => view.ShowTab(false), MenuScene.Calm, fontSize: 28f);
        Button(box, "StatsTab", "Statistics", TopRight, new Vector2(-24f, -22f), new Vector2(170f, 56f), () => view.ShowTab(true), MenuScene.Calm, fontSize: 28f);

        const float rowHeight = 38f;
        var runs = Node(box, "Runs", Top, new Vector2(0f, -118f), new Vector2(1040f, 10 * rowHeight));
        view.runsView = runs;
        view.emptyNote = Label(runs, "Empty", "No runs yet. Play one!", 28f, Top, new Vector2(0f, -60f), new Vector2(600f, 40f), MenuScene.SoftText);
        for (int i = 0; i < Statistics.BestRunCount; i++)
        {
            var row = Node(runs, "Run" + (i + 1).ToString(CultureInfo.InvariantCulture), Top, new Vector2(0f, -i * rowHeight), new Vector2(1040f, rowHeight - 4f));
            Image(row, null, i % 2 == 0 ? MenuScene.RowFill : MenuScene.RowFill with { A = 0.3f }, 10f);
            var place = Label(row, "Place", "", 26f, Left, new Vector2(8f, 0f), new Vector2(44f, 34f), MenuScene.SoftText, TextAlign.Right);
            var score = Label(row, "Score", "", 26f, Left, new Vector2(60f, 0f), new Vector2(170f, 34f), MenuScene.GoldText, TextAlign.Right);
            var details = Label(row, "Details", "", 26f, Left, new Vector2(250f, 0f), new Vector2(640f, 34f), Color.White, TextAlign.Left);
            int at = i;
            var watch = Button(row, "WatchButton", "Watch", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(120f, 32f), () => view.Watch(at), MenuScene.Warm, fontSize: 26f);
            view.rows.Add((row, place, score, details, watch.gameObject));
            row.SetActive(false);
        }

        var stats = Node(box, "Stats", Top, new Vector2(0f, -118f), new Vector2(1040f, 9 * 40f));
        view.statsView = stats;
        stats.SetActive(false);
        // Three columns: over all runs, power-ups by kind, the treasures of the missions.
        (string Name, float X, float Width, float LabelWidth, int Lines, string? Title)[] columns =
        [
            ("General", 0f, 460f, 290f, 6, null),
            ("PowerUps", 490f, 250f, 150f, 4, "Power-ups"),
            ("Treasures", 770f, 270f, 160f, 8, "Treasures"),
        ];
        foreach (var (name, x, width, labelWidth, lines, title) in columns)
        {
            var col = Node(stats, name, TopLeft, new Vector2(x, 0f), new Vector2(width, 9 * 40f));
            int first = title != null ? 1 : 0;
            if (title != null) Label(col, "Title", title, 26f, TopLeft, Vector2.Zero, new Vector2(width, 36f), MenuScene.GoldText, TextAlign.Left);
            for (int i = 0; i < lines; i++)
            {
                var line = Node(col, "Line" + (i + 1).ToString(CultureInfo.InvariantCulture), TopLeft, new Vector2(0f, -(first + i) * 40f), new Vector2(width, 36f));
                var label = Label(line, "Label", "", 26f, Left, Vector2.Zero, new Vector2(labelWidth, 34f), MenuScene.SoftText, TextAlign.Left);
                var value = Label(line, "Value", "", 26f, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(width - labelWidth - 10f, 34f), Color.White, TextAlign.Right);
                view.statLines.Add((label, value));
            }
        }

        CloseButton(box, () => panel.SetActive(false));
        menu.leaderBoard = panel;
    }

    /// <summary>Coins are earned, never bought: how to earn them.</summary>
    static void BuildIap(GameObject root, Menu menu)
    {
        var (panel, box) = Popup(root, "iapPanel", new Vector2(820f, 460f));
        Label(box, "Header", "How to earn coins", 36f, Top, new Vector2(0f, -24f), new Vector2(760f, 46f), MenuScene.GoldText);
        string[] lines =
        [
            "Grab coins on the street; the star doubles them.",
            "Five days in a row of daily gifts: 9 700 coins.",
            "Missions pay from 10 000 up to 350 000 coins.",
            "Nothing here costs money: every coin is earned.",
        ];
        for (int i = 0; i < lines.Length; i++)
            Label(box, "Line" + (i + 1).ToString(CultureInfo.InvariantCulture), lines[i], 26f, Top, new Vector2(0f, -92f - i * 54f), new Vector2(780f, 34f), Color.White);
        CloseButton(box, () => panel.SetActive(false));
        menu.iapPanel = panel;
    }
}
