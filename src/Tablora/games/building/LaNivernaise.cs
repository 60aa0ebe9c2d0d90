namespace Tablora;

// La Nivernaise: two packs, no building on the table; each stock tap deals four cards onto each of six piles,
// the empty stock gathers those piles back for a limited number of redeals, and every suit climbs one
// foundation from its Ace and descends another from its King.
public sealed class LaNivernaise : Game
{
    /// <summary>Table piles 0 to 5 are the piles the stock deals onto; the rest are the one-card flank cells.</summary>
    public const int DealingPiles = 6;
    public const int CardsPerDeal = 4;

    private bool NoFoundationPlay => GetRule("NoFoundationPlay");

    /// <summary>One stock tap, one undo step (kept even when nothing moved): on an empty stock with a redeal
    /// left the six dealing piles are first gathered back, each top card first, pile 0 lowest; then four
    /// cards go onto each dealing pile in turn while the stock lasts.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        if (board == null || stock == null) return;
        var piles = board.Table.Take(DealingPiles).ToList();
        BeginMove(MoveKind.Deal);
        try
        {
            if (stock.Count == 0 && DeckReloads < MaxDeckReloads)
            {
                foreach (var pile in piles)
                    for (var i = pile.Count - 1; i >= 0; i--) MoveCards(new[] { pile.Cards[i] }, stock, drop: false);
                DeckReloads++;
                Play(Controller?.ShuffleAudioSource);
            }
            if (stock.Count > 0) Play(Controller?.FlipCardAudioSource);
            foreach (var pile in piles)
                for (var k = 0; k < CardsPerDeal && stock.Count > 0; k++) MoveCards(new[] { stock.Top! }, pile, drop: false);
        }
        finally
        {
            EndMove(force: true);
        }
    }

    /// <summary>Each suit starts at most one foundation from its King and one from its Ace; a foundation
    /// takes a pile's top card only.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation)
        {
            if (!card.IsTopCard()) return false;
            if (pile.Count == 0 && (card.Value is FaceValue.King or FaceValue.A) && OwnBoard is { } board)
                foreach (var f in board.Foundation)
                    if (f.Bottom is { } bottom && bottom.Suit == card.Suit && bottom.Value == card.Value) return false;
        }
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>A foundation's top card may be played back (passed to the other foundation of its suit, or to
    /// a flank cell) unless "NoFoundationPlay" keeps every foundation card in place.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card?.CurrentPile is Foundation) return !NoFoundationPlay && card.Flipped && card.IsTopCard();
        return base.CanPickUpCard(card);
    }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScoreFoundationPlacement(card.CurrentPile, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) => ScoreFoundationPlacement(OpenMoveSource, foundation);

    /// <summary>The no-moves search starts once the stock is out and no redeal is left.</summary>
    /// <summary>The empty stock gathers the dealing piles while a redeal is left.</summary>
    public override bool EmptyStockTapPlays => DeckReloads < MaxDeckReloads;

    protected override bool SearchReady() => OwnBoard?.Deck is not { Count: > 0 } && DeckReloads >= MaxDeckReloads;

    /// <summary>The legal moves without shuffling a card from one flank cell to another, which changes nothing.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var move in base.ListMoves(emptyTableCounts))
            if (!(IsFlank(move.From) && IsFlank(move.Target))) yield return move;
    }

    /// <summary>A card moved into an empty flank cell uncovers the next card of its pile: that counts as a move left.</summary>
    protected override bool MovesLeft() => SearchMove(true) != null;

    private bool IsFlank(Pile pile) => pile is TablePile t && OwnBoard is { } board && board.Table.IndexOf(t) >= DealingPiles;
}
