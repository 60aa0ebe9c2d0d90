namespace Tablora;

// Scorpion: seven columns built down in suit from a King, any face-up card moving with all above it; the last
// three stock cards go to the first three columns in one go, and four complete suits win.
public sealed class Scorpion : ScorpionFamily
{
    /// <summary>Complete columns needed for the win.</summary>
    public const int ColumnsToWin = ScorpionRules.ColumnsToWin;

    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new ScorpionRules(this, shape, settings);

    /// <summary>A tap on the empty stock is still a move: it records an empty step.</summary>
    protected override bool EmptyStockTapIsAMove => true;

    /// <summary>Columns counted as complete (a column broken and rebuilt counts once).</summary>
    public int pileSortedCount => RuleCounter(ScorpionRules.SortedCount);

    /// <summary>A card left a complete column and no column has been completed since: scoring waits.</summary>
    public bool cardIsFromCompletedPile => RuleCounter(ScorpionRules.FromCompleted) != 0;

    /// <summary>Cards that have already scored as the first card of a drag.</summary>
    public List<Card> scoredCardList
    {
        get
        {
            var list = new List<Card>();
            foreach (var pile in PositionPiles)
                foreach (var card in pile.Cards)
                    if (RuleCounter(ScorpionRules.ScoredFlags + CardCode.Identity(CodeOf(card))) != 0) list.Add(card);
            return list;
        }
    }

    /// <summary>A new deal and a resumed game count the complete columns; the saved game's own count, where it
    /// has one, replaces this one.</summary>
    public override void GameStarted()
    {
        var p = CapturePosition();
        var complete = 0;
        foreach (var column in Shape.Foundations)
            if (ScorpionFamilyRules.IsComplete(p, column)) complete++;
        if (CounterCount > ScorpionRules.SortedCount) SetCounter(ScorpionRules.SortedCount, RuleCounter(ScorpionRules.SortedCount) + complete);
        base.GameStarted();
    }

    public override bool IsGameWon() => pileSortedCount >= ColumnsToWin;

    /// <summary>A column is complete when it holds one suit from King down to Ace (and, with a card given,
    /// nothing lies on that card).</summary>
    public static bool IsSortedPile(Card? card, Pile? pile)
    {
        if (card != null && card.Next != null) return false;
        return SuitColumnsWin.IsCompleteSuit(pile);
    }
}

/// <summary>Scorpion's rules: the stock's last three cards go onto the first three columns in one deal; four
/// complete columns win. A drag scores each card of its unbroken same-suit run from the grabbed card up (1
/// traditional point, else a challenge streak step), but only when the grabbed card has never been grabbed
/// before and no complete column has been broken since the last completion. A column counts when it becomes
/// complete: by a drop onto it, by a deal, or by the cards lying on it being taken off.</summary>
public sealed class ScorpionRules : ScorpionFamilyRules
{
    public const int ColumnsToWin = 4;
    /// <summary>Counters: the complete columns counted, the broken-column flag, then one scored flag per card.</summary>
    public const int SortedCount = 0, FromCompleted = 1, ScoredFlags = 2;
    private const int DealtColumns = 3;

    public ScorpionRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    public override int CounterCount => ScoredFlags + CardCode.Identities;

    public override bool IsWon(Position p) => p.Counters[SortedCount] >= ColumnsToWin;

    /// <summary>With one pack a card has a single place to go, the card one higher of its suit, and once there it
    /// never leaves it: any win puts it there. Putting it there now leaves every other move of such a win
    /// possible (the card under it is freed, and nothing else may go where it went), so it is taken alone. While
    /// the stock still holds cards this holds only away from the columns the deal lands on.</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || Shape.NumberOfDecks > 1) return false;
        var columns = Shape.Foundations;
        if (p.Count(m.To) == 0) return KingIsSafe(p, m);
        if (Shape.Stock >= 0 && p.Count(Shape.Stock) > 0)
            for (var i = 0; i < DealtColumns && i < columns.Length; i++)
                if (columns[i] == m.From || columns[i] == m.To) return false;
        // Every card in sight: a face-down card could change what the move gives.
        for (var i = 0; i < p.Count(m.From); i++)
            if (!CardCode.IsUp(p[m.From, i])) return false;
        return true;
    }

    /// <summary>The deal first: after it nearly every move is taken alone, so each table the search reaches
    /// before dealing is quickly tried with the deal on it.</summary>
    public override int Promise(Position p, in Move m) => m.Type == MoveType.DealToPiles ? 100 * 32 : base.Promise(p, m);

    /// <summary>A King that does not lie at the bottom must go into an empty column some time. Once the stock is
    /// empty and there are as many empty columns as such Kings, putting one there now takes no column another
    /// King would need first.</summary>
    private bool KingIsSafe(Position p, in Move m)
    {
        if (Shape.Stock >= 0 && p.Count(Shape.Stock) > 0) return false;
        var index = p.Count(m.From) - m.Count;
        if (index == 0 || CardCode.Rank(p[m.From, index]) != 13) return false;
        var empty = 0;
        var kings = 0;
        foreach (var c in Shape.Foundations)
        {
            var n = p.Count(c);
            if (n == 0) empty++;
            for (var i = 0; i < n; i++)
            {
                var card = p[c, i];
                if (!CardCode.IsUp(card)) return false;
                if (i > 0 && CardCode.Rank(card) == 13) kings++;
            }
        }
        return empty >= kings;
    }

    /// <summary>The complete columns counted and the broken-column flag decide the win; the scored flags only
    /// the points.</summary>
    protected override ulong PlayCounterKey(Position p) =>
        Position.Scramble(0x5C0B_0000UL ^ (ulong)(uint)p.Counters[SortedCount] << 1 ^ (ulong)(uint)p.Counters[FromCompleted]);

    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock >= 0 && p.Count(stock) > 0 && Shape.Foundations.Length > 0)
            moves.Add(new Move(MoveType.DealToPiles, stock, Math.Min(p.Count(stock), Math.Min(DealtColumns, Shape.Foundations.Length))));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.DealToPiles) base.ApplyOwn(p, m);
        var columns = Shape.Foundations.AsSpan(0, Math.Min(DealtColumns, Shape.Foundations.Length));
        DealOnto(p, m.From, columns);
        foreach (var column in columns) CountIfCompleted(p, column);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        var c = p.Counters;
        if (c[FromCompleted] == 0 && IsComplete(p, m.From)) c[FromCompleted] = 1;
        var first = ScoredFlags + CardCode.Identity(card);
        var grabbedBefore = c[first] != 0;
        c[first] = 1;
        if (grabbedBefore || c[FromCompleted] != 0) return;
        var start = p.Count(m.From) - m.Count;
        for (var j = 0; j < m.Count; j++)
        {
            if (j > 0 && !SuitDown(p[m.From, start + j - 1], p[m.From, start + j])) break;
            if (Settings.Traditional) AddPoints(p, 1);
            else StreakUp(p);
        }
    }

    /// <summary>The column dropped on may now be complete, and so may the one the cards left: a column holding
    /// one suit from King to Ace under other cards is complete once they are taken off it.</summary>
    protected override void Placed(Position p, in Move m)
    {
        CountIfCompleted(p, m.To);
        if (Shape.IsFoundation(m.From)) CountIfCompleted(p, m.From);
    }

    /// <summary>A column just completed is counted, unless it is one rebuilt after a card left a complete column.</summary>
    private static void CountIfCompleted(Position p, int column)
    {
        if (!IsComplete(p, column)) return;
        if (p.Counters[FromCompleted] != 0) p.Counters[FromCompleted] = 0;
        else p.Counters[SortedCount]++;
    }
}
