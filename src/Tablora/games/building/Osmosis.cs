namespace Tablora;

// Osmosis: four rows, one suit each; the first row's starting card gives the key suit and value, a row starts
// with a card of the key value once the row above it has started, and takes only values already in that row.
public sealed class Osmosis : Game
{
    public FaceSuit keySuit;
    public FaceValue keyValue;

    /// <summary>Every start turns a stock card: a resumed game is one card on from the saved one.</summary>
    public override bool DealsOnEveryStart => true;

    /// <summary>Reads the key from the first row's starting card (its bottom card, which never lifts), marks
    /// the empty rows with the key value; a new deal turns one stock card onto the waste (a resumed game is the
    /// table that was saved). The turned card belongs to the opening position: undo goes back to it, not before it.</summary>
    public override void GameStarted()
    {
        var board = OwnBoard;
        if (board != null && board.Foundation.Count > 0 && board.Foundation[0].Bottom is { } key)
        {
            keySuit = key.Suit;
            keyValue = key.Value;
            for (var k = 1; k < board.Foundation.Count; k++) board.Foundation[k].EmptyMark = Card.RankMark(keyValue);
        }
        if (!HasSavedGame && board?.Deck is { Top: { } top } && board.Discard is { } waste)
        {
            waste.Push(top);
            Play(Controller?.FlipCardAudioSource);
        }
        base.GameStarted();
    }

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

    /// <summary>A card the player adds to a row that has started scores (not while undoing), then goes there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving && pile is Foundation { Count: > 0 } row) ScoreRow(row);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var card in moved)
            if (foundation.Bottom != card) ScoreRow(foundation);
    }

    /// <summary>A row card: a point, five seconds, and in the challenge a step of the streak on the first row
    /// or a flat 5 on the others.</summary>
    private void ScoreRow(Pile row)
    {
        if (Option("Traditional")) AddScore(1);
        if (Option("Challenge"))
        {
            if (row.Index == 0) AddChallengeStreak();
            else AddScore(5);
        }
        if (Option("TimedPlay")) AddTime(5);
    }
}
