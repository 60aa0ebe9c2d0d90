namespace Tablora;

/// <summary>Four Corners' hopeless test: which cards could still leave their places and which could go home,
/// gathered until nothing more is added, on a table looser than the game's. A card leaves a centre pile once
/// every card above it has left, a waste card once every waste card above it has (with the stock's cards dealt
/// since then gone again, and the stock's later cards not yet of help), a stock card when it is dealt; it
/// leaves for its corner (the start value, or the card one below it in its suit home) or onto a centre pile
/// (a card one above it in any suit that is in view there or has left its own place, or a pile all of whose
/// cards have left). A card that has left never counts as covered again, and each place takes any number:
/// every line of the game is a line here, so a card that cannot go home here never goes home in the game.
/// The stock is dealt once, so there is no second pass to wait for.</summary>
public sealed class FourCornersBound
{
    private const int Cards = 52;
    // By card identity: where it lies (0 a corner, 1 a centre pile, 2 the line of waste and stock), its index in
    // the line, its pile and index there; what has left and what is home.
    private readonly byte[] kind = new byte[Cards];
    private readonly short[] lineAt = new short[Cards];
    private readonly byte[] pileOf = new byte[Cards];
    private readonly byte[] indexOf = new byte[Cards];
    private readonly bool[] left = new bool[Cards];
    private readonly bool[] home = new bool[Cards];
    private readonly bool[] present = new bool[Cards];
    // Each centre pile's cards bottom first, and the line's (waste from its bottom, then the stock from its top).
    private readonly byte[][] pile = new byte[8][];
    private readonly int[] pileCount = new int[8];
    private readonly byte[] line = new byte[Cards];

    public FourCornersBound()
    {
        for (var t = 0; t < pile.Length; t++) pile[t] = new byte[Cards];
    }

    /// <summary>Can no line of the game from <paramref name="p"/> take every card home? <paramref name="start"/> is
    /// the value every corner begins with (1 Ace … 13 King).</summary>
    public bool Hopeless(Position p, TableShape shape, int start)
    {
        if (start is < 1 or > 13) return false;
        var tableau = shape.Tableau;
        if (tableau.Length > pile.Length) return false;
        // An empty pile takes any card: every card is free in turn, nothing to prove.
        foreach (var t in tableau)
            if (p.Count(t) == 0 || p.IsHidden(t)) return false;
        Array.Clear(present);
        var n = 0;
        foreach (var f in shape.Foundations)
            for (var i = 0; i < p.Count(f); i++)
                if (!Add(p[f, i], 0, ref n)) return false;
        for (var t = 0; t < tableau.Length; t++)
        {
            var count = p.Count(tableau[t]);
            pileCount[t] = count;
            for (var i = 0; i < count; i++)
            {
                var card = p[tableau[t], i];
                if (!CardCode.IsUp(card) || !Add(card, 1, ref n)) return false;
                var id = CardCode.Identity(card);
                pile[t][i] = (byte)id;
                pileOf[id] = (byte)t;
                indexOf[id] = (byte)i;
            }
        }
        var waste = shape.Waste;
        var stock = shape.Stock;
        var dealt = waste >= 0 ? p.Count(waste) : 0;
        var length = dealt + (stock >= 0 ? p.Count(stock) : 0);
        for (var i = 0; i < length; i++)
        {
            var card = i < dealt ? p[waste, i] : p[stock, length - 1 - i];
            if (!Add(card, 2, ref n)) return false;
            var id = CardCode.Identity(card);
            line[i] = (byte)id;
            lineAt[id] = (short)i;
        }
        // Cards elsewhere are not followed: no proof then.
        if (n != Cards) return false;

        var piles = tableau.Length;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var t = 0; t < piles; t++)
            {
                var free = pileCount[t];
                while (free > 0 && left[pile[t][free - 1]]) free--;
                while (free > 0)
                {
                    var k = pile[t][free - 1];
                    if (!HomeCanTake(k, start, int.MaxValue) && !Lies(k, int.MaxValue, piles)) break;
                    left[k] = true;
                    changed = true;
                    free--;
                }
            }
            // From the line's far end: reach is the first card after the one looked at that has not left; the
            // cards from it on are still in the stock while that card leaves.
            var reach = length;
            for (var i = length - 1; i >= 0; i--)
            {
                var k = line[i];
                if (left[k]) continue;
                if (reach >= dealt && (HomeCanTake(k, start, reach) || Lies(k, reach, piles)))
                {
                    left[k] = true;
                    changed = true;
                }
                else reach = i;
            }
            for (var k = 0; k < Cards; k++)
                if (left[k] && !home[k] && HomeCanTake(k, start, int.MaxValue))
                {
                    home[k] = true;
                    changed = true;
                }
        }
        for (var k = 0; k < Cards; k++)
            if (!home[k]) return true;
        return false;
    }

    private bool Add(byte card, byte where, ref int n)
    {
        var id = CardCode.Identity(card);
        if (id >= Cards || present[id]) return false;
        present[id] = true;
        kind[id] = where;
        left[id] = home[id] = where == 0;
        n++;
        return true;
    }

    // Of no help while the line's cards from `cut` on are still in the stock.
    private bool Counts(int k, int cut) => kind[k] != 2 || lineAt[k] < cut;

    /// <summary>Can card <paramref name="k"/> go to its corner: is it the start value, or is the card below it in
    /// its suit home?</summary>
    private bool HomeCanTake(int k, int start, int cut)
    {
        var rank = k % 13 + 1;
        if (rank == start) return true;
        var below = rank == 1 ? k + 12 : k - 1;
        return home[below] && Counts(below, cut);
    }

    /// <summary>Can card <paramref name="k"/> lie on a centre pile: on a card one above it in any suit that is in
    /// view there or has left its place, or on a pile all of whose cards have left?</summary>
    private bool Lies(int k, int cut, int piles)
    {
        var rank = k % 13 + 1;
        var above = rank == 13 ? 0 : rank;
        for (var suit = 0; suit < 4; suit++)
        {
            var j = suit * 13 + above;
            if (!Counts(j, cut)) continue;
            if (left[j] && kind[j] != 0 || kind[j] == 1 && InView(j)) return true;
        }
        for (var t = 0; t < piles; t++)
        {
            var all = true;
            for (var i = 0; i < pileCount[t] && all; i++) all = left[pile[t][i]];
            if (all) return true;
        }
        return false;
    }

    /// <summary>Have all the cards above pile card <paramref name="k"/> left?</summary>
    private bool InView(int k)
    {
        var t = pileOf[k];
        for (var i = indexOf[k] + 1; i < pileCount[t]; i++)
            if (!left[pile[t][i]]) return false;
        return true;
    }
}
