/*
 * Plays Decade through a simulated host: a test opens the game, usually lays a known row with Row,
 * clicks cards at their screen positions and checks the piles, points and log lines after stepping
 * time. A group is a run of neighbouring cards, three normally and five under RelaxedRules, whose
 * values add up to 10, 20 or 30 with Jack, Queen and King counting 10. A completed group is shown
 * for a while before it is turned down, so tests that play on call WaitForGroup before the next
 * click. The last tests cover the two rules as stored in the options file and edited on the rules
 * screen.
 */
namespace Tablora.Tests.Games;

using static global::Tablora.Tests.Engine.Table;

public class DecadeTests
{
    /// <summary>
    /// The rules are set inside the callback rather than on the returned game because the opening
    /// deal depends on DealAllCard: 52 cards are laid out with it and one without. The optional
    /// before action runs last, so it can still rearrange the pack.
    /// </summary>
    private static Decade Open(TestHost host, bool relaxed = false, bool dealAll = false, Action<Decade>? before = null) =>
        global::Tablora.Tests.Engine.Table.Open<Decade>(host, "Decade", g =>
        {
            g.SetRule("RelaxedRules", relaxed);
            g.SetRule("DealAllCard", dealAll);
            before?.Invoke(g);
        });

    /// <summary>
    /// The position is looked up at the moment of the click, because cards glide to other piles
    /// when the row closes.
    /// </summary>
    private static void Click(TestHost host, Card card) => host.Click(On(card).x, On(card).y);

    /// <summary>The row holds exactly <paramref name="cards"/> from its start; the rest of the pack is in the stock,
    /// or on the foundation when <paramref name="stockEmpty"/>.</summary>
    private static Board Row(TestHost host, bool stockEmpty, params Card[] cards)
    {
        var b = host.Board;
        Clear(b);
        for (var i = 0; i < cards.Length; i++) Lay(b.Table[i], cards[i]);
        // ToList takes a copy first, since each Push moves a card out of the very list being
        // walked.
        if (stockEmpty) foreach (var c in b.Deck!.Cards.ToList()) b.Foundation[0].Push(c);
        Settle(host);
        return b;
    }

    /// <summary>Steps until the group being carried out has been turned down.</summary>
    private static void WaitForGroup(TestHost host, Decade game)
    {
        // The cap of 600 steps keeps a group that never finishes from hanging the test run; the
        // caller's own check of Running then reports it.
        for (var i = 0; i < 600 && game.Groups!.Running; i++) host.Step();
        Settle(host);
    }

    /// <summary>
    /// Empty piles are skipped, so the text gives the order of the cards but would not reveal a gap
    /// between them.
    /// </summary>
    private static string RowText(Board b) => string.Join(" ", b.Table.Where(p => p.Count > 0).Select(p => p.Top!.ShortName));

    /// <summary>
    /// Relaxed flag, cards clicked, and whether they leave. A 9 K is 1 + 9 + 10 = 20 and goes; 5 5
    /// 5 is 15 and stays. Multiples of ten above 30 do not count either: relaxed A 9 K Q 10 makes
    /// 40 and K Q J 10 10 makes 50, and both stay.
    /// </summary>
    public static TheoryData<bool, string, bool> Groups => new()
    {
        { false, "A♣ 9♦ K♥", true },
        { false, "5♣ 5♦ 5♥", false },
        { false, "Q♣ J♦ K♥", true },
        { false, "A♣ A♦ 8♥", true },
        { false, "K♣ K♦ A♥", false },
        { true, "A♣ 2♦ 2♥ 2♠ 3♣", true },
        { true, "A♣ 9♦ K♥ Q♠ 10♣", false },
        { true, "K♣ Q♦ J♥ 10♠ 10♦", false },
        { true, "6♣ 4♦ K♥ Q♠ 8♣", false },
        { true, "9♣ A♦ 5♥ 3♠ 2♣", true },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void AGroupAddingUpToTenTwentyOrThirtyIsShownThenLeavesFaceDown(bool relaxed, string group, bool removed)
    {
        using var host = new TestHost(91);
        var game = Open(host, relaxed);
        var cards = group.Split(' ').Select(Parse).ToList();
        // A seven on either side that is not clicked shows that just the chosen cards leave and
        // that the neighbours close up.
        var b = Row(host, false, new[] { Card(7, S) }.Concat(cards).Append(Card(7, H)).ToArray());
        var row = RowText(b);
        Assert.Equal(relaxed ? 5 : 3, b.MaxClickedCards);

        foreach (var c in cards) Click(host, c);
        if (removed)
        {
            // The group flies to the foundation face up and stays in view there for two seconds.
            host.StepSeconds(1.5f);
            Assert.True(game.Groups!.Running);
            Assert.All(cards, c => Assert.True(c.Flipped && !c.IsFlying && c.CurrentPile == b.Foundation[0]));
        }
        // Waiting is needed in both cases: a refused group must also have let go of its clicked
        // cards before the checks below.
        WaitForGroup(host, game);
        Assert.Empty(b.ClickedCards);
        Assert.False(game.Groups!.Running);
        if (!removed)
        {
            Assert.Equal(row, RowText(b));
            Assert.Equal(0, game.Points);
            return;
        }
        Assert.Equal("7♠ 7♥", RowText(b));
        // The foundation receives the cards in the order they were clicked, with the last one on
        // top.
        Assert.Equal(cards, b.Foundation[0].Cards.TakeLast(cards.Count));
        Assert.All(cards, c => Assert.False(c.Flipped));
        Assert.Equal(1, game.Points);
        Assert.True(host.Logged(relaxed ? "Relaxed AI finished" : "AI finished"));
    }

    private static Card Parse(string name)
    {
        // The suit is the last character and the rank is everything before it, so the two digits
        // of "10♣" stay together.
        var rank = name[..^1];
        var value = rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(rank) };
        var suit = name[^1] switch { '♣' => C, '♦' => D, '♥' => H, _ => S };
        return Card(value, suit);
    }

    /// <summary>
    /// Clicks and the expected remainder are indexes into the row. The new card is compared with
    /// the last one clicked, not with the whole selection: in "4 3 5" card 5 touches 4 but not 3,
    /// so both earlier cards are released. "3 4 5 6" stays selected because a relaxed group needs a
    /// fifth card.
    /// </summary>
    [Theory]
    [InlineData(false, "0 2", "2")]
    [InlineData(false, "0 1 3", "3")]
    [InlineData(false, "4 3 5", "5")]
    [InlineData(false, "4 5 3", "3")]
    [InlineData(true, "0 1 2 4", "4")]
    [InlineData(true, "6 5 4 3 1", "1")]
    [InlineData(true, "3 4 5 6", "3 4 5 6")]
    public void ACardNotNextToThePreviousOneReleasesTheEarlierOnes(bool relaxed, string clicks, string left)
    {
        // Eight cards that never add up to a group in any run: 7s and 8s.
        using var host = new TestHost(92);
        Open(host, relaxed);
        var cards = new[] { Card(7, C), Card(7, D), Card(7, H), Card(7, S), Card(8, C), Card(8, D), Card(8, H), Card(8, S) };
        var b = Row(host, false, cards);
        foreach (var i in clicks.Split(' ').Select(int.Parse)) Click(host, cards[i]);
        Assert.Equal(left, string.Join(" ", b.ClickedCards.Select(c => Array.IndexOf(cards, c))));
        Assert.All(cards, c => Assert.Equal(b.ClickedCards.Contains(c), c.Highlighted));
        // The remainder is shorter than the click list just when something was released, and only
        // then is the log line expected.
        if (left.Length < clicks.Length) Assert.Contains(host.Lines, l => l.Text.EndsWith(" Cleared from being clicked", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRowClosesWithTheGroupAndTheStockWaitsForIt()
    {
        using var host = new TestHost(93);
        var game = Open(host);
        // The group sits at indexes 3 to 5 (1 + 9 + 10 = 20), with the eight behind it at index 6.
        var b = Row(host, false, Card(7, C), Card(7, D), Card(7, H), Card(1, C), Card(9, D), Card(13, H), Card(8, C));
        var stockTop = b.Deck!.Top!;

        Click(host, Card(1, C));
        Click(host, Card(9, D));
        Click(host, Card(13, H));
        Assert.True(game.Groups!.Running);
        // The group's move closes the row: the card after it glides into the gap.
        Assert.Equal(3, Card(8, C).CurrentPile!.Index);
        // Removing three cards and closing the row together make a single undo step.
        Assert.Single(game.undoList);
        // Taps on the stock are ignored while the group is shown.
        host.Click(On(b.Deck).x, On(b.Deck).y);
        Assert.Same(b.Deck, stockTop.CurrentPile);

        WaitForGroup(host, game);
        Assert.False(game.Groups.Running);
        host.Click(On(b.Deck).x, On(b.Deck).y);
        Settle(host);
        // Four cards remain at indexes 0 to 3, so the next stock card lands at index 4, directly
        // after the eight.
        Assert.Same(b.Table[4], stockTop.CurrentPile);
        Assert.Equal("7♣ 7♦ 7♥ 8♣ " + stockTop.ShortName, RowText(b));
    }

    [Fact]
    public void TheSearchCountsAGroupAndReportsOnlyWhenNoneIsLeft()
    {
        // The whole pack dealt: the stock is empty from the start, so the search runs 2 s in.
        using var host = new TestHost(94);
        var game = Open(host, dealAll: true);
        var b = host.Board;
        Assert.Equal(52, b.Table.Count(p => p.Count == 1));
        Assert.Equal(0, b.Deck!.Count);
        Assert.NotNull(game.Groups!.FindGroup().Cards.FirstOrDefault());
        host.StepSeconds(2.5f);
        Assert.False(game.noMoves);

        // Neither run of three works here: 7 + 7 + 7 = 21 and 7 + 7 + 8 = 22. With the stock empty
        // too, no move is left.
        Row(host, true, Card(7, C), Card(7, D), Card(7, H), Card(8, C));
        game.Points = 4;
        host.StepSeconds(5.5f);
        Assert.True(game.noMoves);
        // Running out of moves must leave the score as it was.
        Assert.Equal(4, game.Points);
    }

    [Fact]
    public void HintFlashesTheLeftmostGroup()
    {
        using var host = new TestHost(95);
        var game = Open(host);
        // Two runs make 20: 6 + 4 + 10 at indexes 2 to 4 and 10 + 5 + 5 at indexes 4 to 6. The
        // hint has to choose the first.
        var b = Row(host, false, Card(7, C), Card(8, D), Card(6, H), Card(4, C), Card(10, D), Card(5, H), Card(5, S));
        host.Controller.ShowHint();
        host.Step(2);
        Assert.Equal(new[] { false, false, true, true, true, false, false }, b.Table.Take(7).Select(p => p.Top!.Highlighted));
        Assert.True(host.Logged("Potential Group detected: 20"));
        host.StepSeconds(1.2f);
        Assert.False(game.IsHinting);
        Assert.All(b.Table.Take(7), p => Assert.False(p.Top!.Highlighted));
        Assert.Equal(0, game.Points);
    }

    [Fact]
    public void ArrangedDealIsClearedByPointerAndWon()
    {
        // Seventeen groups from the row's start, then one card that no group can take.
        int[][] groups =
        {
            new[] { 1, 1, 8 }, new[] { 1, 1, 8 }, new[] { 2, 2, 6 }, new[] { 2, 2, 6 }, new[] { 3, 3, 4 }, new[] { 3, 3, 4 },
            new[] { 4, 7, 9 }, new[] { 4, 7, 9 }, new[] { 5, 6, 9 }, new[] { 5, 6, 9 }, new[] { 5, 7, 8 }, new[] { 5, 7, 8 },
            new[] { 10, 10, 10 }, new[] { 10, 10, 10 }, new[] { 10, 10, 10 }, new[] { 10, 10, 10 }, new[] { 10, 10, 10 },
        };
        using var host = new TestHost(96);
        var game = Open(host, dealAll: true, before: g =>
        {
            var deck = g.OwnBoard!.Deck!.Cards;
            var free = deck.ToList();
            var order = new List<Card>();
            foreach (var v in groups.SelectMany(x => x))
            {
                // Face cards are matched as tens. The groups use up the four cards of each value
                // from Ace to Nine and 15 of the 16 ten-valued cards, so First finds a match each
                // time and one ten-valued card is left over.
                var card = free.First(c => Math.Min((int)c.Value, 10) == v);
                free.Remove(card);
                order.Add(card);
            }
            order.AddRange(free);
            // The deal takes cards from the end of the list, so the order is reversed to put the
            // first group at the start of the row.
            order.Reverse();
            deck.Clear();
            deck.AddRange(order);
        });
        var b = host.Board;
        for (var g = 0; g < groups.Length; g++)
        {
            Assert.False(game.gameOver);
            // The row closes after each group, which brings the next one to indexes 0 to 2 every
            // time.
            for (var k = 0; k < 3; k++) Click(host, b.Table[k].Top!);
            WaitForGroup(host, game);
        }
        // 17 groups of three make 51 cards; the game counts as won with the one remaining card
        // still in the row.
        Assert.Equal(51, b.Foundation[0].Count);
        Assert.True(game.gameOver);
        Assert.True(game.HasWon);
        Assert.Equal(17, game.Points);
    }

    [Theory]
    [InlineData(new byte[] { 1, 1 }, 5, 52)]
    [InlineData(new byte[] { 1, 0 }, 5, 1)]
    [InlineData(new byte[] { 0, 1 }, 3, 52)]
    public void StoredRulesSetTheGroupSizeAndTheDeal(byte[] file, int groupSize, int dealt)
    {
        // The file holds RelaxedRules, then DealAllCard.
        using var host = new TestHost(97, configure: c => c.AlternateRules = new AlternateRulesHost());
        // The file has to exist before the game opens, since the options are read during opening.
        // The shared Open of this class is bypassed because it would set both rules itself and
        // hide what was loaded.
        DataFolder.WriteAllBytes("data/options/Decade.dat", file);
        var game = global::Tablora.Tests.Engine.Table.Open<Decade>(host, "Decade");
        Assert.True(host.Logged("Loading options from file"));
        Assert.Equal(groupSize, host.Board.MaxClickedCards);
        Assert.Equal(groupSize, game.Groups!.Size);
        Assert.Equal(dealt, host.Board.Table.Count(p => p.Count > 0));
    }

    [Fact]
    public void RulesScreenWritesItsTogglesInFileOrder()
    {
        using var host = new TestHost(98, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        var screen = Global.PushState(Template.Load("DecadeOptions"), true)!.GetComponentInChildren<DecadeOptions>(true)!;
        // The screen starts from the rules of the running game, both of which Open has set to
        // false.
        Assert.False(screen.RelaxedRules || screen.DealAllCard);
        screen.DealAllCard = true;
        Assert.True(screen.ResetNeeded());
        // SaveToFile is checked on its own, one byte per toggle with RelaxedRules first. Save is
        // what brings the running game into line, after which no reset is needed.
        screen.SaveToFile();
        Assert.Equal(new byte[] { 0, 1 }, DataFolder.ReadAllBytes("data/options/Decade.dat"));
        screen.Save();
        Assert.True(game.GetRule("DealAllCard"));
        Assert.False(screen.ResetNeeded());
    }
}
