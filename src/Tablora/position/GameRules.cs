namespace Tablora;

/// <summary>The options a game's rules are made with: the alternate rules' toggles and the scoring mode.</summary>
public sealed class RulesSettings
{
    private readonly Func<string, bool> rule;
    private readonly Func<string, bool> option;

    public RulesSettings(Func<string, bool>? rule = null, Func<string, bool>? option = null)
    {
        this.rule = rule ?? (_ => false);
        this.option = option ?? (_ => false);
    }

    /// <summary>An alternate rule of the game ("DealOneCard", "VegasRules", …).</summary>
    public bool Rule(string name) => rule(name);
    /// <summary>A global option ("Traditional", "Challenge", "TimedPlay", …).</summary>
    public bool Option(string name) => option(name);

    public bool Traditional => Option("Traditional");
    public bool Challenge => Option("Challenge");
    public bool Timed => Option("TimedPlay");
}

/// <summary>A game's rules as pure functions over a <see cref="Position"/>: every legal move in hint order, and
/// the position a move leads to with its score, streak and time effects. No scene object, sound, routine, log
/// line or highlight is touched here; the table, the hints, the no-moves search, the solver and the tests all
/// ask these.</summary>
public abstract class GameRules
{
    private readonly List<Move> scratch = new();

    protected GameRules(TableShape shape, RulesSettings settings)
    {
        Shape = shape;
        Settings = settings;
    }

    public TableShape Shape { get; }
    public RulesSettings Settings { get; }

    /// <summary>Variant counters a position of this game carries.</summary>
    public virtual int CounterCount => 0;

    /// <summary>Adds every legal move of <paramref name="p"/> to <paramref name="moves"/>, in hint order: plays
    /// onto the table before stock actions. Leaves <paramref name="p"/> as it was.</summary>
    public abstract void ListMoves(Position p, List<Move> moves);

    /// <summary>Plays <paramref name="m"/> (one of <see cref="ListMoves"/>'s) on <paramref name="p"/> in place.
    /// Counts the move; scores it as the game scores.</summary>
    public abstract void Apply(Position p, in Move m);

    /// <summary>The game is won in <paramref name="p"/>: by default every card lies on a foundation.</summary>
    public virtual bool IsWon(Position p)
    {
        var home = 0;
        foreach (var f in Shape.Foundations) home += p.Count(f);
        return home == Shape.CardCount;
    }

    /// <summary>The game is over without a win: no move is left (stock actions included).</summary>
    public virtual bool IsLost(Position p)
    {
        scratch.Clear();
        ListMoves(p, scratch);
        return scratch.Count == 0 && !IsWon(p);
    }

    /// <summary>Is <paramref name="m"/> legal in <paramref name="p"/> (a card to a foundation counts as a run of
    /// one there, whichever kind the move names)?</summary>
    public bool IsLegal(Position p, in Move m)
    {
        scratch.Clear();
        ListMoves(p, scratch);
        foreach (var legal in scratch)
            if (Same(legal, m)) return true;
        return false;
    }

    /// <summary>The legal move that matches <paramref name="m"/> (see <see cref="IsLegal"/>), or none.</summary>
    public Move? Find(Position p, in Move m)
    {
        scratch.Clear();
        ListMoves(p, scratch);
        foreach (var legal in scratch)
            if (Same(legal, m)) return legal;
        return null;
    }

    public static bool Same(in Move a, in Move b)
    {
        if (a.From != b.From || a.To != b.To) return false;
        // A grid placement is a card put on a pile too: a drag names it so.
        var aRun = a.Type is MoveType.Run or MoveType.Home or MoveType.Place;
        var bRun = b.Type is MoveType.Run or MoveType.Home or MoveType.Place;
        if (aRun && bRun) return a.Count == b.Count;
        return a.Type == b.Type && a.Count == b.Count && a.Extra == b.Extra;
    }

    // ---- what the solver asks ----

    /// <summary>The key under which the search remembers <paramref name="p"/>: positions that play alike share
    /// it. By default the position's hash.</summary>
    public virtual ulong SearchKey(Position p) => p.Hash;

    /// <summary>Adds the keys of tables that <paramref name="p"/> does at least as well as (any win from one of
    /// them is a win from <paramref name="p"/> by the same moves): once <paramref name="p"/> is met, the search
    /// need not look at them. None by default.</summary>
    public virtual void Dominated(Position p, List<ulong> keys) { }

    /// <summary>The key under which a winning line knows a table it has stood at before (its detours are then
    /// left out): unlike <see cref="SearchKey"/> it keeps the piles apart, as the line's moves name them. By
    /// default the position's hash.</summary>
    public virtual ulong LineKey(Position p) => p.Hash;

    /// <summary>How promising <paramref name="m"/> looks (higher first): cards home first, then moves that turn a
    /// card up, then other card moves, the stock last.</summary>
    public virtual int Promise(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Home:
                return 100;
            case MoveType.Run:
                if (Shape.IsFoundation(m.To)) return 95;
                var below = p.Count(m.From) - m.Count - 1;
                if (below >= 0 && !CardCode.IsUp(p[m.From, below])) return 60;
                // A whole pile onto an empty one changes nothing.
                if (below < 0 && p.Count(m.To) == 0 && Shape.Kinds[m.From] == Shape.Kinds[m.To]) return 0;
                if (Shape.IsFoundation(m.From)) return 5;
                if (Shape.IsCell(m.To)) return 15;
                return below < 0 ? 40 : 30;
            case MoveType.Remove:
                return 80;
            default:
                return IsStockMove(m) ? 10 : 20;
        }
    }

    /// <summary>The moves the search tries from <paramref name="p"/>: by default the legal moves. A game may
    /// list moves made of several (<see cref="Expand"/> gives them back one by one); <paramref name="scratch"/> is
    /// a position of this table the listing may use.</summary>
    public virtual void ListSearchMoves(Position p, List<Move> moves, Position scratch) => ListMoves(p, moves);

    /// <summary>Plays a move of <see cref="ListSearchMoves"/> (by default one of <see cref="ListMoves"/>).</summary>
    public virtual void ApplySearch(Position p, in Move m) => Apply(p, m);

    /// <summary>The legal moves a search move is made of, added to <paramref name="into"/> and played on
    /// <paramref name="p"/>.</summary>
    public virtual void Expand(Position p, in Move m, List<Move> into)
    {
        into.Add(m);
        ApplySearch(p, m);
    }

    /// <summary>A search of the game's own that <see cref="Solver.Solve"/> runs in place of its depth-first one
    /// (which it may still ask, through <see cref="Solver.SolveByDepth"/>); null leaves the question to the
    /// depth-first search. None by default.</summary>
    public virtual SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel) => null;

    /// <summary>States after which the search begins afresh with its order shaken (doubling each time); 0 for a
    /// single search. Worth it where nearly every deal is won and a wrong early turn is costly.</summary>
    public virtual int SearchRestart => 0;

    /// <summary>The share of fresh attempt <paramref name="attempt"/> (1 for the first fresh start) after one of
    /// <paramref name="share"/> states (see <see cref="SearchRestart"/>): twice the last by default.</summary>
    public virtual int NextRestartShare(int attempt, int share) => share > int.MaxValue / 2 ? int.MaxValue : share * 2;

    /// <summary>Told, on the searching thread, when one search over the table begins: whether it leaves the
    /// pruned moves untried (<see cref="Prunes"/>) or tries every move to prove a loss. Nothing by default.</summary>
    public virtual void BeginSearch(bool prunes) { }

    /// <summary>Told when a search begins (<paramref name="attempt"/> 0) and each time it begins afresh: a game
    /// may weigh its moves differently from one attempt to the next. Nothing by default.</summary>
    public virtual void BeginAttempt(int attempt) { }

    /// <summary>The share of the budget a search first spends trying every move (so that a deal with little
    /// play can be proved lost) before it leaves the pruned moves untried; 0 for none. Only worth it where
    /// <see cref="Prunes"/> leaves moves out.</summary>
    public virtual double ProofShare => 0;

    /// <summary>Does the search sort the moves by <see cref="Promise"/>? False keeps the listing's order (a
    /// <see cref="ListSearchMoves"/> that lists best first).</summary>
    public virtual bool Ranks => true;

    /// <summary>Should the search leave <paramref name="m"/> untried (a move that is hardly ever part of a win)?
    /// A search that left any move untried can no longer prove a deal lost. None by default.</summary>
    public virtual bool Prunes(Position p, in Move m) => false;

    /// <summary>Is <paramref name="m"/> a move no win ever needs here (whatever it opens up could be had as
    /// well by playing it later, or not at all)? Unlike <see cref="Prunes"/>, leaving such a move untried keeps a
    /// "Lost" true, so even the search that tries every move leaves it out. None by default.</summary>
    public virtual bool Skips(Position p, in Move m) => false;

    /// <summary>Can <paramref name="start"/> be told never to be won without a search (a proof of the game's
    /// own)? The search asks it once, of the table it starts from, and answers <see cref="Verdict.Lost"/> at
    /// once. False by default.</summary>
    public virtual bool CannotBeWon(Position start) => false;

    /// <summary>Rules of the same table under which every line of these can be played too (more moves, never
    /// fewer): a position lost under them is lost here. The search may ask them first. None by default.</summary>
    public virtual GameRules? Relaxation => null;

    /// <summary>The share of the budget the search of <see cref="Relaxation"/> may spend.</summary>
    public virtual double RelaxationShare => 0.2;

    /// <summary>Can <paramref name="m"/> never make a winnable position unwinnable (the search then takes it
    /// without trying the others)? None by default.</summary>
    public virtual bool IsSafe(Position p, in Move m) => false;

    // ---- shared pieces many games are made of ----

    /// <summary>Points added with saturation: a total never wraps.</summary>
    protected static void AddPoints(Position p, int points) => p.Points = (int)Math.Clamp((long)p.Points + points, int.MinValue / 2, int.MaxValue / 2);

    /// <summary>One more challenge streak step: 5 × the streak, and 5 more at 10, 20, 30, 40 and 50.</summary>
    protected void StreakUp(Position p)
    {
        if (!Settings.Challenge) return;
        p.Streak++;
        AddPoints(p, 5 * p.Streak);
        if (p.Streak is 10 or 20 or 30 or 40 or 50) AddPoints(p, 5);
    }

    protected void StreakBreak(Position p)
    {
        if (Settings.Challenge) p.Streak = 0;
    }

    protected void AddSeconds(Position p, int seconds)
    {
        if (Settings.Timed) p.TimeAdded += seconds;
    }

    /// <summary>The stock's next card dealt into the first empty pile of <paramref name="row"/>, while the stock
    /// has cards and the row has a gap.</summary>
    protected void AddDealIntoFirstGap(Position p, List<Move> moves, int[] row)
    {
        var stock = Shape.Stock;
        if (stock < 0 || p.Count(stock) == 0) return;
        foreach (var t in row)
            if (p.Count(t) == 0)
            {
                moves.Add(new Move(MoveType.DealToPiles, stock, 1, t));
                return;
            }
    }

    /// <summary>Plays a deal that <see cref="AddDealIntoFirstGap"/> listed: the card turns up in the gap, and the
    /// streak ends.</summary>
    protected void PlayDealIntoGap(Position p, in Move m)
    {
        StreakBreak(p);
        p.MoveTurned(m.From, 1, m.To, faceUp: true);
        Settle(p, m.To);
        Settle(p, m.From);
    }

    /// <summary>Stock actions of a game with a waste: a deal of <paramref name="dealCount"/> while the stock has
    /// cards, else a recycle while passes are left (<paramref name="maxReloads"/> passes after the first).</summary>
    protected void AddStockMoves(Position p, List<Move> moves, int dealCount, int maxReloads)
    {
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        if (stock < 0 || waste < 0) return;
        if (p.Count(stock) > 0) moves.Add(Move.Deal(stock, Math.Min(dealCount, p.Count(stock)), waste));
        else if (p.Count(waste) > 0 && p.DeckReloads < maxReloads) moves.Add(Move.Recycle(waste, stock));
    }

    /// <summary>Deals from the stock to the waste, each card turned face up.</summary>
    protected static void ApplyDeal(Position p, in Move m) => p.MoveTurned(m.From, m.Count, m.To, faceUp: true);

    /// <summary>A deal to the waste, the piles' faces settled after it.</summary>
    protected void PlayDeal(Position p, in Move m)
    {
        ApplyDeal(p, m);
        Settle(p, m.From);
        Settle(p, m.To);
    }

    /// <summary>The waste turned back over into the stock, its faces settled after it.</summary>
    protected void PlayRecycle(Position p, in Move m)
    {
        ApplyRecycle(p, m);
        Settle(p, m.To);
    }

    /// <summary>Closes the gaps of a row: every pile after an empty one moves left until none is empty.</summary>
    protected static void CloseUpRow(Position p, int[] row)
    {
        var to = 0;
        for (var i = 0; i < row.Length; i++)
        {
            if (p.Count(row[i]) == 0) continue;
            if (i != to) p.MoveRun(row[i], p.Count(row[i]), row[to]);
            to++;
        }
    }

    /// <summary>Turns the whole waste back into the stock, face down, using one pass.</summary>
    protected static void ApplyRecycle(Position p, in Move m)
    {
        p.MoveTurned(m.From, p.Count(m.From), m.To, faceUp: false);
        p.DeckReloads++;
    }

    /// <summary>How many cards from the top of <paramref name="pile"/> form a face-up run where each card
    /// <paramref name="follows"/> the one below it (at least 1 when the top card is face up).</summary>
    protected static int RunLength(Position p, int pile, Func<byte, byte, bool> follows)
    {
        var n = p.Count(pile);
        if (n == 0 || !CardCode.IsUp(p[pile, n - 1])) return 0;
        var length = 1;
        for (var i = n - 2; i >= 0; i--)
        {
            var below = p[pile, i];
            if (!CardCode.IsUp(below) || !follows(below, p[pile, i + 1])) break;
            length++;
        }
        return length;
    }

    /// <summary>Down by one in alternating colours.</summary>
    public static bool AlternateDown(byte below, byte above) =>
        CardCode.Rank(above) == CardCode.Rank(below) - 1 && !CardCode.SameColour(below, above);

    /// <summary>Down by one in the same suit.</summary>
    public static bool SuitDown(byte below, byte above) =>
        CardCode.Rank(above) == CardCode.Rank(below) - 1 && CardCode.SameSuit(below, above);

    /// <summary>Down by one in any suit.</summary>
    public static bool AnyDown(byte below, byte above) => CardCode.Rank(above) == CardCode.Rank(below) - 1;

    /// <summary>The foundation builds up in suit from the Ace: does it take <paramref name="card"/>?</summary>
    protected static bool UpInSuitFromAce(Position p, int foundation, byte card)
    {
        var n = p.Count(foundation);
        if (n == 0) return CardCode.Rank(card) == 1;
        var top = p[foundation, n - 1];
        return CardCode.SameSuit(top, card) && CardCode.Rank(card) == CardCode.Rank(top) + 1;
    }

    /// <summary>Turns the cards of <paramref name="pile"/> as the table's pile turns them (after cards came or went).</summary>
    protected void Settle(Position p, int pile)
    {
        if (pile >= 0) Shape.Faces[pile].Settle(p, pile);
    }

    /// <summary>May the top <paramref name="count"/> cards of <paramref name="pile"/> be lifted together? By
    /// default a single face-up top card of a tableau pile, the waste or a free cell.</summary>
    public virtual bool CanLift(Position p, int pile, int count)
    {
        if (count != 1 || p.Count(pile) == 0 || !CardCode.IsUp(p.Top(pile)) || CardCode.IsPinned(p.Top(pile))) return false;
        return Shape.Kinds[pile] is PileKind.Tableau or PileKind.Waste or PileKind.Cell;
    }

    /// <summary>A stock action of <paramref name="p"/> (the first listed), or none.</summary>
    public Move? StockMove(Position p)
    {
        scratch.Clear();
        ListMoves(p, scratch);
        foreach (var m in scratch)
            if (IsStockMove(m)) return m;
        return null;
    }

    public static bool IsStockMove(in Move m) =>
        m.Type is MoveType.DealToWaste or MoveType.Recycle or MoveType.DealToPiles or MoveType.Redeal;
}
