using System.Collections;
using System.Globalization;

namespace Tablora;

// Undo: every completed move is one UndoElement holding the position before it; taking it back shows that
// position again (cards glide back; score, stock passes, streak, pins, face-down counts and the counters a
// variant registered with KeepOnUndo come back with it). Nothing is replayed through DropCard.
public partial class Game
{
    private readonly List<(Func<int> get, Action<int> set)> undoCounters = new();

    /// <summary>Registers a per-game counter: it is part of the position, so undo, redo and the saved game keep it.</summary>
    protected void KeepOnUndo(Func<int> get, Action<int> set) => undoCounters.Add((get, set));

    /// <summary>Takes back the last recorded move. Waits first for a hint to come back and for a refill of the
    /// stock to finish, so that neither can undo the undo; a drag in progress is abandoned.</summary>
    public virtual IEnumerator UndoMove()
    {
        StopRoutine(nameof(AutoHomeCards));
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

    /// <summary>Puts the table back as it was before the last step; false when there is nothing to undo. The
    /// position the step left is kept for redo. In challenge play a card that went to a foundation ends the
    /// streak when taken back (undo earns no streak), and in timed play the seconds the move added go.</summary>
    protected bool TakeBackLastMove()
    {
        if (undoList.Count == 0) return false;
        var element = undoList[^1];
        if (element.undoPileElements.Count == 0 && !element.Forced) return false;
        var after = CapturePosition();
        Log.Info("Undoing previous move");
        var wentHome = false;
        foreach (var card in element.MovedCards)
            if (card.CurrentPile is Foundation)
            {
                wentHome = true;
                Log.Info("Foundation Undo");
                break;
            }
        undoList.RemoveAt(undoList.Count - 1);
        ShowPosition(element.Before!);
        if (wentHome && Option("Challenge") && ChallengeMultiplier != 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        // The clock keeps what has run since the move; only the seconds the move itself added go back.
        if (element.TimeAdded != 0)
        {
            RemainingTime = Math.Max(RemainingTime - element.TimeAdded, 0);
            timeAddedTotal -= element.TimeAdded;
            if (TableUI is { HasTimeText: true } t) t.SetTimeText(Catalogue.Format("Time: {0}", Seconds(RemainingTime)));
        }
        if (HasUndo) redoList.Add((element, after));
        if (undoList.Count == 0)
        {
            Log.Info("Undo list empty");
            TableUI?.SetUndoInteractable(false);
        }
        Controller?.Records?.UpdatePlayerStat("Undos", 1);
        AskSolver();
        return true;
    }

    /// <summary>The state a move can change, taken before it.</summary>
    private UndoElement Snapshot() => new()
    {
        Before = CapturePosition(),
        Points = Points,
        DeckReloads = DeckReloads,
        RemainingTime = RemainingTime,
        ChallengeMultiplier = ChallengeMultiplier,
    };
}

/// <summary>Cards to put back on one pile: bottom first, in the order in which they go back, with the pile's
/// face-down count from before the move.</summary>
public sealed class UndoPileElement
{
    public List<Card> UndoLastCards = new();
    public Pile? UndoLastPile;
    public int UndoLastPileLowestFlipCount;
}

/// <summary>What kind of player move an undo step records.</summary>
public enum MoveKind
{
    Drop,
    Select,
    TapToPlay,
    Deal,
    Recycle,
    DealToPiles,
    AutoComplete,
    Other,
}

/// <summary>One undoable move: the cards each source pile lost, and a snapshot of the state before the move
/// (score, stock refills, remaining time, challenge streak, the moved cards' pick-up pins, variant counters).</summary>
public sealed class UndoElement
{
    public List<UndoPileElement> undoPileElements = new();
    public int Points;
    public int DeckReloads;
    public float RemainingTime;
    /// <summary>The seconds of timed play the move added (its bonus), taken back by undo.</summary>
    public float TimeAdded;
    public int ChallengeMultiplier;
    /// <summary>Kept even when it moved no card (a variant's deliberate empty step).</summary>
    public bool Forced;
    public MoveKind Kind;
    /// <summary>The pile the move's cards went to (the last one, for moves to several piles).</summary>
    public Pile? Target;
    /// <summary>Every card the move carried, in the order they moved.</summary>
    public List<Card> MovedCards = new();
    /// <summary>The table before the move: what undo puts back.</summary>
    public Position? Before;
    /// <summary>The rules' move the step played, when the game has rules.</summary>
    public Move? Move;
    public List<UndoPileElement> UndoPileElements => undoPileElements;
}
