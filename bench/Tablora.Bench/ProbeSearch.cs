using System.Diagnostics;

namespace Tablora.Bench;

/// <summary>Looks closer at single deals (<c>--probe GAME SEEDS MS [draw3] [full|plain]</c>): the solver's verdict
/// with its states and time; with "full" one search that tries every move; with "plain" a bare depth-first walk
/// over the legal moves alone (no safe moves, no skipped or pruned ones, no merged tables), to check a verdict.</summary>
public static class ProbeSearch
{
    public static void Run(string[] args)
    {
        var game = args[0];
        var (first, last) = Range(args[1]);
        var ms = int.Parse(args[2]);
        var draw3 = args.Contains("draw3");
        var full = args.Contains("full");
        var plain = args.Contains("plain");
        var data = Path.Combine(Path.GetTempPath(), "kavelry-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(data, "data", "options"));
        var options = Path.Combine(data, "data", "options", "Klondike.dat");
        if (draw3) File.WriteAllBytes(options, new byte[3]);
        else if (File.Exists(options)) File.Delete(options);
        for (var seed = first; seed <= last; seed++)
        {
            if (HeadlessDeal.Deal(game, seed, data) is not var (rules, dealt)) continue;
            if (args.Contains("show")) Console.WriteLine(dealt);
            if (plain)
            {
                var (verdict, states, time) = Plain(rules, dealt, ms);
                Console.WriteLine(FormattableString.Invariant($"{seed} plain {verdict} {time:0} ms {states} states"));
                continue;
            }
            var result = new Solver(rules) { Prunes = !full, PrunedOnly = args.Contains("pruned") }.Solve(dealt, new SolveBudget(int.MaxValue, ms));
            Console.WriteLine(FormattableString.Invariant($"{seed} {result.Verdict} {result.Milliseconds:0} ms {result.States} states {result.Moves.Count} moves"));
        }
        HeadlessDeal.CleanUp();
    }

    private static (int, int) Range(string text)
    {
        var dash = text.IndexOf('-');
        return dash < 0 ? (int.Parse(text), int.Parse(text)) : (int.Parse(text[..dash]), int.Parse(text[(dash + 1)..]));
    }

    /// <summary>Every legal move from every table met, each table once (by the cards in their places).</summary>
    private static (Verdict, int, double) Plain(GameRules rules, Position start, int ms)
    {
        var clock = Stopwatch.StartNew();
        var seen = new HashSet<ulong>();
        var stack = new Stack<Position>();
        stack.Push(start.Clone());
        seen.Add(rules.LineKey(start));
        var states = 0;
        var moves = new List<Move>();
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            states++;
            if (rules.IsWon(p)) return (Verdict.Won, states, clock.Elapsed.TotalMilliseconds);
            if ((states & 1023) == 0 && clock.ElapsedMilliseconds > ms) return (Verdict.Unknown, states, clock.Elapsed.TotalMilliseconds);
            moves.Clear();
            rules.ListMoves(p, moves);
            foreach (var m in moves)
            {
                var child = p.Clone();
                rules.Apply(child, m);
                if (seen.Add(rules.LineKey(child))) stack.Push(child);
            }
        }
        return (Verdict.Lost, states, clock.Elapsed.TotalMilliseconds);
    }
}
