using System.Collections;
using System.Globalization;

namespace Tablora;

// Undo: every completed move is one UndoElement; taking it back puts the recorded cards back on the piles
// they left (through DropCard, so variants can react) and then restores everything the move's snapshot holds:
// score, stock refills, remaining time, the challenge streak, the moved cards' pick-up pins, face-down counts
// and the counters a variant registered with KeepOnUndo.
public partial class Game
{
    private readonly List<(Func<int> get, Action<int> set)> undoCounters = new();

    /// <summary>Registers a per-game counter that every undo step snapshots and restores.</summary>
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

    /// <summary>Puts the last step's cards back and restores its snapshot; false when there is nothing to undo.</summary>
    protected bool TakeBackLastMove()
    {
        if (undoList.Count == 0) return false;
        var element = undoList[^1];
        var after = HasUndo ? TableState.Capture(this) : null;
        Log.Info("Undoing previous move");
        var any = false;
        for (var e = element.undoPileElements.Count - 1; e >= 0; e--)
        {
            var pileElement = element.undoPileElements[e];
            var pile = pileElement.UndoLastPile;
            if (pile == null) continue;
            any = true;
            var cards = pileElement.UndoLastCards;
            for (var i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                if (card.CurrentPile is Foundation) Log.Info("Foundation Undo");
                CurrentUndoLastCardIndex = i;
                DropCard(card, pile);
            }
            pile.LowestFlipCount = pileElement.UndoLastPileLowestFlipCount;
        }
        CurrentUndoLastCardIndex = -1;
        if (!any && !element.Forced) return false;
        undoList.RemoveAt(undoList.Count - 1);
        Restore(element);
        if (after != null) redoList.Add((element, after));
        if (undoList.Count == 0)
        {
            Log.Info("Undo list empty");
            TableUI?.SetUndoInteractable(false);
        }
        Controller?.Records?.UpdatePlayerStat("Undos", 1);
        return true;
    }

    /// <summary>The state a move can change, taken before it.</summary>
    private UndoElement Snapshot()
    {
        var element = new UndoElement
        {
            Points = Points,
            DeckReloads = DeckReloads,
            RemainingTime = RemainingTime,
            ChallengeMultiplier = ChallengeMultiplier,
        };
        if (undoCounters.Count > 0)
        {
            element.counters = new int[undoCounters.Count];
            for (var i = 0; i < undoCounters.Count; i++) element.counters[i] = undoCounters[i].get();
        }
        return element;
    }

    private void Restore(UndoElement element)
    {
        Points = element.Points;
        if (TableUI is { HasScoreText: true } ui) ui.SetScoreText("Score: " + Points.ToString(CultureInfo.InvariantCulture));
        DeckReloads = element.DeckReloads;
        ChallengeMultiplier = element.ChallengeMultiplier;
        // The clock keeps what has run since the move; only the seconds the move itself added go back.
        if (element.TimeAdded != 0)
        {
            RemainingTime = Math.Max(RemainingTime - element.TimeAdded, 0);
            if (TableUI is { HasTimeText: true } t) t.SetTimeText("Time: " + MathF.Round(RemainingTime).ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (card, pickUp) in element.pins)
            if (card.PickUpFilter is { } pin) pin.PickUp = pickUp;
        if (element.counters != null)
            for (var i = 0; i < element.counters.Length && i < undoCounters.Count; i++) undoCounters[i].set(element.counters[i]);
        Scene.MarkChanged();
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
    internal List<(Card card, bool pickUp)> pins = new();
    internal int[]? counters;
    public List<UndoPileElement> UndoPileElements => undoPileElements;
}
