namespace Tablora;

/// <summary>What a move does.</summary>
public enum MoveType : byte
{
    /// <summary><see cref="Move.Count"/> cards from the top of <see cref="Move.From"/> onto <see cref="Move.To"/>.</summary>
    Run,
    /// <summary>The top card of <see cref="Move.From"/> onto the foundation <see cref="Move.To"/>.</summary>
    Home,
    /// <summary>Up to <see cref="Move.Count"/> cards from the stock to the waste.</summary>
    DealToWaste,
    /// <summary>The waste turned back over into the stock.</summary>
    Recycle,
    /// <summary>One stock card onto each pile the game deals to.</summary>
    DealToPiles,
    /// <summary>Cards gathered, shuffled by the seed in <see cref="Move.Extra"/> and dealt again.</summary>
    Redeal,
    /// <summary>A pair (<see cref="Move.From"/>, <see cref="Move.To"/>) or a group of cards taken off the table.</summary>
    Remove,
    /// <summary>A card placed on an empty place of a grid.</summary>
    Place,
    /// <summary>The table closed up (gaps filled, piles joined).</summary>
    Consolidate,
    /// <summary>A game's own kind of move; <see cref="Move.Extra"/> says which.</summary>
    Other,
}

/// <summary>One move as data: its kind, the pile it starts from, how many cards, the pile it goes to, and one
/// number more for the kinds that need it (a pile index of a pair, a card's index in its pile, a shuffle's
/// seed). Piles are indices in the position's table order.</summary>
public readonly record struct Move(MoveType Type, int From = -1, int Count = 1, int To = -1, int Extra = 0)
{
    public static Move Run(int from, int count, int to) => new(MoveType.Run, from, count, to);
    public static Move Home(int from, int to) => new(MoveType.Home, from, 1, to);
    public static Move Deal(int stock, int count, int waste) => new(MoveType.DealToWaste, stock, count, waste);
    public static Move Recycle(int waste, int stock) => new(MoveType.Recycle, waste, 0, stock);

    public override string ToString() => Type switch
    {
        MoveType.Run => $"run {Count} {From}->{To}",
        MoveType.Home => $"home {From}->{To}",
        MoveType.DealToWaste => $"deal {Count}",
        MoveType.Recycle => "recycle",
        _ => $"{Type} {From} {Count} {To} {Extra}",
    };
}
