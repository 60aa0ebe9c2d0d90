namespace Tablora;

// Freecell: every card dealt face up, four cells to park single cards in, and no stock in play; the run that
// may move is as long as the free space allows (a filter on the table).
public sealed class Freecell : Game
{
    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new FreecellRules(this, shape, settings);

    /// <summary>Offered once every column is in order, when auto-complete is sure to finish the game.</summary>
    public override bool CanAutoComplete() => base.CanAutoComplete() && OpenGames.TableauInOrder(this);
}

/// <summary>The rules of the open building games (Freecell, Beleaguered Castle): the table's, with the drop
/// scoring: a card reaching a foundation scores 1, a streak step and 5 seconds; any other placement ends the
/// streak. No card leaves a foundation here and a foundation takes single cards, so one move scores once.</summary>
public class OpenGameRules : TableRules
{
    public OpenGameRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (Shape.IsFoundation(m.To))
        {
            if (Settings.Traditional) AddPoints(p, m.Count);
            for (var i = 0; i < m.Count; i++) StreakUp(p);
            AddSeconds(p, 5 * m.Count);
        }
        else
        {
            StreakBreak(p);
        }
    }
}

/// <summary>Freecell's rules: the open games' rules; for a search, a card going home is safe once no card left
/// on the table could ever need it to build on (an Ace or a Two, or both cards of the other colour one lower
/// are home).</summary>
public sealed class FreecellRules : OpenGameRules
{
    public FreecellRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    /// <summary>The score only counts here.</summary>
    protected override bool SearchScores => false;

    /// <summary>For a search: tables alike but for the order of their columns or of their cells play alike.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong key = 0;
        foreach (var t in Shape.Tableau)
        {
            ulong h = 0x51ED;
            foreach (var c in p.Cards(t)) h = h * 0x100000001B3UL ^ c;
            key += Mix(h);
        }
        foreach (var c in Shape.Cells) key += Mix(0xCE11UL ^ ((ulong)p.Top(c) << 8));
        foreach (var f in Shape.Foundations) key += Mix(0xF0UL ^ ((ulong)p.Top(f) << 16) ^ ((ulong)(uint)p.Count(f) << 24));
        return key;
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var card = p.Top(m.From);
        var rank = CardCode.Rank(card);
        if (rank <= 2) return true;
        var red = CardCode.IsRed(card);
        var home = 0;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && CardCode.IsRed(p.Top(f)) != red && CardCode.Rank(p.Top(f)) >= rank - 1) home++;
        return home >= 2;
    }

    // ---- the search's own listing ----

    /// <summary>The search's moves, best first (the order is the promise): every card home, every card or run
    /// onto a column that takes it, onto one empty column (the empty columns are alike) and into one free cell.
    /// A whole column onto an empty one is left out: it gives the same table. Each move is one the player may
    /// make (a run no longer than the free space lets travel).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var start = moves.Count;
        var tableau = Shape.Tableau;
        var cells = Shape.Cells;
        var freeCells = 0;
        var firstFreeCell = -1;
        var emptyColumns = 0;
        var firstEmptyColumn = -1;
        foreach (var c in cells)
            if (p.Count(c) == 0)
            {
                freeCells++;
                if (firstFreeCell < 0) firstFreeCell = c;
            }
        foreach (var t in tableau)
            if (p.Count(t) == 0)
            {
                emptyColumns++;
                if (firstEmptyColumn < 0) firstEmptyColumn = t;
            }
        // Free cells first: a card there blocks a cell.
        foreach (var c in cells)
        {
            if (p.Count(c) == 0) continue;
            var card = p.Top(c);
            var home = HomeFor(p, card);
            if (home >= 0) moves.Add(Move.Home(c, home));
            foreach (var t in tableau)
                if (p.Count(t) > 0 && Builds(p.Top(t), card)) moves.Add(Move.Run(c, 1, t));
            if (firstEmptyColumn >= 0) moves.Add(Move.Run(c, 1, firstEmptyColumn));
        }
        foreach (var from in tableau)
        {
            var n = p.Count(from);
            if (n == 0) continue;
            var top = p.Top(from);
            var home = HomeFor(p, top);
            if (home >= 0) moves.Add(Move.Home(from, home));
            var run = 1;
            while (run < n && CardCode.IsUp(p[from, n - run - 1]) && Builds(p[from, n - run - 1], p[from, n - run])) run++;
            var topRank = CardCode.Rank(top);
            foreach (var to in tableau)
            {
                if (to == from || p.Count(to) == 0) continue;
                // Only one length of the run fits a given card: the one whose lowest card is a rank below it.
                var target = p.Top(to);
                var count = CardCode.Rank(target) - 1 - topRank + 1;
                if (count < 1 || count > run || count > (freeCells + 1) << emptyColumns) continue;
                if (Builds(target, p[from, n - count])) moves.Add(Move.Run(from, count, to));
            }
            if (firstEmptyColumn >= 0)
            {
                var most = Math.Min(run, (freeCells + 1) << (emptyColumns - 1));
                if (most == n) most--;
                for (var count = most; count >= 1; count--) moves.Add(Move.Run(from, count, firstEmptyColumn));
            }
            if (firstFreeCell >= 0) moves.Add(Move.Run(from, 1, firstFreeCell));
        }
        Order(p, moves, start, scratch);
    }

    /// <summary>The search takes its moves in the order they were listed (see <see cref="ListSearchMoves"/>).</summary>
    public override bool Ranks => false;

    /// <summary>Nearly every deal is won: a search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 1000;

    [ThreadStatic] private static List<(int score, Move move)>? rankedList;

    /// <summary>Sorts the moves from <paramref name="start"/> by how good the table each leads to looks.</summary>
    private void Order(Position p, List<Move> moves, int start, Position scratch)
    {
        var count = moves.Count - start;
        if (count < 2) return;
        var ranked = rankedList ??= new List<(int, Move)>();
        ranked.Clear();
        for (var i = start; i < moves.Count; i++)
        {
            scratch.CopyFrom(p);
            ApplySearch(scratch, moves[i]);
            ranked.Add((Worth(scratch) * 64 - (i - start), moves[i]));
        }
        ranked.Sort(static (a, b) => b.score.CompareTo(a.score));
        for (var i = 0; i < count; i++) moves[start + i] = ranked[i].move;
    }

    /// <summary>How close a table looks to a win: cards home, free space, and how deep the next card each
    /// foundation wants lies buried.</summary>
    // What counts: a card home, an empty free cell, an empty column, each card above a card wanted next
    // (soonest, later), a column in order from a King, each card above a lower one in its column.
    private const int HomeWorth = 60, CellWorth = 14, ColumnWorth = 30, SoonBuried = 10, LaterBuried = 5, KingColumn = 6, AboveLower = 3;

    private int Worth(Position p)
    {
        var score = 0;
        Span<int> next = stackalloc int[4];
        foreach (var f in Shape.Foundations)
        {
            var n = p.Count(f);
            score += HomeWorth * n;
            if (n > 0) next[(int)CardCode.Suit(p.Top(f))] = n;
        }
        // Which suit heads each empty foundation does not matter: an Ace is wanted for every suit not begun.
        foreach (var c in Shape.Cells)
            if (p.Count(c) == 0) score += CellWorth;
        var lowest = 99;
        for (var s = 0; s < 4; s++) lowest = Math.Min(lowest, next[s]);
        foreach (var t in Shape.Tableau)
        {
            var n = p.Count(t);
            if (n == 0)
            {
                score += ColumnWorth;
                continue;
            }
            var least = 99;
            for (var i = 0; i < n; i++)
            {
                var card = p[t, i];
                var rank = CardCode.Rank(card);
                // A card above a lower one must move before the lower one can go home.
                if (rank > least) score -= AboveLower;
                else least = rank;
                // Cards above a card the foundations want soon must be moved first.
                var wanted = next[(int)CardCode.Suit(card)] + 1;
                if (rank != wanted) continue;
                var weight = wanted <= lowest + 1 ? SoonBuried : LaterBuried;
                score -= weight * (n - 1 - i);
            }
            // A column in order from its bottom card up is no trouble.
            var ordered = 1;
            while (ordered < n && Builds(p[t, ordered - 1], p[t, ordered])) ordered++;
            if (ordered == n && CardCode.Rank(p[t, 0]) == 13) score += KingColumn;
        }
        return score;
    }

    /// <summary>The foundation that takes <paramref name="card"/>, or −1.</summary>
    private int HomeFor(Position p, byte card)
    {
        var rank = CardCode.Rank(card);
        foreach (var f in Shape.Foundations)
        {
            var n = p.Count(f);
            if (n == 0)
            {
                if (rank == 1) return f;
            }
            else if (rank == n + 1 && CardCode.SameSuit(p.Top(f), card))
            {
                return f;
            }
        }
        return -1;
    }

    /// <summary>Does <paramref name="above"/> build on <paramref name="below"/> in a column?</summary>
    private static bool Builds(byte below, byte above) => AlternateDown(below, above);
}

/// <summary>What the open building games share: the moment auto-complete is offered.</summary>
internal static class OpenGames
{
    /// <summary>Every tableau pile descends from its bottom card up (nothing is left to unbury).</summary>
    public static bool TableauInOrder(Game game)
    {
        var board = game.OwnBoard;
        if (board == null) return false;
        foreach (var pile in board.Table)
            for (var i = 1; i < pile.Count; i++)
                if (pile.Cards[i].Value > pile.Cards[i - 1].Value) return false;
        return true;
    }
}
