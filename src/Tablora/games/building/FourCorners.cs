namespace Tablora;

// Four Corners: the stock's top card opens the first corner foundation at the deal and its value opens the
// other three (any suit); the corners build up in suit and the centre piles down in any suit, both turning
// the corner between King and Ace.
public sealed class FourCorners : Game
{
    /// <summary>The camera's half height for a new deal and a replay of one (a resumed game keeps the table's size).</summary>
    public float DealCameraSize = 6.5f;

    /// <summary>The card that opened Foundation 0; its value opens every foundation. None until a deal or a resume.</summary>
    public Card? referenceCard;

    /// <summary>The reference card: the stock's top card, onto Foundation 0 before the base deal. No game-start event.</summary>
    public override void OnStartingNewGame()
    {
        Scene.Camera.Size = DealCameraSize;
        var board = OwnBoard;
        if (board?.Deck?.Top is not { } top || board.Foundation.Count == 0) return;
        referenceCard = top;
        board.Foundation[0].Push(top);
    }

    /// <summary>A resumed game finds its reference card again: foundation cards never move, so it is
    /// Foundation 0's bottom card (any foundation's, should that one be empty). The empty corners show its value.
    /// A replay of the deal (Restart This Deal) is drawn at the deal's size.</summary>
    public override void GameStarted()
    {
        if (ReplayOfDeal) Scene.Camera.Size = DealCameraSize;
        var board = OwnBoard;
        if (board != null)
        {
            referenceCard ??= board.Foundation.Select(f => f.Bottom).FirstOrDefault(c => c != null);
            var mark = referenceCard == null ? "" : Card.RankMark(referenceCard.Value);
            foreach (var f in board.Foundation) f.EmptyMark = mark;
        }
        base.GameStarted();
    }

    /// <summary>The waste takes nothing; an empty foundation takes exactly the reference value, in any suit.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Discard) return false;
        if (pile is Foundation && pile.Count == 0) return referenceCard != null && card.Value == referenceCard.Value && card.IsTopCard();
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Foundation cards stay; of the waste only the top card lifts.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card?.CurrentPile is Foundation) return false;
        if (card?.CurrentPile is Discard && !card.IsTopCard()) return false;
        return base.CanPickUpCard(card);
    }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScoreFoundationPlacement(card.CurrentPile, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) => ScoreFoundationPlacement(OpenMoveSource, foundation);
}
