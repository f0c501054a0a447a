namespace Runner.Platform;

/// <summary>
/// The one random source of a game; seeded for reproducible runs. It counts what it has handed out, so that
/// its state at any moment is the seed and that count, and a replay can put it back exactly there.
/// </summary>
public sealed class GameRandom
{
    Random random;

    public GameRandom(int seed)
    {
        random = new Random(seed);
        Seed = seed;
    }

    public int Seed { get; private set; }

    /// <summary>Numbers drawn since the last seeding.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed) => Restore(seed, 0);

    /// <summary>Puts the source back where it stood after that many draws from that seed.</summary>
    public void Restore(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        random = new Random(seed);
        Seed = seed;
        // Each count is one number taken from the seeded generator (see the draws below).
        for (long i = 0; i < draws; i++) random.Next();
        Draws = draws;
    }

    /// <summary>A uniform integer from min (inclusive) to max (exclusive); max ≤ min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        // A range wider than int takes two numbers from the generator.
        Draws += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A uniform float in 0..1.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return random.NextSingle();
        }
    }
}
