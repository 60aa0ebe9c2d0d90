namespace Tablora;

/// <summary>Which kind of pile sits at each index of a position.</summary>
public enum PileKind : byte
{
    Tableau,
    Foundation,
    Waste,
    Cell,
    Stock,
    Other,
}

/// <summary>A table's piles in position order, by kind: the tableau, the foundations, the waste, the free
/// cells, the stock, then any other pile. Rules address piles through it; the scene maps it to its piles.</summary>
public sealed class TableShape
{
    public readonly PileKind[] Kinds;
    public readonly int[] Tableau;
    public readonly int[] Foundations;
    public readonly int[] Cells;
    public readonly int Waste;
    public readonly int Stock;
    /// <summary>Every card of the game.</summary>
    public readonly int CardCount;

    /// <summary>Decks the game is played with.</summary>
    public int NumberOfDecks { get; init; } = 1;
    /// <summary>Runs alternate in colour (else any colour follows).</summary>
    public bool FilterPilesSuit { get; init; } = true;
    /// <summary>The position index of one of the table's own pile objects (−1 for none).</summary>
    public Func<object?, int> IndexOf { get; init; } = _ => -1;

    /// <summary>How each pile turns its cards.</summary>
    public readonly PileFaces[] Faces;

    public TableShape(IReadOnlyList<PileKind> kinds, int cardCount, IReadOnlyList<PileFaces>? faces = null)
    {
        Kinds = kinds.ToArray();
        Faces = faces?.ToArray() ?? Kinds.Select(k => new PileFaces(k != PileKind.Stock, false, 1, k == PileKind.Stock)).ToArray();
        Tableau = IndicesOf(PileKind.Tableau);
        Foundations = IndicesOf(PileKind.Foundation);
        Cells = IndicesOf(PileKind.Cell);
        Waste = Array.IndexOf(Kinds, PileKind.Waste);
        Stock = Array.IndexOf(Kinds, PileKind.Stock);
        CardCount = cardCount;
    }

    public int PileCount => Kinds.Length;
    public bool HasWaste => Waste >= 0;
    public bool HasStock => Stock >= 0;

    public bool IsTableau(int pile) => pile >= 0 && Kinds[pile] == PileKind.Tableau;
    public bool IsFoundation(int pile) => pile >= 0 && Kinds[pile] == PileKind.Foundation;
    public bool IsCell(int pile) => pile >= 0 && Kinds[pile] == PileKind.Cell;

    /// <summary>A new, empty position of this table with <paramref name="counters"/> variant counters.</summary>
    public Position NewPosition(int counters = 0) => new(Kinds.Length, CardCount, counters);

    private int[] IndicesOf(PileKind kind)
    {
        var list = new List<int>();
        for (var i = 0; i < Kinds.Length; i++)
            if (Kinds[i] == kind) list.Add(i);
        return list.ToArray();
    }
}
