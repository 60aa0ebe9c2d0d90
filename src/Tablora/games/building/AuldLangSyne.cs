namespace Tablora;

// Auld Lang Syne: the Aces open the foundations (the table file places them), each stock tap deals one card
// onto each of four piles, and cards go only from those piles to the foundations.
public sealed class AuldLangSyne : Game
{
    /// <summary>The stock deals onto Table piles 0 to 3.</summary>
    public const int DealingPiles = 4;

    /// <summary>A new deal starts with its first round of four cards already on the piles.</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (!HasSavedGame) DealRound(asMove: false);
    }

    /// <summary>One card onto each of the four piles, as one move; an empty stock only says so.</summary>
    public override void PickFromDeck() => DealRound(asMove: true);

    private void DealRound(bool asMove)
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock || board.Table.Count < DealingPiles) return;
        if (stock.Count == 0)
        {
            Log.Info("Deck contains no cards");
            return;
        }
        var piles = board.Table.Take(DealingPiles);
        if (asMove)
        {
            DealToPiles(piles);
            return;
        }
        foreach (var pile in piles)
            if (stock.Top is { } top) pile.Push(top);
    }

    /// <summary>Only the foundations take cards.</summary>
    public override bool DropDownCompleted(Pile pile, Card card) => pile is Foundation && base.DropDownCompleted(pile, card);

    /// <summary>Foundation cards stay.</summary>
    public override bool CanPickUpCard(Card? card) => card?.CurrentPile is not Foundation && base.CanPickUpCard(card);

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScoreFoundationPlacement(card.CurrentPile, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) => ScoreFoundationPlacement(OpenMoveSource, foundation);
}
