namespace Tablora;

// What Scorpion and Super Scorpion share: the columns are the board's foundations, any face-up card moves with
// everything above it, and the hint, the search and tap-to-play look at the columns instead of a tableau.
public abstract class ScorpionFamily : Game
{
    /// <summary>The rules' column moves in hint order, less those that would only put the card on an equal card
    /// (or a bottom King on an empty column); an empty column is a target only when <paramref name="emptyTableCounts"/> is set.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var m in base.ListMoves(true))
            if ((emptyTableCounts || m.Target.Count > 0) && !GainsNothing(m.Card, m.Target)) yield return m;
    }

    /// <summary>A column move carries every card above the moved one, in the hint as in play.</summary>
    protected override List<Card> HintCards(FoundMove move) => RunFrom(move.Card, true);

    /// <summary>The move would leave the card on the same kind of card (or a King at the bottom of a column).</summary>
    private static bool GainsNothing(Card card, Pile target)
    {
        var below = card.Previous;
        if (target.Top is not { } top) return below == null;
        return below != null && below.Value == top.Value && below.Suit == top.Suit;
    }

    /// <summary>Tap-to-play: the tapped face-up card goes with everything above it to the first other column that
    /// takes it, as one move scored as a drag would be.</summary>
    public override void RightClickToPlay()
    {
        var hit = HitObject;
        if (hit?.GetComponent<Card>() is not { CurrentPile: Foundation from } card || OwnBoard is not { } board)
        {
            base.RightClickToPlay();
            return;
        }
        waslastHit = false;
        Log.Info("Object Clicked: " + hit.Name);
        if (card.IsFlying) return;
        if (!IsPickable(card))
        {
            Log.Info("Card cannot be picked up from pile");
            return;
        }
        foreach (var column in board.Foundation)
        {
            if (column == from || GainsNothing(card, column)) continue;
            BeginMove(MoveKind.TapToPlay);
            if (!DropDownCompleted(column, card))
            {
                CancelMove();
                continue;
            }
            try
            {
                MoveCards(RunFrom(card, true), column);
            }
            finally
            {
                EndMove();
            }
            return;
        }
    }

    /// <summary>A counter of the game's rules as the table holds it now.</summary>
    protected int RuleCounter(int i) => i < CounterCount ? GetCounter(i) : 0;
}

/// <summary>What the rules of Scorpion and Super Scorpion share: any face-up card of a column may be taken with
/// every card above it onto another column the column rules accept; the stock's deal comes after every card
/// move. A column is complete when it holds one suit from King (bottom) to Ace (top).</summary>
public abstract class ScorpionFamilyRules : TableRules
{
    private readonly int[][] columnsAlike;

    protected ScorpionFamilyRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        columnsAlike = new[] { shape.Foundations };
        decks = Math.Max(shape.NumberOfDecks, 1);
    }

    private readonly int decks;

    // ---- what the search asks ----

    /// <summary>The counters that change how play goes on (not the score), mixed into the search key.</summary>
    protected virtual ulong PlayCounterKey(Position p) => 0;

    private bool StockEmpty(Position p) => Shape.Stock < 0 || p.Count(Shape.Stock) == 0;

    /// <summary>The cards alone, with the counters that decide play; once the stock is empty no deal tells the
    /// columns apart, so which column holds what no longer matters.</summary>
    public override ulong SearchKey(Position p) =>
        p.SearchHash(reloads: false, counters: false, StockEmpty(p) ? columnsAlike : null) ^ PlayCounterKey(p);

    /// <summary>The column moves straight from where each card lies: a card goes only onto the card one higher
    /// of its suit, or (a King) onto an empty column. A King already at the bottom of its column is not moved
    /// to another empty one once the stock is empty: the table would be the same one.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var columns = Shape.Foundations;
        // Where each card lies that can be taken hold of: column and index, per copy.
        Span<short> at = stackalloc short[CardCode.Identities * 4];
        at.Fill(-1);
        var stockEmpty = StockEmpty(p);
        for (var ci = 0; ci < columns.Length; ci++)
        {
            var c = columns[ci];
            var n = p.Count(c);
            if (n == 0 || p.IsHidden(c)) continue;
            for (var i = n - 1; i >= 0; i--)
            {
                var card = p[c, i];
                if (!CardCode.IsUp(card)) break;
                if (PinsHold && CardCode.IsPinned(card)) continue;
                var id = CardCode.Identity(card);
                for (var k = 0; k < 4; k++)
                    if (at[id * 4 + k] < 0)
                    {
                        at[id * 4 + k] = (short)(ci << 8 | i);
                        break;
                    }
            }
        }
        var emptySeen = false;
        for (var ti = 0; ti < columns.Length; ti++)
        {
            var t = columns[ti];
            if (p.IsHidden(t)) continue;
            // Once the stock is empty the empty columns are all alike: the first stands for them all.
            if (p.Count(t) == 0 && stockEmpty)
            {
                if (emptySeen) continue;
                emptySeen = true;
            }
            // An empty column takes any King: one identity per suit.
            var want = 12;
            if (p.Count(t) > 0)
            {
                var top = p.Top(t);
                if (CardCode.Rank(top) <= 1) continue;
                want = CardCode.Identity(top) - 1;
            }
            var suits = p.Count(t) == 0 ? 4 : 1;
            for (var s = 0; s < suits; s++)
            {
                var id = want + 13 * s;
                for (var k = 0; k < 4; k++)
                {
                    var where = at[id * 4 + k];
                    if (where < 0) break;
                    var c = columns[where >> 8];
                    var i = where & 0xFF;
                    if (c == t) continue;
                    if (p.Count(t) == 0 && i == 0 && stockEmpty) continue;
                    moves.Add(Move.Run(c, p.Count(c) - i, t));
                }
            }
        }
        AddStock(p, moves);
    }

    /// <summary>The search on a compact table of its own (it copies a table whose cards all lie face up and
    /// where no card is pinned); with two packs a short search that leaves the copy-to-copy moves untried comes
    /// first, then one that tries everything and so can prove a deal lost.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        if (PinsHold) return null;
        var search = new ScorpionSearch(this);
        SolveResult? found;
        if (decks < 2) found = search.Solve(start, budget, cancel, prune: false);
        else
        {
            var part = new SolveBudget(Math.Max(1, budget.States / 2), Math.Max(1, budget.Milliseconds * 2 / 5));
            found = search.Solve(start, part, cancel, prune: true);
            if (found is { Verdict: Verdict.Unknown } && !cancel.IsCancellationRequested)
            {
                var rest = new SolveBudget(Math.Max(1, budget.States - found.States), Math.Max(1, budget.Milliseconds - (int)found.Milliseconds));
                var all = search.Solve(start, rest, cancel, prune: false)!;
                found = all with { States = all.States + found.States, Milliseconds = all.Milliseconds + found.Milliseconds };
            }
        }
        if (found is not { Verdict: Verdict.Won } || !solver.ShortensLines) return found;
        return found with { Moves = solver.Shortened(start, found.Moves.ToList()) };
    }

    /// <summary>With two packs, a card already on the card one higher of its suit could go onto the other copy of
    /// that card: hardly ever part of a win, so the search leaves it (and can then no longer prove a deal lost).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (decks < 2 || m.Type != MoveType.Run) return false;
        var index = p.Count(m.From) - m.Count;
        if (index == 0 || p.Count(m.To) == 0) return false;
        var below = p[m.From, index - 1];
        return CardCode.IsUp(below) && SuitDown(below, p[m.From, index]);
    }

    /// <summary>A column completed first, then a move that empties a column or frees a card; a King into an
    /// empty column only for what it frees; fewer cards carried along first; the deal last.</summary>
    public override int Promise(Position p, in Move m)
    {
        if (m.Type != MoveType.Run) return base.Promise(p, m);
        var index = p.Count(m.From) - m.Count;
        int score;
        if (p.Count(m.To) == 0) score = index == 0 ? 5 : 40;
        else if (CompletesColumn(p, m)) score = 90;
        else score = index == 0 ? 70 : 50;
        return score * 32 - Math.Min(m.Count, 31);
    }

    private static bool CompletesColumn(Position p, in Move m)
    {
        if (p.Count(m.To) + m.Count != 13) return false;
        var bottom = p[m.To, 0];
        if (CardCode.Rank(bottom) != 13) return false;
        var n = p.Count(m.To);
        for (var i = 1; i < n; i++)
            if (!SuitDown(p[m.To, i - 1], p[m.To, i])) return false;
        var start = p.Count(m.From) - m.Count;
        var last = p[m.To, n - 1];
        for (var i = start; i < p.Count(m.From); i++)
        {
            if (!SuitDown(last, p[m.From, i])) return false;
            last = p[m.From, i];
        }
        return true;
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        var columns = Shape.Foundations;
        foreach (var c in columns)
        {
            var n = p.Count(c);
            for (var count = 1; count <= n; count++)
            {
                if (!CardCode.IsUp(p[c, n - count])) break;
                // A pinned card cannot be taken hold of, though it goes along with a card below it.
                if (!CanLift(p, c, count)) continue;
                foreach (var t in columns)
                    if (t != c && Accepts(p, c, count, t)) moves.Add(Move.Run(c, count, t));
            }
        }
        AddStock(p, moves);
    }

    public override bool CanLift(Position p, int pile, int count) => Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    /// <summary>The column holds exactly one suit from King (bottom) to Ace (top).</summary>
    public static bool IsComplete(Position p, int pile)
    {
        if (p.Count(pile) != 13) return false;
        var bottom = p[pile, 0];
        for (var i = 0; i < 13; i++)
        {
            var card = p[pile, i];
            if (!CardCode.SameSuit(card, bottom) || CardCode.Rank(card) != 13 - i) return false;
        }
        return true;
    }

    /// <summary>Deals the stock's top cards onto <paramref name="columns"/> in turn (fewer when it runs short).</summary>
    protected void DealOnto(Position p, int stock, ReadOnlySpan<int> columns)
    {
        StreakBreak(p);
        foreach (var column in columns)
        {
            if (p.Count(stock) == 0) break;
            p.Push(column, p.Pop(stock));
            Settle(p, column);
        }
        Settle(p, stock);
    }
}
