namespace Tablora;

/// <summary>The search's remembered positions: their keys in one open-addressed array (eight bytes a key), grown
/// by doubling as the search needs it, never past <see cref="MaxKeys"/> (64 MB).</summary>
internal sealed class SeenTable
{
    public const int MaxKeys = 1 << 23;
    private const int FirstSize = 1 << 14;

    private ulong[] keys = new ulong[FirstSize];
    private int mask = FirstSize - 1;

    public int Count { get; private set; }

    /// <summary>The table can take no more keys without growing past its bound.</summary>
    public bool Full => keys.Length >= MaxKeys && Count >= MaxKeys / 4 * 3;

    /// <summary>Remembers <paramref name="key"/>; false when it was remembered already.</summary>
    public bool Add(ulong key)
    {
        // Zero marks a free slot.
        if (key == 0) key = 0x9E37_79B9_7F4A_7C15UL;
        if (Count >= (keys.Length >> 1) && keys.Length < MaxKeys) Grow();
        var i = (int)(key ^ (key >> 29)) & mask;
        while (true)
        {
            var k = keys[i];
            if (k == key) return false;
            if (k == 0)
            {
                keys[i] = key;
                Count++;
                return true;
            }
            i = (i + 1) & mask;
        }
    }

    public void Clear()
    {
        if (Count == 0) return;
        Array.Clear(keys);
        Count = 0;
    }

    private void Grow()
    {
        var old = keys;
        keys = new ulong[old.Length * 2];
        mask = keys.Length - 1;
        Count = 0;
        foreach (var k in old)
            if (k != 0) Add(k);
    }
}
