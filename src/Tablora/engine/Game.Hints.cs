using System.Collections;

namespace Tablora;

/// <summary>A move the search found: <see cref="Card"/> (with the cards that go along) from <see cref="From"/>
/// onto <see cref="Target"/>.</summary>
public readonly record struct FoundMove(Card Card, Pile From, Pile Target);

// Hints, the no-moves search and auto-completion. All of them ask the game's own acceptance test, so they
// know exactly the moves the player could make.
public partial class Game
{
    /// <summary>The first legal move in hint order: the waste's top card (to the foundations, then the tableau),
    /// then each tableau pile's movable cards from the top down (to the foundations, the tableau, the waste).
    /// An empty tableau pile is a target only when <paramref name="emptyTableCounts"/> is set.</summary>
    public FoundMove? SearchMove(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board == null) return null;
        var waste = board.Discard;
        if (waste != null && waste.Top is { } wasteCard)
        {
            foreach (var f in board.Foundation)
                if (DropDownCompleted(f, wasteCard)) return new FoundMove(wasteCard, waste, f);
            foreach (var t in board.Table)
                if ((emptyTableCounts || t.Count > 0) && DropDownCompleted(t, wasteCard)) return new FoundMove(wasteCard, waste, t);
        }
        foreach (var pile in board.Table)
        {
            for (var i = pile.Count - 1; i >= 0; i--)
            {
                var card = pile.Cards[i];
                if (!card.Flipped || !card.CanPickUp() || !CanPickUpCard(card)) break;
                foreach (var f in board.Foundation)
                    if (DropDownCompleted(f, card)) return new FoundMove(card, pile, f);
                foreach (var t in board.Table)
                    if ((emptyTableCounts || t.Count > 0) && DropDownCompleted(t, card)) return new FoundMove(card, pile, t);
                if (waste != null && DropDownCompleted(waste, card)) return new FoundMove(card, pile, waste);
            }
        }
        return null;
    }

    /// <summary>The cards a hint moves: the run goes along from a tableau pile to another tableau pile, and to a
    /// foundation when the game lifts runs; a card offered to the waste, or taken from it, goes alone.</summary>
    private List<Card> HintCards(FoundMove move)
    {
        var withRun = move.From is TablePile && (move.Target is TablePile || move.Target is Foundation && PickUpMultipleCards);
        return RunFrom(move.Card, withRun);
    }

    /// <summary>Shows one possible move for a second by moving the cards there, highlighted, and back; with
    /// nothing to play, highlights the stock's top card instead. <see cref="IsHinting"/> stays set for as long
    /// as cards are away from their piles, so nothing records, scores or saves meanwhile.</summary>
    public virtual IEnumerator ShowHint()
    {
        IsHinting = true;
        CancelDrag();
        while (IsRoutineRunning(nameof(ShuffleDeck))) yield return null;
        if (SearchMove(true) is { } move)
        {
            var cards = HintCards(move);
            foreach (var c in cards) move.Target.Push(c);
            foreach (var c in cards) c.Highlighted = true;
            yield return Wait.Seconds(1);
            foreach (var c in cards) move.From.Push(c);
            IsHinting = false;
            yield break;
        }
        Log.Info("No hint found!!!");
        if (OwnBoard?.Deck?.Top is { } top)
        {
            Log.Info("Highlighting deck");
            top.Highlighted = true;
            yield return Wait.Seconds(1);
            top.Highlighted = false;
        }
        IsHinting = false;
    }

    /// <summary>Decides whether any move is left (only onto non-empty tableau piles; the stock does not count)
    /// and raises <see cref="noMoves"/> when none is. Does nothing once <see cref="keepFindingMoves"/> is clear.</summary>
    public virtual IEnumerator FindMoves()
    {
        IsFinding = true;
        if (!keepFindingMoves) yield break;
        if (SearchMove(false) != null)
        {
            yield return null;
            IsFinding = false;
            yield break;
        }
        Log.Info("No moves found!!!");
        if (OwnBoard?.Deck?.Top != null)
        {
            Log.Info("Highlighting deck");
            yield return null;
        }
        IsFinding = false;
        (CurrentQuiet ?? this).noMoves = true;
    }

    /// <summary>One pass that moves every tableau card a foundation accepts there, the card alone, even from
    /// under cards that do not fit. Nothing is scored or recorded.</summary>
    public virtual IEnumerator AutoMove() => AutoMoveToFoundations(withRuns: false);

    /// <summary>The auto-complete pass: for each tableau pile, each foundation, each card from the top down,
    /// a card the foundation accepts goes there (with the face-up cards above it when <paramref name="withRuns"/>).</summary>
    protected IEnumerator AutoMoveToFoundations(bool withRuns)
    {
        while (IsHinting) yield return null;
        CancelDrag();
        var board = OwnBoard;
        if (board == null) yield break;
        foreach (var pile in board.Table)
            foreach (var foundation in board.Foundation)
                for (var i = pile.Count - 1; i >= 0; i--)
                {
                    if (i >= pile.Count) continue;
                    var card = pile.Cards[i];
                    if (!DropDownCompleted(foundation, card)) continue;
                    foreach (var c in RunFrom(card, withRuns)) foundation.Push(c);
                }
    }
}
