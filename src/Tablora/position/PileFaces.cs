namespace Tablora;

/// <summary>How a pile turns its cards: face up, face down, or face down below a boundary with the cards
/// above it (at least the top one) face up. The table's piles and the rules' positions turn cards by this one
/// rule, so a position always shows the faces the table shows.</summary>
public readonly record struct PileFaces(bool IsFlipped, bool TopFlipped, int TopFlippedOffset, bool IsStock)
{
    /// <summary>Is the card at <paramref name="index"/> of a pile of <paramref name="count"/> cards face up, with
    /// the face-down boundary at <paramref name="lowest"/>?</summary>
    public bool IsUp(int index, int count, int lowest)
    {
        if (IsStock && TopFlipped) return index == count - 1;
        if (TopFlipped && index < lowest - TopFlippedOffset) return false;
        return IsFlipped;
    }

    /// <summary>Turns the cards of <paramref name="pile"/> in <paramref name="p"/> as the pile would: the
    /// boundary follows the pile down as cards leave, and a face-down top card turns up.</summary>
    public void Settle(Position p, int pile)
    {
        var n = p.Count(pile);
        if (!IsStock && n < p.Lowest(pile)) p.SetLowest(pile, n);
        var lowest = p.Lowest(pile);
        for (var i = 0; i < n; i++)
        {
            var code = p[pile, i];
            var up = IsUp(i, n, lowest);
            if (i == n - 1 && TopFlipped) up = true;
            if (CardCode.IsUp(code) != up) p.Set(pile, i, CardCode.WithFace(code, up));
        }
    }
}
