namespace Tablora;

// Calculation: four foundations built regardless of suit in steps of one to four, fed by the stock's face-up
// card through four waste piles whose top cards go only to the foundations.
public sealed class Calculation : Game
{
    /// <summary>The cards that start foundations 0 to 3; foundation k then steps by k + 1.</summary>
    private static readonly (FaceValue value, FaceSuit suit)[] starters =
    {
        (FaceValue.A, FaceSuit.Spade), (FaceValue.Two, FaceSuit.Heart), (FaceValue.Three, FaceSuit.Club), (FaceValue.Four, FaceSuit.Diamond),
    };

    /// <summary>Puts the four starting cards on the foundations (a new deal only; no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var k = 0; k < starters.Length && k < board.Foundation.Count; k++)
        {
            var (value, suit) = starters[k];
            if (stock.Cards.Find(c => c.Value == value && c.Suit == suit) is { } card) board.Foundation[k].Push(card);
        }
    }

    /// <summary>The value foundation <paramref name="index"/> takes on <paramref name="top"/>, or 0 after its King.</summary>
    public static int NextValue(int index, FaceValue top)
    {
        if (top == FaceValue.King) return 0;
        var next = (int)top + index + 1;
        return next > 13 ? next - 13 : next;
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new CalculationRules(shape, settings);

    public override bool IsGameWon()
    {
        var board = OwnBoard;
        if (board == null || board.Foundation.Count == 0) return false;
        foreach (var f in board.Foundation)
            if (f.Count != 13) return false;
        return true;
    }
}

/// <summary>Calculation's rules: the stock's face-up card goes to a foundation or onto any waste pile, a waste
/// pile's top card only to a foundation; foundation k (0 to 3) takes the card k + 1 above its top, wrapping past
/// the King, and nothing after its King. Only top cards lift, never a foundation's. A foundation card scores a
/// point, a streak step and five seconds. The hint order: the stock's card to the foundations, each waste
/// pile's card to them, then the stock's card onto the waste piles.</summary>
public sealed class CalculationRules : GameRules
{
    public CalculationRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    private int[][]? alike;

    /// <summary>For the search the four waste piles play alike.</summary>
    public override ulong SearchKey(Position p)
    {
        alike ??= new[] { Shape.Tableau };
        return p.SearchHash(reloads: false, counters: false, alike);
    }

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && p.Count(pile) > 0 && CardCode.IsUp(p.Top(pile)) && (Shape.IsTableau(pile) || pile == Shape.Stock);

    /// <summary>Does the <paramref name="k"/>th foundation take <paramref name="card"/>?</summary>
    private bool Takes(Position p, int k, byte card)
    {
        var f = Shape.Foundations[k];
        if (k > 3 || p.Count(f) == 0) return false;
        var next = Calculation.NextValue(k, CardCode.Value(p.Top(f)));
        return next != 0 && CardCode.Rank(card) == next;
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        var fromStock = stock >= 0 && CanLift(p, stock, 1);
        if (fromStock) AddHome(p, moves, stock);
        foreach (var t in Shape.Tableau)
            if (CanLift(p, t, 1)) AddHome(p, moves, t);
        if (!fromStock) return;
        foreach (var t in Shape.Tableau) moves.Add(Move.Run(stock, 1, t));
    }

    private void AddHome(Position p, List<Move> moves, int from)
    {
        var card = p.Top(from);
        for (var k = 0; k < Shape.Foundations.Length; k++)
            if (Takes(p, k, card)) moves.Add(Move.Home(from, Shape.Foundations[k]));
    }

    public override void Apply(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) throw new InvalidOperationException("no such move in this game: " + m);
        if (Shape.IsFoundation(m.To))
        {
            if (Settings.Traditional) AddPoints(p, 1);
            StreakUp(p);
            AddSeconds(p, 5);
        }
        p.MoveRun(m.From, 1, m.To);
        Settle(p, m.From);
        Settle(p, m.To);
        p.MoveCount++;
    }
}
