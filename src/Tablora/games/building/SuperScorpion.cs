namespace Tablora;

// Super Scorpion: Scorpion with two packs and eight columns; each stock tap deals one card to the next column in
// turn, every card scores only the first time it moves, and "NoBreakUp" pins each card once it has been dropped.
public sealed class SuperScorpion : ScorpionFamily
{
    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new SuperScorpionRules(this, shape, settings);

    /// <summary>The column that receives the next stock card: the cards dealt from the stock so far, modulo
    /// the columns — the same in plain play, right after an undo and in a resumed game.</summary>
    public int lastpile => MoveRules is SuperScorpionRules rules ? rules.NextColumn(CapturePosition()) : 0;
}

/// <summary>Super Scorpion's rules: each deal puts the stock's top card on the next column in turn (the cards
/// dealt so far, modulo the columns); the win is every column one suit from King to Ace. Each card scores the
/// first time it moves (1 traditional point, else a challenge streak step); a grabbed card that has moved before
/// ends the streak; with "NoBreakUp" a card once dropped can no longer be taken hold of.</summary>
public sealed class SuperScorpionRules : ScorpionFamilyRules
{
    private readonly int dealtAtStart;
    private readonly bool noBreakUp;

    public SuperScorpionRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        foreach (var pile in game.PositionPiles)
            if (pile is not Deck) dealtAtStart += pile.StartingCardCount;
        noBreakUp = settings.Rule("NoBreakUp");
    }

    /// <summary>One flag per place a card can lie (pile × place in it): the card lying there has moved. The
    /// flags travel with the cards, so two copies of one card keep their own.</summary>
    public override int CounterCount => (Shape.PileCount * Math.Max(Shape.CardCount, 1) + 31) / 32;

    private int Slot(int pile, int index) => pile * Math.Max(Shape.CardCount, 1) + index;

    private static bool Moved(Position p, int slot) => (p.Counters[slot >> 5] & (1 << (slot & 31))) != 0;

    private static void SetMoved(Position p, int slot, bool moved)
    {
        if (moved) p.Counters[slot >> 5] |= 1 << (slot & 31);
        else p.Counters[slot >> 5] &= ~(1 << (slot & 31));
    }

    public override bool IsWon(Position p)
    {
        if (Shape.Foundations.Length == 0) return false;
        foreach (var column in Shape.Foundations)
            if (!IsComplete(p, column)) return false;
        return true;
    }

    /// <summary>The column the next stock card goes to.</summary>
    public int NextColumn(Position p)
    {
        var columns = Shape.Foundations.Length;
        if (columns == 0 || Shape.Stock < 0) return 0;
        return Math.Max(Shape.CardCount - dealtAtStart - p.Count(Shape.Stock), 0) % columns;
    }

    /// <summary>The stock dealt out first: the search then meets each column as it will stay, and once the stock
    /// is empty the columns are alike.</summary>
    public override int Promise(Position p, in Move m) => m.Type == MoveType.DealToPiles ? 100 * 32 : base.Promise(p, m);

    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock >= 0 && p.Count(stock) > 0 && Shape.Foundations.Length > 0)
            moves.Add(new Move(MoveType.DealToPiles, stock, 1, Shape.Foundations[NextColumn(p)]));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.DealToPiles) base.ApplyOwn(p, m);
        SetMoved(p, Slot(m.To, p.Count(m.To)), Moved(p, Slot(m.From, p.Count(m.From) - 1)));
        SetMoved(p, Slot(m.From, p.Count(m.From) - 1), false);
        var to = m.To;
        DealOnto(p, m.From, new ReadOnlySpan<int>(in to));
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        var start = p.Count(m.From) - m.Count;
        var scores = Settings.Traditional || Settings.Challenge;
        for (var j = 0; j < m.Count; j++)
        {
            var slot = Slot(m.From, start + j);
            if (Moved(p, slot))
            {
                if (j == 0) StreakBreak(p);
                continue;
            }
            if (!scores) continue;
            if (Settings.Traditional) AddPoints(p, 1);
            else StreakUp(p);
            SetMoved(p, slot, true);
        }
    }

    protected override void Placed(Position p, in Move m)
    {
        // The flags go with the cards: the run now lies on top of the target.
        var n = p.Count(m.To);
        var start = p.Count(m.From);
        for (var j = 0; j < m.Count; j++)
        {
            var from = Slot(m.From, start + j);
            SetMoved(p, Slot(m.To, n - m.Count + j), Moved(p, from));
            SetMoved(p, from, false);
            if (noBreakUp) p.Set(m.To, n - m.Count + j, (byte)(p[m.To, n - m.Count + j] | CardCode.Pinned));
        }
    }
}
