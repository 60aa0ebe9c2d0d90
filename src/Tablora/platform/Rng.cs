namespace Tablora;

/// <summary>The one shared random generator. The platform seeds it (from --seed, or from the clock);
/// game code only draws from it, so a seeded run deals the same cards every time.</summary>
public static class Rng
{
    // The one place that makes generators, and that seeds them from the clock when no seed was given.
#pragma warning disable RS0030
    private static readonly Ambient<Random> randomSlot = new(() => new Random(Environment.TickCount));
    private static Random random { get => randomSlot.Value; set => randomSlot.Value = value; }
    // Choices that must not disturb the deal (which tip to show) draw from their own stream.
    private static readonly Ambient<Random> cosmeticSlot = new(() => new Random(Environment.TickCount ^ 0x5bd1e995));
    private static Random cosmetic { get => cosmeticSlot.Value; set => cosmeticSlot.Value = value; }

    private static readonly Ambient<int?> seedSlot = new();
    public static int? Seed { get => seedSlot.Value; private set => seedSlot.Value = value; }

    public static void SetSeed(int? seed)
    {
        Seed = seed;
        random = new Random(seed ?? Environment.TickCount);
        cosmetic = new Random((seed ?? Environment.TickCount) ^ 0x5bd1e995);
    }

#pragma warning restore RS0030

    /// <summary>A uniform integer 0 ≤ result &lt; count from a stream apart from the deal's.</summary>
    public static int NextCosmetic(int count) => cosmetic.Next(count);

    /// <summary>A uniform float in [min, max) from the cosmetic stream (a sound's delay): never the deal's.</summary>
    public static float CosmeticRange(float min, float max) => min + (float)cosmetic.NextDouble() * (max - min);

    /// <summary>A uniform integer with 0 ≤ result &lt; count.</summary>
    public static int Next(int count) => random.Next(count);

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
