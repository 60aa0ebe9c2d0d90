namespace Tablora.Tests.Solving;

using static global::Tablora.Tests.Engine.Table;

/// <summary>Gate's search made quick: the hopeless test gathers the cards that could get home card by card, suit
/// by suit, and must reach the fixed point a plain round-by-round gathering reaches (kept here as it was first
/// written); the stock's deals are made at once and must leave the table dealing one by one leaves.</summary>
public class GateSearchTests
{
    /// <summary>Every search move (the stock's cards, shifts played with one, cards home and back) leaves the
    /// same table, faces, face boundaries and move count included, with the deals made at once as one by one.</summary>
    [Fact]
    public void DealsMadeAtOnceLeaveTheTableOfDealsOneByOne()
    {
        var through = 0;
        for (var seed = 1; seed <= 6; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Gate");
            var rules = (GateRules)game.MoveRules!;
            var random = new Random(seed);
            var moves = new List<Move>();
            var p = game.CapturePosition();
            var scratch = p.Clone();
            var quick = p.Clone();
            var slow = p.Clone();
            foreach (var prunes in new[] { false, true })
            {
                rules.BeginSearch(prunes);
                p = game.CapturePosition();
                for (var step = 0; step < 120; step++)
                {
                    moves.Clear();
                    rules.ListSearchMoves(p, moves, scratch);
                    if (moves.Count == 0) break;
                    foreach (var m in moves)
                    {
                        quick.CopyFrom(p);
                        slow.CopyFrom(p);
                        rules.QuickDeals = true;
                        rules.ApplySearch(quick, m);
                        rules.QuickDeals = false;
                        rules.ApplySearch(slow, m);
                        rules.QuickDeals = true;
                        Assert.True(quick.Equals(slow), "seed " + seed + ", " + m + "\n" + p);
                        if (m.Type == MoveType.Other) through++;
                    }
                    rules.ApplySearch(p, moves[random.Next(moves.Count)]);
                }
            }
        }
        Assert.True(through > 0);
    }

    /// <summary>On tables along random walks (cards home and taken back, the stock played, posts emptied) the
    /// test answers as the round-by-round gathering does, and both answers occur.</summary>
    [Fact]
    public void TheHopelessTestReachesTheRoundByRoundAnswer()
    {
        int hopeless = 0, open = 0;
        for (var seed = 1; seed <= 10; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Gate");
            var rules = (GateRules)game.MoveRules!;
            var shape = rules.Shape;
            var random = new Random(seed);
            var legal = new List<Move>();
            for (var walk = 0; walk < 6; walk++)
            {
                var p = game.CapturePosition();
                for (var step = 0; step < 200; step++)
                {
                    var lineHolds = !(game.CanReloadDeck && p.DeckReloads < game.MaxDeckReloads);
                    var expected = ByRounds(shape, shape.Tableau[0], shape.Tableau[^1], lineHolds, p);
                    Assert.True(expected == rules.Hopeless(p), "seed " + seed + ", step " + step + ": the round-by-round answer is " + expected + "\n" + p);
                    if (expected) hopeless++;
                    else open++;
                    legal.Clear();
                    rules.ListMoves(p, legal);
                    if (legal.Count == 0) break;
                    var home = legal.FindIndex(m => shape.IsFoundation(m.To) && !shape.IsFoundation(m.From));
                    var goesHome = home >= 0 && random.Next(3) > 0;
                    rules.Apply(p, goesHome ? legal[home] : legal[random.Next(legal.Count)]);
                    // The search does not ask the test after a card went home: that never makes a table hopeless.
                    if (goesHome && !expected) Assert.False(rules.Hopeless(p), "seed " + seed + ": a card home made the table hopeless\n" + p);
                }
            }
        }
        Assert.True(hopeless > 0 && open > 0, hopeless + " hopeless, " + open + " open");
    }

    private static bool ByRounds(TableShape Shape, int side1, int side2, bool lineHolds, global::Tablora.Position p)
    {
        var waste = Shape.Waste;
        var stock = Shape.Stock;
        lineHolds &= waste >= 0 && stock >= 0;
        bool IsSide(int pile) => pile == side1 || pile == side2;
        Span<int> posts = stackalloc int[2];
        var count = 0;
        if (side1 >= 0) posts[count++] = side1;
        if (side2 >= 0) posts[count++] = side2;
        posts = posts[..count];
        // The line: the waste from its bottom, then the stock from its top; the first `dealt` cards are dealt.
        var dealt = lineHolds ? p.Count(waste) : 0;
        var length = lineHolds ? dealt + p.Count(stock) : 0;
        Span<byte> line = stackalloc byte[length];
        for (var i = 0; i < dealt; i++) line[i] = p[waste, i];
        for (var i = dealt; i < length; i++) line[i] = p[stock, length - 1 - i];
        // after[d]: the line's cards from index d on (those still in the stock while d cards are dealt).
        Span<ulong> after = stackalloc ulong[length + 1];
        for (var i = length - 1; i >= 0; i--) after[i] = after[i + 1] | Bit(line[i]);
        // By identity (one pack: one card each): the cards that may have left their place, and those that may
        // be home; a card outside the piles followed (a foundation's) is both.
        var held = after[0];
        foreach (var post in posts)
            for (var i = 0; i < p.Count(post); i++) held |= Bit(p[post, i]);
        var centre = 0UL;
        foreach (var t in Shape.Tableau)
            if (!IsSide(t))
                for (var i = 0; i < p.Count(t); i++) centre |= Bit(p[t, i]);
        held |= centre;
        // A centre card is one to lie on only once the cards above it may have left (the top card at once).
        var open = 0UL;
        foreach (var t in Shape.Tableau)
            if (!IsSide(t) && p.Count(t) > 0) open |= Bit(p.Top(t));
        var left = ~held;
        var placed = 0UL;
        var home = ~held;
        Span<int> top = stackalloc int[2];
        for (var k = 0; k < count; k++) top[k] = p.Count(posts[k]);
        var changed = true;
        while (changed)
        {
            changed = false;
            // A King leaves for an empty centre pile only if one may be there: one is empty now, or a pile's
            // bottom card may have left (a King at the bottom only gives that once another pile is empty).
            var empty = false;
            foreach (var t in Shape.Tableau)
            {
                if (IsSide(t)) continue;
                var n = p.Count(t);
                if (n == 0 || (left & Bit(p[t, 0])) != 0) empty = true;
                for (var i = 0; i + 1 < n; i++)
                    if ((left & Bit(p[t, i + 1])) != 0) open |= Bit(p[t, i]);
            }
            for (var id = 0; id < 52; id++)
                if ((left & ~centre & ~placed & (1UL << id)) != 0 && (Beds[id] == 0 ? empty : ((placed | open) & Beds[id]) != 0))
                {
                    placed |= 1UL << id;
                    changed = true;
                }
            var onto = placed | open;
            for (var k = 0; k < count; k++)
            {
                var post = posts[k];
                while (top[k] > 0 && CanLeave(p[post, top[k] - 1], home, onto, empty))
                {
                    left |= Bit(p[post, --top[k]]);
                    changed = true;
                }
                for (var i = top[k]; i < p.Count(post); i++) changed |= GoesHome(p[post, i], ref home);
            }
            // From the line's far end: a card leaves with the cards after it that are dealt by then gone, and
            // those still in the stock held; reach is the first card after the one looked at that has not left.
            var reach = length;
            for (var i = length - 1; i >= 0; i--)
            {
                var bit = Bit(line[i]);
                if ((left & bit) == 0)
                {
                    // The waste's cards above it must have left.
                    if (reach < dealt || !CanLeave(line[i], home & ~after[reach], onto & ~after[reach], empty))
                    {
                        reach = i;
                        continue;
                    }
                    left |= bit;
                    changed = true;
                }
                changed |= GoesHome(line[i], ref home);
            }
            foreach (var t in Shape.Tableau)
            {
                if (IsSide(t)) continue;
                var n = p.Count(t);
                for (var i = 0; i < n; i++)
                {
                    var card = p[t, i];
                    var bit = Bit(card);
                    if ((home & bit) == 0 && (i == n - 1 || (left & Bit(p[t, i + 1])) != 0) && GoesHome(card, ref home))
                    {
                        left |= bit;
                        changed = true;
                    }
                    if ((left & bit) != 0) continue;
                    // Onto a card it could lie on but the one it lies on.
                    var under = i > 0 ? Bit(p[t, i - 1]) : 0;
                    if (!CanLeave(card, 0, onto & ~under, empty)) continue;
                    left |= bit;
                    changed = true;
                }
            }
        }
        return home != ~0UL;
    }

    private static ulong Bit(byte card) => 1UL << CardCode.Identity(card);

    private static readonly ulong[] Lower = new ulong[64], Beds = new ulong[64];

    static GateSearchTests()
    {
        for (var suit = 0; suit < 4; suit++)
            for (var rank = 1; rank <= 13; rank++)
            {
                var id = suit * 13 + rank - 1;
                Lower[id] = ((1UL << (rank - 1)) - 1) << (suit * 13);
                if (rank == 13) continue;
                for (var other = 0; other < 4; other++)
                    if (Suits.IsRed((FaceSuit)other) != Suits.IsRed((FaceSuit)suit)) Beds[id] |= 1UL << (other * 13 + rank);
            }
    }

    private static bool GoesHome(byte card, ref ulong home)
    {
        var id = CardCode.Identity(card);
        var bit = 1UL << id;
        if ((home & bit) != 0 || (home & Lower[id]) != Lower[id]) return false;
        home |= bit;
        return true;
    }

    private static bool CanLeave(byte card, ulong home, ulong onto, bool empty)
    {
        var id = CardCode.Identity(card);
        if ((home & Lower[id]) == Lower[id]) return true;
        return Beds[id] == 0 ? empty : (onto & Beds[id]) != 0;
    }
}
