namespace Runner.Platform;

/// <summary>The one random source of a game; seeded for reproducible runs.</summary>
public sealed class GameRandom
{
    Random random;

    public GameRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A uniform integer from min (inclusive) to max (exclusive); max ≤ min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in 0..1.</summary>
    public float Value => random.NextSingle();
}

