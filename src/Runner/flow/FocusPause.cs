using Runner.Platform;

namespace Runner;

/// <summary>
/// Pauses a run in progress when the window loses the focus or is minimised, as the pause button would, if the
/// player keeps that option on (it is on by default). A run that is already paused, a runner lying dead and
/// the game-over panel are left as they are.
/// </summary>
public class FocusPause : Behaviour
{
    /// <summary>The HUD's pause button: shown only while a run is in progress.</summary>
    public GameObject? pauseButton;

    /// <summary>Opens the pause panel.</summary>
    public Action? openPause;

    bool wasFocused = true;

    protected internal override void OnFrame()
    {
        bool focused = Input.Focused;
        bool lost = wasFocused && !focused;
        wasFocused = focused;
        if (!lost && focused) return;
        if (!Engine.Options.PauseOnFocusLoss || GameControll.pause || Controller.iDie) return;
        if (pauseButton == null || !pauseButton.activeInHierarchy) return;
        openPause?.Invoke();
    }
}
