using System.Diagnostics;

namespace Tablora;

/// <summary>A forward search for the games whose stock deals one card onto every pile (Spider and its
/// three-pack cousin), where a plain depth-first search drowns in the first deal's moves. Between two deals it
/// searches best first, by a score of the table (suits home, cards turned up, empty piles, cards lying on the
/// next card of their suit), for the best tables it can reach; it deals from the few best of them and goes on
/// from the dealt tables that score highest, back to a weaker one only when the stronger ones lead nowhere.
/// It plays on a compact copy of the tableau of its own; a win it finds is played through the game's rules
/// once more and given back only when every move is legal there and the line ends in the game's win. It never
/// calls a deal lost.</summary>
public sealed class SpiderSearch
{
    /// <summary>Tables searched from each table after a deal, and more once the stock is empty.</summary>
    public int SegmentExpansions { get; init; } = 8000;
    public int FinalExpansions { get; init; } = 20000;
    /// <summary>Tables dealt from, best first, at the end of each stretch between deals.</summary>
    public int Candidates { get; init; } = 3;
    /// <summary>0: from the latest deal on, always the best dealt table first (back to an earlier deal only
    /// when every later one is used up). Else rounds of a beam this wide over the deals: the best dealt tables
    /// of all those searched make the next row, each round wider or deeper than the last.</summary>
    public int BeamWidth { get; init; }
    /// <summary>Each round of the beam searches twice as many tables between deals (else it is twice as wide).</summary>
    public bool DeeperRounds { get; init; }
    /// <summary>With <see cref="DeeperRounds"/>, the search once the stock is empty grows round by round too.</summary>
    public bool FinalGrows { get; init; }
    /// <summary>Dealt tables of equal score are taken for one table in another order (with several packs many
    /// are): only the first of them is kept, so the few tables dealt from differ.</summary>
    public bool Diverse { get; init; }

    private readonly GameRules rules;
    private readonly int piles;
    private readonly int cap;
    private readonly int suitsToWin;

    // The stock, top card last, as the position holds it.
    private byte[] stockCards = Array.Empty<byte>();
    private readonly SeenTable seen = new();
    private readonly ulong[] cardKeys = new ulong[256 * 160];
    // By card code: its rank; and, by two codes below and above, 1 where the upper lies on the lower, face up,
    // as the next card down of its suit.
    private readonly byte[] rankOf = new byte[256];
    private readonly byte[] suitDown = new byte[256 * 256];
    private int states;
    private Stopwatch clock = new();
    private SolveBudget budget;
    private CancellationToken cancel;
    private bool outOfBudget;

    // What a table is worth: a suit home, an empty pile, a card face down, a pile with none face down, a card on
    // the next of its suit, on the next of another suit, on any other card.
    private const int WorthHome = 5000, WorthEmpty = 250, WorthDown = 50, WorthClear = 60, WorthSuit = 60, WorthOffSuit = -20, WorthBreak = 60;


    public SpiderSearch(GameRules rules)
    {
        this.rules = rules;
        piles = rules.Shape.Tableau.Length;
        cap = Math.Max(rules.Shape.CardCount, 1);
        suitsToWin = rules.Shape.CardCount / 13;
        work = new Table(piles, cap);
        for (var below = 0; below < 256; below++)
        {
            rankOf[below] = (byte)CardCode.Rank((byte)below);
            for (var above = 0; above < 256; above++)
                if (CardCode.IsUp((byte)below) && GameRules.SuitDown((byte)below, (byte)above)) suitDown[below << 8 | above] = 1;
        }
        child = new Table(piles, cap);
        mix = new ulong[piles];
        Position.FillKeys(cardKeys, 0x2545_F491_4F6C_DD1DUL);
    }

    /// <summary>A table as the search plays it: the tableau piles, how many cards the stock still holds and
    /// how many suits are home.</summary>
    private sealed class Table
    {
        public readonly byte[] Cards;
        public readonly int[] Count;
        // Per pile, its part of the key and of the score (kept up to date as the pile changes).
        public readonly ulong[] PileKey;
        public readonly int[] PileScore;
        public int Stock;
        public int Home;

        public Table(int piles, int cap)
        {
            Cards = new byte[piles * cap];
            Count = new int[piles];
            PileKey = new ulong[piles];
            PileScore = new int[piles];
        }

        public void CopyFrom(Table other)
        {
            Buffer.BlockCopy(other.Count, 0, Count, 0, Count.Length * sizeof(int));
            Buffer.BlockCopy(other.PileKey, 0, PileKey, 0, PileKey.Length * sizeof(ulong));
            Buffer.BlockCopy(other.PileScore, 0, PileScore, 0, PileScore.Length * sizeof(int));
            var cap = Cards.Length / Count.Length;
            for (var i = 0; i < Count.Length; i++) Buffer.BlockCopy(other.Cards, i * cap, Cards, i * cap, Count[i]);
            Stock = other.Stock;
            Home = other.Home;
        }
    }

    /// <summary>A table reached, kept compact: its piles one after another, the way there from its parent.</summary>
    private sealed class Node
    {
        public byte[]? Packed;
        public Node? Parent;
        public int Move;
        public int Score;
    }

    // A move: from, to and count packed; a deal is −1.
    private const int DealMove = -1;
    private static int Pack(int from, int count, int to) => from | to << 8 | count << 16;

    public SolveResult Solve(Position start, SolveBudget budget, CancellationToken cancel)
    {
        this.budget = budget;
        this.cancel = cancel;
        clock = Stopwatch.StartNew();
        states = 0;
        outOfBudget = false;
        seen.Clear();
        var shape = rules.Shape;
        var root = new Table(piles, cap);
        for (var i = 0; i < piles; i++)
        {
            var t = shape.Tableau[i];
            root.Count[i] = start.Count(t);
            for (var j = 0; j < root.Count[i]; j++) root.Cards[i * cap + j] = start[t, j];
        }
        var stock = shape.Stock;
        stockCards = new byte[stock >= 0 ? start.Count(stock) : 0];
        for (var i = 0; i < stockCards.Length; i++) stockCards[i] = start[stock, i];
        root.Stock = stockCards.Length;
        var homeCards = 0;
        foreach (var f in shape.Foundations) homeCards += start.Count(f);
        root.Home = homeCards / 13;
        RefreshAll(root);
        HomeRuns(root);
        seen.Add(Key(root));

        var won = Run(root);
        var line = won == null ? null : Line(start, won);
        var verdict = line != null ? Verdict.Won : Verdict.Unknown;
        return new SolveResult(verdict, line ?? (IReadOnlyList<Move>)Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
    }

    // ---- the search between deals, and over them ----

    private Node? Run(Table root)
    {
        if (BeamWidth > 0) return Beams(root);
        return Deepest(root);
    }

    /// <summary>Rounds of a beam over the deals: from each of the best tables after a deal the search goes on
    /// to the next deal, and the best of all the tables dealt from them make the next row. Each round is wider.</summary>
    private Node? Beams(Table root)
    {
        var work = new Table(piles, cap);
        segment = SegmentExpansions;
        finalLimit = FinalExpansions;
        for (var width = BeamWidth; ; )
        {
            var roundMs = clock.ElapsedMilliseconds;
            var roundStates = states;
            seen.Clear();
            seen.Add(Key(root));
            var row = new List<Node> { new Node { Packed = PackTable(root), Score = Score(root) } };
            while (row.Count > 0)
            {
                var next = new List<Node>();
                foreach (var node in row)
                {
                    if (Spent()) return null;
                    Unpack(node.Packed!, work);
                    var found = Stretch(node, work, out var dealt);
                    if (found != null) return found;
                    next.AddRange(dealt);
                }
                next.Sort((a, b) => b.Score.CompareTo(a.Score));
                if (Diverse)
                {
                    var kept = 0;
                    for (var i = 0; i < next.Count; i++)
                        if (kept == 0 || next[kept - 1].Score != next[i].Score) next[kept++] = next[i];
                    next.RemoveRange(kept, next.Count - kept);
                }
                if (next.Count > width) next.RemoveRange(width, next.Count - width);
                row = next;
            }
            if (!DeeperRounds)
            {
                width = Math.Min(width * 2, 1 << 20);
                continue;
            }
            // Each round searches more between deals, and after the last; a round cut short by the budget
            // never reaches the last deals, so the last one is sized to end within what is left.
            var fit = Math.Min(Fit(budget.Milliseconds - clock.ElapsedMilliseconds, clock.ElapsedMilliseconds - roundMs),
                Fit(budget.States - (long)states, states - (long)roundStates));
            var growth = Math.Clamp(fit, 1.25, 2.0);
            // Too little left for a deeper round as wide: a narrower one that still goes deeper.
            if (fit < 1.25) width = Math.Max(1, (int)(width * fit / 2));
            segment = (int)Math.Min(segment * growth, 1 << 24);
            if (FinalGrows) finalLimit = (int)Math.Min(finalLimit * growth, 1 << 24);
        }
    }

    /// <summary>How many times the last round's cost still fits in what is left (with a little to spare).</summary>
    private static double Fit(long left, long spent) => spent <= 0 ? 2.0 : 0.9 * left / spent;

    private Node? Deepest(Table root)
    {
        segment = SegmentExpansions;
        finalLimit = FinalExpansions;
        // Tables right after a deal (or the start), best first; the later the deal, the better.
        var roots = new PriorityQueue<Node, long>();
        var first = new Node { Packed = PackTable(root), Score = Score(root) };

        roots.Enqueue(first, 0);
        var work = new Table(piles, cap);
        while (roots.TryDequeue(out var node, out _))
        {
            if (Spent()) return null;
            Unpack(node.Packed!, work);
            var found = Stretch(node, work, out var dealt);
            if (found != null) return found;
            foreach (var d in dealt)
            {
                Unpack(d.Packed!, work);
                // Deals done weigh most: the search goes as deep as the stock allows before it looks back.
                roots.Enqueue(d, -((long)(stockCards.Length - work.Stock) * 1_000_000 + d.Score));
            }
        }
        return null;
    }

    /// <summary>Searches from <paramref name="start"/> without dealing, best first. Gives back a won table, or
    /// none and the best tables dealt from.</summary>
    private Node? Stretch(Node start, Table table, out List<Node> dealt)
    {
        dealt = new List<Node>();
        var final = table.Stock == 0;
        var limit = final ? finalLimit : segment;
        // Tables waiting are kept as their parent and move; a table becomes a node only once it is searched
        // from, so the millions waiting cost the collector nothing.
        var open = this.open;
        open.Clear();
        open.Enqueue(new Waiting(null, 0, start.Score));
        var work = this.work;
        var child = this.child;
        var best = new List<Node>();
        var moves = this.moves;
        var mix = this.mix;
        var expanded = 0;
        while (expanded < limit && open.TryDequeue(out var waiting))
        {
            if (Spent()) return null;
            expanded++;
            var node = waiting.Parent == null ? start : new Node { Parent = waiting.Parent, Move = waiting.Move, Score = waiting.Score };
            Materialise(node, work);
            if (work.Home >= suitsToWin) return node;
            moves.Clear();
            ListMoves(work, moves);
            // A run move changes two piles: the children's keys and scores are this table's with those two
            // piles' parts swapped.
            var baseKey = Key(work, mix);
            var baseScore = Score(work);
            foreach (var m in moves)
            {
                states++;
                if (m != DealMove && TryInPlace(work, m, baseKey, baseScore, mix, out var key, out var score))
                {
                    if (!Fresh(key)) continue;
                    open.Enqueue(new Waiting(node, m, score));
                    continue;
                }
                child.CopyFrom(work);
                Play(child, m);
                if (!Fresh(Key(child))) continue;
                var childScore = Score(child);
                if (m == DealMove)
                {
                    var next = new Node { Parent = node, Move = m, Score = childScore };
                    if (Keep(best, next)) next.Packed = PackTable(child);
                    continue;
                }
                if (child.Home >= suitsToWin) return new Node { Parent = node, Move = m, Score = childScore, Packed = PackTable(child) };
                open.Enqueue(new Waiting(node, m, childScore));
            }
        }
        open.Clear();
        dealt = best;
        return null;
    }

    /// <summary>A table not yet searched from: its parent (none for the stretch's start), the move and its score.</summary>
    private readonly record struct Waiting(Node? Parent, int Move, int Score);

    /// <summary>The tables waiting, best score first, by one list per score (a table's score is a whole number in
    /// a narrow range); of equal scores the latest first.</summary>
    private sealed class ScoreQueue
    {
        private const int Low = -40_000, High = 120_000;
        // Per score, the latest item waiting there (its place + 1; 0: none); per item, the one before it.
        private readonly int[] head = new int[High - Low + 1];
        private Waiting[] items = new Waiting[4096];
        private int[] before = new int[4096];
        private int count, top = -1, lo = int.MaxValue, hi = -1;

        public void Enqueue(in Waiting w)
        {
            var b = Math.Clamp(w.Score, Low, High) - Low;
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                Array.Resize(ref before, count * 2);
            }
            items[count] = w;
            before[count] = head[b];
            head[b] = ++count;
            if (b > top) top = b;
            if (b > hi) hi = b;
            if (b < lo) lo = b;
        }

        public bool TryDequeue(out Waiting w)
        {
            while (top >= lo && head[top] == 0) top--;
            if (top < lo)
            {
                w = default;
                return false;
            }
            var i = head[top] - 1;
            head[top] = before[i];
            w = items[i];
            return true;
        }

        public void Clear()
        {
            if (hi >= lo) Array.Clear(head, lo, hi - lo + 1);
            Array.Clear(items, 0, count);
            count = 0;
            top = -1;
            hi = -1;
            lo = int.MaxValue;
        }
    }

    // Kept from stretch to stretch.
    private readonly ScoreQueue open = new();
    private readonly List<int> moves = new();
    private Table work = null!, child = null!;
    private ulong[] mix = null!;

    /// <summary>Keeps the best <see cref="Candidates"/> dealt tables; false when <paramref name="d"/> is not one.</summary>
    private bool Keep(List<Node> best, Node d)
    {
        var at = best.Count;
        if (Diverse)
            foreach (var b in best)
                if (b.Score == d.Score) return false;
        while (at > 0 && best[at - 1].Score < d.Score) at--;
        if (at >= Candidates) return false;
        best.Insert(at, d);
        if (best.Count > Candidates) best.RemoveAt(best.Count - 1);
        return true;
    }

    /// <summary>The node's table into <paramref name="work"/>: kept packed, or its parent's with its move played
    /// (and then packed, as the tables searched from it need it).</summary>
    private void Materialise(Node node, Table work)
    {
        if (node.Packed != null)
        {
            Unpack(node.Packed, work);
            return;
        }
        Unpack(node.Parent!.Packed!, work);
        Play(work, node.Move);
        node.Packed = PackTable(work);
    }

    /// <summary>The key and score of the table a run move leads to, played on <paramref name="t"/> and taken
    /// back; false (and <paramref name="t"/> as it was) when the move would send a suit home.</summary>
    private bool TryInPlace(Table t, int m, ulong baseKey, int baseScore, ulong[] mix, out ulong key, out int score)
    {
        var from = m & 0xFF;
        var to = m >> 8 & 0xFF;
        var count = m >> 16;
        var nf = t.Count[from];
        var nt = t.Count[to];
        var keyFrom = t.PileKey[from];
        var keyTo = t.PileKey[to];
        var scoreFrom = t.PileScore[from];
        var scoreTo = t.PileScore[to];
        Buffer.BlockCopy(t.Cards, from * cap + nf - count, t.Cards, to * cap + nt, count);
        t.Count[from] = nf - count;
        t.Count[to] = nt + count;
        var left = nf - count;
        var topAt = from * cap + left - 1;
        var turned = left > 0 && !CardCode.IsUp(t.Cards[topAt]);
        var complete = TopRun(t, to) >= 13;
        if (!complete)
        {
            // Only the two piles change: their parts of the key and score follow the cards that moved.
            var runKeyFrom = 0UL;
            var runKeyTo = 0UL;
            var bt = to * cap + nt;
            for (var j = 0; j < count; j++)
            {
                var card = t.Cards[bt + j];
                runKeyFrom ^= cardKeys[card * 160 + left + j];
                runKeyTo ^= cardKeys[card * 160 + nt + j];
            }
            var kf = keyFrom ^ (ulong)(nf + 1) * 0x9E37_79B9_7F4A_7C15UL ^ (ulong)(left + 1) * 0x9E37_79B9_7F4A_7C15UL ^ runKeyFrom;
            var sf = scoreFrom - (count - 1) * WorthSuit;
            var runBottom = t.Cards[bt];
            if (left == 0) sf = WorthEmpty;
            else if (turned)
            {
                var down = t.Cards[topAt];
                t.Cards[topAt] |= CardCode.FaceUp;
                kf ^= cardKeys[down * 160 + left - 1] ^ cardKeys[t.Cards[topAt] * 160 + left - 1];
                sf += WorthDown + (left == 1 ? WorthClear : 0);
            }
            else sf -= Pair(t.Cards[topAt], runBottom);
            var kt = keyTo ^ (ulong)(nt + 1) * 0x9E37_79B9_7F4A_7C15UL ^ (ulong)(nt + count + 1) * 0x9E37_79B9_7F4A_7C15UL ^ runKeyTo;
            var st = nt == 0 ? WorthClear + (count - 1) * WorthSuit : scoreTo + (count - 1) * WorthSuit + Pair(t.Cards[to * cap + nt - 1], runBottom);
            if (t.Stock > 0)
                key = baseKey ^ mix[from] ^ mix[to] ^ Mix(kf, from) ^ Mix(kt, to);
            else
                key = baseKey - mix[from] - mix[to] + Position.Scramble(kf) + Position.Scramble(kt);
            score = baseScore - scoreFrom - scoreTo + sf + st;
        }
        else
        {
            key = 0;
            score = 0;
        }
        if (turned) t.Cards[topAt] &= unchecked((byte)~CardCode.FaceUp);
        t.Count[from] = nf;
        t.Count[to] = nt;
        return !complete;
    }

    /// <summary>What a card lying on another adds to its pile's score.</summary>
    private static int Pair(byte below, byte above) =>
        CardCode.Rank(above) == CardCode.Rank(below) - 1 ? (CardCode.SameSuit(below, above) ? WorthSuit : WorthOffSuit) : -WorthBreak;

    /// <summary>Remembers a table's key; false when it was met before. A full table is forgotten (only work done
    /// twice is lost).</summary>
    private bool Fresh(ulong key)
    {
        if (!seen.Add(key)) return false;
        if (seen.Full) seen.Clear();
        return true;
    }

    private int segment = 8000, finalLimit = 20000;

    private bool Spent()
    {
        if (outOfBudget) return true;
        if (states >= budget.States || clock.ElapsedMilliseconds >= budget.Milliseconds || cancel.IsCancellationRequested) outOfBudget = true;
        return outOfBudget;
    }

    // ---- the moves ----

    private int TopRun(Table t, int pile)
    {
        var n = t.Count[pile];
        if (n == 0) return 0;
        var b = pile * cap;
        if (!CardCode.IsUp(t.Cards[b + n - 1])) return 0;
        var run = 1;
        var cards = t.Cards;
        var down = suitDown;
        while (run < n && down[cards[b + n - run - 1] << 8 | cards[b + n - run]] != 0) run++;
        return run;
    }

    /// <summary>The moves worth trying: a one-suit run onto a card one higher (a part of it only onto a card of
    /// its own suit), a whole run into an empty pile unless it is all its pile holds; a run that lies on a card
    /// one higher moves off it only onto one of its own suit, or to free that card for one of its suit; the deal.</summary>
    private void ListMoves(Table t, List<int> moves)
    {
        var anyEmpty = false;
        var cards = t.Cards;
        var rank = rankOf;
        // Each pile's top run, its top card's rank (0 for an empty pile), and how many of those runs hold each card.
        Span<int> runs = stackalloc int[piles];
        Span<int> tops = stackalloc int[piles];
        Span<byte> inRuns = stackalloc byte[CardCode.Identities];
        inRuns.Clear();
        for (var p = 0; p < piles; p++)
        {
            var run = runs[p] = TopRun(t, p);
            var n = t.Count[p];
            tops[p] = n == 0 ? 0 : rank[cards[p * cap + n - 1]];
            for (var k = 1; k <= run; k++) inRuns[CardCode.Identity(cards[p * cap + n - k])]++;
        }
        for (var s = 0; s < piles; s++)
        {
            var n = t.Count[s];
            if (n == 0)
            {
                anyEmpty = true;
                continue;
            }
            var run = runs[s];
            var b = s * cap;
            var lowest = tops[s];
            var emptyTried = false;
            for (var to = 0; to < piles; to++)
            {
                if (to == s) continue;
                var topRank = tops[to];
                if (topRank == 0)
                {
                    if (emptyTried || run == n) continue;
                    emptyTried = true;
                    var under = cards[b + n - run - 1];
                    if (CardCode.IsUp(under) && rank[under] == rank[cards[b + n - run]] + 1 && !OwnSuitCanFollow(t, under, s, run, inRuns)) continue;
                    moves.Add(Pack(s, run, to));
                    continue;
                }
                var k = topRank - lowest;
                if (k < 1 || k > run) continue;
                var top = cards[to * cap + t.Count[to] - 1];
                var bottom = cards[b + n - k];
                var suited = CardCode.SameSuit(top, bottom);
                if (k < run && !suited) continue;
                if (!suited && n - k > 0)
                {
                    var under = cards[b + n - k - 1];
                    if (CardCode.IsUp(under) && rank[under] == rank[bottom] + 1 && !OwnSuitCanFollow(t, under, s, run, inRuns)) continue;
                }
                moves.Add(Pack(s, k, to));
            }
        }
        if (!anyEmpty && t.Stock > 0) moves.Add(DealMove);
    }

    /// <summary>Some other pile's top run holds the card one lower than <paramref name="card"/> in its suit
    /// (<paramref name="inRuns"/> counts the top runs holding each card; <paramref name="run"/> is the top run
    /// of <paramref name="except"/>, which holds each card at most once).</summary>
    private bool OwnSuitCanFollow(Table t, byte card, int except, int run, ReadOnlySpan<byte> inRuns)
    {
        if (CardCode.Rank(card) <= 1) return false;
        var wanted = CardCode.Identity(card) - 1;
        var own = 0;
        var n = t.Count[except];
        for (var k = 1; k <= run; k++)
            if (CardCode.Identity(t.Cards[except * cap + n - k]) == wanted) own = 1;
        return inRuns[wanted] > own;
    }

    private void Play(Table t, int m)
    {
        if (m == DealMove)
        {
            for (var i = 0; i < piles && t.Stock > 0; i++)
            {
                t.Stock--;
                t.Cards[i * cap + t.Count[i]++] = (byte)(stockCards[t.Stock] | CardCode.FaceUp);
                Refresh(t, i);
            }
            HomeRuns(t);
            return;
        }
        var from = m & 0xFF;
        var to = m >> 8 & 0xFF;
        var count = m >> 16;
        Buffer.BlockCopy(t.Cards, from * cap + t.Count[from] - count, t.Cards, to * cap + t.Count[to], count);
        t.Count[from] -= count;
        t.Count[to] += count;
        TurnUp(t, from);
        Refresh(t, from);
        Refresh(t, to);
        if (TopRun(t, to) >= 13) HomeRuns(t);
    }

    private void TurnUp(Table t, int pile)
    {
        var n = t.Count[pile];
        if (n > 0) t.Cards[pile * cap + n - 1] |= CardCode.FaceUp;
    }

    /// <summary>Every complete King-to-Ace run on a pile's top goes home (it never spoils a game).</summary>
    private void HomeRuns(Table t)
    {
        for (var p = 0; p < piles; p++)
        {
            if (TopRun(t, p) < 13 || CardCode.Rank(t.Cards[p * cap + t.Count[p] - 13]) != 13) continue;
            t.Count[p] -= 13;
            t.Home++;
            TurnUp(t, p);
            Refresh(t, p);
            p = -1;
        }
    }

    // ---- what a table is worth ----

    /// <summary>Suits home above all; then cards turned up, empty piles and cards lying on the next card of
    /// their suit; a card on a card one higher of another suit a little; cards buried under broken runs cost.</summary>
    private int Score(Table t)
    {
        var score = t.Home * WorthHome;
        for (var p = 0; p < piles; p++) score += t.PileScore[p];
        return score;
    }

    private int ScorePile(Table t, int p)
    {
        var n = t.Count[p];
        if (n == 0) return WorthEmpty;
        var score = 0;
        var b = p * cap;
        var down = 0;
        while (down < n && !CardCode.IsUp(t.Cards[b + down])) down++;
        score -= down * WorthDown;
        if (down == 0) score += WorthClear;
        for (var i = down + 1; i < n; i++)
        {
            score += Pair(t.Cards[b + i - 1], t.Cards[b + i]);
        }
        return score;
    }

    /// <summary>Brings the pile's part of the key and of the score up to date.</summary>
    private void Refresh(Table t, int p)
    {
        t.PileKey[p] = PileKey(t, p);
        t.PileScore[p] = ScorePile(t, p);
    }

    private void RefreshAll(Table t)
    {
        for (var p = 0; p < piles; p++) Refresh(t, p);
    }

    // ---- keys and packing ----

    private ulong PileKey(Table t, int p)
    {
        ulong h = (ulong)(t.Count[p] + 1) * 0x9E37_79B9_7F4A_7C15UL;
        var b = p * cap;
        for (var i = 0; i < t.Count[p]; i++) h ^= cardKeys[t.Cards[b + i] * 160 + i];
        return h;
    }

    /// <summary>The table's key: the piles in their order while the stock still deals onto each in turn, any
    /// order once it is empty.</summary>
    private ulong Key(Table t)
    {
        ulong h = Position.Scramble((ulong)t.Stock * 0x1234_5678UL + 17);
        if (t.Stock > 0)
            for (var p = 0; p < piles; p++) h ^= Mix(t.PileKey[p], p);
        else
            for (var p = 0; p < piles; p++) h += Position.Scramble(t.PileKey[p]);
        return h;
    }

    /// <summary>The key, with each pile's part of it left in <paramref name="mix"/>.</summary>
    private ulong Key(Table t, ulong[] mix)
    {
        ulong h = Position.Scramble((ulong)t.Stock * 0x1234_5678UL + 17);
        if (t.Stock > 0)
            for (var p = 0; p < piles; p++) h ^= mix[p] = Mix(t.PileKey[p], p);
        else
            for (var p = 0; p < piles; p++) h += mix[p] = Position.Scramble(t.PileKey[p]);
        return h;
    }

    /// <summary>A pile's part of the key while the stock still deals: where the pile lies counts.</summary>
    private static ulong Mix(ulong pileKey, int p) => Position.Scramble(pileKey + (ulong)p * 0xD1B5_4A32_D192_ED03UL);

    /// <summary>The table in a few bytes: stock count, suits home, each pile's count, the cards pile after pile,
    /// then each pile's part of the key and of the score.</summary>
    private byte[] PackTable(Table t)
    {
        var total = 0;
        for (var p = 0; p < piles; p++) total += t.Count[p];
        var packed = new byte[2 + piles + total + piles * (sizeof(ulong) + sizeof(int))];
        packed[0] = (byte)t.Stock;
        packed[1] = (byte)t.Home;
        var at = 2 + piles;
        for (var p = 0; p < piles; p++)
        {
            packed[2 + p] = (byte)t.Count[p];
            Buffer.BlockCopy(t.Cards, p * cap, packed, at, t.Count[p]);
            at += t.Count[p];
        }
        Buffer.BlockCopy(t.PileKey, 0, packed, at, piles * sizeof(ulong));
        Buffer.BlockCopy(t.PileScore, 0, packed, at + piles * sizeof(ulong), piles * sizeof(int));
        return packed;
    }

    private void Unpack(byte[] packed, Table t)
    {
        t.Stock = packed[0];
        t.Home = packed[1];
        var at = 2 + piles;
        for (var p = 0; p < piles; p++)
        {
            t.Count[p] = packed[2 + p];
            Buffer.BlockCopy(packed, at, t.Cards, p * cap, t.Count[p]);
            at += t.Count[p];
        }
        Buffer.BlockCopy(packed, at, t.PileKey, 0, piles * sizeof(ulong));
        Buffer.BlockCopy(packed, at + piles * sizeof(ulong), t.PileScore, 0, piles * sizeof(int));
    }

    // ---- the line, played through the game's rules ----

    /// <summary>The found way from <paramref name="start"/> as the game's legal moves (complete runs sent home
    /// as they form), or null when the game's rules do not agree with it at any step or it does not end in a win.</summary>
    private List<Move>? Line(Position start, Node end)
    {
        var own = new List<int>();
        for (var n = end; n.Parent != null; n = n.Parent) own.Add(n.Move);
        own.Reverse();
        var shape = rules.Shape;
        var p = start.Clone();
        var line = new List<Move>();
        if (!SendHome(p, line)) return null;
        foreach (var m in own)
        {
            Move move;
            if (m == DealMove) move = new Move(MoveType.DealToPiles, shape.Stock, Math.Min(p.Count(shape.Stock), piles));
            else move = Move.Run(shape.Tableau[m & 0xFF], m >> 16, shape.Tableau[m >> 8 & 0xFF]);
            if (rules.Find(p, move) is not { } legal) return null;
            rules.Apply(p, legal);
            line.Add(legal);
            if (!SendHome(p, line)) return null;
        }
        return rules.IsWon(p) ? line : null;
    }

    /// <summary>Every complete run on the tableau goes home by a legal move.</summary>
    private bool SendHome(Position p, List<Move> line)
    {
        var shape = rules.Shape;
        for (var again = true; again;)
        {
            again = false;
            foreach (var s in shape.Tableau)
            {
                var n = p.Count(s);
                if (n < 13 || CardCode.Rank(p[s, n - 13]) != 13) continue;
                var whole = true;
                for (var i = n - 13; i < n; i++)
                    if (!CardCode.IsUp(p[s, i]) || (i > n - 13 && !GameRules.SuitDown(p[s, i - 1], p[s, i]))) whole = false;
                if (!whole) continue;
                Move? found = null;
                foreach (var f in shape.Foundations)
                    if (rules.Find(p, Move.Run(s, 13, f)) is { } legal)
                    {
                        found = legal;
                        break;
                    }
                if (found is not { } home) return false;
                rules.Apply(p, home);
                line.Add(home);
                again = true;
            }
        }
        return true;
    }
}
