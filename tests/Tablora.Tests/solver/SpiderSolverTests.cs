namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Spider and Super Spider search forward from deal to deal: a win found there is played through the
/// player's input to the game's win, and a table without a move left is still proved lost.</summary>
public class SpiderSolverTests
{
    [Theory]
    [InlineData("Spider", 2)]
    [InlineData("Super Spider", 14)]
    public void AWinFoundDealByDealReplaysThroughThePlayersInput(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(800_000, int.MaxValue));
        Assert.True(result.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        SolverWinTests.PlayTheLine(host, game, rules, result, gameName + " seed " + seed, byInputUpTo: int.MaxValue, gameMayPlayUnaimable: false);
    }

    [Fact]
    public void ATableWithNoMoveLeftIsLost()
    {
        // The stock is empty and the piles show fives and sevens (the rest of the cards lie face down under the
        // first): nothing goes anywhere.
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Spider");
        var b = host.Board;
        Clear(b);
        var cards = Scene.Active.FindComponents<Card>(true).ToList();
        var tops = new Card[b.Table.Count];
        for (var i = 0; i < tops.Length; i++)
        {
            // Two packs: each card is taken once.
            tops[i] = cards.First(c => c.Value == (FaceValue)(i % 2 == 0 ? 5 : 7) && c.Suit == (FaceSuit)(i / 2 % 4));
            cards.Remove(tops[i]);
        }
        Lay(b.Table[0], cards.Count, cards.Append(tops[0]).ToArray());
        for (var i = 1; i < tops.Length; i++) Lay(b.Table[i], tops[i]);
        Settle(host);
        var result = new Solver(game.MoveRules!).Solve(game.CapturePosition(), new SolveBudget(100_000, int.MaxValue));
        Assert.True(result.Verdict == Verdict.Lost, result.Verdict + " after " + result.States + " states\n" + game.CapturePosition());
    }
}
