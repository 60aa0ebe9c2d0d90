namespace Tablora;

// Calculation: four foundations built regardless of suit in steps of one to four, fed by the stock's face-up
// card through four waste piles whose top cards go only to the foundations.
public sealed class Calculation : Game
{
    /// <summary>The cards that start foundations 0 to 3; foundation k then steps by k + 1.</summary>
    private static readonly (FaceValue value, FaceSuit suit)[] starters =
    {
        (FaceValue.A, FaceSuit.Spade), (FaceValue.Two, FaceSuit.Heart), (FaceValue.Three, FaceSuit.Club), (FaceValue.Four, FaceSuit.Diamond),
    };

    /// <summary>Puts the four starting cards on the foundations (a new deal only; no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var k = 0; k < starters.Length && k < board.Foundation.Count; k++)
        {
            var (value, suit) = starters[k];
            if (stock.Cards.Find(c => c.Value == value && c.Suit == suit) is { } card) board.Foundation[k].Push(card);
        }
    }

    /// <summary>The value foundation <paramref name="index"/> takes on <paramref name="top"/>, or 0 after its King.</summary>
    public static int NextValue(int index, FaceValue top)
    {
        if (top == FaceValue.King) return 0;
        var next = (int)top + index + 1;
        return next > 13 ? next - 13 : next;
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new CalculationRules(shape, settings);

    public override bool IsGameWon()
    {
        var board = OwnBoard;
        if (board == null || board.Foundation.Count == 0) return false;
        foreach (var f in board.Foundation)
            if (f.Count != 13) return false;
        return true;
    }
}

/// <summary>Calculation's rules: the stock's face-up card goes to a foundation or onto any waste pile, a waste
/// pile's top card only to a foundation; foundation k (0 to 3) takes the card k + 1 above its top, wrapping past
/// the King, and nothing after its King. Only top cards lift, never a foundation's. A foundation card scores a
/// point, a streak step and five seconds. The hint order: the stock's card to the foundations, each waste
/// pile's card to them, then the stock's card onto the waste piles.</summary>
public sealed class CalculationRules : GameRules
{
    public CalculationRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    /// <summary>For the search only values count (no rule reads a suit): the stock's order is fixed, so its
    /// count tells what it holds, and a foundation's height tells its cards; the four waste piles play alike
    /// and are known by their values from the bottom up.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong key = (ulong)(uint)p.Count(Shape.Stock) * 0x9E37_79B9UL;
        for (var k = 0; k < Shape.Foundations.Length; k++) key ^= (ulong)(uint)p.Count(Shape.Foundations[k]) << (8 * k + 16);
        key = Position.Scramble(key);
        foreach (var t in Shape.Tableau)
        {
            ulong h = 0xCA1C;
            foreach (var c in p.Cards(t)) h = h * 0x100000001B3UL ^ (ulong)(uint)CardCode.Rank(c);
            key += Position.Scramble(h ^ ((ulong)(uint)p.Count(t) << 56));
        }
        return key;
    }

    /// <summary>The search keeps its own order (<see cref="ListSearchMoves"/>).</summary>
    public override bool Ranks => false;

    /// <summary>How many cards foundation <paramref name="k"/> takes before it takes a card of
    /// <paramref name="value"/> (0: it takes it now), or 13 when it has taken its card of that value.</summary>
    private int Wait(Position p, int k, int value)
    {
        var at = Places[k, value % 13];
        var height = p.Count(Shape.Foundations[k]);
        return at >= height ? at - height : 13;
    }

    /// <summary>Where in foundation k's run (0 first) the value v (counted round the thirteen, King 0) lies:
    /// its i-th card is (k + 1)(i + 1).</summary>
    private static readonly int[,] Places = PlacesOf();

    private static int[,] PlacesOf()
    {
        var places = new int[4, 13];
        for (var k = 0; k < 4; k++)
            for (var i = 0; i < 13; i++) places[k, (k + 1) * (i + 1) % 13] = i;
        return places;
    }

    /// <summary>How soon any foundation wants a card of <paramref name="value"/>.</summary>
    private int Need(Position p, int value)
    {
        var best = 13;
        for (var k = 0; k < Shape.Foundations.Length && k < 4; k++) best = Math.Min(best, Wait(p, k, value));
        return best;
    }

    /// <summary>The search leaves the stock's card on the waste piles untried while a card can go home, and on
    /// any but the two best of them (a deal it leaves so is then never called lost).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || m.From != Shape.Stock) return false;
        Weigh(p);
        if (homeNow) return true;
        var i = Array.IndexOf(Shape.Tableau, m.To);
        return i < 0 || !kept[i];
    }

    // What Weigh found for the position of this hash: a card can go home; each waste pile's place for the
    // stock's card; which places the search tries.
    private ulong weighedAt;
    private bool weighed;
    private bool homeNow;
    private int[] placing = Array.Empty<int>();
    private bool[] kept = Array.Empty<bool>();
    private bool[] twin = Array.Empty<bool>();
    private readonly int[] need = new int[14];

    /// <summary>Weighs the stock's card on each waste pile of <paramref name="p"/> (once per table).</summary>
    private void Weigh(Position p)
    {
        var key = p.Hash;
        if (weighed && key == weighedAt) return;
        weighed = true;
        weighedAt = key;
        var table = Shape.Tableau;
        if (placing.Length != table.Length)
        {
            placing = new int[table.Length];
            kept = new bool[table.Length];
            twin = new bool[table.Length];
        }
        var stock = Shape.Stock;
        homeNow = stock >= 0 && CanLift(p, stock, 1) && CanGoHome(p, p.Top(stock));
        foreach (var t in table)
            if (CanLift(p, t, 1) && CanGoHome(p, p.Top(t))) homeNow = true;
        if (stock < 0 || !CanLift(p, stock, 1)) return;
        for (var v = 1; v <= 13; v++) need[v] = Need(p, v);
        var buriesNothing = false;
        for (var i = 0; i < table.Length; i++)
        {
            placing[i] = Placing(p, table[i]);
            if (placing[i] >= 0) buriesNothing = true;
        }
        // A pile that holds what an earlier one holds is counted once.
        for (var j = 0; j < table.Length; j++)
        {
            twin[j] = false;
            for (var k = 0; k < j && !twin[j]; k++)
                if (Alike(p, table[k], table[j])) twin[j] = true;
        }
        for (var i = 0; i < table.Length; i++)
        {
            var mine = placing[i];
            // A card that would bury one wanted sooner, while it could go where it buries nothing.
            if (mine < 0 && buriesNothing)
            {
                kept[i] = false;
                continue;
            }
            // Only the two best places (piles alike counted once): the search goes deeper on fewer turns.
            var better = 0;
            for (var j = 0; j < table.Length; j++)
            {
                if (j == i) continue;
                var other = placing[j];
                if (other < mine || other == mine && table[j] > table[i]) continue;
                if (!twin[j] && !Alike(p, table[j], table[i])) better++;
            }
            kept[i] = better < 2;
        }
    }

    private static bool Alike(Position p, int a, int b)
    {
        if (p.Count(a) != p.Count(b)) return false;
        for (var i = 0; i < p.Count(a); i++)
            if (CardCode.Rank(p[a, i]) != CardCode.Rank(p[b, i])) return false;
        return true;
    }

    /// <summary>How well the stock's card sits on waste pile <paramref name="t"/>: onto a card wanted no sooner
    /// (the closer the better), then onto an empty pile (0), and below 0 onto a card it would bury. Reads the
    /// needs <see cref="Weigh"/> worked out.</summary>
    private int Placing(Position p, int t)
    {
        if (p.Count(t) == 0) return 0;
        var mine = need[CardCode.Rank(p.Top(Shape.Stock))];
        var below = need[CardCode.Rank(p.Top(t))];
        return below >= mine ? 100 - (below - mine) : -100 + below - mine;
    }

    private bool CanGoHome(Position p, byte card)
    {
        for (var k = 0; k < Shape.Foundations.Length; k++)
            if (Takes(p, k, card)) return true;
        return false;
    }

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 500;

    /// <summary>The search on Calculation's compact table (see <see cref="CalculationSearch"/>), weighing the moves as
    /// the general search does here, only much faster.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        var found = new CalculationSearch(this).Solve(start, budget, cancel, SearchRestart);
        if (found is not { Verdict: Verdict.Won } || !solver.ShortensLines) return found;
        return found with { Moves = solver.Shortened(start, found.Moves.ToList()) };
    }

    [ThreadStatic] private static List<(int score, Move move)>? placings;

    /// <summary>The legal moves as a good player weighs them: every card that can go home first, then the
    /// stock's card onto the waste piles, best first: onto a card wanted later than it (the closer the better),
    /// then onto an empty pile, and last onto a card it would bury (the one wanted latest first).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Stuck(p)) return;
        var stock = Shape.Stock;
        var fromStock = stock >= 0 && CanLift(p, stock, 1);
        foreach (var t in Shape.Tableau)
            if (CanLift(p, t, 1)) AddHome(p, moves, t);
        if (fromStock) AddHome(p, moves, stock);
        if (!fromStock) return;
        Weigh(p);
        var list = placings ??= new List<(int, Move)>();
        list.Clear();
        for (var i = 0; i < Shape.Tableau.Length; i++) list.Add((placing[i] * 8 - i, Move.Run(stock, 1, Shape.Tableau[i])));
        list.Sort((a, b) => b.score.CompareTo(a.score));
        foreach (var (_, m) in list) moves.Add(m);
    }

    private readonly int[] freeFrom = new int[8];
    private readonly int[] slots = new int[14];
    private readonly int[] sent = new int[8 * 14];
    private readonly int[] heights = new int[4];
    private readonly int[] counts = new int[8];
    private readonly int[][] values = NewPiles(8);

    internal static int[][] NewPiles(int piles)
    {
        var v = new int[piles][];
        for (var i = 0; i < piles; i++) v[i] = new int[52];
        return v;
    }

    /// <summary>Can some card of <paramref name="p"/> never go home, however the rest is played? A card goes home
    /// only after every card above it on its waste pile, and onto a foundation only after a card of each value
    /// that foundation takes before it. Cards are marked as able to go home, over and over, where that holds
    /// with any copy of each earlier value that is marked (which copy goes where is left open, so this asks less
    /// than play does), but no more cards of a value from one waste pile than foundations that reach it: each
    /// card takes a foundation's place of its value. The count is kept per pile, since a pile's cards leave in
    /// one order whatever else is played: counted over all piles together, the pile read first would take the
    /// places, though play might send another pile's card there and free what lies under it. A card left
    /// unmarked can never go home, and the table is lost.</summary>
    public bool Stuck(Position p)
    {
        var foundations = Shape.Foundations;
        var table = Shape.Tableau;
        if (foundations.Length != 4 || table.Length > freeFrom.Length) return false;
        for (var k = 0; k < 4; k++)
        {
            heights[k] = p.Count(foundations[k]);
            if (heights[k] == 0) return false;
        }
        var stock = Shape.Stock;
        var inStock = 0;
        if (stock >= 0)
            foreach (var c in p.Cards(stock)) inStock |= 1 << CardCode.Rank(c);
        for (var i = 0; i < table.Length; i++)
        {
            var n = counts[i] = Math.Min(p.Count(table[i]), values[i].Length);
            for (var j = 0; j < n; j++) values[i][j] = CardCode.Rank(p[table[i], j]);
        }
        return Stuck(values, counts, table.Length, heights, inStock, freeFrom, slots, sent);
    }

    // Foundation k's i-th value, at k * 13 + i.
    internal static readonly int[] FoundationValues = ValuesOfFoundations();

    private static int[] ValuesOfFoundations()
    {
        var r = new int[4 * 13 + 1];
        for (var k = 0; k < 4; k++)
            for (var i = 0; i < 13; i++)
            {
                var v = (k + 1) * (i + 1) % 13;
                r[k * 13 + i] = v == 0 ? 13 : v;
            }
        return r;
    }

    /// <summary>The test of <see cref="Stuck(Position)"/> over values alone: each waste pile's values bottom
    /// first (<paramref name="counts"/> of them), the foundations' heights and the values still in the stock (one
    /// bit each). The last three arrays are scratch space (a pile each; 14 values; 14 values a pile).</summary>
    internal static bool Stuck(int[][] piles, int[] counts, int pileCount, int[] heights, int inStock, int[] freeFrom, int[] slots, int[] sent)
    {
        // Values with a card marked.
        var free = 0;
        var left = 0;
        for (var i = 0; i < pileCount; i++)
        {
            freeFrom[i] = counts[i];
            left += counts[i];
        }
        if (left == 0) return false;
        Array.Clear(sent, 0, pileCount * 14);
        var changed = true;
        while (changed)
        {
            changed = false;
            // The values each foundation can reach: those up to the first one with no card marked.
            var ready = 0;
            Array.Clear(slots);
            for (var k = 0; k < 4; k++)
                for (var i = heights[k]; i < 13; i++)
                {
                    var rank = FoundationValues[k * 13 + i];
                    var bit = 1 << rank;
                    ready |= bit;
                    slots[rank]++;
                    if ((free & bit) == 0) break;
                }
            var fromStock = inStock & ready & ~free;
            if (fromStock != 0)
            {
                free |= fromStock;
                changed = true;
            }
            for (var i = 0; i < pileCount; i++)
                while (freeFrom[i] > 0)
                {
                    var rank = piles[i][freeFrom[i] - 1];
                    var bit = 1 << rank;
                    if ((ready & bit) == 0 || sent[i * 14 + rank] >= slots[rank]) break;
                    sent[i * 14 + rank]++;
                    freeFrom[i]--;
                    left--;
                    if ((free & bit) == 0)
                    {
                        free |= bit;
                        changed = true;
                    }
                }
        }
        return left > 0 || (inStock & ~free) != 0;
    }

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && p.Count(pile) > 0 && CardCode.IsUp(p.Top(pile)) && (Shape.IsTableau(pile) || pile == Shape.Stock);

    /// <summary>Does the <paramref name="k"/>th foundation take <paramref name="card"/>?</summary>
    private bool Takes(Position p, int k, byte card)
    {
        var f = Shape.Foundations[k];
        if (k > 3 || p.Count(f) == 0) return false;
        var next = Calculation.NextValue(k, CardCode.Value(p.Top(f)));
        return next != 0 && CardCode.Rank(card) == next;
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        var fromStock = stock >= 0 && CanLift(p, stock, 1);
        if (fromStock) AddHome(p, moves, stock);
        foreach (var t in Shape.Tableau)
            if (CanLift(p, t, 1)) AddHome(p, moves, t);
        if (!fromStock) return;
        foreach (var t in Shape.Tableau) moves.Add(Move.Run(stock, 1, t));
    }

    private void AddHome(Position p, List<Move> moves, int from)
    {
        var card = p.Top(from);
        for (var k = 0; k < Shape.Foundations.Length; k++)
            if (Takes(p, k, card)) moves.Add(Move.Home(from, Shape.Foundations[k]));
    }

    public override void Apply(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) throw new InvalidOperationException("no such move in this game: " + m);
        if (Shape.IsFoundation(m.To))
        {
            if (Settings.Traditional) AddPoints(p, 1);
            StreakUp(p);
            AddSeconds(p, 5);
        }
        p.MoveRun(m.From, 1, m.To);
        Settle(p, m.From);
        Settle(p, m.To);
        p.MoveCount++;
    }
}
