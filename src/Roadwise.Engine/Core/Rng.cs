namespace Roadwise.Engine.Core;

/// <summary>The one seedable random source of the game; each world draws from its own.</summary>
public static class Rng
{
    // A seed given before the world exists (the --seed option) seeds every world made after it.
    private static int? processSeed;
    private static readonly WorldStatic<Random> random = new(static () => processSeed is int s ? new Random(s) : new Random());

    public static void Seed(int seed)
    {
        if (GameLoop.Current is null) processSeed = seed;
        random.Value = new Random(seed);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Value.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.Value.NextDouble() * (max - min);

    public static float Value => (float)random.Value.NextDouble();
}
