namespace StreetChain.Engine;

/// <summary>A seedable random source with the engine's ranges: int [min, max), float [min, max].</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
    void InitState(int seed);
}

public sealed class SeededRandom : IRandomSource
{
    private System.Random rng;

    public SeededRandom(int seed) { rng = new System.Random(seed); }
    public SeededRandom() { rng = new System.Random(); }

    public void InitState(int seed) => rng = new System.Random(seed);

    public int Range(int minInclusive, int maxExclusive)
    {
        // Like the engine the game was written for: an empty range gives its lower end; a reversed one is swapped.
        if (maxExclusive == minInclusive) return minInclusive;
        if (maxExclusive < minInclusive) return rng.Next(maxExclusive + 1, minInclusive + 1);
        return rng.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        var t = (float)(rng.NextDouble() * (1.0 + 1e-7));
        if (t > 1f) t = 1f;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    public float Value => Range(0f, 1f);
}

/// <summary>The game's random numbers; the world's source can be seeded for repeatable runs.</summary>
public static class Random
{
    private static IRandomSource S => World.Current.Random;
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => S.Range(minInclusive, maxInclusive);
    public static float value => S.Value;
    public static void InitState(int seed) => S.InitState(seed);
}
