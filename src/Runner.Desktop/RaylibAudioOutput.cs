using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Plays the game's code-made clips through raylib's audio device. One-shots go through a few
/// aliases of one loaded sound per clip, so the same effect can overlap itself; music sources are
/// streamed from an in-memory WAV so a loop has no gap. Sounds are not placed in space: the game's
/// effects all happen at the runner.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Copies of one clip that may sound at once; a further play restarts the oldest.</summary>
    const int VoicesPerClip = 4;

    sealed class ClipVoices
    {
        public Sound Source;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public int Loaded;
        public int Next;
    }

    sealed class MusicChannel
    {
        public AudioClip Clip = null!;
        public Music Music;
        public IntPtr Data;
        public bool Started;
        public bool Paused;
        public int Seen;
    }

    readonly Dictionary<int, ClipVoices> clips = new();
    readonly Dictionary<AudioSource, MusicChannel> music = new(ReferenceEqualityComparer.Instance);
    float master = -1f;
    int frame;

    /// <summary>Opens the audio device; null (after one line on the console) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Without a sound card the sound libraries each complain in their own words; the game says it once.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        Console.WriteLine("No audio device: running silently.");
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Keeps ALSA's own error lines (no card, no device) off the console; harmless where ALSA is missing.</summary>
    static void QuietAlsa()
    {
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        catch (BadImageFormatException) { }
    }

    RaylibAudioOutput() { }

    public void PlayOneShot(AudioClip clip, float volume, Vector3 position)
    {
        if (clip.Samples.Length == 0) return;
        var v = VoicesOf(clip);
        int slot = -1;
        for (int i = 0; i < v.Loaded; i++)
            if (!Raylib.IsSoundPlaying(v.Voices[i])) { slot = i; break; }
        if (slot < 0 && v.Loaded < VoicesPerClip)
        {
            slot = v.Loaded++;
            v.Voices[slot] = slot == 0 ? v.Source : Raylib.LoadSoundAlias(v.Source);
        }
        if (slot < 0)
        {
            slot = v.Next;
            v.Next = (v.Next + 1) % VoicesPerClip;
            Raylib.StopSound(v.Voices[slot]);
        }
        Raylib.SetSoundVolume(v.Voices[slot], Maths.Clamp01(volume));
        Raylib.PlaySound(v.Voices[slot]);
    }

    ClipVoices VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var v)) return v;
        v = new ClipVoices();
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            v.Source = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip.Id] = v;
        return v;
    }

    public void Sync(IReadOnlyList<AudioSource> sources, bool listening)
    {
        float m = listening ? 1f : 0f;
        if (m != master) { Raylib.SetMasterVolume(m); master = m; }

        frame++;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.clip == null || s.clip.Samples.Length == 0) continue;
            bool live = !s.gameObject.IsDestroyed && s.gameObject.activeInHierarchy;
            if (!music.TryGetValue(s, out var ch))
            {
                if (!s.isPlaying || !live) continue;
                ch = Open(s.clip);
                music[s] = ch;
            }
            else if (!ReferenceEquals(ch.Clip, s.clip))
            {
                Close(ch);
                ch = Open(s.clip);
                music[s] = ch;
            }
            ch.Seen = frame;

            if (!s.isPlaying)
            {
                if (ch.Started) { Raylib.StopMusicStream(ch.Music); ch.Started = false; ch.Paused = false; }
                continue;
            }
            if (!live)
            {
                if (ch.Started && !ch.Paused) { Raylib.PauseMusicStream(ch.Music); ch.Paused = true; }
                continue;
            }
            ch.Music.Looping = s.loop;
            if (!ch.Started) { Raylib.PlayMusicStream(ch.Music); ch.Started = true; ch.Paused = false; }
            else if (ch.Paused) { Raylib.ResumeMusicStream(ch.Music); ch.Paused = false; }
            Raylib.SetMusicVolume(ch.Music, s.mute ? 0f : Maths.Clamp01(s.volume));
            Raylib.UpdateMusicStream(ch.Music);
        }

        // Sources that left the scene fall silent.
        foreach (var (source, ch) in music)
        {
            if (ch.Seen == frame) continue;
            Close(ch);
            music.Remove(source);
        }
    }

    static MusicChannel Open(AudioClip clip)
    {
        var wav = WavEncoder.Encode(clip.Samples, clip.SampleRate);
        // The stream reads the file image while it plays, so it lives outside the managed heap until closed.
        var data = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        Music mus;
        fixed (byte* type = ".wav\0"u8) mus = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
        return new MusicChannel { Clip = clip, Music = mus, Data = data };
    }

    static void Close(MusicChannel ch)
    {
        if (ch.Started) Raylib.StopMusicStream(ch.Music);
        Raylib.UnloadMusicStream(ch.Music);
        Marshal.FreeHGlobal(ch.Data);
    }

    public void Dispose()
    {
        foreach (var ch in music.Values) Close(ch);
        music.Clear();
        foreach (var v in clips.Values)
        {
            for (int i = 1; i < v.Loaded; i++) Raylib.UnloadSoundAlias(v.Voices[i]);
            Raylib.UnloadSound(v.Source);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
