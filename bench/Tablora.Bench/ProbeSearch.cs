/*
 * Deals a range of seeds of one game and prints what a search makes of each deal. Run reads the
 * arguments, sets up the Klondike options before the first deal, and then picks one way of judging
 * each seed. Plain does its own walk using only the rules' calls, so its verdict can be held
 * against the one from Solver. CountingRules stands between Solver and the rules, passing calls on
 * and tallying moves as the search asks about them.
 */
using System.Diagnostics;

namespace Tablora.Bench;

/// <summary>Looks closer at single deals (<c>--probe GAME SEEDS MS [draw3] [full|plain]</c>): the solver's verdict
/// with its states and time; with "full" one search that tries every move; with "plain" a bare depth-first walk
/// over the legal moves alone (no safe moves, no skipped or pruned ones, no merged tables; with "merged" the
/// tables are known by the search's key and the stock's cards played as the search plays them), to check a verdict.</summary>
public static class ProbeSearch
{
    public static void Run(string[] args)
    {
        // The first three arguments go by position and must be there; the other words are looked
        // up anywhere in the list.
        var game = args[0];
        var (first, last) = Range(args[1]);
        var ms = int.Parse(args[2]);
        var draw3 = args.Contains("draw3");
        var full = args.Contains("full");
        var plain = args.Contains("plain");
        // The process id in the name keeps probes running at the same time out of each other's
        // options.
        var data = Path.Combine(Path.GetTempPath(), "kavelry-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(data, "data", "options"));
        var options = Path.Combine(data, "data", "options", "Klondike.dat");
        // The options file exists only for draw3. One left behind under the same process id would
        // otherwise change the deals.
        if (draw3) File.WriteAllBytes(options, new byte[3]);
        else if (File.Exists(options)) File.Delete(options);
        for (var seed = first; seed <= last; seed++)
        {
            // A seed that gives no deal is passed over without a line of output.
            if (HeadlessDeal.Deal(game, seed, data) is not var (rules, dealt)) continue;
            if (args.Contains("show")) Console.WriteLine(dealt);
            // Games without KlondikeRules ignore this word and go on to the search.
            if (args.Contains("hopeless") && rules is KlondikeRules klondike)
            {
                Console.WriteLine(seed + (klondike.Hopeless(dealt) ? " hopeless" : " open"));
                continue;
            }
            if (plain)
            {
                var (verdict, states, time) = Plain(rules, dealt, ms, args.Contains("merged"));
                Console.WriteLine(FormattableString.Invariant($"{seed} plain {verdict} {time:0} ms {states} states"));
                continue;
            }
            // A new wrapper for each seed starts the tally at zero.
            var counting = args.Contains("count") ? new CountingRules(rules) : null;
            var result = new Solver(counting ?? rules) { Prunes = !full, PrunedOnly = args.Contains("pruned") }.Solve(dealt, new SolveBudget(int.MaxValue, ms));
            if (counting != null)
                foreach (var (kind, n) in counting.Tried.OrderByDescending(e => e.Value)) Console.WriteLine("  " + kind + " " + n);
            Console.WriteLine(FormattableString.Invariant($"{seed} {result.Verdict} {result.Milliseconds:0} ms {result.States} states {result.Moves.Count} moves"));
        }
        HeadlessDeal.CleanUp();
    }

    private static (int, int) Range(string text)
    {
        // "3-7" gives (3, 7) and "5" gives (5, 5). Seeds can't be negative: in "-3" the dash is at
        // 0, and parsing the empty text before it throws.
        var dash = text.IndexOf('-');
        return dash < 0 ? (int.Parse(text), int.Parse(text)) : (int.Parse(text[..dash]), int.Parse(text[(dash + 1)..]));
    }

    /// <summary>Every legal move from every table met, each table once (by the cards in their places).</summary>
    private static (Verdict, int, double) Plain(GameRules rules, Position start, int ms, bool merged)
    {
        var clock = Stopwatch.StartNew();
        var seen = new HashSet<ulong>();
        var stack = new Stack<Position>();
        stack.Push(start.Clone());
        // The key decides which tables count as the same, so it has to go with the matching pair
        // of list and apply calls below.
        Func<Position, ulong> key = merged ? rules.SearchKey : rules.LineKey;
        seen.Add(key(start));
        var states = 0;
        var moves = new List<Move>();
        var scratch = start.Clone();
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            states++;
            if (rules.IsWon(p)) return (Verdict.Won, states, clock.Elapsed.TotalMilliseconds);
            // The clock is read once every 1024 states, so a walk that ends sooner never returns
            // Unknown, even with a limit of 0 ms.
            if ((states & 1023) == 0 && clock.ElapsedMilliseconds > ms) return (Verdict.Unknown, states, clock.Elapsed.TotalMilliseconds);
            moves.Clear();
            if (merged) rules.ListSearchMoves(p, moves, scratch);
            else rules.ListMoves(p, moves);
            foreach (var m in moves)
            {
                var child = p.Clone();
                if (merged) rules.ApplySearch(child, m);
                else rules.Apply(child, m);
                // Marking a table when it is pushed, not when it is popped, keeps it from waiting
                // on the stack twice.
                if (seen.Add(key(child))) stack.Push(child);
            }
        }
        // The stack ran dry, so every table reached was expanded and none was won.
        return (Verdict.Lost, states, clock.Elapsed.TotalMilliseconds);
    }
}

/// <summary>A game's rules that count, by kind, the moves the search goes on to try (for <c>--probe … count</c>).</summary>
internal sealed class CountingRules : GameRules
{
    private readonly GameRules inner;
    public readonly Dictionary<string, long> Tried = new();

    public CountingRules(GameRules inner) : base(inner.Shape, inner.Settings) => this.inner = inner;

    /// <summary>
    /// Each member here must pass to inner; one left out would run the base version, and the
    /// counted search could differ from the uncounted one.
    /// </summary>
    public override int CounterCount => inner.CounterCount;
    public override void ListMoves(Position p, List<Move> moves) => inner.ListMoves(p, moves);
    public override void Apply(Position p, in Move m) => inner.Apply(p, m);
    public override bool IsWon(Position p) => inner.IsWon(p);
    public override ulong SearchKey(Position p) => inner.SearchKey(p);
    public override ulong LineKey(Position p) => inner.LineKey(p);
    public override int Promise(Position p, in Move m) => inner.Promise(p, m);
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch) => inner.ListSearchMoves(p, moves, scratch);
    public override void ApplySearch(Position p, in Move m) => inner.ApplySearch(p, m);
    public override void Expand(Position p, in Move m, List<Move> into) => inner.Expand(p, m, into);
    public override int SearchRestart => inner.SearchRestart;
    public override double ProofShare => inner.ProofShare;
    public override bool Ranks => inner.Ranks;
    public override bool Prunes(Position p, in Move m) => inner.Prunes(p, m);
    public override bool IsSafe(Position p, in Move m) => inner.IsSafe(p, m);

    public override bool Skips(Position p, in Move m)
    {
        // Moves the inner rules skip aren't counted, and their answer is returned unchanged, so
        // counting doesn't steer the search.
        if (inner.Skips(p, m)) return true;
        var kind = Kind(p, m);
        Tried[kind] = Tried.GetValueOrDefault(kind) + 1;
        return false;
    }

    private string Kind(Position p, in Move m)
    {
        var from = Shape.Kinds[m.From].ToString();
        var to = m.To >= 0 ? Shape.Kinds[m.To].ToString() : m.Type.ToString();
        if (m.Type == MoveType.Other) from = "Stock";
        if (Shape.IsTableau(m.From) && Shape.IsTableau(m.To) && m.Type == MoveType.Run)
        {
            // Index of the card just under the run, read before the move is made. With 5 cards and
            // a run of 3 it is 1; with a run of 5 it is -1, and the pile empties.
            var below = p.Count(m.From) - m.Count - 1;
            from += below < 0 ? "(empties)" : CardCode.IsUp(p[m.From, below]) ? "(splits)" : "(turns)";
        }
        return from + "->" + to;
    }
}
