namespace Tablora;

// Pile filters of the open building games, where how many cards may move at once depends on the table.

/// <summary>Only a pile's top card, alone: a foundation or a free cell never takes a run. A card still in the
/// stock (a saved game's card being checked) is not part of a run.</summary>
public sealed class FilterTopCardOnly : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card) => card.CurrentPile is null or Deck || card.IsTopCard();
}

/// <summary>A run onto a tableau pile is no longer than the free space lets it travel card by card: at most
/// (empty free cells + 1) × 2^(empty tableau piles other than the target) cards. Other targets are not limited.</summary>
public sealed class FilterFreeSpaceRun : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card)
    {
        if (pile is not TablePile) return true;
        var from = card.CurrentPile;
        if (from == null) return true;
        var length = from.Count - from.Cards.IndexOf(card);
        if (length <= 1) return true;
        var board = Board.CurrentQuiet ?? pile.gameObject.GetComponentInParent<Board>();
        if (board == null) return true;
        return length <= MaxRun(board, pile);
    }

    /// <summary>The longest run the free space lets onto <paramref name="target"/>.</summary>
    public static int MaxRun(Board board, Pile target)
    {
        var cells = 0;
        foreach (var cell in board.FreeCells)
            if (cell.Count == 0) cells++;
        var piles = 0;
        foreach (var t in board.Table)
            if (t != target && t.Count == 0) piles++;
        // More than 30 empty piles cannot occur; the cap keeps the shift defined.
        return (cells + 1) << Math.Min(piles, 30);
    }
}
