namespace Tablora;

// Poker Solitaire: waste cards are placed into a five-by-five grid; every row and column scores its poker
// hands, recomputed from the whole grid after every placed card.
public sealed class PokerSolitaire : Game
{
    public const int Side = 5;

    /// <summary>The hands in the order a line is searched, from the biggest down.</summary>
    public enum PokerHand
    {
        None = -1,
        Pair = 0,
        FullHouse = 1,
        Straight = 2,
        StraightFlush = 3,
        Flush = 4,
        RoyalFlush = 5,
        Count = 6,
    }

    /// <summary>The cards of the line being scored.</summary>
    public readonly List<Card> tempCards = new(Side);
    /// <summary>The table's point holders (layout data: the scoring does not read them).</summary>
    public PokerPointHolder[] PokerHandPointFilter = Array.Empty<PokerPointHolder>();

    public static int PointsOf(PokerHand hand) => PokerSolitaireRules.PointsOf(hand);

    public override void OnStartingNewGame()
    {
        base.OnStartingNewGame();
        PokerHandPointFilter = gameObject.GetComponents<PokerPointHolder>().ToArray();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new PokerSolitaireRules(shape, settings);

    /// <summary>Every card put down names the hands the grid now holds.</summary>
    protected override void Moved(UndoElement step)
    {
        if (step.Move is { Type: MoveType.Place }) UpdatePokerCount();
    }

    /// <summary>No tap-to-play in this game.</summary>
    public override void RightClickToPlay() => waslastHit = false;

    public override bool SendsHome => false;

    public bool IsBoardFilled()
    {
        var cells = OwnBoard?.Foundation;
        if (cells == null || cells.Count == 0) return false;
        foreach (var cell in cells)
            if (cell.Count == 0) return false;
        return true;
    }

    public override bool IsGameWon() => IsBoardFilled() && Points != 0;

    public override bool IsGameLost() => IsBoardFilled() && Points == 0;

    /// <summary>The score of the grid: every row, then every column, each read with its gaps closed up; each
    /// hand found is logged.</summary>
    public void UpdatePokerCount()
    {
        var cells = OwnBoard?.Foundation;
        if (cells == null) return;
        var total = 0;
        for (var off = 0; off < cells.Count; off += Side)
        {
            tempCards.Clear();
            for (var c = off; c < off + Side && c < cells.Count; c++)
                if (cells[c].Top is { } card) tempCards.Add(card);
            total += FindPokerHands(tempCards, off / Side);
        }
        for (var col = 0; col < Side; col++)
        {
            tempCards.Clear();
            for (var c = col; c < cells.Count; c += Side)
                if (cells[c].Top is { } card) tempCards.Add(card);
            total += FindPokerHands(tempCards, col);
        }
        SetScore(total);
    }

    /// <summary>The points of one line (the rules' count), logging each hand found.</summary>
    public int FindPokerHands(List<Card> cards, int rowIndex)
    {
        Span<byte> line = stackalloc byte[cards.Count];
        for (var i = 0; i < cards.Count; i++) line[i] = CodeOf(cards[i]);
        return PokerSolitaireRules.LinePoints(line, static hand =>
        {
            Log.Info("Hand is compatable");
            Log.Info("Poker Hand Found: " + hand);
        });
    }
}

/// <summary>Poker Solitaire's rules. Moves: a grid placement, <see cref="MoveType.Place"/> of the waste's top card
/// (<see cref="Move.From"/> the waste) onto an empty cell (<see cref="Move.To"/>; a cell holds one card and its
/// card stays there); and the stock's top card turned onto the waste (<see cref="MoveType.DealToWaste"/> of one;
/// the stock is never turned over). After every placement the score is the grid's: each row, then each column,
/// read in cell order with its gaps closed up, scores its poker hands. The game ends when every cell is filled:
/// won with a score above 0.</summary>
public sealed class PokerSolitaireRules : GameRules
{
    private static readonly int[] handPoints = { 20, 80, 150, 200, 200, 1000 };
    private static readonly int[] royal = { 10, 11, 12, 13, 1 };

    public PokerSolitaireRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    public static int PointsOf(PokerSolitaire.PokerHand hand) =>
        hand is >= PokerSolitaire.PokerHand.Pair and < PokerSolitaire.PokerHand.Count ? handPoints[(int)hand] : 0;

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && pile == Shape.Waste && p.Count(pile) > 0;

    public override void ListMoves(Position p, List<Move> moves)
    {
        var waste = Shape.Waste;
        if (waste >= 0 && p.Count(waste) > 0)
            foreach (var cell in Shape.Foundations)
                if (p.Count(cell) == 0) moves.Add(new Move(MoveType.Place, waste, 1, cell));
        AddStockMoves(p, moves, 1, 0);
    }

    public override void Apply(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Place:
                p.MoveRun(m.From, 1, m.To);
                Settle(p, m.To);
                p.Points = GridPoints(p);
                break;
            case MoveType.DealToWaste:
                StreakBreak(p);
                ApplyDeal(p, m);
                break;
            default:
                throw new InvalidOperationException("no such move in Poker Solitaire: " + m);
        }
        p.MoveCount++;
    }

    /// <summary>The points of the whole grid.</summary>
    public int GridPoints(Position p)
    {
        var cells = Shape.Foundations;
        Span<byte> line = stackalloc byte[PokerSolitaire.Side];
        var total = 0;
        for (var off = 0; off < cells.Length; off += PokerSolitaire.Side)
        {
            var n = 0;
            for (var c = off; c < off + PokerSolitaire.Side && c < cells.Length; c++)
                if (p.Count(cells[c]) > 0) line[n++] = p.Top(cells[c]);
            total += LinePoints(line[..n]);
        }
        for (var col = 0; col < PokerSolitaire.Side; col++)
        {
            var n = 0;
            for (var c = col; c < cells.Length && n < PokerSolitaire.Side; c += PokerSolitaire.Side)
                if (p.Count(cells[c]) > 0) line[n++] = p.Top(cells[c]);
            total += LinePoints(line[..n]);
        }
        return total;
    }

    /// <summary>The points of one line: from each position the biggest hand that starts there, then the smaller
    /// hands after the cards it used; <paramref name="found"/> hears each hand.</summary>
    public static int LinePoints(ReadOnlySpan<byte> cards, Action<PokerSolitaire.PokerHand>? found = null)
    {
        var points = 0;
        var i = 0;
        while (i < cards.Length)
        {
            var s = i;
            for (var hand = PokerSolitaire.PokerHand.RoyalFlush; hand >= PokerSolitaire.PokerHand.Pair; hand--)
            {
                var used = IsPokerHand(hand, s, cards);
                if (used == 0) continue;
                found?.Invoke(hand);
                points += PointsOf(hand);
                s += used;
            }
            i = s != i ? s : i + 1;
        }
        return points;
    }

    /// <summary>The number of cards <paramref name="hand"/> uses when it starts at <paramref name="s"/>, else 0.</summary>
    public static int IsPokerHand(PokerSolitaire.PokerHand hand, int s, ReadOnlySpan<byte> cards)
    {
        switch (hand)
        {
            case PokerSolitaire.PokerHand.Pair:
                return s + 1 < cards.Length && CardCode.Rank(cards[s]) == CardCode.Rank(cards[s + 1]) ? 2 : 0;
            case PokerSolitaire.PokerHand.FullHouse:
                return s + 2 < cards.Length && CardCode.Rank(cards[s]) == CardCode.Rank(cards[s + 1])
                    && CardCode.Rank(cards[s]) == CardCode.Rank(cards[s + 2]) ? 3 : 0;
            case PokerSolitaire.PokerHand.Straight:
            {
                if (s + 4 >= cards.Length) return 0;
                var step = CardCode.Rank(cards[s + 1]) - CardCode.Rank(cards[s]);
                if (step != 1 && step != -1) return 0;
                for (var k = s + 1; k < s + 5; k++)
                    if (CardCode.Rank(cards[k]) - CardCode.Rank(cards[k - 1]) != step) return 0;
                return 5;
            }
            case PokerSolitaire.PokerHand.StraightFlush:
            case PokerSolitaire.PokerHand.Flush:
                if (s + 4 >= cards.Length) return 0;
                for (var k = s + 1; k < s + 5; k++)
                    if (!CardCode.SameSuit(cards[k], cards[s])) return 0;
                return 5;
            case PokerSolitaire.PokerHand.RoyalFlush:
                if (s + 4 >= cards.Length) return 0;
                for (var k = 0; k < 5; k++)
                    if (!CardCode.SameSuit(cards[s + k], cards[s]) || CardCode.Rank(cards[s + k]) != royal[k]) return 0;
                return 5;
            default:
                return 0;
        }
    }

    public override bool IsWon(Position p) => Filled(p) && p.Points != 0;

    public override bool IsLost(Position p) => Filled(p) && p.Points == 0;

    private bool Filled(Position p)
    {
        foreach (var cell in Shape.Foundations)
            if (p.Count(cell) == 0) return false;
        return true;
    }
}

/// <summary>The points of one poker hand, as the table lists them (layout data).</summary>
public sealed class PokerPointHolder : RuleComponent
{
    public int Points;
}
