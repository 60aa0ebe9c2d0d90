namespace Tablora;

// Salic Law: two packs dealt one card per stock tap, each King opening the next pile and the cards after it
// landing on the latest King's pile; the Queens are laid aside (kept with "FaerieQueen"), and every
// foundation builds from Ace up to the Jack (to the Queen).
public sealed class SalicLaw : Game
{
    private bool FaerieQueen => GetRule("FaerieQueen");

    /// <summary>Cards every foundation holds when the game is won: Ace to Jack, or to Queen with "FaerieQueen".</summary>
    public int FullFoundation => SalicLawRules.FullFoundationWith(FaerieQueen);

    /// <summary>Lays the stock's Queens aside on the waste (unless "FaerieQueen"), for new and resumed games.</summary>
    public override void GameStarted()
    {
        if (!FaerieQueen && OwnBoard is { Deck: { } stock, Discard: { } waste })
            while (stock.Cards.Find(c => c.Value == FaceValue.Queen) is { } queen) waste.Push(queen);
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new SalicLawRules(this, shape, settings);

    public override bool IsGameWon() => MoveRules is SalicLawRules rules && rules.AllFull(SceneView);

    /// <summary>Auto-complete once the stock is out (the laid-aside Queens stay on the waste), while a top card
    /// can go up.</summary>
    public override bool CanAutoComplete()
    {
        var board = OwnBoard;
        return AutoCompleteOffered && !gameOver && board != null && board.Deck is not { Count: > 0 } && board.Table.Any(p => p.Count > 0)
            && TopCardGoesUp();
    }
}

/// <summary>Salic Law's rules: the table's, with the laid-aside Queens never lifting, a King never going onto a
/// table pile, a pile topped by a King taking any other card once the stock is out, the stock dealing its top
/// card onto the pile the King rule names, the shared foundation scoring, and the win at 11 cards on every
/// foundation (12 with "FaerieQueen").</summary>
public sealed class SalicLawRules : TableRules, ILeavesOut
{
    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 500;

    /// <summary>The score only counts: the search plays its moves unscored.</summary>
    protected override bool SearchScores => false;

    public readonly int FullFoundation;

    public SalicLawRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) =>
        FullFoundation = FullFoundationWith(settings.Rule("FaerieQueen"));

    public static int FullFoundationWith(bool faerieQueen) => faerieQueen ? 12 : 11;

    public override bool CanLift(Position p, int pile, int count) => Shape.Kinds[pile] != PileKind.Waste && base.CanLift(p, pile, count);

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsTableau(to))
        {
            if (CardCode.Rank(p[from, p.Count(from) - count]) == 13) return false;
            if (to != from && !p.IsHidden(to) && p.Count(to) > 0 && CardCode.Rank(p.Top(to)) == 13 && p.IsEmpty(Shape.Stock)) return true;
        }
        return base.Accepts(p, from, count, to);
    }

    /// <summary>The stock's move: its top card onto the pile the King rule names.</summary>
    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock < 0 || p.IsEmpty(stock) || Shape.Tableau.Length == 0) return;
        moves.Add(new Move(MoveType.DealToPiles, stock, 1, DealTarget(p, p.Top(stock))));
    }

    /// <summary>A King opens the first empty pile; any other card goes on the pile before it (pile 0 when the
    /// first pile is empty); with no pile empty every card goes on the last pile.</summary>
    public int DealTarget(Position p, byte card)
    {
        var table = Shape.Tableau;
        var empty = 0;
        while (empty < table.Length && !p.IsEmpty(table[empty])) empty++;
        if (empty == table.Length) return table[^1];
        return CardCode.Rank(card) == 13 ? table[empty] : table[Math.Max(empty - 1, 0)];
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.DealToPiles) throw new InvalidOperationException("no such move in this game: " + m);
        // A tap on a stock card ends the challenge streak.
        StreakBreak(p);
        p.MoveTurned(m.From, 1, m.To, faceUp: Shape.Faces[m.To].IsFlipped);
        Settle(p, m.To);
        Settle(p, m.From);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
    }

    public override bool IsWon(Position p) => AllFull(p);

    // ---- for the search ----

    /// <summary>No rule reads a suit: the key is the values of the piles in order (the cards the search holds
    /// back marked), how far the stock has gone
    /// (its order never changes) and the foundations' heights as a set. Once the stock is out no rule tells the
    /// piles apart, and they are taken as a set too.</summary>
    public override ulong SearchKey(Position p)
    {
        var stockOut = p.IsEmpty(Shape.Stock);
        var key = Position.Scramble(0x5A11CUL + (ulong)(uint)p.Count(Shape.Stock));
        ulong piles = 0;
        for (var t = 0; t < Shape.Tableau.Length; t++)
        {
            var h = 0xCBF29CE484222325UL + (stockOut ? 0UL : (ulong)t);
            foreach (var c in p.Cards(Shape.Tableau[t])) h = (h ^ (ulong)CardCode.Rank(c) ^ (CardCode.IsPinned(c) ? 0x80UL : 0UL)) * 0x100000001B3UL;
            if (stockOut) piles += Position.Scramble(h);
            else key ^= Position.Scramble(h ^ (ulong)t << 56);
        }
        if (stockOut) key ^= Position.Scramble(piles ^ 0x9115UL);
        ulong heights = 0;
        foreach (var f in Shape.Foundations) heights += Position.Scramble(0xF00DUL + (ulong)(uint)p.Count(f));
        return key ^ Position.Scramble(heights);
    }

    /// <summary>The legal moves, read straight off the table, with one foundation of each height (the others
    /// play alike): each pile's top card home, onto a King-topped pile once the stock is out, then the deal.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Hopeless(p)) return;
        var start = moves.Count;
        var stockOut = p.IsEmpty(Shape.Stock);
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || p.IsHidden(t) || !CardCode.IsUp(p.Top(t))) continue;
            var rank = CardCode.Rank(p.Top(t));
            if (rank <= FullFoundation && !CardCode.IsPinned(p.Top(t)))
                foreach (var f in Shape.Foundations)
                    if (p.Count(f) == rank - 1 && !p.IsHidden(f))
                    {
                        moves.Add(Move.Home(t, f));
                        break;
                    }
            if (!stockOut || rank == 13) continue;
            // The piles play alike: onto one bare King of each kind (a lone King, or Kings on cards below).
            var lone = false;
            foreach (var u in Shape.Tableau)
            {
                if (u == t || p.Count(u) == 0 || p.IsHidden(u) || CardCode.Rank(p.Top(u)) != 13) continue;
                if (p.Count(u) == 1)
                {
                    if (lone) continue;
                    lone = true;
                }
                moves.Add(Move.Run(t, 1, u));
            }
        }
        AddStock(p, moves);
        HoldBack(p, moves, start);
    }

    /// <summary>Each move after a card's move home holds that card back (<see cref="Move.Extra"/>: a bit per
    /// pile, its top card): below that move, the card goes home only once another card of its value has gone
    /// (or, while the stock deals, once it has been moved into an empty pile). A win in which it goes home
    /// first of its value is a win after sending it home at once, which its own move tries: it only blocks its
    /// pile while it waits (nothing is put on it but dealt cards, which land as well on the card under it), and
    /// no card of its value wants the place before it. A card whose pile it would empty while the stock deals
    /// is never held back (the deal would go elsewhere), nor is anything where a safe move is taken alone.</summary>
    private void HoldBack(Position p, List<Move> moves, int start)
    {
        if (!holdingBack) return;
        for (var i = start; i < moves.Count; i++)
            if (IsSafe(p, moves[i])) return;
        var stockOut = p.IsEmpty(Shape.Stock);
        var held = 0;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (held != 0) moves[i] = m with { Extra = held };
            if (m.Type == MoveType.Home && (stockOut || p.Count(m.From) > 1)) held |= 1 << TableIndex(m.From);
        }
    }

    // The search running tries every move and holds cards back (see SearchOwn).
    private bool holdingBack;

    public override void BeginSearch(bool prunes) => holdingBack = !prunes && (holdBackInFull || HoldsBackAlways);

    /// <summary>Every search that tries every move holds cards back (for checking those searches alone).</summary>
    internal bool HoldsBackAlways { get; set; }

    // The second part of the search is running: its searches that try every move hold cards back.
    private bool holdBackInFull;

    /// <summary>Half the budget the depth-first search as it is; when that gives no answer, the rest the same
    /// search holding cards back where it tries every move (see <see cref="HoldBack"/>): a smaller search that
    /// proves more deals lost, though it comes upon some wins later.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        var first = solver.SolveByDepth(start, new SolveBudget(Math.Max(1, budget.States / 2), Math.Max(1, budget.Milliseconds / 2)), cancel);
        if (first.Verdict != Verdict.Unknown || cancel.IsCancellationRequested) return first;
        var left = new SolveBudget(Math.Max(1, budget.States - first.States), Math.Max(1, budget.Milliseconds - (int)first.Milliseconds));
        holdBackInFull = true;
        try
        {
            var rest = solver.SolveByDepth(start, left, cancel);
            return rest with { States = first.States + rest.States, Milliseconds = first.Milliseconds + rest.Milliseconds };
        }
        finally
        {
            holdBackInFull = false;
        }
    }

    private int TableIndex(int pile)
    {
        var table = Shape.Tableau;
        for (var i = 0; i < table.Length; i++)
            if (table[i] == pile) return i;
        throw new ArgumentOutOfRangeException(nameof(pile));
    }

    /// <summary>Holds back the cards the move names (see <see cref="HoldBack"/>), plays it, and lets held-back
    /// cards go again: those of the value that went home, and one moved into an empty pile while the stock deals.</summary>
    public override void ApplySearch(Position p, in Move m)
    {
        if (m.Extra != 0 && m.Type != MoveType.Other)
        {
            for (var i = 0; i < Shape.Tableau.Length; i++)
                if ((m.Extra & 1 << i) != 0)
                {
                    var t = Shape.Tableau[i];
                    p.Set(t, p.Count(t) - 1, (byte)(p.Top(t) | CardCode.Pinned));
                }
        }
        var play = m.Type == MoveType.Other ? m : m with { Extra = 0 };
        if (play.Type == MoveType.Run && Shape.IsTableau(play.To) && p.IsEmpty(play.To) && !p.IsEmpty(Shape.Stock))
            Release(p, play.From);
        var rank = play.Type is MoveType.Home or MoveType.Run && Shape.IsFoundation(play.To) ? CardCode.Rank(p.Top(play.From)) : 0;
        if (rank != 0) Release(p, play.From);
        base.ApplySearch(p, play);
        if (rank == 0) return;
        foreach (var t in Shape.Tableau)
        {
            var n = p.Count(t);
            for (var i = 0; i < n; i++)
            {
                var c = p[t, i];
                if (CardCode.IsPinned(c) && CardCode.Rank(c) == rank) p.Set(t, i, (byte)(c & ~CardCode.Pinned));
            }
        }
    }

    /// <summary>Every card the search holds back let go: the table as the player has it.</summary>
    public void LetGo(Position p)
    {
        foreach (var t in Shape.Tableau)
            for (var i = 0; i < p.Count(t); i++)
                if (CardCode.IsPinned(p[t, i])) p.Set(t, i, (byte)(p[t, i] & ~CardCode.Pinned));
    }

    /// <summary>The top card of <paramref name="pile"/> no longer held back.</summary>
    private static void Release(Position p, int pile)
    {
        var n = p.Count(pile);
        if (n > 0 && CardCode.IsPinned(p.Top(pile))) p.Set(pile, n - 1, (byte)(p.Top(pile) & ~CardCode.Pinned));
    }

    /// <summary>The legal move a search move is: the same, holding nothing back.</summary>
    public override void Expand(Position p, in Move m, List<Move> into)
    {
        into.Add(m.Type == MoveType.Other ? m : m with { Extra = 0 });
        ApplySearch(p, m);
    }

    /// <summary>A King never leaves its pile (no pile and no foundation takes it), so a card under a King can
    /// never go home: the table is lost. That happens when a King is dealt while no pile is empty.</summary>
    public bool Hopeless(Position p)
    {
        foreach (var t in Shape.Tableau)
        {
            var n = p.Count(t);
            var king = n - 1;
            while (king >= 0 && CardCode.Rank(p[t, king]) != 13) king--;
            for (var i = 0; i < king; i++)
                if (CardCode.Rank(p[t, i]) != 13) return true;
        }
        return false;
    }

    /// <summary>No legal move is left out: every table one leads to is searched (or lost).</summary>
    public bool LeavesOut(Position p, in Move m) => false;

    /// <summary>A pile's top card going up is safe when no card of its value can ever wait for a place (as many
    /// foundations stand one below it as cards of that value are left off them) and the pile keeps a card while
    /// the stock deals (an emptied pile would change where the deal goes). Nothing builds on it but a King does.</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Home or MoveType.Run) || !Shape.IsFoundation(m.To) || !Shape.IsTableau(m.From)) return false;
        if (p.Count(m.From) < 2 && !p.IsEmpty(Shape.Stock)) return false;
        var rank = CardCode.Rank(p.Top(m.From));
        var below = 0;
        var home = 0;
        foreach (var f in Shape.Foundations)
        {
            if (p.Count(f) == rank - 1) below++;
            if (p.Count(f) >= rank) home++;
        }
        return below >= 2 * 4 - home;
    }

    /// <summary>A short search first tries every move, so that a deal with little play is still proved lost.</summary>
    public override double ProofShare => 0.2;

    /// <summary>While the stock deals, the search does not deal past a card that can go home unless it is its
    /// pile's last (nor, once the stock is out, move a card onto a King while one can): a card held back from
    /// home is hardly ever part of a win. With the rest untried no deal is called lost.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type is MoveType.Home || Shape.IsFoundation(m.To)) return false;
        var stockOut = p.IsEmpty(Shape.Stock);
        foreach (var t in Shape.Tableau)
        {
            // A pile's last card may well wait while the stock deals: sent home, it moves the deal elsewhere.
            if (p.Count(t) == 0 || p.IsHidden(t) || !CardCode.IsUp(p.Top(t)) || CardCode.IsPinned(p.Top(t)) || !stockOut && p.Count(t) == 1) continue;
            var rank = CardCode.Rank(p.Top(t));
            if (rank > FullFoundation) continue;
            foreach (var f in Shape.Foundations)
                if (p.Count(f) == rank - 1 && !p.IsHidden(f)) return true;
        }
        return false;
    }

    /// <summary>Cards home first; then a card moved onto a King when the card it uncovers goes home at once;
    /// other parks after, and a card moved from one King onto another last.</summary>
    public override int Promise(Position p, in Move m)
    {
        if (m.Type == MoveType.Run && Shape.IsTableau(m.From) && Shape.IsTableau(m.To))
        {
            var n = p.Count(m.From);
            if (n < 2) return 30;
            var rank = CardCode.Rank(p[m.From, n - 2]);
            // Off one King onto another: nothing changes but which pile holds the card.
            if (rank == 13) return 0;
            if (rank <= FullFoundation)
                foreach (var f in Shape.Foundations)
                    if (p.Count(f) == rank - 1 && !p.IsHidden(f)) return 50;
            return 30;
        }
        return base.Promise(p, m);
    }

    /// <summary>Is there a foundation before <paramref name="f"/> as high as it?</summary>
    private bool HasLowerTwin(Position p, int f)
    {
        foreach (var g in Shape.Foundations)
        {
            if (g == f) return false;
            if (p.Count(g) == p.Count(f)) return true;
        }
        return false;
    }

    /// <summary>Every foundation holds exactly <see cref="FullFoundation"/> cards (true with no foundation).</summary>
    public bool AllFull(ITableView table)
    {
        foreach (var f in Shape.Foundations)
            if (table.Count(f) != FullFoundation) return false;
        return true;
    }
}
