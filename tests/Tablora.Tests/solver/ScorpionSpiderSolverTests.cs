namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The search's own listings of Spider and the Scorpion games offer the game's legal moves (less only
/// the ones that cannot change the outcome), and a Scorpion deal the search calls lost has no win a plain
/// search finds.</summary>
public class ScorpionSpiderSolverTests
{
    public static TheoryData<string, bool> Games => new()
    {
        { "Scorpion", false },
        { "Super Scorpion", false },
        { "Super Scorpion", true },
        { "Spider", false },
        { "Super Spider", false },
    };

    /// <summary>A move as the comparison sees it: a suit going home goes to "a foundation", whichever.</summary>
    private static (MoveType, int, int, int) Key(GameRules rules, Move m, bool anyFoundation) =>
        (m.Type == MoveType.Home ? MoveType.Run : m.Type, m.From, m.Count, anyFoundation && rules.Shape.IsFoundation(m.To) ? -2 : m.To);

    [Theory]
    [MemberData(nameof(Games))]
    public void TheSearchListingIsTheLegalMovesAlongRandomGames(string gameName, bool noBreakUp)
    {
        using var host = new TestHost(7);
        var game = Open<Game>(host, gameName, g =>
        {
            if (noBreakUp) g.SetRule("NoBreakUp", true);
        });
        var rules = game.MoveRules!;
        var spider = rules is SpiderRules;
        var shape = rules.Shape;
        var random = new Random(11);
        var legal = new List<Move>();
        var search = new List<Move>();
        var scratch = shape.NewPosition(rules.CounterCount);
        foreach (var start in new[] { 1, 2, 3 })
        {
            var p = game.CapturePosition();
            for (var step = 0; step < 300; step++)
            {
                legal.Clear();
                rules.ListMoves(p, legal);
                search.Clear();
                var before = p.Hash;
                rules.ListSearchMoves(p, search, scratch);
                Assert.Equal(before, p.Hash);
                var stockEmpty = shape.Stock < 0 || p.Count(shape.Stock) == 0;
                var firstEmpty = Array.Find(shape.Foundations, c => p.Count(c) == 0);
                var expected = legal.Where(m =>
                    {
                        if (spider || m.Type != MoveType.Run || !stockEmpty || p.Count(m.To) != 0) return true;
                        // Once the stock is empty, a King already at the bottom stays put, and one empty
                        // column stands for them all.
                        return m.Count != p.Count(m.From) && m.To == firstEmpty;
                    })
                    .Select(m => Key(rules, m, spider)).ToHashSet();
                var listed = search.Select(m => Key(rules, m, spider)).ToHashSet();
                Assert.True(expected.SetEquals(listed), gameName + " step " + step + ": legal " + string.Join(", ", expected.Except(listed))
                    + " not listed; listed " + string.Join(", ", listed.Except(expected)) + " not legal\n" + p);
                if (legal.Count == 0) break;
                // Mostly card moves, so the walk gets somewhere before the stock runs out.
                var cardMoves = legal.Where(m => !GameRules.IsStockMove(m)).ToList();
                var pick = cardMoves.Count > 0 && random.Next(8) != 0 ? cardMoves[random.Next(cardMoves.Count)] : legal[random.Next(legal.Count)];
                rules.Apply(p, pick);
            }
            // Another walk from the same deal.
            random = new Random(start * 101);
        }
    }

    [Theory]
    [InlineData("Spider", 113)]
    [InlineData("Scorpion", 11)]
    [InlineData("Super Scorpion", 7)]
    [InlineData("Super Scorpion", 24)]
    public void APinnedWinReplaysThroughThePlayersInput(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(400_000, int.MaxValue));
        Assert.True(result.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        SolverWinTests.PlayTheLine(host, game, rules, result, gameName + " seed " + seed, byInputUpTo: int.MaxValue, gameMayPlayUnaimable: false);
    }

    /// <summary>The game's rules with none of the search's own help: the legal moves, one by one, keyed by the
    /// whole position.</summary>
    private sealed class PlainRules(GameRules inner) : GameRules(inner.Shape, inner.Settings)
    {
        public override int CounterCount => inner.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => inner.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => inner.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => inner.IsWon(p);
    }

    [Fact]
    public void AScorpionDealCalledLostHasNoWinAPlainSearchFindsAndAWonOneReplays()
    {
        var lost = 0;
        var won = 0;
        for (var seed = 1; seed <= 40 && (lost < 2 || won < 1); seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Scorpion>(host, "Scorpion");
            var rules = game.MoveRules!;
            var dealt = game.CapturePosition();
            var result = new Solver(rules).Solve(dealt, new SolveBudget(300_000, int.MaxValue));
            if (result.Verdict == Verdict.Won)
            {
                won++;
                var p = dealt.Clone();
                foreach (var m in result.Moves)
                {
                    Assert.True(rules.IsLegal(p, m), "seed " + seed + ": " + m + " is not legal");
                    rules.Apply(p, m);
                }
                Assert.True(rules.IsWon(p), "seed " + seed + ": the line does not win");
            }
            if (result.Verdict != Verdict.Lost || lost >= 2) continue;
            lost++;
            var plain = new Solver(new PlainRules(rules)).Solve(dealt, new SolveBudget(250_000, int.MaxValue));
            Assert.True(plain.Verdict != Verdict.Won, "seed " + seed + " was called lost, but a plain search wins it");
        }
        Assert.True(lost == 2 && won >= 1, "lost " + lost + ", won " + won + " of the first 40 deals");
    }
}
