namespace Tablora;

/// <summary>The rules of the games laid out as Klondike is: tableau runs down in alternating colours with Kings
/// on empty piles, foundations up in suit from the Aces taking one card at a time (never a card off another
/// foundation: it would only score again), a stock dealt onto a waste, and "PlayInTable" pinning every card the
/// player puts down. Each game adds its scoring. The search reads its moves straight off the cards and plays a
/// card the stock brings up with the round moved on at once.</summary>
public abstract class KlondikeFamilyRules : TableRules
{
    protected readonly bool playInTable;

    protected KlondikeFamilyRules(Game game, TableShape shape, RulesSettings settings, int? dealCount = null) : base(game, shape, settings, dealCount) =>
        playInTable = settings.Rule("PlayInTable");

    /// <summary>Nothing is ever put on the waste, and a deal changes nothing but the stock and the waste: the
    /// search takes the deals as part of the card they bring up.</summary>
    protected override bool DealsThroughTheStock => true;

    protected override bool StockCycles => Shape.HasStock && Shape.HasWaste;

    /// <summary>The score only counts.</summary>
    protected override bool SearchScores => false;

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsFoundation(to) && (count != 1 || Shape.IsFoundation(from))) return false;
        return base.Accepts(p, from, count, to);
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable) return;
        var n = p.Count(m.To);
        for (var i = n - m.Count; i < n; i++) p.Set(m.To, i, (byte)(p[m.To, i] | CardCode.Pinned));
    }

    // ---- the search ----

    /// <summary>The listing read straight off the cards (the table's rules, asked rule by rule, give the same
    /// moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    internal bool QuickListing = true;

    // The cards round the stock's cycle (see ListSearchMoves), kept per thread.
    [ThreadStatic] private static byte[]? cycleCards;

    protected bool Quick(Position p) =>
        QuickListing && Shape.Tableau.Length <= 16 && Shape.Foundations.Length <= 8 && !playInTable && !PinsHold && Shape.HasStock && Shape.HasWaste && !p.IsHidden(Shape.Stock) && !p.IsHidden(Shape.Waste);

    public override void ListMoves(Position p, List<Move> moves)
    {
        if (!Quick(p))
        {
            base.ListMoves(p, moves);
            return;
        }
        Span<ushort> onto = stackalloc ushort[Ids];
        Span<byte> home = stackalloc byte[Ids];
        AddCardMoves(p, moves, onto, home);
        AddStock(p, moves);
    }

    /// <summary>Every card move, in hint order: the waste's top card, each pile's runs from the top card down,
    /// then the foundations' top cards back onto the table.</summary>
    private void AddCardMoves(Position p, List<Move> moves, Span<ushort> onto, Span<byte> home)
    {
        Targets(p, onto, home);
        var waste = Shape.Waste;
        var w = p.Count(waste);
        if (w > 0 && CardCode.IsUp(p[waste, w - 1])) AddQuickTargets(moves, waste, p[waste, w - 1], 1, true, 0, onto, home);
        foreach (var from in Shape.Tableau)
        {
            var n = p.Count(from);
            if (n == 0 || p.IsHidden(from) || !CardCode.IsUp(p[from, n - 1])) continue;
            var run = 1;
            while (run < n && CardCode.IsUp(p[from, n - run - 1]) && AlternateDown(p[from, n - run - 1], p[from, n - run])) run++;
            for (var count = 1; count <= run; count++) AddQuickTargets(moves, from, p[from, n - count], count, count == 1, 0, onto, home);
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && !p.IsHidden(f) && CardCode.IsUp(p.Top(f))) AddQuickTargets(moves, f, p.Top(f), 1, false, 0, onto, home);
    }

    // Per card identity, the tableau piles (by their place in the tableau) and the foundations that take it.
    private const int Ids = 64;

    /// <summary>Which piles take which card, read once off the piles' top cards: <paramref name="onto"/> by the
    /// tableau's order, <paramref name="home"/> by the foundations' (hidden piles take nothing).</summary>
    private void Targets(Position p, Span<ushort> onto, Span<byte> home)
    {
        onto.Clear();
        home.Clear();
        var tableau = Shape.Tableau;
        for (var k = 0; k < tableau.Length; k++)
        {
            var t = tableau[k];
            if (p.IsHidden(t)) continue;
            var bit = (ushort)(1 << k);
            if (p.Count(t) == 0)
            {
                for (var suit = 0; suit < 4; suit++) onto[suit * 13 + 12] |= bit;
                continue;
            }
            var top = p.Top(t);
            var rank = CardCode.Rank(top);
            if (rank < 2) continue;
            // The rank below in both suits of the other colour.
            var first = CardCode.IsRed(top) ? 0 : 1;
            onto[first * 13 + rank - 2] |= bit;
            onto[(3 - first) * 13 + rank - 2] |= bit;
        }
        var foundations = Shape.Foundations;
        for (var k = 0; k < foundations.Length; k++)
        {
            var f = foundations[k];
            if (p.IsHidden(f)) continue;
            var bit = (byte)(1 << k);
            if (p.Count(f) == 0)
            {
                for (var suit = 0; suit < 4; suit++) home[suit * 13] |= bit;
                continue;
            }
            var top = p.Top(f);
            var rank = CardCode.Rank(top);
            if (rank is >= 1 and < 13) home[(int)CardCode.Suit(top) * 13 + rank] |= bit;
        }
    }

    /// <summary>The card moves, and every card the stock brings up within one round where it can go, as one
    /// move each: the stock deals its top cards onto the waste and the waste turns back over, so the cards keep
    /// one order round the cycle (the waste from its bottom, then the stock from its top) and only the place
    /// of the round moves.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (!Quick(p))
        {
            base.ListSearchMoves(p, moves, scratch);
            return;
        }
        var w = p.Count(Shape.Waste);
        Span<ushort> onto = stackalloc ushort[Ids];
        Span<byte> home = stackalloc byte[Ids];
        AddCardMoves(p, moves, onto, home);
        var total = w + p.Count(Shape.Stock);
        if (total == 0) return;
        var cycle = Cycle(p, total);
        var deal = Math.Max(DealCount, 1);
        var passes = CanReloadDeck ? MaxDeckReloads : 0;
        var reloads = p.DeckReloads;
        var at = w;
        for (var k = 1; k <= 2 * total + 2; k++)
        {
            if (at < total) at = Math.Min(at + deal, total);
            else if (at > 0 && reloads < passes)
            {
                at = 0;
                reloads++;
            }
            else break;
            if (at == 0) continue;
            if (k > 1 && at == w) break;
            AddQuickTargets(moves, Shape.Waste, cycle[at - 1], 1, true, ThroughTheStock + k, onto, home);
        }
    }

    /// <summary>The waste from its bottom, then the stock from its top.</summary>
    private byte[] Cycle(Position p, int total)
    {
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        var w = p.Count(waste);
        var s = p.Count(stock);
        var cycle = cycleCards;
        if (cycle == null || cycle.Length < total) cycleCards = cycle = new byte[Math.Max(total, Shape.CardCount)];
        for (var i = 0; i < w; i++) cycle[i] = p[waste, i];
        for (var i = 0; i < s; i++) cycle[w + i] = p[stock, s - 1 - i];
        return cycle;
    }

    /// <summary>A card the stock brings up is played with the round moved on at once, not deal by deal (the
    /// moves given back are the deals one by one all the same).</summary>
    public override void ApplySearch(Position p, in Move m)
    {
        if (m.Type != MoveType.Other || m.Extra <= ThroughTheStock || m.Extra > ThroughTheStock + 0x400 || !Quick(p))
        {
            base.ApplySearch(p, m);
            return;
        }
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        var w = p.Count(waste);
        var total = w + p.Count(stock);
        var deal = Math.Max(DealCount, 1);
        var at = w;
        var reloads = p.DeckReloads;
        for (var k = m.Extra - ThroughTheStock; k > 0; k--)
        {
            if (at < total) at = Math.Min(at + deal, total);
            else
            {
                at = 0;
                reloads++;
            }
        }
        if (reloads == p.DeckReloads)
        {
            p.MoveTurned(stock, at - w, waste, faceUp: true);
        }
        else
        {
            // The waste went back over into the stock on the way: lay both out afresh.
            var cycle = Cycle(p, total);
            p.Clear(waste);
            p.Clear(stock);
            for (var i = total - 1; i >= at; i--) p.Push(stock, CardCode.WithFace(cycle[i], false));
            for (var i = 0; i < at; i++) p.Push(waste, CardCode.WithFace(cycle[i], true));
            p.DeckReloads = reloads;
        }
        base.ApplySearch(p, new Move(Shape.IsFoundation(m.To) ? MoveType.Home : MoveType.Run, waste, 1, m.To));
    }

    /// <summary>Where <paramref name="card"/> (with the cards above it, <paramref name="count"/> in all) may go
    /// from <paramref name="from"/>: a foundation when <paramref name="toHome"/>, then the tableau piles. With
    /// <paramref name="through"/> the moves are the stock's (the card comes up from it first).</summary>
    private void AddQuickTargets(List<Move> moves, int from, byte card, int count, bool toHome, int through, Span<ushort> onto, Span<byte> home)
    {
        var id = CardCode.Identity(card);
        if (toHome)
            for (int bits = home[id], k = 0; bits != 0; bits >>= 1, k++)
            {
                if ((bits & 1) == 0) continue;
                var f = Shape.Foundations[k];
                moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, f, through) : Move.Home(from, f));
            }
        for (int bits = onto[id], k = 0; bits != 0; bits >>= 1, k++)
        {
            if ((bits & 1) == 0) continue;
            var t = Shape.Tableau[k];
            if (t == from) continue;
            moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, t, through) : Move.Run(from, count, t));
        }
    }

    /// <summary>Whether a card's going home is judged safe by the foundations' heights (see <see cref="IsSafe"/>);
    /// otherwise the table's own safe rule decides.</summary>
    protected virtual bool SafeByHeights => true;

    /// <summary>A card going home off the table or the waste that no card could ever need: an Ace or a Two, or a
    /// card whose every partner of the rank below in the other colour is home already (read off the
    /// foundations' heights, not their cards).</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (!SafeByHeights) return base.IsSafe(p, m);
        if (m.Type is not (MoveType.Home or MoveType.Run) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var card = p.Top(m.From);
        var rank = CardCode.Rank(card);
        if (rank <= 2) return true;
        var needed = 2 * Math.Max(Shape.NumberOfDecks, 1);
        var home = 0;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) >= rank - 1 && !CardCode.SameColour(p.Top(f), card)) home++;
        return home >= needed;
    }

    /// <summary>The search leaves a run moved between tableau piles untried unless it turns a card up, empties
    /// its pile, or frees a card that can go home at once (a deal it leaves so is then never called lost).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.From) || !Shape.IsTableau(m.To)) return false;
        var below = p.Count(m.From) - m.Count - 1;
        // A whole pile moved: onto a card it empties its pile; a King onto an empty pile changes nothing, and the
        // search already knows that table (the piles are interchangeable).
        if (below < 0) return false;
        var freed = p[m.From, below];
        if (!CardCode.IsUp(freed)) return false;
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, freed)) return false;
        return true;
    }

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 3000;

    /// <summary>A fifth of the budget goes to a search that prunes nothing: a deal with little play is then
    /// proved lost.</summary>
    public override double ProofShare => 0.2;

    /// <summary>As the table's, with a card turned up from a deeper pile first: the deep piles are the ones that
    /// hold the game back.</summary>
    public override int Promise(Position p, in Move m)
    {
        var promise = base.Promise(p, m);
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.From) || Shape.IsFoundation(m.To)) return promise;
        var below = p.Count(m.From) - m.Count - 1;
        return below >= 0 && !CardCode.IsUp(p[m.From, below]) ? promise + Math.Min(below, 20) : promise;
    }
}
