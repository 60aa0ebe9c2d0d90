using System.Collections;
using System.Globalization;

namespace Tablora;

// Redo: an undo keeps the exact table it took back (every pile's cards in order, face-down counts, hidden
// piles, pins, score, streak, stock refills and counters), and a redo puts that table back and the step on the
// undo list again. Any new move forgets what could be redone.
public partial class Game
{
    private readonly List<(UndoElement step, TableState after)> redoList = new();
    // Every pile of the table, hidden ones too; the piles of a table never change.
    private List<Pile>? tablePiles;

    /// <summary>There is an undone move to redo.</summary>
    public bool CanRedo => HasUndo && redoList.Count > 0;

    /// <summary>The controller's redo: starts the <see cref="RedoMove"/> routine.</summary>
    public virtual void OnRedoMove() => StartRoutine(nameof(RedoMove), RedoMove());

    /// <summary>Puts back the last undone move exactly as it was after the move.</summary>
    public virtual IEnumerator RedoMove()
    {
        while (IsHinting || IsRoutineRunning(nameof(ShuffleDeck)) || IsRoutineRunning(nameof(UndoMove))) yield return null;
        CancelDrag();
        if (redoList.Count == 0) yield break;
        var (step, after) = redoList[^1];
        redoList.RemoveAt(redoList.Count - 1);
        Log.Info("Redoing move");
        after.Restore(this, step.TimeAdded);
        undoList.Add(step);
        TableUI?.SetUndoInteractable(true);
        yield return null;
    }

    /// <summary>A new move: nothing can be redone any more.</summary>
    private void ForgetRedo() => redoList.Clear();

    /// <summary>Everything a move changes on the table, captured whole.</summary>
    internal sealed class TableState
    {
        private readonly List<(Pile pile, List<Card> cards, int lowestFlip, bool active)> piles = new();
        private readonly List<(Card card, bool faceUp, bool pickUp)> cards = new();
        private int points, deckReloads, streak;
        private int[]? counters;

        public static TableState Capture(Game game)
        {
            var state = new TableState
            {
                points = game.Points,
                deckReloads = game.DeckReloads,
                streak = game.ChallengeMultiplier,
            };
            foreach (var pile in game.tablePiles ??= game.gameObject.GetComponentsInChildren<Pile>(includeInactive: true))
            {
                state.piles.Add((pile, new List<Card>(pile.Cards), pile.LowestFlipCount, pile.gameObject.ActiveSelf));
                foreach (var c in pile.Cards) state.cards.Add((c, c.Flipped, c.PickUpFilter?.PickUp ?? true));
            }
            if (game.undoCounters.Count > 0) state.counters = game.undoCounters.Select(c => c.get()).ToArray();
            return state;
        }

        /// <summary>Puts the table back; the clock keeps what has run, plus the seconds the move had added.</summary>
        public void Restore(Game game, float timeAdded)
        {
            foreach (var (pile, list, lowest, active) in piles)
            {
                if (pile.gameObject.ActiveSelf != active) pile.gameObject.SetActive(active);
                pile.Cards.Clear();
                foreach (var c in list)
                {
                    pile.Cards.Add(c);
                    c.CurrentPile = pile;
                    if (c.Flight != null) c.Flight.Enabled = false;
                }
                pile.LowestFlipCount = lowest;
            }
            foreach (var (card, faceUp, pickUp) in cards)
            {
                card.Flipped = faceUp;
                card.Highlighted = false;
                if (card.PickUpFilter is { } pin) pin.PickUp = pickUp;
            }
            game.Points = points;
            game.DeckReloads = deckReloads;
            game.ChallengeMultiplier = streak;
            if (counters != null)
                for (var i = 0; i < counters.Length && i < game.undoCounters.Count; i++) game.undoCounters[i].set(counters[i]);
            if (timeAdded != 0) game.RemainingTime += timeAdded;
            if (TableUI is { HasScoreText: true } ui) ui.SetScoreText("Score: " + game.Points.ToString(CultureInfo.InvariantCulture));
            if (timeAdded != 0 && TableUI is { HasTimeText: true } t) t.SetTimeText("Time: " + MathF.Round(game.RemainingTime).ToString(CultureInfo.InvariantCulture));
            game.UpdateTouchingPiles();
            game.Scene.MarkChanged();
        }
    }
}
