/*
 * Tests the filters that decide whether a pile accepts an offered card. Most of them go through
 * one big table: Make turns a short name into a configured filter, and FilterTable builds the
 * target pile and asks Filter. Filters that need more have tests of their own, because they write
 * to the log, look at the pile the card comes from, or compare the target with the other
 * foundations on the board. RuleFixture supplies piles, game and log lines, and is disposed after
 * each case.
 */
namespace Tablora.Tests;

public sealed class RulesPileFilterTests : IDisposable
{
    private readonly RuleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A bare name gives the filter with its default settings and a suffix gives a changed one, so
    /// both can be compared on the same cards. An unknown name throws, which keeps a misspelt row
    /// from passing unnoticed.
    /// </summary>
    private static IPileFilter Make(string rule) => rule switch
    {
        "inc" => new FilterIncreasedValue(),
        "inc-wrap" => new FilterIncreasedValue { WrapValue = true },
        "dec" => new FilterDecreasedValue(),
        "dec-wrap" => new FilterDecreasedValue { WrapValue = true },
        "next" => new FilterNextValue(),
        "samesuit" => new FilterSameSuit(),
        "alt" => new FilterAlternateSuitColors(),
        "start" => new StartWithValueFilter(),
        "start-A" => new StartWithValueFilter { Value = FaceValue.A },
        "startsuit" => new StartWithSuitFilter(),
        "startsuit-H" => new StartWithSuitFilter { Suit = FaceSuit.Heart },
        "samevalue" => new FilterSameValue(),
        "samevalue-7" => new FilterSameValue { Value = FaceValue.Seven },
        "count" => new FilterPileCount(),
        "count-1" => new FilterPileCount { Count = 1 },
        "blockempty" => new BlockEmpty { Value = FaceValue.King },
        "flipped" => new FlippedFilter(),
        "flipped-up" => new FlippedFilter { Flipped = true },
        _ => throw new ArgumentException(rule),
    };

    // pileTop: the target's cards ("" for an empty pile), card: the card offered.
    [Theory]
    [InlineData("inc", "7", "8", true)]
    [InlineData("inc", "7", "6", false)]
    [InlineData("inc", "7", "9", false)]
    [InlineData("inc", "", "5", true)]
    [InlineData("inc", "K", "A", false)]
    [InlineData("inc-wrap", "K", "A", true)]
    [InlineData("inc-wrap", "K", "Q", false)]
    [InlineData("inc-wrap", "K", "2", false)]
    [InlineData("inc-wrap", "7", "8", true)]
    [InlineData("dec", "8", "7", true)]
    [InlineData("dec", "8", "9", false)]
    [InlineData("dec", "A", "K", false)]
    [InlineData("dec", "", "3", true)]
    [InlineData("dec-wrap", "A", "K", true)]
    [InlineData("dec-wrap", "A", "2", false)]
    [InlineData("dec-wrap", "8", "7", true)]
    [InlineData("next", "7", "6", true)]
    [InlineData("next", "7", "8", true)]
    [InlineData("next", "7", "7", false)]
    [InlineData("next", "7", "9", false)]
    [InlineData("next", "K", "Q", true)]
    [InlineData("next", "K", "A", false)]
    [InlineData("next", "A", "K", false)]
    [InlineData("next", "A", "2", true)]
    [InlineData("next", "", "J", true)]
    [InlineData("samesuit", "6H", "5H", true)]
    [InlineData("samesuit", "6H", "5D", false)]
    [InlineData("samesuit", "6H 2C", "5H", false)]   // only the top counts
    [InlineData("samesuit", "", "5D", true)]
    [InlineData("alt", "6S", "5H", true)]
    [InlineData("alt", "6S", "5C", false)]
    [InlineData("alt", "6D", "5S", true)]
    [InlineData("alt", "6D", "5H", false)]
    [InlineData("alt", "", "5H", true)]
    [InlineData("start", "", "A", false)]            // the default asks for a Wild, which no deck has
    [InlineData("start-A", "", "A", true)]
    [InlineData("start-A", "", "AH", true)]
    [InlineData("start-A", "", "2", false)]
    [InlineData("start-A", "5", "9", true)]          // once started, the other filters decide
    [InlineData("startsuit", "", "3C", true)]
    [InlineData("startsuit-H", "", "AH", true)]
    [InlineData("startsuit-H", "", "AS", false)]
    [InlineData("startsuit-H", "4S", "9D", true)]
    [InlineData("samevalue", "", "A", false)]
    [InlineData("samevalue-7", "", "7", true)]
    [InlineData("samevalue-7", "3", "7H", true)]
    [InlineData("samevalue-7", "", "8", false)]
    [InlineData("count-1", "", "5", true)]           // a free cell
    [InlineData("count-1", "9", "5", false)]
    [InlineData("count", "A 2 3", "5", true)]
    [InlineData("blockempty", "", "K", false)]
    [InlineData("blockempty", "3", "K", true)]
    [InlineData("flipped", "", "5", false)]
    [InlineData("flipped", "", "_5", true)]
    [InlineData("flipped-up", "", "5", true)]
    public void FilterTable(string rule, string pileCards, string card, bool expected)
    {
        // An empty text gives no cards and so an empty pile; Split alone would yield one blank
        // entry.
        var pile = fx.Pile<TablePile>(pileCards.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The pile's top card is compared with the offered one. On a 7, "inc" takes only an 8 and
        // "next" takes 6 or 8. Wrapping adds exactly one step, the Ace on a King or the King on an
        // Ace, so a 2 on a King is still refused. The sequence and suit comparisons accept
        // anything on an empty pile, as there is nothing to compare with.
        Assert.Equal(expected, Make(rule).Filter(pile, fx.MakeCard(card)));
    }

    /// <summary>
    /// The count is a limit on the pile before the card arrives: with 51 cards one more fits, with
    /// 52 it is full.
    /// </summary>
    [Fact]
    public void PileCountDefaultsToAWholeDeck()
    {
        var filter = new FilterPileCount();
        Assert.True(filter.Filter(fx.PileOf<TablePile>(51), fx.MakeCard("5")));
        Assert.False(filter.Filter(fx.PileOf<TablePile>(52), fx.MakeCard("5")));
    }

    [Theory]
    [InlineData("5", false, "6", true, "6")]
    [InlineData("5", false, "7", false, "6")]
    [InlineData("K", true, "A", true, "1")]
    [InlineData("K", true, "Q", false, "1")]
    [InlineData("K", false, "A", false, "14")]
    [InlineData("Q", true, "K", true, "13")]
    public void DeucesFoundationLogsTheRequiredValue(string top, bool wrap, string card, bool expected, string logged)
    {
        // The value asked for is the top card's plus one. A King with wrapping asks for 1, which
        // the Ace meets; without wrapping it asks for 14, which no card has, so the Ace is
        // refused.
        var pile = fx.Pile<Foundation>(top);
        var filter = new FilterDeucesFoundation { WrapValue = wrap };
        Assert.Equal(expected, filter.Filter(pile, fx.MakeCard(card)));
        // Comparing the whole list shows that one call writes one line and nothing else.
        Assert.Equal(new[] { logged }, fx.Lines.Select(l => l.Text));
        // Asking again logs again, as an ordinary line and not an error. The value is not held
        // back because it was logged before.
        filter.Filter(pile, fx.MakeCard(card));
        Assert.Equal(2, fx.Lines.Count(l => l.Text == logged && !l.IsError));
    }

    /// <summary>
    /// Without a top card there is no value to count on from, so a 9 may start the pile.
    /// </summary>
    [Fact]
    public void DeucesFoundationTakesAnythingOnAnEmptyPile()
    {
        Assert.True(new FilterDeucesFoundation().Filter(fx.Pile<Foundation>(), fx.MakeCard("9")));
    }

    /// <summary>
    /// All thirteen values from the King at the bottom to the Ace on top, separated by single
    /// spaces because the test below splits without dropping empty entries.
    /// </summary>
    private const string FullRun = "K Q J 10 9 8 7 6 5 4 3 2 A";

    // source: the pile the offered card lies in, index: the offered card in it.
    [Theory]
    [InlineData(FullRun, 0, true, true)]
    [InlineData("_3 5D " + FullRun, 2, true, true)]                           // on top of other cards
    [InlineData("KH QS JD 10C 9H 8S 7D 6C 5H 4S 3D 2C AH", 0, true, true)]    // suits do not matter
    [InlineData(FullRun, 0, false, false)]                                    // target not empty
    [InlineData(FullRun + " 5", 0, true, false)]                             // the run is not at the top
    [InlineData("K Q J 10 9 8 7 6 5 4 3 2", 0, true, false)]                 // no Ace
    [InlineData("K Q J 10 9 8 6 5 4 3 2 A", 0, true, false)]                 // a gap
    [InlineData("K Q J 10 9 8 _7 6 5 4 3 2 A", 0, true, false)]              // a face-down card in the run
    [InlineData("Q J 10 9 8 7 6 5 4 3 2 A", 0, true, false)]                 // not headed by a King
    [InlineData("K " + FullRun, 1, true, true)]
    [InlineData("K " + FullRun, 0, true, false)]
    [InlineData("K A", 0, true, false)]
    public void FullValueSetWantsACompleteRun(string source, int index, bool emptyTarget, bool expected)
    {
        // The filter reads the rest of the run from the pile the card lies in, so the offered card
        // has to come from a real pile. Positions count from the bottom: behind "_3 5D" the King
        // is at 2.
        var from = fx.Pile<TablePile>(source.Split(' '));
        // A single 3 is enough to make the target refuse an otherwise complete run.
        var target = emptyTarget ? fx.Pile<TablePile>() : fx.Pile<TablePile>("3");
        // The run must start at the offered card, go down by one each time and end with the Ace as
        // the top card of its pile. In "K " + FullRun the King at 0 is followed by another King
        // and fails, while the one at 1 heads a full run.
        Assert.Equal(expected, new FilterFullValueSet().Filter(target, from[index]));
    }

    /// <summary>
    /// A loose card has no cards above it to complete the run, so the answer is false and not an
    /// exception.
    /// </summary>
    [Fact]
    public void FullValueSetRefusesACardInNoPile()
    {
        Assert.False(new FilterFullValueSet().Filter(fx.Pile<Foundation>(), fx.MakeCard("K")));
    }

    // foundations: the cards of each foundation separated by '|'; target: the foundation offered the card.
    [Theory]
    [InlineData(1, 0, "3S|", 1, "AS", false)]       // the spades already head foundation 0
    [InlineData(1, 0, "3S|", 0, "4S", true)]        // the target itself is not counted
    [InlineData(1, 0, "3S|", 1, "AH", true)]
    [InlineData(1, 0, "3S 4H|", 1, "AS", true)]     // only top cards count
    [InlineData(2, 0, "3S||", 1, "AS", true)]
    [InlineData(2, 0, "3S|5S|", 2, "AS", false)]
    [InlineData(2, 1, "3S||", 1, "AS", false)]      // the override wins over the game's decks
    [InlineData(1, 2, "3S||", 1, "AS", true)]
    public void SortedSuitKeepsSuitsApart(int decks, int maxOverride, string foundations, int target, string card, bool expected)
    {
        // The number of decks is the usual limit on how many foundations one suit may head.
        fx.MakeGame(decks);
        // Blank parts are kept when splitting at '|', so "3S|" makes two foundations, the second
        // empty. Within a part they are dropped, which leaves that pile without cards.
        var piles = foundations.Split('|').Select(f => fx.Pile<Foundation>(f.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        fx.MakeBoard();
        // An override of 0 means that the game's number of decks applies; any other value used
        // here replaces it.
        var filter = new FilterSortedSuit { MaxDeckCountOverride = maxOverride };
        // The filter counts the foundations other than the target whose top card has the offered
        // suit, and refuses once the limit is reached. With two decks, "3S|5S|" and target 2 give
        // two spades against a limit of 2, so the Ace is refused; "3S||" gives only one and it is
        // accepted.
        Assert.Equal(expected, filter.Filter(piles[target], fx.MakeCard(card)));
    }

    /// <summary>
    /// The same Ace would be refused by a second foundation, since spades already head one in a
    /// one-deck game. A table pile is not bound by that.
    /// </summary>
    [Fact]
    public void SortedSuitLeavesOtherPilesAlone()
    {
        fx.MakeGame(1);
        fx.Pile<Foundation>("3S");
        var table = fx.Pile<TablePile>();
        fx.MakeBoard();
        Assert.True(new FilterSortedSuit().Filter(table, fx.MakeCard("AS")));
    }

    /// <summary>
    /// What matters is the pile the card comes from; the target is an empty table pile in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("deck", true)]
    [InlineData("table", false)]
    [InlineData("discard", false)]
    [InlineData("none", false)]
    public void OnlyFromDeckWantsAStockCard(string where, bool expected)
    {
        // A waste card no longer counts as a stock card, and a card in no pile is refused without
        // an exception.
        var card = where switch
        {
            "deck" => fx.Pile<Deck>("4", "5").Top!,
            "table" => fx.Pile<TablePile>("5").Top!,
            "discard" => fx.Pile<Discard>("5").Top!,
            _ => fx.MakeCard("5"),
        };
        Assert.Equal(expected, new OnlyFromDeckFilter().Filter(fx.Pile<TablePile>(), card));
    }
}
