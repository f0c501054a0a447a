namespace Runner.Platform;

/// <summary>
/// A soft-knee peak limiter for the final mix. Below the knee it leaves the sound alone; through the knee
/// the gain eases in, and no sample leaves louder than the ceiling. It looks a moment ahead so it can turn
/// the gain down before a peak arrives rather than on it, which would crackle, and lets it back up slowly.
/// </summary>
public sealed class Limiter
{
    /// <summary>The loudest a sample leaves, in dBFS.</summary>
    public const float CeilingDb = -1f;

    /// <summary>Width of the knee in dB; limiting starts half of it below the ceiling.</summary>
    public const float KneeDb = 4f;

    const float LookAheadSeconds = 0.0015f;
    const float ReleaseSeconds = 0.08f;

    readonly float[] delay;
    readonly float[] need;
    readonly float attack, release;
    int at;
    float gain = 1f;

    public Limiter(int rate)
    {
        int n = Math.Max(1, (int)MathF.Round(LookAheadSeconds * rate));
        delay = new float[n];
        need = new float[n];
        Array.Fill(need, 1f);
        // The attack closes most of the way within the look-ahead; the final clamp takes the rest.
        attack = MathF.Exp(-4f / n);
        release = MathF.Exp(-1f / (ReleaseSeconds * rate));
    }

    /// <summary>The gain the limiter applies just now (1 when it is not limiting), for meters and tests.</summary>
    public float Gain => gain;

    /// <summary>The lowest gain applied since the last look (then back to 1): how hard the limiter worked.</summary>
    public float TakeLowestGain()
    {
        float g = lowest;
        lowest = 1f;
        return g;
    }

    float lowest = 1f;

    /// <summary>Seconds the limiter delays the sound by.</summary>
    public float Latency(int rate) => delay.Length / (float)rate;

    /// <summary>Gain that the knee gives a sample of this magnitude: 1 below the knee, down to the ceiling above it.</summary>
    public static float GainFor(float magnitude)
    {
        if (magnitude <= 0f) return 1f;
        float x = 20f * MathF.Log10(magnitude);
        float lower = CeilingDb - KneeDb / 2f;
        if (x <= lower) return 1f;
        float y = x >= CeilingDb + KneeDb / 2f ? CeilingDb : x - (x - lower) * (x - lower) / (2f * KneeDb);
        return MathF.Pow(10f, (y - x) / 20f);
    }

    /// <summary>Limits the buffer in place; the sound comes out delayed by the look-ahead.</summary>
    public void Process(Span<float> buffer)
    {
        int n = delay.Length;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float late = delay[at], lateNeed = need[at];
            delay[at] = x;
            need[at] = GainFor(MathF.Abs(x));
            at = at + 1 == n ? 0 : at + 1;

            // The lowest gain any sample in the look-ahead asks for is where the gain heads.
            float target = 1f;
            for (int k = 0; k < n; k++) target = MathF.Min(target, need[k]);
            gain = target < gain ? target + (gain - target) * attack : target + (gain - target) * release;
            float applied = MathF.Min(gain, lateNeed);
            if (applied < lowest) lowest = applied;
            buffer[i] = late * applied;
        }
    }
}
