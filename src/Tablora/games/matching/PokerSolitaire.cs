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

    private static readonly int[] handPoints = { 20, 80, 150, 200, 200, 1000 };
    private static readonly string[] handNames = { "Pair", "FullHouse", "Straight", "StraightFlush", "Flush", "RoyalFlush" };
    private static readonly FaceValue[] royal = { FaceValue.Ten, FaceValue.Jack, FaceValue.Queen, FaceValue.King, FaceValue.A };

    /// <summary>The cards of the line being scored.</summary>
    public readonly List<Card> tempCards = new(Side);
    /// <summary>The table's point holders (layout data: the scoring does not read them).</summary>
    public PokerPointHolder[] PokerHandPointFilter = Array.Empty<PokerPointHolder>();

    public static int PointsOf(PokerHand hand) => hand is >= PokerHand.Pair and < PokerHand.Count ? handPoints[(int)hand] : 0;

    public override void OnStartingNewGame()
    {
        base.OnStartingNewGame();
        PokerHandPointFilter = gameObject.GetComponents<PokerPointHolder>().ToArray();
    }

    /// <summary>A card in the grid stays where it was placed.</summary>
    public override bool CanPickUpCard(Card? card) => card is { CurrentPile: not Foundation } && base.CanPickUpCard(card);

    /// <summary>An empty cell takes any card; a filled one only a card of its suit that its filters take.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is not Foundation || card.CurrentPile is Foundation) return false;
        if (pile.Top is not { } top) return true;
        return top.Suit == card.Suit && base.DropDownCompleted(pile, card);
    }

    /// <summary>Every card put down (and every card undo puts back) rescores the grid.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        base.DropCard(card, pile);
        UpdatePokerCount();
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

    /// <summary>The score of the grid: every row, then every column, each read with its gaps closed up.</summary>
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

    /// <summary>The points of one line: from each position the biggest hand that starts there, then the smaller
    /// hands after the cards it used.</summary>
    public int FindPokerHands(List<Card> cards, int rowIndex)
    {
        var points = 0;
        var i = 0;
        while (i < cards.Count)
        {
            var s = i;
            for (var hand = PokerHand.RoyalFlush; hand >= PokerHand.Pair; hand--)
            {
                var used = IsPokerHand(hand, s, cards);
                if (used == 0) continue;
                Log.Info("Hand is compatable");
                Log.Info("Poker Hand Found: " + handNames[(int)hand]);
                points += PointsOf(hand);
                s += used;
            }
            i = s != i ? s : i + 1;
        }
        return points;
    }

    /// <summary>The number of cards <paramref name="hand"/> uses when it starts at <paramref name="startingIndex"/>, else 0.</summary>
    public static int IsPokerHand(PokerHand hand, int startingIndex, List<Card> cards)
    {
        var s = startingIndex;
        switch (hand)
        {
            case PokerHand.Pair:
                return s + 1 < cards.Count && cards[s].Value == cards[s + 1].Value ? 2 : 0;
            case PokerHand.FullHouse:
                return s + 2 < cards.Count && cards[s].Value == cards[s + 1].Value && cards[s].Value == cards[s + 2].Value ? 3 : 0;
            case PokerHand.Straight:
                if (s + 4 >= cards.Count) return 0;
                var step = cards[s + 1].Value - cards[s].Value;
                if (step != 1 && step != -1) return 0;
                for (var k = s + 1; k < s + 5; k++)
                    if (cards[k].Value - cards[k - 1].Value != step) return 0;
                return 5;
            case PokerHand.StraightFlush:
            case PokerHand.Flush:
                if (s + 4 >= cards.Count) return 0;
                for (var k = s + 1; k < s + 5; k++)
                    if (cards[k].Suit != cards[s].Suit) return 0;
                return 5;
            case PokerHand.RoyalFlush:
                if (s + 4 >= cards.Count) return 0;
                for (var k = 0; k < 5; k++)
                    if (cards[s + k].Suit != cards[s].Suit || cards[s + k].Value != royal[k]) return 0;
                return 5;
            default:
                return 0;
        }
    }
}

/// <summary>The points of one poker hand, as the table lists them (layout data).</summary>
public sealed class PokerPointHolder : RuleComponent
{
    public int Points;
}
