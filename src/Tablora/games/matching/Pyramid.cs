namespace Tablora;

// Pyramid: free cards are removed in pairs adding up to 13, and Kings alone, onto the first foundation; a
// pile whose card is gone is hidden, so the piles it covered come free.
public sealed class Pyramid : Game
{
    private const int Thirteen = 13;

    /// <summary>No analytics event: the shared deal is all a new game needs.</summary>
    public override void OnStartingNewGame() { }

    /// <summary>A resumed game hides the piles that were emptied before it was saved.</summary>
    public override void GameStarted()
    {
        if (OwnBoard is { } board)
        {
            foreach (var pile in board.Table)
                if (pile.Count == 0) pile.gameObject.SetActive(false);
            UpdateTouchingPiles();
        }
        base.GameStarted();
    }

    /// <summary>A pile is covered while a visible pile lower on the table overlaps it.</summary>
    public static bool IsCovered(Pile pile)
    {
        foreach (var link in pile.TouchingPiles)
            if ((link.Side & TouchSide.Bottom) != 0) return true;
        return false;
    }

    private static int CoveringLinks(Pile pile)
    {
        var n = 0;
        foreach (var link in pile.TouchingPiles)
            if ((link.Side & TouchSide.Bottom) != 0) n++;
        return n;
    }

    /// <summary>Free: the waste's top card, or the top card of an uncovered pile that is not a foundation.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        var pile = card?.CurrentPile;
        if (card == null || pile == null || pile is Foundation) return false;
        if (pile is Discard) return card.IsTopCard();
        return !IsCovered(pile) && card.IsTopCard();
    }

    /// <summary>A selected King leaves at once for the foundation, so it never becomes half of a pair.</summary>
    public override void CardClickedListChanged(List<Card> cards)
    {
        var foundation = Foundation0;
        if (foundation == null) return;
        BeginMove(MoveKind.Select);
        try
        {
            for (var i = cards.Count - 1; i >= 0; i--)
            {
                var king = cards[i];
                if (king.Value != FaceValue.King) continue;
                king.Highlighted = false;
                var from = king.CurrentPile;
                cards.RemoveAt(i);
                MoveCards(new[] { king }, foundation, drop: false);
                Hide(from);
                ScoreRemoval();
                UpdateTouchingPiles();
            }
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>Two selected free cards adding up to 13 leave together, scored once; any other pair breaks the streak.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2 || Foundation0 is not { } foundation) return;
        var (first, second) = (cards[0], cards[1]);
        if (first.CurrentPile is not { } a || second.CurrentPile is not { } b) return;
        if (IsCovered(a) || CoveringLinks(b) >= 2) return;
        if ((int)first.Value + (int)second.Value != Thirteen)
        {
            if (Option("Challenge") && ChallengeMultiplier > 0)
            {
                ChallengeMultiplier = 0;
                Log.Info("Challenge multiplier reset");
            }
            return;
        }
        BeginMove(MoveKind.Select);
        try
        {
            ScoreRemoval();
            Play(Controller?.FoundationDropAudioSource);
            foreach (var card in new[] { first, second })
            {
                var from = card.CurrentPile;
                MoveCards(new[] { card }, foundation, drop: false);
                Hide(from);
            }
        }
        finally
        {
            EndMove();
        }
        UpdateTouchingPiles();
    }

    /// <summary>A dragged card pairs with the top card of a table pile (covered or not), and a stock card with
    /// the waste's top card, when the two add up to 13.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile == card.CurrentPile || pile.Top is not { } top) return false;
        return pile switch
        {
            Discard => card.CurrentPile is Deck && (int)top.Value + (int)card.Value == Thirteen,
            TablePile => (int)top.Value + (int)card.Value == Thirteen,
            _ => false,
        };
    }

    /// <summary>A dragged pair: the card and its partner go to the foundation in the drag's one undo step.
    /// Undo puts cards back into their (shown again) piles.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (card.CurrentPile == pile) return;
        if (UndoMoving)
        {
            base.DropCard(card, pile);
            UpdateTouchingPiles();
            return;
        }
        var foundation = Foundation0;
        var partner = pile.Top;
        if (foundation == null || partner == null || OpenStep == null) return;
        var from = card.CurrentPile;
        RecordSource(new[] { partner });
        foundation.Push(card);
        foundation.Push(partner);
        Hide(pile);
        Hide(from);
        UpdateTouchingPiles();
    }

    /// <summary>Every pair and King the player could take now, in hint order: the waste's top card, the free
    /// table cards by pile, then the stock's top card. A King's target is the foundation; a partner's pile must
    /// be uncovered, so that the move shown is one a click can make.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board == null) yield break;
        if (board.Discard is { Top: { } wasteCard } waste)
            foreach (var m in MovesOf(board, wasteCard, waste)) yield return m;
        foreach (var pile in board.Table)
            if (pile.Top is { } card && CanPickUpCard(card))
                foreach (var m in MovesOf(board, card, pile)) yield return m;
        if (board.Deck is { Top: { } stockCard } stock && CanPickUpCard(stockCard))
        {
            foreach (var m in MovesOf(board, stockCard, stock)) yield return m;
            if (board.Discard is { } w && Accepts(w, stockCard)) yield return new FoundMove(stockCard, stock, w);
        }
    }

    private IEnumerable<FoundMove> MovesOf(Board board, Card card, Pile from)
    {
        if (card.Value == FaceValue.King)
        {
            if (board.Foundation.Count > 0) yield return new FoundMove(card, from, board.Foundation[0]);
            yield break;
        }
        foreach (var t in board.Table)
            if (t != from && t.Count > 0 && !IsCovered(t) && Accepts(t, card)) yield return new FoundMove(card, from, t);
    }

    private Foundation? Foundation0 => OwnBoard is { Foundation.Count: > 0 } b ? b.Foundation[0] : null;

    private static void Hide(Pile? pile)
    {
        if (pile is TablePile) pile.gameObject.SetActive(false);
    }

    /// <summary>A King or a clicked pair: 2 points, a streak step, 2 seconds.</summary>
    private void ScoreRemoval()
    {
        if (Option("Traditional")) AddScore(2);
        if (Option("Challenge")) AddChallengeStreak();
        if (Option("TimedPlay")) AddTime(2);
    }
}
