namespace Tablora;

// Deuces: two packs whose eight Twos start the foundations (up in suit to the King, then the Ace); the tableau
// builds down in suit, an empty pile takes only a King, and the stock turns one card at a time with one redeal.
public sealed class Deuces : Game
{
    /// <summary>The first eight Twos of the stock start the foundations, whatever their suits (a new deal only;
    /// no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var k = 0; k < 8 && k < board.Foundation.Count; k++)
            if (stock.Cards.Find(c => c.Value == FaceValue.Two) is { } two) board.Foundation[k].Push(two);
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new DeucesRules(this, shape, settings);

    /// <summary>Cards are dragged home in this game: no tap-to-play.</summary>
    public override void RightClickToPlay() { }

    public override bool SendsHome => false;

    /// <summary>Auto-complete is offered once the stock and waste are out and every pile is one run of its
    /// suit, so that it surely finishes the game.</summary>
    public override bool CanAutoComplete()
    {
        if (!base.CanAutoComplete() || OwnBoard is not { } board) return false;
        foreach (var pile in board.Table)
            if (pile.Bottom is { } bottom && !CanPickUpCard(bottom)) return false;
        return true;
    }
}

/// <summary>Deuces' rules: the table's, with an empty pile taking only a King and a foundation only one card at
/// a time; the shared foundation scoring, and every touch of the stock ending the challenge streak.</summary>
public sealed class DeucesRules : TableRules, IQuickListed, ILeavesOut
{
    public DeucesRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    private readonly CardListing listing = new() { StartRank = 2, Wraps = true, FoundationsGive = true, KingsOnly = true, RunsInSuit = true, BuildsInSuit = true };

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    public bool QuickListing { get; set; } = true;

    private readonly HomeBound bound = new() { StartRank = 2, Wraps = true, FoundationsGive = true, KingsOnly = true };

    /// <summary>A table on which some card can never get home (see <see cref="HomeBound"/>) lists no search moves.</summary>
    public bool Hopeless(Position p) => bound.Hopeless(p, Shape, CanReloadDeck ? Math.Max(0, MaxDeckReloads - p.DeckReloads) : 0);

    bool ILeavesOut.LeavesOut(Position p, in Move m) => false;

    /// <summary>Does the search list nothing from a hopeless table? Off only to check the proof against lines
    /// found without it.</summary>
    public bool JudgesHopeless { get; set; } = true;

    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (JudgesHopeless && Hopeless(p)) return;
        if (!QuickListing || PinsHold)
        {
            base.ListSearchMoves(p, moves, scratch);
            return;
        }
        listing.List(p, Shape, moves);
        AddStock(p, moves);
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsTableau(to) && p.Count(to) == 0 && CardCode.Value(p[from, p.Count(from) - count]) != FaceValue.King) return false;
        if (Shape.IsFoundation(to) && count != 1) return false;
        return base.Accepts(p, from, count, to);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
        else StreakBreak(p);
    }

    // ---- for the search ----

    /// <summary>A card going home that no card could ever need: an Ace, which ends its foundation. With cards
    /// coming back off the foundations, a Two can be taken back to hold an Ace, a Three to hold that Two and so
    /// on, so while an Ace of its suit is out no other card is sure to be unneeded.</summary>
    public override bool IsSafe(Position p, in Move m) =>
        m.Type is MoveType.Home or MoveType.Run && m.Count == 1 && Shape.IsFoundation(m.To) && !Shape.IsFoundation(m.From)
        && CardCode.Rank(p.Top(m.From)) == 1;

    /// <summary>While a card can go home whose partners of the rank below are all home (which is nearly always
    /// right), the search tries that alone; a deal it leaves so is then never called lost.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (LikelySafe(p, m)) return false;
        foreach (var from in Shape.Tableau)
            if (p.Count(from) > 0 && LikelySafe(p, Move.Home(from, -1))) return true;
        return Shape.Waste >= 0 && p.Count(Shape.Waste) > 0 && LikelySafe(p, Move.Home(Shape.Waste, -1));
    }

    /// <summary>A card off the table or the waste that can go home (to <see cref="Move.To"/>, or to any
    /// foundation when none is named) with every card of its suit of the rank below home.</summary>
    private bool LikelySafe(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Home or MoveType.Run) || m.Count != 1 || Shape.IsFoundation(m.From) || m.To >= 0 && !Shape.IsFoundation(m.To)) return false;
        var card = p.Top(m.From);
        if (!CardCode.IsUp(card)) return false;
        var fits = false;
        foreach (var f in Shape.Foundations)
            if ((m.To < 0 || m.To == f) && p.Count(f) > 0 && CardCode.SameSuit(p.Top(f), card)
                && CardCode.Rank(card) == (CardCode.Rank(p.Top(f)) == 13 ? 1 : CardCode.Rank(p.Top(f)) + 1)) fits = true;
        return fits && CardIsSafe(p, card);
    }

    /// <summary>A share of the budget goes to a search that prunes nothing, so that a deal can be proved lost.</summary>
    public override double ProofShare => 0.3;

    private int[][]? alike;

    /// <summary>For the search the tableau piles play alike, and so do the foundations (two of each suit).</summary>
    public override ulong SearchKey(Position p)
    {
        alike ??= new[] { Shape.Tableau, Shape.Foundations };
        return p.SearchHash(reloads: true, counters: false, alike);
    }
}
