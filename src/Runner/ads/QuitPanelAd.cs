using Runner.Platform;

namespace Runner;

/// <summary>
/// The quit panel's interstitial: it is requested each time the panel opens (by its button or the back key),
/// and shown when the player confirms quitting; the game ends when that ad closes, or at once when none is ready.
/// </summary>
public class QuitPanelAd : Behaviour
{
    public GameObject? quitPanel;
    public GoogleAdmobController? ads;

    /// <summary>What ends the game (the menu's quit).</summary>
    public Action? quit;

    bool wasOpen;

    protected internal override void OnFrame()
    {
        bool open = quitPanel.Exists() && quitPanel.activeInHierarchy;
        if (open && !wasOpen) ads!.RequestInterstitial();
        wasOpen = open;
    }

    /// <summary>The quit button.</summary>
    public void Confirm()
    {
        ads!.showInterstitial();
        // The game does not run while the ad is up, so its next frame comes once the ad has closed.
        if (Engine.Ads.FullScreenShowing) StartRoutine(QuitNextFrame());
        else quit!();
    }

    IEnumerator<Wait> QuitNextFrame()
    {
        yield return Wait.NextFrame;
        quit!();
    }
}
