namespace Tablora;

/// <summary>The deal's generator: Knuth's subtractive generator with the seeding and the scaling of a seeded
/// <see cref="System.Random"/> of the runtime, kept here so that a deal number gives the same cards on every
/// machine and in every version whatever the runtime does later.</summary>
public sealed class DealRandom
{
    private const int Big = int.MaxValue;
    private const int SeedBase = 161803398;

    private readonly int[] state = new int[56];
    private int next;
    private int nextP = 21;

    public DealRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = SeedBase - subtraction;
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += Big;
            }
        }
    }

    private int Sample()
    {
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        var value = state[next] - state[nextP];
        if (value == Big) value--;
        if (value < 0) value += Big;
        state[next] = value;
        return value;
    }

    /// <summary>A uniform integer 0 ≤ result &lt; <paramref name="count"/> (0 for a count of 0).</summary>
    public int Next(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "the count may not be negative");
        return (int)(NextDouble() * count);
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / Big);
}
