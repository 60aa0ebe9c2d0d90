namespace Tablora;

// Gate: Klondike's building with every card in view, two gate posts that only give cards, and empty centre
// piles that take only Kings. "OnlyKing" is kept with the game's rules and does not change that answer.
public sealed class Gate : Game
{
    /// <summary>The two gate posts: reserves that give their top card and take nothing.</summary>
    public Pile? Side1, Side2;

    private bool PlayInTable => GetRule("PlayInTable");

    public override void OnStartingNewGame() { }

    private bool IsSide(Pile? pile) => pile != null && (pile == Side1 || pile == Side2);

    /// <summary>The posts refuse every card; an empty centre pile takes a King only;
    /// a foundation takes a pile's top card only. The test only answers: it changes nothing.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (IsSide(pile)) return false;
        if (pile is Foundation && !card.IsTopCard()) return false;
        if (pile is TablePile && pile.Count == 0 && card.Value != FaceValue.King) return false;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Scores the card, and with "PlayInTable" pins a card that starts an empty centre pile.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving)
        {
            ScoreFoundationPlacement(card.CurrentPile, pile);
            if (PlayInTable && pile is TablePile && pile.Count == 0 && card.PickUpFilter is { } pin) pin.PickUp = false;
        }
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) => ScoreFoundationPlacement(OpenMoveSource, foundation);

    /// <summary>A post gives only its top card; a card pinned by "PlayInTable" stays (hints and the search
    /// know it too); anything else takes the base test.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card == null) return false;
        if (IsSide(card.CurrentPile)) return card.IsTopCard();
        if (PlayInTable && card.PickUpFilter is { PickUp: false }) return false;
        return base.CanPickUpCard(card);
    }
}
