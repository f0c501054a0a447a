using System.Numerics;
using Runner.Platform;
using static Runner.Scenes.UiBuild;

namespace Runner.Scenes;

/// <summary>
/// The in-run HUD of the "main" scene and its panels, with the game flow controller on the canvas:
/// coins and lamps top-left, the distance top-centre, pause top-right, the power-up indicators
/// down the left edge, and the save-me, pause and game-over panels in the middle.
/// Everything hugs a corner or edge of the 1280 × 720 reference, so other window shapes only add room.
/// </summary>
public static class Hud
{
    public const string PowerListName = "pwList";

    static readonly Color PanelFill = new(0.16f, 0.07f, 0.1f, 0.88f);
    static readonly Color Chip = new(0.1f, 0.04f, 0.06f, 0.45f);
    static readonly Color Warm = new(0.88f, 0.42f, 0.12f, 1f);
    static readonly Color Calm = new(0.2f, 0.48f, 0.55f, 1f);
    static readonly Color Deep = new(0.52f, 0.16f, 0.2f, 1f);
    static readonly Color GoldText = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Size of one power-up indicator panel.</summary>
    public static readonly Vector2 EntrySize = new(88f, 88f);

    /// <summary>Builds the HUD canvas with its controller; every widget reference of the controller is set.</summary>
    public static GameControll Build(Engine engine)
    {
        var root = Canvas(engine, "HUD");
        // A larger interface size grows the HUD while 1240 × 660 reference pixels still fit: the counters beside
        // the distance, the indicators down the left edge and the panels beside the counters keep clear of each other.
        root.GetComponent<Canvas>()!.minimumArea = new Vector2(1240f, 660f);
        var gc = root.AddComponent<GameControll>();
        var ads = AdSetup.AddPacing(engine);

        // Coins and lamps, top-left.
        var coins = Node(root, "CoinCounter", TopLeft, new Vector2(24f, -18f), new Vector2(300f, 64f));
        Image(Node(coins, "CoinIcon", Left, Vector2.Zero, new Vector2(60f, 60f)), Pictures.Coin);
        gc.coine = Label(coins, "Coins", "0", 46f, Left, new Vector2(72f, 0f), new Vector2(228f, 60f), GoldText, TextAlign.Left);

        var lamps = Node(root, "LampCounter", TopLeft, new Vector2(24f, -88f), new Vector2(300f, 56f));
        Image(Node(lamps, "LampIcon", Left, Vector2.Zero, new Vector2(60f, 56f)), Pictures.Lamp);
        gc.lamlCount = Label(lamps, "Lamps", "0", 38f, Left, new Vector2(72f, 0f), new Vector2(228f, 52f), Color.White, TextAlign.Left);

        // The distance score, top-centre, on a dark chip so it reads over a bright sky.
        var dist = Node(root, "DistanceCounter", Top, new Vector2(0f, -16f), new Vector2(440f, 76f));
        Image(dist, null, Chip, 26f);
        gc.distance = Text(Fill(dist, "Distance"), "000000000", 56f);

        // In-run controls: hidden while the runner lies dead.
        var controls = Fill(root, "MainMenuPanel");
        gc.MainMenuPanel = controls;
        var pauseButton = Node(controls, "PauseButton", TopRight, new Vector2(-24f, -18f), new Vector2(84f, 84f));
        Image(pauseButton, null, Warm, 22f);
        Image(Node(pauseButton, "Icon", Centre, Vector2.Zero, new Vector2(56f, 56f)), Pictures.Pause);
        var pause = pauseButton.AddComponent<UiButton>();
        pause.hotkey = Key.P;
        pause.action = GameAction.Pause;
        pause.backKey = true;

        // Power-up indicators down the left edge, under the counters.
        var power = Fill(root, "powerPanel");
        gc.powerPanel = power;
        var list = Node(power, PowerListName, TopLeft, new Vector2(24f, -164f), new Vector2(EntrySize.X, 4f * (EntrySize.Y + 10f)));
        list.AddComponent<ColumnLayout>().spacing = 10f;

        BuildSaveMe(root, gc);
        var countdown = BuildCountdown(root, gc, pauseButton);
        var pausePanel = BuildPause(engine, root, gc, pauseButton, ads, countdown);
        BuildGameOver(root, gc, ads);

        void OpenPause()
        {
            gc.isPause();
            pauseButton.SetActive(false);
            pausePanel.SetActive(true);
        }
        pause.onClick = () =>
        {
            OpenPause();
            ads.showAd(SaveKeys.interpauseshowcount);
        };
        // A window left mid-run pauses the run as the pause button does, without counting as a placement for an ad.
        var focus = root.AddComponent<FocusPause>();
        focus.pauseButton = pauseButton;
        focus.openPause = OpenPause;
        return gc;
    }

    /// <summary>The resume countdown: 3, 2, 1 in big type in the middle, then the run goes on.</summary>
    static ResumeCountdown BuildCountdown(GameObject root, GameControll gc, GameObject pauseButton)
    {
        var number = Label(root, "Countdown", "3", 200f, Centre, new Vector2(0f, 20f), new Vector2(300f, 240f), GoldText);
        number.gameObject.SetActive(false);
        var countdown = root.AddComponent<ResumeCountdown>();
        countdown.number = number;
        countdown.onDone = () =>
        {
            gc.isContinue();
            pauseButton.SetActive(true);
        };
        return countdown;
    }

    static void BuildSaveMe(GameObject root, GameControll gc)
    {
        var panel = Panel(root, "SaveLifePanel", new Vector2(400f, 440f), PanelFill);
        gc.SaveLifePanel = panel;
        Label(panel, "Title", "Save me!", 54f, Top, new Vector2(0f, -22f), new Vector2(360f, 64f), GoldText);

        var ring = Node(panel, "saveButton", Centre, new Vector2(0f, -6f), new Vector2(230f, 230f));
        var img = Image(ring, Pictures.CountdownRing);
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 1f;
        Image(Node(ring, "LampIcon", Centre, new Vector2(0f, 4f), new Vector2(120f, 112f)), Pictures.Lamp);
        var button = ring.AddComponent<UiButton>();
        button.onClick = gc.SaveLife;
        button.hotkey = Key.Enter;
        button.action = GameAction.Continue;
        gc.saveButton = ring;
        panel.AddComponent<FocusScope>();

        Label(panel, "Hint", "Spend a lamp to run on", 28f, Bottom, new Vector2(0f, 22f), new Vector2(360f, 40f));
    }

    /// <summary>Leaving a run for the menu is an interstitial placement.</summary>
    static Action ToMenu(GameControll gc, AdManager ads) => () =>
    {
        ads.showAd(SaveKeys.intermenushowcount);
        gc.isMainMenu();
    };

    static GameObject BuildPause(Engine engine, GameObject root, GameControll gc, GameObject pauseButton, AdManager ads, ResumeCountdown countdown)
    {
        var panel = Panel(root, "PausePanel", new Vector2(460f, 470f), PanelFill);
        panel.AddComponent<FocusScope>();
        Label(panel, "Title", "Paused", 60f, Top, new Vector2(0f, -22f), new Vector2(400f, 70f), GoldText);
        var size = new Vector2(320f, 72f);
        var resume = Button(panel, "ContinueButton", "Continue", Centre, new Vector2(0f, 95f), size, () =>
        {
            panel.SetActive(false);
            // With the countdown on, the run stays paused until it has counted down.
            if (engine.Options.ResumeCountdown) countdown.Begin();
            else
            {
                gc.isContinue();
                pauseButton.SetActive(true);
            }
        }, Warm, Key.P);
        resume.action = GameAction.Pause;
        resume.backKey = true;
        Button(panel, "RestartButton", "Restart", Centre, new Vector2(0f, 11f), size, gc.isRestart, Calm);
        var settings = SettingsPanel.Build(engine, () => panel.SetActive(true));
        Button(panel, "SettingsButton", "Settings", Centre, new Vector2(0f, -73f), size, () =>
        {
            panel.SetActive(false);
            settings.Open();
        }, Calm);
        Button(panel, "MenuButton", "Main Menu", Centre, new Vector2(0f, -157f), size, ToMenu(gc, ads), Deep);
        return panel;
    }

    static void BuildGameOver(GameObject root, GameControll gc, AdManager ads)
    {
        var panel = Panel(root, "GameOverPanel", new Vector2(580f, 460f), PanelFill);
        gc.GameOverPanel = panel;
        Label(panel, "Title", "Game Over", 64f, Top, new Vector2(0f, -24f), new Vector2(520f, 76f), GoldText);
        var line = new Vector2(520f, 50f);
        gc.goCoin = Label(panel, "Coins", "Coins: 0", 40f, Top, new Vector2(0f, -124f), line);
        gc.goScore = Label(panel, "Score", "Score: 0", 40f, Top, new Vector2(0f, -184f), line);
        gc.goBScore = Label(panel, "BestScore", "Best Score: 0", 40f, Top, new Vector2(0f, -244f), line, GoldText);
        panel.AddComponent<FocusScope>();
        var size = new Vector2(230f, 76f);
        Button(panel, "RestartButton", "Restart", Bottom, new Vector2(-128f, 32f), size, gc.isRestart, Warm, Key.Enter);
        Button(panel, "MenuButton", "Main Menu", Bottom, new Vector2(128f, 32f), size, ToMenu(gc, ads), Deep).backKey = true;
    }

    /// <summary>The container the power-up indicator panels stack in.</summary>
    public static GameObject PowerList(GameControll gc) =>
        gc.powerPanel!.transform.Find(PowerListName)!.gameObject;

    /// <summary>
    /// The power-up indicator panel template: a dark tile with the emptying ring ("Icon") around the
    /// power-up's picture ("Icon2"). Made outside any scene; the pickup handler clones it into the list.
    /// </summary>
    public static GameObject PowerEntryTemplate()
    {
        var entry = new GameObject("pwEntry");
        var w = entry.AddComponent<Widget>();
        w.anchor = Top;
        w.pivot = Top;
        w.size = EntrySize;
        Image(entry, null, Chip, 20f);

        var fill = new GameObject("Icon", entry);
        var fw = fill.AddComponent<Widget>();
        fw.size = EntrySize - new Vector2(6f, 6f);
        var fi = fill.AddComponent<UiImage>();
        fi.fillMethod = FillMethod.Radial360;

        var icon = new GameObject("Icon2", entry);
        icon.AddComponent<Widget>().size = new Vector2(54f, 54f);
        icon.AddComponent<UiImage>();
        return entry;
    }
}
