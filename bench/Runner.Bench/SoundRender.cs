/*
 * Times, renders and measures the game's sounds, printing tables and writing WAV files. Run first
 * starts the shared clips and waits for them all, since the later mixes play them; then it makes
 * each sound afresh for the table, mixes the burst, and plays three seeds with the limiter off and
 * on. In a Session the game's audio calls go through a Tee to two OfflineOutputs, one with effects
 * and one with music alone, each collecting samples from its own mixer. The runs must follow one
 * another, because the crash flag they read is static.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Runner.Desktop;
using Runner.Platform;
using Runner.Scenes;
using Runner.Tests.Support;

namespace Runner.Bench;

/// <summary>
/// Renders every sound of the game to WAV files and measures it as a player would hear it: each clip at
/// the volume the game plays it at (loudness K-weighted, peak, the level when its end fade starts, where
/// its energy lies, how long it took to make), then a dense burst of effects and three scripted runs
/// of 48 s mixed by the game's own mixer, with and without its limiter.
/// Run: dotnet run -c Release --project bench/Runner.Bench -- --sounds [folder]
/// Spectrograms: for f in folder/*.wav; do sox "$f" -n spectrogram -o "${f%.wav}.png"; done
/// </summary>
public static class SoundRender
{
    const int Rate = Synth.Rate;
    const float EffectVolume = 0.75f, MusicVolume = 0.5f;

    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        // Keeps the decimal point a point whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;

        // As at launch: every sound started on worker threads; how long the caller is held, and when each is ready.
        var launch = Stopwatch.StartNew();
        SoundBank.PrepareInBackground();
        double held = launch.Elapsed.TotalMilliseconds;
        var all = new List<AudioClip> { SoundBank.MenuMusic, SoundBank.Music };
        all.AddRange(SoundBank.MenuSounds.Values);
        all.AddRange(SoundBank.Effects.Values);
        // Keyed by clip name, and the wait ends only when there are as many names as clips, so
        // every clip needs a name of its own.
        var ready = new Dictionary<string, double>();
        while (ready.Count < all.Count)
        {
            foreach (var c in all)
                if (c.IsReady && !ready.ContainsKey(c.Name)) ready[c.Name] = launch.Elapsed.TotalMilliseconds;
            // Leaves the processor to the workers; the ready times are therefore only as fine as
            // this sleep.
            Thread.Sleep(1);
        }
        Console.WriteLine(string.Create(inv, $"Launch: starting the sounds held the main thread {held:0.0} ms; menu tune ready after {ready["MenuMusic"]:0} ms, " +
            $"street tune {ready["Music"]:0} ms, all {ready.Values.Max():0} ms."));
        Console.WriteLine();

        Console.WriteLine("sound           made ms  length s  loudness LUFS  peak dBFS  end dBFS  <120 Hz  150-400 Hz  >8 kHz");
        foreach (var (name, make, volume, isMusic) in Sounds())
        {
            var sw = Stopwatch.StartNew();
            // Made here on this thread, one at a time, so the time is the sound's own cost and not
            // that of the parallel launch above.
            var raw = make();
            double ms = sw.Elapsed.TotalMilliseconds;
            Write(Path.Combine(folder, name + ".wav"), raw);
            // The WAV holds the raw level, while the figures are taken at the game's volume: 0.75
            // puts an effect about 2.5 dB below its file, 0.5 puts a tune about 6 dB below.
            var heard = raw.Select(v => v * volume).ToArray();
            // A tune is judged over its whole length, an effect by its loudest moment. The end
            // level is left out for tunes, which the game loops.
            float lufs = isMusic ? SoundMeter.IntegratedLufs(heard, Rate) : SoundMeter.MomentaryMaxLufs(heard, Rate);
            string end = isMusic ? "     -" : SoundMeter.EndLevelDbfs(heard, Rate, Synth.EndFade).ToString("0.0", inv).PadLeft(6);
            Console.WriteLine(string.Create(inv,
                $"{name,-15} {ms,7:0.0}  {raw.Length / (float)Rate,8:0.00}  {lufs,13:0.0}  {SoundMeter.PeakDbfs(heard),9:0.0}  {end,8}  " +
                $"{Share(heard, 0, 120),6:0}%  {Share(heard, 150, 400),9:0}%  {Share(heard, 8000, Rate / 2f),5:0}%"));
        }

        Console.WriteLine();
        Console.WriteLine("Ten coins 0.05 s apart with Power, Swipe and Hit over the music:");
        foreach (bool limit in new[] { false, true })
        {
            var burst = Burst(limit);
            Write(Path.Combine(folder, limit ? "burst-limited.wav" : "burst-unlimited.wav"), burst);
            // Full scale is 1, so the count is of samples that would clip on output.
            Console.WriteLine(string.Create(inv, $"  {(limit ? "limited  " : "unlimited")}: peak {SoundMeter.PeakDbfs(burst):0.0} dBFS, samples over 0 dBFS {burst.Count(v => MathF.Abs(v) > 1f)}"));
        }

        Console.WriteLine();
        Console.WriteLine("Scripted runs of 48 s (the autopilot steering), mixed by the game's mixer:");
        for (int seed = 1; seed <= 3; seed++)
        {
            foreach (bool limit in new[] { false, true })
            {
                var s = Session(seed, limit, out var cuts, out var plays, out float minGain);
                // Both mixes are measured, but only the limited one is kept as a file.
                if (limit) Write(Path.Combine(folder, $"run-{seed}.wav"), s.Mix);
                // Voices cut although an older one went on: one cut at 0.1 s while another of 0.4
                // s keeps playing counts here.
                var young = cuts.Where(c => c.AgeSeconds < c.OldestLeftSeconds).ToList();
                // Max throws on an empty list, so a run without cuts reports the meter's silence
                // level instead.
                Console.WriteLine(string.Create(inv,
                    $"  run {seed} {(limit ? "limited  " : "unlimited")}: mix {SoundMeter.IntegratedLufs(s.Mix, Rate):0.0} LUFS, music alone {SoundMeter.IntegratedLufs(s.Music, Rate):0.0} LUFS, " +
                    $"peak {SoundMeter.PeakDbfs(s.Mix):0.0} dBFS, over 0 dBFS {s.Mix.Count(v => MathF.Abs(v) > 1f)} samples, " +
                    $"{plays} effects, {cuts.Count} voices taken over ({young.Count} younger than one left playing, loudest at cut {(cuts.Count > 0 ? cuts.Max(c => c.LevelDbfs) : SoundMeter.Silence):0.0} dBFS)" +
                    $"{(limit ? $", deepest limiting {SoundMeter.Db(minGain):0.0} dB" : "")}"));
            }
        }
        Console.WriteLine();
        Console.WriteLine($"WAV files in {Path.GetFullPath(folder)}");
    }

    /// <summary>
    /// In percent. The three bands of the table leave gaps between them, so a row need not add up
    /// to 100.
    /// </summary>
    static float Share(float[] s, float from, float to) => 100f * SoundMeter.EnergyShare(s, Rate, from, to);

    /// <summary>
    /// Hands out the makers uncalled, so that the work falls inside the caller's stopwatch. The
    /// names become file names and must differ, or a later sound overwrites an earlier one.
    /// </summary>
    static IEnumerable<(string Name, Func<float[]> Make, float Volume, bool IsMusic)> Sounds()
    {
        yield return ("Swipe", RunEffects.Swipe, EffectVolume, false);
        yield return ("Hit", RunEffects.Hit, EffectVolume, false);
        yield return ("Coin", RunEffects.Coin, EffectVolume, false);
        yield return ("Power", RunEffects.Power, EffectVolume, false);
        yield return ("Music", StreetTune.Make, MusicVolume, true);
        yield return ("Click", MenuEffects.Click, EffectVolume, false);
        yield return ("Purchase", MenuEffects.Purchase, EffectVolume, false);
        yield return ("Refused", MenuEffects.Refused, EffectVolume, false);
        yield return ("Reward", MenuEffects.Reward, EffectVolume, false);
        yield return ("MenuMusic", MenuTune.Make, MusicVolume, true);
    }

    static void Write(string path, float[] samples) => File.WriteAllBytes(path, WavEncoder.Encode(samples, Rate));

    /// <summary>The worst moment of a run: a coin line taken 0.05 s apart while a power-up, a swipe and a crash land on it.</summary>
    static float[] Burst(bool limit)
    {
        var mixer = new AudioMixer(Rate, limit);
        var music = MusicSource(out var scene);
        mixer.SyncMusic([music]);
        var out_ = new List<float>();
        // Renders the next stretch and appends it. Effects must be started before the call that
        // should contain their beginning.
        void Advance(float seconds)
        {
            var buf = new float[(int)(seconds * Rate)];
            mixer.Render(buf);
            out_.AddRange(buf);
        }
        Advance(0.5f);
        // After half a second of music the coins start at 0.5 s and end at 0.95 s; Power falls at
        // 0.6 s, Swipe at 0.7 s and Hit at 0.8 s.
        for (int i = 0; i < 10; i++)
        {
            mixer.Play(SoundBank.Coin, EffectVolume);
            if (i == 2) mixer.Play(SoundBank.Power, EffectVolume);
            if (i == 4) mixer.Play(SoundBank.Swipe, EffectVolume);
            if (i == 6) mixer.Play(SoundBank.Hit, EffectVolume);
            Advance(0.05f);
        }
        // Lets the tails of the last effects ring out, for 2 s in all.
        Advance(1f);
        // Keeps the source's engine reachable until the last render; the local alone does not
        // guarantee that in optimised code.
        GC.KeepAlive(scene);
        return out_.ToArray();
    }

    /// <summary>The street tune on a source of its own, playing at the game's music volume.</summary>
    static AudioSource MusicSource(out Engine engine)
    {
        engine = new Engine(new SceneRegistry(), new MemoryPreferenceStore());
        var s = engine.CreateObject("music").AddComponent<AudioSource>();
        s.clip = SoundBank.Music;
        s.volume = MusicVolume;
        s.loop = true;
        s.Play();
        engine.Audio.Sync(0f);
        return s;
    }

    /// <summary>
    /// Both arrays have the same length, as both outputs render the same number of samples at each
    /// sync.
    /// </summary>
    sealed record Mixdown(float[] Mix, float[] Music);

    /// <summary>Plays the real "main" scene for 48 s with the autopilot steering (a crash restarts the run) and mixes what it plays.</summary>
    static Mixdown Session(int seed, bool limit, out List<AudioMixer.Cut> cuts, out int plays, out float minGain)
    {
        var full = new OfflineOutput(limit, effects: true);
        var musicOnly = new OfflineOutput(limit, effects: false);
        var tee = new Tee(full, musicOnly);
        var host = new GameHost(new GameHostOptions { Scenes = GameScenes.Create(), Seed = seed, Audio = tee });
        host.LoadScene(MainScene.Name);
        var pilot = new Autopilot(host.Engine);
        const float dt = 1f / 60f;
        for (int i = 0; i < 48 * 60; i++)
        {
            // The order of the test matters: the first call to SecondsSinceCrash starts its clock,
            // so it may only be made once the runner is dead. The 2 s leave the crash audible
            // before the restart.
            if (Controller.iDie && full.SecondsSinceCrash(host) > 2f)
            {
                host.LoadScene(MainScene.Name);
                pilot = new Autopilot(host.Engine);
            }
            // Steering comes before the frame, so that the frame acts on it.
            pilot.Steer();
            host.RunFrame(dt);
        }
        cuts = full.Cuts;
        plays = full.Plays;
        minGain = full.MinGain;
        return new Mixdown(full.Samples.ToArray(), musicOnly.Samples.ToArray());
    }

    /// <summary>
    /// Passes each call to both outputs in the same order, so the two mixes differ only in what
    /// each output leaves out.
    /// </summary>
    sealed class Tee(IAudioOutput a, IAudioOutput b) : IAudioOutput
    {
        public void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position)
        {
            a.PlayOneShot(clip, volume, pitch, position);
            b.PlayOneShot(clip, volume, pitch, position);
        }

        public void Sync(IReadOnlyList<AudioSource> sources, float master)
        {
            a.Sync(sources, master);
            b.Sync(sources, master);
        }
    }

    /// <summary>An audio output that renders the game's mixer a frame at a time into memory.</summary>
    sealed class OfflineOutput : IAudioOutput
    {
        readonly AudioMixer mixer;
        readonly bool effects;
        /// <summary>
        /// Scratch space for one sync: a full second, where about a sixtieth is used.
        /// </summary>
        readonly float[] frame = new float[Rate];
        /// <summary>
        /// The fraction of a sample carried from frame to frame, so that rounding never adds up to
        /// drift. A rate of 1000 would owe 16.67 a frame: 16 samples first, then 17 with 0.33 left
        /// over.
        /// </summary>
        double owed;
        /// <summary>
        /// Game time at which the crash was first asked about; negative while there is none.
        /// </summary>
        double crashAt = -1;

        public OfflineOutput(bool limit, bool effects)
        {
            mixer = new AudioMixer(Rate, limit) { OnCut = c => Cuts.Add(c) };
            this.effects = effects;
        }

        public readonly List<float> Samples = new();
        public readonly List<AudioMixer.Cut> Cuts = new();
        public int Plays;
        /// <summary>
        /// 1 means no limiting; it only goes down.
        /// </summary>
        public float MinGain = 1f;

        /// <summary>
        /// Returns 0 on the first call after a crash and counts game time from there, until Sync
        /// sees the runner alive again.
        /// </summary>
        public double SecondsSinceCrash(GameHost host)
        {
            if (crashAt < 0) crashAt = host.Engine.Time.Now;
            return host.Engine.Time.Now - crashAt;
        }

        /// <summary>
        /// The position is ignored, so distance and direction do not change the mix. The music-only
        /// output drops the effect before counting it.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume, float pitch, Vector3 position)
        {
            if (!effects) return;
            Plays++;
            mixer.Play(clip, volume, pitch);
        }

        /// <summary>
        /// Renders a sixtieth of a second per call whatever the game's step, so it fits only a host
        /// run at 1/60 s and synced once a frame. Volume and music are set first so that this
        /// stretch already has them.
        /// </summary>
        public void Sync(IReadOnlyList<AudioSource> sources, float master)
        {
            if (!Controller.iDie) crashAt = -1;
            mixer.SetMaster(master);
            mixer.SyncMusic(sources);
            owed += Rate / 60.0;
            int n = (int)owed;
            owed -= n;
            var span = frame.AsSpan(0, n);
            mixer.Render(span);
            if (mixer.Limiter != null) MinGain = MathF.Min(MinGain, mixer.Limiter.TakeLowestGain());
            foreach (var v in span) Samples.Add(v);
        }
    }
}
