using System.Collections;
using System.Globalization;

namespace Tablora;

// Redo: an undo keeps the position it took back, and a redo shows that position again and puts the step on
// the undo list again (with the seconds it had added). Any new move forgets what could be redone.
public partial class Game
{
    private readonly List<(UndoElement step, Position after)> redoList = new();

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
        ShowPosition(after);
        if (step.TimeAdded != 0)
        {
            RemainingTime += step.TimeAdded;
            timeAddedTotal += step.TimeAdded;
            if (TableUI is { HasTimeText: true } t) t.SetTimeText(Catalogue.Format("Time: {0}", Seconds(RemainingTime)));
        }
        undoList.Add(step);
        TableUI?.SetUndoInteractable(true);
        AskSolver();
        yield return null;
    }

    /// <summary>A new move: nothing can be redone any more.</summary>
    private void ForgetRedo() => redoList.Clear();
}
