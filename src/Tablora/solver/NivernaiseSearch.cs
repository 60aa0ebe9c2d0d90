using System.Diagnostics;
using System.Numerics;

namespace Tablora;

/// <summary>La Nivernaise's depth-first search on a compact table of its own: every pile's cards by identity, the
/// stock and the redeals used, each move played and taken back in place (no table is copied) and the table's key
/// kept up as it goes. It lists, leaves out and orders the moves as <see cref="LaNivernaiseRules"/> does for the
/// general search (cards home first, a card parked in the first empty flank cell, the deal or the redeal; only
/// table cards home while one can go, and then the first flank card alone; nothing off a foundation into a flank
/// cell), begins afresh the same way, and so never calls a deal lost but where it left nothing untried. A win is
/// played through the game's rules once more and given back only when it holds there. A table with a card face
/// down off the stock, pinned or hidden is left to the general search.</summary>
public sealed class NivernaiseSearch
{
    private readonly LaNivernaiseRules rules;
    private readonly TableShape shape;
    private readonly int pileCount;
    private readonly int cap;
    private readonly int stock;
    private readonly int[] dealing;
    private readonly int[] flanks;
    private readonly int[] foundations;
    private readonly bool[] isFlank;
    private readonly bool[] isFoundation;
    private readonly bool[] isTable;
    private readonly int half;
    private readonly bool noFoundationPlay;
    private readonly int maxReloads;

    private readonly byte[] cards;
    private readonly int[] count;
    // Each pile's cards as a set of (place, card), whichever pile holds them; the key adds one term per pile.
    private readonly ulong[] content;
    private readonly ulong[] term;
    private readonly ulong[] placeKeys;
    private readonly ulong[] salt;
    private ulong others;
    private int reloads;
    private readonly SeenTable seen = new();

    public NivernaiseSearch(LaNivernaiseRules rules, bool noFoundationPlay, int maxReloads)
    {
        this.rules = rules;
        shape = rules.Shape;
        pileCount = shape.PileCount;
        cap = Math.Max(shape.CardCount, 1);
        stock = shape.Stock;
        dealing = shape.Tableau.Take(LaNivernaise.DealingPiles).ToArray();
        flanks = shape.Tableau.Skip(LaNivernaise.DealingPiles).ToArray();
        foundations = shape.Foundations;
        half = foundations.Length / 2;
        isFlank = new bool[pileCount];
        isFoundation = new bool[pileCount];
        isTable = new bool[pileCount];
        foreach (var f in flanks) isFlank[f] = true;
        foreach (var f in foundations) isFoundation[f] = true;
        foreach (var t in shape.Tableau) isTable[t] = true;
        this.noFoundationPlay = noFoundationPlay;
        this.maxReloads = maxReloads;
        cards = new byte[pileCount * cap];
        count = new int[pileCount];
        content = new ulong[pileCount];
        term = new ulong[pileCount];
        placeKeys = new ulong[cap * 64];
        Position.FillKeys(placeKeys, 0x4E17_0001UL);
        salt = new ulong[pileCount + 4];
        Position.FillKeys(salt, 0x4E17_0002UL);
    }

    // Piles of a group share a salt: the flank cells, each foundation row, and once nothing more is dealt the
    // dealing piles.
    private ulong FlankSalt => salt[pileCount];
    private ulong AceSalt => salt[pileCount + 1];
    private ulong KingSalt => salt[pileCount + 2];
    private ulong DealingSalt => salt[pileCount + 3];

    private ulong[]? pileSalt;

    private ulong SaltOf(int pile)
    {
        if (pileSalt == null)
        {
            pileSalt = new ulong[pileCount];
            for (var i = 0; i < pileCount; i++)
                pileSalt[i] = isFlank[i] ? FlankSalt : isFoundation[i] ? Array.IndexOf(foundations, i) < half ? AceSalt : KingSalt : salt[i];
        }
        return pileSalt[pile];
    }

    /// <summary>Searches from <paramref name="start"/>; null when the table holds what this search does not copy.</summary>
    public SolveResult? Solve(Position start, SolveBudget budget, CancellationToken cancel, int restartShare)
    {
        var clock = Stopwatch.StartNew();
        if (stock < 0 || dealing.Length != LaNivernaise.DealingPiles || foundations.Length < 2) return null;
        for (var pile = 0; pile < pileCount; pile++)
        {
            if (start.IsHidden(pile)) return null;
            if (start.Count(pile) > cap) return null;
            count[pile] = start.Count(pile);
            content[pile] = 0;
            for (var i = 0; i < count[pile]; i++)
            {
                var code = start[pile, i];
                if (CardCode.IsPinned(code) || CardCode.Identity(code) >= CardCode.Wild || pile != stock && !CardCode.IsUp(code)) return null;
                cards[pile * cap + i] = (byte)CardCode.Identity(code);
                content[pile] ^= placeKeys[i * 64 + cards[pile * cap + i]];
            }
        }
        reloads = start.DeckReloads;
        others = 0;
        for (var pile = 0; pile < pileCount; pile++)
        {
            term[pile] = Position.Scramble(content[pile] ^ SaltOf(pile));
            if (!IsDealing(pile)) others += term[pile];
        }
        var (verdict, own, states) = Search(budget, cancel, clock, restartShare);
        if (verdict != Verdict.Won) return new SolveResult(verdict, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds);
        var line = Line(start, own);
        return line == null
            ? new SolveResult(Verdict.Unknown, Array.Empty<Move>(), states, clock.Elapsed.TotalMilliseconds)
            : new SolveResult(Verdict.Won, line, states, clock.Elapsed.TotalMilliseconds);
    }

    private bool IsDealing(int pile) => isTable[pile] && !isFlank[pile];

    // ---- the table ----

    private byte Top(int pile) => cards[pile * cap + count[pile] - 1];

    private void Push(int pile, byte card)
    {
        var i = count[pile]++;
        cards[pile * cap + i] = card;
        content[pile] ^= placeKeys[i * 64 + card];
    }

    private byte Pop(int pile)
    {
        var i = --count[pile];
        var card = cards[pile * cap + i];
        content[pile] ^= placeKeys[i * 64 + card];
        return card;
    }

    /// <summary>Brings a changed pile's term up to date.</summary>
    private void Touch(int pile)
    {
        var t = Position.Scramble(content[pile] ^ SaltOf(pile));
        if (!IsDealing(pile)) others += t - term[pile];
        term[pile] = t;
    }

    private bool Ended => count[stock] == 0 && reloads >= maxReloads;

    private ulong Key()
    {
        var key = others + Position.Scramble(0xDEA1UL + (ulong)(uint)reloads);
        var ended = Ended;
        foreach (var d in dealing) key += ended ? Position.Scramble(content[d] ^ DealingSalt) : term[d];
        return key;
    }

    // Moves packed: kind in the top bits, then from and to (pile indices, 8 bits each).
    private const int HomeKind = 0, ParkKind = 1, DealKind = 2, RedealKind = 3;
    private static int Pack(int kind, int from, int to) => kind << 16 | (from & 0xFF) << 8 | (to & 0xFF);
    private static int KindOf(int m) => m >> 16;
    private static int FromOf(int m) => (m >> 8) & 0xFF;
    private static int ToOf(int m) => m & 0xFF;

    // What each deal moved onto each dealing pile, and what each redeal gathered, per depth (for taking it back).
    private int[][] dealt = Array.Empty<int[]>();
    private int[][] gathered = Array.Empty<int[]>();

    private void Play(int m, int depth)
    {
        var kind = KindOf(m);
        if (kind is HomeKind or ParkKind)
        {
            var from = FromOf(m);
            var to = ToOf(m);
            Push(to, Pop(from));
            Touch(from);
            Touch(to);
            return;
        }
        if (kind == RedealKind)
        {
            var g = gathered[depth];
            for (var i = 0; i < dealing.Length; i++)
            {
                var d = dealing[i];
                g[i] = count[d];
                while (count[d] > 0) Push(stock, Pop(d));
                Touch(d);
            }
            reloads++;
        }
        var n = dealt[depth];
        for (var i = 0; i < dealing.Length; i++)
        {
            var d = dealing[i];
            var k = Math.Min(LaNivernaise.CardsPerDeal, count[stock]);
            n[i] = k;
            for (var j = 0; j < k; j++) Push(d, Pop(stock));
            Touch(d);
        }
        Touch(stock);
    }

    private void Undo(int m, int depth)
    {
        var kind = KindOf(m);
        if (kind is HomeKind or ParkKind)
        {
            var from = FromOf(m);
            var to = ToOf(m);
            Push(from, Pop(to));
            Touch(from);
            Touch(to);
            return;
        }
        var n = dealt[depth];
        for (var i = dealing.Length - 1; i >= 0; i--)
        {
            var d = dealing[i];
            for (var j = 0; j < n[i]; j++) Push(stock, Pop(d));
            Touch(d);
        }
        if (kind == RedealKind)
        {
            var g = gathered[depth];
            for (var i = dealing.Length - 1; i >= 0; i--)
            {
                var d = dealing[i];
                for (var j = 0; j < g[i]; j++) Push(d, Pop(stock));
                Touch(d);
            }
            reloads--;
        }
        Touch(stock);
    }

    private bool Won()
    {
        foreach (var f in foundations)
            if (count[f] != 13) return false;
        return true;
    }

    // ---- the listing ----

    private readonly int[] wanted = new int[64];

    private void Wanted()
    {
        Array.Clear(wanted);
        var startedBy = 0UL;
        foreach (var f in foundations)
            if (count[f] > 0) startedBy |= 1UL << cards[f * cap];
        for (var i = 0; i < foundations.Length; i++)
        {
            var f = foundations[i];
            var up = i < half;
            if (count[f] == 0)
            {
                for (var suit = 0; suit < 4; suit++)
                {
                    var id = suit * 13 + (up ? 0 : 12);
                    if ((startedBy & (1UL << id)) == 0) wanted[id] |= 1 << i;
                }
                continue;
            }
            var top = (int)Top(f);
            var rank = top % 13 + 1;
            var next = rank + (up ? 1 : -1);
            if (next is >= 1 and <= 13) wanted[top - rank + next] |= 1 << i;
        }
    }

    private readonly List<(int score, int move)> ranked = new();
    private uint shake = 1;
    private int attempt;

    /// <summary>The moves of the table to try, best first, into <paramref name="into"/>; their number. Sets
    /// <paramref name="pruned"/> when a legal move is left untried.</summary>
    private int ListMoves(int[] into, ref bool pruned)
    {
        Wanted();
        var firstEmpty = -1;
        foreach (var t in flanks)
            if (count[t] == 0)
            {
                firstEmpty = t;
                break;
            }
        var n = 0;
        var homeFromTable = false;
        var flankHome = -1;
        var safe = -1;
        foreach (var t in shape.Tableau)
        {
            if (count[t] == 0) continue;
            var card = Top(t);
            var takers = wanted[card];
            if (takers != 0)
            {
                homeFromTable = true;
                if (isFlank[t] && flankHome < 0) flankHome = Pack(HomeKind, t, foundations[BitOperations.TrailingZeroCount(takers)]);
                for (var i = 0; takers != 0; i++, takers >>= 1)
                {
                    if ((takers & 1) == 0) continue;
                    var m = Pack(HomeKind, t, foundations[i]);
                    if (safe < 0 && noFoundationPlay && isFlank[t] && OtherCopyHome(card)) safe = m;
                    into[n++] = m;
                }
            }
            if (firstEmpty >= 0 && !isFlank[t]) into[n++] = Pack(ParkKind, t, firstEmpty);
        }
        if (safe >= 0)
        {
            into[0] = safe;
            return 1;
        }
        var offFoundation = false;
        if (!noFoundationPlay)
            for (var i = 0; i < foundations.Length; i++)
            {
                var f = foundations[i];
                if (count[f] == 0) continue;
                var takers = wanted[Top(f)] & ~(1 << i);
                for (var j = 0; takers != 0; j++, takers >>= 1)
                    if ((takers & 1) != 0) into[n++] = Pack(HomeKind, f, foundations[j]);
                // A card off a foundation into a flank cell is never tried.
                if (firstEmpty >= 0) offFoundation = true;
            }
        if (count[stock] > 0) into[n++] = Pack(DealKind, stock, -1);
        else if (reloads < maxReloads) into[n++] = Pack(RedealKind, stock, -1);
        if (offFoundation) pruned = true;
        // While a table card can go home only those are tried, and with foundation play, while a flank card can,
        // that one alone.
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var m = into[i];
            bool keep;
            if (!noFoundationPlay && flankHome >= 0) keep = m == flankHome;
            else keep = !homeFromTable || KindOf(m) == HomeKind && isTable[FromOf(m)];
            if (keep) into[kept++] = m;
            else pruned = true;
        }
        n = kept;
        if (n < 2) return n;
        ranked.Clear();
        for (var i = 0; i < n; i++) ranked.Add((Promise(into[i]) * 1024 - i, into[i]));
        ranked.Sort(static (a, b) => b.score.CompareTo(a.score));
        for (var i = 0; i < n; i++) into[i] = ranked[i].move;
        if (attempt > 0)
            for (var i = 0; i + 1 < n; i++)
            {
                shake ^= shake << 13;
                shake ^= shake >> 17;
                shake ^= shake << 5;
                if ((shake & 3) == 0) (into[i], into[i + 1]) = (into[i + 1], into[i]);
            }
        return n;
    }

    private bool OtherCopyHome(byte card)
    {
        foreach (var f in foundations)
            for (var i = 0; i < count[f]; i++)
                if (cards[f * cap + i] == card) return true;
        return false;
    }

    /// <summary>As <see cref="LaNivernaiseRules.Promise"/> weighs the moves.</summary>
    private int Promise(int m)
    {
        var kind = KindOf(m);
        if (kind is DealKind or RedealKind) return 10;
        var from = FromOf(m);
        var to = ToOf(m);
        if (isFlank[to])
        {
            if (isFoundation[from]) return 1;
            if (count[from] < 2) return 8;
            var below = cards[from * cap + count[from] - 2];
            if (GoesHome(below)) return 50;
            if (attempt % 2 == 0) return 8;
            var soon = Distance(Top(from));
            return soon <= 3 ? 12 - soon : 8;
        }
        if (isFoundation[from]) return 3;
        return 100;
    }

    private bool GoesHome(byte card)
    {
        var rank = card % 13 + 1;
        for (var i = 0; i < foundations.Length; i++)
        {
            var f = foundations[i];
            var up = i < half;
            if (count[f] == 0)
            {
                if (rank == (up ? 1 : 13)) return true;
                continue;
            }
            var top = Top(f);
            if (top / 13 == card / 13 && rank == top % 13 + 1 + (up ? 1 : -1)) return true;
        }
        return false;
    }

    private int Distance(byte card)
    {
        var rank = card % 13 + 1;
        var best = 99;
        for (var i = 0; i < foundations.Length; i++)
        {
            var f = foundations[i];
            var up = i < half;
            int d;
            if (count[f] == 0) d = up ? rank - 1 : 13 - rank;
            else
            {
                var top = Top(f);
                if (top / 13 != card / 13) continue;
                var topRank = top % 13 + 1;
                d = up ? rank - topRank - 1 : topRank - rank - 1;
                if (d < 0) continue;
            }
            best = Math.Min(best, d);
        }
        return best;
    }

    // ---- the search ----

    private (Verdict, List<int>, int) Search(SolveBudget budget, CancellationToken cancel, Stopwatch clock, int restartShare)
    {
        seen.Clear();
        var total = 0;
        for (var pile = 0; pile < pileCount; pile++) total += count[pile];
        // Each card goes home once and is parked at most once, each deal and redeal is a move of its own, and cards
        // pass between foundations; a line longer than this is cut (and no loss claimed).
        var maxDepth = 4 * total + 64;
        var lists = new int[maxDepth + 1][];
        var lengths = new int[maxDepth + 1];
        var next = new int[maxDepth + 1];
        dealt = new int[maxDepth + 1][];
        gathered = new int[maxDepth + 1][];
        for (var d = 0; d <= maxDepth; d++)
        {
            lists[d] = new int[128];
            dealt[d] = new int[dealing.Length];
            gathered[d] = new int[dealing.Length];
        }
        var states = 0;
        var exhausted = true;
        var pruned = false;
        var depth = 0;
        attempt = 0;
        rules.BeginAttempt(0);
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
                    // Back to the start, taking every move on the way back.
                    while (depth > 0)
                    {
                        depth--;
                        Undo(lists[depth][next[depth] - 1], depth);
                    }
                    attempt++;
                    shake = 0x9E3779B9u * (uint)attempt;
                    rules.BeginAttempt(attempt);
                    share = share > int.MaxValue / 2 ? int.MaxValue : share * 2;
                    shareLeft = share;
                    seen.Clear();
                    exhausted = true;
                    seen.Add(Key());
                }
                if (depth < maxDepth) lengths[depth] = ListMoves(lists[depth], ref pruned);
                else
                {
                    lengths[depth] = 0;
                    pruned = true;
                }
                next[depth] = 0;
            }
            var i = next[depth]++;
            if (i >= lengths[depth])
            {
                depth--;
                if (depth >= 0) Undo(lists[depth][next[depth] - 1], depth);
                continue;
            }
            var m = lists[depth][i];
            Play(m, depth);
            if (!seen.Add(Key()))
            {
                Undo(m, depth);
                continue;
            }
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

    /// <summary>The search's moves as the game's moves, each checked legal and played through the rules, ending
    /// in a win; null when any of that fails.</summary>
    private List<Move>? Line(Position start, List<int> own)
    {
        var p = start.Clone();
        var line = new List<Move>(own.Count);
        foreach (var m in own)
        {
            var move = KindOf(m) switch
            {
                DealKind => new Move(MoveType.DealToPiles, stock, LaNivernaise.CardsPerDeal),
                RedealKind => new Move(MoveType.Redeal, stock, LaNivernaise.CardsPerDeal),
                HomeKind => Move.Home(FromOf(m), ToOf(m)),
                _ => Move.Run(FromOf(m), 1, ToOf(m)),
            };
            if (rules.Find(p, move) is not { } legal) return null;
            rules.Apply(p, legal);
            line.Add(legal);
        }
        return rules.IsWon(p) ? line : null;
    }
}
