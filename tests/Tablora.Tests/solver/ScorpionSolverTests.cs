namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The Scorpion games search a compact table of their own: from a deal and from tables part-way
/// through a game (columns completed, the broken-column flag set), its verdict is the depth-first search's
/// over the game's own rules, and every win it gives back is legal move by move and wins.</summary>
public class ScorpionSolverTests
{
    public static TheoryData<string, bool, int, int> Tables => new()
    {
        // Game, "NoBreakUp", seed, random moves played before the search.
        { "Scorpion", false, 1, 0 },
        { "Scorpion", false, 4, 0 },
        { "Scorpion", false, 8, 0 },
        { "Scorpion", false, 4, 30 },
        { "Scorpion", false, 8, 60 },
        { "Scorpion", false, 11, 90 },
        { "Super Scorpion", false, 1, 0 },
        { "Super Scorpion", false, 2, 40 },
        { "Super Scorpion", false, 6, 80 },
        { "Super Scorpion", true, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheCompactSearchAgreesWithTheGeneralOne(string gameName, bool noBreakUp, int seed, int walk)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName, g =>
        {
            if (noBreakUp) g.SetRule("NoBreakUp", true);
        });
        var rules = game.MoveRules!;
        var p = game.CapturePosition();
        var random = new Random(seed * 31 + walk);
        var legal = new List<Move>();
        for (var i = 0; i < walk; i++)
        {
            legal.Clear();
            rules.ListMoves(p, legal);
            if (legal.Count == 0 || rules.IsWon(p)) break;
            // A move that fills a column to thirteen first, so that walks reach completed columns.
            var filling = legal.FindIndex(m => m.Type == MoveType.Run && p.Count(m.To) > 0 && p.Count(m.To) + m.Count == 13);
            rules.Apply(p, legal[filling >= 0 ? filling : random.Next(legal.Count)]);
        }
        var label = gameName + " seed " + seed + " after " + walk + " moves";
        var own = new Solver(rules).Solve(p, new SolveBudget(150_000, int.MaxValue));
        var general = new Solver(rules).SolveByDepth(p, new SolveBudget(150_000, int.MaxValue));
        if (own.Verdict != Verdict.Unknown && general.Verdict != Verdict.Unknown)
            Assert.True(own.Verdict == general.Verdict, label + ": " + own.Verdict + ", the general search " + general.Verdict);
        if (own.Verdict != Verdict.Won) return;
        var q = p.Clone();
        foreach (var m in own.Moves)
        {
            Assert.True(rules.IsLegal(q, m), label + ": " + m + " is not legal\n" + q);
            rules.Apply(q, m);
        }
        Assert.True(rules.IsWon(q), label + ": the line does not win\n" + q);
    }

    /// <summary>Every table along a won line can still be won: the search, which ends a line at a table it finds
    /// hopeless and calls a deal lost from that, must never call one of them lost.</summary>
    [Theory]
    [InlineData("Scorpion", 11)]
    [InlineData("Scorpion", 23)]
    [InlineData("Super Scorpion", 4)]
    [InlineData("Super Scorpion", 24)]
    public void NoTableOnAWonLineIsCalledLost(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var p = game.CapturePosition();
        var won = new Solver(rules).Solve(p, new SolveBudget(400_000, int.MaxValue));
        Assert.True(won.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + won.Verdict);
        for (var i = 0; i < won.Moves.Count; i++)
        {
            var verdict = new Solver(rules).Solve(p, new SolveBudget(20_000, int.MaxValue)).Verdict;
            Assert.True(verdict != Verdict.Lost, gameName + " seed " + seed + ": called lost after " + i + " moves of a win\n" + p);
            rules.Apply(p, won.Moves[i]);
        }
        Assert.True(rules.IsWon(p));
    }
}
