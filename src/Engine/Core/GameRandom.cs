namespace PastryMatch.Engine;

/// <summary>The single source of random numbers. Seeded in tests and in the level lab.</summary>
public interface IRandom
{
    /// <summary>An int in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1].</summary>
    float value { get; }
}

public sealed class GameRandom : IRandom
{
    private readonly Random _rng;

    public GameRandom(int seed) { _rng = new Random(seed); }

    public GameRandom() { _rng = new Random(); }

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + (float)_rng.NextDouble() * (maxInclusive - minInclusive);

    public float value => (float)_rng.NextDouble();
}
