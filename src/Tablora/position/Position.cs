using System.Runtime.CompilerServices;

namespace Tablora;

/// <summary>Everything needed to continue a game, as a plain value: every pile's cards in order (bottom first)
/// with their face state and pins, each pile's face-down boundary and whether it is shown, and the numbers a
/// move can change — points, the challenge streak, the seconds timed play was given by moves, stock passes used,
/// the move counter and the variant's own counters.
///
/// The piles keep the table's order (<see cref="TableShape"/>): tableau, foundations, waste, free cells, stock,
/// then any other pile of the table. Each pile owns a fixed slice of one byte array, so moving cards, copying
/// and comparing never allocate. <see cref="Hash"/> is kept up to date card by card as the position changes; it
/// covers what decides how play can go on (the cards, the pins, stock passes, hidden piles and the counters),
/// not the score or the clock, so that two tables that play alike hash alike.</summary>
public sealed class Position : IEquatable<Position>, ITableView
{
    private readonly byte[] cards;
    private readonly short[] counts;
    private readonly short[] lowest;
    // Per pile, the cards it holds with their places, as one number (kept up to date card by card).
    private readonly ulong[] pileKeys;
    private ulong hiddenMask;

    public readonly int PileCount;
    /// <summary>Cards one pile can hold: every card of the game.</summary>
    public readonly int Capacity;
    public readonly int[] Counters;

    public int Points;
    public int Streak;
    public int DeckReloads;
    /// <summary>Player moves made in this game (the table bar's counter).</summary>
    public int MoveCount;
    /// <summary>Seconds of timed play the moves have added (negative: taken).</summary>
    public int TimeAdded;

    public Position(int pileCount, int capacity, int counterCount = 0)
    {
        if (pileCount is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(pileCount));
        PileCount = pileCount;
        Capacity = Math.Max(capacity, 1);
        cards = new byte[PileCount * Capacity];
        counts = new short[PileCount];
        lowest = new short[PileCount];
        pileKeys = new ulong[PileCount];
        Counters = new int[counterCount];
    }

    /// <summary>Goes up with every change to the cards: what a reader worked out from this position holds while
    /// it stays the same.</summary>
    public int Version { get; private set; }

    public int Count(int pile) => counts[pile];
    public bool IsEmpty(int pile) => counts[pile] == 0;

    public byte this[int pile, int index] => cards[pile * Capacity + index];

    /// <summary>The pile's top card, or 0xFF when it is empty.</summary>
    public byte Top(int pile) => counts[pile] == 0 ? (byte)0xFF : cards[pile * Capacity + counts[pile] - 1];

    public ReadOnlySpan<byte> Cards(int pile) => new(cards, pile * Capacity, counts[pile]);

    /// <summary>The pile's face-down boundary: the count below which cards were dealt face down.</summary>
    public int Lowest(int pile) => lowest[pile];
    public void SetLowest(int pile, int value) => lowest[pile] = (short)Math.Clamp(value, short.MinValue, short.MaxValue);

    public bool IsHidden(int pile) => (hiddenMask & (1UL << pile)) != 0;

    public void SetHidden(int pile, bool hidden)
    {
        if (hidden) hiddenMask |= 1UL << pile;
        else hiddenMask &= ~(1UL << pile);
    }

    public void Push(int pile, byte code)
    {
        var n = counts[pile];
        if (n >= Capacity) throw new InvalidOperationException("pile " + pile + " is full");
        cards[pile * Capacity + n] = code;
        pileKeys[pile] ^= Key(n, code);
        counts[pile] = (short)(n + 1);
        Version++;
    }

    public byte Pop(int pile)
    {
        var n = counts[pile] - 1;
        if (n < 0) throw new InvalidOperationException("pile " + pile + " is empty");
        var code = cards[pile * Capacity + n];
        pileKeys[pile] ^= Key(n, code);
        counts[pile] = (short)n;
        Version++;
        return code;
    }

    /// <summary>Replaces the card at <paramref name="index"/> (a turn of its face, a pin).</summary>
    public void Set(int pile, int index, byte code)
    {
        ref var slot = ref cards[pile * Capacity + index];
        pileKeys[pile] ^= Key(index, slot) ^ Key(index, code);
        slot = code;
        Version++;
    }

    /// <summary>Turns the pile's top card face up (nothing when it is up already or the pile is empty).</summary>
    public void TurnTopUp(int pile)
    {
        var n = counts[pile];
        if (n == 0) return;
        var code = cards[pile * Capacity + n - 1];
        if (!CardCode.IsUp(code)) Set(pile, n - 1, (byte)(code | CardCode.FaceUp));
    }

    /// <summary>Moves the top <paramref name="count"/> cards of one pile onto another, keeping their order.</summary>
    public void MoveRun(int from, int count, int to)
    {
        var start = counts[from] - count;
        if (start < 0 || counts[to] + count > Capacity) throw new InvalidOperationException("bad run move");
        for (var i = 0; i < count; i++) Push(to, cards[from * Capacity + start + i]);
        for (var i = count - 1; i >= 0; i--)
        {
            var code = cards[from * Capacity + start + i];
            pileKeys[from] ^= Key(start + i, code);
        }
        counts[from] = (short)start;
        Version++;
    }

    /// <summary>Moves the top <paramref name="count"/> cards one by one (the order turns over), each face as
    /// <paramref name="faceUp"/> says: a deal from the stock to the waste.</summary>
    public void MoveTurned(int from, int count, int to, bool faceUp)
    {
        for (var i = 0; i < count && counts[from] > 0; i++) Push(to, CardCode.WithFace(Pop(from), faceUp));
    }

    /// <summary>Takes the card at <paramref name="index"/> out of its pile; the cards above it move down.</summary>
    public byte RemoveAt(int pile, int index)
    {
        var n = counts[pile];
        var span = new Span<byte>(cards, pile * Capacity, n);
        var code = span[index];
        for (var i = index; i < n; i++) pileKeys[pile] ^= Key(i, span[i]);
        span.Slice(index + 1).CopyTo(span.Slice(index));
        counts[pile] = (short)(n - 1);
        Version++;
        for (var i = index; i < n - 1; i++) pileKeys[pile] ^= Key(i, span[i]);
        return code;
    }

    public void Clear(int pile)
    {
        while (counts[pile] > 0) Pop(pile);
    }

    /// <summary>The hash of what decides how play goes on; equal positions hash alike.</summary>
    public ulong Hash
    {
        get
        {
            var h = CardHash ^ Mix(0xC0FFEEUL + (ulong)(uint)DeckReloads) ^ Mix(0xBADC0DEUL ^ hiddenMask);
            for (var i = 0; i < Counters.Length; i++) h ^= Mix(((ulong)(uint)i << 32) ^ (uint)Counters[i] ^ 0x5EED_0000_0000_0000UL);
            return h;
        }
    }

    /// <summary>The cards alone, for the search: with the stock passes when <paramref name="reloads"/>, the
    /// variant's counters when <paramref name="counters"/>, and the piles of each group in
    /// <paramref name="alike"/> taken as interchangeable (which of them holds what does not matter).</summary>
    public ulong SearchHash(bool reloads, bool counters, int[][]? alike)
    {
        var h = Mix(0xBADC0DEUL ^ hiddenMask);
        if (reloads) h ^= Mix(0xC0FFEEUL + (ulong)(uint)DeckReloads);
        if (counters)
            for (var i = 0; i < Counters.Length; i++) h ^= Mix(((ulong)(uint)i << 32) ^ (uint)Counters[i] ^ 0x5EED_0000_0000_0000UL);
        if (alike == null) return h ^ CardHash;
        // Each pile once: by its place, or within its group by what it holds, whichever holds what.
        ulong grouped = 0;
        foreach (var group in alike)
            foreach (var pile in group)
                grouped |= 1UL << pile;
        for (var p = 0; p < PileCount; p++)
            if ((grouped >> p & 1) == 0) h ^= PileHash(p);
        foreach (var group in alike)
        {
            ulong sum = 0;
            foreach (var pile in group) sum += Mix(pileKeys[pile] ^ 0x51ED_2701UL ^ ((ulong)(uint)counts[pile] << 48));
            h ^= Mix(sum ^ 0xA11CEUL);
        }
        return h;
    }

    // The cards of every pile in their places.
    private ulong CardHash
    {
        get
        {
            ulong h = 0;
            for (var p = 0; p < PileCount; p++) h ^= PileHash(p);
            return h;
        }
    }

    /// <summary>The part of the hash one pile's cards make (their places included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong PileHash(int pile) => Mix(pileKeys[pile] ^ (0xD1B5_4A32_D192_ED03UL * (ulong)(uint)(pile + 1)));

    /// <summary>The hash with the stock passes left out: for games whose passes never run out.</summary>
    public ulong HashWithoutReloads => Hash ^ Mix(0xC0FFEEUL + (ulong)(uint)DeckReloads) ^ Mix(0xC0FFEEUL);

    public Position Clone()
    {
        var copy = new Position(PileCount, Capacity, Counters.Length);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this position equal to <paramref name="other"/> (same table shape) without allocating.</summary>
    public void CopyFrom(Position other)
    {
        if (other.PileCount != PileCount || other.Capacity != Capacity || other.Counters.Length != Counters.Length)
            throw new ArgumentException("positions of different tables");
        // Only the occupied part of each slice matters; the rest is never read. A small table is copied whole
        // in one go, a large one pile by pile. Span copies: the search copies a position per table it meets.
        if (cards.Length <= 1024) other.cards.AsSpan().CopyTo(cards);
        else
            for (var p = 0; p < PileCount; p++)
            {
                var n = other.counts[p];
                if (n > 0) other.cards.AsSpan(p * Capacity, n).CopyTo(cards.AsSpan(p * Capacity));
            }
        other.counts.AsSpan().CopyTo(counts);
        Version++;
        other.lowest.AsSpan().CopyTo(lowest);
        other.Counters.AsSpan().CopyTo(Counters);
        other.pileKeys.AsSpan().CopyTo(pileKeys);
        hiddenMask = other.hiddenMask;
        Points = other.Points;
        Streak = other.Streak;
        DeckReloads = other.DeckReloads;
        MoveCount = other.MoveCount;
        TimeAdded = other.TimeAdded;
    }

    /// <summary>Same cards in the same places with the same faces and pins (the play-relevant part).</summary>
    public bool SameTable(Position? other)
    {
        if (other == null || other.PileCount != PileCount || other.Capacity != Capacity) return false;
        if (!pileKeys.AsSpan().SequenceEqual(other.pileKeys) || other.hiddenMask != hiddenMask || other.DeckReloads != DeckReloads) return false;
        for (var p = 0; p < PileCount; p++)
        {
            if (counts[p] != other.counts[p]) return false;
            if (!Cards(p).SequenceEqual(other.Cards(p))) return false;
        }
        return Counters.AsSpan().SequenceEqual(other.Counters);
    }

    public bool Equals(Position? other) =>
        other != null && SameTable(other) && Points == other.Points && Streak == other.Streak
        && MoveCount == other.MoveCount && TimeAdded == other.TimeAdded
        && lowest.AsSpan().SequenceEqual(other.lowest);

    public override bool Equals(object? obj) => Equals(obj as Position);
    public override int GetHashCode() => (int)(Hash ^ (Hash >> 32));

    /// <summary>The table written out pile by pile, for test messages.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (var p = 0; p < PileCount; p++)
        {
            sb.Append(p).Append(IsHidden(p) ? "h:" : ":");
            foreach (var c in Cards(p)) sb.Append(' ').Append(CardCode.Name(c));
            sb.Append('\n');
        }
        sb.Append("points ").Append(Points).Append(" streak ").Append(Streak).Append(" reloads ").Append(DeckReloads)
            .Append(" moves ").Append(MoveCount).Append(" time ").Append(TimeAdded);
        if (Counters.Length > 0) sb.Append(" counters ").Append(string.Join(",", Counters));
        return sb.ToString();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(int index, byte code) => Mix(0x7A00_0000_0000UL | ((ulong)(uint)index << 16) | code);

    /// <summary>A 64-bit mix of <paramref name="z"/>, for keys a game's rules make of a position.</summary>
    public static ulong Scramble(ulong z) => Mix(z);

    /// <summary>Fills <paramref name="keys"/> with well-spread 64-bit keys drawn from <paramref name="seed"/>
    /// (the same seed gives the same keys), for a search's own table of card-in-place keys.</summary>
    public static void FillKeys(ulong[] keys, ulong seed)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            seed += 0x9E37_79B9_7F4A_7C15UL;
            keys[i] = Mix(seed);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
