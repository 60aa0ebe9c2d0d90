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

    /// <summary>No rule reads a suit: the key is the values of the piles in order, how far the stock has gone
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
            foreach (var c in p.Cards(Shape.Tableau[t])) h = (h ^ (ulong)CardCode.Rank(c)) * 0x100000001B3UL;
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
        var stockOut = p.IsEmpty(Shape.Stock);
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || p.IsHidden(t) || !CardCode.IsUp(p.Top(t))) continue;
            var rank = CardCode.Rank(p.Top(t));
            if (rank <= FullFoundation)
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

    /// <summary>While the stock deals, the search does not deal past a card that can go home (nor, once the
    /// stock is out, move a card onto a King while one can): a card held back from home is hardly ever part of
    /// a win. With the rest untried no deal is called lost.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type is MoveType.Home || Shape.IsFoundation(m.To)) return false;
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || p.IsHidden(t) || !CardCode.IsUp(p.Top(t))) continue;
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
