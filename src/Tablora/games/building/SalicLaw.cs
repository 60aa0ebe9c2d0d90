namespace Tablora;

// Salic Law: two packs dealt one card per stock tap, each King opening the next pile and the cards after it
// landing on the latest King's pile; the Queens are laid aside (kept with "FaerieQueen"), and every
// foundation builds from Ace up to the Jack (to the Queen).
public sealed class SalicLaw : Game
{
    private bool FaerieQueen => GetRule("FaerieQueen");

    /// <summary>Cards every foundation holds when the game is won: Ace to Jack, or to Queen with "FaerieQueen".</summary>
    public int FullFoundation => FaerieQueen ? 12 : 11;

    /// <summary>Lays the stock's Queens aside on the waste (unless "FaerieQueen"), for new and resumed games.</summary>
    public override void GameStarted()
    {
        if (!FaerieQueen && OwnBoard is { Deck: { } stock, Discard: { } waste })
            while (stock.Cards.Find(c => c.Value == FaceValue.Queen) is { } queen) waste.Push(queen);
        base.GameStarted();
    }

    /// <summary>Deals the stock's top card as one move onto the pile the King rule names.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { Top: { } card } || board.Table.Count == 0) return;
        Play(Controller?.FlipCardAudioSource);
        BeginMove(MoveKind.Deal);
        try
        {
            MoveCards(new[] { card }, DealTarget(board.Table, card), drop: false);
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>A King opens the first empty pile; any other card goes on the pile before it (pile 0 when
    /// the first pile is empty); with no pile empty every card goes on the last pile.</summary>
    public static Pile DealTarget(List<TablePile> table, Card card)
    {
        var empty = table.FindIndex(p => p.Count == 0);
        if (empty < 0) return table[^1];
        return card.Value == FaceValue.King ? table[empty] : table[Math.Max(empty - 1, 0)];
    }

    /// <summary>A King never goes onto a table pile; once the stock is out a pile topped by a King takes any
    /// other card; everything else takes the base test.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is TablePile)
        {
            if (card.Value == FaceValue.King) return false;
            if (pile.Top is { Value: FaceValue.King } && OwnBoard?.Deck is not { Count: > 0 }) return true;
        }
        return base.DropDownCompleted(pile, card);
    }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScoreFoundationPlacement(card.CurrentPile, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation) => ScoreFoundationPlacement(OpenMoveSource, foundation);

    public override bool IsGameWon()
    {
        var board = OwnBoard;
        return board != null && board.Foundation.All(f => f.Count == FullFoundation);
    }

    /// <summary>The moves in Salic Law's hint order: each table pile's movable cards from the top down, each
    /// offered to the foundations and then to the other table piles. The laid-aside Queens never move.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board == null) yield break;
        foreach (var pile in board.Table)
            for (var i = pile.Count - 1; i >= 0; i--)
            {
                if (i >= pile.Count) break;
                var card = pile.Cards[i];
                if (!card.Flipped || !card.CanPickUp() || !CanPickUpCard(card)) break;
                foreach (var f in board.Foundation)
                    if (Accepts(f, card)) yield return new FoundMove(card, pile, f);
                foreach (var t in board.Table)
                    if (t != pile && (emptyTableCounts || t.Count > 0) && Accepts(t, card)) yield return new FoundMove(card, pile, t);
            }
    }

    /// <summary>Auto-complete once the stock is out (the laid-aside Queens stay on the waste), while a top card
    /// can go up.</summary>
    public override bool CanAutoComplete()
    {
        var board = OwnBoard;
        return AutoCompleteOffered && !gameOver && board != null && board.Deck is not { Count: > 0 } && board.Table.Any(p => p.Count > 0)
            && TopCardGoesUp();
    }
}
