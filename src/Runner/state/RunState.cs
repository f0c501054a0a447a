using Runner.Platform;

// The run state: process-wide values through which the behaviours share flags, timers and counters.
// They live from program start to program end; a scene load does not reset them, only the start steps
// named beside each one do. Each sits in its home class, next to that class's behaviour code elsewhere.

namespace Runner;

public partial class Controller
{
    /// <summary>Base speed; forward velocity is 2 × speed (4 × while flying). Runner start: 10.</summary>
    public static float speed;

    /// <summary>The run's distance score; one twelfth of the forward travel. Runner start: 0.</summary>
    public static float Distance;

    /// <summary>Upward velocity of a take-off, held while climbing in flight. Never changed.</summary>
    public static float jumpHeight = JumpSpeed;

    /// <summary>Death kind drawn when the runner dies: 0, 1 or 2.</summary>
    public static int kd;

    public static bool iFly;
    public static bool iDie;
    public static bool iJump;
    public static bool iMagnet;
    public static bool doubleJump;

    /// <summary>Set during flight once the runner has reached the flight ceiling.</summary>
    public static bool coinIsVisible;

    /// <summary>Seconds of flight, boots and magnet elapsed.</summary>
    public static float cF, cJ, cM;

    /// <summary>Power-up durations in seconds, from the upgrade levels at runner start.</summary>
    public static float magnetTime, flyTime, doubleCoinTime, doubleJumpTime;
}

public partial class GameControll
{
    /// <summary>Coins collected in this run. Game flow start: 0.</summary>
    public static int coin;

    public static bool pause;

    /// <summary>The save-me shield is up; the runner lowers it after 4 s.</summary>
    public static bool SaveMe;

    /// <summary>The game over that follows an unanswered save-me offer has been scheduled.</summary>
    public static bool loadS;
}

public partial class itemAbsorb
{
    public static bool doubleCoin;
    public static float cointimer;

    /// <summary>A lamp was picked up: the lamp counter should be read again.</summary>
    public static bool getLamp;
}

public partial class Shops
{
    /// <summary>True while the shop screen is open.</summary>
    public static bool store;
}

public partial class AudiosManager
{
    /// <summary>The audio manager of the current scene.</summary>
    public static AudiosManager? instance;
}

/// <summary>Puts every run-state value back to its program-start value (tests use it between cases).</summary>
public static class RunState
{
    public static void ResetToProgramStart()
    {
        Controller.speed = 0; Controller.Distance = 0; Controller.jumpHeight = Controller.JumpSpeed; Controller.kd = 0;
        Controller.iFly = Controller.iDie = Controller.iJump = Controller.iMagnet = Controller.doubleJump = Controller.coinIsVisible = false;
        Controller.cF = Controller.cJ = Controller.cM = 0;
        Controller.magnetTime = Controller.flyTime = Controller.doubleCoinTime = Controller.doubleJumpTime = 0;
        GameControll.coin = 0; GameControll.pause = GameControll.SaveMe = GameControll.loadS = false;
        itemAbsorb.doubleCoin = false; itemAbsorb.cointimer = 0; itemAbsorb.getLamp = false;
        Shops.store = false;
        AudiosManager.instance = null;
    }
}
