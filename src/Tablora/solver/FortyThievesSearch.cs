using System.Diagnostics;

namespace Tablora;

/// <summary>Forty Thieves' depth-first search on a compact table of its own: the tableau piles (every card face
/// up), the foundations as two heights per suit, the waste as the cards of the stock's line still on it, and the
/// line's next card. It plays the search's moves of the game's rules (a run in suit between piles, a card home,
/// each card the stock can bring up as one move, a card home alone when nothing could need it) at a fraction of
/// their cost, and knows tables apart only by what decides play (the piles in any order, the two foundations of a
/// suit either way round). It searches nothing from a table the rules' proof calls hopeless, and leaves nothing
/// else untried, so having searched everything it says lost. It is for the last pass through the stock; a win it
/// finds is played through the game's rules once more and given back only when it holds there.</summary>
public sealed class FortyThievesSearch
{
    private const int Cap = 40;
    private const int Waste = 15;
    private const int Home = 15;

    private readonly FortyThievesRules rules;
    private readonly bool runsInSuit;
    private readonly AutoHomeRule safeRule;
    private readonly int piles;
    private readonly SeenTable seen = new();
    private readonly ulong[] cardKeys = new ulong[CardCode.Identities * Cap];
    private readonly ulong[] lineKeys = new ulong[256];
    private readonly ulong[] homeKeys = new ulong[4 * 14 * 14];
    private byte[] line = Array.Empty<byte>();

    public FortyThievesSearch(FortyThievesRules rules, bool runsInSuit, AutoHomeRule safeRule)
    {
        this.rules = rules;
        this.runsInSuit = runsInSuit;
        this.safeRule = safeRule;
        piles = rules.Shape.Tableau.Length;
        Position.FillKeys(cardKeys, 0x40_7415_7E5A_0001UL);
        Position.FillKeys(lineKeys, 0x40_7415_7E5A_0002UL);
        Position.FillKeys(homeKeys, 0x40_7415_7E5A_0003UL);
    }

    private sealed class Table
    {
        public readonly byte[] Cards;
        public readonly byte[] Count;
        public readonly ulong[] PileKey;
        // Per suit the two foundations' heights.
        public readonly byte[] Height = new byte[8];
        // The waste: the line's indices of its cards, bottom first.
        public readonly byte[] Waste = new byte[256];
        public int WasteCount;
        public int Next;
        public ulong WasteKey;

        public Table(int piles)
        {
            Cards = new byte[piles * Cap];
            Count = new byte[piles];
            PileKey = new ulong[piles];
        }

        public void CopyFrom(Table o)
        {
            for (var c = 0; c < Count.Length; c++)
            {
                Buffer.BlockCopy(o.Cards, c * Cap, Cards, c * Cap, o.Count[c]);
                Count[c] = o.Count[c];
                PileKey[c] = o.PileKey[c];
            }
            Buffer.BlockCopy(o.Height, 0, Height, 0, 8);
            Buffer.BlockCopy(o.Waste, 0, Waste, 0, o.WasteCount);
            WasteCount = o.WasteCount;
            Next = o.Next;
            WasteKey = o.WasteKey;
        }
    }

    // A move: from (a pile, or the waste), to (a pile, or home), the cards carried, and the stock's deals first.
    private static int Pack(int from, int to, int count, int deals) => from | to << 4 | count << 8 | deals << 14;
    private static int From(int m) => m & 0xF;
    private static int To(int m) => m >> 4 & 0xF;
    private static int Carried(int m) => m >> 8 & 0x3F;
    private static int Deals(int m) => m >> 14;

    /// <summary>Searches from <paramref name="start"/>; null for a table this search does not copy (a card face
    /// down or pinned off the stock, a turn of the waste still to come, a pile too tall).</summary>
    public SolveResult? Solve(Position start, SolveBudget budget, CancellationToken cancel, int restartShare)
    {
        var clock = Stopwatch.StartNew();
        var shape = rules.Shape;
        if (shape.Waste < 0 || shape.Stock < 0 || shape.Foundations.Length != 8 || piles > 15) return null;
        for (var pile = 0; pile < start.PileCount; pile++)
        {
            if (start.IsHidden(pile)) return null;
            for (var i = 0; i < start.Count(pile); i++)
            {
                var card = start[pile, i];
                if (CardCode.IsPinned(card) || CardCode.Identity(card) == CardCode.Wild || !CardCode.IsUp(card) && pile != shape.Stock) return null;
            }
        }
        var root = new Table(piles);
        for (var t = 0; t < piles; t++)
        {
            var pile = shape.Tableau[t];
            if (start.Count(pile) > Cap - 13) return null;
            for (var i = 0; i < start.Count(pile); i++) Push(root, t, (byte)CardCode.Identity(start[pile, i]));
        }
        var perSuit = new int[4];
        foreach (var f in shape.Foundations)
        {
            var n = start.Count(f);
            if (n == 0) continue;
            var suit = (int)CardCode.Suit(start[f, 0]);
            if (perSuit[suit] >= 2) return null;
            root.Height[suit * 2 + perSuit[suit]++] = (byte)n;
        }
        for (var s = 0; s < 4; s++) Order(root, s);
        var waste = start.Count(shape.Waste);
        var stock = start.Count(shape.Stock);
        if (waste + stock > 250) return null;
        line = new byte[waste + stock];
        for (var i = 0; i < waste; i++) line[i] = (byte)CardCode.Identity(start[shape.Waste, i]);
        for (var i = 0; i < stock; i++) line[waste + i] = (byte)CardCode.Identity(start[shape.Stock, stock - 1 - i]);
        for (var i = 0; i < waste; i++)
        {
            root.Waste[i] = (byte)i;
            root.WasteKey ^= lineKeys[i];
        }
        root.WasteCount = waste;
        root.Next = waste;

        judged = start.Clone();
        var (verdict, own, states) = Search(root, budget, cancel, clock, restartShare);
        if (verdict == Verdict.Won)
        {
            var moves = Line(start, own);
            if (moves == null) return new SolveResult(Verdict.Unknown, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
            return new SolveResult(Verdict.Won, moves, states, clock.Elapsed.TotalMilliseconds);
        }
        return new SolveResult(verdict, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
    }

    // ---- the search ----

    private readonly List<Table> tables = new();
    private readonly List<List<int>> lists = new();
    private readonly List<int> next = new();
    private uint shake = 1;
    private int attempt;

    private Table At(int d)
    {
        while (tables.Count <= d)
        {
            tables.Add(new Table(piles));
            lists.Add(new List<int>());
            next.Add(0);
        }
        return tables[d];
    }

    private (Verdict, List<int>, int) Search(Table root, SolveBudget budget, CancellationToken cancel, Stopwatch clock, int restartShare)
    {
        seen.Clear();
        var states = 0;
        var exhausted = true;
        var depth = 0;
        attempt = 0;
        var share = restartShare > 0 ? restartShare : int.MaxValue;
        var shareLeft = share;
        At(0).CopyFrom(root);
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
                    var won = new List<int>(depth);
                    for (var d = 0; d < depth; d++) won.Add(lists[d][next[d] - 1]);
                    return (Verdict.Won, won, states);
                }
                // Often: a table whose moves are each asked the hopeless test costs many times a plain one.
                if ((states & 15) == 0 && (clock.ElapsedMilliseconds > budget.Milliseconds || cancel.IsCancellationRequested))
                    return (Verdict.Unknown, new List<int>(), states);
                if (states >= budget.States) return (Verdict.Unknown, new List<int>(), states);
                if (--shareLeft <= 0)
                {
                    // Begin afresh with the order shaken: one bad early turn costs a share, not the budget.
                    attempt++;
                    shake = 0x9E3779B9u * (uint)attempt;
                    share = share > int.MaxValue / 2 ? int.MaxValue : share * 2;
                    shareLeft = share;
                    seen.Clear();
                    exhausted = true;
                    depth = 0;
                    next[0] = 0;
                    t = At(0);
                    t.CopyFrom(root);
                    seen.Add(Key(root));
                }
                ListMoves(t, lists[depth]);
            }
            var list = lists[depth];
            var i = next[depth]++;
            if (i >= list.Count)
            {
                depth--;
                continue;
            }
            var child = At(depth + 1);
            child.CopyFrom(t);
            Play(child, list[i]);
            if (!seen.Add(Key(child))) continue;
            // A table that can never be won is not searched from (nothing is left untried: a loss stays true).
            if (Judge != null && Hopeless(child)) continue;
            if (seen.Full)
            {
                seen.Clear();
                exhausted = false;
            }
            depth++;
            next[depth] = 0;
        }
        return (exhausted ? Verdict.Lost : Verdict.Unknown, new List<int>(), states);
    }

    /// <summary>The rules' proof that a table can never be won, asked of the tables with no empty pile (while one
    /// is empty it proves nothing) as a position; null for none.</summary>
    public Func<Position, bool>? Judge { get; set; }
    private Position? judged;

    private bool Hopeless(Table t)
    {
        for (var p = 0; p < piles; p++)
            if (t.Count[p] == 0) return false;
        var shape = rules.Shape;
        var q = judged!;
        for (var i = 0; i < q.PileCount; i++) q.Clear(i);
        for (var p = 0; p < piles; p++)
            for (var i = 0; i < t.Count[p]; i++) q.Push(shape.Tableau[p], (byte)(t.Cards[p * Cap + i] | CardCode.FaceUp));
        for (var s = 0; s < 4; s++)
            for (var a = 0; a < 2; a++)
                for (var r = 0; r < t.Height[s * 2 + a]; r++) q.Push(shape.Foundations[s * 2 + a], (byte)(s * 13 + r | CardCode.FaceUp));
        for (var i = 0; i < t.WasteCount; i++) q.Push(shape.Waste, (byte)(line[t.Waste[i]] | CardCode.FaceUp));
        for (var k = line.Length - 1; k >= t.Next; k--) q.Push(shape.Stock, line[k]);
        return Judge!(q);
    }

    private static bool Won(Table t)
    {
        for (var i = 0; i < 8; i++)
            if (t.Height[i] != 13) return false;
        return true;
    }

    // ---- moves ----

    // The listing's moves with their order (best first after sorting): the negated score high, the move low.
    private long[] ranked = new long[256];
    private int rankedCount;

    private void Rank(int score, int move)
    {
        if (rankedCount == ranked.Length) Array.Resize(ref ranked, ranked.Length * 2);
        ranked[rankedCount++] = (long)-score << 32 | (uint)move;
    }

    /// <summary>The slot of suit <paramref name="suit"/> that takes a card of <paramref name="rank"/>, or −1.</summary>
    private static int Slot(Table t, int suit, int rank)
    {
        if (t.Height[suit * 2] == rank - 1) return suit * 2;
        if (t.Height[suit * 2 + 1] == rank - 1) return suit * 2 + 1;
        return -1;
    }

    /// <summary>Can <paramref name="id"/> go home with no card ever needing it (the rules' safe card)?</summary>
    private bool Safe(Table t, int id)
    {
        var rank = id % 13 + 1;
        if (safeRule == AutoHomeRule.None) return false;
        if (rank <= 2) return true;
        var suit = id / 13;
        switch (safeRule)
        {
            case AutoHomeRule.SameSuit:
                return t.Height[suit * 2 + 1] >= rank - 1;
            case AutoHomeRule.AlternateColours:
                var red = suit is 1 or 2;
                for (var s = 0; s < 4; s++)
                    if ((s is 1 or 2) != red && t.Height[s * 2 + 1] < rank - 1) return false;
                return true;
            default:
                for (var s = 0; s < 4; s++)
                    if (t.Height[s * 2 + 1] < rank - 1) return false;
                return true;
        }
    }

    private int RunLength(Table t, int pile)
    {
        var n = t.Count[pile];
        if (n == 0) return 0;
        var b = pile * Cap;
        var run = 1;
        while (run < n)
        {
            var below = t.Cards[b + n - run - 1];
            var above = t.Cards[b + n - run];
            if (below % 13 != above % 13 + 1 || runsInSuit && below / 13 != above / 13) break;
            run++;
        }
        return run;
    }

    /// <summary>The moves of <paramref name="t"/> best first, as the game's rules' search orders them; a card
    /// that goes home safely alone.</summary>
    private void ListMoves(Table t, List<int> moves)
    {
        moves.Clear();
        rankedCount = 0;
        // A card home that nothing could need: alone.
        if (t.WasteCount > 0)
        {
            var top = line[t.Waste[t.WasteCount - 1]];
            if (Slot(t, top / 13, top % 13 + 1) >= 0 && Safe(t, top))
            {
                moves.Add(Pack(Waste, Home, 1, 0));
                return;
            }
        }
        for (var p = 0; p < piles; p++)
        {
            var n = t.Count[p];
            if (n == 0) continue;
            var top = t.Cards[p * Cap + n - 1];
            if (Slot(t, top / 13, top % 13 + 1) >= 0 && Safe(t, top))
            {
                moves.Add(Pack(p, Home, 1, 0));
                return;
            }
        }
        var emptyTo = -1;
        Array.Clear(topPiles);
        for (var p = 0; p < piles; p++)
        {
            var n = t.Count[p];
            if (n > 0) topPiles[t.Cards[p * Cap + n - 1]] |= 1 << p;
            else if (emptyTo < 0) emptyTo = p;
        }
        var order = 0;
        if (t.WasteCount > 0) Targets(t, Waste, line[t.Waste[t.WasteCount - 1]], 1, 0, emptyTo, ref order);
        for (var p = 0; p < piles; p++)
        {
            var n = t.Count[p];
            if (n == 0) continue;
            var run = RunLength(t, p);
            for (var count = 1; count <= run; count++)
                Targets(t, p, t.Cards[p * Cap + n - count], count, 0, emptyTo, ref order);
        }
        // Each card the stock can bring up, the nearer first, up to one that would go home safely.
        for (var k = t.Next; k < line.Length; k++)
        {
            var card = line[k];
            var deals = k - t.Next + 1;
            var home = Slot(t, card / 13, card % 13 + 1) >= 0;
            Targets(t, Waste, card, 1, deals, emptyTo, ref order);
            if (home && Safe(t, card)) break;
        }
        // Best first; equal ones keep the listing's order.
        var sorted = ranked.AsSpan(0, rankedCount);
        sorted.Sort();
        foreach (var entry in sorted) moves.Add((int)(uint)entry);
        if (attempt > 0) Shake(moves);
    }

    /// <summary>Where a card (with the <paramref name="count"/> − 1 cards above it) may go from
    /// <paramref name="from"/>: home (a lone card), onto the next card of its suit, into an empty pile (one of
    /// them stands for all; a whole pile gains nothing there).</summary>
    private void Targets(Table t, int from, int card, int count, int deals, int emptyTo, ref int order)
    {
        var rank = card % 13 + 1;
        var suit = card / 13;
        if (count == 1 && Slot(t, suit, rank) >= 0)
            Rank(Score(deals, 100) * 4096 - order++, Pack(from, Home, 1, deals));
        var whole = from != Waste && count == t.Count[from];
        var onto = rank == 13 ? 0 : topPiles[card + 1];
        if (emptyTo >= 0 && !whole) onto |= 1 << emptyTo;
        while (onto != 0)
        {
            var p = System.Numerics.BitOperations.TrailingZeroCount(onto);
            onto &= onto - 1;
            if (p == from) continue;
            Rank(Score(deals, t.Count[p] > 0 && whole ? 40 : 30) * 4096 - order++, Pack(from, p, count, deals));
        }
    }

    // By card: the piles whose top card it is (bits), for the listing under way.
    private readonly int[] topPiles = new int[CardCode.Identities];

    /// <summary>A stock card after every card move, the nearer first, home before the table.</summary>
    private static int Score(int deals, int worth) => deals == 0 ? worth : 20 - 2 * Math.Min(deals - 1, 9) + (worth == 100 ? 1 : 0);

    private void Shake(List<int> into)
    {
        for (var i = 0; i + 1 < into.Count; i++)
        {
            shake ^= shake << 13;
            shake ^= shake >> 17;
            shake ^= shake << 5;
            if ((shake & 3) == 0) (into[i], into[i + 1]) = (into[i + 1], into[i]);
        }
    }

    private void Play(Table t, int m)
    {
        var from = From(m);
        var to = To(m);
        var count = Carried(m);
        var deals = Deals(m);
        for (var d = 0; d < deals; d++)
        {
            t.Waste[t.WasteCount++] = (byte)t.Next;
            t.WasteKey ^= lineKeys[t.Next];
            t.Next++;
        }
        if (from == Waste)
        {
            var index = t.Waste[--t.WasteCount];
            t.WasteKey ^= lineKeys[index];
            var card = line[index];
            if (to == Home) GoHome(t, card);
            else Push(t, to, card);
            return;
        }
        if (to == Home)
        {
            GoHome(t, Pop(t, from));
            return;
        }
        var nf = t.Count[from];
        var b = from * Cap + nf - count;
        for (var j = 0; j < count; j++) Push(t, to, t.Cards[b + j]);
        for (var j = 0; j < count; j++) Pop(t, from);
    }

    private static void GoHome(Table t, byte card)
    {
        var suit = card / 13;
        var slot = Slot(t, suit, card % 13 + 1);
        t.Height[slot]++;
        Order(t, suit);
    }

    /// <summary>The higher foundation of a suit first.</summary>
    private static void Order(Table t, int suit)
    {
        var a = suit * 2;
        if (t.Height[a] < t.Height[a + 1]) (t.Height[a], t.Height[a + 1]) = (t.Height[a + 1], t.Height[a]);
    }

    private void Push(Table t, int pile, byte card)
    {
        var n = t.Count[pile];
        t.Cards[pile * Cap + n] = card;
        t.PileKey[pile] ^= cardKeys[card * Cap + n];
        t.Count[pile] = (byte)(n + 1);
    }

    private byte Pop(Table t, int pile)
    {
        var n = t.Count[pile] - 1;
        var card = t.Cards[pile * Cap + n];
        t.PileKey[pile] ^= cardKeys[card * Cap + n];
        t.Count[pile] = (byte)n;
        return card;
    }

    /// <summary>The piles in any order, the foundations' heights, the waste and the line's next card.</summary>
    private ulong Key(Table t)
    {
        var h = Position.Scramble(t.WasteKey ^ (ulong)t.Next * 0x9E37_79B9_7F4A_7C15UL);
        for (var s = 0; s < 4; s++) h ^= homeKeys[(s * 14 + t.Height[s * 2]) * 14 + t.Height[s * 2 + 1]];
        for (var p = 0; p < piles; p++) h += Position.Scramble(t.PileKey[p] + (ulong)t.Count[p] * 0xD1B5_4A32_D192_ED03UL);
        return h;
    }

    // ---- the line through the game's rules ----

    private List<Move>? Line(Position start, List<int> own)
    {
        var shape = rules.Shape;
        var p = start.Clone();
        var moves = new List<Move>(own.Count * 2);
        foreach (var m in own)
        {
            for (var d = 0; d < Deals(m); d++)
            {
                if (rules.StockMove(p) is not { } deal || deal.Type != MoveType.DealToWaste) return null;
                rules.Apply(p, deal);
                moves.Add(deal);
            }
            var from = From(m) == Waste ? shape.Waste : shape.Tableau[From(m)];
            Move? legal = null;
            if (To(m) == Home)
            {
                foreach (var f in shape.Foundations)
                    if ((legal = rules.Find(p, Move.Run(from, 1, f))) != null) break;
            }
            else legal = rules.Find(p, Move.Run(from, Carried(m), shape.Tableau[To(m)]));
            if (legal is not { } move) return null;
            rules.Apply(p, move);
            moves.Add(move);
        }
        return rules.IsWon(p) ? moves : null;
    }
}
