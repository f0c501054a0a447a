using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Runner.Platform;

namespace Runner.Desktop;

/// <summary>
/// Plays the game's sound through raylib's audio device. The game's own mixer makes the whole mix (its
/// voices, music ramps and limiter); raylib only carries that one stream to the speakers, asking for
/// more samples from the device's thread. Sounds are not placed in space: the game's effects all
/// happen at the runner.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int Rate = 44100;

    /// <summary>Frames raylib asks for at a time: about 23 ms, short enough that a tap is heard at once.</summary>
    const int BufferFrames = 1024;

    /// <summary>The mixer the device's callback renders; raylib's callback carries no state of its own.</summary>
    static AudioMixer? playing;

    readonly AudioMixer mixer = new(Rate);
    readonly AudioStream stream;

    /// <summary>
    /// Opens the audio device; null (after one line on the console) when there is none. Any thread may open it (the
    /// launch does so while the window opens); the library's log must go through <see cref="RaylibLog"/> by then.
    /// </summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Without a sound card the sound libraries each complain in their own words; the game says it once.
        QuietAlsa();
        RaylibLog.QuietHere = true;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibLog.QuietHere = false; }
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        Console.WriteLine("No audio device: running silently.");
        return null;
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Keeps ALSA's own error lines (no card, no device) off the console; harmless where ALSA is missing.</summary>
    static void QuietAlsa()
    {
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        catch (BadImageFormatException) { }
    }

    RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(Rate, 32, 1);
        playing = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>The device's request for the next samples, on the device's thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        var m = playing;
        if (m == null) span.Clear();
        else m.Render(span);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position) => mixer.Play(clip, volume, pitch);

    public void Sync(IReadOnlyList<AudioSource> sources, float master)
    {
        mixer.SetMaster(master);
        mixer.SyncMusic(sources);
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        playing = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
