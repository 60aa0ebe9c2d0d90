namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The matching games' searches take shortcuts: short keys, forced moves, tables given up as hopeless.
/// Each verdict must be the one a plain walk over the game's own moves gives, with a key that keeps every pile
/// in full (only what plainly cannot matter is left out).</summary>
public class MatchingSolverTests
{
    /// <summary>How the plain walk sees a table: piles left out, and piles of which only the top card counts.</summary>
    private sealed record Plain(string Game, int[] Seeds, Func<TableShape, int, bool> Ignored, Func<TableShape, int, bool> TopOnly, int StockKept = 52, int TableDropped = 0);

    private static readonly Plain[] Games =
    {
        // Nothing is ever played off the waste: only its top card can matter.
        new("Golf", new[] { 1, 2, 7, 10, 14 }, (_, _) => false, (s, i) => i == s.Waste),
        // The foundation takes cards and gives none back. A short stock keeps the plain walk small; so does a
        // pyramid of its two lowest rows only, which leaves a longer stock (and some deals won).
        new("Pyramid", new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, (s, i) => s.IsFoundation(i), (_, _) => false, 7),
        new("Pyramid", new[] { 1, 2, 7, 8, 10, 14, 23 }, (s, i) => s.IsFoundation(i), (_, _) => false, 16, 15),
        new("Take Fourteen", new[] { 1, 2, 3, 4, 20 }, (s, i) => i == s.Waste, (_, _) => false),
        new("Monte Carlo", new[] { 1, 2, 3, 23 }, (s, i) => i == s.Waste, (_, _) => false),
        // Whether a group is on show is the foundation's top card's face.
        new("Decade", new[] { 1, 2, 3 }, (_, _) => false, (s, i) => s.IsFoundation(i)),
        // A short stock (the rest of the deal left out) keeps the plain walk small, and some such rows are lost.
        new("Accordion", new[] { 1, 3, 5, 9, 10, 12, 15 }, (_, _) => false, (_, _) => false, 17),
    };

    public static TheoryData<string, int, int> Deals()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var g in Games)
            foreach (var seed in g.Seeds) data.Add(g.Game, g.TableDropped, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void TheSearchGivesThePlainWalksVerdict(string gameName, int tableDropped, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var plain = Games.Single(g => g.Game == gameName && g.TableDropped == tableDropped);
        var shape = rules.Shape;
        // The first table piles (the top of a pyramid: nothing it covers stays) taken off as if played.
        foreach (var t in shape.Tableau.Take(tableDropped))
        {
            while (dealt.Count(t) > 0) dealt.Push(shape.Foundations[0], CardCode.WithFace(dealt.Pop(t), true));
            dealt.SetHidden(t, true);
        }
        var stock = rules.Shape.Stock;
        while (stock >= 0 && dealt.Count(stock) > plain.StockKept)
        {
            var card = dealt.RemoveAt(stock, 0);
            if (rules.Shape.Foundations.Length > 0) dealt.Push(rules.Shape.Foundations[0], CardCode.WithFace(card, true));
        }
        var expected = PlainVerdict(rules, dealt, plain, 3_000_000);
        Assert.NotEqual(Verdict.Unknown, expected);

        var result = new Solver(rules).Solve(dealt, new SolveBudget(int.MaxValue, 60_000));
        Assert.True(expected == result.Verdict, gameName + " seed " + seed + ": the search says " + result.Verdict + ", the plain walk " + expected);
        if (result.Verdict != Verdict.Won) return;
        var p = dealt.Clone();
        foreach (var move in result.Moves)
        {
            Assert.True(rules.IsLegal(p, move), gameName + " seed " + seed + ": " + move + " is not legal");
            rules.Apply(p, move);
        }
        Assert.True(rules.IsWon(p));
    }

    /// <summary>With a Queen allowed on a King, chains run on past Kings: the search's hopeless test must allow
    /// for it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void GolfWithQueensOnKingsGivesThePlainWalksVerdict(int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Golf", g => g.SetRule("AllowQueen", true));
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var expected = PlainVerdict(rules, dealt, Games.Single(g => g.Game == "Golf"), 3_000_000);
        Assert.NotEqual(Verdict.Unknown, expected);
        Assert.Equal(expected, new Solver(rules).Solve(dealt, new SolveBudget(int.MaxValue, 60_000)).Verdict);
    }

    /// <summary>Deals whose verdict took the longest: the wins are played out by the player's input; the losses
    /// were proved as well by a search without the shortcuts that now make them quick, in ten times the states.</summary>
    [Theory]
    [InlineData("Accordion", 43, Verdict.Won)]
    [InlineData("Accordion", 86, Verdict.Won)]
    [InlineData("Pyramid", 45, Verdict.Lost)]
    [InlineData("Pyramid", 81, Verdict.Lost)]
    [InlineData("Pyramid", 123, Verdict.Lost)]
    [InlineData("Pyramid", 89, Verdict.Won)]
    public void AHardDealGetsItsVerdict(string gameName, int seed, Verdict expected)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(4_000_000, 600_000));
        Assert.True(expected == result.Verdict, gameName + " seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        if (expected == Verdict.Won) SolverWinTests.PlayTheLine(host, game, rules, result, gameName + " seed " + seed);
    }

    /// <summary>A row whose cards fall into groups that share no suit and no value can never be gathered; one card
    /// linking them, in the row or still in the stock, and it may be. The plain walk agrees with each.</summary>
    [Theory]
    [InlineData("2S 3S 5H 6H", "", true)]
    [InlineData("2S 3S 5H 6H", "5S", false)]
    [InlineData("2S 5H 3S 6H 5S", "", false)]
    [InlineData("KD 2S 3S", "", true)]
    [InlineData("KD", "", false)]
    public void ARowInGroupsThatNeverMeetIsHopeless(string row, string stock, bool hopeless)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Accordion");
        var rules = (AccordionRules)game.MoveRules!;
        var shape = rules.Shape;
        var p = game.CapturePosition();
        for (var i = 0; i < p.PileCount; i++) p.Clear(i);
        var cards = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < cards.Length; i++) p.Push(shape.Tableau[i], Parse(cards[i]));
        foreach (var c in stock.Split(' ', StringSplitOptions.RemoveEmptyEntries)) p.Push(shape.Stock, Parse(c));
        Assert.Equal(hopeless, rules.Hopeless(p));
        var plain = PlainVerdict(rules, p, Games.Single(g => g.Game == "Accordion"), 100_000);
        if (hopeless) Assert.Equal(Verdict.Lost, plain);
        Assert.Equal(plain, new Solver(rules).Solve(p, new SolveBudget(100_000, 60_000)).Verdict);
    }

    private static byte Parse(string card)
    {
        var value = "A23456789TJQK".IndexOf(card[0]) + 1;
        var suit = card[1] switch { 'C' => C, 'D' => D, 'H' => H, _ => S };
        return CardCode.Make(suit, (FaceValue)value, faceUp: true);
    }

    /// <summary>Every move of <see cref="GameRules.ListMoves"/> from every table met, each table once.</summary>
    private static Verdict PlainVerdict(GameRules rules, global::Tablora.Position start, Plain plain, int most)
    {
        var shape = rules.Shape;
        var seen = new HashSet<ulong>();
        var stack = new Stack<global::Tablora.Position>();
        stack.Push(start.Clone());
        seen.Add(Key(start, shape, plain));
        var moves = new List<Move>();
        while (stack.Count > 0)
        {
            if (seen.Count > most) return Verdict.Unknown;
            var p = stack.Pop();
            if (rules.IsWon(p)) return Verdict.Won;
            moves.Clear();
            rules.ListMoves(p, moves);
            foreach (var m in moves)
            {
                var next = p.Clone();
                rules.Apply(next, m);
                if (seen.Add(Key(next, shape, plain))) stack.Push(next);
            }
        }
        return Verdict.Lost;
    }

    private static ulong Key(global::Tablora.Position p, TableShape shape, Plain plain)
    {
        ulong h = 0x9A1E + (ulong)p.DeckReloads;
        for (var pile = 0; pile < p.PileCount; pile++)
        {
            h = global::Tablora.Position.Scramble(h ^ (ulong)pile << 32 ^ (p.IsHidden(pile) ? 1UL : 0));
            if (plain.Ignored(shape, pile)) continue;
            if (plain.TopOnly(shape, pile))
            {
                h = global::Tablora.Position.Scramble(h ^ p.Top(pile));
                continue;
            }
            foreach (var c in p.Cards(pile)) h = global::Tablora.Position.Scramble(h ^ c);
            h = global::Tablora.Position.Scramble(h ^ (ulong)p.Count(pile) << 16);
        }
        return h;
    }
}

/// <summary>Upside-Down Pyramid's search reads the cards itself: it must give the moves the table's rules give,
/// and the wins it finds must be won by the player's input.</summary>
public class UpsideDownPyramidSolverTests
{
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void TheQuickListingIsTheTablesListing(bool dealOne, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Upside-Down Pyramid", g => g.SetRule("DealOneCard", dealOne));
        var rules = (UDPyramidRules)game.MoveRules!;
        var p = game.CapturePosition();
        var scratch = p.Clone();
        var quick = new List<Move>();
        var table = new List<Move>();
        var random = new Random(seed);
        try
        {
            for (var step = 0; step < 500; step++)
            {
                foreach (var search in new[] { true, false })
                {
                    quick.Clear();
                    table.Clear();
                    rules.QuickListing = true;
                    if (search) rules.ListSearchMoves(p, quick, scratch);
                    else rules.ListMoves(p, quick);
                    rules.QuickListing = false;
                    if (search) rules.ListSearchMoves(p, table, scratch);
                    else rules.ListMoves(p, table);
                    Assert.True(table.SequenceEqual(quick), (search ? "search" : "legal") + " moves, step " + step + "\n" + p
                        + "\ntable: " + string.Join(", ", table) + "\nquick: " + string.Join(", ", quick));
                }
                rules.QuickListing = true;
                quick.Clear();
                rules.ListSearchMoves(p, quick, scratch);
                if (quick.Count == 0) break;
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
                // Now and then a plain stock action, so the walk passes through every place of the round; cards
                // come back off the foundations now and then too.
                var down = quick.FindIndex(m => rules.Shape.IsFoundation(m.From));
                if (down >= 0 && random.Next(3) == 0) rules.ApplySearch(p, quick[down]);
                else if (random.Next(4) == 0 && rules.StockMove(p) is { } stock) rules.Apply(p, stock);
                else rules.ApplySearch(p, quick[random.Next(quick.Count)]);
            }
        }
        finally
        {
            rules.QuickListing = true;
        }
    }

    /// <summary>A foundation takes one card at a time, and none off another foundation (it would score the card
    /// again and again): neither the table's listing nor the quick one offers such a move.</summary>
    [Fact]
    public void AFoundationTakesOneCardAndNoneOffAnotherFoundation()
    {
        using var host = new TestHost(3);
        var game = Open<Game>(host, "Upside-Down Pyramid");
        var rules = (UDPyramidRules)game.MoveRules!;
        var shape = rules.Shape;
        var p = game.CapturePosition();
        // Clubs: a Two on the first Ace, the other Ace beside it. Diamonds: a Two with a black Ace on it, on a
        // table pile, below the Ace of Diamonds.
        int clubs = shape.Foundations[0], clubs2 = shape.Foundations[4], diamonds = shape.Foundations[1], pile = shape.Tableau[0];
        p.Push(clubs, CardCode.Make(C, FaceValue.Two, faceUp: true));
        p.Clear(pile);
        p.Push(pile, CardCode.Make(D, FaceValue.Two, faceUp: true));
        p.Push(pile, CardCode.Make(S, FaceValue.A, faceUp: true));
        var cases = new[]
        {
            (Move.Home(clubs, clubs2), "a card off one foundation onto another"),
            (Move.Run(pile, 2, diamonds), "a run of two onto a foundation"),
        };
        foreach (var quick in new[] { true, false })
        {
            rules.QuickListing = quick;
            foreach (var (move, what) in cases) Assert.False(rules.IsLegal(p, move), what + (quick ? " (quick)" : " (table)"));
            // The Two alone still goes home.
            var alone = p.Clone();
            alone.Pop(pile);
            Assert.True(rules.IsLegal(alone, Move.Home(pile, diamonds)));
        }
        rules.QuickListing = true;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(18, false)]
    [InlineData(7, true)]
    public void APinnedDealIsWonAndItsLineWins(int seed, bool dealOne)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Upside-Down Pyramid", g => g.SetRule("DealOneCard", dealOne));
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(200_000, 600_000));
        Assert.True(result.Verdict == Verdict.Won, "seed " + seed + ": " + result.Verdict + " after " + result.States + " states");
        SolverWinTests.PlayTheLine(host, game, rules, result, "Upside-Down Pyramid seed " + seed);
    }
}
