using Runner.Platform;

namespace Runner;

/// <summary>
/// A run that plays itself while the player watches: a demonstration steered by the autopilot, or a replay of a
/// best run. Any input (a key, a click, a touch) leaves for the menu. A replay's input is its own, so the host
/// reports the player's through <see cref="ReplayPlayer.LeaveAsked"/>; a demonstration sees it directly, less the
/// autopilot's own key presses.
/// </summary>
public class WatchOnly : Behaviour
{
    public const string DefaultReturnScene = "menu";

    /// <summary>The text under the run: what the player can do.</summary>
    public UiText? prompt;

    /// <summary>Steers the demonstration; null for a replay.</summary>
    public Autopilot? pilot;

    /// <summary>The replay being played; null for a demonstration.</summary>
    public ReplayPlayer? replay;

    public string returnScene = DefaultReturnScene;

    public const string PressAnyKey = "Press any key";
    public const string ReplayEnded = "End of the replay. Press any key";

    // Run after everything else, so the autopilot sees the frame's final state, as it would before the next frame.
    public override int StepOrder => 100;

    bool leaving;

    protected internal override void OnFrame()
    {
        if (leaving) return;
        bool asked = replay != null ? replay.LeaveAsked : AnyInput(Input, pilot);
        if (asked)
        {
            leaving = true;
            Engine.LoadScene(returnScene);
            return;
        }
        if (replay != null && prompt != null) prompt.text = replay.Finished ? ReplayEnded : PressAnyKey;
    }

    protected internal override void OnLateFrame()
    {
        if (!leaving) pilot?.Steer();
    }

    /// <summary>Whether this frame holds anything the player did: a key or button pressed, a touch begun (the autopilot's own keys aside).</summary>
    public static bool AnyInput(InputState input, Autopilot? pilot = null)
    {
        if (input.PointerDownReported || (input.RawPressed && !input.PressWasKey)) return true;
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.WasKeyPressed((Key)k) && (Key)k != pilot?.LastPress) return true;
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
    }
}
