using System.Diagnostics;

namespace Tablora.Bench;

/// <summary>Forty Thieves and Deuces deal by deal (<c>--thieves GAME SEEDS MS [nohope] [dfs] [ownonly] [show] [walk]</c>,
/// SEEDS a range or a list): whether the dealt table is called hopeless, then the solver's verdict with its states
/// and time ("nohope" without the hopeless test; "dfs" the depth-first search alone; "ownonly" Forty Thieves'
/// compact search with no depth-first search first, "depth=F" with that share for it; "walk" random play-outs instead, showing where each first
/// meets a hopeless table, with "turn" the first one's tables as the waste is turned and fifteen moves before the
/// first hopeless one).</summary>
public static class ThievesProbe
{
    public static void Run(string[] args)
    {
        var game = args[0];
        var dash = args[1].IndexOf('-');
        var (first, last) = args[1].Contains(',') ? (0, 0) : dash < 0 ? (int.Parse(args[1]), int.Parse(args[1])) : (int.Parse(args[1][..dash]), int.Parse(args[1][(dash + 1)..]));
        var ms = int.Parse(args[2]);
        var data = Path.Combine(Path.GetTempPath(), "kavelry-thieves-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var tally = new Dictionary<Verdict, int>();
        var seeds = args[1].Contains(',') ? args[1].Split(',').Select(int.Parse) : Enumerable.Range(first, last - first + 1);
        foreach (var seed in seeds)
        {
            if (HeadlessDeal.Deal(game, seed, data) is not var (rules, dealt)) continue;
            if (args.Contains("show")) Console.WriteLine(dealt);
            var judged = (ILeavesOut)rules;
            var hopeless = judged.Hopeless(dealt);
            if (args.Contains("time"))
            {
                TimeTheTest(rules, dealt, seed);
                continue;
            }
            if (args.Contains("walk"))
            {
                Walks(rules, dealt, seed, args.Contains("turn"));
                continue;
            }
            if (args.Contains("nohope"))
            {
                if (rules is FortyThievesRules t) t.JudgesHopeless = false;
                if (rules is DeucesRules d) d.JudgesHopeless = false;
            }
            if (rules is FortyThievesRules own)
            {
                own.DepthShare = args.Contains("ownonly") ? 0 : 0.1;
                if (args.FirstOrDefault(a => a.StartsWith("depth=")) is { } d) own.DepthShare = double.Parse(d[6..], System.Globalization.CultureInfo.InvariantCulture);
            }
            var solver = new Solver(rules);
            var clock = Stopwatch.StartNew();
            var result = args.Contains("dfs") ? solver.SolveByDepth(dealt, new SolveBudget(int.MaxValue, ms)) : solver.Solve(dealt, new SolveBudget(int.MaxValue, ms));
            tally[result.Verdict] = tally.GetValueOrDefault(result.Verdict) + 1;
            Console.WriteLine(FormattableString.Invariant($"{seed} {(hopeless ? "hopeless" : "open")} {result.Verdict} {clock.ElapsedMilliseconds} ms {result.States} states"));
        }
        Console.WriteLine(string.Join(", ", tally.Select(e => e.Key + " " + e.Value)));
        HeadlessDeal.CleanUp();
    }

    /// <summary>The hopeless test's cost on tables met along random play-outs ("time").</summary>
    private static void TimeTheTest(GameRules rules, Position dealt, int seed)
    {
        var random = new Random(seed);
        var judged = (ILeavesOut)rules;
        var moves = new List<Move>();
        var tables = new List<Position>();
        for (var walk = 0; walk < 20 && tables.Count < 400; walk++)
        {
            var p = dealt.Clone();
            for (var step = 0; step < 400; step++)
            {
                moves.Clear();
                rules.ListMoves(p, moves);
                if (moves.Count == 0) break;
                var home = moves.FindIndex(m => rules.Shape.IsFoundation(m.To) && !rules.Shape.IsFoundation(m.From));
                rules.Apply(p, moves[home >= 0 && random.Next(3) > 0 ? home : random.Next(moves.Count)]);
                if (step % 10 == 0) tables.Add(p.Clone());
            }
        }
        var hopeless = 0;
        var clock = Stopwatch.StartNew();
        for (var round = 0; round < 50; round++)
            foreach (var t in tables)
                if (judged.Hopeless(t)) hopeless++;
        Console.WriteLine(FormattableString.Invariant($"{seed} {tables.Count} tables, {hopeless / 50} hopeless, {clock.Elapsed.TotalMilliseconds * 1000 / (50.0 * tables.Count):0.00} µs a test"));
    }

    /// <summary>Random play-outs (home first, else a random move): where each first meets a table called hopeless
    /// (its step, the turns of the waste used, the stock's and the waste's counts), and where it ends.</summary>
    private static void Walks(GameRules rules, Position dealt, int seed, bool showTurn)
    {
        var random = new Random(seed);
        var judged = (ILeavesOut)rules;
        var moves = new List<Move>();
        for (var walk = 0; walk < 5; walk++)
        {
            var p = dealt.Clone();
            var found = "never";
            var history = new List<Position>();
            var step = 0;
            for (; step < 3000; step++)
            {
                history.Add(p.Clone());
                if (found == "never" && judged.Hopeless(p) && showTurn && walk == 0)
                    Console.WriteLine(history[Math.Max(0, step - 15)]);
                if (found == "never" && judged.Hopeless(p))
                    found = $"step {step} reloads {p.DeckReloads} stock {p.Count(rules.Shape.Stock)} waste {p.Count(rules.Shape.Waste)}";
                moves.Clear();
                rules.ListMoves(p, moves);
                if (moves.Count == 0 || rules.IsWon(p)) break;
                var home = moves.FindIndex(m => rules.Shape.IsFoundation(m.To) && !rules.Shape.IsFoundation(m.From));
                var deal = moves.FindIndex(m => GameRules.IsStockMove(m));
                var pick = home >= 0 ? home : deal >= 0 && random.Next(3) > 0 ? deal : random.Next(moves.Count);
                var turned = p.DeckReloads;
                rules.Apply(p, moves[pick]);
                if (walk == 0 && p.DeckReloads != turned && showTurn) Console.WriteLine(p);
            }
            Console.WriteLine($"{seed} walk {walk}: hopeless at {found}; ends at step {step} reloads {p.DeckReloads} stock {p.Count(rules.Shape.Stock)}");
        }
    }
}
