using System.Diagnostics;

namespace Tablora;

/// <summary>What the search found: a win (with its moves), no win anywhere (the whole space searched), or no
/// answer within the budget.</summary>
public enum Verdict : byte
{
    Unknown,
    Won,
    Lost,
}

/// <summary>How much a search may spend: states looked at and milliseconds.</summary>
public readonly record struct SolveBudget(int States = 2_000_000, int Milliseconds = 1000)
{
    public static SolveBudget Default => new();
}

/// <summary>What a search found. <see cref="Milliseconds"/> is the search's time to its verdict;
/// <see cref="LineMilliseconds"/> what cutting a won line's detours took after it (see <see cref="Solver.Shortened"/>).</summary>
public sealed record SolveResult(Verdict Verdict, IReadOnlyList<Move> Moves, int States, double Milliseconds, double LineMilliseconds = 0);

/// <summary>A depth-first search over the positions a game's rules lead to: moves are tried in the order of
/// their promise, a move that can never hurt is taken alone without branching, and a position met before
/// (by its hash) is not searched again. It sees every card, face-down ones and the stock order included.</summary>
public sealed class Solver
{
    /// <summary>Positions remembered at most: bounds the table's memory (64 MB).</summary>
    public const int MaxRemembered = SeenTable.MaxKeys / 4 * 3;

    private readonly GameRules rules;
    private readonly List<Position> stack = new();
    private readonly List<Position> scratchAt = new();
    private readonly List<List<Move>> movesAt = new();
    private readonly List<int> nextAt = new();
    private readonly SeenTable seen = new();
    private readonly List<int> order = new();
    private readonly List<(int score, Move move)> ranked = new();
    private readonly List<ulong> dominated = new();
    // A move was left untried somewhere: no "Lost" can be claimed.
    private bool pruned;
    // Searches begun afresh so far, and what shakes the order of the moves in the later ones.
    private int attempt;
    private uint shake = 1;

    public Solver(GameRules rules) => this.rules = rules;

    /// <summary>Does a winning line come back without its detours (see <see cref="Shortened"/>)?</summary>
    public bool ShortensLines { get; set; } = true;

    // The search leaves the rules' pruned moves untried.
    private bool pruning = true;

    /// <summary>Does the search leave the rules' pruned moves untried at first (see <see cref="GameRules.Prunes"/>)?
    /// False: one search that tries them all, for checking a verdict.</summary>
    public bool Prunes { get; set; } = true;

    /// <summary>One pruned search alone, for looking into a deal.</summary>
    internal bool PrunedOnly { get; set; }

    /// <summary>The game's own search where its rules have one (<see cref="GameRules.SearchOwn"/>), else the
    /// depth-first search. A search that checks a verdict (<see cref="Prunes"/> off) or looks into a deal
    /// (<see cref="PrunedOnly"/>) is always the depth-first one.</summary>
    public SolveResult Solve(Position start, SolveBudget budget, CancellationToken cancel = default)
    {
        if (!rules.IsWon(start) && rules.CannotBeWon(start)) return new SolveResult(Verdict.Lost, Array.Empty<Move>(), 0, 0);
        return (Prunes && !PrunedOnly ? rules.SearchOwn(this, start, budget, cancel) : null) ?? SolveByDepth(start, budget, cancel);
    }

    /// <summary>The depth-first search alone.</summary>
    public SolveResult SolveByDepth(Position start, SolveBudget budget, CancellationToken cancel = default)
    {
        if (!Prunes) return Search(start, budget, cancel, prune: false);
        if (PrunedOnly) return Search(start, budget, cancel, prune: true);
        var share = rules.ProofShare;
        if (share <= 0) return Search(start, budget, cancel, prune: true);
        // A short pruned search first (most wins come quickly), then a short one that tries every move (a deal
        // with little play is proved lost there), then the pruned search again with what is left.
        var part = new SolveBudget(Math.Max(1, (int)(budget.States * share)), Math.Max(1, (int)(budget.Milliseconds * share)));
        var states = 0;
        var ms = 0.0;
        for (var phase = 0; phase < 4; phase++)
        {
            var left = new SolveBudget(Math.Max(1, budget.States - states), Math.Max(1, budget.Milliseconds - (int)ms));
            var every = phase is 1 or 3;
            var given = phase >= 2 ? left : new SolveBudget(Math.Min(part.States, left.States), Math.Min(part.Milliseconds, left.Milliseconds));
            var result = Search(start, given, cancel, prune: !every);
            states += result.States;
            ms += result.Milliseconds;
            if (result.Verdict != Verdict.Unknown || cancel.IsCancellationRequested || ms >= budget.Milliseconds || states >= budget.States)
                return result with { States = states, Milliseconds = ms };
            if (phase == 0 && rules.Relaxation is { } looser)
            {
                // Lost with more moves to play is lost; a win there tells nothing, so its search only tries to
                // prove a loss, with every move.
                var looseShare = Math.Clamp(rules.RelaxationShare, 0, 1);
                var loose = new Solver(looser) { ShortensLines = false, Prunes = false }.Solve(start, new SolveBudget(
                    Math.Max(1, Math.Min((int)(budget.States * looseShare), budget.States - states)),
                    Math.Max(1, Math.Min((int)(budget.Milliseconds * looseShare), budget.Milliseconds - (int)ms))), cancel);
                states += loose.States;
                ms += loose.Milliseconds;
                if (loose.Verdict == Verdict.Lost) return loose with { States = states, Milliseconds = ms };
                if (cancel.IsCancellationRequested || ms >= budget.Milliseconds || states >= budget.States)
                    return new SolveResult(Verdict.Unknown, Array.Empty<Move>(), states, ms);
            }
            if (phase != 1 && searchedAll)
            {
                // Every move the pruned search tries led nowhere: only the search that tries them all can tell.
                left = new SolveBudget(Math.Max(1, budget.States - states), Math.Max(1, budget.Milliseconds - (int)ms));
                result = Search(start, left, cancel, prune: false);
                return result with { States = states + result.States, Milliseconds = ms + result.Milliseconds };
            }
            if (phase == 2) return result with { States = states, Milliseconds = ms };
        }
        throw new InvalidOperationException("unreachable");
    }

    // The last search went through every table it could reach (no budget ran out, the table never overflowed).
    private bool searchedAll;

    private SolveResult Search(Position start, SolveBudget budget, CancellationToken cancel, bool prune)
    {
        searchedAll = false;
        var clock = Stopwatch.StartNew();
        seen.Clear();
        pruning = prune;
        pruned = false;
        rules.BeginSearch(prune);
        attempt = 0;
        rules.BeginAttempt(0);
        var states = 0;
        var exhausted = true;
        var depth = 0;
        // A game whose deals are nearly all won may have the search begin afresh, with the order shaken, each
        // time a search spends its share without a win (each share twice the last): one bad early choice then
        // costs a share, not the whole budget.
        var share = rules.SearchRestart;
        var shareLeft = share > 0 ? share : int.MaxValue;
        Push(0, start);
        seen.Add(rules.SearchKey(start));
        while (depth >= 0)
        {
            var p = stack[depth];
            if (nextAt[depth] == 0)
            {
                states++;
                if (rules.IsWon(p)) return Result(Verdict.Won, depth, states, clock);
                if ((states & 1023) == 0 && (clock.ElapsedMilliseconds > budget.Milliseconds || cancel.IsCancellationRequested))
                    return Result(Verdict.Unknown, -1, states, clock);
                if (states >= budget.States) return Result(Verdict.Unknown, -1, states, clock);
                if (--shareLeft <= 0)
                {
                    attempt++;
                    shake = 0x9E3779B9u * (uint)attempt;
                    rules.BeginAttempt(attempt);
                    share = rules.NextRestartShare(attempt, share);
                    shareLeft = share;
                    seen.Clear();
                    exhausted = true;
                    depth = 0;
                    p = Push(0, start);
                    seen.Add(rules.SearchKey(start));
                }
                Ranked(p, movesAt[depth], scratchAt[depth]);
            }
            var list = movesAt[depth];
            var i = nextAt[depth]++;
            if (i >= list.Count)
            {
                depth--;
                continue;
            }
            var child = Push(depth + 1, p);
            rules.ApplySearch(child, list[i]);
            var key = rules.SearchKey(child);
            if (!seen.Add(key))
            {
                continue;
            }
            rules.Dominated(child, dominated);
            if (dominated.Count > 0)
            {
                foreach (var k in dominated) seen.Add(k);
                dominated.Clear();
            }
            if (seen.Full)
            {
                // The table is full: forget and go on (answers stay right; only repeated work is lost).
                seen.Clear();
                exhausted = false;
            }
            depth++;
        }
        searchedAll = exhausted;
        return Result(exhausted && !pruned ? Verdict.Lost : Verdict.Unknown, -1, states, clock);
    }

    /// <summary>The moves of <paramref name="p"/> best first; a move that cannot hurt alone.</summary>
    private void Ranked(Position p, List<Move> into, Position scratch)
    {
        into.Clear();
        rules.ListSearchMoves(p, into, scratch);
        for (var i = 0; i < into.Count; i++)
            if (rules.IsSafe(p, into[i]))
            {
                var safe = into[i];
                into.Clear();
                into.Add(safe);
                return;
            }
        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            if (rules.Skips(p, into[i])) continue;
            if (pruning && rules.Prunes(p, into[i]))
            {
                pruned = true;
                continue;
            }
            into[kept++] = into[i];
        }
        into.RemoveRange(kept, into.Count - kept);
        if (into.Count < 2) return;
        if (!rules.Ranks)
        {
            Shake(into);
            return;
        }
        ranked.Clear();
        for (var i = 0; i < into.Count; i++) ranked.Add((rules.Promise(p, into[i]) * 1024 - i, into[i]));
        ranked.Sort((a, b) => b.score.CompareTo(a.score));
        for (var i = 0; i < into.Count; i++) into[i] = ranked[i].move;
        Shake(into);
    }

    /// <summary>After a fresh start, neighbours in the order change places now and then.</summary>
    private void Shake(List<Move> into)
    {
        if (attempt == 0) return;
        for (var i = 0; i + 1 < into.Count; i++)
        {
            // A small generator of the search's own: the order it shakes is not a deal's.
            shake ^= shake << 13;
            shake ^= shake >> 17;
            shake ^= shake << 5;
            if ((shake & 3) == 0) (into[i], into[i + 1]) = (into[i + 1], into[i]);
        }
    }

    private Position Push(int depth, Position from)
    {
        while (stack.Count <= depth)
        {
            stack.Add(from.Clone());
            scratchAt.Add(from.Clone());
            movesAt.Add(new List<Move>());
            nextAt.Add(0);
        }
        stack[depth].CopyFrom(from);
        nextAt[depth] = 0;
        return stack[depth];
    }

    private SolveResult Result(Verdict verdict, int depth, int states, Stopwatch clock)
    {
        var moves = new List<Move>();
        var searched = clock.Elapsed.TotalMilliseconds;
        if (depth > 0)
        {
            // The moves taken at each depth lead to the winning position; each is given back as the legal moves
            // it is made of.
            var replay = stack[0].Clone();
            for (var d = 0; d < depth; d++) rules.Expand(replay, movesAt[d][nextAt[d] - 1], moves);
            if (ShortensLines) moves = Shortened(stack[0], moves);
        }
        return new SolveResult(verdict, moves, states, searched, clock.Elapsed.TotalMilliseconds - searched);
    }

    /// <summary>The winning line <paramref name="line"/> from <paramref name="start"/> with its detours cut: where
    /// one legal move leads from a table of the line straight to a later one, the moves between are left out (the
    /// fewest moves over the line's tables and those short cuts). The shorter line is played through once more and
    /// kept only when each move is legal and it ends in a win.</summary>
    public List<Move> Shortened(Position start, List<Move> line)
    {
        var n = line.Count;
        if (n < 2) return line;
        var p = start.Clone();
        var at = new Dictionary<ulong, int>(n + 1);
        var tables = new Position[n + 1];
        tables[0] = start.Clone();
        at[rules.LineKey(p)] = 0;
        for (var i = 0; i < n; i++)
        {
            rules.Apply(p, line[i]);
            tables[i + 1] = p.Clone();
            at[rules.LineKey(p)] = i + 1;
        }
        // From the end back: the fewest moves from each table of the line to the win, and the move that starts them.
        var fewest = new int[n + 1];
        var next = new int[n + 1];
        var first = new Move[n + 1];
        var listed = new List<Move>();
        var scratch = start.Clone();
        for (var i = n - 1; i >= 0; i--)
        {
            fewest[i] = fewest[i + 1] + 1;
            next[i] = i + 1;
            first[i] = line[i];
            listed.Clear();
            rules.ListMoves(tables[i], listed);
            foreach (var m in listed)
            {
                scratch.CopyFrom(tables[i]);
                rules.Apply(scratch, m);
                if (!at.TryGetValue(rules.LineKey(scratch), out var j) || j <= i + 1 || fewest[j] + 1 >= fewest[i]) continue;
                fewest[i] = fewest[j] + 1;
                next[i] = j;
                first[i] = m;
            }
        }
        if (fewest[0] >= n) return line;
        var shorter = new List<Move>(fewest[0]);
        for (var i = 0; i < n; i = next[i]) shorter.Add(first[i]);
        p.CopyFrom(start);
        // The search runs beside the table on the same rules: only lists of its own are used here.
        foreach (var m in shorter)
        {
            listed.Clear();
            rules.ListMoves(p, listed);
            if (!listed.Exists(legal => GameRules.Same(legal, m))) return line;
            rules.Apply(p, m);
        }
        return rules.IsWon(p) ? shorter : line;
    }
}
