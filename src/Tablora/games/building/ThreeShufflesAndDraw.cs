namespace Tablora;

// Three Shuffles and Draw: the Aces start the foundations, the rest lies in fans of three built down in suit one
// card at a time; a touch on the empty stock gathers, shuffles and redeals the fans, twice.
public sealed class ThreeShufflesAndDraw : Game
{
    /// <summary>Cards a redeal puts on each fan.</summary>
    public const int FanSize = 3;

    /// <summary>The first Ace of each suit in the stock starts the foundation of that suit's index (a new deal
    /// only; no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var s = 0; s < 4 && s < board.Foundation.Count; s++)
            if (stock.Cards.Find(c => c.Value == FaceValue.A && (int)c.Suit == s) is { } ace) board.Foundation[s].Push(ace);
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new ThreeShufflesAndDrawRules(this, shape, settings);

    /// <summary>A foundation's top card is tapped as the target of a selection (exactly one card chosen); it is
    /// never lifted. Every other card lifts as the rules say.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card?.CurrentPile is Foundation) return card.IsTopCard() && OwnBoard?.ClickedCards.Count == 1;
        return base.CanPickUpCard(card);
    }

    /// <summary>A touch on the empty stock past the last redeal still counts it.</summary>
    protected override bool SpentStockTapCounts => OwnBoard is { Deck.Count: 0 };

    /// <summary>The stock is the redeal: it does something while a shuffle is left.</summary>
    public override bool EmptyStockTapPlays => DeckReloads < MaxDeckReloads;

    /// <summary>The no-moves search starts once no shuffle is left.</summary>
    protected override bool SearchReady() => DeckReloads >= MaxDeckReloads;

    /// <summary>Auto-complete is offered once every fan runs down in one suit from its bottom card, so that it
    /// surely finishes the game.</summary>
    public override bool CanAutoComplete()
    {
        if (!base.CanAutoComplete() || OwnBoard is not { } board) return false;
        foreach (var fan in board.Table)
            for (var i = 1; i < fan.Count; i++)
                if (fan.Cards[i].Suit != fan.Cards[i - 1].Suit || (int)fan.Cards[i].Value + 1 != (int)fan.Cards[i - 1].Value) return false;
        return true;
    }
}

/// <summary>Three Shuffles and Draw's rules: a fan takes only the next lower card of its top card's suit (an
/// empty fan nothing), a foundation by its pile rules, one card at a time; foundation cards stay. The empty
/// stock's move is the redeal: the fans and then the waste gathered onto the stock (each pile top card first),
/// shuffled by the seed the move carries, three dealt to each fan in order and the rest to the waste, within
/// the pass limit. The seed comes from the position, so the same table always redeals alike.</summary>
public sealed class ThreeShufflesAndDrawRules : TableRules, IQuickListed
{
    public ThreeShufflesAndDrawRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    /// <summary>The score only counts: the search plays its moves unscored.</summary>
    protected override bool SearchScores => false;

    public override bool CanLift(Position p, int pile, int count) => !Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (count != 1) return false;
        if (Shape.IsTableau(to))
        {
            if (p.Count(to) == 0 || from == to) return false;
            var card = p.Top(from);
            var top = p.Top(to);
            return CardCode.SameSuit(top, card) && CardCode.Rank(top) == CardCode.Rank(card) + 1;
        }
        return Shape.IsFoundation(to) && base.Accepts(p, from, count, to);
    }

    /// <summary>A foundation card scores a point, a streak step and five seconds; building on a fan ends the
    /// streak and earns five seconds.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (Shape.IsFoundation(m.To))
        {
            if (Settings.Traditional) AddPoints(p, 1);
            StreakUp(p);
            AddSeconds(p, 5);
            return;
        }
        StreakBreak(p);
        AddSeconds(p, 5);
    }

    /// <summary>While a shuffle is left the fans are not interchangeable for the search: the redeal gathers them
    /// in their order and its seed comes from the whole table. After the last one they play alike.</summary>
    public override ulong SearchKey(Position p) =>
        p.DeckReloads < MaxDeckReloads ? p.SearchHash(reloads: true, counters: true, alike: null) : base.SearchKey(p);

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower).</summary>
    public bool QuickListing { get; set; } = true;

    /// <summary>The legal moves read straight off the cards, in the table's order: the waste's top card, then each
    /// fan's, home and onto the fans; then the redeal.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var stock = Shape.Stock;
        if (!QuickListing || PinsHold || stock >= 0 && p.Count(stock) > 0 && CardCode.IsUp(p.Top(stock)))
        {
            base.ListSearchMoves(p, moves, scratch);
            return;
        }
        var waste = Shape.Waste;
        if (waste >= 0) AddCardMoves(p, moves, waste);
        foreach (var fan in Shape.Tableau) AddCardMoves(p, moves, fan);
        AddStock(p, moves);
    }

    /// <summary>The top card of <paramref name="from"/> home, then onto each fan that takes it.</summary>
    private void AddCardMoves(Position p, List<Move> moves, int from)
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
            if (h == 0 ? rank == 1 : CardCode.SameSuit(p[f, h - 1], card) && CardCode.Rank(p[f, h - 1]) == rank - 1) moves.Add(Move.Home(from, f));
        }
        foreach (var fan in Shape.Tableau)
        {
            var h = p.Count(fan);
            if (h == 0 || fan == from) continue;
            var top = p[fan, h - 1];
            if (CardCode.SameSuit(top, card) && CardCode.Rank(top) == rank + 1) moves.Add(Move.Run(from, 1, fan));
        }
    }

    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock < 0 || p.Count(stock) > 0 || p.DeckReloads >= MaxDeckReloads) return;
        var cards = Shape.Waste >= 0 ? p.Count(Shape.Waste) : 0;
        foreach (var fan in Shape.Tableau) cards += p.Count(fan);
        if (cards == 0) return;
        var h = p.Hash;
        moves.Add(new Move(MoveType.Redeal, stock, cards, stock, (int)(h ^ (h >> 32))));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.Redeal)
        {
            base.ApplyOwn(p, m);
            return;
        }
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        foreach (var fan in Shape.Tableau) Gather(p, fan, stock);
        if (waste >= 0) Gather(p, waste, stock);
        Shuffle(p, stock, (uint)m.Extra);
        foreach (var fan in Shape.Tableau)
            for (var i = 0; i < ThreeShufflesAndDraw.FanSize && p.Count(stock) > 0; i++) p.Push(fan, CardCode.WithFace(p.Pop(stock), true));
        if (waste >= 0)
            while (p.Count(stock) > 0) p.Push(waste, CardCode.WithFace(p.Pop(stock), true));
        p.DeckReloads++;
    }

    /// <summary>The pile's cards onto the stock, top card first.</summary>
    private static void Gather(Position p, int pile, int stock)
    {
        while (p.Count(pile) > 0) p.Push(stock, CardCode.WithFace(p.Pop(pile), false));
    }

    /// <summary>Fisher–Yates over the pile, drawn from a small generator started at <paramref name="seed"/>.</summary>
    private static void Shuffle(Position p, int pile, uint seed)
    {
        var state = seed | 1UL << 32;
        for (var i = p.Count(pile) - 1; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            var j = (int)(state % (ulong)(i + 1));
            var a = p[pile, i];
            p.Set(pile, i, p[pile, j]);
            p.Set(pile, j, a);
        }
    }
}
