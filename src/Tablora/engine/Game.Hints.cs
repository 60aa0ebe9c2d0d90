using System.Collections;

namespace Tablora;

/// <summary>A move the search found: <see cref="Card"/> (with the cards that go along) from <see cref="From"/>
/// onto <see cref="Target"/>.</summary>
public readonly record struct FoundMove(Card Card, Pile From, Pile Target);

// Hints, the no-moves search and auto-completion. All of them ask the game's own acceptance test (as a test
// that only answers), so they know exactly the moves the player could make. ListMoves is the one search a
// pair or group game overrides.
public partial class Game
{
    /// <summary>Every legal move of the position, in hint order: the waste's top card (to the foundations,
    /// then the tableau), each free cell's card (the same), then each tableau pile's movable cards from the top
    /// down (to the foundations, the tableau, the waste, then empty free cells). An empty tableau pile is a
    /// target only when <paramref name="emptyTableCounts"/> is set. The test is asked as a search: it scores nothing.</summary>
    public virtual IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        if (MoveRules != null)
        {
            foreach (var m in RuleMoves(emptyTableCounts)) yield return m;
            yield break;
        }
        var board = OwnBoard;
        if (board == null) yield break;
        var waste = board.Discard;
        if (waste != null && waste.Top is { } wasteCard)
            foreach (var m in MovesOf(board, wasteCard, waste, emptyTableCounts, toWaste: false, toCells: false)) yield return m;
        foreach (var cell in board.FreeCells)
            if (cell.Top is { } cellCard && CanPickUpCard(cellCard))
                foreach (var m in MovesOf(board, cellCard, cell, emptyTableCounts, toWaste: false, toCells: false)) yield return m;
        foreach (var pile in board.Table)
        {
            for (var i = pile.Count - 1; i >= 0; i--)
            {
                if (i >= pile.Count) break;
                var card = pile.Cards[i];
                if (!card.Flipped || !card.CanPickUp() || !CanPickUpCard(card)) break;
                foreach (var m in MovesOf(board, card, pile, emptyTableCounts, toWaste: true, toCells: card.IsTopCard())) yield return m;
            }
        }
    }

    private IEnumerable<FoundMove> MovesOf(Board board, Card card, Pile from, bool emptyTableCounts, bool toWaste, bool toCells)
    {
        foreach (var f in board.Foundation)
            if (f != from && Accepts(f, card)) yield return new FoundMove(card, from, f);
        foreach (var t in board.Table)
            if ((emptyTableCounts || t.Count > 0) && Accepts(t, card)) yield return new FoundMove(card, from, t);
        if (toWaste && board.Discard is { } waste && Accepts(waste, card)) yield return new FoundMove(card, from, waste);
        if (!toCells) yield break;
        foreach (var cell in board.FreeCells)
            if (cell.Count == 0 && Accepts(cell, card))
            {
                yield return new FoundMove(card, from, cell);
                yield break;
            }
    }

    /// <summary>The first legal move in hint order, or none.</summary>
    public FoundMove? SearchMove(bool emptyTableCounts)
    {
        foreach (var m in ListMoves(emptyTableCounts)) return m;
        return null;
    }

    /// <summary>The cards a hint moves: the run goes along from a tableau pile to another tableau pile, and to a
    /// foundation when the game lifts runs; a card offered to the waste, or taken from it, goes alone.</summary>
    protected virtual List<Card> HintCards(FoundMove move)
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
        FinishRecycle();
        if ((WinningHint() ?? (WinningHintIsStock() ? null : SearchMove(true))) is { } move)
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
        if (MovesLeft() || SolverPlaysOn())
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

    /// <summary>Whether the no-moves search still sees a move: by default any move onto a foundation or a
    /// non-empty tableau pile. Games whose empty piles are part of real play decide for themselves.</summary>
    protected virtual bool MovesLeft() => SearchMove(false) != null;

    /// <summary>The repeating timer's call: starts the move search while the game runs. A search that finds a
    /// move changes nothing on the table, so it asks for no frame.</summary>
    public void FindMove()
    {
        if (!gameOver) StartQuietRoutine(nameof(FindMoves), FindMoves());
    }

    /// <summary>Whether the auto-complete button is offered now (the A key asks the same): the table's
    /// <see cref="AutoCompleteOffered"/>, every card left on the tableau and in the cells face up with the
    /// stock and waste empty, and at least one top card a foundation takes (after a pass that got stuck the
    /// button goes).</summary>
    public virtual bool CanAutoComplete()
    {
        if (!AutoCompleteOffered || gameOver) return false;
        var board = OwnBoard;
        if (board == null || board.Table.Count == 0 || board.Foundation.Count == 0) return false;
        if (board.Deck is { Count: > 0 } || board.Discard is { Count: > 0 }) return false;
        var any = false;
        foreach (var pile in board.Table)
            foreach (var card in pile.Cards)
            {
                if (!card.Flipped) return false;
                any = true;
            }
        foreach (var cell in board.FreeCells) any |= cell.Count > 0;
        return any && TopCardGoesUp();
    }

    /// <summary>A top card of the tableau, the cells or the waste that a foundation takes now (a test only).</summary>
    protected bool TopCardGoesUp()
    {
        var board = OwnBoard;
        if (board == null) return false;
        foreach (var pile in Sources(board))
            if (pile.Top is { } card && CanPickUpCard(card))
                foreach (var foundation in board.Foundation)
                    if (foundation != pile && Accepts(foundation, card)) return true;
        return false;
    }

    /// <summary>Auto-complete: plays every top card a foundation accepts there, again and again while any
    /// fits, as one undo step; each card is scored as the game scores a drop.</summary>
    public virtual IEnumerator AutoMove()
    {
        while (IsHinting) yield return null;
        CancelDrag();
        FinishRecycle();
        CompleteToFoundations();
    }

    /// <summary>The auto-complete pass shared by the games: top cards of the tableau, the cells and the waste
    /// to the first foundation whose acceptance test takes them, until none fits; one undo step.</summary>
    protected void CompleteToFoundations()
    {
        var board = OwnBoard;
        if (board == null) return;
        BeginMove(MoveKind.AutoComplete);
        try
        {
            var moved = true;
            while (moved)
            {
                moved = false;
                foreach (var pile in Sources(board))
                {
                    if (pile.Top is not { } card || !CanPickUpCard(card)) continue;
                    foreach (var foundation in board.Foundation)
                    {
                        if (foundation == pile || !DropDownCompleted(foundation, card)) continue;
                        MoveCards(new[] { card }, foundation);
                        moved = true;
                        break;
                    }
                }
            }
        }
        finally
        {
            EndMove();
        }
    }

    private static IEnumerable<Pile> Sources(Board board)
    {
        foreach (var p in board.Table) yield return p;
        foreach (var p in board.FreeCells) yield return p;
        if (board.Discard != null) yield return board.Discard;
    }
}
