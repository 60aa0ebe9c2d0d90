namespace Tablora;

// Four Corners: the stock's top card opens the first corner foundation at the deal and its value opens the
// other three (any suit); the corners build up in suit and the centre piles down in any suit, both turning
// the corner between King and Ace.
public sealed class FourCorners : Game
{
    /// <summary>The camera's half height for a new deal and a replay of one (a resumed game keeps the table's size).</summary>
    public float DealCameraSize = 6.5f;

    private Card? reference;

    /// <summary>The card that opened Foundation 0; its value opens every foundation. None until a deal or a
    /// resume. Its value is the position's counter, so the rules read it there.</summary>
    public Card? referenceCard
    {
        get => reference;
        set
        {
            reference = value;
            if (CounterCount > 0) SetCounter(FourCornersRules.ReferenceCounter, value == null ? 0 : (int)value.Value);
        }
    }

    /// <summary>The reference card: the stock's top card, onto Foundation 0 before the base deal. No game-start event.</summary>
    public override void OnStartingNewGame()
    {
        Scene.Camera.Size = DealCameraSize;
        var board = OwnBoard;
        if (board?.Deck?.Top is not { } top || board.Foundation.Count == 0) return;
        board.Foundation[0].Push(top);
        referenceCard = top;
    }

    /// <summary>A resumed game finds its reference card again: foundation cards never move, so it is
    /// Foundation 0's bottom card (any foundation's, should that one be empty). The empty corners show its value.
    /// A replay of the deal (Restart This Deal) is drawn at the deal's size.</summary>
    public override void GameStarted()
    {
        if (ReplayOfDeal) Scene.Camera.Size = DealCameraSize;
        base.GameStarted();
        var board = OwnBoard;
        if (board == null) return;
        referenceCard = reference ?? board.Foundation.Select(f => f.Bottom).FirstOrDefault(c => c != null);
        var mark = reference == null ? "" : Card.RankMark(reference.Value);
        foreach (var f in board.Foundation) f.EmptyMark = mark;
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new FourCornersRules(this, shape, settings);
}

/// <summary>Four Corners' rules: the table's, with foundation cards staying, the waste taking nothing, an empty
/// corner taking exactly the reference value in any suit, and the shared foundation scoring.</summary>
public sealed class FourCornersRules : TableRules, IQuickListed
{
    /// <summary>A search stuck after a wrong turn begins afresh: after 500 tables at first, after a few tables
    /// in the second part of the search (see <see cref="SearchOwn"/>).</summary>
    public override int SearchRestart => shortRestarts ? 10 : 500;

    // The second part of the search is running: it begins afresh after a few tables.
    private bool shortRestarts;

    /// <summary>A share of the budget the depth-first search as it is; when that gives no answer, the rest the
    /// same search beginning afresh (with its order shaken) every few tables, then after twice as many, and so
    /// on: most deals are won at once, and of the others many are won by a line that a short search reaches
    /// when its first turns are right.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        var first = solver.SolveByDepth(start, new SolveBudget(Math.Max(1, (int)(budget.States * FirstShare)), Math.Max(1, (int)(budget.Milliseconds * FirstShare))), cancel);
        if (first.Verdict != Verdict.Unknown || cancel.IsCancellationRequested) return first;
        var left = new SolveBudget(Math.Max(1, budget.States - first.States), Math.Max(1, budget.Milliseconds - (int)first.Milliseconds));
        shortRestarts = true;
        try
        {
            var rest = solver.SolveByDepth(start, left, cancel);
            return rest with { States = first.States + rest.States, Milliseconds = first.Milliseconds + rest.Milliseconds };
        }
        finally
        {
            shortRestarts = false;
        }
    }

    /// <summary>The share of the budget the first part of the search spends.</summary>
    private const double FirstShare = 0.3;

    /// <summary>The score only counts: the search plays its moves unscored.</summary>
    protected override bool SearchScores => false;

    /// <summary>The counter that holds the reference value (1 Ace … 13 King; 0 before a deal).</summary>
    public const int ReferenceCounter = 0;

    public FourCornersRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    public override int CounterCount => 1;

    public override bool CanLift(Position p, int pile, int count) => !Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.Kinds[to] == PileKind.Waste) return false;
        if (Shape.IsFoundation(to) && p.Count(to) == 0)
        {
            var reference = p.Counters[ReferenceCounter];
            return count == 1 && reference != 0 && to != from && !p.IsHidden(to) && CardCode.Rank(p.Top(from)) == reference;
        }
        return base.Accepts(p, from, count, to);
    }

    // ---- for the search ----

    private int[][]? alike;

    /// <summary>The centre piles play alike, and so do the corners (each holds the suit it was started with).</summary>
    public override ulong SearchKey(Position p)
    {
        alike ??= new[] { Shape.Tableau, Shape.Foundations };
        return p.SearchHash(reloads: false, counters: true, alike);
    }

    /// <summary>A corner's card going up is safe once every card one below it (wrapping) is up: nothing left on
    /// the table could build on it.</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Home or MoveType.Run) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var below = CardCode.Rank(p.Top(m.From)) - 1;
        if (below == 0) below = 13;
        var home = 0;
        foreach (var f in Shape.Foundations)
            foreach (var c in p.Cards(f))
                if (CardCode.Rank(c) == below) home++;
        return home >= 4;
    }

    /// <summary>A short search first tries every move, so that a deal with little play is still proved lost.</summary>
    public override double ProofShare => 0.2;

    /// <summary>While a card can go to a corner, the search tries nothing but such moves: a card held back from
    /// its corner is hardly ever part of a win. With the rest untried no deal is called lost.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (Shape.IsFoundation(m.To)) return false;
        if (Shape.Waste >= 0 && GoesToACorner(p, Shape.Waste)) return true;
        foreach (var t in Shape.Tableau)
            if (GoesToACorner(p, t)) return true;
        return false;
    }

    /// <summary>Can the top card of <paramref name="from"/> go onto a corner?</summary>
    private bool GoesToACorner(Position p, int from)
    {
        var n = p.Count(from);
        if (n == 0 || p.IsHidden(from)) return false;
        var card = p[from, n - 1];
        if (!CardCode.IsUp(card)) return false;
        var rank = CardCode.Rank(card);
        foreach (var f in Shape.Foundations)
        {
            if (p.IsHidden(f)) continue;
            var h = p.Count(f);
            if (h == 0)
            {
                if (rank == p.Counters[ReferenceCounter]) return true;
                continue;
            }
            var top = p[f, h - 1];
            if (CardCode.SameSuit(top, card) && rank == (CardCode.Rank(top) == 13 ? 1 : CardCode.Rank(top) + 1)) return true;
        }
        return false;
    }

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower).</summary>
    public bool QuickListing { get; set; } = true;

    /// <summary>The legal moves with an empty corner offered once: the empty corners play alike.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var stock = Shape.Stock;
        if (QuickListing && !PinsHold && (stock < 0 || p.Count(stock) == 0 || !CardCode.IsUp(p.Top(stock))))
        {
            ListQuickly(p, moves);
            return;
        }
        var start = moves.Count;
        base.ListSearchMoves(p, moves, scratch);
        var firstEmpty = -1;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) == 0)
            {
                firstEmpty = f;
                break;
            }
        if (firstEmpty < 0) return;
        var kept = start;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (Shape.IsFoundation(m.To) && p.Count(m.To) == 0 && m.To != firstEmpty) continue;
            moves[kept++] = m;
        }
        moves.RemoveRange(kept, moves.Count - kept);
    }

    /// <summary>The search's moves read straight off the cards, in the table's order: the waste's top card, then
    /// each centre pile's, to the corners (an empty one once) and onto the centre piles; then the deal.</summary>
    private void ListQuickly(Position p, List<Move> moves)
    {
        var firstEmpty = -1;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) == 0)
            {
                firstEmpty = f;
                break;
            }
        if (Shape.Waste >= 0) AddCardMoves(p, moves, Shape.Waste, firstEmpty);
        foreach (var t in Shape.Tableau) AddCardMoves(p, moves, t, firstEmpty);
        AddStock(p, moves);
    }

    /// <summary>The top card of <paramref name="from"/> to each corner and each centre pile that takes it.</summary>
    private void AddCardMoves(Position p, List<Move> moves, int from, int firstEmpty)
    {
        var n = p.Count(from);
        if (n == 0 || p.IsHidden(from)) return;
        var card = p[from, n - 1];
        if (!CardCode.IsUp(card)) return;
        var rank = CardCode.Rank(card);
        foreach (var f in Shape.Foundations)
        {
            if (p.IsHidden(f)) continue;
            var h = p.Count(f);
            if (h == 0)
            {
                var reference = p.Counters[ReferenceCounter];
                if (f == firstEmpty && reference != 0 && rank == reference) moves.Add(Move.Home(from, f));
                continue;
            }
            var top = p[f, h - 1];
            if (CardCode.SameSuit(top, card) && rank == (CardCode.Rank(top) == 13 ? 1 : CardCode.Rank(top) + 1)) moves.Add(Move.Home(from, f));
        }
        foreach (var t in Shape.Tableau)
        {
            if (t == from || p.IsHidden(t)) continue;
            var h = p.Count(t);
            if (h == 0 || rank == (CardCode.Rank(p[t, h - 1]) == 1 ? 13 : CardCode.Rank(p[t, h - 1]) - 1)) moves.Add(Move.Run(from, 1, t));
        }
    }

    /// <summary>A card reaching a foundation scores; a deal from the stock ends the challenge streak, as a tap
    /// on a stock card does.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
        else if (m.Type == MoveType.DealToWaste) StreakBreak(p);
    }
}
