/*
 * Two command-line experiments play dealt tables through the rules' own search moves and print one
 * line per seed, then the number of deals won. Both take a game name and a seed or seed range, and
 * get each table from HeadlessDeal with a scratch folder named after the process id. Rollouts
 * replays one deal at random until its time is up, while Beam advances a bounded set of tables one
 * move at a time. Both tell tables apart by the rules' search key and measure progress by the
 * cards on the foundations.
 */
using System.Diagnostics;

namespace Tablora.Bench;

/// <summary>Random greedy play-outs over the search's moves (<c>--rollout GAME SEEDS MS [show] [open]</c>, "show" printing each best table reached, "open" the first end tables not called hopeless): how often a deal is
/// won by play that mostly takes the best-looking move, to tell hard wins from likely losses.</summary>
public static class Rollouts
{
    public static void Run(string[] args)
    {
        var game = args[0];
        var dash = args[1].IndexOf('-');
        // Both ends are included: "3-8" plays six seeds, and "5" alone gives first and last 5.
        var (first, last) = dash < 0 ? (int.Parse(args[1]), int.Parse(args[1])) : (int.Parse(args[1][..dash]), int.Parse(args[1][(dash + 1)..]));
        var ms = int.Parse(args[2]);
        var data = Path.Combine(Path.GetTempPath(), "kavelry-rollout-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var wonDeals = 0;
        for (var seed = first; seed <= last; seed++)
        {
            // A seed that yields no deal prints no line, but the closing total still counts it,
            // being the size of the range.
            if (HeadlessDeal.Deal(game, seed, data) is not var (rules, dealt)) continue;
            var clock = Stopwatch.StartNew();
            // Seeding with the deal's number repeats the same choices on each run, though the
            // clock decides how many plays fit.
            var random = new Random(seed);
            var plays = 0;
            var wins = 0;
            var firstWin = -1.0;
            // These three tables are overwritten by CopyFrom for each play or candidate, which
            // saves a clone per move; dealt itself must stay untouched, as each play restarts from
            // it.
            var p = dealt.Clone();
            var scratch = dealt.Clone();
            var child = dealt.Clone();
            var moves = new List<Move>();
            var seen = new HashSet<ulong>();
            var best = 0;
            var hopeless = 0;
            while (clock.ElapsedMilliseconds < ms)
            {
                plays++;
                p.CopyFrom(dealt);
                seen.Clear();
                // The cap ends a play that keeps finding new tables without winning.
                for (var step = 0; step < 2000; step++)
                {
                    if (rules.IsWon(p)) { wins++; if (firstWin < 0) firstWin = clock.Elapsed.TotalMilliseconds; break; }
                    moves.Clear();
                    rules.ListSearchMoves(p, moves, scratch);
                    var scored = new List<(int, Move)>();
                    foreach (var m in moves)
                    {
                        child.CopyFrom(p);
                        rules.ApplySearch(child, m);
                        // A move leading back to a table already reached in this play is dropped,
                        // so a play cannot circle.
                        if (seen.Contains(rules.SearchKey(child))) continue;
                        // The added 0 to 39 lets close moves change places: one promising 10 can
                        // reach 49 and pass one promising 45 that drew 0.
                        scored.Add((rules.Promise(p, m) + random.Next(40), m));
                    }
                    if (scored.Count == 0) break;
                    scored.Sort((a, b) => b.Item1.CompareTo(a.Item1));
                    // Seven times in ten the top move is taken, otherwise one of the first three
                    // at random, the top included; with three or more moves the top one is played
                    // about 80% of the time.
                    var pick = scored[random.Next(10) < 7 ? 0 : random.Next(Math.Min(3, scored.Count))].Item2;
                    rules.ApplySearch(p, pick);
                    seen.Add(rules.SearchKey(p));
                }
                if (rules is ILeavesOut judged && judged.Hopeless(p)) hopeless++;
                else if (args.Contains("open") && plays <= 3) Console.WriteLine(p);
                var home = 0;
                foreach (var f in rules.Shape.Foundations) home += p.Count(f);
                // The comparison has to come before best is raised, or no table would ever count
                // as an improvement.
                if (home > best && args.Contains("show")) Console.WriteLine(p);
                best = Math.Max(best, home);
            }
            if (wins > 0) wonDeals++;
            Console.WriteLine(FormattableString.Invariant($"{seed} plays {plays} wins {wins} hopeless {hopeless} first {firstWin:0} ms best {best}"));
        }
        Console.WriteLine($"won {wonDeals} of {last - first + 1}");
        HeadlessDeal.CleanUp();
    }
}

/// <summary>A beam over the search's moves (<c>--beam GAME SEEDS WIDTH</c>): each level keeps the best-looking
/// tables met for the first time.</summary>
public static class Beam
{
    public static void Run(string[] args)
    {
        var game = args[0];
        var dash = args[1].IndexOf('-');
        var (first, last) = dash < 0 ? (int.Parse(args[1]), int.Parse(args[1])) : (int.Parse(args[1][..dash]), int.Parse(args[1][(dash + 1)..]));
        var width = int.Parse(args[2]);
        var data = Path.Combine(Path.GetTempPath(), "kavelry-beam-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var wonDeals = 0;
        foreach (var seed in Enumerable.Range(first, last - first + 1))
        {
            if (HeadlessDeal.Deal(game, seed, data) is not var (rules, dealt)) continue;
            // This listing only scores moves; which moves exist and what they do comes from rules.
            var listing = game == "Deuces"
                ? new CardListing { StartRank = 2, Wraps = true, FoundationsGive = true, KingsOnly = true, RunsInSuit = true, BuildsInSuit = true }
                : new CardListing { RunsInSuit = true, BuildsInSuit = true };
            var clock = Stopwatch.StartNew();
            var seen = new HashSet<ulong>();
            var beam = new List<Position> { dealt.Clone() };
            var scratch = dealt.Clone();
            var moves = new List<Move>();
            var won = false;
            var best = 0;
            var level = 0;
            for (; level < 1500 && beam.Count > 0 && !won; level++)
            {
                var next = new List<(int, Position)>();
                foreach (var p in beam)
                {
                    moves.Clear();
                    rules.ListSearchMoves(p, moves, scratch);
                    foreach (var m in moves)
                    {
                        var child = p.Clone();
                        rules.ApplySearch(child, m);
                        // Keys are kept across all levels, so a table cut by the width once is not
                        // taken up again when another path reaches it.
                        if (!seen.Add(rules.SearchKey(child))) continue;
                        if (rules.IsWon(child)) { won = true; break; }
                        // The score covers only the last move and the waste it leaves; nothing
                        // accumulates along the path.
                        next.Add((listing.Promise(p, rules.Shape, rules, m) + WasteTerm(child, rules.Shape), child));
                    }
                    // The inner break leaves only this table's moves, so the win has to stop the
                    // level here too. The level is still counted: a win on the first move prints
                    // levels 1.
                    if (won) break;
                }
                next.Sort((a, b) => b.Item1.CompareTo(a.Item1));
                beam = next.Take(width).Select(e => e.Item2).ToList();
                foreach (var p in beam)
                {
                    var home = 0;
                    foreach (var f in rules.Shape.Foundations) home += p.Count(f);
                    best = Math.Max(best, home);
                }
            }
            if (won) wonDeals++;
            Console.WriteLine(FormattableString.Invariant($"{seed} {(won ? "won" : "no")} {clock.ElapsedMilliseconds} ms levels {level} best {best}"));
        }
        Console.WriteLine($"won {wonDeals} of {last - first + 1}");
        HeadlessDeal.CleanUp();
    }

    // Each waste card under others costs by how many lie on it.
    private static int WasteTerm(Position p, TableShape shape)
    {
        // Five waste cards cost 4+3+2+1+0 = 10, giving -2, as the division drops the fraction; up
        // to three cards cost nothing.
        var n = p.Count(shape.Waste);
        var cost = 0;
        for (var i = 0; i < n; i++) cost += (n - 1 - i);
        return -cost / 4;
    }
}
