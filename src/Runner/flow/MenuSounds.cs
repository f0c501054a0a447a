using Runner.Platform;

namespace Runner;

/// <summary>
/// Plays the menu's named sounds: a button's click, a purchase, a purchase refused, a reward paid.
/// The stored sound setting is the switch, read at each request: the menu's sound buttons write it at
/// once, so a sound turned off is off from that press on, whatever the order the menu's objects start in.
/// </summary>
public class MenuSounds : Behaviour
{
    /// <summary>The names the menu asks for.</summary>
    public const string Click = "Click", Purchase = "Purchase", Refused = "Refused", Reward = "Reward";

    public List<AudiosManager.SoundGroup> sounds = new();

    /// <summary>
    /// Seconds between two rewards paid in the same moment (the day's gift and the missions on one visit):
    /// the second starts once the first's climb has reached its top note, so they ring one after the other.
    /// </summary>
    public const float RewardSpacing = 0.6f;

    double rewardFreeAt = double.MinValue;

    /// <summary>
    /// Plays the first sound of that name once at the main camera; an unknown name plays nothing. A reward
    /// asked for while another has only just started waits its turn.
    /// </summary>
    public void PlayingSound(string soundName)
    {
        if (string.Equals(soundName, Reward, StringComparison.Ordinal))
        {
            double now = Time.Now, at = Math.Max(now, rewardFreeAt);
            rewardFreeAt = at + RewardSpacing;
            if (at > now)
            {
                CallLater(() => Play(soundName), (float)(at - now), nameof(Reward));
                return;
            }
        }
        Play(soundName);
    }

    void Play(string soundName)
    {
        if (ProtectedPrefs.HasKey(SaveKeys.Mute) && ProtectedPrefs.GetInt(SaveKeys.Mute) == 0) return;
        foreach (var group in sounds)
        {
            if (!string.Equals(group.soundName, soundName, StringComparison.Ordinal)) continue;
            if (group.audioClip == null) return;
            var cam = FindWithTag(Tags.MainCamera);
            Engine.Audio.PlayClipAtPoint(group.audioClip, cam != null ? cam.transform.Position : transform.Position, group.volume);
            return;
        }
    }

    /// <summary>Makes every button under <paramref name="root"/> click when pressed, after what it does.</summary>
    public void ClickOn(GameObject root, IReadOnlyCollection<UiButton>? except = null)
    {
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (except != null && except.Contains(button)) continue;
            var action = button.onClick;
            button.onClick = () =>
            {
                action?.Invoke();
                PlayingSound(Click);
            };
        }
    }
}
