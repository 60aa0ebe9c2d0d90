namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using global::Tablora.Tests.Games;
using global::Tablora.Tests.Position;
using global::Tablora.Tests.App;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The solver over every game that states its rules: a win it finds is a win when the player plays
/// it; a position with no way out is proved lost; a cancelled search stops at once.</summary>
public class SolverTests
{
    /// <summary>Steps frames until the worker's search has answered and the table has taken the answer.</summary>
    private static void AwaitVerdict(TestHost host, Game game)
    {
        for (var i = 0; i < 2000 && (game.IsSearching || game.VerdictText == "Thinking…"); i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        // The bar reads the answer in the frame after the game has taken it.
        host.Step(2);
    }

    [Fact]
    public void TheBarSaysWinnableAndShowMePlaysTheDealOutWithoutAWinForThePlayer()
    {
        using var host = new TestHost(2);
        SettingToggle.Set(Game.VerdictSetting, true);
        var game = Open<Klondike>(host, "Klondike");
        AwaitVerdict(host, game);
        Assert.Equal("Winnable", game.VerdictText);
        Assert.Contains("Winnable", InGame.Get<Label>(host, "TableBar/MovesClock").Text);
        // The hint shows the winning line's next move when it is a card move.
        Assert.NotEmpty(game.Solution);

        game.StartShowMe();
        for (var i = 0; i < 60 * 600 && !game.gameOver; i++) host.Step();
        Assert.True(game.gameOver && game.HasWon);
        host.Step(3);
        Assert.True(host.Logged("Not recorded: the game was played out by Show me"));
        Assert.Equal(0, StatsManager.LoadStat("Klondike", "GamesWon"));
        // A finished deal's bar no longer tells what the solver said of it.
        Assert.DoesNotContain("Winnable", InGame.Get<Label>(host, "TableBar/MovesClock").Text);
    }

    [Fact]
    public void ShowMeOnADealWithNoWinningLineSaysSoOnTheBarEvenWithTheVerdictOff()
    {
        using var host = new TestHost(1);
        SettingToggle.Set(Game.VerdictSetting, false);
        var game = Open<Game>(host, "Auld Lang Syne");
        Settle(host);
        game.StartShowMe();
        Assert.Equal("Thinking…", game.VerdictText);
        // The bar says so for as long as the search runs; a search that answers within the first frame
        // (a busy machine's frames are slow) leaves it no frame to show it in.
        var sawThinking = false;
        var answeredAtOnce = false;
        for (var i = 0; i < 4000 && !host.Logged("Show me: no winning line found"); i++)
        {
            host.Step();
            if (i == 0) answeredAtOnce = !game.IsSearching;
            sawThinking |= InGame.Get<Label>(host, "TableBar/MovesClock").Text.Contains("Thinking…");
            Thread.Sleep(2);
        }
        Assert.True(sawThinking || answeredAtOnce);
        host.Step(2);
        Assert.False(game.IsDemonstrating);
        Assert.Contains("No winning line found", InGame.Get<Label>(host, "TableBar/MovesClock").Text);
    }

    [Fact]
    public void WinnableDealsOnlyDealsADealTheSolverWinsAndKeepsIt()
    {
        using var host = new TestHost(1);
        SettingToggle.Set(Game.WinnableOnlyPrefix + "Klondike", true);
        Game.DealSearch = (new SolveBudget(400_000, 600_000), double.MaxValue);
        Open<Klondike>(host, "Klondike");
        for (var i = 0; i < 120 && !host.Logged("No winnable deal found") && host.Lines.All(l => !l.Text.StartsWith("A winnable deal after", StringComparison.Ordinal)); i++) host.Step();
        Settle(host);
        Assert.True(host.Lines.Any(l => l.Text.StartsWith("A winnable deal after", StringComparison.Ordinal)), string.Join("\n", host.Lines.Select(l => l.Text).Where(t => t.Contains("winnable") || t.Contains("Solver") || t.Contains("rror"))));
        var game = host.Game!;
        var dealt = game.CapturePosition();
        Assert.Equal(Verdict.Won, new Solver(game.MoveRules!).Solve(dealt, new SolveBudget(400_000, 600_000)).Verdict);
        // The saved game is the chosen deal.
        Game.LoadSaved();
        Settle(host);
        Assert.True(dealt.SameTable(host.Game!.CapturePosition()));
    }

    [Fact]
    public void AClickStopsShowMe()
    {
        using var host = new TestHost(2);
        SettingToggle.Set(Game.VerdictSetting, true);
        var game = Open<Klondike>(host, "Klondike");
        AwaitVerdict(host, game);
        game.StartShowMe();
        host.StepSeconds(1.2f);
        Assert.True(game.IsDemonstrating);
        var moves = game.MoveCount;
        host.Click(On(host.Board.Foundation[3]).x, On(host.Board.Foundation[3]).y);
        host.StepSeconds(2);
        Assert.False(game.IsDemonstrating);
        Assert.InRange(game.MoveCount, moves, moves + 1);
        // Undo goes back through what it played.
        host.Controller.UndoMove();
        Settle(host);
        Assert.True(game.MoveCount < moves + 1);
    }

    [Fact]
    public void APositionWithNoWayOutIsLost()
    {
        // Vegas, one card at a time, no pass left: the waste holds A♠ under 2♠, the other spades lie in one
        // pile with 3♠ on top, everything else is home. Nothing can ever move.
        using var host = new TestHost(3);
        var game = Open<Klondike>(host, "Klondike", g =>
        {
            g.SetRule("VegasRules", true);
            g.SetRule("DealOneCard", true);
        });
        var b = host.Board;
        Clear(b);
        for (var f = 0; f < 3; f++)
            Lay(b.Foundation[f], Enumerable.Range(1, 13).Select(v => Card(v, (FaceSuit)f)).ToArray());
        Lay(b.Table[0], Enumerable.Range(3, 11).Reverse().Select(v => Card(v, S)).ToArray());
        b.Discard!.Push(Card(1, S));
        b.Discard.Push(Card(2, S));
        Settle(host);
        var result = new Solver(game.MoveRules!).Solve(game.CapturePosition(), new SolveBudget(100_000, 600_000));
        Assert.True(result.Verdict == Verdict.Lost, result.Verdict + " after " + result.States + " states\n" + game.CapturePosition());
        Assert.Empty(result.Moves);
    }

    /// <summary>7♠ lies over face-down 6♠ and 8♥, and 8♦ lies under them too (or, the open case, in the stock in
    /// place of 9♦): with nowhere to go, 7♠ never moves, and the search says so without searching.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACardThatCanNeverMoveEndsTheSearchAtOnce(bool buried)
    {
        using var host = new TestHost(3);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 13).Select(v => Card(v, C)).ToArray());
        Lay(b.Foundation[1], Enumerable.Range(1, 7).Select(v => Card(v, D)).ToArray());
        Lay(b.Foundation[2], Enumerable.Range(1, 7).Select(v => Card(v, H)).ToArray());
        Lay(b.Foundation[3], Enumerable.Range(1, 5).Select(v => Card(v, S)).ToArray());
        Lay(b.Table[0], 3, Card(buried ? 8 : 9, D), Card(8, H), Card(6, S), Card(7, S));
        Settle(host);
        var rules = (KlondikeRules)game.MoveRules!;
        var start = game.CapturePosition();
        Assert.Equal(buried, rules.CannotBeWon(start));
        var result = new Solver(rules).Solve(start, new SolveBudget(200_000, 600_000));
        Assert.Equal(buried ? Verdict.Lost : Verdict.Won, result.Verdict);
        if (buried) Assert.Equal(0, result.States);
    }

    /// <summary>One card a deal, the stock spent: 6♠ lies over A♥ and can leave only onto 7♦, the waste's top
    /// card, once 7♦ lies on 8♠. The search that tries every move (the one that proves losses) finds that win,
    /// as the bare walk over every legal move does; with 7♦ face down under 6♠ instead, both call it lost.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWastesTopCardGoesDownForACardOffTheTable(bool winnable)
    {
        using var host = new TestHost(3);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", true));
        var rules = (KlondikeRules)game.MoveRules!;
        var s = rules.Shape;
        var p = game.CapturePosition();
        for (var pile = 0; pile < s.PileCount; pile++) p.Clear(pile);
        void Put(int pile, int faceDown, string names)
        {
            var i = 0;
            foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var value = name[..^1] switch { "K" => FaceValue.King, "Q" => FaceValue.Queen, "J" => FaceValue.Jack, "A" => FaceValue.A, var digits => (FaceValue)int.Parse(digits) };
                var suit = name[^1] switch { 'S' => FaceSuit.Spade, 'C' => FaceSuit.Club, 'H' => FaceSuit.Heart, _ => FaceSuit.Diamond };
                p.Push(pile, CardCode.Make(suit, value, faceUp: i++ >= faceDown));
            }
            // The pile's face-down boundary, as the table keeps it: the cards below it turn up only as the top.
            p.SetLowest(pile, s.IsTableau(pile) ? faceDown + 1 : 0);
        }
        Put(s.Foundations[0], 0, "AC 2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC");
        Put(s.Foundations[1], 0, "AD 2D 3D 4D 5D");
        Put(s.Foundations[2], 0, "AS 2S 3S 4S");
        Put(s.Tableau[0], winnable ? 4 : 5, (winnable ? "" : "7D ") + "6D 5S 7H AH 6S");
        Put(s.Tableau[1], 0, "8S");
        Put(s.Tableau[2], 4, "6H 5H 4H 3H 2H");
        Put(s.Tableau[3], 5, "KD QD JD 10D 9D 8D");
        Put(s.Tableau[4], 5, "KH QH JH 10H 9H 8H");
        Put(s.Tableau[5], 4, "KS QS JS 10S 9S");
        Put(s.Tableau[6], 0, "7S");
        if (winnable) Put(s.Waste, 0, "7D");
        Assert.Equal(52, Enumerable.Range(0, s.PileCount).Sum(p.Count));
        var expected = winnable ? Verdict.Won : Verdict.Lost;
        Assert.Equal(expected, BareVerdict(rules, p, 200_000));
        foreach (var prunes in new[] { false, true })
        {
            var result = new Solver(rules) { Prunes = prunes }.Solve(p, new SolveBudget(400_000, 600_000));
            Assert.True(result.Verdict == expected, (prunes ? "the pruned search: " : "the search that tries every move: ") + result.Verdict);
        }
    }

    /// <summary>Small random end games, one card a deal: the foundations part built, the other cards shuffled
    /// onto the piles (all but each top card face down), the stock and the waste. The search as it runs and the
    /// one that tries every move agree with the bare walk over every legal move, wins and losses both.</summary>
    [Fact]
    public void SmallRandomEndGamesGetTheBareSearchsVerdict()
    {
        using var host = new TestHost(5);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", true));
        var rules = (KlondikeRules)game.MoveRules!;
        var s = rules.Shape;
        var p = game.CapturePosition();
        var random = new Random(17);
        var seen = new HashSet<Verdict>();
        for (var round = 0; round < 60; round++)
        {
            for (var pile = 0; pile < s.PileCount; pile++) p.Clear(pile);
            var rest = new List<byte>();
            for (var suit = 0; suit < 4; suit++)
            {
                var height = random.Next(4, 9);
                for (var rank = 1; rank <= 13; rank++)
                {
                    var card = CardCode.Make((FaceSuit)suit, (FaceValue)rank, faceUp: true);
                    if (rank <= height) p.Push(s.Foundations[suit], card);
                    else rest.Add(card);
                }
            }
            rest = rest.OrderBy(_ => random.Next()).ToList();
            var inStock = random.Next(rest.Count / 3);
            var inWaste = random.Next(4);
            foreach (var card in rest.Take(inStock)) p.Push(s.Stock, CardCode.WithFace(card, false));
            foreach (var card in rest.Skip(inStock).Take(inWaste)) p.Push(s.Waste, card);
            foreach (var card in rest.Skip(inStock + inWaste))
                p.Push(s.Tableau[random.Next(s.Tableau.Length)], CardCode.WithFace(card, false));
            foreach (var t in s.Tableau)
            {
                p.TurnTopUp(t);
                p.SetLowest(t, p.Count(t));
            }
            for (var pile = 0; pile < s.PileCount; pile++)
                if (!s.IsTableau(pile)) p.SetLowest(pile, 0);
            var bare = BareVerdict(rules, p, 30_000);
            if (bare == Verdict.Unknown) continue;
            foreach (var prunes in new[] { true, false })
            {
                var found = new Solver(rules) { Prunes = prunes }.Solve(p, new SolveBudget(400_000, 600_000)).Verdict;
                Assert.True(found == bare, "round " + round + ": the search" + (prunes ? "" : " that tries every move") + " says " + found + ", a bare search " + bare + "\n" + p);
            }
            seen.Add(bare);
        }
        Assert.True(seen.Contains(Verdict.Won) && seen.Contains(Verdict.Lost), "the end games should include wins and losses");
    }

    /// <summary>7♠ lies over face-down 8♥, 6♠ and the black Nines; 8♦ is home and could come down only onto a
    /// black Nine, so it is no place for 7♠ and the table is lost without a search. With 9♣ in the stock instead,
    /// 8♦ can come down onto it (by way of a King on an empty pile) and take 7♠.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHomeCardWithNowhereToComeDownIsNoPlace(bool ninesBuried)
    {
        using var host = new TestHost(3);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", true));
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 8).Select(v => Card(v, C)).ToArray());
        Lay(b.Foundation[1], Enumerable.Range(1, 8).Select(v => Card(v, D)).ToArray());
        Lay(b.Foundation[2], Enumerable.Range(1, 7).Select(v => Card(v, H)).ToArray());
        Lay(b.Foundation[3], Enumerable.Range(1, 5).Select(v => Card(v, S)).ToArray());
        if (ninesBuried) Lay(b.Table[0], 4, Card(8, H), Card(9, S), Card(9, C), Card(6, S), Card(7, S));
        else Lay(b.Table[0], 3, Card(8, H), Card(9, S), Card(6, S), Card(7, S));
        Settle(host);
        var rules = (KlondikeRules)game.MoveRules!;
        var start = game.CapturePosition();
        Assert.Equal(ninesBuried, rules.CannotBeWon(start));
        var result = new Solver(rules).Solve(start, new SolveBudget(400_000, 600_000));
        Assert.Equal(ninesBuried ? Verdict.Lost : Verdict.Won, result.Verdict);
        if (ninesBuried) Assert.Equal(0, result.States);
    }

    /// <summary>No table on a winning line is taken for one that can never be won.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(9, true)]
    [InlineData(3, false)]
    [InlineData(6, false)]
    public void NoTableOfAWinningLineIsTakenAsHopeless(int seed, bool dealOne)
    {
        using var host = new TestHost(seed);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", dealOne));
        var rules = (KlondikeRules)game.MoveRules!;
        var p = game.CapturePosition();
        var line = new Solver(rules).Solve(p, new SolveBudget(3_000_000, 600_000));
        Assert.Equal(Verdict.Won, line.Verdict);
        for (var at = 0; at < line.Moves.Count; at++)
        {
            Assert.False(rules.CannotBeWon(p), "seed " + seed + ", table after " + at + " moves\n" + p);
            rules.Apply(p, line.Moves[at]);
        }
    }

    /// <summary>Deals the search proves lost with moves left out as never needed: a bare walk over every legal
    /// move from every table (no safe move taken alone, nothing left out, no tables merged) finds no win either.</summary>
    [Theory]
    [InlineData(57, false)]
    [InlineData(131, false)]
    [InlineData(144, false)]
    public void ADealProvedLostHasNoWinInABareSearch(int seed, bool dealOne)
    {
        using var host = new TestHost(seed);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", dealOne));
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var result = new Solver(rules).Solve(dealt, new SolveBudget(2_000_000, 600_000));
        Assert.True(result.Verdict == Verdict.Lost, "seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        Assert.Equal(Verdict.Lost, BareVerdict(rules, dealt, 200_000));
    }

    /// <summary>Late tables of won deals, shaken by a few random moves (cards back off the foundations, the
    /// stock's cards put down): the search, with the moves it leaves out as never needed, agrees with a bare walk
    /// over every legal move wherever both come to an answer.</summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(11, true)]
    [InlineData(4, false)]
    public void TheSearchAgreesWithABareSearchOnShakenLateTables(int seed, bool dealOne)
    {
        using var host = new TestHost(seed);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", dealOne));
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var line = new Solver(rules).Solve(dealt, new SolveBudget(3_000_000, 600_000));
        Assert.Equal(Verdict.Won, line.Verdict);
        var random = new Random(seed);
        var moves = new List<Move>();
        var compared = 0;
        var p = dealt.Clone();
        for (var at = 0; at < line.Moves.Count; at++)
        {
            rules.Apply(p, line.Moves[at]);
            // From the table where 30 cards are home on, every third one.
            if (rules.Shape.Foundations.Sum(p.Count) < 30 || at % 3 != 0) continue;
            var table = p;
            p = p.Clone();
            for (var shake = random.Next(8); shake > 0; shake--)
            {
                moves.Clear();
                rules.ListMoves(p, moves);
                if (moves.Count == 0) break;
                rules.Apply(p, moves[random.Next(moves.Count)]);
            }
            var bare = BareVerdict(rules, p, 60_000);
            // The search as it runs, and the one that tries every move alone (its pairs of moves included).
            foreach (var prunes in new[] { true, false })
            {
                var found = bare == Verdict.Unknown ? bare : new Solver(rules) { Prunes = prunes }.Solve(p, new SolveBudget(400_000, 600_000)).Verdict;
                if (found == Verdict.Unknown) continue;
                Assert.True(found == bare, "seed " + seed + " after " + at + " moves: the search" + (prunes ? "" : " that tries every move") + " says " + found + ", a bare search " + bare + "\n" + p);
                compared++;
            }
            p = table;
        }
        Assert.True(compared > 0, "no late table of seed " + seed + " came to an answer both ways");
    }

    /// <summary>Every legal move from every table met, each table once (by the cards in their places).</summary>
    private static Verdict BareVerdict(GameRules rules, global::Tablora.Position start, int most)
    {
        var seen = new HashSet<ulong> { rules.LineKey(start) };
        var open = new Stack<global::Tablora.Position>();
        open.Push(start);
        var moves = new List<Move>();
        while (open.Count > 0)
        {
            var p = open.Pop();
            if (rules.IsWon(p)) return Verdict.Won;
            if (seen.Count > most) return Verdict.Unknown;
            moves.Clear();
            rules.ListMoves(p, moves);
            // The first listed is tried first.
            for (var i = moves.Count - 1; i >= 0; i--)
            {
                var child = p.Clone();
                rules.Apply(child, moves[i]);
                if (seen.Add(rules.LineKey(child))) open.Push(child);
            }
        }
        return Verdict.Lost;
    }

    [Fact]
    public void ACancelledSearchStopsAtOnce()
    {
        using var host = new TestHost(1);
        var game = Open<Klondike>(host, "Klondike");
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var result = new Solver(game.MoveRules!).Solve(game.CapturePosition(), new SolveBudget(int.MaxValue, int.MaxValue), cancel.Token);
        Assert.NotEqual(Verdict.Lost, result.Verdict);
        Assert.True(result.States <= 1024, "searched " + result.States + " states after the cancel");
    }
}

/// <summary>A win the solver finds wins when the player plays it, over every game that states its rules; the
/// games are split into parts that run side by side.</summary>
public abstract class SolverWinTests
{
    [GamePart(0, 8)] public sealed class Part1 : SolverWinTests;
    [GamePart(1, 8)] public sealed class Part2 : SolverWinTests;
    [GamePart(2, 8)] public sealed class Part3 : SolverWinTests;
    [GamePart(3, 8)] public sealed class Part4 : SolverWinTests;
    [GamePart(4, 8)] public sealed class Part5 : SolverWinTests;
    [GamePart(5, 8)] public sealed class Part6 : SolverWinTests;
    [GamePart(6, 8)] public sealed class Part7 : SolverWinTests;
    [GamePart(7, 8)] public sealed class Part8 : SolverWinTests;

    [Theory]
    [GamesOfPart]
    public void AWinTheSolverFindsWinsWhenPlayedByInput(string gameName)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, gameName);
            if (game.MoveRules is not { } rules) return;
            var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(60_000, 600_000));
            if (result.Verdict != Verdict.Won) continue;
            PlayTheLine(host, game, rules, result, gameName + " seed " + seed);
            return;
        }
    }

    /// <summary>The won line is legal move by move and ends in the win; one of at most
    /// <paramref name="byInputUpTo"/> moves is played by the player's input too and wins the game.</summary>
    internal static void PlayTheLine(TestHost host, Game game, GameRules rules, SolveResult result, string label, int byInputUpTo = 250, bool gameMayPlayUnaimable = true)
    {
        var expected = game.CapturePosition();
        foreach (var move in result.Moves)
        {
            Assert.True(rules.IsLegal(expected, move), label + ": " + move + " is not legal in the line");
            rules.Apply(expected, move);
        }
        Assert.True(rules.IsWon(expected), label + ": the line does not end in a win");
        // A long line is checked by the rules alone; a short one is played by the player's input too.
        if (result.Moves.Count > byInputUpTo) return;
        expected = game.CapturePosition();
        var last = default(Move);
        foreach (var move in result.Moves)
        {
            Assert.False(game.gameOver, label + ": the game ended before the solution did");
            var table = game.CapturePosition();
            Assert.True(expected.SameTable(table), label + ": the table left the rules' line after " + last + ", before " + move + "\nrules:\n" + expected + "\ntable:\n" + table);
            rules.Apply(expected, move);
            PositionContractTests.PlayByInput(host, game, move);
            // A drop the pointer cannot aim (an empty spot under the cards of a pyramid) is made by the game.
            if (gameMayPlayUnaimable && !expected.SameTable(game.CapturePosition()) && game.CapturePosition().SameTable(table))
            {
                Assert.True(game.PlayMove(move));
                Settle(host);
            }
            last = move;
        }
        host.Step(3);
        Assert.True(game.gameOver && game.HasWon, label + ": the solution did not win\n" + game.CapturePosition());
    }
}

/// <summary>The search's own quicker listings give the moves the table's rules give, in the same order.</summary>
public class SearchListingTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void KlondikesQuickListingIsTheTablesListing(bool dealOne, bool vegas)
    {
        using var host = new TestHost(11);
        var game = Open<Klondike>(host, "Klondike", g =>
        {
            g.SetRule("DealOneCard", dealOne);
            g.SetRule("VegasRules", vegas);
        });
        var rules = (KlondikeRules)game.MoveRules!;
        var p = game.CapturePosition();
        var scratch = p.Clone();
        var quick = new List<Move>();
        var table = new List<Move>();
        var random = new Random(5);
        for (var step = 0; step < 400; step++)
        {
            quick.Clear();
            table.Clear();
            rules.QuickListing = true;
            rules.ListSearchMoves(p, quick, scratch);
            // Stock cards paired with the card that goes onto them are the quick listing's own.
            quick.RemoveAll(m => KlondikeRules.IsPair(m));
            rules.QuickListing = false;
            rules.ListSearchMoves(p, table, scratch);
            Assert.True(table.SequenceEqual(quick), "step " + step + "\n" + p + "\ntable: " + string.Join(", ", table) + "\nquick: " + string.Join(", ", quick));
            quick.Clear();
            table.Clear();
            rules.QuickListing = true;
            rules.ListMoves(p, quick);
            rules.QuickListing = false;
            rules.ListMoves(p, table);
            Assert.True(table.SequenceEqual(quick), "legal moves, step " + step + "\n" + p);
            // The search's safe test reads the foundations' heights: every card the table sends home by itself is
            // safe to it too (it may take more: the two-below form).
            foreach (var m in quick)
                if (m.Type is MoveType.Home or MoveType.Run && m.Count == 1 && rules.Shape.IsFoundation(m.To)
                    && !rules.Shape.IsFoundation(m.From) && rules.CardIsSafe(p, p.Top(m.From)))
                    Assert.True(rules.IsSafe(p, m), "safe " + m + ", step " + step + "\n" + p);
            if (quick.Count == 0) break;
            rules.QuickListing = true;
            // A stock move played at once gives the table its deals one by one give.
            var stockMove = quick.FindIndex(m => m.Type == MoveType.Other);
            if (stockMove >= 0)
            {
                var byDeals = p.Clone();
                rules.Expand(byDeals, quick[stockMove], new List<Move>());
                var atOnce = p.Clone();
                rules.ApplySearch(atOnce, quick[stockMove]);
                Assert.True(byDeals.SameTable(atOnce), "step " + step + ": " + quick[stockMove] + "\n" + byDeals + "\n" + atOnce);
            }
            // Now and then a plain stock action, so the walk passes through every place of the round.
            if (random.Next(4) == 0 && rules.StockMove(p) is { } stock) rules.Apply(p, stock);
            else rules.ApplySearch(p, quick[random.Next(quick.Count)]);
        }
        rules.QuickListing = true;
    }
}

/// <summary>Pinned deals of the games whose search has its own listing: each is won at the sweep's budget and
/// its line wins when played by the player's input, in each way the stock can deal.</summary>
public class PinnedWinTests
{
    /// <summary>Deals whose wins lie deep in the depth-first order: the play-outs find one, and it wins when
    /// played by input.</summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(104, true)]
    [InlineData(153, false)]
    public void APlayOutsWinWinsWhenPlayedByInput(int seed, bool dealOne)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Klondike", g => g.SetRule("DealOneCard", dealOne));
        var rules = (KlondikeRules)game.MoveRules!;
        var (line, steps) = rules.PlayOuts(game.CapturePosition(), new SolveBudget(3_000_000, 600_000));
        Assert.True(line != null, "seed " + seed + ": no win in " + steps + " moves of play-outs");
        SolverWinTests.PlayTheLine(host, game, rules, new SolveResult(Verdict.Won, line!, steps, 0), "Klondike seed " + seed);
    }

    [Theory]
    [InlineData("Freecell", 5, false, false)]
    [InlineData("Freecell", 38, false, false)]
    [InlineData("Klondike", 3, true, false)]
    [InlineData("Klondike", 5, true, false)]
    [InlineData("Klondike", 4, false, false)]
    [InlineData("Klondike", 11, true, true)]
    [InlineData("Klondike", 7, false, true)]
    public void APinnedDealIsWonAndItsLineWins(string gameName, int seed, bool dealOne, bool vegas)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName, g =>
        {
            g.SetRule("DealOneCard", dealOne);
            g.SetRule("VegasRules", vegas);
        });
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(3_000_000, 600_000));
        Assert.True(result.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        SolverWinTests.PlayTheLine(host, game, rules, result, gameName + " seed " + seed);
    }
}

/// <summary>The search that tries every move puts the stock's cards down paired with the card that goes onto
/// them: a line it wins, as found, wins when played by input.</summary>
public class PairedStockCardTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(9)]
    public void ALineOfTheSearchThatTriesEveryMoveWins(int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Klondike", g => g.SetRule("DealOneCard", true));
        var rules = game.MoveRules!;
        var result = new Solver(rules) { Prunes = false, ShortensLines = false }.Solve(game.CapturePosition(), new SolveBudget(3_000_000, 600_000));
        Assert.True(result.Verdict == Verdict.Won, "seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        SolverWinTests.PlayTheLine(host, game, rules, result, "Klondike seed " + seed);
    }
}

/// <summary>A winning line given back without its detours is shorter and still wins when played by input.</summary>
public class ShortLineTests
{
    [Theory]
    [InlineData("Freecell", 1, true)]
    [InlineData("Klondike", 3, false)]
    public void AWinningLineWithoutItsDetoursStillWins(string gameName, int seed, bool detours)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var solver = new Solver(rules) { ShortensLines = false };
        // A budget of states alone: the same line on a busy machine.
        var found = solver.Solve(dealt, new SolveBudget(300_000, int.MaxValue));
        Assert.True(found.Verdict == Verdict.Won, gameName + " seed " + seed + ": " + found.Verdict);
        var kept = solver.Shortened(dealt, found.Moves.ToList());
        Assert.True(kept.Count <= found.Moves.Count);
        if (detours) Assert.True(kept.Count < found.Moves.Count, "no detour cut from " + found.Moves.Count + " moves");
        SolverWinTests.PlayTheLine(host, game, rules, found with { Moves = kept }, gameName + " seed " + seed);
    }
}
