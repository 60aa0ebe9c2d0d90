namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Salic Law's search gives up a table on which a card lies under a King (a King never moves, so the
/// card can never go home), and only such a table.</summary>
public class SalicLawSolverTests
{
    /// <summary>The game's rules with none of the search's own hooks.</summary>
    private sealed class PlainRules(GameRules rules) : GameRules(rules.Shape, rules.Settings)
    {
        public override int CounterCount => rules.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => rules.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => rules.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => rules.IsWon(p);
    }

    /// <summary>A late table with the stock out: seven foundations full, the eighth up to the Eight, a King on
    /// every pile and the Nine, Ten and Jack left, given per pile bottom first ("K" a King, "J" a Jack). A
    /// table is hopeless exactly when a card lies under a King, and the search's verdict is the one a search
    /// over the plain rules gives.</summary>
    [Theory]
    [InlineData("K 10|K|K J|K|K 9|K|K|K", false, Verdict.Won)]
    [InlineData("K 10|K|K J|K|9 K|K|K|K", true, Verdict.Lost)]
    [InlineData("K 10|K|K J|K|K 9 K|K|K|K", true, Verdict.Lost)]
    // Kings on Kings hold nothing back.
    [InlineData("K 10|K|K J|K|K K 9|K|K", false, Verdict.Won)]
    // A Ten under the Jack's King: the Nine still goes, the Ten never.
    [InlineData("K 9|K|K J|K|10 K|K|K|K", true, Verdict.Lost)]
    public void ACardUnderAKingNeverGoesHome(string piles, bool hopeless, Verdict verdict)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Salic Law");
        var rules = (SalicLawRules)game.MoveRules!;
        var shape = rules.Shape;
        var p = game.CapturePosition();
        foreach (var t in shape.Tableau) p.Clear(t);
        p.Clear(shape.Stock);
        var suits = new[] { FaceSuit.Spade, FaceSuit.Heart, FaceSuit.Club, FaceSuit.Diamond };
        for (var i = 0; i < shape.Foundations.Length; i++)
        {
            var f = shape.Foundations[i];
            p.Clear(f);
            for (var v = 1; v <= (i < shape.Foundations.Length - 1 ? rules.FullFoundation : 8); v++)
                p.Push(f, CardCode.Make(suits[i % 4], (FaceValue)v, faceUp: true));
        }
        var rows = piles.Split('|');
        for (var i = 0; i < rows.Length; i++)
            foreach (var name in rows[i].Split(' '))
                p.Push(shape.Tableau[i], CardCode.Make(suits[i % 4], name switch { "K" => FaceValue.King, "J" => FaceValue.Jack, _ => (FaceValue)int.Parse(name) }, faceUp: true));
        Assert.Equal(hopeless, rules.Hopeless(p));
        var search = new List<Move>();
        rules.ListSearchMoves(p, search, p.Clone());
        Assert.Equal(hopeless, search.Count == 0);
        Assert.Equal(verdict, new Solver(rules).Solve(p, new SolveBudget(200_000, 600_000)).Verdict);
        Assert.Equal(verdict, new Solver(new PlainRules(rules)).Solve(p, new SolveBudget(200_000, 600_000)).Verdict);
    }

    /// <summary>No table on a winning line is given up: every table the won lines of a few deals pass through
    /// (wins found with cards held back among them) is not hopeless.</summary>
    [Fact]
    public void NoTableOnAWinningLineIsHopeless()
    {
        foreach (var seed in new[] { 2, 6, 8, 16 })
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Salic Law");
            var rules = (SalicLawRules)game.MoveRules!;
            var line = game.CapturePosition();
            var result = new Solver(rules).Solve(line, new SolveBudget(4_000_000, 600_000));
            Assert.Equal(Verdict.Won, result.Verdict);
            foreach (var m in result.Moves)
            {
                Assert.False(rules.Hopeless(line), "seed " + seed + ": a table on the winning line is called hopeless\n" + line);
                rules.Apply(line, m);
            }
            Assert.True(rules.IsWon(line));
        }
    }

    /// <summary>Deals a search playing every card home at once cannot win (it runs dry), won by the search that
    /// tries every move holding cards back: the cards it holds back go home again once another of their value
    /// has, and the won line is legal and wins.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(19)]
    public void HoldingCardsBackStillWins(int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Salic Law");
        var rules = (SalicLawRules)game.MoveRules!;
        var dealt = game.CapturePosition();
        Assert.Equal(Verdict.Unknown, new Solver(rules) { PrunedOnly = true }.Solve(dealt, new SolveBudget(1_000_000, 600_000)).Verdict);
        rules.HoldsBackAlways = true;
        var held = new Solver(rules) { Prunes = false }.Solve(dealt, new SolveBudget(1_000_000, 600_000));
        rules.HoldsBackAlways = false;
        Assert.Equal(Verdict.Won, held.Verdict);
        var line = dealt.Clone();
        foreach (var m in held.Moves)
        {
            Assert.True(rules.IsLegal(line, m), m + " is not legal in the line");
            rules.Apply(line, m);
        }
        Assert.True(rules.IsWon(line));
    }

    /// <summary>Deals proved lost once the search gives up such tables are not won when every move is tried
    /// over the plain rules, as far as a search of that size can tell.</summary>
    [Theory]
    [InlineData(98)]
    [InlineData(175)]
    public void ADealProvedLostIsNotWonByThePlainRules(int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Salic Law");
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        Assert.Equal(Verdict.Lost, new Solver(rules).Solve(dealt, new SolveBudget(2_000_000, 600_000)).Verdict);
        var plain = new Solver(new PlainRules(rules)) { Prunes = false }.Solve(dealt, new SolveBudget(400_000, 600_000));
        Assert.NotEqual(Verdict.Won, plain.Verdict);
    }
}
