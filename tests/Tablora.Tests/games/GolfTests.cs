/*
 * Plays Golf through a seeded test host with clicks, drags and stock taps, and checks piles,
 * points, undo steps, clock and log lines. Most tests share one path: set options on the
 * controller, open the game, clear the dealt board, lay a small position and settle it before
 * acting. Options come before opening, while points, streak and undo list are reset after laying
 * so that the assertions count from the test's own moves. Cards are compared by reference or by
 * the text of a pile, bottom card first.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class GolfTests
{
    /// <summary>
    /// The rule is set in the callback handed to Table.Open, so AllowQueen has a stated value in
    /// every test, also when it is false.
    /// </summary>
    private static Golf Open(TestHost host, bool allowQueen = false) =>
        Table.Open<Golf>(host, "Golf", g => g.SetRule("AllowQueen", allowQueen));

    /// <summary>
    /// The position is looked up at the moment of the call, so the card must already have settled
    /// where it lies. Settling again afterwards lets the assertions see the finished move.
    /// </summary>
    private static void Click(TestHost host, Card card)
    {
        var (x, y) = On(card);
        host.Click(x, y);
        Settle(host);
    }

    [Fact]
    public void NewDealHasFiveCardsInEachColumnAndTwoOnTheWaste()
    {
        using var host = new TestHost(61);
        var game = Open(host);
        var b = host.Board;
        Assert.All(b.Table, p => Assert.Equal(5, p.Count));
        Assert.All(b.Table, p => Assert.All(p.Cards, c => Assert.True(c.Flipped)));
        Assert.Equal(2, b.Discard!.Count);
        Assert.Equal(15, b.Deck!.Count);
        // The opening cards are part of the deal: nothing to undo yet.
        Assert.Empty(game.undoList);
        Assert.False(host.Logged("Analytics event Game: gameName=Golf"));
    }

    /// <summary>
    /// A card fits one step up or down with no wrap: 7 goes on 6 or 8, but an Ace is refused on a
    /// King. A Queen on a King depends on AllowQueen, which helps neither a Jack nor an Ace there.
    /// A wasteTop of 0 lays nothing, so the last row tries a card on an empty waste.
    /// </summary>
    [Theory]
    [InlineData(7, 6, false, true)]
    [InlineData(7, 8, false, true)]
    [InlineData(7, 7, false, false)]
    [InlineData(7, 5, false, false)]
    [InlineData(7, 9, false, false)]
    [InlineData(1, 13, false, false)]
    [InlineData(13, 12, false, true)]
    [InlineData(1, 2, false, true)]
    [InlineData(12, 11, false, true)]
    [InlineData(12, 13, false, false)]
    [InlineData(12, 13, true, true)]
    [InlineData(11, 13, true, false)]
    [InlineData(1, 13, true, false)]
    [InlineData(12, 11, true, true)]
    [InlineData(5, 0, false, true)]
    public void WasteTakesOneUpOrOneDown(int card, int wasteTop, bool allowQueen, bool accepted)
    {
        using var host = new TestHost(62);
        var game = Open(host, allowQueen);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(card, S));
        if (wasteTop > 0) Lay(b.Discard!, Card(wasteTop, H));
        Settle(host);
        // The drop check is asked directly, without a pointer move, while the card still lies on
        // column 0.
        Assert.Equal(accepted, game.DropDownCompleted(b.Discard!, Card(card, S)));
        // Only the waste takes cards.
        Assert.False(game.DropDownCompleted(b.Table[1], Card(card, S)));
    }

    [Fact]
    public void ClickedCardIsOneUndoStepThatLeavesTheStockDealAlone()
    {
        //  T0: 9♣ 6♠      waste: … 5♥ (dealt from the stock just before)
        using var host = new TestHost(63);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, C), Card(6, S));
        Lay(b.Discard!, Card(5, H), Card(2, D));
        // The push takes 5♥ back off the waste where it was just laid, leaving 2♦ there alone; the
        // tap below then deals it as the new waste top.
        b.Deck!.Push(Card(5, H));
        Settle(host);
        game.undoList.Clear();
        game.Points = 0;

        MovesTests.TapStock(host);
        Assert.Same(b.Discard, Card(5, H).CurrentPile);
        Click(host, Card(6, S));
        Assert.Equal("2♦ 5♥ 6♠", Show(b.Discard!));
        Assert.Equal(1, game.Points);
        // One step belongs to the stock tap and one to the click. The first undo therefore returns
        // 6♠ and its point, and the second puts 5♥ back on the stock.
        Assert.Equal(2, game.undoList.Count);
        Assert.Empty(b.ClickedCards);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal("9♣ 6♠", Show(b.Table[0]));
        Assert.Equal("2♦ 5♥", Show(b.Discard!));
        Assert.Equal(0, game.Points);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Deck, Card(5, H).CurrentPile);
        Assert.Empty(game.undoList);
    }

    /// <summary>
    /// 9♣ is four away from 5♥, so the click must change nothing. The drag then tries to lift the
    /// waste top itself, and neither attempt may leave an undo step.
    /// </summary>
    [Fact]
    public void ClickedCardThatDoesNotFitStaysAndTheWasteCannotBeLifted()
    {
        using var host = new TestHost(64);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, C));
        Lay(b.Discard!, Card(5, H));
        Settle(host);
        game.undoList.Clear();

        Click(host, Card(9, C));
        Assert.Equal("9♣", Show(b.Table[0]));
        var (x, y) = On(Card(5, H));
        var (tx, ty) = On(b.Table[0]);
        host.Drag(x, y, tx, ty);
        Settle(host);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.Equal("5♥", Show(b.Discard!));
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void ChallengeStreakOfTenScoresFiftyFiveForTheTenthAndTheStockBreaksIt()
    {
        //  T0: 2♣ 3♣ … J♣ (J on top)     waste: Q♦     stock: K♠
        using var host = new TestHost(65);
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // The range starts at 1, so an Ace lies under the ten cards played. It stays behind, which
        // keeps the table from being cleared before the stock tap at the end.
        Lay(b.Table[0], Enumerable.Range(1, 11).Select(v => Card(v, C)).ToArray());
        Lay(b.Discard!, Card(12, D));
        Settle(host);
        game.Points = 0;
        var scores = new List<int>();
        for (var v = 11; v >= 2; v--)
        {
            var before = game.Points;
            Click(host, Card(v, C));
            scores.Add(game.Points - before);
        }
        // The nth card of the streak earns 5 × n, so the ninth gives 45. The tenth gives 5 × 10
        // plus 5 more, which is 55.
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45, 55 }, scores);
        Assert.Equal(10, game.ChallengeMultiplier);
        MovesTests.TapStock(host);
        Assert.Equal(0, game.ChallengeMultiplier);
    }

    [Fact]
    public void HintShowsAFittingCardWithoutScoringIt()
    {
        using var host = new TestHost(68);
        host.Controller.SetOption("Challenge", "", true);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, C));
        Lay(b.Table[1], Card(6, S));
        Lay(b.Discard!, Card(5, H));
        Settle(host);
        // Points and streak get values other than zero, so a hint that scored the move or reset
        // the streak would show.
        game.Points = 12;
        game.ChallengeMultiplier = 2;
        var time = game.RemainingTime;
        var move = game.SearchMove(true)!.Value;
        // 6♠ is next to 5♥ and 9♣ is not, so the search has a single card to find.
        Assert.Equal((Card(6, S), b.Discard), (move.Card, move.Target));
        host.Controller.ShowHint();
        host.StepSeconds(1.5f);
        Settle(host);
        Assert.Same(b.Table[1], Card(6, S).CurrentPile);
        Assert.Equal(12, game.Points);
        Assert.Equal(2, game.ChallengeMultiplier);
        // The clock may run on while the hint plays, but must not gain time as a real move might.
        Assert.InRange(game.RemainingTime, time - 3f, time);
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void ClearingEveryColumnByPointerWinsTheGame()
    {
        //  T0: 4♠ 3♦     T1: 6♣ 5♥     waste: 2♣
        using var host = new TestHost(66);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(4, S), Card(3, D));
        Lay(b.Table[1], Card(6, C), Card(5, H));
        Lay(b.Discard!, Card(2, C));
        Settle(host);

        Click(host, Card(3, D));
        Click(host, Card(4, S));
        // 6♣ is no neighbour of 4♠: nothing happens.
        Click(host, Card(6, C));
        Assert.Equal("6♣ 5♥", Show(b.Table[1]));
        Click(host, Card(5, H));
        Click(host, Card(6, C));
        // The last click empties the columns; one more frame lets the game notice the win.
        host.Step();
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
        // Taking the last five reads the laid 2♣ and the four played cards in playing order.
        Assert.Equal("2♣ 3♦ 4♠ 5♥ 6♣", string.Join(" ", b.Discard!.Cards.TakeLast(5).Select(c => c.ShortName)));
    }

    [Fact]
    public void TimedPlayStartsWithTwentySecondsAndAResumedGameTurnsNoCard()
    {
        using var host = new TestHost(67);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        // The range leaves up to one second for time that passes while the game opens.
        Assert.InRange(game.RemainingTime, 19f, 20f);
        var waste = host.Board.Discard!.Count;
        game.Save();
        Game.LoadSaved();
        Settle(host);
        // Loading replaces the game object, so the waste is read again through the host and not
        // from the old game.
        Assert.NotSame(game, host.Game);
        // A resumed game is the table that was saved: no card turns.
        Assert.Equal(waste, host.Board.Discard!.Count);
    }
}
