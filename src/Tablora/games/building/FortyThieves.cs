namespace Tablora;

// Forty Thieves: two packs, ten tableau piles built down in suit, one pass through the stock one card at a time,
// optionally with the Aces on the foundations before the deal; a foundation card scores and, in timed play, adds time.
public sealed class FortyThieves : Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a secondary click is tap-to-play.</summary>
    public const float TapToPlayPixels = 3f;

    /// <summary>The designed value of the rule "StartAces" (a table without that rule plays by it).</summary>
    public bool StartAces;
    /// <summary>The designed value of the rule "AllowRuns": on, a run lifts only when all of one suit.</summary>
    public bool AllowRuns = true;

    private bool RuleOr(string name, bool designed) => rules.Exists(r => r.Name == name) ? GetRule(name) : designed;

    /// <summary>With "StartAces", each foundation in turn takes the lowest Ace left in the stock (any suit);
    /// foundations for which no Ace remains stay empty. The deal then takes the rest.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock || !RuleOr("StartAces", StartAces)) return;
        foreach (var foundation in board.Foundation)
        {
            var ace = stock.Cards.Find(c => c.Value == FaceValue.A);
            if (ace == null) break;
            foundation.Push(ace);
        }
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) =>
        new FortyThievesRules(this, shape, settings, RuleOr("AllowRuns", AllowRuns));

    /// <summary>Tap-to-play answers a secondary click that stayed within 3 pixels, or a double click: on the bare
    /// stock it deals, on another bare pile it completes a selection, and a pile's top card goes to the first
    /// foundation that takes it, scored once and without extra time.</summary>
    public override void RightClickToPlay()
    {
        if (!IsPlayClick(TapToPlayPixels)) return;
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}

/// <summary>Forty Thieves' rules: the table's, with a foundation taking only a pile's top card, and with
/// "AllowRuns" a run lifting only when it is all of one suit. A card reaching a foundation scores 1, a streak
/// step and 5 seconds; any other placement, and a card dealt from the stock, ends the streak.</summary>
public sealed class FortyThievesRules : TableRules, IQuickListed, ILeavesOut
{
    private readonly bool allowRuns;

    public FortyThievesRules(Game game, TableShape shape, RulesSettings settings, bool allowRuns) : base(game, shape, settings)
    {
        this.allowRuns = allowRuns;
        listing = new CardListing { RunsInSuit = allowRuns, BuildsInSuit = true };
        bound = new HomeBound { RunsInSuit = allowRuns };
    }

    protected override bool LiftsWith(Position p, int pile, int index) =>
        !allowRuns || index + 1 >= p.Count(pile) || !CardCode.IsUp(p[pile, index + 1]) || CardCode.SameSuit(p[pile, index], p[pile, index + 1]);

    protected override bool Accepts(Position p, int from, int count, int to) =>
        (count == 1 || !Shape.IsFoundation(to)) && base.Accepts(p, from, count, to);

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.DealToWaste)
        {
            StreakBreak(p);
            return;
        }
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (!Shape.IsFoundation(m.To))
        {
            StreakBreak(p);
            return;
        }
        if (Settings.Traditional) AddPoints(p, 1);
        StreakUp(p);
        AddSeconds(p, 5);
    }

    // ---- for the search ----

    private readonly CardListing listing;

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    public bool QuickListing { get; set; } = true;

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 500;

    private readonly HomeBound bound;

    /// <summary>A table on which some card can never get home (see <see cref="HomeBound"/>) lists no search moves.</summary>
    public bool Hopeless(Position p) => bound.Hopeless(p, Shape, CanReloadDeck ? Math.Max(0, MaxDeckReloads - p.DeckReloads) : 0);

    bool ILeavesOut.LeavesOut(Position p, in Move m) => false;

    /// <summary>Does the search list nothing from a hopeless table? Off only to check the proof against lines
    /// found without it.</summary>
    public bool JudgesHopeless { get; set; } = true;

    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (JudgesHopeless && Hopeless(p)) return;
        if (!QuickListing || PinsHold)
        {
            var from = moves.Count;
            base.ListSearchMoves(p, moves, scratch);
            CardListing.StopAtSafeCard(p, Shape, moves, from, safeHome ??= SafeHome);
            return;
        }
        var start = moves.Count;
        listing.List(p, Shape, moves);
        listing.ListThroughTheStock(p, Shape, moves, CanReloadDeck ? MaxDeckReloads : 0);
        CardListing.StopAtSafeCard(p, Shape, moves, start, safeHome ??= SafeHome);
    }

    private Func<Position, byte, bool>? safeHome;

    /// <summary>Does the search play on the compact table of its own (<see cref="FortyThievesSearch"/>) where it
    /// can? Off, the depth-first search over the position alone.</summary>
    public bool SearchesOwnTable { get; set; } = true;

    /// <summary>The share of the budget the depth-first search over the position spends first: with its
    /// hopeless test it proves a deal with little play lost, and finds the quick wins.</summary>
    public double DepthShare { get; set; } = 0.1;

    /// <summary>In the last pass through the stock, after a short depth-first search over the position, the
    /// search on a compact table of its own with the rest of the budget.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        if (!SearchesOwnTable || !QuickListing || PinsHold || CanReloadDeck && start.DeckReloads < MaxDeckReloads) return null;
        var part = new SolveBudget(Math.Max(1, (int)(budget.States * DepthShare)), Math.Max(1, (int)(budget.Milliseconds * DepthShare)));
        var first = solver.SolveByDepth(start, part, cancel);
        if (first.Verdict != Verdict.Unknown || cancel.IsCancellationRequested) return first;
        var rest = new SolveBudget(Math.Max(1, budget.States - first.States), Math.Max(1, budget.Milliseconds - (int)first.Milliseconds));
        var own = new FortyThievesSearch(this, allowRuns, SafeRule) { Judge = JudgesHopeless ? Hopeless : null }.Solve(start, rest, cancel, SearchRestart);
        if (own == null) return first;
        own = own with { States = own.States + first.States, Milliseconds = own.Milliseconds + first.Milliseconds };
        if (own.Verdict != Verdict.Won || !solver.ShortensLines) return own;
        return own with { Moves = solver.Shortened(start, own.Moves.ToList()) };
    }

    /// <summary>Can <paramref name="card"/> go home now, with no card ever needing it (the foundations never give
    /// a card back)?</summary>
    private bool SafeHome(Position p, byte card)
    {
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, card)) return CardIsSafe(p, card);
        return false;
    }

    /// <summary>Nothing is ever put on the waste and a deal changes nothing but the stock and the waste, so a
    /// deal only matters for the card it brings up: the search plays each card the stock can bring up as one
    /// move, and never deals for nothing (any winning line can be put in that order).</summary>
    protected override bool DealsThroughTheStock => true;

    /// <summary>The stock's cards after every card move, the nearer first.</summary>
    public override int Promise(Position p, in Move m) =>
        m.Type == MoveType.Other && m.Extra > ThroughTheStock ? CardListing.StockPromise(Shape, m) : base.Promise(p, m);

    private int[][]? alike;

    /// <summary>For the search the tableau piles play alike, and so do the foundations (two of each suit).</summary>
    public override ulong SearchKey(Position p)
    {
        alike ??= new[] { Shape.Tableau, Shape.Foundations };
        return p.SearchHash(reloads: true, counters: false, alike);
    }
}

/// <summary>Rules whose search reads its moves straight off the cards; off, the table's own listing is used.</summary>
public interface IQuickListed
{
    bool QuickListing { get; set; }
}

/// <summary>The search's listing of the open and half-open building games read straight off the cards: a
/// table built down by one (in suit or not), foundations built up in suit, a waste whose top card only leaves.
/// It gives the moves the table's rules give, in their order (the tests hold it to them), only faster.</summary>
internal sealed class CardListing
{
    /// <summary>The card an empty foundation takes (1 an Ace, 2 a Two).</summary>
    public int StartRank = 1;
    /// <summary>A foundation goes on from the King to the Ace.</summary>
    public bool Wraps;
    /// <summary>A foundation's top card may be taken back.</summary>
    public bool FoundationsGive;
    /// <summary>An empty pile takes only a King.</summary>
    public bool KingsOnly;
    /// <summary>A run lifts only when it is all of one suit.</summary>
    public bool RunsInSuit;
    /// <summary>The piles build in suit (else any suit).</summary>
    public bool BuildsInSuit;
    /// <summary>An Ace goes onto any foundation, whatever it holds (listed after every other move).</summary>
    public bool AcesAnywhere;

    public void List(Position p, TableShape shape, List<Move> moves)
    {
        var start = moves.Count;
        var waste = shape.Waste;
        if (waste >= 0 && !p.IsHidden(waste) && p.Count(waste) > 0 && CardCode.IsUp(p.Top(waste)))
            Targets(p, shape, moves, waste, p.Top(waste), 1);
        foreach (var from in shape.Tableau)
        {
            var n = p.Count(from);
            if (n == 0 || p.IsHidden(from) || !CardCode.IsUp(p[from, n - 1])) continue;
            var run = 1;
            while (run < n)
            {
                var below = p[from, n - run - 1];
                var above = p[from, n - run];
                if (!CardCode.IsUp(below) || CardCode.Rank(below) != CardCode.Rank(above) + 1 || RunsInSuit && !CardCode.SameSuit(below, above)) break;
                run++;
            }
            for (var count = 1; count <= run; count++) Targets(p, shape, moves, from, p[from, n - count], count);
        }
        if (FoundationsGive)
            foreach (var f in shape.Foundations)
                if (p.Count(f) > 0 && !p.IsHidden(f) && CardCode.IsUp(p.Top(f))) Targets(p, shape, moves, f, p.Top(f), 1);
        if (!AcesAnywhere) return;
        // An Ace onto a started foundation goes last.
        var end = moves.Count;
        var kept = start;
        for (var i = start; i < end; i++)
        {
            var m = moves[i];
            if (shape.IsFoundation(m.To) && p.Count(m.To) > 0 && CardCode.Rank(p.Top(m.From)) == 1) moves.Add(m);
            else moves[kept++] = m;
        }
        moves.RemoveRange(kept, end - kept);
    }

    // What a table's worth counts: a card home, an empty pile, each card above a card wanted next (soonest,
    // later), each card above a lower one in its pile.
    private const int HomeWorth = 60, PileWorth = 30, SoonBuried = 10, LaterBuried = 5, AboveLower = 3;

    [ThreadStatic] private static Position? worthScratch;
    // The worth of the table last asked about, by its hash: the moves of one table are asked in a row.
    [ThreadStatic] private static ulong worthOf;
    [ThreadStatic] private static int worthThen;
    [ThreadStatic] private static bool worthKnown;

    /// <summary>How good the table <paramref name="m"/> leads to looks, for the search's order: cards home, empty
    /// piles, and how deep the cards the foundations want next lie buried. A run from pile to pile changes only
    /// those two piles' part of it.</summary>
    public int Promise(Position p, TableShape shape, GameRules rules, in Move m)
    {
        if (m.Type == MoveType.Run && shape.IsTableau(m.From) && shape.IsTableau(m.To))
        {
            Span<int> next = stackalloc int[4];
            var lowest = Wanted(p, shape, next);
            var hash = p.Hash;
            if (!worthKnown || worthOf != hash)
            {
                worthThen = Worth(p, shape);
                worthOf = hash;
                worthKnown = true;
            }
            var from = p.Count(m.From);
            var before = PileTerm(p, m.From, from, -1, 0, next, lowest) + PileTerm(p, m.To, p.Count(m.To), -1, 0, next, lowest);
            var after = PileTerm(p, m.From, from - m.Count, -1, 0, next, lowest) + PileTerm(p, m.To, p.Count(m.To), m.From, m.Count, next, lowest);
            return worthThen + after - before;
        }
        var played = worthScratch;
        if (played == null || played.PileCount != p.PileCount || played.Capacity != p.Capacity || played.Counters.Length != p.Counters.Length)
            worthScratch = played = p.Clone();
        else played.CopyFrom(p);
        rules.ApplySearch(played, m);
        return Worth(played, shape);
    }

    private int Worth(Position p, TableShape shape)
    {
        var score = 0;
        Span<int> next = stackalloc int[4];
        var lowest = Wanted(p, shape, next);
        foreach (var f in shape.Foundations) score += HomeWorth * p.Count(f);
        foreach (var t in shape.Tableau) score += PileTerm(p, t, p.Count(t), -1, 0, next, lowest);
        return score;
    }

    /// <summary>Per suit the lowest rank its foundations want next (into <paramref name="next"/>), and the lowest
    /// of all.</summary>
    private int Wanted(Position p, TableShape shape, Span<int> next)
    {
        Span<int> started = stackalloc int[4];
        next.Fill(99);
        foreach (var f in shape.Foundations)
        {
            var n = p.Count(f);
            if (n == 0) continue;
            var top = p.Top(f);
            var s = (int)CardCode.Suit(top);
            started[s]++;
            var rank = CardCode.Rank(top);
            next[s] = Math.Min(next[s], Wraps && rank == 13 ? 1 : rank == 13 && !Wraps ? 99 : rank + 1);
        }
        var perSuit = Math.Max(1, shape.Foundations.Length / 4);
        for (var s = 0; s < 4; s++)
            if (started[s] < perSuit) next[s] = StartRank;
        var lowest = 99;
        for (var s = 0; s < 4; s++) lowest = Math.Min(lowest, next[s]);
        return lowest;
    }

    /// <summary>One pile's part of a table's worth: its lowest <paramref name="keep"/> cards, with the top
    /// <paramref name="count"/> cards of <paramref name="from"/> on them when <paramref name="from"/> is a pile.</summary>
    private static int PileTerm(Position p, int pile, int keep, int from, int count, Span<int> next, int lowest)
    {
        if (from < 0) count = 0;
        var n = keep + count;
        if (n == 0) return PileWorth;
        var score = 0;
        var least = 99;
        var fromStart = from < 0 ? 0 : p.Count(from) - count;
        for (var i = 0; i < n; i++)
        {
            var card = i < keep ? p[pile, i] : p[from, fromStart + i - keep];
            var rank = CardCode.Rank(card);
            if (rank > least) score -= AboveLower;
            else least = rank;
            var wanted = next[(int)CardCode.Suit(card)];
            if (rank != wanted) continue;
            score -= (wanted <= lowest ? SoonBuried : LaterBuried) * (n - 1 - i);
        }
        return score;
    }

    /// <summary>Where <paramref name="card"/> (with the cards above it, <paramref name="count"/> in all) may go
    /// from <paramref name="from"/>: the foundations (a lone card), then the tableau piles.</summary>
    private void Targets(Position p, TableShape shape, List<Move> moves, int from, byte card, int count, int through = 0)
    {
        var rank = CardCode.Rank(card);
        if (count == 1)
            foreach (var f in shape.Foundations)
            {
                if (f == from || p.IsHidden(f)) continue;
                var n = p.Count(f);
                bool fits;
                if (AcesAnywhere && rank == 1) fits = true;
                else if (n == 0) fits = rank == StartRank;
                else
                {
                    var top = p.Top(f);
                    var next = Wraps && CardCode.Rank(top) == 13 ? 1 : CardCode.Rank(top) + 1;
                    fits = CardCode.SameSuit(top, card) && rank == next;
                }
                if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, f, through) : Move.Home(from, f));
            }
        foreach (var t in shape.Tableau)
        {
            if (t == from || p.IsHidden(t)) continue;
            var n = p.Count(t);
            bool fits;
            if (n == 0) fits = !KingsOnly || rank == 13;
            else
            {
                var top = p.Top(t);
                fits = rank == CardCode.Rank(top) - 1 && (!BuildsInSuit || CardCode.SameSuit(top, card));
            }
            if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, t, through) : Move.Run(from, count, t));
        }
    }

    /// <summary>Leaves out, from <paramref name="start"/> on, the stock's cards that lie past one that would go
    /// home safely when it comes up (<paramref name="safeHome"/>): the search takes such a card home as it comes,
    /// as it takes a safe card home alone, and never deals past it.</summary>
    public static void StopAtSafeCard(Position p, TableShape shape, List<Move> moves, int start, Func<Position, byte, bool> safeHome)
    {
        var first = int.MaxValue;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (!IsThrough(m) || !shape.IsFoundation(m.To)) continue;
            var k = m.Extra - TableRules.ThroughTheStock;
            if (k < first && safeHome(p, CycleCard(p, shape, k))) first = k;
        }
        if (first == int.MaxValue) return;
        var kept = start;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (IsThrough(m) && m.Extra - TableRules.ThroughTheStock > first) continue;
            moves[kept++] = m;
        }
        moves.RemoveRange(kept, moves.Count - kept);
    }

    private static bool IsThrough(in Move m) =>
        m.Type == MoveType.Other && m.Extra > TableRules.ThroughTheStock && m.Extra <= TableRules.ThroughTheStock + 0x400;

    /// <summary>The card the stock brings up to the waste's top after <paramref name="k"/> stock actions (deals
    /// one at a time, then at most one turn of the waste).</summary>
    private static byte CycleCard(Position p, TableShape shape, int k)
    {
        var s = p.Count(shape.Stock);
        if (k <= s) return p[shape.Stock, s - k];
        // Past the turn the waste's cards come up again from its bottom.
        return p[shape.Waste, k - s - 2];
    }

    /// <summary>The search's order for a card the stock brings up: after every card move, the nearer cards
    /// first (as dealing card by card would try them), home before the table.</summary>
    public static int StockPromise(TableShape shape, in Move m) =>
        20 - 2 * Math.Min(m.Extra - TableRules.ThroughTheStock, 9) + (shape.IsFoundation(m.To) ? 1 : 0);

    /// <summary>Every card the stock can bring up within one round (deals one at a time, then a turn of the waste
    /// while <paramref name="passes"/> allow), offered where it can go as one move each, as the table's rules
    /// offer them (<see cref="TableRules.ThroughTheStock"/>). The cards keep one order round the cycle: the waste
    /// from its bottom, then the stock from its top.</summary>
    public void ListThroughTheStock(Position p, TableShape shape, List<Move> moves, int passes)
    {
        var stock = shape.Stock;
        var waste = shape.Waste;
        if (stock < 0 || waste < 0 || p.IsHidden(waste)) return;
        var w = p.Count(waste);
        var total = w + p.Count(stock);
        var reloads = p.DeckReloads;
        var at = w;
        for (var k = 1; k <= 2 * total + 2; k++)
        {
            if (at < total) at++;
            else if (at > 0 && reloads < passes)
            {
                at = 0;
                reloads++;
            }
            else break;
            if (at == 0) continue;
            // Back where the round began: every card it could bring up has been offered.
            if (k > 1 && at == w) break;
            var card = at <= w ? p[waste, at - 1] : p[stock, total - at];
            Targets(p, shape, moves, waste, card, 1, TableRules.ThroughTheStock + k);
        }
    }
}

/// <summary>A proof that a table of the open building games (built down by one in suit, runs of one suit lifted
/// together, foundations up in suit, a waste that only gives) can never be won: some card can never get home.
/// Each card is followed as it lies now. A card gets home only after it has left its place and once a card of
/// its suit one lower is home (the lowest rank needs nothing). A card leaves its place home (the top card
/// alone), onto a card of its suit one higher that is in view then (a card that has left, one whose cards above
/// have all left, or one on a foundation that gives cards back), or into an empty pile (only a King where only a
/// King may go there; a pile is empty once all its cards have left). A pile's card leaves once every card above
/// it has left, or together with the cards above it that lie on it as a run since the deal. With no turn of the
/// waste left, the waste and the stock are one line in dealing order: a card of it leaves only once every card
/// dealt after it has left, so while it leaves, the cards still in the stock then are of no help to it. Every
/// card that could leave, and get home, is gathered until none is added (each condition is one a real line
/// must meet first, so the gathering holds every card a real line moves); a card left over means no win.</summary>
internal sealed class HomeBound
{
    /// <summary>The card an empty foundation takes (1 an Ace, 2 a Two).</summary>
    public int StartRank = 1;
    /// <summary>A foundation goes on from the King to the Ace.</summary>
    public bool Wraps;
    /// <summary>A foundation's top card may be taken back (so a card there may be built on).</summary>
    public bool FoundationsGive;
    /// <summary>An empty pile takes only a King.</summary>
    public bool KingsOnly;
    /// <summary>A run lifts only when it is all of one suit (else any run down by one).</summary>
    public bool RunsInSuit = true;

    private const int MaxCopies = 4;
    // By card: its identity; where it lies (0 foundation, 1 pile, 2 line); for a line card its index in the line.
    private byte[] identity = new byte[128];
    private byte[] kind = new byte[128];
    private short[] lineAt = new short[128];
    private bool[] left = new bool[128];
    private bool[] leftFirst = new bool[128];
    // For a foundation's card (where foundations give cards back): it can come back to the table (back), or
    // leave its place there at all (off: to the table or onto another foundation).
    private bool[] back = new bool[128];
    private bool[] off = new bool[128];
    private int founds;
    private readonly short[] foundStart = new short[16];
    private readonly short[] foundCount = new short[16];
    private bool[] home = new bool[128];
    // For a pile's card: the highest index of the run it starts as dealt; the pile's first card and count.
    private short[] runTop = new short[128];
    // For a pile's card: its pile (by its place among the piles) and its index there.
    private byte[] pileOf = new byte[128];
    private short[] indexOf = new short[128];
    private int piles;
    private readonly short[] pileStart = new short[32];
    private readonly short[] pileCount = new short[32];
    // The cards of each identity.
    private readonly short[] copies = new short[CardCode.Identities * MaxCopies];
    private readonly byte[] copyCount = new byte[CardCode.Identities];

    /// <summary>Can <paramref name="p"/> never be won, with <paramref name="passesLeft"/> turns of the waste left
    /// (more than one: the line is not followed)?</summary>
    public bool Hopeless(Position p, TableShape shape, int passesLeft)
    {
        // An empty pile that takes any card frees every card in turn: nothing to prove.
        if (!KingsOnly)
            foreach (var t in shape.Tableau)
                if (p.Count(t) == 0) return false;
        var total = 0;
        for (var i = 0; i < p.PileCount; i++) total += p.Count(i);
        if (identity.Length < total)
        {
            identity = new byte[total];
            kind = new byte[total];
            lineAt = new short[total];
            left = new bool[total];
            leftFirst = new bool[total];
            back = new bool[total];
            off = new bool[total];
            home = new bool[total];
            runTop = new short[total];
            pileOf = new byte[total];
            indexOf = new short[total];
        }
        Array.Clear(copyCount);
        var n = 0;
        var foundations = shape.Foundations;
        if (foundations.Length > foundStart.Length) return false;
        for (var g = 0; g < foundations.Length; g++)
        {
            var f = foundations[g];
            foundStart[g] = (short)n;
            foundCount[g] = (short)p.Count(f);
            for (var i = 0; i < p.Count(f); i++)
            {
                pileOf[n] = (byte)g;
                if (!Add(p[f, i], 0, -1, ref n)) return false;
            }
        }
        founds = foundations.Length;
        var tableau = shape.Tableau;
        if (tableau.Length > pileStart.Length) return false;
        piles = tableau.Length;
        for (var t = 0; t < piles; t++)
        {
            var pile = tableau[t];
            var count = p.Count(pile);
            pileStart[t] = (short)n;
            pileCount[t] = (short)count;
            for (var i = 0; i < count; i++)
            {
                var card = p[pile, i];
                pileOf[n] = (byte)t;
                indexOf[n] = (short)i;
                if (!CardCode.IsUp(card) || !Add(card, 1, -1, ref n)) return false;
            }
            // Each card's run as dealt: cards of its suit one lower each, on up.
            for (var i = count - 1; i >= 0; i--)
            {
                var k = pileStart[t] + i;
                runTop[k] = (short)i;
                if (i + 1 < count && (!RunsInSuit || CardCode.SameSuit(p[pile, i], p[pile, i + 1])) && CardCode.Rank(p[pile, i + 1]) == CardCode.Rank(p[pile, i]) - 1)
                    runTop[k] = runTop[k + 1];
            }
        }
        // The line: the waste from its bottom, then the stock from its top; the first `dealt` cards are dealt.
        var lineStart = n;
        var waste = shape.Waste;
        var stock = shape.Stock;
        var dealt = waste >= 0 ? p.Count(waste) : 0;
        var length = dealt + (stock >= 0 ? p.Count(stock) : 0);
        for (var i = 0; i < length; i++)
        {
            var card = i < dealt ? p[waste, i] : p[stock, length - 1 - i];
            if (!Add(card, 2, i, ref n)) return false;
        }
        // Other piles (free cells and the like) are not followed: no proof then.
        if (n != total) return false;

        if (passesLeft == 1)
        {
            // Two passes: what can leave in this one is gathered as if it were the last, then the next pass deals
            // what is left of the same line again.
            Gather(n, lineStart, length, dealt, thisPass: true);
            for (var k = 0; k < n; k++)
            {
                leftFirst[k] = left[k] && kind[k] == 2;
                left[k] = home[k] = kind[k] == 0;
                back[k] = off[k] = false;
            }
            secondPass = true;
            Gather(n, lineStart, length, dealt, thisPass: false);
            secondPass = false;
        }
        else Gather(n, lineStart, length, dealt, thisPass: passesLeft == 0);
        for (var k = 0; k < n; k++)
            if (!home[k]) return true;
        return false;
    }

    // The next pass is gathered: a line card may have left in this one (leftFirst), else it leaves in the next.
    private bool secondPass;

    /// <summary>Marks every card that could leave its place, and get home, until none is added. With
    /// <paramref name="thisPass"/> the line is dealt once more from where it stands, and no more.</summary>
    private void Gather(int n, int lineStart, int length, int dealt, bool thisPass)
    {
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var t = 0; t < piles; t++)
            {
                int start = pileStart[t];
                int count = pileCount[t];
                // free: the lowest index from which every card up has left.
                var free = count;
                while (free > 0 && left[start + free - 1]) free--;
                for (var i = free - 1; i >= 0; i--)
                {
                    var k = start + i;
                    if (free > runTop[k] + 1) break;
                    if (!left[k] && (free <= i + 1 && HomeCanTake(k, -1, int.MaxValue) || Lies(k, -1, int.MaxValue)))
                    {
                        // It leaves with the cards of its run above it that are still there.
                        for (var j = i; j < free; j++) left[start + j] = true;
                        free = i;
                        changed = true;
                    }
                }
            }
            // From the line's far end: reach is the first card after the one looked at that has not left; the
            // cards from it on are still in the stock while that card leaves (in the next pass, those that stayed
            // through this one).
            var ordered = thisPass || secondPass;
            var reach = length;
            for (var i = length - 1; i >= 0; i--)
            {
                var k = lineStart + i;
                if (left[k]) continue;
                var cut = ordered ? reach : int.MaxValue;
                // A card in the waste leaves before every card under it there: those are of no help to it.
                var under = thisPass && i < dealt ? i : -1;
                if (secondPass && leftFirst[k] || (!thisPass || reach >= dealt) && (HomeCanTake(k, under, cut) || Lies(k, under, cut)))
                {
                    left[k] = true;
                    changed = true;
                }
                else if (ordered) reach = i;
            }
            for (var k = 0; k < n; k++)
                if (left[k] && !home[k] && HomeCanTake(k, -1, int.MaxValue))
                {
                    home[k] = true;
                    changed = true;
                }
            if (FoundationsGive && Foundations()) changed = true;
        }
    }

    /// <summary>Marks the foundations' cards that could come back to the table or leave their place: a card
    /// does only once every card above it on its foundation has left, back onto a card of its suit one higher
    /// that can be in view then (a King into an empty pile), or onto another foundation whose top can be the
    /// card below it (a Two onto an emptied foundation).</summary>
    private bool Foundations()
    {
        var changed = false;
        for (var g = 0; g < founds; g++)
        {
            var clear = true;
            for (var i = foundCount[g] - 1; i >= 0 && clear; i--)
            {
                var k = foundStart[g] + i;
                var comes = Place(k);
                if (comes && !back[k]) back[k] = changed = true;
                clear = comes || Hop(k, g);
                if (clear && !off[k]) off[k] = changed = true;
            }
        }
        return changed;
    }

    /// <summary>Could foundation card <paramref name="k"/> lie on the table: on a card of its suit one higher
    /// that can be in view, or (a King) in an empty pile?</summary>
    private bool Place(int k)
    {
        var id = identity[k];
        if (id % 13 == 12) return KingsOnly ? AnEmptyPile() : true;
        var above = id + 1;
        for (var c = 0; c < copyCount[above]; c++)
        {
            var j = copies[above * MaxCopies + c];
            if (kind[j] == 0 ? back[j] : left[j] || kind[j] == 1 && InView(j)) return true;
        }
        return false;
    }

    /// <summary>Could foundation card <paramref name="k"/> (on foundation <paramref name="g"/>) go onto another
    /// foundation?</summary>
    private bool Hop(int k, int g)
    {
        var id = identity[k];
        var rank = id % 13 + 1;
        if (rank == StartRank)
        {
            for (var j = 0; j < founds; j++)
                if (j != g && foundCount[j] > 0 && back[foundStart[j]]) return true;
            return false;
        }
        var below = rank == 1 ? id + 12 : id - 1;
        for (var c = 0; c < copyCount[below]; c++)
        {
            var j = copies[below * MaxCopies + c];
            if (home[j] && !(kind[j] == 0 && pileOf[j] == g)) return true;
        }
        return false;
    }

    private bool AnEmptyPile()
    {
        for (var t = 0; t < piles; t++)
        {
            var start = pileStart[t];
            var all = true;
            for (var i = 0; i < pileCount[t] && all; i++) all = left[start + i];
            if (all) return true;
        }
        return false;
    }

    private bool Add(byte card, byte where, int at, ref int n)
    {
        var id = CardCode.Identity(card);
        if (id >= CardCode.Wild || copyCount[id] >= MaxCopies) return false;
        identity[n] = (byte)id;
        kind[n] = where;
        lineAt[n] = (short)at;
        left[n] = home[n] = where == 0;
        back[n] = off[n] = false;
        copies[id * MaxCopies + copyCount[id]++] = (short)n;
        n++;
        return true;
    }

    // Not of help while the line's cards from `cut` on are still in the stock, nor the cards of the waste up to
    // `under`, which lie under the card that leaves.
    private bool Counts(int k, int under, int cut) => kind[k] != 2 || lineAt[k] < cut && lineAt[k] > under || secondPass && leftFirst[k];

    /// <summary>Is a card of the suit of card <paramref name="k"/> one lower home (or is none needed)?</summary>
    private bool HomeCanTake(int k, int under, int cut)
    {
        var id = identity[k];
        var rank = id % 13 + 1;
        if (rank == StartRank) return true;
        int below;
        if (rank == 1) { if (!Wraps) return false; below = id + 12; }
        else below = id - 1;
        // Each copy of this card home for good (where foundations give cards back, one that can never come back
        // to the table) lies on a foundation of its own over a copy of the card below: this one needs one more.
        var needed = 1;
        for (var c = 0; c < copyCount[id]; c++)
        {
            var j = copies[id * MaxCopies + c];
            if (kind[j] == 0 && !(FoundationsGive && back[j])) needed++;
        }
        for (var c = 0; c < copyCount[below]; c++)
        {
            var j = copies[below * MaxCopies + c];
            if (home[j] && Counts(j, under, cut) && --needed == 0) return true;
        }
        return false;
    }

    /// <summary>Can card <paramref name="k"/> lie somewhere on the table: on a card of its suit one higher in
    /// view, or in an empty pile?</summary>
    private bool Lies(int k, int under, int cut)
    {
        var id = identity[k];
        var rank = id % 13 + 1;
        if (rank < 13)
        {
            var above = id + 1;
            for (var c = 0; c < copyCount[above]; c++)
            {
                var j = copies[above * MaxCopies + c];
                if (!Counts(j, under, cut)) continue;
                if (left[j] && kind[j] != 0 || kind[j] == 0 && back[j] || kind[j] == 1 && InView(j)) return true;
            }
        }
        if (KingsOnly && rank != 13) return false;
        return AnEmptyPile();
    }

    /// <summary>Have all the cards above pile card <paramref name="k"/> left?</summary>
    private bool InView(int k)
    {
        var t = pileOf[k];
        var start = pileStart[t];
        for (var i = indexOf[k] + 1; i < pileCount[t]; i++)
            if (!left[start + i]) return false;
        return true;
    }
}
