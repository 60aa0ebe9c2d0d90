namespace Tablora;

// Gate: Klondike's building with every card in view, two gate posts that only give cards, and empty centre
// piles that take only Kings. "OnlyKing" is kept with the game's rules and does not change that answer.
public sealed class Gate : Game
{
    /// <summary>The two gate posts: reserves that give their top card and take nothing.</summary>
    public Pile? Side1, Side2;

    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) =>
        new GateRules(this, shape, settings, PileIndex(Side1), PileIndex(Side2));

    /// <summary>Hints and the no-moves search offer no card off a foundation: taking one back is the player's choice.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var move in base.ListMoves(emptyTableCounts))
            if (move.From is not Foundation) yield return move;
    }
}

/// <summary>Gate's rules: the table's, with the posts giving only their top card and taking nothing, a
/// foundation taking a pile's top card only, an empty centre pile taking a King only (whatever "OnlyKing" says),
/// the shared foundation scoring, and "PlayInTable" pinning the card that starts an empty centre pile.</summary>
public sealed class GateRules : TableRules, IQuickListed, ILeavesOut
{
    private readonly int side1, side2;
    private readonly bool playInTable;

    public GateRules(Game game, TableShape shape, RulesSettings settings, int side1, int side2) : base(game, shape, settings)
    {
        this.side1 = side1;
        this.side2 = side2;
        playInTable = settings.Rule("PlayInTable");
    }

    private bool IsSide(int pile) => pile >= 0 && (pile == side1 || pile == side2);

    /// <summary>A post gives its top card, no other test applying; every other pile lifts by the table's rules.</summary>
    public override bool CanLift(Position p, int pile, int count)
    {
        if (IsSide(pile)) return count == 1 && p.Count(pile) > 0 && !p.IsHidden(pile);
        return base.CanLift(p, pile, count);
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (IsSide(to)) return false;
        if (Shape.IsFoundation(to) && count != 1) return false;
        if (Shape.IsTableau(to) && p.Count(to) == 0 && CardCode.Rank(p[from, p.Count(from) - count]) != 13) return false;
        return base.Accepts(p, from, count, to);
    }

    /// <summary>A card reaching a foundation scores, one taken back gives its point back; a deal from the
    /// stock ends the challenge streak, as a tap on a stock card does.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
        else if (m.Type == MoveType.DealToWaste) StreakBreak(p);
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable || !Shape.IsTableau(m.To) || IsSide(m.To) || p.Count(m.To) != m.Count) return;
        p.Set(m.To, 0, (byte)(p[m.To, 0] | CardCode.Pinned));
    }

    /// <summary>A post gives its top card only, so a run on it never lifts as one.</summary>
    protected override bool LiftsWith(Position p, int pile, int index) => !IsSide(pile) || index == p.Count(pile) - 1;

    // ---- for the search ----

    /// <summary>Nothing is ever put on the waste and a deal changes nothing but the stock and the waste: the
    /// search plays each card the stock can bring up as one move (any winning line can be put in that order).</summary>
    protected override bool DealsThroughTheStock => true;

    /// <summary>Points, the streak and the seconds never change what may be played: the search leaves them
    /// alone (the moves it gives back are scored as they are played).</summary>
    protected override bool SearchScores => false;

    /// <summary>The stock's cards after every card move, the nearer first.</summary>
    public override int Promise(Position p, in Move m) =>
        IsShiftThenStock(m) ? 1 : m.Type == MoveType.Other && m.Extra > ThroughTheStock ? CardListing.StockPromise(Shape, m) : base.Promise(p, m);

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    public bool QuickListing { get; set; } = true;

    private int[][]? alike;

    /// <summary>For the search the foundations play alike (a lone Ace may change places among the empty ones),
    /// and so do the centre piles.</summary>
    public override ulong SearchKey(Position p)
    {
        if (alike == null)
        {
            var centre = Shape.Tableau.Where(t => !IsSide(t)).ToArray();
            alike = new[] { centre, Shape.Foundations };
        }
        return p.SearchHash(reloads: false, counters: false, alike);
    }

    /// <summary>The legal moves but a card from one foundation to another (that table is one the search knows),
    /// with the stock's cards each played as one move.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Hopeless(p)) return;
        var start = moves.Count;
        if (QuickListing && !PinsHold && !p.IsHidden(Shape.Stock))
        {
            ListQuickly(p, moves);
            CardListing.StopAtSafeCard(p, Shape, moves, start, safeHome ??= SafeHome);
            AddThroughAfterShifts(p, moves, start);
            return;
        }
        base.ListSearchMoves(p, moves, scratch);
        var kept = start;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (Shape.IsFoundation(m.From) && Shape.IsFoundation(m.To) || LeavesOut(p, m)) continue;
            moves[kept++] = m;
        }
        moves.RemoveRange(kept, moves.Count - kept);
        CardListing.StopAtSafeCard(p, Shape, moves, start, safeHome ??= SafeHome);
        AddThroughAfterShifts(p, moves, start);
    }

    /// <summary>A search move: the run of <see cref="Move.From"/> (<see cref="Move.Count"/> cards) onto
    /// <see cref="Move.To"/>, then <see cref="Move.Extra"/> − this deals and the waste's top card onto the pile the
    /// run left.</summary>
    private const int ShiftThenStock = 0x7000;

    /// <summary>After each centre shift and each centre pile moved whole onto a card, the card the stock can bring
    /// up to use what it opens: the other card of the run's first rank and colour onto the freed card, a King
    /// into the emptied pile.</summary>
    private void AddThroughAfterShifts(Position p, List<Move> moves, int start)
    {
        if (!SkipsIdleShifts || pruningSearch || PinsHold || Shape.Stock < 0 || Shape.Waste < 0 || p.Count(Shape.Stock) == 0) return;
        var end = moves.Count;
        var stock = Shape.Stock;
        var s = p.Count(stock);
        for (var i = start; i < end; i++)
        {
            var m = moves[i];
            if (m.Type != MoveType.Run || !Shape.IsTableau(m.From) || !Shape.IsTableau(m.To) || IsSide(m.From) || IsSide(m.To) || p.Count(m.To) == 0) continue;
            var below = p.Count(m.From) - m.Count - 1;
            var moved = p[m.From, below + 1];
            if (below < 0 && CardCode.Rank(moved) == 13) continue;
            for (var k = 1; k <= s; k++)
            {
                var card = p[stock, s - k];
                if (below < 0 ? CardCode.Rank(card) == 13 : IsTwin(card, moved))
                    moves.Add(new Move(MoveType.Other, m.From, m.Count, m.To, ShiftThenStock + k));
            }
        }
    }

    private static bool IsShiftThenStock(in Move m) => m.Type == MoveType.Other && m.Extra > ShiftThenStock && m.Extra <= ShiftThenStock + 0x100;

    public override void ApplySearch(Position p, in Move m)
    {
        if (!IsShiftThenStock(m))
        {
            base.ApplySearch(p, m);
            return;
        }
        base.ApplySearch(p, Move.Run(m.From, m.Count, m.To));
        base.ApplySearch(p, new Move(MoveType.Other, Shape.Waste, 1, m.From, ThroughTheStock + m.Extra - ShiftThenStock));
    }

    public override void Expand(Position p, in Move m, List<Move> into)
    {
        if (!IsShiftThenStock(m))
        {
            base.Expand(p, m, into);
            return;
        }
        base.Expand(p, Move.Run(m.From, m.Count, m.To), into);
        base.Expand(p, new Move(MoveType.Other, Shape.Waste, 1, m.From, ThroughTheStock + m.Extra - ShiftThenStock), into);
    }

    private Func<Position, byte, bool>? safeHome;

    /// <summary>Can <paramref name="card"/> go home now, with no card ever needing it?</summary>
    private bool SafeHome(Position p, byte card)
    {
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, card)) return NoneCanWaitOn(p, card);
        return false;
    }

    /// <summary>The listing read off the cards, in the table's order: the waste's top card, each pile's runs from
    /// the top card down (a post's top card alone), the foundations' top cards back onto the centre, then each
    /// card the stock can bring up.</summary>
    private void ListQuickly(Position p, List<Move> moves)
    {
        var waste = Shape.Waste;
        if (waste >= 0 && !p.IsHidden(waste) && p.Count(waste) > 0 && CardCode.IsUp(p.Top(waste))) Targets(p, moves, waste, p.Top(waste), 1, home: true);
        foreach (var from in Shape.Tableau)
        {
            var n = p.Count(from);
            if (n == 0 || p.IsHidden(from) || !CardCode.IsUp(p[from, n - 1])) continue;
            var run = 1;
            if (!IsSide(from))
                while (run < n && CardCode.IsUp(p[from, n - run - 1]) && AlternateDown(p[from, n - run - 1], p[from, n - run])) run++;
            for (var count = 1; count <= run; count++) Targets(p, moves, from, p[from, n - count], count, home: count == 1);
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && !p.IsHidden(f) && CardCode.IsUp(p.Top(f)) && !NoneCanWaitOn(p, p.Top(f))) Targets(p, moves, f, p.Top(f), 1, home: false);
        var stock = Shape.Stock;
        if (stock < 0 || waste < 0 || p.IsHidden(waste)) return;
        var w = p.Count(waste);
        var s = p.Count(stock);
        // One pass: the stock's cards from its top, each after the deals that bring it up.
        for (var k = 1; k <= s; k++) Targets(p, moves, waste, p[stock, s - k], 1, home: true, ThroughTheStock + k);
    }

    /// <summary>Where <paramref name="card"/> (with the cards above it, <paramref name="count"/> in all) may go
    /// from <paramref name="from"/>: a foundation when <paramref name="home"/>, then the centre piles (a King
    /// alone onto an empty one).</summary>
    private void Targets(Position p, List<Move> moves, int from, byte card, int count, bool home, int through = 0)
    {
        var rank = CardCode.Rank(card);
        if (home)
            foreach (var f in Shape.Foundations)
            {
                if (p.IsHidden(f)) continue;
                var n = p.Count(f);
                var fits = n == 0 ? rank == 1 : CardCode.SameSuit(p.Top(f), card) && rank == CardCode.Rank(p.Top(f)) + 1;
                if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, f, through) : Move.Home(from, f));
            }
        foreach (var t in Shape.Tableau)
        {
            if (t == from || IsSide(t) || p.IsHidden(t)) continue;
            var n = p.Count(t);
            var fits = n == 0 ? rank == 13 : AlternateDown(p.Top(t), card);
            if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, t, through) : Move.Run(from, count, t));
        }
    }

    /// <summary>A card going home off the table or the waste that no card could ever need, even with the
    /// foundations giving cards back (see <see cref="NoneCanWaitOn"/>).</summary>
    public override bool IsSafe(Position p, in Move m) =>
        m.Type is MoveType.Home or MoveType.Run && m.Count == 1 && Shape.IsFoundation(m.To) && !Shape.IsFoundation(m.From)
        && NoneCanWaitOn(p, p.Top(m.From));

    /// <summary>Could no card ever need <paramref name="card"/> in the centre? True for an Ace or a Two, and for a
    /// card whose every card of the rank below in the other colour, and of two ranks below in its own colour, is
    /// home: whatever could be built on it is then home, and would only ever wait there for cards that are home
    /// too. Such a card is best home, and taking it back only wastes a move.</summary>
    private bool NoneCanWaitOn(Position p, byte card)
    {
        var rank = CardCode.Rank(card);
        if (rank <= 2) return true;
        Span<int> height = stackalloc int[4];
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0) height[(int)CardCode.Suit(p.Top(f))] = CardCode.Rank(p.Top(f));
        for (var suit = 0; suit < 4; suit++)
        {
            if (suit == (int)CardCode.Suit(card)) continue;
            var sameColour = Suits.IsRed((FaceSuit)suit) == CardCode.IsRed(card);
            if (height[suit] < (sameColour ? rank - 2 : rank - 1)) return false;
        }
        return true;
    }

    /// <summary>Can some card never reach its foundation? Every card must get home, and each does so only in
    /// view, after every lower card of its suit. A card in view leaves its place home, onto a card one higher in
    /// the other colour, or, a King, into an empty pile. A post gives its top card alone, so a card there leaves
    /// only after every card above it. The waste and the stock, with no turn of the waste left, are one line of
    /// cards in the order they are dealt: a card of it leaves only once it is dealt and every card dealt after it
    /// has left, so while it leaves, the cards still in the stock then are of no help to it. A centre pile's card
    /// may leave with the cards above it onto the other card it could lie on, but goes home only once the card
    /// above it has left. A centre card takes a card only once the card above it has left (the top card at
    /// once), and a King leaves for the centre only while an empty pile may be there (one is empty, or a pile's
    /// bottom card has left). Taking every card that has left as free to go wherever it may help, the cards that
    /// could leave and get home are gathered until none is added; a card left over can never get home.</summary>
    public bool Hopeless(Position p)
    {
        var waste = Shape.Waste;
        var stock = Shape.Stock;
        var lineHolds = waste >= 0 && stock >= 0 && !(CanReloadDeck && p.DeckReloads < MaxDeckReloads);
        Span<int> posts = stackalloc int[2];
        var count = 0;
        if (side1 >= 0) posts[count++] = side1;
        if (side2 >= 0) posts[count++] = side2;
        posts = posts[..count];
        // The line: the waste from its bottom, then the stock from its top; the first `dealt` cards are dealt.
        var dealt = lineHolds ? p.Count(waste) : 0;
        var length = lineHolds ? dealt + p.Count(stock) : 0;
        Span<byte> line = stackalloc byte[length];
        for (var i = 0; i < dealt; i++) line[i] = p[waste, i];
        for (var i = dealt; i < length; i++) line[i] = p[stock, length - 1 - i];
        // after[d]: the line's cards from index d on (those still in the stock while d cards are dealt).
        Span<ulong> after = stackalloc ulong[length + 1];
        for (var i = length - 1; i >= 0; i--) after[i] = after[i + 1] | Bit(line[i]);
        // By identity (one pack: one card each): the cards that may have left their place, and those that may
        // be home; a card outside the piles followed (a foundation's) is both.
        var held = after[0];
        foreach (var post in posts)
            for (var i = 0; i < p.Count(post); i++) held |= Bit(p[post, i]);
        var centre = 0UL;
        foreach (var t in Shape.Tableau)
            if (!IsSide(t))
                for (var i = 0; i < p.Count(t); i++) centre |= Bit(p[t, i]);
        held |= centre;
        // A centre card is one to lie on only once the cards above it may have left (the top card at once).
        var open = 0UL;
        foreach (var t in Shape.Tableau)
            if (!IsSide(t) && p.Count(t) > 0) open |= Bit(p.Top(t));
        var left = ~held;
        var home = ~held;
        Span<int> top = stackalloc int[2];
        for (var k = 0; k < count; k++) top[k] = p.Count(posts[k]);
        var changed = true;
        while (changed)
        {
            changed = false;
            // A King leaves for an empty centre pile only if one may be there: one is empty now, or a pile's
            // bottom card may have left (a King at the bottom only gives that once another pile is empty).
            var empty = false;
            foreach (var t in Shape.Tableau)
            {
                if (IsSide(t)) continue;
                var n = p.Count(t);
                if (n == 0 || (left & Bit(p[t, 0])) != 0) empty = true;
                for (var i = 0; i + 1 < n; i++)
                    if ((left & Bit(p[t, i + 1])) != 0) open |= Bit(p[t, i]);
            }
            var onto = left | open;
            for (var k = 0; k < count; k++)
            {
                var post = posts[k];
                while (top[k] > 0 && CanLeave(p[post, top[k] - 1], home, onto, empty))
                {
                    left |= Bit(p[post, --top[k]]);
                    changed = true;
                }
                for (var i = top[k]; i < p.Count(post); i++) changed |= GoesHome(p[post, i], ref home);
            }
            // From the line's far end: a card leaves with the cards after it that are dealt by then gone, and
            // those still in the stock held; reach is the first card after the one looked at that has not left.
            var reach = length;
            for (var i = length - 1; i >= 0; i--)
            {
                var bit = Bit(line[i]);
                if ((left & bit) == 0)
                {
                    // The waste's cards above it must have left.
                    if (reach < dealt || !CanLeave(line[i], home & ~after[reach], onto & ~after[reach], empty))
                    {
                        reach = i;
                        continue;
                    }
                    left |= bit;
                    changed = true;
                }
                changed |= GoesHome(line[i], ref home);
            }
            foreach (var t in Shape.Tableau)
            {
                if (IsSide(t)) continue;
                var n = p.Count(t);
                for (var i = 0; i < n; i++)
                {
                    var card = p[t, i];
                    var bit = Bit(card);
                    if ((home & bit) == 0 && (i == n - 1 || (left & Bit(p[t, i + 1])) != 0) && GoesHome(card, ref home))
                    {
                        left |= bit;
                        changed = true;
                    }
                    if ((left & bit) != 0) continue;
                    // Onto a card it could lie on but the one it lies on.
                    var under = i > 0 ? Bit(p[t, i - 1]) : 0;
                    if (!CanLeave(card, 0, onto & ~under, empty)) continue;
                    left |= bit;
                    changed = true;
                }
            }
        }
        return home != ~0UL;
    }

    private static ulong Bit(byte card) => 1UL << CardCode.Identity(card);

    // By card identity (suit × 13 + rank − 1): the lower cards of its suit, and the cards it could lie on.
    private static readonly ulong[] Lower = new ulong[64], Beds = new ulong[64];

    static GateRules()
    {
        for (var suit = 0; suit < 4; suit++)
            for (var rank = 1; rank <= 13; rank++)
            {
                var id = suit * 13 + rank - 1;
                Lower[id] = ((1UL << (rank - 1)) - 1) << (suit * 13);
                if (rank == 13) continue;
                for (var other = 0; other < 4; other++)
                    if (Suits.IsRed((FaceSuit)other) != Suits.IsRed((FaceSuit)suit)) Beds[id] |= 1UL << (other * 13 + rank);
            }
    }

    /// <summary>Marks <paramref name="card"/> as one that may get home once every lower card of its suit may.</summary>
    private static bool GoesHome(byte card, ref ulong home)
    {
        var id = CardCode.Identity(card);
        var bit = 1UL << id;
        if ((home & bit) != 0 || (home & Lower[id]) != Lower[id]) return false;
        home |= bit;
        return true;
    }

    /// <summary>Could <paramref name="card"/> leave its place: every lower card of its suit may be
    /// <paramref name="home"/>, a card it could lie on may be in <paramref name="onto"/>, or it is a King and a
    /// pile may be <paramref name="empty"/>?</summary>
    private static bool CanLeave(byte card, ulong home, ulong onto, bool empty)
    {
        var id = CardCode.Identity(card);
        if ((home & Lower[id]) == Lower[id]) return true;
        return Beds[id] == 0 ? empty : (onto & Beds[id]) != 0;
    }

    /// <summary>A card taken back off a foundation that no card could ever need in the centre: the table it
    /// leads to is worse than the one it leaves, so the search never tries it (and may still call a deal lost).</summary>
    public bool LeavesOut(Position p, in Move m) =>
        m.Type == MoveType.Run && Shape.IsFoundation(m.From) && Shape.IsTableau(m.To) && NoneCanWaitOn(p, p.Top(m.From));

    /// <summary>The search leaves a part of a run moved between piles untried unless the card it frees can go
    /// home at once (every card is in view, so nothing else is gained; a deal it leaves so is then never called
    /// lost).</summary>
    public override bool Prunes(Position p, in Move m) =>
        BuildingSearch.IsIdleShift(p, Shape, m, card =>
        {
            foreach (var f in Shape.Foundations)
                if (UpInSuitFromAce(p, f, card)) return true;
            return false;
        });

    /// <summary>A run moved from one centre pile onto the twin of the card it lay on (the other card of that rank
    /// and colour) changes only which twin is covered: it is worth playing only just before the card it frees is
    /// used — taken home, moved onto a card one higher, or given the other card of the run's first rank. Every
    /// centre pile is one run, so any of the moves in between can be played first with the run where it was;
    /// when none of those uses is open right after it, the move is left for later, and a deal can still be
    /// called lost. A use the stock brings up is one search move with the shift and the deals
    /// (<see cref="AddThroughAfterShifts"/>). Likewise a whole pile moved onto a card (its first card no King) only opens an empty pile,
    /// which is worth it only while a King could go there at once.</summary>
    public override bool Skips(Position p, in Move m)
    {
        // A whole centre pile into an empty one leaves the table as the search knows it.
        if (m.Type == MoveType.Run && !IsSide(m.From) && !IsSide(m.To) && Shape.IsTableau(m.From) && Shape.IsTableau(m.To)
            && m.Count == p.Count(m.From) && p.Count(m.To) == 0 && !PinsHold) return true;
        if (!SkipsIdleShifts || pruningSearch || PinsHold || m.Type != MoveType.Run || !Shape.IsTableau(m.From) || !Shape.IsTableau(m.To) || IsSide(m.From) || IsSide(m.To)) return false;
        var below = p.Count(m.From) - m.Count - 1;
        if (p.Count(m.To) == 0) return false;
        if (below < 0) return !KingMayEnter(p);
        var freed = p[m.From, below];
        var moved = p[m.From, below + 1];
        var rank = CardCode.Rank(freed);
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, freed)) return false;
        // Onto a card one higher in the other colour, on top of a centre pile (a King into an empty one).
        foreach (var t in Shape.Tableau)
        {
            if (IsSide(t) || t == m.From) continue;
            var n = p.Count(t);
            if (n == 0 ? rank == 13 : t != m.To && AlternateDown(p.Top(t), freed)) return false;
        }
        // The other card of the moved run's first rank and colour, wherever it could come from: anywhere in the
        // centre (a run starts at any of its cards), a post's, the waste's or a foundation's top, the stock.
        foreach (var pile in Shape.Tableau)
        {
            var n = p.Count(pile);
            for (var i = IsSide(pile) ? Math.Max(0, n - 1) : 0; i < n; i++)
                if (IsTwin(p[pile, i], moved)) return false;
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && IsTwin(p.Top(f), moved)) return false;
        if (Shape.Waste >= 0 && p.Count(Shape.Waste) > 0 && IsTwin(p.Top(Shape.Waste), moved)) return false;
        return true;
    }

    /// <summary>Could a King go into an empty centre pile at once: a King on top of a post, the waste or a
    /// foundation? (One the stock brings up comes with the move, see <see cref="AddThroughAfterShifts"/>.)</summary>
    private bool KingMayEnter(Position p)
    {
        foreach (var t in Shape.Tableau)
            if (IsSide(t) && p.Count(t) > 0 && CardCode.Rank(p.Top(t)) == 13) return true;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && CardCode.Rank(p.Top(f)) == 13) return true;
        return Shape.Waste >= 0 && p.Count(Shape.Waste) > 0 && CardCode.Rank(p.Top(Shape.Waste)) == 13;
    }

    /// <summary>Leaves out the shifts of <see cref="Skips"/> (off only to check that they lose nothing).</summary>
    public bool SkipsIdleShifts { get; set; } = true;

    // The search on this thread leaves the pruned moves untried: it finds its wins sooner with every shift the
    // pruning keeps, so the shifts are put off (and the stock's card played with them) only by the search that
    // tries every move.
    [ThreadStatic] private static bool pruningSearch;

    public override void BeginSearch(bool prunes) => pruningSearch = prunes;

    /// <summary>Is <paramref name="card"/> the other card of <paramref name="of"/>'s rank and colour?</summary>
    private static bool IsTwin(byte card, byte of) =>
        CardCode.Rank(card) == CardCode.Rank(of) && CardCode.IsRed(card) == CardCode.IsRed(of) && !CardCode.SameSuit(card, of);

    /// <summary>A share of the budget goes to a search that prunes nothing, so that a deal can be proved lost.</summary>
    public override double ProofShare => 0.7;
}

/// <summary>Rules whose search leaves out legal moves that can never be better than another, and positions that
/// can never be won (the search can then still prove a deal lost).</summary>
public interface ILeavesOut
{
    bool LeavesOut(Position p, in Move m);

    /// <summary>Can the position never be won, whatever is played (the search then tries nothing from it)?</summary>
    bool Hopeless(Position p);
}

/// <summary>What the searches of the open building games share.</summary>
internal static class BuildingSearch
{
    /// <summary>Is <paramref name="m"/> a part of a run moved from one tableau pile to another that uncovers a
    /// face-up card <paramref name="goesHome"/> refuses (a shift that only rearranges the table)?</summary>
    public static bool IsIdleShift(Position p, TableShape shape, in Move m, Func<byte, bool> goesHome)
    {
        if (m.Type != MoveType.Run || !shape.IsTableau(m.From) || !shape.IsTableau(m.To)) return false;
        var below = p.Count(m.From) - m.Count - 1;
        if (below < 0) return false;
        var freed = p[m.From, below];
        return CardCode.IsUp(freed) && !goesHome(freed);
    }
}
