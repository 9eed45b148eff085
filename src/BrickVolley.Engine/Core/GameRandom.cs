namespace BrickVolley.Engine;

/// <summary>The one seedable random source of a world, so a seeded run replays exactly.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; Draws = 0; }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        Draws++;
        return maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value()
    {
        Draws++;
        return (float)_random.NextDouble();
    }

    /// <summary>Numbers drawn so far: two runs that drew a different count have parted ways.</summary>
    public long Draws { get; private set; }
}
