using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The settings panel, the same in the menu and over a paused run: music and effects volumes, full screen,
/// the interface size, pausing when the window loses focus, reduced motion, obstacle cues, the resume
/// countdown, and a controls page where each action's keys are rebound with a press of the new key. Every
/// change takes effect at once; the engine writes the player's settings at the end of the frame.
/// </summary>
public class SettingsMenu : Behaviour
{
    public GameObject? panel;
    public GameObject? general;
    public GameObject? controls;
    public UiSlider? music;
    public UiSlider? effects;
    public UiSlider? scale;
    public UiText? musicText;
    public UiText? effectsText;
    public UiText? scaleText;
    public UiText? fullScreenText;
    public UiText? focusPauseText;
    public UiText? reducedMotionText;
    public UiText? cuesText;
    public UiText? countdownText;
    public UiText? status;

    /// <summary>The key buttons' captions, by action and slot.</summary>
    public UiText?[,] keyTexts = new UiText?[KeyBindings.Actions.Count, KeyBindings.Slots];

    /// <summary>What Back returns to (the pause panel, the menu's main panel).</summary>
    public Action? onClosed;

    /// <summary>The action and slot waiting for its new key, or null.</summary>
    public (GameAction Action, int Slot)? waiting;

    int shownVersion = -1;
    bool shownFullScreen;

    PlayerOptions Options => Engine.Options;

    public bool IsOpen => panel != null && panel.activeSelf;

    public void Open()
    {
        panel?.SetActive(true);
        ShowPage(controlsPage: false);
        Refresh(force: true);
    }

    public void Close()
    {
        StopWaiting("");
        panel?.SetActive(false);
        onClosed?.Invoke();
    }

    public void ShowPage(bool controlsPage)
    {
        StopWaiting("");
        general?.SetActive(!controlsPage);
        controls?.SetActive(controlsPage);
        if (status != null) status.text = controlsPage ? "Choose a key to change it." : "";
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen)
        {
            // Closed from outside (the menu's back key closes every panel): a rebind waiting for its key lets go.
            if (waiting != null) StopWaiting("");
            return;
        }
        // A press anywhere else lets a waiting rebind go.
        if (waiting != null && Input.PointerPressed) StopWaiting("");
        Refresh(force: false);
    }

    // ---- the general page ----

    public void MusicChanged(float v)
    {
        Options.Holding = music?.IsDragging ?? false;
        Options.MusicVolume = v;
        Refresh(force: false);
    }

    public void EffectsChanged(float v)
    {
        Options.Holding = effects?.IsDragging ?? false;
        Options.EffectsVolume = v;
        Refresh(force: false);
    }

    public void ScaleChanged(float v)
    {
        Options.Holding = scale?.IsDragging ?? false;
        Options.InterfaceScale = ScaleOfSlider(v);
        Refresh(force: false);
    }

    /// <summary>A slider let go: the value it ended on is kept.</summary>
    public void SliderReleased() => Options.Holding = false;

    public static float ScaleOfSlider(float v) =>
        PlayerOptions.MinInterfaceScale + v * (PlayerOptions.MaxInterfaceScale - PlayerOptions.MinInterfaceScale);

    public static float SliderOfScale(float s) =>
        (s - PlayerOptions.MinInterfaceScale) / (PlayerOptions.MaxInterfaceScale - PlayerOptions.MinInterfaceScale);

    public void ToggleFullScreen() => Engine.Application.FullScreen = !Engine.Application.FullScreen;
    public void ToggleFocusPause() => Options.PauseOnFocusLoss = !Options.PauseOnFocusLoss;
    public void ToggleReducedMotion() => Options.ReducedMotion = !Options.ReducedMotion;
    public void ToggleCues() => Options.ObstacleCues = !Options.ObstacleCues;
    public void ToggleCountdown() => Options.ResumeCountdown = !Options.ResumeCountdown;

    // ---- the controls page ----

    /// <summary>A key button: the next key pressed goes to this action's slot (Escape keeps the old one).</summary>
    public void BeginRebind(GameAction action, int slot)
    {
        waiting = (action, slot);
        Engine.Ui.KeyCapture = TakeKey;
        if (status != null) status.text = $"Press a key for {ActionName(action)} (Escape keeps the old one).";
        Refresh(force: true);
    }

    void TakeKey(Key k)
    {
        if (waiting is not { } w) return;
        if (k == Key.Escape)
        {
            StopWaiting("Nothing changed.");
            return;
        }
        var result = Options.Bindings.Rebind(w.Action, w.Slot, k);
        StopWaiting(result switch
        {
            RebindResult.Bound => $"{ActionName(w.Action)}: {KeyName(k)}.",
            RebindResult.Taken => $"{KeyName(k)} is taken by {ActionName(Options.Bindings.ActionOf(k)!.Value)}.",
            _ => $"{KeyName(k)} keeps its own meaning and cannot be bound.",
        });
    }

    void StopWaiting(string message)
    {
        if (waiting != null && Engine.Ui.KeyCapture == TakeKey) Engine.Ui.KeyCapture = null;
        waiting = null;
        if (status != null && message.Length > 0) status.text = message;
        Refresh(force: true);
    }

    public void ResetKeys()
    {
        StopWaiting("");
        Options.Bindings.ResetToDefaults();
        if (status != null) status.text = "Every key is back to its default.";
    }

    // ---- showing the values ----

    void Refresh(bool force)
    {
        bool full = Engine.Application.FullScreen;
        if (!force && Options.Version == shownVersion && full == shownFullScreen) return;
        shownVersion = Options.Version;
        shownFullScreen = full;
        Show(music, musicText, Options.MusicVolume, Options.MusicVolume);
        Show(effects, effectsText, Options.EffectsVolume, Options.EffectsVolume);
        Show(scale, scaleText, SliderOfScale(Options.InterfaceScale), Options.InterfaceScale);
        SetOnOff(fullScreenText, full);
        SetOnOff(focusPauseText, Options.PauseOnFocusLoss);
        SetOnOff(reducedMotionText, Options.ReducedMotion);
        SetOnOff(cuesText, Options.ObstacleCues);
        SetOnOff(countdownText, Options.ResumeCountdown);
        foreach (var a in KeyBindings.Actions)
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var t = keyTexts[(int)a, s];
                if (t == null) continue;
                t.text = waiting is { } w && w.Action == a && w.Slot == s ? "press a key" : KeyName(Options.Bindings.KeyAt(a, s));
            }
    }

    static void Show(UiSlider? slider, UiText? text, float sliderValue, float shown)
    {
        if (slider != null && !slider.IsDragging)
        {
            slider.value = sliderValue;
            slider.Show();
        }
        if (text != null) text.text = Percent(shown);
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    static void SetOnOff(UiText? t, bool on)
    {
        if (t != null) t.text = on ? "On" : "Off";
    }

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Left => "Change lane left",
        GameAction.Right => "Change lane right",
        GameAction.Jump => "Jump",
        GameAction.Roll => "Roll",
        GameAction.Pause => "Pause",
        GameAction.Continue => "Continue",
        _ => a.ToString(),
    };

    /// <summary>A key as a player reads it on the keycap.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "(none)",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Minus => "-",
        Key.Equal => "=",
        _ => k.ToString(),
    };
}
