namespace Tablora;

// Pyramid: free cards are removed in pairs adding up to 13, and Kings alone, onto the first foundation; a
// pile whose card is gone is hidden, so the piles it covered come free.
public sealed class Pyramid : Game
{
    /// <summary>No analytics event: the shared deal is all a new game needs.</summary>
    public override void OnStartingNewGame() { }

    /// <summary>A resumed game hides the piles that were emptied before it was saved.</summary>
    public override void GameStarted()
    {
        if (OwnBoard is { } board)
        {
            foreach (var pile in board.Table)
                if (pile.Count == 0) pile.gameObject.SetActive(false);
            UpdateTouchingPiles();
        }
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new PyramidRules(this, shape, settings);

    /// <summary>A card the stock can still deal, or a turn of the waste within the passes, is a move too: the
    /// table is not stuck while the stock plays on.</summary>
    protected override bool MovesLeft() => LegalMoves().Count > 0;

    /// <summary>A pile is covered while a visible pile lower on the table overlaps it.</summary>
    public static bool IsCovered(Pile pile)
    {
        foreach (var link in pile.TouchingPiles)
            if ((link.Side & TouchSide.Bottom) != 0) return true;
        return false;
    }

    /// <summary>A selected King leaves at once for the foundation, so it never becomes half of a pair; a card
    /// selected before it stays selected.</summary>
    public override void CardClickedListChanged(List<Card> cards)
    {
        if (OwnBoard is not { Foundation.Count: > 0 } board) return;
        BeginMove(MoveKind.Select);
        try
        {
            for (var i = cards.Count - 1; i >= 0; i--)
            {
                var king = cards[i];
                if (king.Value != FaceValue.King) continue;
                king.Highlighted = false;
                cards.RemoveAt(i);
                var waiting = new List<Card>(cards);
                PlayMove(Move.Home(PileIndex(king.CurrentPile), PileIndex(board.Foundation[0])), MoveKind.Select);
                cards.Clear();
                cards.AddRange(waiting);
                foreach (var c in waiting) c.Highlighted = true;
            }
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>Two selected free cards adding up to 13 leave together, scored once; any other pair breaks the streak.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2) return;
        var a = PileIndex(cards[0].CurrentPile);
        var b = PileIndex(cards[1].CurrentPile);
        if (PlayMove(PyramidRules.Pair(a, b), MoveKind.Select))
        {
            Play(Controller?.FoundationDropAudioSource);
            return;
        }
        if (Option("Challenge") && ChallengeMultiplier > 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
    }
}

/// <summary>Pyramid's rules. A card is free when it is the waste's top card, the stock's top card (it can be
/// dragged, a tap on it deals), or the card of a table pile no shown pile lower down overlaps. Moves, in hint
/// order:
/// <list type="bullet">
/// <item>a free King alone to the foundation: <see cref="MoveType.Home"/> from its pile;</item>
/// <item>a dragged pair: <see cref="MoveType.Run"/> of one free card onto a table pile whose card is free too and
/// makes 13 with it, or of the stock's top card onto the waste's; both cards go to the foundation, the dragged one
/// first;</item>
/// <item>a tapped pair: <see cref="MoveType.Remove"/> of two free cards of the table and the waste making 13,
/// <see cref="Move.From"/> the card clicked first, <see cref="Move.To"/> the other, <see cref="Move.Count"/> 2;
/// they go to the foundation in that order (both orders are listed);</item>
/// <item>the stock: one card to the waste, or the waste turned back within the pass limit.</item>
/// </list>
/// A King or a tapped pair scores 2, a streak step and 2 seconds; a dragged pair scores nothing; a deal ends the
/// streak. An emptied table pile is hidden. Won when the pyramid is gone.</summary>
public sealed class PyramidRules : GameRules
{
    /// <summary>For each table pile, the table piles that cover it while shown (a bit per position index).</summary>
    private readonly ulong[] coveredBy;
    private readonly int foundation;
    private readonly int maxReloads;

    public PyramidRules(Game game, TableShape shape, RulesSettings settings) : base(shape, settings)
    {
        foundation = shape.Foundations.Length > 0 ? shape.Foundations[0] : -1;
        maxReloads = game.CanReloadDeck ? game.MaxDeckReloads : 0;
        var piles = game.PositionPiles;
        coveredBy = new ulong[shape.PileCount];
        foreach (var i in shape.Tableau)
        {
            if (piles[i].Collider is not { } a) continue;
            foreach (var j in shape.Tableau)
            {
                if (j == i || piles[j].Collider is not { } b) continue;
                var side = Pile.TouchSideOf(a.bounds, piles[i].gameObject.Position, b.bounds, piles[j].gameObject.Position);
                if ((side & TouchSide.Bottom) != 0) coveredBy[i] |= 1UL << j;
            }
        }
        // Everything that must go before a pile is free, and everything it must go before.
        below = new ulong[shape.PileCount];
        above = new ulong[shape.PileCount];
        foreach (var i in shape.Tableau)
        {
            var cone = coveredBy[i];
            for (var grown = true; grown;)
            {
                var next = cone;
                foreach (var j in shape.Tableau)
                    if ((cone & (1UL << j)) != 0) next |= coveredBy[j];
                grown = next != cone;
                cone = next;
            }
            below[i] = cone;
        }
        foreach (var i in shape.Tableau)
            foreach (var j in shape.Tableau)
                if ((below[j] & (1UL << i)) != 0) above[i] |= 1UL << j;
    }

    /// <summary>For each table pile, every pile that covers it, directly or through others.</summary>
    private readonly ulong[] below;
    /// <summary>For each table pile, every pile it covers, directly or through others.</summary>
    private readonly ulong[] above;

    /// <summary>A tapped pair: the card clicked first, then the other.</summary>
    public static Move Pair(int first, int second) => new(MoveType.Remove, first, 2, second);

    private bool Covered(Position p, int pile)
    {
        var mask = coveredBy[pile];
        while (mask != 0)
        {
            var j = System.Numerics.BitOperations.TrailingZeroCount(mask);
            if (!p.IsHidden(j) && p.Count(j) > 0) return true;
            mask &= mask - 1;
        }
        return false;
    }

    /// <summary>Is the top card of <paramref name="pile"/> free?</summary>
    private bool Free(Position p, int pile)
    {
        if (pile < 0 || p.Count(pile) == 0 || p.IsHidden(pile)) return false;
        var kind = Shape.Kinds[pile];
        return kind is PileKind.Waste or PileKind.Stock || (kind == PileKind.Tableau && !Covered(p, pile));
    }

    public override bool CanLift(Position p, int pile, int count) => count == 1 && Free(p, pile);

    private static bool Thirteen(byte a, byte b) => CardCode.Rank(a) + CardCode.Rank(b) == 13;

    public override void ListMoves(Position p, List<Move> moves)
    {
        // The hint's order: the waste's card, each free table card, then the stock's card. A partner must be
        // free as well: a card still covered cannot leave, not even with the card lying on it.
        AddDrags(p, moves, Shape.Waste);
        foreach (var t in Shape.Tableau) AddDrags(p, moves, t);
        AddDrags(p, moves, Shape.Stock);
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        if (Free(p, stock) && p.Count(waste) > 0 && Thirteen(p.Top(stock), p.Top(waste))) moves.Add(Move.Run(stock, 1, waste));
        // Tapped pairs: the waste's card and the free table cards.
        for (var i = 0; i < Shape.PileCount; i++)
        {
            if (Shape.Kinds[i] is not (PileKind.Tableau or PileKind.Waste) || !Free(p, i)) continue;
            for (var j = 0; j < Shape.PileCount; j++)
                if (j != i && Shape.Kinds[j] is PileKind.Tableau or PileKind.Waste && Free(p, j) && Thirteen(p.Top(i), p.Top(j)))
                    moves.Add(Pair(i, j));
        }
        AddStockMoves(p, moves, 1, maxReloads);
    }

    private void AddDrags(Position p, List<Move> moves, int from)
    {
        if (!Free(p, from)) return;
        var card = p.Top(from);
        if (CardCode.Rank(card) == 13)
        {
            if (foundation >= 0) moves.Add(Move.Home(from, foundation));
            return;
        }
        foreach (var t in Shape.Tableau)
            if (t != from && Free(p, t) && Thirteen(card, p.Top(t))) moves.Add(Move.Run(from, 1, t));
    }

    public override void Apply(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Home:
                TakeOff(p, m.From);
                ScoreRemoval(p);
                break;
            case MoveType.Run:
                TakeOff(p, m.From);
                TakeOff(p, m.To);
                break;
            case MoveType.Remove:
                TakeOff(p, m.From);
                TakeOff(p, m.To);
                ScoreRemoval(p);
                break;
            case MoveType.DealToWaste:
                StreakBreak(p);
                p.MoveTurned(m.From, m.Count, m.To, faceUp: true);
                Settle(p, m.From);
                break;
            case MoveType.Recycle:
                p.MoveTurned(m.From, p.Count(m.From), m.To, faceUp: false);
                p.DeckReloads++;
                Settle(p, m.To);
                break;
            default:
                throw new InvalidOperationException("no such move in Pyramid: " + m);
        }
        p.MoveCount++;
    }

    /// <summary>The top card of <paramref name="pile"/> onto the foundation; an emptied table pile is hidden.</summary>
    private void TakeOff(Position p, int pile)
    {
        p.Push(foundation, CardCode.WithFace(p.Pop(pile), true));
        if (Shape.IsTableau(pile) && p.Count(pile) == 0) p.SetHidden(pile, true);
        Settle(p, pile);
    }

    private void ScoreRemoval(Position p)
    {
        if (Settings.Traditional) AddPoints(p, 2);
        StreakUp(p);
        AddSeconds(p, 2);
    }

    public override bool IsWon(Position p)
    {
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0) return false;
        return true;
    }

    // ---- the search ----

    /// <summary>The cards taken off, how many lie on the waste, and the passes used: nothing else can differ
    /// between two tables of one deal. The order of the foundation never matters, and the stock and the waste
    /// together always keep the deal's order (a deal and a turn-over move the split between them, a pair
    /// only takes cards out).</summary>
    public override ulong SearchKey(Position p) => Key(p, p.DeckReloads);

    private ulong Key(Position p, int reloads)
    {
        var gone = Gone(p);
        var waste = Shape.Waste;
        var split = waste >= 0 ? (ulong)p.Count(waste) : 0;
        return Position.Scramble(gone ^ Position.Scramble(split << 8 | (uint)reloads));
    }

    /// <summary>The same table with more passes of the stock used: whatever wins there wins here.</summary>
    public override void Dominated(Position p, List<ulong> keys)
    {
        for (var r = p.DeckReloads + 1; r <= maxReloads; r++) keys.Add(Key(p, r));
    }

    /// <summary>The legal moves, each pair once: a King alone, two free cards of the table and the waste, the
    /// stock's top card with a free card, then the stock. A move that cannot hurt (see <see cref="IsSafe"/>) is
    /// listed alone; a table that can never be cleared (see <see cref="Hopeless"/>) lists nothing.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var waste = Shape.Waste;
        var stock = Shape.Stock;
        var present = Present(p);
        Span<int> left = stackalloc int[14];
        Count(p, left);
        if (Hopeless(p, present, left)) return;
        var free = FreeOf(present);
        if (p.Count(waste) > 0) free |= 1UL << waste;
        var stockFree = p.Count(stock) > 0;
        // A King leaves without a partner.
        for (var mask = free; mask != 0; mask &= mask - 1)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(mask);
            if (CardCode.Rank(p.Top(i)) != 13) continue;
            moves.Add(Move.Home(i, foundation));
            return;
        }
        if (stockFree && CardCode.Rank(p.Top(stock)) == 13)
        {
            moves.Add(Move.Home(stock, foundation));
            return;
        }
        // The table piles of each rank.
        Span<ulong> where = stackalloc ulong[14];
        for (var mask = present; mask != 0; mask &= mask - 1)
        {
            var t = System.Numerics.BitOperations.TrailingZeroCount(mask);
            where[CardCode.Rank(p.Top(t))] |= 1UL << t;
        }
        for (var mi = free; mi != 0; mi &= mi - 1)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(mi);
            var a = p.Top(i);
            for (var mj = mi & (mi - 1); mj != 0; mj &= mj - 1)
            {
                var j = System.Numerics.BitOperations.TrailingZeroCount(mj);
                var b = p.Top(j);
                if (!Thirteen(a, b)) continue;
                var pair = Shape.IsTableau(i) ? Pair(i, j) : Pair(j, i);
                if (SafePair(p, pair, left, where))
                {
                    moves.Clear();
                    moves.Add(pair);
                    return;
                }
                moves.Add(pair);
            }
            if (stockFree && Thirteen(p.Top(stock), a))
            {
                var run = Move.Run(stock, 1, i);
                if (SafePair(p, run, left, where))
                {
                    moves.Clear();
                    moves.Add(run);
                    return;
                }
                moves.Add(run);
            }
        }
        if (p.Count(stock) > 0) moves.Add(Move.Deal(stock, DealsToPlay(p, free), waste));
        else AddStockMoves(p, moves, 1, maxReloads);
    }

    /// <summary>The table piles still holding their card.</summary>
    private ulong Present(Position p)
    {
        ulong present = 0;
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0 && !p.IsHidden(t)) present |= 1UL << t;
        return present;
    }

    /// <summary>The piles of <paramref name="present"/> that none of the others covers.</summary>
    private ulong FreeOf(ulong present)
    {
        ulong free = 0;
        for (var mask = present; mask != 0; mask &= mask - 1)
        {
            var t = System.Numerics.BitOperations.TrailingZeroCount(mask);
            if ((coveredBy[t] & present) == 0) free |= 1UL << t;
        }
        return free;
    }

    /// <summary>The cards of the stock and the waste, by rank.</summary>
    private void Count(Position p, Span<int> left)
    {
        foreach (var c in p.Cards(Shape.Stock)) left[CardCode.Rank(c)]++;
        foreach (var c in p.Cards(Shape.Waste)) left[CardCode.Rank(c)]++;
    }

    /// <summary>A pair with a table card that has no other partner left: no other card of the rank it needs is
    /// in the stock or the waste, nor on the table where the two could ever be free together. The two must
    /// leave together whatever is played, and taking them now only frees cards. (<paramref name="left"/>: the
    /// stock's and the waste's cards by rank; <paramref name="where"/>: the table piles by rank.)</summary>
    private bool SafePair(Position p, in Move m, ReadOnlySpan<int> left, ReadOnlySpan<ulong> where) =>
        (Shape.IsTableau(m.From) && OnlyPartner(p, m.From, left, where)) || (Shape.IsTableau(m.To) && OnlyPartner(p, m.To, left, where));

    /// <summary>Has the table card of <paramref name="pile"/> one possible partner left, at most?</summary>
    private bool OnlyPartner(Position p, int pile, ReadOnlySpan<int> left, ReadOnlySpan<ulong> where)
    {
        var need = 13 - CardCode.Rank(p.Top(pile));
        return left[need] + System.Numerics.BitOperations.PopCount(where[need] & ~below[pile] & ~above[pile]) <= 1;
    }

    /// <summary>How many cards the stock deals before anything but a deal can be played (or it runs out): a
    /// deal is the only move at each table on the way, so the search goes past them in one step. Dealing
    /// changes only the waste's card and the stock's, so nothing else needs a look.</summary>
    private int DealsToPlay(Position p, ulong free)
    {
        var stock = Shape.Stock;
        var n = p.Count(stock);
        // The ranks of the free table cards: a table pair or a King there is playable after any deal.
        var ranks = 0;
        foreach (var t in Shape.Tableau)
            if ((free & (1UL << t)) != 0) ranks |= 1 << CardCode.Rank(p.Top(t));
        if ((ranks & (1 << 13)) != 0) return 1;
        for (var r = 1; r <= 6; r++)
            if ((ranks & (1 << r)) != 0 && (ranks & (1 << (13 - r))) != 0) return 1;
        for (var k = 1; k < n; k++)
        {
            // After k deals: the waste shows the k-th card dealt, the stock the next.
            var w = CardCode.Rank(p[stock, n - k]);
            var s = CardCode.Rank(p[stock, n - k - 1]);
            if (w == 13 || s == 13 || w + s == 13 || (ranks & (1 << (13 - w))) != 0 || (ranks & (1 << (13 - s))) != 0) return k;
        }
        return n;
    }

    /// <summary>A deal of several cards is that many deals of one.</summary>
    public override void Expand(Position p, in Move m, List<Move> into)
    {
        if (m.Type != MoveType.DealToWaste || m.Count == 1)
        {
            base.Expand(p, m, into);
            return;
        }
        for (var i = 0; i < m.Count; i++)
        {
            var one = Move.Deal(m.From, 1, m.To);
            into.Add(one);
            ApplySearch(p, one);
        }
    }

    /// <summary>A table card that can never find a partner: none of the rank it needs is left, or each one
    /// left on the table lies over it or under it (the two could never be free together); or more table cards of
    /// a rank need partners than there are cards to pair them with. The pyramid cannot be cleared, whatever is
    /// played, so the search lists no moves here (a "Lost" stays true).</summary>
    public bool Hopeless(Position p)
    {
        Span<int> left = stackalloc int[14];
        Count(p, left);
        return Hopeless(p, Present(p), left);
    }

    private bool Hopeless(Position p, ulong present, ReadOnlySpan<int> stockAndWaste)
    {
        Span<int> left = stackalloc int[14];
        stockAndWaste.CopyTo(left);
        Span<int> onTable = stackalloc int[14];
        Span<ulong> where = stackalloc ulong[14];
        for (var mask = present; mask != 0; mask &= mask - 1)
        {
            var t = System.Numerics.BitOperations.TrailingZeroCount(mask);
            var r = CardCode.Rank(p.Top(t));
            onTable[r]++;
            where[r] |= 1UL << t;
        }
        // On the last pass a waste card that nothing can ever take off (no card it makes 13 with is left on the
        // table or in the stock) stays for good, and the cards under it with it.
        var waste = Shape.Waste;
        var buried = false;
        if (p.DeckReloads >= maxReloads && p.Count(waste) > 1)
        {
            Span<int> inStock = stackalloc int[14];
            foreach (var c in p.Cards(Shape.Stock)) inStock[CardCode.Rank(c)]++;
            for (var i = p.Count(waste) - 1; i > 0; i--)
            {
                var r = CardCode.Rank(p[waste, i]);
                if (r == 13 || onTable[13 - r] > 0 || inStock[13 - r] > 0) continue;
                for (var k = i - 1; k >= 0; k--) left[CardCode.Rank(p[waste, k])]--;
                buried = true;
                break;
            }
        }
        // Else the answer depends only on the table's cards where they lie and the cards taken off (the rest is
        // in the stock and the waste), which many tables of the search share (the stock's place and the passes
        // do not count): it is remembered by those, whichever deal they come from.
        if (buried) return Hopeless(p, present, left, onTable, where);
        var key = Position.Scramble(Gone(p));
        for (var mask = present; mask != 0; mask &= mask - 1) key ^= p.PileHash(System.Numerics.BitOperations.TrailingZeroCount(mask));
        key |= 1;
        var slot = (int)(key >> 20) & (answered.Length - 1);
        if (answered[slot] == key) return answers[slot];
        var answer = Hopeless(p, present, left, onTable, where);
        answered[slot] = key;
        answers[slot] = answer;
        return answer;
    }

    // The last answers of the hopeless test, by the table and the cards taken off (zero marks a free place).
    private readonly ulong[] answered = new ulong[1 << 12];
    private readonly bool[] answers = new bool[1 << 12];

    /// <summary>The cards on the foundation, a bit per card.</summary>
    private ulong Gone(Position p)
    {
        ulong gone = 0;
        if (foundation >= 0)
            foreach (var c in p.Cards(foundation)) gone |= 1UL << CardCode.Identity(c);
        return gone;
    }

    private bool Hopeless(Position p, ulong present, ReadOnlySpan<int> left, ReadOnlySpan<int> onTable, ReadOnlySpan<ulong> where)
    {
        // Each rank with the one it makes 13 with: the table cards of the two that can pair with each other
        // (neither lies over the other), and the rest with cards of the stock and the waste.
        Span<int> partner = stackalloc int[64];
        for (var r = 1; r <= 6; r++)
        {
            var other = 13 - r;
            if (onTable[r] <= left[other] && onTable[other] <= left[r]) continue;
            var paired = MostPairs(where[r], where[other], partner);
            if (onTable[r] - paired > left[other] || onTable[other] - paired > left[r]) return true;
        }
        return Deadlocked(p, present, left, where);
    }

    /// <summary>Table cards that must leave together can wait on each other for good: a table card with one
    /// possible partner left (none in the stock or the waste, one on the table where the two can be free
    /// together) must go with it, which takes that partner from the others. A card goes after every card lying
    /// over it, and a forced pair after every card lying over either of the two; if a card would have to go after
    /// itself, the pyramid can never be cleared.</summary>
    private bool Deadlocked(Position p, ulong present, ReadOnlySpan<int> left, ReadOnlySpan<ulong> where)
    {
        Span<int> with = stackalloc int[64];
        with.Fill(-1);
        ulong taken = 0;
        var forced = false;
        for (var changed = true; changed;)
        {
            changed = false;
            for (var mask = present & ~taken; mask != 0; mask &= mask - 1)
            {
                var t = System.Numerics.BitOperations.TrailingZeroCount(mask);
                if ((taken & (1UL << t)) != 0) continue;
                var need = 13 - CardCode.Rank(p.Top(t));
                if (need == 0 || left[need] > 0) continue;
                var can = where[need] & ~below[t] & ~above[t] & ~taken;
                if (can == 0) return true;
                if ((can & (can - 1)) != 0) continue;
                var y = System.Numerics.BitOperations.TrailingZeroCount(can);
                with[t] = y;
                with[y] = t;
                taken |= (1UL << t) | (1UL << y);
                changed = forced = true;
            }
        }
        if (!forced) return false;
        // A card lying over an unforced card lies over all that one waits for too (the covering is counted
        // through), so only the forced pairs can wait on each other in a ring: pair k waits for pair j when a
        // card of j lies over one of k.
        Span<ulong> members = stackalloc ulong[16];
        Span<ulong> over = stackalloc ulong[16];
        var pairs = 0;
        for (var mask = taken; mask != 0; mask &= mask - 1)
        {
            var t = System.Numerics.BitOperations.TrailingZeroCount(mask);
            if (with[t] < t) continue;
            members[pairs] = (1UL << t) | (1UL << with[t]);
            over[pairs] = below[t] | below[with[t]];
            pairs++;
        }
        Span<int> waits = stackalloc int[16];
        for (var k = 0; k < pairs; k++)
            for (var j = 0; j < pairs; j++)
                if ((over[k] & members[j]) != 0) waits[k] |= 1 << j;
        for (var grown = true; grown;)
        {
            grown = false;
            for (var k = 0; k < pairs; k++)
            {
                var w = waits[k];
                for (var m = w; m != 0; m &= m - 1) w |= waits[System.Numerics.BitOperations.TrailingZeroCount(m)];
                if ((w & (1 << k)) != 0) return true;
                if (w == waits[k]) continue;
                waits[k] = w;
                grown = true;
            }
        }
        return false;
    }

    /// <summary>The most pairs the table piles of <paramref name="ones"/> can make with those of
    /// <paramref name="others"/>, a pair being two piles neither of which covers the other.</summary>
    private int MostPairs(ulong ones, ulong others, Span<int> partner)
    {
        partner.Fill(-1);
        var pairs = 0;
        var mask = ones;
        while (mask != 0)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            if (Augment(i, others, partner, 0UL)) pairs++;
        }
        return pairs;
    }

    private bool Augment(int i, ulong others, Span<int> partner, ulong tried)
    {
        var can = others & ~below[i] & ~above[i] & ~tried;
        while (can != 0)
        {
            var j = System.Numerics.BitOperations.TrailingZeroCount(can);
            can &= can - 1;
            tried |= 1UL << j;
            if (partner[j] < 0 || Augment(partner[j], others, partner, tried))
            {
                partner[j] = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>A King never needs to wait: nothing pairs with it and taking it off only frees cards. (A pair
    /// that cannot hurt either is listed alone by <see cref="ListSearchMoves"/>.)</summary>
    public override bool IsSafe(Position p, in Move m) => m.Type == MoveType.Home;

    /// <summary>Pairs that clear the pyramid first, then pairs with the waste, the stock last.</summary>
    public override int Promise(Position p, in Move m) => m.Type switch
    {
        MoveType.Home => 100,
        MoveType.Remove => Shape.IsTableau(m.To) ? 80 : 60,
        MoveType.Run => Shape.IsTableau(m.To) ? 70 : 50,
        MoveType.DealToWaste => 10,
        _ => 5,
    };
}
