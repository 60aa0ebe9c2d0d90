using System.Collections;

namespace Tablora;

// Monte Carlo: two cards of one value in neighbouring cells of a five-column grid leave for the waste; a tap
// on the stock closes the gaps by one place and deals into every empty cell.
public sealed class MonteCarlo : Game
{
    public const int Columns = 5;

    /// <summary>The step the current consolidation and deal is recorded in.</summary>
    private UndoElement? e;

    public override void OnStartingNewGame() { }

    /// <summary>Both cards lie on different grid cells no more than one row and one column apart.</summary>
    public static bool AreNeighbours(Card a, Card b)
    {
        if (a.CurrentPile is not TablePile pa || b.CurrentPile is not TablePile pb || pa == pb) return false;
        var i = pa.Index;
        var j = pb.Index;
        if (i < 0 || j < 0) return false;
        return Math.Abs(i / Columns - j / Columns) <= 1 && Math.Abs(i % Columns - j % Columns) <= 1;
    }

    private static bool IsPair(Card a, Card b) => a != b && a.Value == b.Value && AreNeighbours(a, b);

    /// <summary>A cell's card takes a dragged card of its value from a neighbouring cell; an empty cell takes nothing.</summary>
    public override bool DropDownCompleted(Pile pile, Card card) => pile is TablePile && pile.Top is { } top && IsPair(card, top);

    /// <summary>A dragged pair: the dragged card, then its partner, go to the waste in the drag's one undo step,
    /// scoring 2 (or a streak step). Undo only puts cards back.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        var waste = OwnBoard?.Discard;
        if (UndoMoving || OpenStep == null || waste == null || pile is not TablePile || pile.Top is not { } partner)
        {
            base.DropCard(card, pile);
            return;
        }
        waste.Push(card);
        MoveCards(new[] { partner }, waste, drop: false);
        if (Option("Traditional")) AddScore(2);
        if (Option("Challenge")) AddChallengeStreak();
    }

    /// <summary>Two clicked neighbours of one value go to the waste as one step, without score.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2 || OwnBoard?.Discard is not { } waste) return;
        var (one, two) = (cards[0], cards[1]);
        if (!IsPair(one, two)) return;
        AsOneMove(MoveKind.Select, () =>
        {
            MoveCards(new[] { one }, waste, drop: false);
            MoveCards(new[] { two }, waste, drop: false);
        });
    }

    /// <summary>One consolidation pass, then a stock card into every empty cell, lowest first, as one step; the
    /// challenge streak ends. The stock is never refilled.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        Play(Controller?.FlipCardAudioSource);
        e = BeginMove(MoveKind.DealToPiles);
        try
        {
            FixupPiles();
            foreach (var pile in board.Table)
            {
                if (stock.Count == 0) break;
                if (pile.Count == 0) MoveCards(new[] { stock.Top! }, pile, drop: false);
            }
        }
        finally
        {
            EndMove();
            e = null;
        }
        if (Option("Challenge") && ChallengeMultiplier > 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
    }

    /// <summary>One pass over the grid in index order: the card after each empty cell moves back into it, so
    /// every card that follows a gap moves one cell back (a wider gap closes over several passes).</summary>
    public void FixupPiles()
    {
        var table = OwnBoard?.Table;
        if (table == null) return;
        var i = 0;
        while (i < table.Count - 1)
        {
            if (table[i].Count > 0)
            {
                i++;
                continue;
            }
            var empty = table[i];
            i++;
            if (table[i].Top is not { } card) continue;
            if (e != null) MoveCards(new[] { card }, empty, drop: false);
            else empty.Push(card);
        }
    }

    /// <summary>True when a tap on the stock would change the grid: an empty cell before a card, or an empty
    /// cell the stock can fill.</summary>
    public bool ConsolidationHelps()
    {
        var board = OwnBoard;
        if (board == null) return false;
        var gap = false;
        foreach (var pile in board.Table)
        {
            if (pile.Count == 0) gap = true;
            else if (gap) return true;
        }
        return gap && board.Deck is { Count: > 0 };
    }

    /// <summary>The search also counts a tap on the stock that would bring cards together.</summary>
    public override IEnumerator FindMoves()
    {
        if (keepFindingMoves && ConsolidationHelps())
        {
            IsFinding = true;
            yield return null;
            IsFinding = false;
            yield break;
        }
        yield return base.FindMoves();
    }
}
