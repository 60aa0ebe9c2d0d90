namespace Tablora;

// Auld Lang Syne: the Aces open the foundations (the table file places them), each stock tap deals one card
// onto each of four piles, and cards go only from those piles to the foundations.
public sealed class AuldLangSyne : Game
{
    /// <summary>The stock deals onto Table piles 0 to 3.</summary>
    public const int DealingPiles = 4;

    /// <summary>A new deal starts with its first round of four cards already on the piles (part of the deal,
    /// not a move).</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (HasSavedGame || OwnBoard is not { Deck: { } stock } board || board.Table.Count < DealingPiles) return;
        foreach (var pile in board.Table.Take(DealingPiles))
            if (stock.Top is { } top) pile.Push(top);
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new AuldLangSyneRules(this, shape, settings);
}

/// <summary>Auld Lang Syne's rules: the table's, with only the foundations taking cards and their cards
/// staying, the stock dealing one card onto each of the four dealing piles, and the shared foundation scoring.</summary>
public sealed class AuldLangSyneRules : TableRules
{
    public AuldLangSyneRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    public override bool CanLift(Position p, int pile, int count) => !Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    protected override bool Accepts(Position p, int from, int count, int to) => Shape.IsFoundation(to) && base.Accepts(p, from, count, to);

    /// <summary>The stock's move: one card onto each dealing pile, as far as the stock lasts.</summary>
    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock < 0 || p.IsEmpty(stock) || Shape.Tableau.Length < AuldLangSyne.DealingPiles) return;
        moves.Add(new Move(MoveType.DealToPiles, stock, Math.Min(AuldLangSyne.DealingPiles, p.Count(stock))));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.DealToPiles) throw new InvalidOperationException("no such move in this game: " + m);
        // A tap on a stock card ends the challenge streak.
        StreakBreak(p);
        for (var k = 0; k < m.Count && !p.IsEmpty(m.From); k++)
        {
            var pile = Shape.Tableau[k];
            p.MoveTurned(m.From, 1, pile, faceUp: Shape.Faces[pile].IsFlipped);
            Settle(p, pile);
        }
        Settle(p, m.From);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
    }

    // ---- for the search ----

    /// <summary>The foundations build by value alone, so which of them holds which suit cannot matter; and the
    /// values sent home follow from what has left the table (a foundation holds a Five once a Five has gone
    /// up). The key is the dealing piles and how far the stock has gone.</summary>
    public override ulong SearchKey(Position p)
    {
        var key = Position.Scramble(0xA115UL + (ulong)(uint)p.Count(Shape.Stock));
        for (var t = 0; t < Shape.Tableau.Length; t++)
        {
            ulong h = 0x7AB1E + (ulong)t;
            foreach (var c in p.Cards(Shape.Tableau[t])) h = h * 0x100000001B3UL ^ (ulong)CardCode.Identity(c);
            key ^= Position.Scramble(h + (ulong)t * 0x9E37UL);
        }
        return key;
    }

    /// <summary>Each top card home once, onto the first foundation of the value below it (the others of that
    /// value play alike), then the deal.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || !CanLift(p, t, 1)) continue;
            var rank = CardCode.Rank(p.Top(t));
            foreach (var f in Shape.Foundations)
                if (p.Count(f) > 0 && CardCode.Rank(p.Top(f)) == rank - 1 && Accepts(p, t, 1, f))
                {
                    moves.Add(Move.Home(t, f));
                    break;
                }
        }
        AddStock(p, moves);
    }
}
