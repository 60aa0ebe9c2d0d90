namespace Tablora;

// Golf: column cards go onto the waste one up or one down in any suit (a Queen only on a Jack, or on a King
// by the alternate rule); the stock turns one card at a time and is never turned over.
public sealed class Golf : Game
{
    private bool AllowQueen => GetRule("AllowQueen");

    public override bool DealsOnEveryStart => true;

    /// <summary>A click already plays a card onto the waste: there is no foundation to send it to.</summary>
    public override bool SendsHome => false;

    /// <summary>The first card is turned before the deal, so the waste is never empty in play.</summary>
    public override void OnStartingNewGame() => TurnOpeningCard();

    /// <summary>One more card turns over at a new deal; a resumed game is the table that was saved.</summary>
    public override void GameStarted()
    {
        if (!HasSavedGame) TurnOpeningCard();
        base.GameStarted();
    }

    /// <summary>The opening cards belong to the deal: undo never takes them back (an empty waste would take
    /// any card).</summary>
    private void TurnOpeningCard()
    {
        if (OwnBoard is { Deck: { Top: { } top }, Discard: { } waste })
        {
            Play(Controller?.FlipCardAudioSource);
            waste.Push(top);
        }
    }

    /// <summary>The waste's cards stay where they are unless a selection is waiting for its target.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card?.CurrentPile is Discard && OwnBoard is { ClickedCards.Count: 0 }) return false;
        return base.CanPickUpCard(card);
    }

    /// <summary>The waste takes a card one above or one below its top card (no wrap); a Queen goes only on a
    /// Jack, or also on a King with "AllowQueen". A player's accepted card scores 1, a streak step and 1 second.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is not Discard || card.CurrentPile == null || card.CurrentPile == pile) return false;
        if (!Fits(pile.Top, card)) return false;
        if (MoveInProgress)
        {
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge")) AddChallengeStreak();
            if (Option("TimedPlay")) AddTime(1);
            Play(Controller?.FoundationDropAudioSource);
        }
        return true;
    }

    private bool Fits(Card? top, Card card)
    {
        if (top == null) return true;
        if (card.Value == FaceValue.Queen) return top.Value == FaceValue.Jack || (AllowQueen && top.Value == FaceValue.King);
        var step = (int)card.Value - (int)top.Value;
        return step is 1 or -1;
    }
}
