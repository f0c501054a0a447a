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

    /// <summary>The best runs; its body is filled by the statistics, the best score stands at the top.</summary>
    static void BuildLeaderBoard(GameObject root, Menu menu)
    {
        var (panel, box) = Popup(root, "leaderBoard", new Vector2(640f, 520f));
        Label(box, "Header", "Best runs", 36f, Top, new Vector2(0f, -24f), new Vector2(600f, 46f), MenuScene.GoldText);
        Label(box, "Best", "Your best: " + BestText(), 28f, Top, new Vector2(0f, -82f), new Vector2(600f, 38f), Color.White);
        Node(box, "Body", Top, new Vector2(0f, -130f), new Vector2(600f, 280f));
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
