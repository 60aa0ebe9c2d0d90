/*
 * Tests Three Shuffles and Draw: four foundations that start with their aces and build up in suit,
 * sixteen fans that build down in suit, and a stock that is empty after the deal and is tapped to
 * gather the fans and deal them again. The tests open a game, usually replace the deal by Clear
 * and Lay, Settle, and then drag, click or tap. Results are read from the piles, the undo list,
 * the redeal counter with its label, and the log.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class ThreeShufflesAndDrawTests
{
    private static ThreeShufflesAndDraw Open(TestHost host) => Table.Open<ThreeShufflesAndDraw>(host, "Three Shuffles and Draw");

    /// <summary>
    /// The stock holds no cards here, so the click goes to the position of the pile itself.
    /// </summary>
    private static void TapStock(TestHost host)
    {
        host.Click(On(host.Board.Deck!).x, On(host.Board.Deck!).y);
        Settle(host);
    }

    [Fact]
    public void DealStartsTheFoundationsWithTheAcesInSuitOrderAndFillsSixteenFansOfThree()
    {
        using var host = new TestHost(241);
        var game = Open(host);
        var b = host.Board;
        // The four aces and 16 × 3 = 48 cards in the fans account for the whole pack. The label
        // starts at 2, the number of redeals available.
        Assert.Equal(new[] { "A♣", "A♦", "A♥", "A♠" }, b.Foundation.Select(f => Show(f)));
        Assert.Equal(16, b.Table.Count);
        Assert.All(b.Table, t => Assert.Equal(3, t.Count));
        Assert.Empty(b.Deck!.Cards);
        Assert.Equal("2", game.RemainingDeck!.Value);
        Assert.False(host.Logged("Analytics event Game: gameName=Three Shuffles and Draw"));
    }

    // The card dragged, the target fan's top card (none: an empty fan), whether the fan takes it.
    [Theory]
    [InlineData("5♥", "6♥", true)]
    [InlineData("5♥", "6♦", false)]
    [InlineData("5♥", "7♥", false)]
    [InlineData("5♥", "4♥", false)]
    [InlineData("5♥", null, false)]
    public void AFanTakesOnlyTheNextLowerCardOfItsSuit(string card, string? top, bool taken)
    {
        using var host = new TestHost(242);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var moving = Parse(card);
        // K♠ lies beneath the card to be moved, so its fan does not become empty when the card
        // leaves.
        Lay(b.Table[0], Card(13, S), moving);
        // Without a top card fan 1 stays empty, and an empty fan must refuse the card too.
        if (top != null) Lay(b.Table[1], Parse(top));
        Settle(host);

        Drag(host, moving, b.Table[1]);
        Assert.Equal(taken, moving.CurrentPile == b.Table[1]);
        Assert.Equal(taken ? 1 : 0, game.undoList.Count);
    }

    /// <summary>
    /// Takes the value from the first character and the suit from the last, so "5♥" gives '5' - '0'
    /// = 5 of hearts. A ten has two digits and lies outside what it can read; a last character
    /// other than ♣, ♦ or ♥ counts as spades.
    /// </summary>
    private static Card Parse(string s) => Card(s[0] switch { 'A' => 1, 'J' => 11, 'Q' => 12, 'K' => 13, _ => s[0] - '0' },
        s[^1] switch { '♣' => C, '♦' => D, '♥' => H, _ => S });

    [Fact]
    public void SeventeenCardsOnSixFansAreRedealtThreeToAFanAndUndoPutsThemBack()
    {
        //  F0: A–K♣   F1: A–K♦   F2: A–9♥   fans 0–5: 10♥–K♥ and the spades, two or three each
        using var host = new TestHost(243);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 13).Select(v => Card(v, C)).ToArray());
        Lay(b.Foundation[1], Enumerable.Range(1, 13).Select(v => Card(v, D)).ToArray());
        Lay(b.Foundation[2], Enumerable.Range(1, 9).Select(v => Card(v, H)).ToArray());
        // With 35 cards on the foundations, 4 hearts and 13 spades remain. Taking i modulo 9
        // spreads these 17 over nine fans, two on fans 0 to 7 and one on fan 8.
        var rest = Enumerable.Range(10, 4).Select(v => Card(v, H)).Concat(Enumerable.Range(1, 13).Select(v => Card(v, S))).ToList();
        for (var i = 0; i < rest.Count; i++) b.Table[i % 9].Push(rest[i]);
        Settle(host);
        var before = Piles(b).Select(Show).ToList();

        TapStock(host);
        // The redeal packs the 17 cards as 5 × 3 + 2 into the first six fans and leaves the other
        // ten empty.
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 2 }.Concat(Enumerable.Repeat(0, 10)), b.Table.Select(t => t.Count));
        Assert.Empty(b.Discard!.Cards);
        Assert.Empty(b.Deck!.Cards);
        Assert.Equal(1, game.DeckReloads);
        // The gathering and dealing must form one step, so that a single undo restores the earlier
        // fans and lowers the redeal counter with them.
        Assert.Equal(MoveKind.Recycle, Assert.Single(game.undoList).Kind);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(before, Piles(b).Select(Show).ToList());
        Assert.Equal(0, game.DeckReloads);
        Assert.Null(Conservation(b));
    }

    [Fact]
    public void TwoRedealsAreAllowedAndTheThirdTouchOnlyCountsIt()
    {
        using var host = new TestHost(244);
        var game = Open(host);
        var b = host.Board;
        var label = game.RemainingDeck!;
        var seen = new List<string> { label.Value };
        for (var i = 0; i < 3; i++)
        {
            var before = b.Table.Select(Show).ToList();
            TapStock(host);
            seen.Add(label.Value);
            // The first two taps must change the fans and the third must not.
            Assert.Equal(i < 2, !before.SequenceEqual(b.Table.Select(Show)));
        }
        Assert.Equal("2 1 X X", string.Join(" ", seen));
        // The third tap still raises the counter to 3 but adds no undo step, so the counter and
        // the undo list differ by one. The label stays at X.
        Assert.Equal(3, game.DeckReloads);
        Assert.Equal(2, game.undoList.Count);
        Assert.All(b.Table, t => Assert.Equal(3, t.Count));
    }

    [Fact]
    public void AFoundationCardLiftsOnlyAsTheTargetOfASelection()
    {
        //  F0: A♣   fan 0: K♠ 2♣
        using var host = new TestHost(245);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, C));
        Lay(b.Table[0], Card(13, S), Card(2, C));
        Settle(host);

        host.Lines.Clear();
        Drag(host, Card(1, C), b.Table[1]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        // The order of the clicks is the point: 2♣ is selected first, so the click on A♣ names a
        // target instead of trying to lift it, which the drag above was refused.
        host.Click(On(Card(2, C)).x, On(Card(2, C)).y);
        host.Click(On(Card(1, C)).x, On(Card(1, C)).y);
        Settle(host);
        Assert.Equal("A♣ 2♣", Show(b.Foundation[0]));
        Assert.Single(game.undoList);
    }

    [Fact]
    public void TimedPlayPaysFoundationAndBuildingMovesButNotHints()
    {
        //  F0: A♣   fan 0: K♠ 2♣   fan 1: 6♥   fan 2: 5♥
        using var host = new TestHost(246);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, C));
        Lay(b.Table[0], Card(13, S), Card(2, C));
        Lay(b.Table[1], Card(6, H));
        Lay(b.Table[2], Card(5, H));
        Settle(host);
        // Drops what was logged so far, so that the counts below cover the hint and the two moves
        // alone.
        host.Lines.Clear();

        // The hint is given time to finish, since it must not earn any seconds while it shows its
        // move.
        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        Settle(host);
        Assert.False(host.Logged("Adding 5 seconds"));
        Drag(host, Card(5, H), b.Table[1]);
        host.RightClick(On(Card(2, C)).x, On(Card(2, C)).y);
        Settle(host);
        Assert.Equal("A♣ 2♣", Show(b.Foundation[0]));
        // Building 5♥ on 6♥ and sending 2♣ up each earn 5 seconds, but just the foundation move
        // earns a point.
        Assert.Equal(2, host.CountLogged("Adding 5 seconds"));
        Assert.Equal(1, game.Points);
    }

    [Fact]
    public void PlayingTheLastQueensAndKingsByPointerWinsTheGame()
    {
        //  F0…F3: Ace to Jack of each suit;   fans 0–3: K Q of each suit
        using var host = new TestHost(247);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        for (var s = 0; s < 4; s++)
        {
            Lay(b.Foundation[s], Enumerable.Range(1, 11).Select(v => Card(v, (FaceSuit)s)).ToArray());
            // The queen lies on the king, so it has to go up first to free the king. The suit
            // number doubles as the foundation index, matching the order in which the aces are
            // dealt.
            Lay(b.Table[s], Card(13, (FaceSuit)s), Card(12, (FaceSuit)s));
        }
        Settle(host);

        for (var s = 0; s < 2; s++)
        {
            Drag(host, Card(12, (FaceSuit)s), b.Foundation[s]);
            Drag(host, Card(13, (FaceSuit)s), b.Foundation[s]);
        }
        // The last two suits go up by double-click, so that both ways of playing to a foundation
        // take part in the win.
        for (var s = 2; s < 4; s++)
            for (var v = 12; v <= 13; v++)
            {
                host.DoubleClick(On(Card(v, (FaceSuit)s)).x, On(Card(v, (FaceSuit)s)).y);
                Settle(host);
            }
        Assert.All(b.Foundation, f => Assert.Equal(13, f.Count));
        // Eight cards went up at one point each.
        Assert.Equal(8, game.Points);
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }
}
