namespace Tablora;

// Beleaguered Castle: an open game like Freecell without cells, its rows fanned sideways; the Aces may start the
// foundations, and runs may be held to one suit.
public sealed class BeleagueredCastle : Game
{
    /// <summary>With "StartAces", each foundation in turn takes the lowest Ace left in the stock, before the deal.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock || !GetRule("StartAces")) return;
        foreach (var foundation in board.Foundation)
            if (stock.Cards.Find(c => c.Value == FaceValue.A) is { } ace) foundation.Push(ace);
    }

    /// <summary>A player may drop an Ace on any foundation, whatever it holds. Moves the game makes for the
    /// player (tap-to-play, auto-complete, hints) put an Ace only on an empty one.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation && card.Value == FaceValue.A)
            return pile.Count == 0 || (OpenStep is { Kind: MoveKind.Drop } && !IsTesting);
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Foundation cards stay; with "AllowRuns" a run moves only when it is of one suit.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card?.CurrentPile is Foundation || !base.CanPickUpCard(card)) return false;
        var next = card!.Next;
        return !GetRule("AllowRuns") || next == null || next.Suit == card.Suit;
    }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) OpenGames.ScoreDrop(this, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var _ in moved) OpenGames.ScoreDrop(this, foundation);
    }

    /// <summary>Offered once every row is in order, when auto-complete is sure to finish the game.</summary>
    public override bool CanAutoComplete() => base.CanAutoComplete() && OpenGames.TableauInOrder(this);
}
