namespace Tablora;

// Osmosis: four rows, one suit each; the first row's starting card gives the key suit and value, a row starts
// with a card of the key value once the row above it has started, and takes only values already in that row.
public sealed class Osmosis : Game
{
    public FaceSuit keySuit;
    public FaceValue keyValue;

    /// <summary>Reads the key from the first row's starting card (its bottom card, which never lifts), marks
    /// the empty rows with the key value and turns one stock card onto the waste, for new and resumed games.</summary>
    public override void GameStarted()
    {
        var board = OwnBoard;
        if (board != null && board.Foundation.Count > 0 && board.Foundation[0].Bottom is { } key)
        {
            keySuit = key.Suit;
            keyValue = key.Value;
            for (var k = 1; k < board.Foundation.Count; k++) board.Foundation[k].EmptyMark = ValueMark(keyValue);
        }
        DealToWaste(1);
        base.GameStarted();
    }

    private static string ValueMark(FaceValue value) => value switch
    {
        FaceValue.A => "A",
        FaceValue.Jack => "J",
        FaceValue.Queen => "Q",
        FaceValue.King => "K",
        _ => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The first row takes any card of its suit; row k ≥ 1 starts with a card of the key value once row
    /// k − 1 holds cards, and then takes a card of its suit whose value already lies in row k − 1.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (OwnBoard is not { } board || pile is not Foundation foundation) return false;
        var k = board.Foundation.IndexOf(foundation);
        if (k < 0 || k > 3) return false;
        if (pile.Top is not { } top)
        {
            if (k >= 1 && board.Foundation[k - 1].Count == 0) return false;
            return card.Value == keyValue;
        }
        if (top.Suit != card.Suit) return false;
        if (k == 0) return true;
        var above = board.Foundation[k - 1];
        if (above.Top is not { } aboveTop || aboveTop.Suit == card.Suit) return false;
        return above.Cards.Exists(c => c.Value == card.Value);
    }

    /// <summary>Cards on the rows never lift.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card == null || card.CurrentPile is Foundation) return false;
        return base.CanPickUpCard(card);
    }

    /// <summary>Each card a move added to a row scores once (not a row's starting card): a point, five seconds,
    /// and in the challenge a step of the streak on the first row or a flat 5 on the others.</summary>
    protected override void Moved(UndoElement step)
    {
        var board = OwnBoard;
        if (board == null) return;
        foreach (var card in step.MovedCards)
        {
            if (card.CurrentPile is not Foundation row || row.Bottom == card) continue;
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge"))
            {
                if (board.Foundation.IndexOf(row) == 0) AddChallengeStreak();
                else AddScore(5);
            }
            if (Option("TimedPlay")) AddTime(5);
        }
    }

    /// <summary>A tap-to-play is scored with every other move, in <see cref="Moved"/>.</summary>
    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) { }
}
