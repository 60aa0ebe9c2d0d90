namespace Tablora;

/// <summary>Salic Law once the stock is out, searched on a compact table of its own. Nothing is put on a card
/// any more but on a bare King, so each pile is the cards above its King (a pile that never had one is a pile
/// like the others, but gives no place once emptied), each bare King is a place for one card, and no card
/// moves but to its foundation or onto a bare King. A card is parked only so that a card under it can go home,
/// and can as well be parked just before that (until then it stays the top card of its pile, where it can go
/// home as well), so the search plays digs: a card home with the cards above it parked on bare Kings first (each
/// on a King of its own). A card of a value that as many foundations want as cards of it are left goes home
/// alone. The foundations build regardless of suit, so what is home is counted by value, and the piles play
/// alike. Tables whose every dig was searched without a win are remembered (up to a bound) from one question
/// to the next, also when the question's search is cut short by its budget.</summary>
public sealed class SalicLawSearch
{
    private readonly SalicLawRules rules;
    private readonly int full;
    private readonly int foundations;

    // The table: each pile's values bottom first (above its King), whether it has a King, and a running key.
    private readonly byte[][] pile;
    private readonly int[] count;
    private readonly bool[] king;
    private readonly ulong[] pileKey;
    private readonly int piles;
    // Foundations by height, and cards home by value.
    private readonly int[] atHeight = new int[16];
    private readonly int[] homeOfValue = new int[16];
    private int home;

    private readonly ulong[] cardKeys = new ulong[128 * 16];
    private readonly ulong[] heightKeys = new ulong[16 * 16];
    private readonly ulong[] kingKeys = new ulong[2];

    // Tables searched through without a win: open addressing, grown as it fills up to half a million keys (4 MB), then
    // forgotten when three quarters full.
    private const int MaxLost = 1 << 19;
    private ulong[] lost = new ulong[1 << 10];
    private int lostCount;

    private int nodes;
    private int nodeBudget;
    private bool cut;

    // The won line: per dig its pile, its depth and the piles its cards were parked on.
    private readonly List<(int pile, int depth, int[] onto)> line = new();

    public SalicLawSearch(SalicLawRules rules)
    {
        this.rules = rules;
        full = rules.FullFoundation;
        foundations = rules.Shape.Foundations.Length;
        piles = rules.Shape.Tableau.Length;
        pile = new byte[piles][];
        for (var t = 0; t < piles; t++) pile[t] = new byte[128];
        count = new int[piles];
        king = new bool[piles];
        pileKey = new ulong[piles];
        Position.FillKeys(cardKeys, 0x5A11_E0D1UL);
        Position.FillKeys(heightKeys, 0x5A11_E0D2UL);
        Position.FillKeys(kingKeys, 0x5A11_E0D3UL);
    }

    /// <summary>Dig searches the last question looked at.</summary>
    public int Nodes => nodes;

    /// <summary>The verdict for <paramref name="p"/> (stock out, no card under a King): Won with the legal moves
    /// that win in <paramref name="moves"/>, Lost, or Unknown once <paramref name="budget"/> digs are spent (or
    /// the table is not one this search copies).</summary>
    public Verdict Solve(Position p, int budget, List<Move>? moves)
    {
        var shape = rules.Shape;
        if (!p.IsEmpty(shape.Stock) || foundations >= atHeight.Length || full >= atHeight.Length) return Verdict.Unknown;
        Array.Clear(atHeight);
        Array.Clear(homeOfValue);
        home = 0;
        foreach (var f in shape.Foundations)
        {
            var h = p.Count(f);
            if (h > full || p.IsHidden(f)) return Verdict.Unknown;
            atHeight[h]++;
            for (var v = 1; v <= h; v++) homeOfValue[v]++;
            home += h;
        }
        for (var t = 0; t < piles; t++)
        {
            var real = shape.Tableau[t];
            if (p.IsHidden(real)) return Verdict.Unknown;
            var n = p.Count(real);
            var k = n - 1;
            while (k >= 0 && CardCode.Rank(p[real, k]) != 13) k--;
            king[t] = k >= 0;
            count[t] = 0;
            for (var i = 0; i < k; i++)
                if (CardCode.Rank(p[real, i]) != 13) return Verdict.Lost;
            for (var i = k + 1; i < n; i++)
            {
                if (!CardCode.IsUp(p[real, i])) return Verdict.Unknown;
                pile[t][count[t]++] = (byte)CardCode.Rank(p[real, i]);
            }
            pileKey[t] = PileKey(t);
        }
        nodes = 0;
        nodeBudget = budget;
        cut = false;
        line.Clear();
        if (Search())
        {
            if (moves != null) LineOn(p, moves);
            return Verdict.Won;
        }
        // A table is remembered only once every dig from it was searched to the end: what a cut-short search
        // remembered stays true.
        return cut ? Verdict.Unknown : Verdict.Lost;
    }

    private ulong PileKey(int t)
    {
        var key = kingKeys[king[t] ? 1 : 0];
        for (var i = 0; i < count[t]; i++) key ^= cardKeys[i * 16 + pile[t][i]];
        return key;
    }

    private ulong Key()
    {
        ulong heights = 0;
        for (var h = 0; h <= full; h++) heights ^= heightKeys[h * 16 + atHeight[h]];
        var key = Position.Scramble(heights ^ 0x5A11UL);
        for (var t = 0; t < piles; t++) key += Position.Scramble(pileKey[t] ^ (ulong)(uint)count[t] << 48);
        return key | 1;
    }

    private bool Won() => home == foundations * full;

    private int FreeKings(int except)
    {
        var free = 0;
        for (var t = 0; t < piles; t++)
            if (t != except && king[t] && count[t] == 0) free++;
        return free;
    }

    private bool GoesHome(int value) => value <= full && atHeight[value - 1] > 0;

    private bool Search()
    {
        if (Won()) return true;
        var key = Key();
        if (Remembered(key)) return false;
        if (++nodes > nodeBudget)
        {
            cut = true;
            return false;
        }
        // A card home whose value as many foundations want as cards of it are left: nothing is lost by it.
        for (var t = 0; t < piles; t++)
        {
            if (count[t] == 0) continue;
            var v = pile[t][count[t] - 1];
            if (GoesHome(v) && atHeight[v - 1] >= foundations - homeOfValue[v])
            {
                var won = Dig(t, 0);
                if (!won && !cut) Remember(key);
                return won;
            }
        }
        for (var depth = 0; depth < 128; depth++)
        {
            var any = false;
            for (var t = 0; t < piles; t++)
            {
                if (count[t] <= depth) continue;
                any = true;
                if (!GoesHome(pile[t][count[t] - 1 - depth]) || depth > FreeKings(t)) continue;
                // Piles alike dig alike.
                var twin = false;
                for (var u = 0; u < t && !twin; u++)
                    twin = count[u] == count[t] && king[u] == king[t] && pileKey[u] == pileKey[t];
                if (twin) continue;
                if (Dig(t, depth)) return true;
                if (cut) return false;
            }
            if (!any) break;
        }
        if (!cut) Remember(key);
        return false;
    }

    /// <summary>Parks the top <paramref name="depth"/> cards of pile <paramref name="t"/> on bare Kings, sends the
    /// card under them home, searches on and takes it all back.</summary>
    private bool Dig(int t, int depth)
    {
        var onto = new int[depth];
        var used = 0;
        for (var u = 0; u < piles && used < depth; u++)
            if (u != t && king[u] && count[u] == 0) onto[used++] = u;
        for (var i = 0; i < depth; i++)
        {
            var v = pile[t][--count[t]];
            pileKey[t] ^= cardKeys[count[t] * 16 + v];
            var u = onto[i];
            pile[u][0] = v;
            count[u] = 1;
            pileKey[u] ^= cardKeys[v];
        }
        var value = pile[t][--count[t]];
        pileKey[t] ^= cardKeys[count[t] * 16 + value];
        atHeight[value - 1]--;
        atHeight[value]++;
        homeOfValue[value]++;
        home++;
        var won = Search();
        if (won) line.Insert(0, (t, depth, onto));
        home--;
        homeOfValue[value]--;
        atHeight[value]--;
        atHeight[value - 1]++;
        pileKey[t] ^= cardKeys[count[t] * 16 + value];
        pile[t][count[t]++] = value;
        for (var i = depth - 1; i >= 0; i--)
        {
            var u = onto[i];
            var v = pile[u][0];
            count[u] = 0;
            pileKey[u] ^= cardKeys[v];
            pileKey[t] ^= cardKeys[count[t] * 16 + v];
            pile[t][count[t]++] = v;
        }
        return won;
    }

    private bool Remembered(ulong key)
    {
        var mask = lost.Length - 1;
        var i = (int)(key & (ulong)mask);
        while (lost[i] != 0)
        {
            if (lost[i] == key) return true;
            i = (i + 1) & mask;
        }
        return false;
    }

    private void Remember(ulong key)
    {
        if (lostCount >= lost.Length / 4 * 3)
        {
            var old = lost;
            lost = new ulong[Math.Min(old.Length * 2, MaxLost)];
            lostCount = 0;
            // Full at the largest size: forget and begin again.
            if (old.Length < MaxLost)
                foreach (var k in old)
                    if (k != 0) Insert(k);
        }
        Insert(key);
    }

    private void Insert(ulong key)
    {
        var mask = lost.Length - 1;
        var i = (int)(key & (ulong)mask);
        while (lost[i] != 0)
        {
            if (lost[i] == key) return;
            i = (i + 1) & mask;
        }
        lost[i] = key;
        lostCount++;
    }

    /// <summary>The won line as the game's moves, played on a copy of <paramref name="start"/>: each parked card
    /// onto its bare King, then the card under them onto a foundation one below it.</summary>
    private void LineOn(Position start, List<Move> moves)
    {
        var shape = rules.Shape;
        var p = start.Clone();
        foreach (var (t, depth, onto) in line)
        {
            var from = shape.Tableau[t];
            for (var i = 0; i < depth; i++)
            {
                var m = Move.Run(from, 1, shape.Tableau[onto[i]]);
                moves.Add(m);
                rules.Apply(p, m);
            }
            var rank = CardCode.Rank(p.Top(from));
            var to = -1;
            foreach (var f in shape.Foundations)
                if (p.Count(f) == rank - 1)
                {
                    to = f;
                    break;
                }
            var home = Move.Home(from, to);
            moves.Add(home);
            rules.Apply(p, home);
        }
    }
}
