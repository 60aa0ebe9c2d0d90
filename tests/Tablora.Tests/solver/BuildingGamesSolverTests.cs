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
    [InlineData("Gate", new[] { 12, 16, 33 })]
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
            var expanded = new List<Move>();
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
                    {
                        // The move the line gives back (a search may mark a move with what it holds back below it).
                        expanded.Clear();
                        rules.Expand(p.Clone(), m, expanded);
                        Assert.True(expanded.Count == 1 && rules.IsLegal(p, expanded[0]), gameName + " seed " + seed + ": the search plays " + m + ", not legal in\n" + p);
                    }
                    child.CopyFrom(p);
                    rules.ApplySearch(child, m);
                    // Salic Law's search marks the cards it holds back below a move; the table is the same.
                    if (rules is SalicLawRules salic) salic.LetGo(child);
                    reached.Add(rules.SearchKey(child));
                    if (m.Type != MoveType.Other) continue;
                    // A move made of several is given back as legal moves that reach the same table.
                    var line = p.Clone();
                    expanded.Clear();
                    rules.Expand(line.Clone(), m, expanded);
                    foreach (var part in expanded)
                    {
                        Assert.True(rules.IsLegal(line, part), gameName + " seed " + seed + ": " + m + " gives back " + part + ", not legal in\n" + line);
                        rules.Apply(line, part);
                    }
                    Assert.Equal(rules.SearchKey(child), rules.SearchKey(line));
                }
                // Where the search plays the stock's cards as moves of their own, a bare deal (which only
                // matters for the card it brings up) is left to them.
                var throughTheStock = !search.Exists(m => GameRules.IsStockMove(m));
                if (rules is ILeavesOut judged && judged.Hopeless(p))
                {
                    Assert.Empty(search);
                    break;
                }
                foreach (var m in legal)
                {
                    if (throughTheStock && GameRules.IsStockMove(m)) continue;
                    if (rules is ILeavesOut leaves && leaves.LeavesOut(p, m)) continue;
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
    [InlineData("Gate", null, 9)]
    [InlineData("Gate", null, 10)]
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
    /// a Three in the stock or on top keeps the table open, and so does a lone Two on top (it lets the Three's
    /// foundation reach a King, and which pile's King goes first is left open). A pile's cards each take a
    /// foundation's place of their value: with every Six and Eight under two Twos only the Ace's foundation ever
    /// reaches a Two, so the second Two never goes home, while an Eight in the stock lets the Four's foundation
    /// reach one.</summary>
    [Theory]
    [InlineData("2 K|2 K|2 K|3 3 3 K", true)]
    [InlineData("2 K|2 K|2 K|3 3 K", false)]
    [InlineData("2 K|2 K|2 K|3 3 K 3", false)]
    [InlineData("2 K|2 K|2|3 3 3 K", false)]
    [InlineData("8 8 8 8 6 6 6 6 2 2", true)]
    [InlineData("8 8 8 6 6 6 6 2 2", false)]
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

    /// <summary>Three Kings on three waste piles while only one foundation can reach a King yet: which King goes
    /// first decides what is freed under it, so the hopeless test must not give the places to the pile it reads
    /// first. With the stock in this order the table is won (the lone Two to the Three's foundation, its King off
    /// the Threes, and so on), and a search that tries every move finds it.</summary>
    [Fact]
    public void CalculationLeavesOpenWhichPilesKingGoesFirst()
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
        byte Take(int rank)
        {
            var card = loose.First(c => CardCode.Rank(c) == rank);
            loose.Remove(card);
            return card;
        }
        var rows = "2 K|2 K|2|3 3 3 K".Split('|');
        for (var i = 0; i < rows.Length; i++)
            foreach (var name in rows[i].Split(' '))
                p.Push(shape.Tableau[i], (byte)(Take(name == "K" ? 13 : int.Parse(name)) | CardCode.FaceUp));
        // The stock from its top down.
        var stock = new[] { 6, 9, 12, 5, 8, 11, 1, 4, 7, 10, 4, 6, 8, 10, 12, 1, 5, 7, 9, 11, 4, 5, 6, 7, 8, 9, 10, 11, 12, 8, 12, 7, 11, 6, 10, 1, 5, 9, 13 }
            .Select(Take).Reverse().ToList();
        Assert.Empty(loose);
        foreach (var card in stock) p.Push(shape.Stock, card);
        p.TurnTopUp(shape.Stock);
        Assert.False(rules.Stuck(p));
        var every = new Solver(rules) { Prunes = false }.Solve(p, new SolveBudget(2_000_000, 600_000));
        Assert.Equal(Verdict.Won, every.Verdict);
        foreach (var m in every.Moves) rules.Apply(p, Assert.IsType<Move>(rules.Find(p, m)));
        Assert.True(rules.IsWon(p));
    }

    /// <summary>La Nivernaise's search takes a flank card home alone only without foundation play and once the other
    /// copy is home (it can then go nowhere else); with foundation play it stays one move among the others, since
    /// a line may need the foundation card it would cover.</summary>
    [Theory]
    [InlineData(true, 5, true)]
    [InlineData(true, 6, false)]
    [InlineData(false, 5, false)]
    public void LaNivernaiseTakesAFlankCardHomeAloneOnlyWhenNothingElseCanWantIt(bool noFoundationPlay, int kingRowDownTo, bool safe)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "La Nivernaise", g => g.SetRule("NoFoundationPlay", noFoundationPlay));
        var rules = game.MoveRules!;
        var shape = rules.Shape;
        var p = game.CapturePosition();
        for (var pile = 0; pile < p.PileCount; pile++) p.Clear(pile);
        byte Spade(int rank) => CardCode.Make(FaceSuit.Spade, (FaceValue)rank, faceUp: true);
        for (var rank = 1; rank <= 4; rank++) p.Push(shape.Foundations[0], Spade(rank));
        for (var rank = 13; rank >= kingRowDownTo; rank--) p.Push(shape.Foundations[4], Spade(rank));
        var cell = shape.Tableau[LaNivernaise.DealingPiles];
        p.Push(cell, Spade(5));
        var home = Move.Home(cell, shape.Foundations[0]);
        Assert.True(rules.IsLegal(p, home));
        Assert.Equal(safe, rules.IsSafe(p, home));
        if (!safe) Assert.False(rules.Prunes(p, home));
    }

    /// <summary>La Nivernaise's compact search meets the same tables in the same order as the general search over
    /// its rules' listing, so it leaves out nothing the rules' search tries (a loss it claims is one the rules'
    /// search would claim) and its win is the same.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    [InlineData(24, false)]
    public void LaNivernaisesOwnSearchWalksTheGeneralSearchsTables(int seed, bool noFoundationPlay)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "La Nivernaise", g => g.SetRule("NoFoundationPlay", noFoundationPlay));
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var budget = new SolveBudget(60_000, 600_000);
        var own = new Solver(rules).Solve(dealt, budget);
        var general = new Solver(rules) { PrunedOnly = true }.Solve(dealt, budget);
        Assert.Equal(general.Verdict, own.Verdict);
        Assert.Equal(general.States, own.States);
        Assert.Equal(general.Moves, own.Moves);
    }

    /// <summary>A gate post gives its top card alone, even when the cards under it would make a run: the rules
    /// list no run off a post, so no hint or solution offers one the player cannot lift.</summary>
    [Fact]
    public void AGatePostGivesItsTopCardAlone()
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Gate");
        var rules = game.MoveRules!;
        var p = game.CapturePosition();
        var post = rules.Shape.Tableau[0];
        var centre = rules.Shape.Tableau[1];
        p.Clear(post);
        p.Push(post, CardCode.Make(FaceSuit.Club, FaceValue.Four, faceUp: true));
        p.Push(post, CardCode.Make(FaceSuit.Spade, FaceValue.Nine, faceUp: true));
        p.Push(post, CardCode.Make(FaceSuit.Heart, FaceValue.Eight, faceUp: true));
        p.Clear(centre);
        p.Push(centre, CardCode.Make(FaceSuit.Diamond, FaceValue.Ten, faceUp: true));
        var moves = new List<Move>();
        rules.ListMoves(p, moves);
        Assert.DoesNotContain(moves, m => m.From == post && m.Count > 1);
        Assert.False(rules.CanLift(p, post, 2));
        Assert.True(rules.CanLift(p, post, 1));
    }

    /// <summary>A Gate table is judged hopeless only when a card on a post has a lower card of its suit and
    /// both cards it could lie on under it, a card of the waste and the stock can leave only once a card dealt
    /// after it has gone that cannot go first, or a centre card waits for a card above it that cannot go; the
    /// post's, the waste's and the centre pile's cards are given bottom first, the stock's from its top.</summary>
    [Theory]
    [InlineData(true, "KS 5H KC QH", "", "", "")]
    [InlineData(true, "5H KC KS 2D QH 3C", "", "", "")]
    [InlineData(false, "KS 5H QH", "", "", "")]
    [InlineData(false, "KS KC QH", "", "", "")]
    [InlineData(false, "KH KD 5H QH", "", "", "")]
    [InlineData(false, "QH KS 5H KC", "", "", "")]
    [InlineData(false, "KS 5H KC QD", "", "", "")]
    // 6H waits for 5H, which waits for 4H dealt after 2D, which waits for cards under 6H.
    [InlineData(true, "AD 3S 3C 6S 6C 7S 7C 6H", "", "5H 2D 4H", "")]
    [InlineData(false, "AD 3S 3C 6S 6C 7S 7C 6H", "", "5H 4H 2D", "")]
    [InlineData(true, "AD 3S 3C 6S 6C 7S 7C 6H", "4H 5H", "2D", "")]
    [InlineData(false, "AD 3S 3C 6S 6C 7S 7C 6H", "5H", "4H 2D", "")]
    // 9D waits for 8D, which goes home only after 7C, which waits for 6C under 9D or for 8H.
    [InlineData(true, "10S 10C 8H 6C 9D", "", "", "8D 7C")]
    [InlineData(false, "10S 10C 6C 9D", "", "", "8D 7C")]
    // 9D's beds are 10S under it and 10C under 9H, which waits for 8H under 9D.
    [InlineData(true, "8D 8H JH JD 10S 9D", "", "", "10C 9H")]
    [InlineData(false, "8D 8H JH JD 10S 9D", "", "", "10C")]
    public void AGateTableIsHopelessOnlyWhenACardCanNeverLeave(bool hopeless, string post, string waste, string stock, string centre)
    {
        using var host = new TestHost(1);
        var game = Open<Game>(host, "Gate");
        var rules = (GateRules)game.MoveRules!;
        var p = game.CapturePosition();
        foreach (var pile in rules.Shape.Tableau) p.Clear(pile);
        p.Clear(rules.Shape.Stock);
        p.Clear(rules.Shape.Waste);
        void Put(int pile, IEnumerable<string> names, bool faceUp)
        {
            foreach (var name in names)
            {
                var value = name[..^1] switch { "K" => FaceValue.King, "Q" => FaceValue.Queen, "J" => FaceValue.Jack, "A" => FaceValue.A, var digits => (FaceValue)int.Parse(digits) };
                var suit = name[^1] switch { 'S' => FaceSuit.Spade, 'C' => FaceSuit.Club, 'H' => FaceSuit.Heart, _ => FaceSuit.Diamond };
                p.Push(pile, CardCode.Make(suit, value, faceUp));
            }
        }
        static string[] Cards(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Put(rules.Shape.Tableau[0], Cards(post), true);
        Put(rules.Shape.Waste, Cards(waste), true);
        Put(rules.Shape.Stock, Cards(stock).Reverse(), false);
        Put(rules.Shape.Tableau[1], Cards(centre), true);
        Assert.Equal(hopeless, rules.Hopeless(p));
    }

    /// <summary>No table on a winning line of Gate is called hopeless (won deals found by the search that tries
    /// every move as well as by the pruned one).</summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(37, false)]
    [InlineData(5, true)]
    public void NoTableOnAGateWinIsHopeless(int seed, bool everyMove)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, "Gate");
        var rules = (GateRules)game.MoveRules!;
        var p = game.CapturePosition();
        var result = new Solver(rules) { Prunes = !everyMove }.Solve(p, new SolveBudget(2_000_000, 600_000));
        Assert.Equal(Verdict.Won, result.Verdict);
        foreach (var m in result.Moves)
        {
            Assert.False(rules.Hopeless(p), "seed " + seed + ": a table on the winning line is called hopeless\n" + p);
            rules.Apply(p, m);
        }
        Assert.True(rules.IsWon(p));
    }

    /// <summary>Tables met along random walks that Gate's search calls hopeless are not won by a search over the
    /// plain rules (where that search answers at all, it says lost).</summary>
    [Fact]
    public void AGateTableCalledHopelessIsNotWon()
    {
        int checkedTables = 0, lost = 0;
        for (var seed = 1; seed <= 12 && checkedTables < 40; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Gate");
            var rules = (GateRules)game.MoveRules!;
            var plain = new Solver(new PlainRules(rules));
            var random = new Random(seed);
            var legal = new List<Move>();
            for (var walk = 0; walk < 4 && checkedTables < 40; walk++)
            {
                var p = game.CapturePosition();
                var found = 0;
                for (var step = 0; step < 300 && found < 3; step++)
                {
                    legal.Clear();
                    rules.ListMoves(p, legal);
                    if (legal.Count == 0) break;
                    // Deeper tables have smaller spaces: each walk checks its first hopeless table, then two later ones.
                    if (rules.Hopeless(p) && (found == 0 || step % 25 == 0))
                    {
                        found++;
                        checkedTables++;
                        var verdict = plain.Solve(p, new SolveBudget(20_000, 600_000)).Verdict;
                        Assert.True(verdict != Verdict.Won, "seed " + seed + ": a table called hopeless is won\n" + p);
                        if (verdict == Verdict.Lost) lost++;
                    }
                    var home = legal.FindIndex(m => rules.Shape.IsFoundation(m.To) && !rules.Shape.IsFoundation(m.From));
                    rules.Apply(p, home >= 0 && random.Next(4) > 0 ? legal[home] : legal[random.Next(legal.Count)]);
                }
            }
        }
        Assert.True(lost > 0, "the plain search answered for none of the " + checkedTables + " hopeless tables");
    }

    /// <summary>Gate's search that tries every move leaves a shift within the centre for later when nothing it
    /// opens can be used at once: on tables met along random walks it gives the verdict it gives with every
    /// shift tried, and never calls a table lost that the other search wins.</summary>
    [Fact]
    public void GatesPutOffShiftsLoseNoWin()
    {
        int answered = 0, lost = 0;
        for (var seed = 1; seed <= 10; seed++)
        {
            using var host = new TestHost(seed);
            var game = Open<Game>(host, "Gate");
            var rules = (GateRules)game.MoveRules!;
            var random = new Random(seed);
            var legal = new List<Move>();
            var p = game.CapturePosition();
            for (var step = 0; step < 40 + 4 * seed; step++)
            {
                legal.Clear();
                rules.ListMoves(p, legal);
                if (legal.Count == 0) break;
                var home = legal.FindIndex(m => rules.Shape.IsFoundation(m.To) && !rules.Shape.IsFoundation(m.From));
                rules.Apply(p, home >= 0 && random.Next(4) > 0 ? legal[home] : legal[random.Next(legal.Count)]);
            }
            rules.SkipsIdleShifts = true;
            var putOff = new Solver(rules) { Prunes = false }.Solve(p, new SolveBudget(150_000, 600_000)).Verdict;
            rules.SkipsIdleShifts = false;
            var every = new Solver(rules) { Prunes = false }.Solve(p, new SolveBudget(150_000, 600_000)).Verdict;
            Assert.False(putOff == Verdict.Lost && every == Verdict.Won, "seed " + seed + ": a table won is called lost\n" + p);
            if (putOff == Verdict.Unknown || every == Verdict.Unknown) continue;
            answered++;
            if (every == Verdict.Lost) lost++;
            Assert.True(putOff == every, "seed " + seed + ": " + putOff + " with shifts put off, " + every + " without\n" + p);
        }
        Assert.True(answered >= 3 && lost > 0, answered + " tables answered, " + lost + " lost");
    }

    /// <summary>Pinned deals the game's search wins, played out by the player's input.</summary>
    [Theory]
    [InlineData("Double or Quits", 5)]
    [InlineData("Osmosis", 5)]
    [InlineData("Salic Law", 8)]
    [InlineData("Salic Law", 6)]
    [InlineData("Salic Law", 16)]
    [InlineData("Four Corners", 5)]
    [InlineData("Four Corners", 21)]
    [InlineData("Calculation", 5)]
    [InlineData("Calculation", 4)]
    [InlineData("Calculation", 27)]
    [InlineData("La Nivernaise", 5)]
    [InlineData("La Nivernaise", 60)]
    [InlineData("La Nivernaise", 107)]
    [InlineData("Three Shuffles and Draw", 5)]
    [InlineData("Forty Thieves", 1)]
    [InlineData("Deuces", 92)]
    [InlineData("Gate", 14)]
    [InlineData("Gate", 37)]
    [InlineData("Beleaguered Castle", 10)]
    [InlineData("Beleaguered Castle", 118)]
    public void APinnedWinIsWonByInput(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var result = new Solver(rules).Solve(game.CapturePosition(), new SolveBudget(2_000_000, 600_000));
        Assert.Equal(Verdict.Won, result.Verdict);
        SolverWinTests.PlayTheLine(host, game, rules, result, gameName + " seed " + seed, byInputUpTo: int.MaxValue, gameMayPlayUnaimable: false);
    }
}
