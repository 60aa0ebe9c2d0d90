namespace Tablora;

/// <summary>The shared random generators. Every deal has a number, the seed of its own generator: the same
/// number deals the same cards. A deal's number is the one chosen (Choose Deal…, or --seed for the first deal of
/// a run), else a fresh one from a stream apart from the deal's; game code only draws from the deal's stream.</summary>
public static class Rng
{
    /// <summary>The numbers a fresh deal is given: 1 … <see cref="HighestFreshNumber"/>.</summary>
    public const int HighestFreshNumber = 999_999_999;

    private static readonly Ambient<DealRandom> dealSlot = new(() => new DealRandom(ClockSeed()));
    private static DealRandom deal { get => dealSlot.Value; set => dealSlot.Value = value; }
    // The numbers of fresh deals come from here, so choosing one draws nothing from a deal.
    private static readonly Ambient<DealRandom> numbersSlot = new(() => new DealRandom(ClockSeed() ^ 0x2545f491));
    private static DealRandom numbers { get => numbersSlot.Value; set => numbersSlot.Value = value; }
    // Choices that must not disturb the deal (which tip to show) draw from their own stream.
    private static readonly Ambient<DealRandom> cosmeticSlot = new(() => new DealRandom(ClockSeed() ^ 0x5bd1e995));
    private static DealRandom cosmetic { get => cosmeticSlot.Value; set => cosmeticSlot.Value = value; }

    private static readonly Ambient<int?> seedSlot = new();
    public static int? Seed { get => seedSlot.Value; private set => seedSlot.Value = value; }

    // The number the next deal takes, and whether the player chose it.
    private static readonly Ambient<(int number, bool chosen)?> pendingSlot = new();

    // The one place that seeds from the clock, when no seed was given.
#pragma warning disable RS0030
    private static int ClockSeed() => Environment.TickCount;
#pragma warning restore RS0030

    /// <summary>Seeds the run: with a seed, the next deal is deal number <paramref name="seed"/> and the deals
    /// after it follow from it too; without one, from the clock.</summary>
    public static void SetSeed(int? seed)
    {
        Seed = seed;
        var s = seed ?? ClockSeed();
        deal = new DealRandom(s);
        numbers = new DealRandom(s ^ 0x2545f491);
        cosmetic = new DealRandom(s ^ 0x5bd1e995);
        pendingSlot.Value = seed is { } n ? (n, false) : null;
    }

    /// <summary>The next deal is deal <paramref name="number"/>, as the player chose it.</summary>
    public static void ChooseDeal(int number) => pendingSlot.Value = (number, true);

    /// <summary>Starts a deal: the deal's stream is seeded from its number, which comes back.
    /// <paramref name="chosen"/> tells a number the player chose.</summary>
    public static int StartDeal(out bool chosen)
    {
        int number;
        if (pendingSlot.Value is { } pending)
        {
            (number, chosen) = pending;
            pendingSlot.Value = null;
        }
        else
        {
            number = 1 + numbers.Next(HighestFreshNumber);
            chosen = false;
        }
        deal = new DealRandom(number);
        return number;
    }

    /// <summary>A uniform integer 0 ≤ result &lt; count from a stream apart from the deal's.</summary>
    public static int NextCosmetic(int count) => cosmetic.Next(count);

    /// <summary>A uniform float in [min, max) from the cosmetic stream (a sound's delay): never the deal's.</summary>
    public static float CosmeticRange(float min, float max) => min + (float)cosmetic.NextDouble() * (max - min);

    /// <summary>A uniform integer with 0 ≤ result &lt; count.</summary>
    public static int Next(int count) => deal.Next(count);

    /// <summary>A uniform float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)deal.NextDouble() * (max - min);
}
