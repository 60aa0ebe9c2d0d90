using System.Diagnostics;

namespace Tablora;

/// <summary>The depth-first search of the Scorpion games on a compact table of its own: the columns (every card
/// face up), the stock's count and, for the one-pack game, the complete columns counted and the broken-column
/// flag, played exactly as the game's rules play them. It tries every move but those that lead to a table it
/// already has in another order, so when it has searched everything without a win the deal is lost; a win it
/// finds is played through the game's rules once more and given back only when it holds there. A table in which
/// some card must be taken hold of and never can be (see <see cref="Doomed"/>) is lost and ends the line there,
/// so a lost deal is proven with far fewer tables and the search spends itself on lines that can still win. A table it cannot
/// copy (a card face down or pinned) is left to the general search.</summary>
public sealed class ScorpionSearch
{
    private readonly ScorpionFamilyRules rules;
    private readonly int columns;
    private readonly int cap;
    private readonly bool onePack;
    // The one-pack game: the deal lands on the first three columns at once, and four counted columns win.
    private const int DealtColumns = 3;
    private const int ColumnsToWin = 4;

    private byte[] stockCards = Array.Empty<byte>();
    private int firstDealColumn;
    private readonly SeenTable seen = new();
    private readonly ulong[] cardKeys;

    public ScorpionSearch(ScorpionFamilyRules rules)
    {
        this.rules = rules;
        columns = rules.Shape.Foundations.Length;
        cap = Math.Max(rules.Shape.CardCount, 1);
        onePack = rules.Shape.NumberOfDecks <= 1;
        cardKeys = new ulong[CardCode.Identities * cap];
        Position.FillKeys(cardKeys, 0x5C09_1A2B_3C4D_5E6FUL);
    }

    private sealed class Table
    {
        public readonly byte[] Cards;
        public readonly int[] Count;
        public readonly ulong[] ColumnKey;
        // Where each card lies (column << 8 | index), per copy; −1 while it is in the stock.
        public readonly short[] Where = new short[CardCode.Identities * 2];
        public int Stock;
        public int Sorted;
        public int Broken;

        public Table(int columns, int cap)
        {
            Cards = new byte[columns * cap];
            Count = new int[columns];
            ColumnKey = new ulong[columns];
        }

        public void CopyFrom(Table o, int cap)
        {
            for (var c = 0; c < Count.Length; c++)
            {
                Buffer.BlockCopy(o.Cards, c * cap, Cards, c * cap, o.Count[c]);
                Count[c] = o.Count[c];
                ColumnKey[c] = o.ColumnKey[c];
            }
            Buffer.BlockCopy(o.Where, 0, Where, 0, Where.Length * sizeof(short));
            Stock = o.Stock;
            Sorted = o.Sorted;
            Broken = o.Broken;
        }
    }

    // A move: from, count and to packed; the deal is −1.
    private const int DealMove = -1;

    /// <summary>Searches from <paramref name="start"/>; null when the table holds what this search does not
    /// copy. With <paramref name="prune"/> a card lying on the next card of its suit is not moved onto the other
    /// copy of that card (two packs): no loss can then be claimed.</summary>
    public SolveResult? Solve(Position start, SolveBudget budget, CancellationToken cancel, bool prune)
    {
        var clock = Stopwatch.StartNew();
        var shape = rules.Shape;
        for (var pile = 0; pile < start.PileCount; pile++)
        {
            if (start.IsHidden(pile)) return null;
            for (var i = 0; i < start.Count(pile); i++)
            {
                var card = start[pile, i];
                if (CardCode.IsPinned(card) || CardCode.Identity(card) == CardCode.Wild || (!CardCode.IsUp(card) && pile != shape.Stock))
                    return null;
            }
        }
        var root = new Table(columns, cap);
        for (var c = 0; c < columns; c++)
        {
            var f = shape.Foundations[c];
            root.Count[c] = start.Count(f);
            for (var i = 0; i < root.Count[c]; i++) root.Cards[c * cap + i] = (byte)CardCode.Identity(start[f, i]);
            Rekey(root, c);
        }
        Array.Fill(root.Where, (short)-1);
        for (var c = 0; c < columns; c++)
            for (var i = 0; i < root.Count[c]; i++) Place(root, root.Cards[c * cap + i], -1, (short)(c << 8 | i));
        var stock = shape.Stock;
        stockCards = new byte[stock >= 0 ? start.Count(stock) : 0];
        for (var i = 0; i < stockCards.Length; i++) stockCards[i] = (byte)CardCode.Identity(start[stock, i]);
        root.Stock = stockCards.Length;
        if (rules is ScorpionRules)
        {
            root.Sorted = start.Counters[ScorpionRules.SortedCount];
            root.Broken = start.Counters[ScorpionRules.FromCompleted];
        }
        firstDealColumn = rules is SuperScorpionRules super ? super.NextColumn(start) : 0;

        var (verdict, own, states) = Search(root, budget, cancel, clock, prune);
        if (verdict == Verdict.Won)
        {
            var line = Line(start, own);
            if (line == null) return new SolveResult(Verdict.Unknown, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
            return new SolveResult(Verdict.Won, line, states, clock.Elapsed.TotalMilliseconds);
        }
        return new SolveResult(verdict, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
    }

    // ---- the search ----

    private (Verdict, List<int>, int) Search(Table root, SolveBudget budget, CancellationToken cancel, Stopwatch clock, bool prune)
    {
        seen.Clear();
        var tables = new List<Table>();
        var lists = new List<List<int>>();
        // The moves taken alone after each depth's move, on the way to the next depth's table.
        var chains = new List<List<int>>();
        var next = new List<int>();
        var states = 0;
        var exhausted = true;
        var pruned = false;
        var depth = 0;
        Table At(int d)
        {
            while (tables.Count <= d)
            {
                tables.Add(new Table(columns, cap));
                lists.Add(new List<int>());
                chains.Add(new List<int>());
                next.Add(0);
            }
            return tables[d];
        }
        if (!Won(root) && Doomed(root)) return (Verdict.Lost, new List<int>(), 1);
        At(0).CopyFrom(root, cap);
        next[0] = 0;
        seen.Add(Key(root));
        while (depth >= 0)
        {
            var t = tables[depth];
            if (next[depth] == 0)
            {
                states++;
                if (Won(t))
                {
                    var line = new List<int>(depth);
                    for (var d = 0; d < depth; d++)
                    {
                        line.Add(lists[d][next[d] - 1]);
                        line.AddRange(chains[d]);
                    }
                    return (Verdict.Won, line, states);
                }
                if ((states & 1023) == 0 && (clock.ElapsedMilliseconds > budget.Milliseconds || cancel.IsCancellationRequested))
                    return (Verdict.Unknown, new List<int>(), states);
                if (states >= budget.States) return (Verdict.Unknown, new List<int>(), states);
                if (ListMoves(t, lists[depth], prune, out _)) pruned = true;
            }
            var list = lists[depth];
            var i = next[depth]++;
            if (i >= list.Count)
            {
                depth--;
                continue;
            }
            var child = At(depth + 1);
            child.CopyFrom(t, cap);
            Play(child, list[i]);
            // The moves that can never hurt are played on at once: only the table they end at is remembered.
            var chain = chains[depth];
            chain.Clear();
            while (!Won(child) && SafeMove(child) is var safe && safe != NoMove)
            {
                Play(child, safe);
                chain.Add(safe);
            }
            if (!seen.Add(Key(child))) continue;
            // A table that can never be won is as good as searched: it ends the line without costing a proof.
            if (!Won(child) && Doomed(child)) continue;
            if (seen.Full)
            {
                seen.Clear();
                exhausted = false;
            }
            depth++;
            next[depth] = 0;
        }
        return (exhausted && !pruned ? Verdict.Lost : Verdict.Unknown, new List<int>(), states);
    }

    private bool Won(Table t)
    {
        if (onePack) return t.Sorted >= ColumnsToWin;
        for (var c = 0; c < columns; c++)
            if (!Complete(t, c)) return false;
        return true;
    }

    private bool Complete(Table t, int c)
    {
        if (t.Count[c] != 13) return false;
        var b = c * cap;
        var bottom = t.Cards[b];
        if (bottom % 13 != 12) return false;
        for (var i = 1; i < 13; i++)
            if (t.Cards[b + i] != bottom - i) return false;
        return true;
    }

    // ---- the loss proof ----

    // Per place in the columns (column × cap + index): the card there will some time be taken hold of; the
    // card there will some time lie on top of its column.
    private bool[] everMoves = Array.Empty<bool>(), everTop = Array.Empty<bool>();

    /// <summary>True when <paramref name="t"/> can never be won. A card that lies neither on the next card of
    /// its suit nor (a King) at the bottom of its column must be taken hold of some time, as only that changes
    /// the card under it. That needs a copy of the next card of its suit on top of a column (a King: an empty
    /// column). A card in the columns comes to the top only when the card lying on it now is taken hold of, or
    /// it lies on top now; a card in the stock lies on top when it is dealt; a column empties only when its
    /// bottom card is taken hold of. What can ever happen by these steps is found from the table as it is; a
    /// card that must be taken hold of and never can be means no win.</summary>
    private bool Doomed(Table t)
    {
        var size = columns * cap;
        if (everMoves.Length < size)
        {
            everMoves = new bool[size];
            everTop = new bool[size];
        }
        Array.Clear(everMoves, 0, size);
        Array.Clear(everTop, 0, size);
        var copies = onePack ? 1 : 2;
        var anyEmpty = false;
        for (var c = 0; c < columns; c++)
            if (t.Count[c] == 0) anyEmpty = true;
        for (var changed = true; changed;)
        {
            changed = false;
            for (var c = 0; c < columns; c++)
            {
                var b = c * cap;
                var n = t.Count[c];
                for (var i = n - 1; i >= 0; i--)
                {
                    var s = b + i;
                    if (!everTop[s] && (i == n - 1 || everMoves[s + 1]))
                    {
                        everTop[s] = true;
                        changed = true;
                    }
                    if (everMoves[s]) continue;
                    var card = t.Cards[s];
                    bool can;
                    if (card % 13 == 12) can = anyEmpty;
                    else
                    {
                        can = false;
                        for (var k = 0; k < copies && !can; k++)
                        {
                            var where = t.Where[(card + 1) * 2 + k];
                            can = where < 0 || everTop[(where >> 8) * cap + (where & 0xFF)];
                        }
                    }
                    if (!can) continue;
                    everMoves[s] = true;
                    changed = true;
                    if (i == 0) anyEmpty = true;
                }
            }
        }
        for (var c = 0; c < columns; c++)
        {
            var b = c * cap;
            for (var i = 0; i < t.Count[c]; i++)
            {
                var card = t.Cards[b + i];
                var placed = i == 0 ? card % 13 == 12 : card % 13 != 12 && t.Cards[b + i - 1] == card + 1;
                if (!placed && !everMoves[b + i]) return true;
            }
        }
        return false;
    }

    // ---- moves ----

    private readonly List<(int score, int move)> ranked = new();

    /// <summary>The moves of <paramref name="t"/> best first (a move that cannot hurt alone); true when a move
    /// was left out by <paramref name="prune"/>.</summary>
    private const int NoMove = -2;

    /// <summary>A move that can never hurt (see <see cref="Safe"/>), found from the columns' tops and the Kings;
    /// <see cref="NoMove"/> when there is none.</summary>
    private int SafeMove(Table t)
    {
        if (!onePack) return NoMove;
        var empty = -1;
        for (var to = 0; to < columns; to++)
        {
            var m = t.Count[to];
            if (m == 0)
            {
                if (empty < 0) empty = to;
                continue;
            }
            var top = t.Cards[to * cap + m - 1];
            if (top % 13 == 0) continue;
            var where = t.Where[(top - 1) * 2];
            if (where < 0 || where >> 8 == to) continue;
            var from = where >> 8;
            var i = where & 0xFF;
            if (Safe(t, from, i, to)) return from | to << 8 | (t.Count[from] - i) << 16;
        }
        if (empty < 0 || t.Stock > 0) return NoMove;
        for (var suit = 0; suit < 4; suit++)
        {
            var where = t.Where[(suit * 13 + 12) * 2];
            if (where < 0 || (where & 0xFF) == 0) continue;
            var from = where >> 8;
            var i = where & 0xFF;
            if (Safe(t, from, i, empty)) return from | empty << 8 | (t.Count[from] - i) << 16;
        }
        return NoMove;
    }

    private bool ListMoves(Table t, List<int> moves, bool prune, out bool safe)
    {
        safe = false;
        moves.Clear();
        ranked.Clear();
        var left = false;
        var emptySeen = false;
        var at = t.Where;
        for (var to = 0; to < columns; to++)
        {
            var m = t.Count[to];
            var alike = !Dealt(t, to);
            if (m == 0 && alike)
            {
                // The empty columns no deal will reach are alike: the first stands for them all.
                if (emptySeen) continue;
                emptySeen = true;
            }
            var want = 12;
            var suits = 4;
            if (m > 0)
            {
                var top = t.Cards[to * cap + m - 1];
                if (top % 13 == 0) continue;
                want = top - 1;
                suits = 1;
            }
            for (var s = 0; s < suits; s++)
            {
                var id = want + 13 * s;
                for (var k = 0; k < 2; k++)
                {
                    var where = at[id * 2 + k];
                    if (where < 0) continue;
                    var from = where >> 8;
                    var i = where & 0xFF;
                    if (from == to) continue;
                    // A King at the bottom gains nothing from an empty column when no deal tells the two apart.
                    if (m == 0 && i == 0 && alike && !Dealt(t, from)) continue;
                    var n = t.Count[from];
                    var move = from | to << 8 | (n - i) << 16;
                    if (prune && !onePack && m > 0 && i > 0 && t.Cards[from * cap + i - 1] == id + 1)
                    {
                        left = true;
                        continue;
                    }
                    if (Safe(t, from, i, to))
                    {
                        moves.Clear();
                        moves.Add(move);
                        safe = true;
                        return false;
                    }
                    ranked.Add((Promise(t, from, i, to), move));
                }
            }
        }
        if (t.Stock > 0) ranked.Add((100 * 32, DealMove));
        // Best first; equal ones keep the listing's order.
        for (var a = 1; a < ranked.Count; a++)
        {
            var item = ranked[a];
            var j = a - 1;
            while (j >= 0 && ranked[j].score < item.score)
            {
                ranked[j + 1] = ranked[j];
                j--;
            }
            ranked[j + 1] = item;
        }
        foreach (var (_, move) in ranked) moves.Add(move);
        // Moves left out of the listing are no loss while a safe one was found; otherwise they count.
        return left;
    }

    /// <summary>As the game's own search weighs a move: a column completed first, then a move that empties a
    /// column or frees a card; a King into an empty column only for what it frees; fewer cards carried first.</summary>
    private int Promise(Table t, int from, int index, int to)
    {
        int score;
        var count = t.Count[from] - index;
        if (t.Count[to] == 0) score = index == 0 ? 5 : 40;
        else if (Completes(t, from, index, to)) score = 90;
        else score = index == 0 ? 70 : 50;
        return score * 32 - Math.Min(count, 31);
    }

    private bool Completes(Table t, int from, int index, int to)
    {
        var m = t.Count[to];
        if (m + t.Count[from] - index != 13) return false;
        var bt = to * cap;
        if (t.Cards[bt] % 13 != 12) return false;
        for (var i = 1; i < m; i++)
            if (t.Cards[bt + i] != t.Cards[bt + i - 1] - 1) return false;
        var last = t.Cards[bt + m - 1];
        var bf = from * cap;
        for (var i = index; i < t.Count[from]; i++)
        {
            if (t.Cards[bf + i] != last - 1 || last % 13 == 0) return false;
            last = t.Cards[bf + i];
        }
        return true;
    }

    /// <summary>The one-pack game's moves that never spoil a win, as its rules state them: a card onto the next
    /// card of its suit (away from the columns a deal still lands on), and once the stock is empty a King into an
    /// empty column while there are as many empty columns as Kings not at the bottom.</summary>
    private bool Safe(Table t, int from, int index, int to)
    {
        if (!onePack) return false;
        if (t.Count[to] == 0)
        {
            if (t.Stock > 0 || index == 0) return false;
            var empty = 0;
            var kings = 0;
            for (var c = 0; c < columns; c++)
            {
                if (t.Count[c] == 0) empty++;
                for (var i = 1; i < t.Count[c]; i++)
                    if (t.Cards[c * cap + i] % 13 == 12) kings++;
            }
            return empty >= kings;
        }
        if (t.Stock > 0 && (from < DealtColumns || to < DealtColumns)) return false;
        return true;
    }

    private void Play(Table t, int m)
    {
        if (m == DealMove)
        {
            if (onePack)
            {
                for (var c = 0; c < DealtColumns && c < columns && t.Stock > 0; c++) DealOne(t, c);
                for (var c = 0; c < DealtColumns && c < columns; c++) Counted(t, c);
            }
            else
            {
                var dealt = stockCards.Length - t.Stock;
                DealOne(t, (firstDealColumn + dealt) % columns);
            }
            return;
        }
        var from = m & 0xFF;
        var to = m >> 8 & 0xFF;
        var count = m >> 16;
        if (onePack && t.Broken == 0 && Complete(t, from)) t.Broken = 1;
        var nf = t.Count[from];
        var nt = t.Count[to];
        Buffer.BlockCopy(t.Cards, from * cap + nf - count, t.Cards, to * cap + nt, count);
        for (var j = 0; j < count; j++)
        {
            var card = t.Cards[to * cap + nt + j];
            t.ColumnKey[from] ^= cardKeys[card * cap + nf - count + j];
            t.ColumnKey[to] ^= cardKeys[card * cap + nt + j];
            Place(t, card, (short)(from << 8 | nf - count + j), (short)(to << 8 | nt + j));
        }
        t.Count[from] = nf - count;
        t.Count[to] = nt + count;
        if (onePack)
        {
            Counted(t, to);
            Counted(t, from);
        }
    }

    private void DealOne(Table t, int c)
    {
        t.Stock--;
        var card = stockCards[t.Stock];
        t.Cards[c * cap + t.Count[c]] = card;
        t.ColumnKey[c] ^= cardKeys[card * cap + t.Count[c]];
        Place(t, card, -1, (short)(c << 8 | t.Count[c]));
        t.Count[c]++;
    }

    /// <summary>The copy of <paramref name="card"/> that lay at <paramref name="was"/> (−1: in the stock) now lies
    /// at <paramref name="now"/>.</summary>
    private static void Place(Table t, byte card, short was, short now)
    {
        var slot = card * 2;
        if (t.Where[slot] != was) slot++;
        t.Where[slot] = now;
    }

    /// <summary>A column just completed is counted, unless one rebuilt after a card left a complete column.</summary>
    private void Counted(Table t, int c)
    {
        if (!Complete(t, c)) return;
        if (t.Broken != 0) t.Broken = 0;
        else t.Sorted++;
    }

    private void Rekey(Table t, int c)
    {
        ulong h = 0;
        for (var i = 0; i < t.Count[c]; i++) h ^= cardKeys[t.Cards[c * cap + i] * cap + i];
        t.ColumnKey[c] = h;
    }

    /// <summary>The columns in their order while the stock still deals onto them, any order once it is empty;
    /// the stock's count and the counters that decide play.</summary>
    private ulong Key(Table t)
    {
        var h = Position.Scramble(0x5C0B_0000UL ^ (ulong)t.Stock << 8 ^ (ulong)t.Sorted << 1 ^ (ulong)t.Broken);
        for (var c = 0; c < columns; c++)
        {
            if (Dealt(t, c)) h ^= Position.Scramble(t.ColumnKey[c] + (ulong)(c + 1) * 0xD1B5_4A32_D192_ED03UL + (ulong)t.Count[c]);
            else h += Position.Scramble(t.ColumnKey[c] + (ulong)t.Count[c] * 0x9E37_79B9UL);
        }
        return h;
    }

    /// <summary>Will the stock still deal a card onto column <paramref name="c"/>? The columns it will not are
    /// alike: which of them holds what does not matter.</summary>
    private bool Dealt(Table t, int c)
    {
        if (t.Stock == 0) return false;
        if (onePack) return c < DealtColumns;
        if (t.Stock >= columns) return true;
        var nextColumn = (firstDealColumn + stockCards.Length - t.Stock) % columns;
        return (c - nextColumn + columns) % columns < t.Stock;
    }

    // ---- the line through the game's rules ----

    private List<Move>? Line(Position start, List<int> own)
    {
        var shape = rules.Shape;
        var p = start.Clone();
        var line = new List<Move>(own.Count);
        foreach (var m in own)
        {
            Move? legal = m == DealMove
                ? rules.StockMove(p)
                : rules.Find(p, Move.Run(shape.Foundations[m & 0xFF], m >> 16, shape.Foundations[m >> 8 & 0xFF]));
            if (legal is not { } move) return null;
            rules.Apply(p, move);
            line.Add(move);
        }
        return rules.IsWon(p) ? line : null;
    }
}
