namespace Tablora;

// Upside-Down Pyramid: Klondike-like building with two decks, the eight Aces already on the foundations, the
// stock dealt three cards (or one) at a time, and piles of 1 to 6 cards hanging down like an inverted pyramid.
public sealed class UDPyramid : Game
{
    public override bool DealsOnEveryStart => true;

    /// <summary>The first Ace of each suit goes to foundations 0–3, the second to 4–7, before the deal.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        if (board == null || stock == null) return;
        for (var round = 0; round < 2; round++)
            for (var suit = 0; suit < 4; suit++)
            {
                var f = round * 4 + suit;
                if (f >= board.Foundation.Count) continue;
                var ace = stock.Cards.FirstOrDefault(c => c.Value == FaceValue.A && c.Suit == (FaceSuit)suit);
                if (ace != null) board.Foundation[f].Push(ace);
            }
    }

    /// <summary>The first cards are turned as part of a new deal (a resumed game is the table that was saved);
    /// undo leaves them.</summary>
    public override void GameStarted()
    {
        DealCount = GetRule("DealOneCard") ? 1 : 3;
        if (!HasSavedGame && OwnBoard is { Deck: { } stock, Discard: { } waste })
        {
            if (stock.Count > 0) Play(Controller?.FlipCardAudioSource);
            for (var i = 0; i < DealCount && stock.Count > 0; i++) waste.Push(stock.Top);
        }
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new UDPyramidRules(this, shape, settings);
}

/// <summary>Upside-Down Pyramid's rules: the table's (runs down in alternating colours, Kings on empty piles,
/// the foundations up in suit from their Aces), the stock dealt three cards (or one with "DealOneCard") and
/// turned over without limit. A card reaching a foundation scores 1, a streak step and 5 seconds; any other
/// placement, and a deal, ends the streak; with "PlayInTable" every card put down stays where it is.</summary>
public sealed class UDPyramidRules : TableRules
{
    private readonly bool playInTable;

    public UDPyramidRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) =>
        playInTable = settings.Rule("PlayInTable");

    /// <summary>Nothing is ever put on the waste, and a deal changes nothing but the stock and the waste: the
    /// search takes the deals as part of the card they bring up.</summary>
    protected override bool DealsThroughTheStock => true;

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type == MoveType.DealToWaste)
        {
            StreakBreak(p);
            return;
        }
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (!Shape.IsFoundation(m.To))
        {
            StreakBreak(p);
            return;
        }
        if (Settings.Traditional) AddPoints(p, m.Count);
        for (var i = 0; i < m.Count; i++) StreakUp(p);
        AddSeconds(p, 5 * m.Count);
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable) return;
        var n = p.Count(m.To);
        for (var i = n - m.Count; i < n; i++) p.Set(m.To, i, (byte)(p[m.To, i] | CardCode.Pinned));
    }
}
