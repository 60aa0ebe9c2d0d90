/*
 * Chooses what to run by the first argument. A known switch hands the remaining arguments to its
 * own tool and returns, so BenchmarkDotNet starts only when none matches.
 */
using BenchmarkDotNet.Running;
using Tablora.Bench;

if (args.Length > 0 && args[0] == "--states")
{
    // With no games named after the switch, a short default list is used.
    SolverBench.Quick(args.Length > 1 ? args.Skip(1) : new[] { "Klondike", "Freecell", "Spider" });
    return;
}
if (args.Length > 0 && args[0] == "--rollout")
{
    Rollouts.Run(args.Skip(1).ToArray());
    return;
}
if (args.Length > 0 && args[0] == "--beam")
{
    Beam.Run(args.Skip(1).ToArray());
    return;
}
if (args.Length > 0 && args[0] == "--thieves")
{
    ThievesProbe.Run(args.Skip(1).ToArray());
    return;
}
if (args.Length > 0 && args[0] == "--probe")
{
    ProbeSearch.Run(args.Skip(1).ToArray());
    return;
}
if (args.Length > 0 && args[0] == "--lines")
{
    SolverBench.Lines(args.Length > 1 ? args.Skip(1) : new[] { "Klondike", "Freecell", "Golf" });
    return;
}
if (args.Length > 0 && args[0] == "--positions")
{
    QuickPositions.Run(args.Length > 1 ? args.Skip(1) : new[] { "Klondike", "Freecell", "Spider", "Super Spider", "Pyramid", "Golf", "Decade" });
    return;
}
// The arguments go on whole, so BenchmarkDotNet's own options such as --filter work here.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
