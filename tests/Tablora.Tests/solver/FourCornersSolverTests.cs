namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Four Corners' search gives up a table with the stock out on which some card can never go home, and
/// only such a table.</summary>
public class FourCornersSolverTests
{
    /// <summary>The game's rules with none of the search's own hooks.</summary>
    private sealed class PlainRules(GameRules rules) : GameRules(rules.Shape, rules.Settings)
    {
        public override int CounterCount => rules.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => rules.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => rules.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => rules.IsWon(p);
    }

    /// <summary>No table on a won line is given up.</summary>
    [Fact]
    public void NoTableOnAWinningLineIsHopeless()
    {
        foreach (var seed in new[] { 1, 5, 9, 21 })
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Four Corners");
            var rules = (FourCornersRules)game.MoveRules!;
            var line = game.CapturePosition();
            var result = new Solver(rules).Solve(line, new SolveBudget(2_000_000, 600_000));
            Assert.Equal(Verdict.Won, result.Verdict);
            foreach (var m in result.Moves)
            {
                Assert.False(rules.Hopeless(line), "seed " + seed + ": a table on the winning line is called hopeless\n" + line);
                rules.Apply(line, m);
            }
            Assert.True(rules.IsWon(line));
        }
    }

    /// <summary>Tables met with the stock out along random walks (cards sent home where they can go, other moves
    /// at random): those called hopeless are not won by a search over the plain rules (which proves some of them
    /// lost), and some are called so.</summary>
    [Fact]
    public void AHopelessTableIsNotWonByThePlainRules()
    {
        var hopeless = 0;
        var proved = 0;
        foreach (var seed in new[] { 2, 3, 6 })
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Four Corners");
            var rules = (FourCornersRules)game.MoveRules!;
            var dealt = game.CapturePosition();
            var random = new Random(seed);
            var legal = new List<Move>();
            for (var walk = 0; walk < 40; walk++)
            {
                var p = dealt.Clone();
                for (var step = 0; step < 300 && !p.IsEmpty(rules.Shape.Stock); step++)
                {
                    legal.Clear();
                    rules.ListMoves(p, legal);
                    if (legal.Count == 0) break;
                    var home = legal.FindIndex(m => rules.Shape.IsFoundation(m.To));
                    rules.Apply(p, legal[home >= 0 && random.Next(4) > 0 ? home : random.Next(legal.Count)]);
                }
                if (!p.IsEmpty(rules.Shape.Stock) || !rules.Hopeless(p)) continue;
                hopeless++;
                var plain = new Solver(new PlainRules(rules)).Solve(p, new SolveBudget(50_000, 600_000));
                Assert.True(plain.Verdict != Verdict.Won, "seed " + seed + ": a table called hopeless is won\n" + p);
                if (plain.Verdict == Verdict.Lost) proved++;
            }
        }
        Assert.True(hopeless > 0 && proved > 0, hopeless + " tables called hopeless, " + proved + " proved lost by the plain search");
    }
}
