using Runner.Platform;

namespace Runner;

/// <summary>
/// The game flow of a run: the HUD (coins, distance, lamps), the record blink, the save-me offer after
/// a crash, the game over that stores the run's coins and best score, and the pause and scene buttons.
/// Its per-frame step runs while paused too, so the HUD, the countdown and the blink never stop.
/// </summary>
public partial class GameControll : Behaviour
{
    const float SaveMeSeconds = 1.8f;
    const float GameOverDelay = 0.5f;
    const float BlinkFrom = 10f;

    static readonly Color White = new(1f, 1f, 1f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Gold = new(1f, 0.92f, 0.016f, 1f);

    public UiText? coine;
    public UiText? distance;
    public UiText? goCoin;
    public UiText? goScore;
    public UiText? goBScore;
    public UiText? lamlCount;
    public GameObject? MainMenuPanel;
    public GameObject? GameOverPanel;
    public GameObject? powerPanel;
    public GameObject? SaveLifePanel;
    public GameObject? saveButton;

    public AudioListener? al;
    public UiImage? sl;
    public int lcoin;
    public int lCount;
    public float timerl;
    public bool lifesave;
    public bool changeScorecolor;
    public float cc;

    // The game over runs once per frame while the runner lies dead without a lamp. The store is written
    // only when a value would change, so the balance and best score end as one game over writes them,
    // and the store is not rewritten (and flushed) on every frame the panel stays up.
    bool balanceWritten;
    int balanceStored;
    float bestStored = float.NaN;

    // The run's account for the statistics, added in the same flush as the balance.
    RunRecord? record;

    int shownCoin = -1, shownDistance = -1;
    bool blinkBegun;

    protected internal override void OnStart()
    {
        coin = 0;
        changeScorecolor = false;
        distance!.color = White;
        pause = false;
        // A run left while the shield was up does not hand the shield to the next one.
        SaveMe = false;
        al = FindWithTag(Tags.MainCamera)?.GetComponent<AudioListener>();
        if (al != null) al.enabled = true;
        lcoin = ProtectedPrefs.HasKey(SaveKeys.Coins) ? ProtectedPrefs.GetInt(SaveKeys.Coins) : 0;
        GetLamp();
        sl = saveButton!.GetComponent<UiImage>();
        record = FindWithTag(Tags.Player)?.GetComponent<RunRecord>();
        // Made now, not in the frame after the crash.
        gameOverCall ??= GameOver;
        goCoin?.MakeRoomForNumber(prefix: CoinsText);
        goScore?.MakeRoomForNumber(suffix: "0", prefix: ScoreText);
        goBScore?.MakeRoomForNumber(suffix: "0", prefix: BestText);
    }

    const string CoinsText = "Coins: ", ScoreText = "Score: ", BestText = "Best Score: ";

    protected internal override void OnFrame()
    {
        float dt = Time.FrameTime;

        // The save-me offer counts down while the runner lies dead.
        if (lifesave && Controller.iDie && !loadS && !SaveMe)
        {
            SaveLifePanel!.SetActive(true);
            timerl += dt;
            sl!.fillAmount -= dt / SaveMeSeconds;
            if (timerl >= SaveMeSeconds)
            {
                timerl = 0f;
                sl.fillAmount = 1f;
                SaveLifePanel.SetActive(false);
                CallLater(gameOverCall ??= GameOver, GameOverDelay, nameof(GameOver));
                loadS = true;
            }
        }

        if (itemAbsorb.getLamp) GetLamp();

        // Texts are made afresh only when the number they show changes, so a steady frame makes no garbage.
        if (coin != shownCoin || coine!.Length == 0)
        {
            shownCoin = coin;
            coine!.SetNumber(coin);
        }
        int whole = Maths.RoundToInt(Controller.Distance);
        if (whole != shownDistance || distance!.Length == 0)
        {
            shownDistance = whole;
            distance!.SetNumber(whole, 8, "0");
        }

        RecordBlink(dt);

        if (Controller.iDie)
        {
            if (ProtectedPrefs.GetInt(SaveKeys.mLamp) < 1)
            {
                MainMenuPanel!.SetActive(false);
                CallLater(gameOverCall ??= GameOver, GameOverDelay, nameof(GameOver));
            }
            else if (!lifesave)
            {
                MainMenuPanel!.SetActive(false);
                lifesave = true;
                loadS = false;
            }
        }
    }

    void RecordBlink(float dt)
    {
        // Once begun, the blink runs to its end: the game over writes the new best while it may still be running,
        // and the counter must end gold, not stop red or white on the game-over screen.
        if (changeScorecolor) return;
        if (!blinkBegun && !(Controller.Distance > BlinkFrom && Controller.Distance > StoredBest())) return;
        blinkBegun = true;
        cc += dt;
        if (cc < 1f) distance!.color = Red;
        else if (cc > 1f && cc < 1.5f) distance!.color = White;
        else if (cc > 1.5f && cc < 2f) distance!.color = Red;
        else if (cc > 2f && cc < 2.5f) distance!.color = White;
        else if (cc > 2.5f)
        {
            distance!.color = Gold;
            changeScorecolor = true;
            blinkBegun = false;
            cc = 0f;
        }
    }

    static float StoredBest() => ProtectedPrefs.GetFloat(SaveKeys.HighScore, 0f);

    /// <summary>Reads the lamp count again and shows it.</summary>
    public void GetLamp()
    {
        lCount = ProtectedPrefs.HasKey(SaveKeys.mLamp) ? ProtectedPrefs.GetInt(SaveKeys.mLamp) : 0;
        itemAbsorb.getLamp = false;
        lamlCount!.SetNumber(lCount);
    }

    /// <summary>The save-me button: spends a lamp and puts the runner back on its feet under the shield.</summary>
    public void SaveLife()
    {
        SaveLifePanel!.SetActive(false);
        ProtectedPrefs.SetInt(SaveKeys.mLamp, lCount - 1);
        Controller.iDie = false;
        SaveMe = true;
        lifesave = false;
        GetLamp();
        MainMenuPanel!.SetActive(true);
        timerl = 0f;
        sl!.fillAmount = 1f;
    }

    Action? gameOverCall;
    int shownOverCoin = int.MinValue, shownOverScore = int.MinValue, shownOverBest = int.MinValue;

    /// <summary>Shows the game-over panel and stores the run's coins and best score.</summary>
    public void GameOver()
    {
        GameOverPanel!.SetActive(true);
        powerPanel!.SetActive(false);

        bool wrote = StoreBalance();
        wrote |= record?.Finish(coin, Controller.Distance) ?? false;
        // Without a lamp this runs every frame the runner lies dead: the texts are made only when their number changes.
        if (coin != shownOverCoin)
        {
            shownOverCoin = coin;
            goCoin!.SetNumber(coin, prefix: CoinsText);
        }
        int score = Maths.RoundToInt(Controller.Distance);
        if (score != shownOverScore)
        {
            shownOverScore = score;
            goScore!.SetNumber(score, suffix: "0", prefix: ScoreText);
        }
        wrote |= StoreBest();
        float best = ProtectedPrefs.HasKey(SaveKeys.HighScore) ? StoredBest() : Controller.Distance;
        int bestWhole = Maths.RoundToInt(best);
        if (bestWhole != shownOverBest)
        {
            shownOverBest = bestWhole;
            goBScore!.SetNumber(bestWhole, suffix: "0", prefix: BestText);
        }

        // Keep the run's result even if the window is closed on the game-over panel.
        if (wrote) ProtectedPrefs.Save();
    }

    /// <summary>
    /// A run left from the pause panel ends as a game over would: the coins the HUD showed are banked
    /// and the best score counts, in one flush. After a game over this writes nothing more.
    /// </summary>
    void BankRun()
    {
        bool wrote = StoreBalance();
        wrote |= record?.Finish(coin, Controller.Distance) ?? false;
        wrote |= StoreBest();
        if (wrote) ProtectedPrefs.Save();
    }

    bool StoreBalance()
    {
        int balance = lcoin + coin;
        if (balanceWritten && balance == balanceStored) return false;
        ProtectedPrefs.SetInt(SaveKeys.Coins, balance);
        balanceWritten = true;
        balanceStored = balance;
        return true;
    }

    bool StoreBest()
    {
        // A stored best may read back a hair below the distance written (seven digits are kept),
        // so a distance already written in this run is not written again.
        if (!(Controller.Distance > StoredBest() && Controller.Distance != bestStored)) return false;
        ProtectedPrefs.SetFloat(SaveKeys.HighScore, Controller.Distance);
        bestStored = Controller.Distance;
        return true;
    }

    /// <summary>The pause button: stops the run and silences everything.</summary>
    public void isPause()
    {
        pause = true;
        if (al != null) al.enabled = false;
    }

    /// <summary>The resume button.</summary>
    public void isContinue()
    {
        pause = false;
        if (al != null) al.enabled = true;
    }

    /// <summary>The restart button: a fresh run, this one's coins and score kept.</summary>
    public void isRestart()
    {
        BankRun();
        Engine.LoadScene("main");
    }

    /// <summary>The main-menu button, this run's coins and score kept.</summary>
    public void isMainMenu()
    {
        BankRun();
        pause = false;
        Engine.LoadScene("menu");
    }
}
