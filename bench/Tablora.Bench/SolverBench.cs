using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The solver's speed in states per second: one search of a fixed number of states from a deal the
/// search does not finish within them (the states of one run are printed at setup; states per second is that
/// over the time of one run). <c>--filter '*SolverBench*'</c>.</summary>
[MemoryDiagnoser]
public class SolverBench
{
    public const int States = 20_000;

    [Params("Klondike", "Freecell", "Spider")]
    public string GameName = "Klondike";

    private Solver solver = null!;
    private Position dealt = null!;

    [GlobalSetup]
    public void Setup()
    {
        (solver, dealt) = Deal(GameName);
        var result = solver.Solve(dealt, new SolveBudget(States, int.MaxValue));
        Console.WriteLine("// " + GameName + ": " + result.States + " states a run, " + result.Verdict);
    }

    /// <summary>The first deal among seeds 1–50 the search does not finish within <see cref="States"/> states
    /// (else the last), with a solver for it.</summary>
    internal static (Solver, Position) Deal(string name)
    {
        (Solver, Position)? last = null;
        for (var seed = 1; seed <= 50; seed++)
        {
            var host = new BenchHost(seed);
            var game = host.Open(name);
            if (game.MoveRules is not { } rules) throw new InvalidOperationException(name + " states no rules yet");
            var solver = new Solver(rules);
            var dealt = game.CapturePosition();
            last = (solver, dealt);
            if (solver.Solve(dealt, new SolveBudget(States, int.MaxValue)).States >= States) break;
        }
        return last!.Value;
    }

    [Benchmark]
    public int Search() => solver.Solve(dealt, new SolveBudget(States, int.MaxValue)).States;

    /// <summary>A quick look without BenchmarkDotNet (<c>--states</c>): states per second of each game over
    /// a few runs.</summary>
    public static void Quick(IEnumerable<string> games)
    {
        foreach (var name in games)
        {
            var (solver, dealt) = Deal(name);
            solver.Solve(dealt, new SolveBudget(States, int.MaxValue));
            var clock = Stopwatch.StartNew();
            var states = 0;
            for (var i = 0; i < 5; i++) states += solver.Solve(dealt, new SolveBudget(States, int.MaxValue)).States;
            Console.WriteLine(FormattableString.Invariant($"{name}: {states / clock.Elapsed.TotalSeconds:0} states/s"));
        }
    }

    /// <summary>The winning lines' lengths over seeds 1–40 at a 1 s budget, as found and with their detours left
    /// out (<c>--lines</c>).</summary>
    public static void Lines(IEnumerable<string> games)
    {
        foreach (var name in games)
        {
            var found = new List<int>();
            var kept = new List<int>();
            for (var seed = 1; seed <= 40; seed++)
            {
                var game = new BenchHost(seed).Open(name);
                if (game.MoveRules is not { } rules) continue;
                var solver = new Solver(rules) { ShortensLines = false };
                var dealt = game.CapturePosition();
                var result = solver.Solve(dealt, new SolveBudget(int.MaxValue, 1000));
                if (result.Verdict != Verdict.Won) continue;
                var moves = result.Moves.ToList();
                found.Add(moves.Count);
                kept.Add(solver.Shortened(dealt, moves).Count);
                if (kept[^1] < found[^1] * 3 / 4) Console.WriteLine(FormattableString.Invariant($"  seed {seed}: {found[^1]} → {kept[^1]}"));
            }
            found.Sort();
            kept.Sort();
            if (found.Count == 0) { Console.WriteLine(name + ": no win"); continue; }
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: {found.Count} wins; moves found median {found[found.Count / 2]} max {found[^1]}, kept median {kept[kept.Count / 2]} max {kept[^1]}"));
        }
    }
}
