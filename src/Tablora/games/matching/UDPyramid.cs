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
/// the foundations up in suit from their Aces, one card at a time and never a card off another foundation: it
/// would only score again), the stock dealt three cards (or one with "DealOneCard") and turned over without
/// limit. A card reaching a foundation scores 1, a streak step and 5 seconds; any other placement, and a deal,
/// ends the streak; with "PlayInTable" every card put down stays where it is.</summary>
public sealed class UDPyramidRules : KlondikeFamilyRules
{
    public UDPyramidRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        // The two foundations of each suit, by suit: which of them holds which height never matters.
        suitPairs = new int[4][];
        for (var suit = 0; suit < 4; suit++)
        {
            var pair = new List<int>();
            for (var k = suit; k < shape.Foundations.Length; k += 4) pair.Add(shape.Foundations[k]);
            suitPairs[suit] = pair.ToArray();
        }
    }

    private readonly int[][] suitPairs;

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

    /// <summary>The table's key with the two foundations of a suit known by their heights together, whichever
    /// holds which (their cards are alike: a suit's foundation holds its cards up from the Ace).</summary>
    public override ulong SearchKey(Position p)
    {
        var key = base.SearchKey(p);
        ulong heights = 0x0F0F;
        foreach (var pair in suitPairs)
        {
            if (pair.Length != 2 || PinsHold)
            {
                heights = Position.Scramble(heights ^ 0xFFFF);
                continue;
            }
            key ^= p.PileHash(pair[0]) ^ p.PileHash(pair[1]);
            int a = p.Count(pair[0]), b = p.Count(pair[1]);
            heights = Position.Scramble(heights ^ (ulong)(Math.Min(a, b) << 8 | Math.Max(a, b)));
        }
        return key ^ heights;
    }
}
