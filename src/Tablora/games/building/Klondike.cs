namespace Tablora;

// Klondike: the base building game with a stock dealt one or three cards at a time, and Vegas scoring with limited passes.
public sealed class Klondike : Game
{
    private bool DealOneCard => GetRule("DealOneCard");
    private bool VegasRules => GetRule("VegasRules");

    public override void OnStartingNewGame()
    {
        if (VegasRules) AddScore(-52);
    }

    public override void GameStarted()
    {
        MaxDeckReloads = !VegasRules ? UnlimitedReloads : DealOneCard ? 0 : 2;
        DealCount = DealOneCard ? 1 : 3;
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new KlondikeRules(this, shape, settings);

    /// <summary>A secondary click on the stock deals, on another bare pile completes a selection; on a card it
    /// is the usual tap-to-play.</summary>
    public override void RightClickToPlay()
    {
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}

/// <summary>Klondike's rules: the family's (see <see cref="KlondikeFamilyRules"/>) with the scoring of each
/// placement, Vegas scoring included.</summary>
public sealed class KlondikeRules : KlondikeFamilyRules
{
    private readonly bool vegas;

    public KlondikeRules(Game game, TableShape shape, RulesSettings settings) : this(game, shape, settings, null)
    {
    }

    private KlondikeRules(Game game, TableShape shape, RulesSettings settings, int? dealCount) : base(game, shape, settings, dealCount)
    {
        vegas = settings.Rule("VegasRules");
        // Dealt three at a time with endless passes, every line can be played one card a deal as well.
        if (dealCount == null && DealCount > 1 && CanReloadDeck && MaxDeckReloads >= Game.UnlimitedReloads)
            relaxation = new KlondikeRules(game, shape, settings, 1);
    }

    private readonly KlondikeRules? relaxation;

    /// <summary>With three cards a deal and endless passes, the same game one card a deal: whatever the stock
    /// brings up three at a time it brings up one at a time too, so a deal lost so is lost.</summary>
    public override GameRules? Relaxation => relaxation;

    /// <summary>A third of the budget to the search that tries every move: with hopeless tables as dead ends it
    /// proves most losses within it.</summary>
    public override double ProofShare => 0.35;

    /// <summary>The one-card game proves most of its losses within a few tenths of a second.</summary>
    public override double RelaxationShare => 0.4;

    /// <summary>What each card scored when it last went up to a foundation, by card: taken back when it comes down.</summary>
    public override int CounterCount => CardCode.Identities;

    /// <summary>The counters only remember what cards scored.</summary>
    protected override bool CountersShapePlay => false;

    /// <summary>The foundations' heights tell a card safe when the table would send it home by itself.</summary>
    protected override bool SafeByHeights => SafeRule == AutoHomeRule.AlternateColours && Shape.NumberOfDecks == 1 && Shape.Foundations.Length == 4;

    /// <summary>A card reaching a foundation scores 1 (Vegas: 5 instead), a streak step and 5 seconds; a card
    /// leaving one takes back what it scored and the seconds; any other placement breaks the streak. A run
    /// scores card by card.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home))
        {
            base.Score(p, m, card);
            return;
        }
        var toFoundation = Shape.IsFoundation(m.To);
        var fromFoundation = Shape.IsFoundation(m.From);
        if (toFoundation == fromFoundation)
        {
            if (!toFoundation) StreakBreak(p);
            return;
        }
        var points = vegas ? 5 : Settings.Traditional ? 1 : 0;
        var id = CardCode.Identity(card);
        if (toFoundation)
        {
            var before = p.Points;
            AddPoints(p, points);
            StreakUp(p);
            p.Counters[id] = p.Points - before;
            AddSeconds(p, 5);
        }
        else
        {
            // A card on a foundation from an older saved game scored the plain points.
            var scored = p.Counters[id];
            AddPoints(p, -(scored != 0 ? scored : points));
            StreakBreak(p);
            AddSeconds(p, -5);
        }
    }

    // ---- the search ----

    /// <summary>The share of the budget the depth-first search may spend before play-outs take the rest (seven
    /// tenths won one deal more of 200 than four fifths, one card a deal, and as many three a deal).</summary>
    private const double DepthShare = 0.7;

    /// <summary>The depth-first search with most of the budget; when it has no answer, quick play-outs with the
    /// rest: each plays the best-looking move by the search's order, now and then another, never back to a
    /// table it met, from the dealt table on. A deal whose wins lie deep in the depth-first order is often won
    /// so. A play-out's win is played through once more by the plain rules before it is given.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        if (!Plain(start)) return null;
        var depth = new SolveBudget(Math.Max(1, (int)(budget.States * DepthShare)), Math.Max(1, (int)(budget.Milliseconds * DepthShare)));
        var found = solver.SolveByDepth(start, depth, cancel);
        if (found.Verdict != Verdict.Unknown || cancel.IsCancellationRequested) return found;
        var left = new SolveBudget(Math.Max(0, budget.States - found.States), Math.Max(0, budget.Milliseconds - (int)found.Milliseconds));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (line, steps) = PlayOuts(start, left, cancel);
        var ms = found.Milliseconds + clock.Elapsed.TotalMilliseconds;
        if (line == null) return new SolveResult(Verdict.Unknown, Array.Empty<Move>(), found.States + steps, ms);
        var moves = solver.ShortensLines ? solver.Shortened(start, line) : line;
        return new SolveResult(Verdict.Won, moves, found.States + steps, ms, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Play-outs from <paramref name="start"/> within <paramref name="budget"/> (a move played counts as a
    /// state): the legal moves of the first that wins, checked move by move, or none; and the moves played.</summary>
    internal (List<Move>? line, int steps) PlayOuts(Position start, SolveBudget budget, CancellationToken cancel = default)
    {
        BeginSearch(prunes: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The same table always gets the same play-outs: a small generator of the search's own, not a deal's.
        var state = (uint)(start.Hash ^ start.Hash >> 32) | 1;
        int Next(int n)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (int)(state % (uint)n);
        }
        var p = start.Clone();
        var child = start.Clone();
        var scratch = start.Clone();
        var moves = new List<Move>();
        var played = new List<Move>();
        var scored = new List<(int score, Move move)>();
        var met = new HashSet<ulong>();
        var steps = 0;
        while (steps < budget.States && clock.ElapsedMilliseconds < budget.Milliseconds && !cancel.IsCancellationRequested)
        {
            p.CopyFrom(start);
            played.Clear();
            met.Clear();
            met.Add(SearchKey(p));
            for (var step = 0; step < 1500 && steps < budget.States; step++, steps++)
            {
                if (IsWon(p))
                {
                    var line = Checked(start, played);
                    if (line != null) return (line, steps);
                    break;
                }
                moves.Clear();
                ListSearchMoves(p, moves, scratch);
                scored.Clear();
                Move? safe = null;
                foreach (var m in moves)
                {
                    if (Skips(p, m)) continue;
                    child.CopyFrom(p);
                    ApplySearch(child, m);
                    if (met.Contains(SearchKey(child))) continue;
                    if (IsSafe(p, m))
                    {
                        safe = m;
                        break;
                    }
                    scored.Add((Promise(p, m) + Next(40), m));
                }
                Move pick;
                if (safe is { } s) pick = s;
                else if (scored.Count == 0) break;
                else
                {
                    scored.Sort((a, b) => b.score.CompareTo(a.score));
                    pick = scored[Next(10) < 7 ? 0 : Next(Math.Min(3, scored.Count))].move;
                }
                played.Add(pick);
                ApplySearch(p, pick);
                met.Add(SearchKey(p));
            }
        }
        return (null, steps);
    }

    /// <summary>The search moves <paramref name="played"/> from <paramref name="start"/> as legal moves, each
    /// checked against the plain listing, ending in a win; null when any is not legal.</summary>
    private List<Move>? Checked(Position start, List<Move> played)
    {
        var p = start.Clone();
        var line = new List<Move>();
        foreach (var m in played) Expand(p, m, line);
        p.CopyFrom(start);
        var legal = new List<Move>();
        foreach (var m in line)
        {
            legal.Clear();
            ListMoves(p, legal);
            if (!legal.Exists(l => Same(l, m))) return null;
            Apply(p, m);
        }
        return IsWon(p) ? line : null;
    }

    /// <summary>One deck on seven piles and four foundations, every card told by its own code.</summary>
    private bool Plain(Position p) => Shape.NumberOfDecks <= 1 && Shape.Foundations.Length == 4 && Quick(p);

    /// <summary>The stock brings up any of its cards whenever wanted: one at a time, turned over without end.</summary>
    private bool StockAtWill => Math.Max(DealCount, 1) == 1 && CanReloadDeck && MaxDeckReloads >= Game.UnlimitedReloads;

    /// <summary>A move whose only use is what it leaves open, when nothing could use that now: a run taken off a
    /// face-up card that neither goes home nor takes the run's twin; a whole pile moved off where no King
    /// could follow; a card off the stock that gets nothing to hold while any card of the stock can be had at
    /// any time. Whatever line plays such a move does as well playing it just before what uses it, so the
    /// search leaves it for then.</summary>
    public override bool Skips(Position p, in Move m)
    {
        if (IsPair(m)) return false;
        if (Shape.IsFoundation(m.To) && m.From == Shape.Waste && StockAtWill && Plain(p))
        {
            var card = m.Type == MoveType.Other ? StockCard(p, m) : p.Top(Shape.Waste);
            if (card == 0xFF) return false;
            // Proving, a stock card goes home alone only for the next of its suit in the stock: for a pile's top
            // card it goes with that card (see ListSearchMoves).
            if (proving) return CardCode.Rank(card) < 13 && !InStock(p, Id((int)CardCode.Suit(card), CardCode.Rank(card) + 1));
            return !NextHomeFromTable(p, card);
        }
        if (!Shape.IsTableau(m.To) || !Plain(p)) return false;
        if (m.Type == MoveType.Run && Shape.IsTableau(m.From))
        {
            var n = p.Count(m.From);
            var below = n - m.Count - 1;
            var moved = p[m.From, n - m.Count];
            if (below < 0)
            {
                // A King alone in its pile moved to an empty one changes nothing; any other pile emptied is
                // only worth it for a King to fill it.
                return CardCode.Rank(moved) == 13 || !CanBeHad(Had(p), KingToCome);
            }
            var freed = p[m.From, below];
            if (!CardCode.IsUp(freed)) return false;
            foreach (var f in Shape.Foundations)
                if (UpInSuitFromAce(p, f, freed)) return false;
            return !CanBeHad(Had(p), Twin(moved));
        }
        if (Shape.IsFoundation(m.From))
        {
            // Down off its foundation a card is a place for one of the rank below, or lets the card under it come
            // down too (onto one of its own rank in the other colour), and so on down the foundation.
            var n = p.Count(m.From);
            // Proving, a card off the table or a foundation to go onto it comes down with it (see
            // ListSearchMoves): alone it comes down only for a card of the stock, or for the cards under it.
            var paired = proving && StockAtWill;
            for (var i = n - 1; i >= 0; i--)
            {
                var card = p[m.From, i];
                if (HoldsAny(p, card, stockOnly: paired && i == n - 1)) return false;
                if (i == 0 || !CanComeDown(p, p[m.From, i - 1], m.From)) return true;
            }
            return true;
        }
        if (StockAtWill && (m.From == Shape.Waste))
        {
            // The card stays to hand in the stock; on the table it is only a place for one of the rank below,
            // and one that can be had off the table or a foundation goes onto it in the same move (see
            // ListSearchMoves): alone it is put down only for another card of the stock.
            var card = m.Type == MoveType.Other ? StockCard(p, m) : p.Top(Shape.Waste);
            if (card == 0xFF) return false;
            return !HoldsAny(p, card, stockOnly: proving);
        }
        return false;
    }

    /// <summary>A table where some card can never go home (see <see cref="Hopeless"/>), asked of the table a
    /// search starts from. The search that tries every move asks it of each table too (see
    /// <see cref="ListSearchMoves"/>): a card sent home may be a place no longer.</summary>
    public override bool CannotBeWon(Position start) => Plain(start) && Hopeless(start);

    [ThreadStatic] private static sbyte[]? pileOf;
    [ThreadStatic] private static sbyte[]? indexOf;

    /// <summary>Can some card never go home, whatever is played? Each card of the table must leave its pile
    /// once, and the first time it does, every card over it (but those of its own run) has left before, and it
    /// goes home (the cards of its suit below it home first), or onto a card of the rank above in the other
    /// colour that could lie at a pile's top, or (a King) onto a pile cleared before. A card could lie at a
    /// pile's top when every card over it in the pile it was dealt to has left, or when it is off that pile (or
    /// in the stock, the waste or on a foundation) and could itself be put on such a card, or is a King and a pile
    /// was cleared: a card home with nowhere to come down is no place. Cards of the stock, the waste and the
    /// foundations are free. Granting every card that could leave by these terms, again and again, grants
    /// more than play ever could (a card left is taken as free for good); a card still not granted then is a
    /// card that can never go home.</summary>
    internal bool Hopeless(Position p)
    {
        var pileAt = pileOf ??= new sbyte[64];
        var indexAt = indexOf ??= new sbyte[64];
        // Per identity: has left its pile (or is free), is home (or could be).
        ulong left = ~0UL;
        var tableau = Shape.Tableau;
        for (var k = 0; k < tableau.Length; k++)
        {
            var t = tableau[k];
            var n = p.Count(t);
            for (var i = 0; i < n; i++)
            {
                var id = CardCode.Identity(p[t, i]);
                left &= ~(1UL << id);
                pileAt[id] = (sbyte)t;
                indexAt[id] = (sbyte)i;
            }
        }
        if (left == ~0UL) return false;
        var dealtOff = left;
        for (var changed = true; changed;)
        {
            changed = false;
            ulong home = 0;
            for (var suit = 0; suit < 4; suit++)
                for (var rank = 1; rank <= 13 && (left >> Id(suit, rank) & 1) != 0; rank++) home |= 1UL << Id(suit, rank);
            // The cards that could lie at a pile's top: uncovered in the pile dealt to, or, off it (or never
            // on the table), put on such a card of the rank above in the other colour, or a King on a pile cleared.
            var anyCleared = false;
            foreach (var u in tableau)
                if (Cleared(p, left, u))
                {
                    anyCleared = true;
                    break;
                }
            ulong place = 0;
            for (var rank = 13; rank >= 2; rank--)
                for (var suit = 0; suit < 4; suit++)
                {
                    var id = Id(suit, rank);
                    var on = (dealtOff >> id & 1) == 0 && Uncovered(p, left, id);
                    if (!on && (left >> id & 1) != 0)
                    {
                        var red = suit is 1 or 2;
                        on = rank == 13 ? anyCleared : (place >> Id(red ? 0 : 1, rank + 1) & 1) != 0 || (place >> Id(red ? 3 : 2, rank + 1) & 1) != 0;
                    }
                    if (on) place |= 1UL << id;
                }
            foreach (var t in tableau)
            {
                var n = p.Count(t);
                // From the pile's top down: the cards over the one looked at have all left, or are its run.
                var runTop = n - 1;
                for (var i = n - 1; i >= 0; i--)
                {
                    var c = p[t, i];
                    var id = CardCode.Identity(c);
                    if (i < n - 1 && !(CardCode.IsUp(c) && CardCode.IsUp(p[t, i + 1]) && AlternateDown(c, p[t, i + 1]))) runTop = i;
                    var clear = true;
                    for (var j = runTop + 1; j < n && clear; j++) clear = (left >> CardCode.Identity(p[t, j]) & 1) != 0;
                    if (!clear) break;
                    if ((left >> id & 1) != 0) continue;
                    var rank = CardCode.Rank(c);
                    var can = rank == 1 || (home >> (id - 1) & 1) != 0;
                    if (!can && rank == 13)
                    {
                        // A King goes onto an empty pile only: one of the others must have been cleared.
                        foreach (var u in tableau)
                            if (u != t && Cleared(p, left, u))
                            {
                                can = true;
                                break;
                            }
                    }
                    else if (!can)
                    {
                        var red = CardCode.IsRed(c);
                        can = (place >> Id(red ? 0 : 1, rank + 1) & 1) != 0 || (place >> Id(red ? 3 : 2, rank + 1) & 1) != 0;
                    }
                    if (!can) continue;
                    left |= 1UL << id;
                    // The cards of its run over it go with it.
                    for (var j = i + 1; j <= runTop; j++) left |= 1UL << CardCode.Identity(p[t, j]);
                    changed = true;
                }
            }
        }
        for (var suit = 0; suit < 4; suit++)
            for (var rank = 1; rank <= 13; rank++)
                if ((left >> Id(suit, rank) & 1) == 0) return true;
        return false;

        static bool Cleared(Position q, ulong gone, int t)
        {
            var n = q.Count(t);
            for (var j = 0; j < n; j++)
                if ((gone >> CardCode.Identity(q[t, j]) & 1) == 0) return false;
            return true;
        }

        // Every card over it in its pile has left.
        bool Uncovered(Position q, ulong gone, int id)
        {
            var t = pileAt[id];
            var n = q.Count(t);
            for (var j = indexAt[id] + 1; j < n; j++)
                if ((gone >> CardCode.Identity(q[t, j]) & 1) == 0) return false;
            return true;
        }
    }

    /// <summary>The family's, and besides a card brought down off a foundation: a first search finds most wins
    /// without them.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (IsPair(m)) return !IsHomePair(m) && (!IsStockPair(m) || Shape.IsFoundation(m.From) || base.Prunes(p, PairSecond(m)));
        if (base.Prunes(p, m)) return true;
        if (!Shape.IsTableau(m.To) || !Plain(p)) return false;
        return Shape.IsFoundation(m.From);
    }

    /// <summary>One of the two cards that could go onto <paramref name="card"/> can be had (none goes onto an Ace).</summary>
    private bool HoldsAny(Position p, byte card, bool stockOnly = false)
    {
        var rank = CardCode.Rank(card);
        if (rank == 1) return false;
        var red = CardCode.IsRed(card);
        var had = Had(p);
        if (stockOnly) had &= hadStock;
        return CanBeHad(had, Id(red ? 0 : 1, rank - 1)) || CanBeHad(had, Id(red ? 3 : 2, rank - 1));
    }

    /// <summary>A card the stock brings up put on the table with a card off the table or a foundation put onto
    /// it at once: <see cref="Move.From"/>, <see cref="Move.Count"/> and <see cref="Move.To"/> are the second
    /// move's, <see cref="Move.Extra"/> less <see cref="Pair"/> the stock's deals before the first.</summary>
    private const int Pair = 0x6000;

    /// <summary>A stock card sent home with the pile's top card of its suit above it after it:
    /// <see cref="Move.From"/> is that pile, <see cref="Move.To"/> the foundation, <see cref="Move.Extra"/> less
    /// <see cref="HomePair"/> the stock's deals before the first.</summary>
    private const int HomePair = 0x6800;

    /// <summary>A foundation's top card brought down onto a pile with a card off the table or another
    /// foundation put onto it at once: <see cref="Move.From"/>, <see cref="Move.Count"/> and
    /// <see cref="Move.To"/> are the second move's, <see cref="Move.Extra"/> less <see cref="DownPair"/> the
    /// foundation's pile.</summary>
    private const int DownPair = 0x6C00;

    /// <summary>Any of the search's two-move plays (see <see cref="ListSearchMoves"/>).</summary>
    internal static bool IsPair(in Move m) => m.Type == MoveType.Other && m.Extra >= Pair && m.Extra <= DownPair + 0x100;

    private static bool IsStockPair(in Move m) => m.Extra >= Pair && m.Extra <= Pair + 0x400;
    private static bool IsHomePair(in Move m) => m.Extra >= HomePair && m.Extra <= HomePair + 0x400;

    /// <summary>The first move of a pair.</summary>
    private Move PairFirst(in Move m)
    {
        if (!IsStockPair(m) && !IsHomePair(m)) return Move.Run(m.Extra - DownPair, 1, m.To);
        var deals = m.Extra - (IsStockPair(m) ? Pair : HomePair);
        // No deal before it: the waste's top card itself.
        if (deals == 0) return IsHomePair(m) ? Move.Home(Shape.Waste, m.To) : Move.Run(Shape.Waste, 1, m.To);
        return new(MoveType.Other, Shape.Waste, 1, m.To, ThroughTheStock + deals);
    }

    /// <summary>The second move of a pair.</summary>
    private static Move PairSecond(in Move m) => IsHomePair(m) ? Move.Home(m.From, m.To) : Move.Run(m.From, m.Count, m.To);


    /// <summary>The family's listing, and where any card of the stock can be had at any time, each card it
    /// brings up onto the table together with each card off the table or a foundation that can go onto it
    /// next. Put down alone, such a card only waits for what goes onto it: a line that plays it so plays as
    /// well putting it down just before that card comes, and when that card is the stock's, it is listed alone
    /// still (see <see cref="Skips"/>).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        // Proving, a table on which some card can never go home is a dead end.
        if (proving && Plain(p) && Hopeless(p)) return;
        var start = moves.Count;
        base.ListSearchMoves(p, moves, scratch);
        if (!proving || !StockAtWill || !Plain(p)) return;
        var end = moves.Count;
        // Where each card that could follow lies, read once: in a pile's top run (with the count over it) or
        // on top of a foundation (one identity, one place: one deck).
        Span<short> at = stackalloc short[64];
        var any = false;
        for (var i = start; i < end && !any; i++)
            any = moves[i].Type == MoveType.Other || Shape.IsFoundation(moves[i].From) || moves[i].From == Shape.Waste;
        if (!any) return;
        at.Fill(-1);
        foreach (var t in Shape.Tableau)
        {
            var n = p.Count(t);
            for (var j = n - 1; j >= 0; j--)
            {
                var c = p[t, j];
                if (!CardCode.IsUp(c) || j < n - 1 && !AlternateDown(c, p[t, j + 1])) break;
                at[CardCode.Identity(c)] = (short)(t << 8 | (n - j));
            }
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0) at[CardCode.Identity(p.Top(f))] = (short)(f << 8 | 1);
        for (var i = start; i < end; i++)
        {
            var m = moves[i];
            var down = m.Type == MoveType.Run && Shape.IsFoundation(m.From) && Shape.IsTableau(m.To);
            // The stock's cards, the waste's top card (no deal before it) among them.
            var throughStock = m.Type == MoveType.Other && m.Extra > ThroughTheStock && m.Extra <= ThroughTheStock + 0x400
                || m.Type is MoveType.Run or MoveType.Home && m.From == Shape.Waste;
            if (!down && !throughStock) continue;
            var card = down ? p.Top(m.From) : m.Type == MoveType.Other ? StockCard(p, m) : p.Top(Shape.Waste);
            if (card == 0xFF) continue;
            var rank = CardCode.Rank(card);
            var k = m.Type == MoveType.Other ? m.Extra - ThroughTheStock : 0;
            if (throughStock && Shape.IsFoundation(m.To))
            {
                // Home with the pile's top card of its suit above it.
                if (rank == 13) continue;
                var next = at[Id((int)CardCode.Suit(card), rank + 1)];
                if (next >= 0 && Shape.IsTableau(next >> 8) && (next & 0xFF) == 1)
                    moves.Add(new Move(MoveType.Other, next >> 8, 1, m.To, HomePair + k));
                continue;
            }
            if (rank < 2) continue;
            var red = CardCode.IsRed(card);
            for (var side = 0; side < 2; side++)
            {
                var place = at[Id(side == 0 ? (red ? 0 : 1) : (red ? 3 : 2), rank - 1)];
                if (place < 0 || place >> 8 == m.To) continue;
                moves.Add(new Move(MoveType.Other, place >> 8, place & 0xFF, m.To, down ? DownPair + m.From : Pair + k));
            }
        }
    }

    /// <summary>Is the card <paramref name="id"/> in the stock or the waste?</summary>
    private bool InStock(Position p, int id)
    {
        Had(p);
        return (hadStock >> id & 1) != 0;
    }

    // The search on this thread tries every move, to prove a loss: stock cards are then put down in pairs
    // (see ListSearchMoves). A pruned search, which looks for wins, puts them down alone: its order finds more
    // wins that way.
    [ThreadStatic] private static bool proving;

    public override void BeginSearch(bool prunes) => proving = !prunes;

    public override void ApplySearch(Position p, in Move m)
    {
        if (!IsPair(m))
        {
            base.ApplySearch(p, m);
            return;
        }
        base.ApplySearch(p, PairFirst(m));
        base.ApplySearch(p, PairSecond(m));
    }

    public override void Expand(Position p, in Move m, List<Move> into)
    {
        if (!IsPair(m))
        {
            base.Expand(p, m, into);
            return;
        }
        base.Expand(p, PairFirst(m), into);
        base.Expand(p, PairSecond(m), into);
    }

    /// <summary>A pair by what its second move does.</summary>
    public override int Promise(Position p, in Move m) =>
        !IsPair(m) ? base.Promise(p, m) : IsHomePair(m) ? 95 : Math.Max(base.Promise(p, PairSecond(m)), 30);

    /// <summary>A stock card home is only of use to the cards of its suit above it: going up the suit through the
    /// cards still in the stock, the next is a pile's top card (or there is none left: the suit ends in the
    /// stock).</summary>
    private bool NextHomeFromTable(Position p, byte card)
    {
        Had(p);
        var stock = hadStock;
        var suit = (int)CardCode.Suit(card);
        for (var rank = CardCode.Rank(card) + 1; rank <= 13; rank++)
        {
            var id = Id(suit, rank);
            if ((stock >> id & 1) != 0) continue;
            foreach (var t in Shape.Tableau)
                if (p.Count(t) > 0 && CardCode.Identity(p.Top(t)) == id) return CardCode.IsUp(p.Top(t));
            return false;
        }
        return true;
    }

    /// <summary>Is there a card <paramref name="card"/> could come down onto: a pile's top card, or another
    /// foundation's (it might come down first), of the rank above in the other colour.</summary>
    private bool CanComeDown(Position p, byte card, int foundation)
    {
        var rank = CardCode.Rank(card) + 1;
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || p.IsHidden(t)) continue;
            var top = p.Top(t);
            if (CardCode.IsUp(top) && CardCode.Rank(top) == rank && !CardCode.SameColour(top, card)) return true;
        }
        foreach (var f in Shape.Foundations)
        {
            if (f == foundation || p.Count(f) == 0) continue;
            var top = p.Top(f);
            if (CardCode.Rank(top) == rank && !CardCode.SameColour(top, card)) return true;
        }
        return false;
    }

    private static int Id(int suit, int rank) => suit * 13 + rank - 1;

    /// <summary>The card of the same rank and colour in the other suit.</summary>
    private static int Twin(byte card) => Id(3 - (int)CardCode.Suit(card), CardCode.Rank(card));

    /// <summary>Could the card <paramref name="id"/> be played now to some use: in its pile's top run (it could be
    /// lifted) or on top of its foundation; in the stock or the waste too, but where any stock card can be had at any time only when
    /// something could go onto it in turn (a card off the stock is only a place to hold the rank below). More
    /// than strictly playable: a looser test only tries more.</summary>
    private static bool CanBeHad(ulong had, int id) => (had >> id & 1) != 0;

    // Set in what Had gives back when a King could go to an empty pile.
    private const int KingToCome = 63;

    [ThreadStatic] private static Position? hadOf;
    [ThreadStatic] private static int hadVersion;
    [ThreadStatic] private static ulong hadCards;
    // The cards in the stock and the waste, by identity, of the same table.
    [ThreadStatic] private static ulong hadStock;

    /// <summary>The cards that can be had (see <see cref="CanBeHad"/>), by identity, and whether a King could go
    /// to an empty pile (one at the foot of a top run over other cards or on top of its foundation, or one of the stock that can
    /// be had): worked out once per table.</summary>
    private ulong Had(Position p)
    {
        if (ReferenceEquals(hadOf, p) && hadVersion == p.Version) return hadCards;
        ulong had = 0;
        foreach (var t in Shape.Tableau)
        {
            // The cards of the pile's top run: each could be lifted with the cards above it.
            var n = p.Count(t);
            for (var i = n - 1; i >= 0; i--)
            {
                var c = p[t, i];
                if (!CardCode.IsUp(c) || i < n - 1 && !AlternateDown(c, p[t, i + 1])) break;
                had |= 1UL << CardCode.Identity(c);
                if (i > 0 && CardCode.Rank(c) == 13) had |= 1UL << KingToCome;
            }
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0)
            {
                var top = p.Top(f);
                had |= 1UL << CardCode.Identity(top);
                if (CardCode.Rank(top) == 13) had |= 1UL << KingToCome;
            }
        ulong stock = 0;
        for (var side = 0; side < 2; side++)
        {
            var pile = side == 0 ? Shape.Stock : Shape.Waste;
            var n = p.Count(pile);
            for (var i = 0; i < n; i++) stock |= 1UL << CardCode.Identity(p[pile, i]);
        }
        if (StockAtWill)
        {
            // From the Aces up: a stock card is of use when a card of the rank below in the other colour is, and
            // a run of such cards ends in one from the table or a foundation.
            var useful = 0;
            for (var rank = 1; rank <= 13; rank++)
                for (var red = 0; red < 2; red++)
                {
                    var a = Id(red == 1 ? 1 : 0, rank);
                    var b = Id(red == 1 ? 2 : 3, rank);
                    var below = rank > 1 && (useful >> (2 * (rank - 2) + (1 - red)) & 1) != 0;
                    var fromStock = below ? stock & (1UL << a | 1UL << b) : 0;
                    had |= fromStock;
                    if ((had & (1UL << a | 1UL << b)) != 0) useful |= 1 << (2 * (rank - 1) + red);
                    if (rank == 13 && fromStock != 0) had |= 1UL << KingToCome;
                }
        }
        else
        {
            had |= stock;
            if ((stock & (1UL << Id(0, 13) | 1UL << Id(1, 13) | 1UL << Id(2, 13) | 1UL << Id(3, 13))) != 0) had |= 1UL << KingToCome;
        }
        hadOf = p;
        hadVersion = p.Version;
        hadCards = had;
        hadStock = stock;
        return had;
    }

    /// <summary>The card a move through the stock plays (see <see cref="KlondikeFamilyRules.ListSearchMoves"/>).</summary>
    private byte StockCard(Position p, in Move m)
    {
        if (m.Extra <= ThroughTheStock || m.Extra > ThroughTheStock + 0x400) return 0xFF;
        var w = p.Count(Shape.Waste);
        var total = w + p.Count(Shape.Stock);
        if (total == 0) return 0xFF;
        // The k-th deal from the round's place, the waste turned over whenever the stock runs out.
        var deal = Math.Max(DealCount, 1);
        var at = w;
        for (var k = m.Extra - ThroughTheStock; k > 0; k--) at = at < total ? Math.Min(at + deal, total) : 0;
        if (at == 0) return 0xFF;
        var i = at - 1;
        return i < w ? p[Shape.Waste, i] : p[Shape.Stock, total - 1 - i];
    }

    /// <summary>A card going home that nothing left could want to build on: the family's test, or both
    /// foundations of the other colour two below it and the other suit of its colour three below (every card
    /// that could go onto it can go home as soon as it is free).</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (base.IsSafe(p, m)) return true;
        if (!SafeByHeights || !Plain(p)) return false;
        if (m.Type is not (MoveType.Home or MoveType.Run) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var card = p.Top(m.From);
        var rank = CardCode.Rank(card);
        Span<int> height = stackalloc int[4];
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0) height[(int)CardCode.Suit(p.Top(f))] = p.Count(f);
        var suit = (int)CardCode.Suit(card);
        for (var s = 0; s < 4; s++)
        {
            if (s == suit) continue;
            var need = s == 3 - suit ? rank - 3 : rank - 2;
            if (height[s] < need) return false;
        }
        return true;
    }
}
