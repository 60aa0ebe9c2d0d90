/*
 * Tests the rules that decide when a game is won or lost, and those that deal the first cards.
 * RuleFixture supplies cards, piles, the board and the controller. The win and loss tests make
 * their piles first, then the board, and then ask a new rule for DidWin or DidLose. The dealing
 * tests need no board: they hand a stock and a target pile to Initialize and compare what moved
 * with a list noted beforehand.
 */
namespace Tablora.Tests;

public sealed class RulesEndRuleTests : IDisposable
{
    private readonly RuleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Empty entries are dropped, so "" gives no numbers and the test then runs without any such
    /// pile.
    /// </summary>
    private static int[] Counts(string counts) => counts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    // challenge: "" for none, "name" for a running challenge, "-name" for a finished one.
    [Theory]
    [InlineData("13 13 13 12", 13, "", false)]
    [InlineData("13 13 13 13", 13, "", true)]
    [InlineData("26 26 26 26 26 26 26 26", 26, "", true)]
    [InlineData("13 13 13 13 13 13 13 13", 26, "", false)]
    [InlineData("", 13, "", true)]
    [InlineData("1 1 1 1", 13, "Four Aces", true)]
    [InlineData("1 3 1 13", 13, "Four Aces", true)]
    [InlineData("1 1 1 0", 13, "Four Aces", false)]
    [InlineData("1 1 1 1", 13, "Other", false)]
    [InlineData("1 1 1 1", 13, "-Four Aces", false)]
    [InlineData("13 13 13 13", 13, "-Four Aces", true)]
    public void SortedFullWin(string foundationCounts, int cardCount, string challenge, bool expected)
    {
        // Without a challenge no controller is made at all, so the rule has to cope with that as
        // well. The leading '-' becomes the running flag and is cut off the name.
        if (challenge != "")
            fx.MakeController(!challenge.StartsWith('-'), challenge.TrimStart('-'));
        foreach (var n in Counts(foundationCounts)) fx.PileOf<Foundation>(n);
        fx.MakeBoard();
        Assert.Equal(13, new SortedFullWin().cardCount);
        // Each foundation must match cardCount by itself: eight piles of 13 hold 104 cards but
        // don't win when 26 are asked for. A running "Four Aces" instead asks for at least one
        // card on each, so "1 3 1 13" wins and "1 1 1 0" does not. Once finished, it no longer
        // helps and the full count applies again.
        Assert.Equal(expected, new SortedFullWin { cardCount = cardCount }.DidWin());
    }

    [Theory]
    [InlineData("0 0 0", 0, true)]
    [InlineData("0 1 0", 0, false)]
    [InlineData("", 0, true)]
    [InlineData("2 2", 2, true)]
    [InlineData("2 3", 2, false)]
    public void EmptyPileWinIgnoresTheStock(string tableCounts, int cardCount, bool expected)
    {
        foreach (var n in Counts(tableCounts)) fx.PileOf<TablePile>(n);
        // These five cards and the stock below lie outside the table piles; were they counted, the
        // rows expecting true would fail.
        fx.PileOf<Foundation>(5);
        var deck = fx.Pile<Deck>("4", "5", "6");
        fx.MakeBoard();
        Assert.Equal(expected, new EmptyPileWin { cardCount = cardCount }.DidWin());
        // Asking the rule must not move any card.
        Assert.Equal(3, deck.Count);
    }

    [Theory]
    [InlineData(52, true)]
    [InlineData(51, false)]
    [InlineData(53, false)]
    [InlineData(-1, false)]   // no waste
    public void DiscardFullWin(int discardCount, bool expected)
    {
        // A count of -1 makes no waste pile, which is different from an empty one; the rule must
        // answer false rather than throw.
        if (discardCount >= 0) fx.PileOf<Discard>(discardCount);
        fx.MakeBoard();
        Assert.Equal(expected, new DiscardFullWin().DidWin());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]   // no stock
    public void NoMovesFoundLossWhenTheStockIsEmpty(int deckCount, bool expected)
    {
        // As above, -1 leaves the stock out. A game without a stock must not count as one whose
        // stock has run out.
        if (deckCount >= 0)
        {
            var deck = fx.Pile<Deck>();
            for (var i = 0; i < deckCount; i++) deck.Push(fx.MakeCard("5"));
        }
        // Cards left on the table don't prevent the loss; only the stock is looked at.
        fx.PileOf<TablePile>(3);
        fx.MakeBoard();
        Assert.Equal(expected, new NoMovesFoundLoss().DidLose());
    }

    [Fact]
    public void NoMovesFoundLossFollowsTheLastStockCard()
    {
        var deck = fx.Pile<Deck>("5", "6");
        var waste = fx.Pile<Discard>();
        fx.MakeBoard();
        // One instance is asked twice, so an answer remembered from the first call would show.
        var rule = new NoMovesFoundLoss();
        // Push takes the card out of the pile it lies in, so Top gives the next stock card the
        // second time.
        waste.Push(deck.Top);
        Assert.False(rule.DidLose());
        waste.Push(deck.Top);
        Assert.True(rule.DidLose());
    }

    [Fact]
    public void StartWithValueTakesTheLowestAceForEachFoundation()
    {
        var deck = fx.FullDeck();
        // The copy has to be made before dealing, because Initialize removes cards from the same
        // deck.
        var before = deck.Cards.Where(c => c.Value != FaceValue.A).ToList();
        var foundations = Enumerable.Range(0, 4).Select(_ => fx.Pile<Foundation>()).ToList();
        var rule = new StartWithValue { Value = FaceValue.A };
        // The order of these calls decides the suits: each one takes the lowest Ace still in the
        // stock, so the first foundation gets clubs and the last spades.
        foreach (var f in foundations) rule.Initialize(deck, f);

        Assert.Equal(new[] { FaceSuit.Club, FaceSuit.Diamond, FaceSuit.Heart, FaceSuit.Spade },
            foundations.Select(f => Assert.Single(f.Cards)).Select(c => c.Suit));
        Assert.All(foundations, f => Assert.Equal(FaceValue.A, f.Top!.Value));
        Assert.Equal(before, deck.Cards);   // 48 cards, order kept

        var empty = fx.Pile<Foundation>();
        rule.Initialize(deck, empty);        // no Ace left: nothing happens
        Assert.Empty(empty.Cards);
        Assert.Equal(48, deck.Count);
    }

    [Theory]
    [InlineData(FaceSuit.Spade, FaceValue.A, 1)]
    [InlineData(FaceSuit.Heart, FaceValue.A, 0)]
    [InlineData(FaceSuit.Spade, FaceValue.Two, 2)]
    [InlineData(FaceSuit.Club, FaceValue.A, -1)]
    public void StartWithValueSuitTakesTheFirstMatch(FaceSuit suit, FaceValue value, int expectedIndex)
    {
        var deck = fx.Pile<Deck>("AH", "AS", "2S", "AS", "2S");
        // Looked up before Initialize, as the positions shift once a card is taken out. The deck
        // holds AS at 1 and 3 and 2S at 2 and 4, and the lower position is expected in both cases.
        var expected = expectedIndex >= 0 ? deck[expectedIndex] : null;
        var pile = fx.Pile<Foundation>();
        new StartWithValueSuit { Suit = suit, Value = value }.Initialize(deck, pile);
        // Without a match all five cards stay and the pile remains empty, so its Top is null.
        Assert.Equal(expected == null ? 5 : 4, deck.Count);
        Assert.Equal(expected, pile.Top);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(10, 7)]
    [InlineData(0, 0)]
    public void ScorpionPileTakesSevenFromTheTop(int stock, int moved)
    {
        var deck = fx.Pile<Deck>();
        for (var i = 1; i <= stock; i++) deck.Push(fx.MakeCard(i.ToString()));
        // The last card pushed is the top one and moves first. From ten cards, 10 down to 4 move
        // in that order and 3 stay; a stock of fewer than seven is simply used up.
        var expected = deck.Cards.AsEnumerable().Reverse().Take(moved).ToList();
        var pile = fx.Pile<TablePile>("K");
        new InitializeScorpionPile().Initialize(deck, pile);
        // The King was there before and stays at the bottom, so the dealt cards are compared from
        // the second position on.
        Assert.Equal(expected, pile.Cards.Skip(1));
        Assert.Equal(stock - moved, deck.Count);
    }
}
