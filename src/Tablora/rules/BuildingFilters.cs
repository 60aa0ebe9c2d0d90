namespace Tablora;

// Pile filters of the open building games, where how many cards may move at once depends on the table.

/// <summary>Only a pile's top card, alone: a foundation or a free cell never takes a run. A card still in the
/// stock (a saved game's card being checked) is not part of a run.</summary>
public sealed class FilterTopCardOnly : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a) => a.From < 0 || a.FromKind == PileKind.Stock || a.IsTop;
}

/// <summary>A run onto a tableau pile is no longer than the free space lets it travel card by card: at most
/// (empty free cells + 1) × 2^(empty tableau piles other than the target) cards. Other targets are not limited.</summary>
public sealed class FilterFreeSpaceRun : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a)
    {
        if (a.ToKind != PileKind.Tableau || a.From < 0) return true;
        var length = a.Length;
        return length <= 1 || length <= MaxRun(a.Table, a.Shape, a.To);
    }

    /// <summary>The longest run the free space lets onto <paramref name="target"/>.</summary>
    public static int MaxRun(ITableView table, TableShape shape, int target)
    {
        var cells = 0;
        foreach (var cell in shape.Cells)
            if (table.Count(cell) == 0) cells++;
        var piles = 0;
        foreach (var t in shape.Tableau)
            if (t != target && table.Count(t) == 0) piles++;
        // More than 30 empty piles cannot occur; the cap keeps the shift defined.
        return (cells + 1) << Math.Min(piles, 30);
    }
}
