using Runner.Platform;

namespace Runner;

/// <summary>
/// Plays the music and the named sound effects of a scene. The music source's mute flag is the game's
/// one sound switch: it follows the stored "Mute" setting, goes up while the runner lies dead, and while
/// it is up no effect plays either.
/// </summary>
public partial class AudiosManager : Behaviour
{
    public sealed class SoundGroup
    {
        public AudioClip? audioClip;
        public string soundName = "";
        public float volume = 0.75f;

        /// <summary>
        /// Semitones each repeat rises within a streak (requests less than <see cref="StreakGap"/> apart),
        /// so a line of coins climbs instead of repeating one sample; 0 plays the clip as made.
        /// </summary>
        public float streakStep;

        internal double lastPlayed = double.NegativeInfinity;
        internal int streak;
    }

    /// <summary>A pause this long between two requests of a sound ends its streak.</summary>
    public const float StreakGap = 0.35f;

    /// <summary>Steps a streak climbs before it starts again from the clip's own pitch.</summary>
    public const int StreakSteps = 8;

    const string MuteKey = SaveKeys.Mute;

    public AudioClip? backgroundClip;
    public List<SoundGroup> musicClips = new();

    public GameObject? go;
    public AudioSource? sourcebg;

    protected internal override void OnStart()
    {
        instance = this;
        StartRoutine(Background(), nameof(Background));
    }

    /// <summary>Creates the music source a moment after the scene starts.</summary>
    public IEnumerator<Wait> Background()
    {
        yield return Wait.Seconds(0.1f);
        go = Engine.CreateObject("Audio Background");
        sourcebg = go.AddComponent<AudioSource>();
        sourcebg.clip = backgroundClip;
        sourcebg.volume = 0.5f;
        sourcebg.loop = true;
        if (ProtectedPrefs.HasKey(MuteKey) && ProtectedPrefs.GetInt(MuteKey) == 0)
            sourcebg.mute = true;
        sourcebg.Play();
    }

    /// <summary>Plays a named effect once at the main camera. Before the music source exists the stored
    /// sound setting decides; a name that is not in the list plays nothing.</summary>
    public void PlayingSound(string _soundName)
    {
        if (sourcebg.Exists() ? sourcebg.mute : !SoundSettingOn()) return;
        int i = FindSound(_soundName);
        if (i >= musicClips.Count) return;
        var group = musicClips[i];
        if (group.audioClip == null) return;
        var cam = FindWithTag(Tags.MainCamera);
        var at = cam != null ? cam.transform.Position : transform.Position;
        Engine.Audio.PlayClipAtPoint(group.audioClip, at, group.volume, StreakPitch(group));
    }

    /// <summary>The pitch of this request: a step up from the last one while the streak lasts.</summary>
    float StreakPitch(SoundGroup group)
    {
        if (group.streakStep == 0f) return 1f;
        double now = Time.Now;
        group.streak = now - group.lastPlayed < StreakGap ? (group.streak + 1) % StreakSteps : 0;
        group.lastPlayed = now;
        return MathF.Pow(2f, group.streak * group.streakStep / 12f);
    }

    /// <summary>Plays a named effect through the current scene's audio manager, if it has one yet.</summary>
    public static void Play(string soundName)
    {
        if (instance.Exists()) instance.PlayingSound(soundName);
    }

    /// <summary>Index of the first group with exactly this name, or the number of groups when none has it.</summary>
    public int FindSound(string _soundName)
    {
        for (int i = 0; i < musicClips.Count; i++)
            if (string.Equals(musicClips[i].soundName, _soundName, StringComparison.Ordinal)) return i;
        return musicClips.Count;
    }

    protected internal override void OnFrame()
    {
        if (!sourcebg.Exists()) return;
        if (Controller.iDie) sourcebg.mute = true;
        else if (GameControll.SaveMe && SoundSettingOn()) sourcebg.mute = false;
    }

    static bool SoundSettingOn() => !ProtectedPrefs.HasKey(MuteKey) || ProtectedPrefs.GetInt(MuteKey) != 0;
}
