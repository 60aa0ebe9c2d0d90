/*
 * Checks Spider and its larger variant Super Spider: carrying complete runs home, refusing broken
 * ones, dealing from the stock, and the clock, layout and saved game. Since the packs hold several
 * copies of each card, Take and Run pick cards that are still in the stock, so a position is built
 * by clearing the board and laying those cards out. Input then goes through the host and is
 * settled before piles, score and undo list are compared. Several tests also read the log, which
 * is why the order of steps and waits in them matters.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class SpiderTests
{
    private static Spider Open(TestHost host, string name = "Spider") => Table.Open<Spider>(host, name);

    /// <summary>A card of this value and suit still in the stock (the game has several of each).</summary>
    private static Card Take(Board board, int value, FaceSuit suit) =>
        board.Deck!.Cards.Last(c => (int)c.Value == value && c.Suit == suit);

    /// <summary>Cards from <paramref name="high"/> down to <paramref name="low"/> of one suit, taken from the stock.</summary>
    private static Card[] Run(Board board, int high, int low, FaceSuit suit) =>
        Enumerable.Range(low, high - low + 1).Reverse().Select(v => Take(board, v, suit)).ToArray();

    /// <summary>
    /// One option is the opposite of the other, so exactly one scoring mode is on. Call it before
    /// Open.
    /// </summary>
    private static void Scoring(TestHost host, bool challenge)
    {
        host.Controller.SetOption("Traditional", "", !challenge);
        host.Controller.SetOption("Challenge", "", challenge);
    }

    /// <summary>
    /// It doesn't settle, so a caller can look at the log first and must call Settle itself before
    /// checking piles.
    /// </summary>
    private static void Press(TestHost host, Card card, bool secondary = false)
    {
        var (x, y) = On(card);
        if (secondary) host.RightClick(x, y);
        else host.DoubleClick(x, y);
    }

    [Theory]
    [InlineData("drag", false, 13, 0)]
    [InlineData("drag", true, 460, 13)]
    [InlineData("tap", false, 13, 0)]
    [InlineData("tap", true, 460, 13)]
    [InlineData("double-click", false, 13, 0)]
    [InlineData("auto", false, 13, 0)]
    [InlineData("auto", true, 460, 13)]
    public void LastRunHomeWinsWithTheDesignedScore(string how, bool challenge, int points, int streak)
    {
        //  F0–F6: complete runs      T0: K♠ … 6♠      T1: 5♠ … A♠
        using var host = new TestHost(61);
        Scoring(host, challenge);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // Seven runs use suits 0, 1 and 2 twice and suit 3 once. The last run is laid in spades,
        // whose second copy is still free, and 7 × 13 + 8 + 5 = 104 empties the stock.
        for (var f = 0; f < 7; f++) Lay(b.Foundation[f], Run(b, 13, 1, (FaceSuit)(f % 4)));
        Lay(b.Table[0], Run(b, 13, 6, S));
        Lay(b.Table[1], Run(b, 5, 1, S));
        Assert.Equal(0, b.Deck!.Count);
        Settle(host);
        // The score starts from zero here, so the expected points cover just the two moves below:
        // joining the halves and carrying the run home.
        game.Points = 0;

        var five = b.Table[1].Bottom!;
        var (x, y) = On(five);
        var (tx, ty) = On(b.Table[0].Top!);
        host.Drag(x, y, tx, ty);
        Settle(host);
        Assert.Equal(13, b.Table[0].Count);
        var king = b.Table[0].Bottom!;
        switch (how)
        {
            case "drag":
                (x, y) = On(king);
                (tx, ty) = On(b.Foundation[7]);
                host.Drag(x, y, tx, ty);
                break;
            case "tap":
                Press(host, king, secondary: true);
                Assert.True(host.Logged("Object Clicked: " + king.gameObject.Name));
                break;
            case "double-click":
                Press(host, king);
                break;
            case "auto":
                Assert.True(game.CanAutoComplete());
                host.Controller.AutoComplete();
                break;
        }
        Settle(host);
        Assert.Equal(13, b.Foundation[7].Count);
        Assert.True(host.Logged("Game Won!!"));
        Assert.Equal(points, game.Points);
        Assert.Equal(streak, game.ChallengeMultiplier);
        // Joining and carrying home are one undo step each, whichever of the four ways is used, so
        // auto-complete must not record a step per card.
        Assert.Equal(2, game.undoList.Count);
    }

    [Fact]
    public void MixedSuitRunNeverGoesHome()
    {
        //  T0: K♠ Q♠ … 2♠ A♥ — the foundation's own filter would take it.
        using var host = new TestHost(62);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Run(b, 13, 2, S).Append(Take(b, 1, H)).ToArray());
        Settle(host);
        var king = b.Table[0].Bottom!;
        // The foundation itself would accept this King, so the refusals below must come from the
        // game's own check that the whole run has one suit.
        Assert.True(b.Foundation[0].CanPush(king));

        Press(host, king, secondary: true);
        Settle(host);
        Assert.False(game.CanAutoComplete());
        host.Controller.AutoComplete();
        Settle(host);
        Assert.Equal(13, b.Table[0].Count);
        Assert.Empty(game.undoList);
        Assert.Equal(0, game.Points);
    }

    [Fact]
    public void BrokenRunFlashesTheBreakNearestTheTopExceptDuringAHint()
    {
        //  T0: J♠ 10♥ 9♥ 8♠ 7♠      T1–T9: Aces and a Three (nothing fits anywhere)
        using var host = new TestHost(63);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Take(b, 11, S), Take(b, 10, H), Take(b, 9, H), Take(b, 8, S), Take(b, 7, S));
        // Aces need a Two, the Three needs a Four and 7♠ needs an Eight, and none of these is on
        // top of a pile. T1 to T8 use both copies of all four Aces.
        for (var t = 1; t < 10; t++) Lay(b.Table[t], t < 9 ? Take(b, 1, (FaceSuit)(t % 4)) : Take(b, 3, C));
        Settle(host);
        // The run breaks twice: 10♥ doesn't match J♠ in suit, and 8♠ doesn't match 9♥. Of the two,
        // 8♠ is nearer the top and is the one that must flash.
        var ten = b.Table[0][1];
        var eight = b.Table[0][3];

        host.Controller.ShowHint();
        host.Step(10);
        Assert.True(host.Logged("No hint found!!!"));
        Assert.False(eight.Highlighted || ten.Highlighted);
        // The hint has to run out first, because a refused pick-up doesn't flash while one is
        // showing.
        host.StepSeconds(1.2f);

        var (x, y) = On(b.Table[0].Bottom!);
        // A drag of 3 units is enough to try picking up the whole pile, and the refusal is what
        // triggers the flash.
        host.Drag(x, y, x + 3, y);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.True(eight.Highlighted);
        Assert.False(ten.Highlighted);
        host.StepSeconds(1.1f);
        Assert.False(eight.Highlighted);
        Assert.Equal(5, b.Table[0].Count);

        // The background search only asks: nothing flashes.
        game.FindMove();
        Assert.False(eight.Highlighted);
        host.Step(2);
        // Taking the two lines from the first match on checks that the deck highlight is logged
        // directly after the failed search, not merely somewhere in the log.
        var search = host.Lines.Select(l => l.Text).SkipWhile(t => t != "No moves found!!!").Take(2);
        Assert.Equal(new[] { "No moves found!!!", "Highlighting deck" }, search);
        Assert.True(game.noMoves);
    }

    [Fact]
    public void StockDealsOneCardOntoEveryPileButNotWhileOneIsEmpty()
    {
        using var host = new TestHost(64);
        var game = Open(host);
        var b = host.Board;
        var stock = b.Deck!;
        Assert.Equal(50, stock.Count);
        // Pile 5 is emptied onto pile 4, so the tap must deal nothing and record nothing. The copy
        // by ToList is needed because pushing shrinks the pile being walked.
        foreach (var c in b.Table[5].Cards.ToList()) b.Table[4].Push(c);
        Settle(host);
        MovesTests.TapStock(host);
        Assert.Equal(50, stock.Count);
        Assert.Empty(game.undoList);

        // Four cards left for ten piles: piles 0 to 3 get one each, and undo puts them back in order.
        b.Table[5].Push(b.Table[4].Top);
        // The stock is spread over the piles in turn, 46 cards, until 4 remain. Pile 5 has its
        // card back by then, so no pile is empty and the deal is allowed.
        for (var t = 0; stock.Count > 4; t = (t + 1) % 10) b.Table[t].Push(stock.Top);
        Settle(host);
        var before = stock.Cards.ToList();
        var counts = b.Table.Select(p => p.Count).ToList();
        MovesTests.TapStock(host);
        Assert.Empty(stock.Cards);
        for (var t = 0; t < 10; t++)
        {
            Assert.Equal(counts[t] + (t < 4 ? 1 : 0), b.Table[t].Count);
            // The list runs from bottom to top, so pile 0 gets before[3], the old top card, and
            // pile 3 gets before[0].
            if (t < 4) Assert.Same(before[3 - t], b.Table[t].Top);
        }
        Assert.Single(game.undoList);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(before, stock.Cards);
        Assert.Equal(counts, b.Table.Select(p => p.Count));
    }

    [Theory]
    [InlineData("Spider", 104, 10, 50)]
    [InlineData("Super Spider", 156, 12, 72)]
    public void DealAndClockOfBothTables(string name, int cards, int piles, int stock)
    {
        using var host = new TestHost(65);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host, name);
        var b = host.Board;
        Assert.Null(Conservation(b, cards));
        Assert.Equal(piles, b.Table.Count);
        Assert.Equal(stock, b.Deck!.Count);
        // In a fresh deal a pile's top card is face up and is the only one that is. Spider's 104
        // cards less 50 in stock leave 54 on 10 piles; Super Spider's 156 less 72 leave 84 on 12.
        Assert.All(b.Table, p => Assert.True(p.Top!.Flipped && p.Cards.Count(c => c.Flipped) == 1));
        Assert.Equal(6.5f, host.Scene.Camera.Size);
        Assert.InRange(game.RemainingTime, 590f, 600f);
        Assert.False(host.Logged("Analytics event Game: gameName=" + name));
        Assert.Equal(name == "Spider" ? 1f : 0.8f, b.Table[0].Top!.gameObject.LocalScale.x, 3);

        // A complete run carried home comes back with the saved game.
        var run = Enumerable.Range(1, 13).Reverse().Select(v => host.Scene.FindComponents<Card>(true).First(c => (int)c.Value == v && c.Suit == H)).ToList();
        foreach (var c in run) b.Foundation[0].Push(c);
        Settle(host);
        game.Save();
        Assert.True(Game.LoadSaved());
        Settle(host);
        Assert.Equal("K♥ Q♥ J♥ 10♥ 9♥ 8♥ 7♥ 6♥ 5♥ 4♥ 3♥ 2♥ A♥", Show(host.Board.Foundation[0]));
        // A resumed game gets no second allowance.
        Assert.Equal(0f, host.Game!.RemainingTime);
    }
    [Fact]
    public void ABigStockKeepsASlimEdge()
    {
        // Super Spider's 72-card stock: the squared edge stops growing, so the stack stays in its own place.
        using var host = new TestHost(65);
        Open(host, "Super Spider");
        var stock = host.Board.Deck!;
        // Without this the test would prove nothing: the limit on the edge matters only when the
        // stock holds more cards than MaxEdgeCards.
        Assert.True(stock.Count > stock.MaxEdgeCards);
        var step = stock.Top!.gameObject.Position.x - stock.gameObject.Position.x;
        // The top card may sit at most MaxEdgeCards spacings to the right of the pile's own
        // position, however many cards lie below it. The small extra allows for float rounding.
        Assert.InRange(step, 0f, stock.MaxEdgeCards * Pile.DeckSpacing + 1e-4f);
    }
}
