namespace Tablora;

// Monte Carlo: two cards of one value in neighbouring cells of a five-column grid leave for the waste; a tap
// on the stock closes the gaps by one place and deals into every empty cell.
public sealed class MonteCarlo : Game
{
    public const int Columns = 5;

    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new MonteCarloRules(shape, settings);

    /// <summary>Two clicked neighbours of one value go to the waste as one move, without score.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2) return;
        PlayMove(MonteCarloRules.Pair(PileIndex(cards[0].CurrentPile), PileIndex(cards[1].CurrentPile)), MoveKind.Select);
    }

    /// <summary>The search also counts a tap on the stock that would bring cards together.</summary>
    protected override bool MovesLeft() => LegalMoves().Count > 0;
}

/// <summary>Monte Carlo's rules. The grid's cell k (in table order) lies in row k div 5, column k mod 5; two
/// cards are neighbours when their cells differ by at most one row and one column. Moves:
/// <list type="bullet">
/// <item>a dragged pair: <see cref="MoveType.Run"/> of a cell's card onto a neighbouring cell's card of the same
/// value; the dragged card, then its partner, go to the waste, scoring 2 and a streak step;</item>
/// <item>a tapped pair: <see cref="MoveType.Remove"/> with <see cref="Move.From"/> the card clicked first and
/// <see cref="Move.To"/> the other, <see cref="Move.Count"/> 2 (the cards go in that order; both orders are listed), scoring nothing;</item>
/// <item>the stock's tap: <see cref="MoveType.DealToPiles"/> from the stock (<see cref="Move.To"/> −1): one pass
/// closing the grid (each card after an empty cell moves one cell back), then a stock card into every empty cell,
/// lowest first; it ends the streak. Listed only when it changes the grid.</item>
/// </list>
/// Won when every card is on the waste.</summary>
public sealed class MonteCarloRules : GameRules
{
    public MonteCarloRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    /// <summary>A tapped pair: the card clicked first, then the other.</summary>
    public static Move Pair(int first, int second) => new(MoveType.Remove, first, 2, second);

    public override bool CanLift(Position p, int pile, int count) => count == 1 && Shape.IsTableau(pile) && p.Count(pile) > 0;

    private static bool Neighbours(int i, int j) =>
        i != j && Math.Abs(i / MonteCarlo.Columns - j / MonteCarlo.Columns) <= 1 && Math.Abs(i % MonteCarlo.Columns - j % MonteCarlo.Columns) <= 1;

    private bool Matches(Position p, int a, int b) =>
        p.Count(Shape.Tableau[a]) > 0 && p.Count(Shape.Tableau[b]) > 0 && Neighbours(a, b)
        && CardCode.Rank(p.Top(Shape.Tableau[a])) == CardCode.Rank(p.Top(Shape.Tableau[b]));

    public override void ListMoves(Position p, List<Move> moves)
    {
        var grid = Shape.Tableau;
        for (var a = 0; a < grid.Length; a++)
            for (var b = 0; b < grid.Length; b++)
                if (Matches(p, a, b)) moves.Add(Move.Run(grid[a], 1, grid[b]));
        for (var a = 0; a < grid.Length; a++)
            for (var b = 0; b < grid.Length; b++)
                if (Matches(p, a, b)) moves.Add(Pair(grid[a], grid[b]));
        if (Shape.Stock >= 0 && TapChanges(p)) moves.Add(new Move(MoveType.DealToPiles, Shape.Stock, 0));
    }

    /// <summary>An empty cell before a card, or an empty cell the stock can fill.</summary>
    private bool TapChanges(Position p)
    {
        var gap = false;
        foreach (var cell in Shape.Tableau)
        {
            if (p.Count(cell) == 0) gap = true;
            else if (gap) return true;
        }
        return gap && p.Count(Shape.Stock) > 0;
    }

    public override void Apply(Position p, in Move m)
    {
        var waste = Shape.Waste;
        switch (m.Type)
        {
            case MoveType.Run:
                p.MoveRun(m.From, 1, waste);
                p.MoveRun(m.To, 1, waste);
                Settle(p, waste);
                if (Settings.Traditional) AddPoints(p, 2);
                StreakUp(p);
                break;
            case MoveType.Remove:
                p.MoveRun(m.From, 1, waste);
                p.MoveRun(m.To, 1, waste);
                Settle(p, waste);
                break;
            case MoveType.DealToPiles:
                CloseOnePlace(p);
                foreach (var cell in Shape.Tableau)
                {
                    if (p.Count(m.From) == 0) break;
                    if (p.Count(cell) > 0) continue;
                    p.MoveTurned(m.From, 1, cell, faceUp: true);
                    Settle(p, cell);
                }
                Settle(p, m.From);
                StreakBreak(p);
                break;
            default:
                throw new InvalidOperationException("no such move in Monte Carlo: " + m);
        }
        p.MoveCount++;
    }

    /// <summary>One pass over the grid in order: the card after each empty cell moves back into it, so every
    /// card that follows a gap moves one cell back (a wider gap closes over several passes).</summary>
    private void CloseOnePlace(Position p)
    {
        var grid = Shape.Tableau;
        var i = 0;
        while (i < grid.Length - 1)
        {
            if (p.Count(grid[i]) > 0)
            {
                i++;
                continue;
            }
            var empty = grid[i];
            i++;
            if (p.Count(grid[i]) > 0) p.MoveRun(grid[i], 1, empty);
        }
    }

    public override bool IsWon(Position p) => p.Count(Shape.Waste) == Shape.CardCount;

    // ---- the search ----

    /// <summary>The grid's cards by cell and how many the stock still holds (its order is the deal's); the
    /// waste's order never matters.</summary>
    public override ulong SearchKey(Position p)
    {
        var grid = Shape.Tableau;
        ulong h = Position.Scramble(0x3C00UL + (ulong)(Shape.Stock >= 0 ? p.Count(Shape.Stock) : 0));
        for (var k = 0; k < grid.Length; k++)
            if (p.Count(grid[k]) > 0) h ^= Position.Scramble((ulong)k << 8 | (uint)CardCode.Identity(p.Top(grid[k])));
        return h;
    }

    /// <summary>Each pair of neighbours once (the order the two are taken in changes nothing), then the stock.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var grid = Shape.Tableau;
        const int w = MonteCarlo.Columns;
        for (var a = 0; a < grid.Length; a++)
        {
            if (p.Count(grid[a]) == 0) continue;
            var rank = CardCode.Rank(p.Top(grid[a]));
            var column = a % w;
            // The neighbours after it: right, and the three below.
            for (var k = 0; k < 4; k++)
            {
                var b = k switch { 0 => column < w - 1 ? a + 1 : -1, 1 => column > 0 ? a + w - 1 : -1, 2 => a + w, _ => column < w - 1 ? a + w + 1 : -1 };
                if (b < 0 || b >= grid.Length || p.Count(grid[b]) == 0 || CardCode.Rank(p.Top(grid[b])) != rank) continue;
                moves.Add(Pair(grid[a], grid[b]));
            }
        }
        if (Shape.Stock >= 0 && TapChanges(p)) moves.Add(new Move(MoveType.DealToPiles, Shape.Stock, 0));
    }

    /// <summary>A pair of the last two cards of a value: they can only ever go together.</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type != MoveType.Remove) return false;
        var rank = CardCode.Rank(p.Top(m.From));
        var n = 0;
        foreach (var cell in Shape.Tableau)
            if (p.Count(cell) > 0 && CardCode.Rank(p.Top(cell)) == rank) n++;
        if (Shape.Stock >= 0)
            foreach (var c in p.Cards(Shape.Stock))
                if (CardCode.Rank(c) == rank) n++;
        return n == 2;
    }

    /// <summary>Pairs first, those nearer the start of the grid first (the gaps they leave close up sooner).</summary>
    public override int Promise(Position p, in Move m) =>
        m.Type == MoveType.Remove ? 80 - Array.IndexOf(Shape.Tableau, m.From) : 10;
}
