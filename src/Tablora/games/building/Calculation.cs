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

    /// <summary>For the search only values count (no rule reads a suit): the stock's order is fixed, so its
    /// count tells what it holds, and a foundation's height tells its cards; the four waste piles play alike
    /// and are known by their values from the bottom up.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong key = (ulong)(uint)p.Count(Shape.Stock) * 0x9E37_79B9UL;
        for (var k = 0; k < Shape.Foundations.Length; k++) key ^= (ulong)(uint)p.Count(Shape.Foundations[k]) << (8 * k + 16);
        key = Position.Scramble(key);
        foreach (var t in Shape.Tableau)
        {
            ulong h = 0xCA1C;
            foreach (var c in p.Cards(t)) h = h * 0x100000001B3UL ^ (ulong)(uint)CardCode.Rank(c);
            key += Position.Scramble(h ^ ((ulong)(uint)p.Count(t) << 56));
        }
        return key;
    }

    /// <summary>The search keeps its own order (<see cref="ListSearchMoves"/>).</summary>
    public override bool Ranks => false;

    /// <summary>How many cards foundation <paramref name="k"/> takes before it takes a card of
    /// <paramref name="value"/> (0: it takes it now), or 13 when it has taken its card of that value.</summary>
    private int Wait(Position p, int k, int value)
    {
        var f = Shape.Foundations[k];
        var height = p.Count(f);
        // The foundation's i-th card (0 first) is (k + 1)(i + 1) counted round the thirteen values.
        for (var i = height; i < 13; i++)
            if ((k + 1) * (i + 1) % 13 == value % 13) return i - height;
        return 13;
    }

    /// <summary>How soon any foundation wants a card of <paramref name="value"/>.</summary>
    private int Need(Position p, int value)
    {
        var best = 13;
        for (var k = 0; k < Shape.Foundations.Length && k < 4; k++) best = Math.Min(best, Wait(p, k, value));
        return best;
    }

    /// <summary>The search leaves the stock's card on the waste piles untried while a card can go home, and on
    /// any but the two best of them (a deal it leaves so is then never called lost).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || m.From != Shape.Stock) return false;
        foreach (var t in Shape.Tableau)
            if (CanLift(p, t, 1) && CanGoHome(p, p.Top(t))) return true;
        if (CanGoHome(p, p.Top(m.From))) return true;
        // A card that would bury one wanted sooner, while it could go where it buries nothing.
        var mine = Placing(p, m.To);
        if (mine < 0)
            foreach (var t in Shape.Tableau)
                if (Placing(p, t) >= 0) return true;
        // Only the two best places (piles alike counted once): the search goes deeper on fewer turns.
        var better = 0;
        for (var i = 0; i < Shape.Tableau.Length; i++)
        {
            var t = Shape.Tableau[i];
            if (t == m.To) continue;
            var other = Placing(p, t);
            if (other < mine || other == mine && t > m.To) continue;
            var twin = false;
            for (var j = 0; j < i; j++)
                if (Alike(p, Shape.Tableau[j], t)) twin = true;
            if (!twin && !Alike(p, t, m.To)) better++;
        }
        return better >= 2;
    }

    private static bool Alike(Position p, int a, int b)
    {
        if (p.Count(a) != p.Count(b)) return false;
        for (var i = 0; i < p.Count(a); i++)
            if (CardCode.Rank(p[a, i]) != CardCode.Rank(p[b, i])) return false;
        return true;
    }

    /// <summary>How well the stock's card sits on waste pile <paramref name="t"/>: onto a card wanted no sooner
    /// (the closer the better), then onto an empty pile (0), and below 0 onto a card it would bury.</summary>
    private int Placing(Position p, int t)
    {
        if (p.Count(t) == 0) return 0;
        var need = Need(p, CardCode.Rank(p.Top(Shape.Stock)));
        var below = Need(p, CardCode.Rank(p.Top(t)));
        return below >= need ? 100 - (below - need) : -100 + below - need;
    }

    private bool CanGoHome(Position p, byte card)
    {
        for (var k = 0; k < Shape.Foundations.Length; k++)
            if (Takes(p, k, card)) return true;
        return false;
    }

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 60;

    [ThreadStatic] private static List<(int score, Move move)>? placings;

    /// <summary>The legal moves as a good player weighs them: every card that can go home first, then the
    /// stock's card onto the waste piles, best first: onto a card wanted later than it (the closer the better),
    /// then onto an empty pile, and last onto a card it would bury (the one wanted latest first).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var stock = Shape.Stock;
        var fromStock = stock >= 0 && CanLift(p, stock, 1);
        foreach (var t in Shape.Tableau)
            if (CanLift(p, t, 1)) AddHome(p, moves, t);
        if (fromStock) AddHome(p, moves, stock);
        if (!fromStock) return;
        var list = placings ??= new List<(int, Move)>();
        list.Clear();
        foreach (var t in Shape.Tableau) list.Add((Placing(p, t) * 8 - list.Count, Move.Run(stock, 1, t)));
        list.Sort((a, b) => b.score.CompareTo(a.score));
        foreach (var (_, m) in list) moves.Add(m);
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
