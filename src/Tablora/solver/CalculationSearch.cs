using System.Diagnostics;

namespace Tablora;

/// <summary>Calculation's depth-first search on a compact table of its own: the stock's values in order, the four
/// foundations' heights and the four waste piles' values, played and taken back in place (no table is copied).
/// It weighs its moves as <see cref="CalculationRules"/> does for the general search: every card that can go home
/// first, and while none can, the stock's card onto the waste piles, best place first, only on the two best of
/// them and never burying a card while another place buries nothing; a table with a card that can never go home
/// (<see cref="Stuck"/>, asked where a card was laid) is given up. It begins afresh with its order shaken when a share of states passes without a win (each share
/// twice the last). A win is played through the game's rules once more and given back only when it holds there.</summary>
public sealed class CalculationSearch
{
    private const int Piles = 4;
    private const int StockSource = Piles;
    // Moves packed: kind (home or place), source (waste pile 0–3 or the stock) and target (foundation or pile).
    private const int Place = 1 << 8;

    private readonly CalculationRules rules;
    private readonly SeenTable seen = new();
    private readonly ulong[] pileKeys = new ulong[64 * 16];
    private readonly ulong[] stockKeys = new ulong[64];
    private readonly ulong[] heightKeys = new ulong[4 * 16];

    // The table: the stock's values bottom first (its count is the top), each foundation's height, each waste
    // pile's values bottom first with a running key of its cards.
    private int[] stock = Array.Empty<int>();
    private int stockCount;
    private readonly int[] height = new int[4];
    private readonly int[][] pile = new int[Piles][];
    private readonly int[] count = new int[Piles];
    private readonly ulong[] pileKey = new ulong[Piles];

    // Where in foundation k's run (0 first) value v (King 0) lies: its i-th card is (k + 1)(i + 1).
    private static readonly int[,] places = PlacesOf();

    private uint shake = 1;
    private int attempt;

    public CalculationSearch(CalculationRules rules)
    {
        this.rules = rules;
        Position.FillKeys(pileKeys, 0xCA1C_0001UL);
        Position.FillKeys(stockKeys, 0xCA1C_0002UL);
        Position.FillKeys(heightKeys, 0xCA1C_0003UL);
    }

    private static int[,] PlacesOf()
    {
        var p = new int[4, 13];
        for (var k = 0; k < 4; k++)
            for (var i = 0; i < 13; i++) p[k, (k + 1) * (i + 1) % 13] = i;
        return p;
    }

    /// <summary>Searches from <paramref name="start"/>; null when the table is not one this search copies (not
    /// four foundations and four waste piles, a foundation empty, a pile hidden or the stock's top face down).</summary>
    public SolveResult? Solve(Position start, SolveBudget budget, CancellationToken cancel, int restartShare)
    {
        var clock = Stopwatch.StartNew();
        var shape = rules.Shape;
        if (shape.Foundations.Length != 4 || shape.Tableau.Length != Piles || shape.Stock < 0) return null;
        for (var i = 0; i < start.PileCount; i++)
            if (start.IsHidden(i)) return null;
        var s = shape.Stock;
        stockCount = start.Count(s);
        if (stockCount > 0 && !CardCode.IsUp(start.Top(s))) return null;
        stock = new int[stockCount];
        stockMask = new int[stockCount + 1];
        for (var i = 0; i < stockCount; i++)
        {
            stock[i] = CardCode.Rank(start[s, i]);
            stockMask[i + 1] = stockMask[i] | 1 << stock[i];
        }
        for (var k = 0; k < 4; k++)
        {
            height[k] = start.Count(shape.Foundations[k]);
            if (height[k] == 0) return null;
        }
        var cards = stockCount;
        for (var t = 0; t < Piles; t++)
        {
            var pileIndex = shape.Tableau[t];
            count[t] = start.Count(pileIndex);
            pile[t] = new int[64];
            pileKey[t] = 0;
            cards += count[t];
            if (cards > 52) return null;
            for (var i = 0; i < count[t]; i++)
            {
                pile[t][i] = CardCode.Rank(start[pileIndex, i]);
                pileKey[t] ^= pileKeys[i * 16 + pile[t][i]];
            }
        }

        var (verdict, own, states) = Search(budget, cancel, clock, restartShare);
        if (verdict != Verdict.Won) return new SolveResult(verdict, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
        var line = Line(start, own);
        return line == null
            ? new SolveResult(Verdict.Unknown, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds)
            : new SolveResult(Verdict.Won, line, states, clock.Elapsed.TotalMilliseconds);
    }

    // ---- the search ----

    private (Verdict, List<int>, int) Search(SolveBudget budget, CancellationToken cancel, Stopwatch clock, int restartShare)
    {
        seen.Clear();
        // The root table, to begin afresh from.
        var rootStock = stockCount;
        var rootHeight = (int[])height.Clone();
        var rootCount = (int[])count.Clone();
        var rootPiles = new int[Piles][];
        for (var t = 0; t < Piles; t++) rootPiles[t] = (int[])pile[t].Clone();
        var rootKeys = (ulong[])pileKey.Clone();

        // Each card moves at most twice: onto a waste pile, then home.
        var maxDepth = 2 * (stockCount + count[0] + count[1] + count[2] + count[3]) + 4;
        var lists = new int[maxDepth + 1][];
        var lengths = new int[maxDepth + 1];
        var next = new int[maxDepth + 1];
        for (var d = 0; d <= maxDepth; d++) lists[d] = new int[32];
        var states = 0;
        var exhausted = true;
        var pruned = false;
        var depth = 0;
        attempt = 0;
        var share = restartShare > 0 ? restartShare : int.MaxValue;
        var shareLeft = share;
        seen.Add(Key());
        while (depth >= 0)
        {
            if (next[depth] == 0)
            {
                states++;
                if (Won())
                {
                    var line = new List<int>(depth);
                    for (var d = 0; d < depth; d++) line.Add(lists[d][next[d] - 1]);
                    return (Verdict.Won, line, states);
                }
                if ((states & 1023) == 0 && (clock.ElapsedMilliseconds > budget.Milliseconds || cancel.IsCancellationRequested))
                    return (Verdict.Unknown, new List<int>(), states);
                if (states >= budget.States) return (Verdict.Unknown, new List<int>(), states);
                if (--shareLeft <= 0)
                {
                    attempt++;
                    shake = 0x9E3779B9u * (uint)attempt;
                    share = share > int.MaxValue / 2 ? int.MaxValue : share * 2;
                    shareLeft = share;
                    seen.Clear();
                    exhausted = true;
                    depth = 0;
                    stockCount = rootStock;
                    Array.Copy(rootHeight, height, 4);
                    Array.Copy(rootCount, count, Piles);
                    for (var t = 0; t < Piles; t++) Array.Copy(rootPiles[t], pile[t], rootPiles[t].Length);
                    Array.Copy(rootKeys, pileKey, Piles);
                    seen.Add(Key());
                }
                // The hopeless test is asked where a card was just laid on a waste pile (and at the start): that is
                // where a table mostly turns hopeless, and one that turned so otherwise is caught at the next card
                // laid (the test only cuts; asking it less often costs states, never a right answer).
                var laid = depth == 0 || (lists[depth - 1][next[depth - 1] - 1] & Place) != 0;
                lengths[depth] = laid && Stuck() ? 0 : ListMoves(lists[depth], ref pruned);
                next[depth] = 0;
            }
            var i = next[depth]++;
            if (i >= lengths[depth])
            {
                depth--;
                if (depth >= 0) Undo(lists[depth][next[depth] - 1]);
                continue;
            }
            var m = lists[depth][i];
            Play(m);
            if (!seen.Add(Key()))
            {
                Undo(m);
                continue;
            }
            if (seen.Full)
            {
                // The table is full: forget and go on (answers stay right; only repeated work is lost).
                seen.Clear();
                exhausted = false;
            }
            depth++;
            next[depth] = 0;
        }
        return (exhausted && !pruned ? Verdict.Lost : Verdict.Unknown, new List<int>(), states);
    }

    private bool Won() => height[0] == 13 && height[1] == 13 && height[2] == 13 && height[3] == 13;

    /// <summary>The value foundation <paramref name="k"/> takes next, 0 once it is complete.</summary>
    private int Next(int k)
    {
        var h = height[k];
        return h >= 13 ? 0 : CalculationRules.FoundationValues[k * 13 + h];
    }

    private ulong Key()
    {
        var key = stockKeys[stockCount & 63];
        for (var k = 0; k < 4; k++) key ^= heightKeys[k * 16 + height[k]];
        key = Position.Scramble(key);
        // The waste piles play alike: which holds what does not matter.
        for (var t = 0; t < Piles; t++) key += Position.Scramble(pileKey[t] ^ ((ulong)(uint)count[t] << 56) ^ 0xCA1CUL);
        return key;
    }

    private void Play(int m)
    {
        var from = (m >> 4) & 15;
        var to = m & 15;
        int value;
        if (from == StockSource) value = stock[--stockCount];
        else
        {
            value = pile[from][--count[from]];
            pileKey[from] ^= pileKeys[count[from] * 16 + value];
        }
        if ((m & Place) != 0)
        {
            pile[to][count[to]] = value;
            pileKey[to] ^= pileKeys[count[to] * 16 + value];
            count[to]++;
        }
        else height[to]++;
    }

    private void Undo(int m)
    {
        var from = (m >> 4) & 15;
        var to = m & 15;
        int value;
        if ((m & Place) != 0)
        {
            count[to]--;
            value = pile[to][count[to]];
            pileKey[to] ^= pileKeys[count[to] * 16 + value];
        }
        else
        {
            height[to]--;
            value = CalculationRules.FoundationValues[to * 13 + height[to]];
        }
        if (from == StockSource) stockCount++;
        else
        {
            pile[from][count[from]] = value;
            pileKey[from] ^= pileKeys[count[from] * 16 + value];
            count[from]++;
        }
    }

    private readonly int[] need = new int[14];
    private readonly int[] placing = new int[Piles];
    private readonly bool[] twin = new bool[Piles];
    private readonly long[] order = new long[Piles];

    /// <summary>The moves of the table, best first, into <paramref name="into"/>; their number. Sets
    /// <paramref name="pruned"/> when a legal move is left untried.</summary>
    private int ListMoves(int[] into, ref bool pruned)
    {
        var n = 0;
        var homeNow = false;
        for (var t = 0; t < Piles; t++)
            if (count[t] > 0) n = AddHomes(into, n, t, pile[t][count[t] - 1], ref homeNow);
        if (stockCount == 0) return n;
        var card = stock[stockCount - 1];
        n = AddHomes(into, n, StockSource, card, ref homeNow);
        // While a card can go home, the stock's card waits.
        if (homeNow)
        {
            pruned = true;
            return Shaken(into, n);
        }
        for (var v = 1; v <= 13; v++) need[v] = Need(v);
        var buriesNothing = false;
        for (var t = 0; t < Piles; t++)
        {
            placing[t] = count[t] == 0 ? 0 : Placing(need[card], need[pile[t][count[t] - 1]]);
            if (placing[t] >= 0) buriesNothing = true;
        }
        for (var j = 0; j < Piles; j++)
        {
            twin[j] = false;
            for (var k = 0; k < j && !twin[j]; k++)
                if (Alike(k, j)) twin[j] = true;
        }
        var kept = 0;
        for (var t = 0; t < Piles; t++)
        {
            var mine = placing[t];
            if (mine < 0 && buriesNothing || twin[t])
            {
                // A pile alike to an earlier one leads to the same table; any other place left out is a prune.
                if (!twin[t]) pruned = true;
                continue;
            }
            var better = 0;
            for (var j = 0; j < Piles; j++)
            {
                if (j == t || twin[j]) continue;
                var other = placing[j];
                if (other < mine || other == mine && j > t) continue;
                if (!Alike(j, t)) better++;
            }
            if (better >= 2)
            {
                pruned = true;
                continue;
            }
            order[kept++] = ((long)(placing[t] * 8 - t) << 16) | (uint)(Place | StockSource << 4 | t);
        }
        // Best place first.
        Array.Sort(order, 0, kept);
        for (var i = kept - 1; i >= 0; i--) into[n++] = (int)(order[i] & 0xFFFF);
        return Shaken(into, n);
    }

    private int AddHomes(int[] into, int n, int from, int value, ref bool homeNow)
    {
        for (var k = 0; k < 4; k++)
            if (Next(k) == value)
            {
                into[n++] = from << 4 | k;
                homeNow = true;
            }
        return n;
    }

    /// <summary>After a fresh start, neighbours in the order change places now and then.</summary>
    private int Shaken(int[] into, int n)
    {
        if (attempt == 0 || n < 2) return n;
        for (var i = 0; i + 1 < n; i++)
        {
            shake ^= shake << 13;
            shake ^= shake >> 17;
            shake ^= shake << 5;
            if ((shake & 3) == 0) (into[i], into[i + 1]) = (into[i + 1], into[i]);
        }
        return n;
    }

    /// <summary>How soon any foundation wants a card of value <paramref name="v"/> (13: none does).</summary>
    private int Need(int v)
    {
        var best = 13;
        for (var k = 0; k < 4; k++)
        {
            var at = places[k, v % 13];
            if (at >= height[k]) best = Math.Min(best, at - height[k]);
        }
        return best;
    }

    /// <summary>How well a card wanted after <paramref name="mine"/> cards sits on one wanted after
    /// <paramref name="below"/>: onto a card wanted no sooner (the closer the better), below 0 burying one.</summary>
    private static int Placing(int mine, int below) => below >= mine ? 100 - (below - mine) : -100 + below - mine;

    private bool Alike(int a, int b)
    {
        if (count[a] != count[b] || pileKey[a] != pileKey[b]) return false;
        for (var i = 0; i < count[a]; i++)
            if (pile[a][i] != pile[b][i]) return false;
        return true;
    }

    private readonly int[] freeFrom = new int[Piles];
    // The values of the stock's bottom i cards, one bit each.
    private int[] stockMask = new int[1];
    private readonly int[] slots = new int[14];
    // Per waste pile and value, its cards of that value marked.
    private readonly int[] sent = new int[Piles * 14];

    /// <summary>Can some card never go home, however the rest is played? (As <see cref="CalculationRules.Stuck"/>
    /// asks it of a position: cards are marked as able to go home over and over, each waste card taking a
    /// foundation's place of its value for itself; a card left unmarked never goes home.)</summary>
    private bool Stuck() => CalculationRules.Stuck(pile, count, Piles, height, stockMask[stockCount], freeFrom, slots, sent);

    /// <summary>The search's moves as the game's moves, each checked legal and played through the rules, ending
    /// in a win; null when any of that fails.</summary>
    private List<Move>? Line(Position start, List<int> own)
    {
        var shape = rules.Shape;
        var p = start.Clone();
        var line = new List<Move>(own.Count);
        foreach (var m in own)
        {
            var from = (m >> 4) & 15;
            var to = m & 15;
            var source = from == StockSource ? shape.Stock : shape.Tableau[from];
            var move = (m & Place) != 0 ? Move.Run(source, 1, shape.Tableau[to]) : Move.Home(source, shape.Foundations[to]);
            if (rules.Find(p, move) is not { } legal) return null;
            rules.Apply(p, legal);
            line.Add(legal);
        }
        return rules.IsWon(p) ? line : null;
    }
}
