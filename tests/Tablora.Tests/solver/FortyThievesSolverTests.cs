namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Forty Thieves' and Deuces' proof that a table can never be won: it never calls a table on a winning
/// line hopeless, and a table it calls hopeless is not won by a search that does not lean on it.</summary>
public class FortyThievesSolverTests
{
    private static ILeavesOut Judge(GameRules rules) => (ILeavesOut)rules;

    private static void JudgesHopeless(GameRules rules, bool on)
    {
        if (rules is FortyThievesRules thieves) thieves.JudgesHopeless = on;
        else ((DeucesRules)rules).JudgesHopeless = on;
    }

    /// <summary>Wins found by a search that never asks the proof pass through no table it calls hopeless.</summary>
    [Theory]
    [InlineData("Forty Thieves", new[] { 1, 13, 14, 15, 21, 26 })]
    [InlineData("Deuces", new[] { 7, 14, 92 })]
    public void NoTableOnAWinningLineIsHopeless(string gameName, int[] seeds)
    {
        foreach (var seed in seeds)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            var rules = game.MoveRules!;
            var p = game.CapturePosition();
            JudgesHopeless(rules, false);
            var result = new Solver(rules) { ShortensLines = false }.Solve(p, new SolveBudget(3_000_000, 600_000));
            JudgesHopeless(rules, true);
            Assert.True(result.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + result.Verdict);
            for (var i = 0; i <= result.Moves.Count; i++)
            {
                Assert.False(Judge(rules).Hopeless(p), gameName + " seed " + seed + ": a table " + i + " moves into a win is called hopeless\n" + p);
                if (i < result.Moves.Count) rules.Apply(p, result.Moves[i]);
            }
            Assert.True(rules.IsWon(p));
        }
    }

    /// <summary>Tables met along random walks that the proof calls hopeless are not won by a search that never
    /// asks it (where that search answers, it says lost).</summary>
    [Theory]
    [InlineData("Forty Thieves")]
    [InlineData("Deuces")]
    public void ATableCalledHopelessIsNotWon(string gameName)
    {
        int checkedTables = 0, lost = 0;
        for (var seed = 1; seed <= 10 && checkedTables < 24; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            var rules = game.MoveRules!;
            var random = new Random(seed);
            var legal = new List<Move>();
            for (var walk = 0; walk < 3 && checkedTables < 24; walk++)
            {
                var p = game.CapturePosition();
                for (var step = 0; step < 1000; step++)
                {
                    legal.Clear();
                    rules.ListMoves(p, legal);
                    if (legal.Count == 0) break;
                    if (Judge(rules).Hopeless(p))
                    {
                        checkedTables++;
                        JudgesHopeless(rules, false);
                        var verdict = new Solver(rules).Solve(p, new SolveBudget(30_000, 600_000)).Verdict;
                        JudgesHopeless(rules, true);
                        Assert.True(verdict != Verdict.Won, gameName + " seed " + seed + ": a table called hopeless is won\n" + p);
                        if (verdict == Verdict.Lost) lost++;
                        break;
                    }
                    // Cards home more often than not, and the stock dealt often enough to reach its last pass.
                    var home = legal.FindIndex(m => rules.Shape.IsFoundation(m.To) && !rules.Shape.IsFoundation(m.From));
                    var deal = legal.FindIndex(m => GameRules.IsStockMove(m));
                    var pick = home >= 0 && random.Next(4) > 0 ? home : deal >= 0 && random.Next(3) == 0 ? deal : random.Next(legal.Count);
                    rules.Apply(p, legal[pick]);
                }
            }
        }
        Assert.True(checkedTables > 0, gameName + ": no walk met a hopeless table");
        Assert.True(lost > 0, gameName + ": the search answered for none of the " + checkedTables + " hopeless tables");
    }

    /// <summary>Deuces' proof on small tables of hearts: the waste's top card can wait for nothing under it in the
    /// waste (in the last pass), a foundation card comes back to the table only onto a card one higher that can be
    /// in view, and with a turn of the waste left the next pass deals the waste again from its bottom.</summary>
    [Theory]
    // 7H needs the second 6H (under it) home: the first lies on a foundation under 8H and 9H, which nothing takes.
    [InlineData(true, 1, "2H 3H 4H 5H 6H 7H 8H 9H", "2H 3H 4H", "5H 6H 7H", "")]
    // 10H takes 9H, 8H and 7H back off the foundation: the waste's 7H goes home in their place.
    [InlineData(false, 1, "2H 3H 4H 5H 6H 7H 8H 9H", "2H 3H 4H", "5H 6H 7H", "10H")]
    [InlineData(false, 1, "2H 3H 4H 5H 6H 7H 8H 9H", "2H 3H 4H", "7H 6H 5H", "")]
    // One more pass deals 5H first.
    [InlineData(false, 0, "2H 3H 4H 5H 6H 7H 8H 9H", "2H 3H 4H", "5H 6H 7H", "")]
    public void ADeucesTableIsHopelessOnlyWhenACardCanNeverLeave(bool hopeless, int reloads, string first, string second, string waste, string pile)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Deuces");
        var rules = (DeucesRules)game.MoveRules!;
        var shape = rules.Shape;
        var p = game.CapturePosition();
        for (var i = 0; i < p.PileCount; i++) p.Clear(i);
        p.DeckReloads = reloads;
        void Put(int at, string names)
        {
            foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var value = name[..^1] switch { "K" => FaceValue.King, "Q" => FaceValue.Queen, "J" => FaceValue.Jack, "A" => FaceValue.A, var digits => (FaceValue)int.Parse(digits) };
                var suit = name[^1] switch { 'S' => FaceSuit.Spade, 'C' => FaceSuit.Club, 'H' => FaceSuit.Heart, _ => FaceSuit.Diamond };
                p.Push(at, CardCode.Make(suit, value, faceUp: true));
            }
        }
        Put(shape.Foundations[0], first);
        Put(shape.Foundations[1], second);
        Put(shape.Waste, waste);
        Put(shape.Tableau[0], pile);
        Assert.Equal(hopeless, rules.Hopeless(p));
    }

    /// <summary>Forty Thieves' search on its compact table alone (no depth-first search first) wins these deals,
    /// under each alternate rule, by legal moves that the player's input plays to a win.</summary>
    [Theory]
    [InlineData(null, 26)]
    [InlineData(null, 9)]
    [InlineData("AllowRuns", 9)]
    [InlineData("StartAces", 4)]
    public void TheCompactSearchWinsByInput(string? flipped, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Forty Thieves", g =>
        {
            if (flipped != null) g.SetRule(flipped, !g.GetRule(flipped));
        });
        var rules = (FortyThievesRules)game.MoveRules!;
        rules.DepthShare = 0;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(3_000_000, 600_000));
        Assert.Equal(Verdict.Won, result.Verdict);
        SolverWinTests.PlayTheLine(host, game, rules, result, "Forty Thieves seed " + seed, byInputUpTo: int.MaxValue, gameMayPlayUnaimable: false);
    }

    /// <summary>Deals the depth-first search over the position proves lost, the compact search alone proves lost too.</summary>
    [Theory]
    [InlineData(18)]
    [InlineData(116)]
    public void TheCompactSearchProvesTheSameLosses(int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Forty Thieves");
        var rules = (FortyThievesRules)game.MoveRules!;
        var dealt = game.CapturePosition();
        rules.SearchesOwnTable = false;
        Assert.Equal(Verdict.Lost, new Solver(rules).Solve(dealt, new SolveBudget(3_000_000, 600_000)).Verdict);
        rules.SearchesOwnTable = true;
        rules.DepthShare = 0;
        Assert.Equal(Verdict.Lost, new Solver(rules).Solve(dealt, new SolveBudget(3_000_000, 600_000)).Verdict);
    }

    /// <summary>On tables late in games (random ones, and won lines of the search at a half and three quarters
    /// of the way), the compact search and the depth-first search over the position give the same verdicts where
    /// both answer.</summary>
    [Fact]
    public void TheCompactSearchAgreesLateInAGame()
    {
        int lost = 0, won = 0;
        void Compare(FortyThievesRules rules, global::Tablora.Position p, string where)
        {
            rules.SearchesOwnTable = false;
            var deep = new Solver(rules).Solve(p, new SolveBudget(40_000, 600_000)).Verdict;
            rules.SearchesOwnTable = true;
            rules.DepthShare = 0;
            var own = new Solver(rules).Solve(p, new SolveBudget(40_000, 600_000)).Verdict;
            rules.DepthShare = 0.1;
            if (deep == Verdict.Unknown || own == Verdict.Unknown) return;
            Assert.True(deep == own, where + ": depth-first " + deep + ", compact " + own + "\n" + p);
            if (own == Verdict.Lost) lost++;
            else won++;
        }
        foreach (var seed in new[] { 1, 13, 15, 21 })
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Forty Thieves");
            var rules = (FortyThievesRules)game.MoveRules!;
            var p = game.CapturePosition();
            var line = new Solver(rules).Solve(p, new SolveBudget(400_000, 600_000)).Moves;
            for (var i = 0; i < line.Count; i++)
            {
                if (i == line.Count / 2 || i == line.Count * 3 / 4) Compare(rules, p, "seed " + seed + " move " + i);
                rules.Apply(p, line[i]);
            }
        }
        for (var seed = 1; seed <= 4 && lost < 12; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Forty Thieves");
            var rules = (FortyThievesRules)game.MoveRules!;
            var random = new Random(seed);
            var legal = new List<Move>();
            var p = game.CapturePosition();
            for (var step = 0; step < 400 && lost < 12; step++)
            {
                legal.Clear();
                rules.ListMoves(p, legal);
                if (legal.Count == 0) break;
                if (p.Count(rules.Shape.Stock) <= 4 && step % 3 == 0) Compare(rules, p, "seed " + seed + " step " + step);
                var home = legal.FindIndex(m => rules.Shape.IsFoundation(m.To));
                var deal = legal.FindIndex(m => GameRules.IsStockMove(m));
                rules.Apply(p, legal[home >= 0 && random.Next(3) > 0 ? home : deal >= 0 && random.Next(2) == 0 ? deal : random.Next(legal.Count)]);
            }
        }
        Assert.True(lost > 0 && won > 0, won + " won, " + lost + " lost");
    }
}
