namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using global::Tablora.Tests.Position;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The building games' own search listings, keys and safe moves: what the search plays is legal, it
/// leaves out no table a legal move reaches, its verdicts agree with a search over the plain rules, and the
/// wins it finds are won by the player's input.</summary>
public class BuildingGamesSolverTests
{
    /// <summary>The game's rules with none of the search's own hooks: every legal move, the whole hash.</summary>
    private sealed class PlainRules(GameRules rules) : GameRules(rules.Shape, rules.Settings)
    {
        public override int CounterCount => rules.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => rules.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => rules.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => rules.IsWon(p);
    }

    /// <summary>The game's search with every hook but its safe moves: each move is tried.</summary>
    private sealed class UnsafeRules(GameRules rules) : GameRules(rules.Shape, rules.Settings)
    {
        public override int CounterCount => rules.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => rules.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => rules.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => rules.IsWon(p);
        public override ulong SearchKey(global::Tablora.Position p) => rules.SearchKey(p);
        public override int Promise(global::Tablora.Position p, in Move m) => rules.Promise(p, m);
        public override bool Prunes(global::Tablora.Position p, in Move m) => rules.Prunes(p, m);
        public override void ListSearchMoves(global::Tablora.Position p, List<Move> moves, global::Tablora.Position scratch) => rules.ListSearchMoves(p, moves, scratch);
        public override void ApplySearch(global::Tablora.Position p, in Move m) => rules.ApplySearch(p, m);
        public override void Expand(global::Tablora.Position p, in Move m, List<Move> into) => rules.Expand(p, m, into);
    }

    /// <summary>A deal the search proves lost taking its safe moves alone is not won when every move is tried
    /// (as far as a search of that size can tell).</summary>
    [Theory]
    [InlineData("Osmosis", new[] { 4, 8, 9, 10, 13, 16 })]
    [InlineData("Salic Law", new[] { 27 })]
    public void ALossFoundWithSafeMovesHoldsWithoutThem(string gameName, int[] seeds)
    {
        foreach (var seed in seeds)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            var rules = game.MoveRules!;
            var dealt = game.CapturePosition();
            Assert.Equal(Verdict.Lost, new Solver(rules).Solve(dealt, new SolveBudget(2_000_000, 600_000)).Verdict);
            var every = new Solver(new UnsafeRules(rules)).Solve(dealt, new SolveBudget(900_000, 600_000));
            Assert.True(every.Verdict != Verdict.Won,
                gameName + " seed " + seed + ": trying every move gives " + every.Verdict + " after " + every.States + " states");
        }
    }

    [Theory]
    [InlineData("Auld Lang Syne")]
    [InlineData("Calculation")]
    [InlineData("Deuces")]
    [InlineData("Double or Quits")]
    [InlineData("Forty Thieves")]
    [InlineData("Four Corners")]
    [InlineData("Gate")]
    [InlineData("La Nivernaise")]
    [InlineData("Osmosis")]
    [InlineData("Salic Law")]
    [InlineData("Three Shuffles and Draw")]
    public void TheSearchPlaysLegalMovesAndReachesEveryTableTheRulesReach(string gameName)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            var rules = game.MoveRules!;
            var p = game.CapturePosition();
            var scratch = p.Clone();
            var child = p.Clone();
            var random = new Random(seed);
            var legal = new List<Move>();
            var search = new List<Move>();
            var reached = new HashSet<ulong>();
            for (var step = 0; step < 150; step++)
            {
                legal.Clear();
                rules.ListMoves(p, legal);
                if (legal.Count == 0 || rules.IsWon(p)) break;
                search.Clear();
                rules.ListSearchMoves(p, search, scratch);
                // A table the game proves lost is searched no further.
                if (search.Count == 0 && rules is CalculationRules calculation && calculation.Stuck(p)) break;
                // A move the search leaves out leads to a table it knows: the one it stands on, or one it reaches.
                reached.Clear();
                reached.Add(rules.SearchKey(p));
                foreach (var m in search)
                {
                    if (m.Type != MoveType.Other)
                        Assert.True(rules.IsLegal(p, m), gameName + " seed " + seed + ": the search plays " + m + ", not legal in\n" + p);
                    child.CopyFrom(p);
                    rules.ApplySearch(child, m);
                    reached.Add(rules.SearchKey(child));
                }
                foreach (var m in legal)
                {
                    child.CopyFrom(p);
                    rules.Apply(child, m);
                    Assert.True(reached.Contains(rules.SearchKey(child)), gameName + " seed " + seed + ": the search never reaches what " + m + " leads to from\n" + p);
                }
                rules.Apply(p, legal[random.Next(legal.Count)]);
            }
        }
    }

    /// <summary>Where a search over the plain rules answers, the game's own search does not contradict it (a
    /// safe move or a merged key that lost a win would show here), and a win it finds is a win.</summary>
    [Theory]
    [InlineData("Auld Lang Syne", new[] { 1, 9, 14, 20 })]
    [InlineData("Double or Quits", new[] { 5, 6, 8 })]
    [InlineData("Osmosis", new[] { 1, 3, 5, 8 })]
    [InlineData("Salic Law", new[] { 2, 8, 12 })]
    [InlineData("Four Corners", new[] { 1, 5, 7 })]
    public void TheGamesSearchAgreesWithAPlainOne(string gameName, int[] seeds)
    {
        var answered = 0;
        foreach (var seed in seeds)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            var rules = game.MoveRules!;
            var dealt = game.CapturePosition();
            var plain = new Solver(new PlainRules(rules)).Solve(dealt, new SolveBudget(150_000, 600_000));
            var own = new Solver(rules).Solve(dealt, new SolveBudget(2_000_000, 600_000));
            Assert.NotEqual(Verdict.Unknown, own.Verdict);
            if (plain.Verdict != Verdict.Unknown)
            {
                answered++;
                Assert.True(plain.Verdict == own.Verdict, gameName + " seed " + seed + ": the plain search says " + plain.Verdict + ", the game's " + own.Verdict);
            }
            if (own.Verdict != Verdict.Won) continue;
            var line = dealt.Clone();
            foreach (var m in own.Moves)
            {
                Assert.True(rules.IsLegal(line, m), gameName + " seed " + seed + ": " + m + " is not legal in the line");
                rules.Apply(line, m);
            }
            Assert.True(rules.IsWon(line), gameName + " seed " + seed + ": the line does not win");
        }
        Assert.True(answered > 0, gameName + ": the plain search answered for none of the seeds");
    }

    /// <summary>A listing read straight off the cards gives the moves the table's rules give, in their order,
    /// all along a random walk that takes cards home, shifts runs, empties piles and deals the stock.</summary>
    [Theory]
    [InlineData("Forty Thieves", null, 2)]
    [InlineData("Forty Thieves", "AllowRuns", 3)]
    [InlineData("Forty Thieves", "StartAces", 4)]
    [InlineData("Deuces", null, 5)]
    [InlineData("Beleaguered Castle", null, 6)]
    [InlineData("Beleaguered Castle", "AllowRuns", 7)]
    [InlineData("Beleaguered Castle", "StartAces", 8)]
    [InlineData("La Nivernaise", null, 9)]
    [InlineData("La Nivernaise", "NoFoundationPlay", 10)]
    [InlineData("Three Shuffles and Draw", null, 11)]
    [InlineData("Four Corners", null, 12)]
    public void AQuickListingIsTheTablesListing(string gameName, string? flipped, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName, g =>
        {
            if (flipped != null) g.SetRule(flipped, !g.GetRule(flipped));
        });
        var rules = game.MoveRules!;
        var quickly = (IQuickListed)rules;
        var p = game.CapturePosition();
        var scratch = p.Clone();
        var quick = new List<Move>();
        var table = new List<Move>();
        var random = new Random(seed);
        for (var walk = 0; walk < 6; walk++)
        {
            for (var step = 0; step < 300; step++)
            {
                quick.Clear();
                table.Clear();
                quickly.QuickListing = true;
                rules.ListSearchMoves(p, quick, scratch);
                quickly.QuickListing = false;
                rules.ListSearchMoves(p, table, scratch);
                quickly.QuickListing = true;
                Assert.True(table.SequenceEqual(quick), gameName + " step " + step + "\n" + p + "\ntable: " + string.Join(", ", table) + "\nquick: " + string.Join(", ", quick));
                if (quick.Count == 0) break;
                // Cards home more often than not, so the walk reaches emptied piles and high foundations.
                var home = quick.FindIndex(m => rules.Shape.IsFoundation(m.To));
                rules.ApplySearch(p, home >= 0 && random.Next(3) > 0 ? quick[home] : quick[random.Next(quick.Count)]);
            }
            p = game.CapturePosition();
        }
    }

    /// <summary>Calculation's hopeless test on its waste piles (bottom first, the rest in the stock): every
    /// foundation wants a Two or a Three before its King, so Kings on every Two and Three left can never go home;
    /// one of them in the stock or on top keeps the table open.</summary>
    [Theory]
    [InlineData("2 K|2 K|2 K|3 3 3 K", true)]
    [InlineData("2 K|2 K|2 K|3 3 K", false)]
    [InlineData("2 K|2 K|2 K|3 3 K 3", false)]
    [InlineData("2 K|2 K|2|3 3 3 K", false)]
    public void CalculationKnowsACardThatCanNeverGoHome(string piles, bool stuck)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Calculation");
        var rules = (CalculationRules)game.MoveRules!;
        var p = game.CapturePosition();
        var shape = rules.Shape;
        var loose = new List<byte>();
        foreach (var t in shape.Tableau.Append(shape.Stock))
        {
            loose.AddRange(p.Cards(t).ToArray());
            p.Clear(t);
        }
        var rows = piles.Split('|');
        for (var i = 0; i < rows.Length; i++)
            foreach (var name in rows[i].Split(' '))
            {
                var rank = name == "K" ? 13 : int.Parse(name);
                var card = loose.First(c => CardCode.Rank(c) == rank);
                loose.Remove(card);
                p.Push(shape.Tableau[i], (byte)(card | CardCode.FaceUp));
            }
        foreach (var card in loose) p.Push(shape.Stock, card);
        Assert.Equal(stuck, rules.Stuck(p));
        if (stuck) Assert.Equal(Verdict.Lost, new Solver(rules).Solve(p, new SolveBudget(200_000, 600_000)).Verdict);
    }

    /// <summary>Pinned deals the game's search wins, played out by the player's input.</summary>
    [Theory]
    [InlineData("Double or Quits", 5)]
    [InlineData("Osmosis", 5)]
    [InlineData("Salic Law", 8)]
    [InlineData("Four Corners", 5)]
    [InlineData("Calculation", 5)]
    [InlineData("Calculation", 4)]
    [InlineData("La Nivernaise", 5)]
    [InlineData("La Nivernaise", 107)]
    [InlineData("Three Shuffles and Draw", 5)]
    [InlineData("Forty Thieves", 1)]
    [InlineData("Deuces", 92)]
    [InlineData("Beleaguered Castle", 10)]
    public void APinnedWinIsWonByInput(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(2_000_000, 600_000));
        Assert.Equal(Verdict.Won, result.Verdict);
        var expected = game.CapturePosition();
        foreach (var move in result.Moves)
        {
            Assert.False(game.gameOver, gameName + ": the game ended before the solution did");
            Assert.True(expected.SameTable(game.CapturePosition()), gameName + ": the table left the line before " + move);
            rules.Apply(expected, move);
            PositionContractTests.PlayByInput(host, game, move);
        }
        host.Step(3);
        Assert.True(game.gameOver && game.HasWon, gameName + ": the solution did not win\n" + game.CapturePosition());
    }
}
