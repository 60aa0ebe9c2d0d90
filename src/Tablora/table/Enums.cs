namespace Tablora;

/// <summary>A card's value; Wild (0) only has a sprite slot, the deck never makes one.</summary>
public enum FaceValue
{
    Wild = 0, A = 1, Two = 2, Three = 3, Four = 4, Five = 5, Six = 6, Seven = 7, Eight = 8, Nine = 9, Ten = 10,
    Jack = 11, Queen = 12, King = 13,
}

/// <summary>A card's suit. Diamond and Heart are red, Club and Spade black.</summary>
public enum FaceSuit
{
    Club = 0, Diamond = 1, Heart = 2, Spade = 3,
}

/// <summary>The side on which another tableau pile overlaps this one; one horizontal and one vertical flag combine.</summary>
[Flags]
public enum TouchSide
{
    None = 0, Left = 2, Right = 4, Top = 8, Bottom = 16,
}

public static class Suits
{
    public static bool IsRed(FaceSuit suit) => suit is FaceSuit.Diamond or FaceSuit.Heart;

    public static bool IsBlack(FaceSuit suit) => suit is FaceSuit.Club or FaceSuit.Spade;

    /// <summary>One red and one black.</summary>
    public static bool DifferInColour(FaceSuit a, FaceSuit b) => IsRed(a) != IsRed(b);
}
