using System.Collections;

namespace Tablora;

// Undo: every completed move is one UndoElement; taking it back puts the recorded cards back on the piles
// they left, turns exposed cards face down again and restores the score and the stock-refill count.
public partial class Game
{
    /// <summary>Takes back the last recorded move. Waits first for a hint to come back and for a refill of the
    /// stock to finish, so that neither can undo the undo; a drag in progress is abandoned.</summary>
    public virtual IEnumerator UndoMove()
    {
        while (IsHinting || IsRoutineRunning(nameof(ShuffleDeck))) yield return null;
        CancelDrag();
        UndoMoving = true;
        try
        {
            TakeBackLastMove();
        }
        finally
        {
            UndoMoving = false;
        }
        yield return null;
    }

    private void TakeBackLastMove()
    {
        if (undoList.Count == 0) return;
        var element = undoList[^1];
        Points = element.Points;
        if (TableUI is { HasScoreText: true } ui) ui.SetScoreText("Score: " + Points);
        DeckReloads = element.DeckReloads;
        Log.Info("Undoing previous move");
        var challenge = Option("Challenge");
        var records = Controller?.Records;
        for (var e = element.undoPileElements.Count - 1; e >= 0; e--)
        {
            var pileElement = element.undoPileElements[e];
            var pile = pileElement.UndoLastPile;
            if (pile == null) continue;
            var cards = pileElement.UndoLastCards;
            for (var i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                if (card.CurrentPile is Foundation)
                {
                    Log.Info("Foundation Undo");
                    if (challenge && ChallengeMultiplier > 0) ChallengeMultiplier = 0;
                }
                CurrentUndoLastCardIndex = i;
                DropCard(card, pile);
            }
            pile.LowestFlipCount = pileElement.UndoLastPileLowestFlipCount;
            if (undoList.Remove(element) && undoList.Count == 0)
            {
                Log.Info("Undo list empty");
                TableUI?.SetUndoInteractable(false);
            }
            records?.UpdatePlayerStat("Undos", 1);
        }
    }
}

/// <summary>Cards to put back on one pile: bottom first, in the order in which they go back, with the pile's
/// face-down count from before the move.</summary>
public sealed class UndoPileElement
{
    public List<Card> UndoLastCards = new();
    public Pile? UndoLastPile;
    public int UndoLastPileLowestFlipCount;
}

/// <summary>One undoable move: the score and stock-refill count before it, and the cards each source pile lost.</summary>
public sealed class UndoElement
{
    public List<UndoPileElement> undoPileElements = new();
    public int Points;
    public int DeckReloads;
    public List<UndoPileElement> UndoPileElements => undoPileElements;
}
