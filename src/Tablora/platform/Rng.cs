namespace Tablora;

/// <summary>The one shared random generator. The platform seeds it (from --seed, or from the clock);
/// game code only draws from it, so a seeded run deals the same cards every time.</summary>
public static class Rng
{
    private static Random random = new(Environment.TickCount);

    public static int? Seed { get; private set; }

    public static void SetSeed(int? seed)
    {
        Seed = seed;
        random = new Random(seed ?? Environment.TickCount);
    }

    /// <summary>A uniform integer with 0 ≤ result &lt; count.</summary>
    public static int Next(int count) => random.Next(count);

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
