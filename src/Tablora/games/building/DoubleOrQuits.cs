namespace Tablora;

// Double or Quits: the foundations are built by doubling (A, 2, 4, 8, 3, 6, Q, J, 9, 5, 10, 7, regardless of
// suit) and Kings never go up; empty holding piles park single cards from the stock and the waste.
public sealed class DoubleOrQuits : Game
{
    /// <summary>The doubling cycle: each value is twice the one before it, less 13 when that passes 13.</summary>
    public readonly List<int> sequence = new() { 1, 2, 4, 8, 3, 6, 12, 11, 9, 5, 10, 7 };

    /// <summary>A new deal moves the Kings off the stock's top, so that its face-up card can be played.</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (HasSavedGame || OwnBoard?.Deck is not { } stock) return;
        if (stock.Cards.TrueForAll(c => c.Value == FaceValue.King)) return;
        while (stock.Top is { Value: FaceValue.King } king)
        {
            stock.Cards.RemoveAt(stock.Count - 1);
            stock.Cards.Insert(0, king);
        }
        Scene.MarkChanged();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new DoubleOrQuitsRules(shape, settings, this);

    /// <summary>The rules decide; a refused doubling logs both values.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (base.DropDownCompleted(pile, card)) return true;
        if (pile is Foundation { Top: { } top } && card.Value != FaceValue.King && card.CurrentPile is not Foundation)
            Log.Info(top.Value + " card value compared to " + card.Value);
        return false;
    }
}

/// <summary>Double or Quits' rules: only top cards lift (the stock's face-up card too), never a foundation's. An
/// empty holding pile takes a card from the stock or the waste, the waste the stock's card; an empty foundation
/// an Ace, a foundation the card that follows its top in the doubling cycle, never a King. Moving the stock's
/// card ends the challenge streak, as every touch of the stock does; a doubling then scores a point, a streak
/// step and five seconds. The stock deals one card to the waste and turns the waste over within the pass limit.
/// Won with every foundation full (Kings stay out).</summary>
public sealed class DoubleOrQuitsRules : GameRules
{
    private readonly int[] sequence;
    private readonly int maxReloads;

    public DoubleOrQuitsRules(TableShape shape, RulesSettings settings, DoubleOrQuits game) : base(shape, settings)
    {
        sequence = game.sequence.ToArray();
        maxReloads = game.CanReloadDeck ? game.MaxDeckReloads : 0;
    }

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && p.Count(pile) > 0 && CardCode.IsUp(p.Top(pile)) && !Shape.IsFoundation(pile) && !p.IsHidden(pile);

    /// <summary>Whether <paramref name="next"/> follows <paramref name="top"/> in the doubling cycle.</summary>
    private bool Doubles(int top, int next)
    {
        var i = Array.IndexOf(sequence, next);
        return i >= 0 && sequence[(i + sequence.Length - 1) % sequence.Length] == top;
    }

    private bool Accepts(Position p, int from, int to)
    {
        if (from == to) return false;
        var card = p.Top(from);
        switch (Shape.Kinds[to])
        {
            case PileKind.Tableau: return p.Count(to) == 0 && !Shape.IsTableau(from);
            case PileKind.Waste: return from == Shape.Stock;
            case PileKind.Foundation: break;
            default: return false;
        }
        var rank = CardCode.Rank(card);
        if (rank == 13) return false;
        return p.Count(to) == 0 ? rank == 1 : Doubles(CardCode.Rank(p.Top(to)), rank);
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        // The hint order: the stock's face-up card, the waste's, then the holding piles' (to the foundations,
        // then the holding piles); the stock's card onto the waste last among the card moves.
        if (Shape.Stock >= 0) AddMovesOf(p, moves, Shape.Stock);
        if (Shape.Waste >= 0) AddMovesOf(p, moves, Shape.Waste);
        foreach (var t in Shape.Tableau) AddMovesOf(p, moves, t);
        if (Shape.Stock >= 0 && Shape.Waste >= 0 && CanLift(p, Shape.Stock, 1)) moves.Add(Move.Run(Shape.Stock, 1, Shape.Waste));
        AddStockMoves(p, moves, 1, maxReloads);
    }

    private void AddMovesOf(Position p, List<Move> moves, int from)
    {
        if (!CanLift(p, from, 1)) return;
        foreach (var f in Shape.Foundations)
            if (Accepts(p, from, f)) moves.Add(Move.Home(from, f));
        foreach (var t in Shape.Tableau)
            if (Accepts(p, from, t)) moves.Add(Move.Run(from, 1, t));
    }

    public override void Apply(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Run:
            case MoveType.Home:
                if (m.From == Shape.Stock) StreakBreak(p);
                if (Shape.IsFoundation(m.To) && p.Count(m.To) > 0)
                {
                    if (Settings.Traditional) AddPoints(p, 1);
                    StreakUp(p);
                    AddSeconds(p, 5);
                }
                p.MoveRun(m.From, 1, m.To);
                Settle(p, m.From);
                Settle(p, m.To);
                break;
            case MoveType.DealToWaste:
                StreakBreak(p);
                PlayDeal(p, m);
                break;
            case MoveType.Recycle:
                StreakBreak(p);
                PlayRecycle(p, m);
                break;
            default:
                throw new InvalidOperationException("no such move in this game: " + m);
        }
        p.MoveCount++;
    }

    // ---- for the search ----

    /// <summary>No rule here reads a suit: the key is the values alone — the stock and the waste in order, the
    /// holding piles as a set, each foundation by how far it has come — and the passes used.</summary>
    public override ulong SearchKey(Position p)
    {
        var key = Position.Scramble(0xD0B1EUL + (ulong)(uint)p.DeckReloads);
        key ^= Position.Scramble(RankHash(p, Shape.Stock) ^ 0x5700C);
        key ^= Position.Scramble(RankHash(p, Shape.Waste) ^ 0x3A57E);
        ulong holding = 0, foundations = 0;
        foreach (var t in Shape.Tableau)
            holding += Position.Scramble(0x401DUL + (p.Count(t) == 0 ? 0UL : (ulong)CardCode.Rank(p.Top(t))));
        foreach (var f in Shape.Foundations) foundations += Position.Scramble(0xF0F0UL + (ulong)(uint)p.Count(f));
        return key ^ Position.Scramble(holding) ^ Position.Scramble(foundations ^ 0x1234);
    }

    private static ulong RankHash(Position p, int pile)
    {
        if (pile < 0) return 0;
        ulong h = 0xCBF29CE484222325UL;
        foreach (var c in p.Cards(pile)) h = (h ^ (ulong)CardCode.Rank(c)) * 0x100000001B3UL;
        return h;
    }

    /// <summary>The legal moves without the ones that play alike: one foundation of each height, one empty
    /// holding pile, and the stock's card onto the waste only as the deal.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Shape.Stock >= 0) AddSearchMovesOf(p, moves, Shape.Stock);
        if (Shape.Waste >= 0) AddSearchMovesOf(p, moves, Shape.Waste);
        foreach (var t in Shape.Tableau) AddSearchMovesOf(p, moves, t);
        AddStockMoves(p, moves, 1, maxReloads);
    }

    private void AddSearchMovesOf(Position p, List<Move> moves, int from)
    {
        if (!CanLift(p, from, 1)) return;
        var seen = 0;
        foreach (var f in Shape.Foundations)
        {
            var height = p.Count(f);
            if ((seen & 1 << height) != 0) continue;
            seen |= 1 << height;
            if (Accepts(p, from, f)) moves.Add(Move.Home(from, f));
        }
        foreach (var t in Shape.Tableau)
            if (Accepts(p, from, t))
            {
                moves.Add(Move.Run(from, 1, t));
                break;
            }
    }

    /// <summary>A holding pile's card going up never hurts: every value goes up once on each foundation, so a
    /// line that wanted another card of that value there first can park that card in the freed place instead
    /// and plays on alike (values are all that count).
    /// Any other card going up is safe when no card of its value can ever wait for a place: as many
    /// foundations want that value as cards of it are left (a line that kept the card skips its deal).</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type is not MoveType.Home || !Shape.IsFoundation(m.To)) return false;
        if (Shape.IsTableau(m.From)) return true;
        var rank = CardCode.Rank(p.Top(m.From));
        var wanting = 0;
        var home = 0;
        foreach (var f in Shape.Foundations)
        {
            var n = p.Count(f);
            if (n < sequence.Length && (n == 0 ? 1 : sequence[n]) == rank) wanting++;
            foreach (var c in p.Cards(f))
                if (CardCode.Rank(c) == rank) home++;
        }
        return wanting >= 4 - home;
    }

    /// <summary>Cards home first, then the stock turned on; a card parked on a holding pile last (the places are few).</summary>
    public override int Promise(Position p, in Move m) => m.Type switch
    {
        MoveType.Home => 100,
        MoveType.DealToWaste => 50,
        MoveType.Recycle => 40,
        _ => 20,
    };

    /// <summary>Every foundation holds its whole cycle.</summary>
    public override bool IsWon(Position p)
    {
        if (Shape.Foundations.Length == 0) return false;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) != sequence.Length) return false;
        return true;
    }
}
