namespace Tablora;

// Klondike: the base building game with a stock dealt one or three cards at a time, and Vegas scoring with limited passes.
public sealed class Klondike : Game
{
    private bool DealOneCard => GetRule("DealOneCard");
    private bool VegasRules => GetRule("VegasRules");

    public override void OnStartingNewGame()
    {
        if (VegasRules) AddScore(-52);
    }

    public override void GameStarted()
    {
        MaxDeckReloads = !VegasRules ? UnlimitedReloads : DealOneCard ? 0 : 2;
        DealCount = DealOneCard ? 1 : 3;
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new KlondikeRules(this, shape, settings);

    /// <summary>A secondary click on the stock deals, on another bare pile completes a selection; on a card it
    /// is the usual tap-to-play.</summary>
    public override void RightClickToPlay()
    {
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}

/// <summary>Klondike's rules: the table's, with a foundation taking only a pile's top card and never a card off
/// another foundation (it would only score again), the scoring of each placement, and "PlayInTable" pinning
/// every card the player puts down.</summary>
public sealed class KlondikeRules : TableRules
{
    private readonly bool vegas, playInTable;

    public KlondikeRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        vegas = settings.Rule("VegasRules");
        playInTable = settings.Rule("PlayInTable");
    }

    /// <summary>What each card scored when it last went up to a foundation, by card: taken back when it comes down.</summary>
    public override int CounterCount => CardCode.Identities;

    protected override bool DealsThroughTheStock => true;

    protected override bool StockCycles => Shape.HasStock && Shape.HasWaste;

    /// <summary>The counters only remember what cards scored.</summary>
    protected override bool CountersShapePlay => false;

    /// <summary>The score (and what each card scored) only counts.</summary>
    protected override bool SearchScores => false;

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

    /// <summary>As the table's (a card home that no card left out could need to build on), read off the four
    /// foundations' heights instead of their cards.</summary>
    public override bool IsSafe(Position p, in Move m)
    {
        if (SafeRule != AutoHomeRule.AlternateColours || Shape.NumberOfDecks > 1 || Shape.Foundations.Length != 4) return base.IsSafe(p, m);
        if (m.Type is not (MoveType.Home or MoveType.Run) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var card = p.Top(m.From);
        var rank = CardCode.Rank(card);
        if (rank <= 2) return true;
        var other = 0;
        foreach (var f in Shape.Foundations)
        {
            var n = p.Count(f);
            if (n >= rank - 1 && !CardCode.SameColour(p[f, 0], card)) other++;
        }
        return other >= 2;
    }

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 3000;

    /// <summary>A fifth of the budget goes to a search that prunes nothing: a deal with little play is then
    /// proved lost.</summary>
    public override double ProofShare => 0.2;

    /// <summary>The listing read straight off the cards (the table's rules, asked rule by rule, give the same
    /// moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    internal bool QuickListing = true;

    // The cards round the stock's cycle (see ListSearchMoves), kept per thread.
    [ThreadStatic] private static byte[]? cycleCards;

    private bool Quick(Position p) =>
        QuickListing && !playInTable && !PinsHold && Shape.HasStock && Shape.HasWaste && !p.IsHidden(Shape.Stock) && !p.IsHidden(Shape.Waste);

    public override void ListMoves(Position p, List<Move> moves)
    {
        if (!Quick(p))
        {
            base.ListMoves(p, moves);
            return;
        }
        AddCardMoves(p, moves);
        AddStock(p, moves);
    }

    /// <summary>Every card move, in hint order: the waste's top card, each pile's runs from the top card down,
    /// then the foundations' top cards.</summary>
    private void AddCardMoves(Position p, List<Move> moves)
    {
        var waste = Shape.Waste;
        var w = p.Count(waste);
        if (w > 0 && CardCode.IsUp(p[waste, w - 1])) AddQuickTargets(p, moves, waste, p[waste, w - 1], 1, home: true);
        foreach (var from in Shape.Tableau)
        {
            var n = p.Count(from);
            if (n == 0 || p.IsHidden(from) || !CardCode.IsUp(p[from, n - 1])) continue;
            var run = 1;
            while (run < n && CardCode.IsUp(p[from, n - run - 1]) && AlternateDown(p[from, n - run - 1], p[from, n - run])) run++;
            for (var count = 1; count <= run; count++) AddQuickTargets(p, moves, from, p[from, n - count], count, home: count == 1);
        }
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && !p.IsHidden(f) && CardCode.IsUp(p.Top(f))) AddQuickTargets(p, moves, f, p.Top(f), 1, home: false);
    }

    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (!Quick(p))
        {
            base.ListSearchMoves(p, moves, scratch);
            return;
        }
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        var w = p.Count(waste);
        AddCardMoves(p, moves);
        // Every card the stock brings up within one round, as it would come: the stock deals its top cards
        // onto the waste and the waste turns back over, so the cards keep one order round the cycle (the waste
        // from its bottom, then the stock from its top) and only the place of the round moves.
        var s = p.Count(stock);
        var total = w + s;
        if (total == 0) return;
        var cycle = cycleCards;
        if (cycle == null || cycle.Length < total) cycleCards = cycle = new byte[Math.Max(total, Shape.CardCount)];
        for (var i = 0; i < w; i++) cycle[i] = p[waste, i];
        for (var i = 0; i < s; i++) cycle[w + i] = p[stock, s - 1 - i];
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
            AddQuickTargets(p, moves, waste, cycle[at - 1], 1, home: true, ThroughTheStock + k);
        }
    }

    /// <summary>As the table's, with a card turned up from a deeper pile first: the deep piles are the ones that
    /// hold the game back.</summary>
    public override int Promise(Position p, in Move m)
    {
        var promise = base.Promise(p, m);
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.From) || Shape.IsFoundation(m.To)) return promise;
        var below = p.Count(m.From) - m.Count - 1;
        return below >= 0 && !CardCode.IsUp(p[m.From, below]) ? promise + Math.Min(below, 20) : promise;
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
        var s = p.Count(stock);
        var total = w + s;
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
            var cycle = cycleCards;
            if (cycle == null || cycle.Length < total) cycleCards = cycle = new byte[Math.Max(total, Shape.CardCount)];
            for (var i = 0; i < w; i++) cycle[i] = p[waste, i];
            for (var i = 0; i < s; i++) cycle[w + i] = p[stock, s - 1 - i];
            p.Clear(waste);
            p.Clear(stock);
            for (var i = total - 1; i >= at; i--) p.Push(stock, CardCode.WithFace(cycle[i], false));
            for (var i = 0; i < at; i++) p.Push(waste, CardCode.WithFace(cycle[i], true));
            p.DeckReloads = reloads;
        }
        base.ApplySearch(p, new Move(Shape.IsFoundation(m.To) ? MoveType.Home : MoveType.Run, waste, 1, m.To));
    }

    /// <summary>Where <paramref name="card"/> (with the cards above it, <paramref name="count"/> in all) may go
    /// from <paramref name="from"/>: a foundation when <paramref name="home"/>, then the tableau piles. With
    /// <paramref name="through"/> the moves are the stock's (the card comes up from it first).</summary>
    private void AddQuickTargets(Position p, List<Move> moves, int from, byte card, int count, bool home, int through = 0)
    {
        var rank = CardCode.Rank(card);
        if (home)
            foreach (var f in Shape.Foundations)
            {
                if (p.IsHidden(f)) continue;
                var n = p.Count(f);
                var fits = n == 0 ? rank == 1 : CardCode.SameSuit(p.Top(f), card) && rank == CardCode.Rank(p.Top(f)) + 1;
                if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, f, through) : Move.Home(from, f));
            }
        foreach (var t in Shape.Tableau)
        {
            if (t == from || p.IsHidden(t)) continue;
            var n = p.Count(t);
            var fits = n == 0 ? rank == 13 : rank == CardCode.Rank(p.Top(t)) - 1 && !CardCode.SameColour(card, p.Top(t));
            if (fits) moves.Add(through != 0 ? new Move(MoveType.Other, from, 1, t, through) : Move.Run(from, count, t));
        }
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsFoundation(to) && (count != 1 || Shape.IsFoundation(from))) return false;
        return base.Accepts(p, from, count, to);
    }

    /// <summary>A card reaching a foundation scores 1 (Vegas: 5 instead), a streak step and 5 seconds; a card
    /// leaving one takes back what it scored and the seconds; any other placement breaks the streak. A run
    /// scores card by card.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home))
        {
            base.Score(p, m, card);
            return;
        }
        var toFoundation = Shape.IsFoundation(m.To);
        var fromFoundation = Shape.IsFoundation(m.From);
        if (toFoundation == fromFoundation)
        {
            if (!toFoundation) StreakBreak(p);
            return;
        }
        var points = vegas ? 5 : Settings.Traditional ? 1 : 0;
        var id = CardCode.Identity(card);
        if (toFoundation)
        {
            var before = p.Points;
            AddPoints(p, points);
            StreakUp(p);
            p.Counters[id] = p.Points - before;
            AddSeconds(p, 5);
        }
        else
        {
            // A card on a foundation from an older saved game scored the plain points.
            var scored = p.Counters[id];
            AddPoints(p, -(scored != 0 ? scored : points));
            StreakBreak(p);
            AddSeconds(p, -5);
        }
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable) return;
        var n = p.Count(m.To);
        for (var i = n - m.Count; i < n; i++) p.Set(m.To, i, (byte)(p[m.To, i] | CardCode.Pinned));
    }
}
