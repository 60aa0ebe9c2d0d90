/*
 * Plays Pyramid by simulated clicks and drags and checks which cards are free, how pairs of
 * thirteen and single Kings leave, and how score, undo, hints, saving and time follow. Most tests
 * call Arrange to replace the deal with a few known cards, then act through Click or Drag and read
 * the piles afterwards. Two kinds of state must stay in step throughout: an emptied table pile is
 * deactivated, and the links that decide whether a pile is covered are rebuilt to match. Undo,
 * redo and resuming are tested against both.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class PyramidTests
{
    //  The pyramid's piles, row by row:          T0
    //                                          T1  T2
    //                                        T3  T4  T5   …   T21 … T27 (bottom row)
    private static Pyramid Open(TestHost host) => Table.Open<Pyramid>(host, "Pyramid");

    private static void Click(TestHost host, Card card)
    {
        var (x, y) = On(card);
        host.Click(x, y);
        Settle(host);
    }

    private static void Drag(TestHost host, Card card, Pile target)
    {
        var (x, y) = On(card);
        // An empty pile has no card to aim at, so the drop goes to the pile's own position.
        if (target.Top == null) { var (ex, ey) = On(target); host.Drag(x, y, ex, ey); Settle(host); return; }
        var (tx, ty) = Aim(target);
        host.Drag(x, y, tx, ty);
        Settle(host);
    }

    /// <summary>A table pile's card is aimed at by its top strip, which the row below never overlaps.</summary>
    private static (float x, float y) Aim(Pile target)
    {
        if (target.Top is not { } top) return On(target);
        var (x, y) = On(top);
        // Only table piles need the offset; a card on the waste is hit at its own position.
        return target is TablePile ? (x, y + 0.85f) : (x, y);
    }

    /// <summary>Empties the table, lays one card on each of the given piles and hides the rest, as play would.</summary>
    private static void Arrange(TestHost host, Pyramid game, params (int pile, Card card)[] cards)
    {
        var b = host.Board;
        // Clear returns the cards to the stock, so whatever the caller does not list can still be
        // dealt. Tests that need an empty stock have to move those cards away themselves.
        Clear(b);
        foreach (var (pile, card) in cards) b.Table[pile].Push(card);
        foreach (var p in b.Table) p.gameObject.SetActive(p.Count > 0);
        // The links are rebuilt after the empty piles are hidden, because a pile counts as covered
        // only by piles still in play. With T21 and T22 hidden, T15 is free.
        game.UpdateTouchingPiles();
        Settle(host);
        // Undo entries and points are reset last, so nothing left over from the setup reaches the
        // test's assertions.
        game.undoList.Clear();
        game.Points = 0;
    }

    [Fact]
    public void DealCoversEveryPileButTheBottomRow()
    {
        using var host = new TestHost(71);
        var game = Open(host);
        var b = host.Board;
        Assert.All(b.Table, p => Assert.Equal(1, p.Count));
        // Seven rows of one to seven piles take 28 cards, which leaves 52 - 28 = 24.
        Assert.Equal(24, b.Deck!.Count);
        Assert.Equal(Enumerable.Range(21, 7), b.Table.Where(p => !Pyramid.IsCovered(p)).Select(p => b.Table.IndexOf(p)));
        Assert.Equal(6.5f, host.Scene.Camera.Size);
        Assert.True(b.Deck.Top!.Flipped);
        Assert.False(host.Logged("Analytics event Game: gameName=Pyramid"));
        // Free: bottom row and the stock's top card; a covered card and a buried stock card are not.
        Assert.True(game.CanPickUpCard(b.Table[21].Top));
        // T20 ends the sixth row and lies under T26 and T27.
        Assert.False(game.CanPickUpCard(b.Table[20].Top));
        Assert.True(game.CanPickUpCard(b.Deck.Top));
        // Index 0 is the bottom of the stock; the top card is the last in the list.
        Assert.False(game.CanPickUpCard(b.Deck.Cards[0]));
    }

    [Fact]
    public void ClickedKingLeavesAloneAndAClickedPairScoresOnce()
    {
        //  T21: K♠   T22: 6♥   T23: 7♣   T24: 8♦   (T15–T17 above them)
        using var host = new TestHost(72);
        var game = Open(host);
        Arrange(host, game, (15, Card(2, C)), (16, Card(3, C)), (17, Card(4, C)),
            (21, Card(13, S)), (22, Card(6, H)), (23, Card(7, C)), (24, Card(8, D)));
        var b = host.Board;
        Assert.True(Pyramid.IsCovered(b.Table[15]));

        Click(host, Card(6, H));
        Click(host, Card(13, S));
        Assert.Same(b.Foundation[0], Card(13, S).CurrentPile);
        Assert.False(b.Table[21].gameObject.ActiveSelf);
        Assert.Equal(2, game.Points);
        // The 6 selected before the King is still waiting for its partner.
        Assert.Equal(new[] { Card(6, H) }, b.ClickedCards);
        // T15 lies under T21 and T22. Only T21 has gone, and one remaining pile is enough to keep
        // it covered.
        Assert.True(Pyramid.IsCovered(b.Table[15]));

        Click(host, Card(7, C));
        Assert.Equal(new[] { Card(13, S), Card(6, H), Card(7, C) }, b.Foundation[0].Cards);
        Assert.Equal(4, game.Points);
        // The King is one undo step and the pair another, although three cards have left.
        Assert.Equal(2, game.undoList.Count);
        Assert.False(Pyramid.IsCovered(b.Table[15]));
        Assert.False(Pyramid.IsCovered(b.Table[16]));
        // T23 is gone but T24 still holds 8♦, so T17 stays covered while T15 and T16 are free.
        Assert.True(Pyramid.IsCovered(b.Table[17]));
        Assert.Empty(b.ClickedCards);
    }

    [Fact]
    public void ChallengeCountsClickedPairsAndWrongPairsResetIt()
    {
        //  T21: 1♣  T22: Q♣  T23: 2♣  T24: J♣  T25: 6♥  T26: 8♥  T27: 5♦   stock top: 7♦
        using var host = new TestHost(73);
        // Both options are set before the game is opened.
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        Arrange(host, game, (21, Card(1, C)), (22, Card(12, C)), (23, Card(2, C)), (24, Card(11, C)),
            (25, Card(6, H)), (26, Card(8, H)), (27, Card(5, D)));
        var b = host.Board;

        Click(host, Card(1, C));
        Click(host, Card(12, C));
        Assert.Equal(5, game.Points);
        // A dragged pair neither scores nor moves the streak.
        Drag(host, Card(8, H), b.Table[27]);
        Assert.Same(b.Foundation[0], Card(5, D).CurrentPile);
        Assert.Equal(5, game.Points);
        Assert.Equal(1, game.ChallengeMultiplier);
        Click(host, Card(2, C));
        Click(host, Card(11, C));
        // The first clicked pair paid 5. The second, 2 + J, raises the streak to 2 and pays 10,
        // which makes 15; the dragged 8 + 5 in between added nothing.
        Assert.Equal(15, game.Points);
        Click(host, Card(6, H));
        // A second click on the same card drops the selection. It does not count as a wrong pair,
        // so the streak stays at 2.
        Click(host, Card(6, H));
        Assert.Empty(b.ClickedCards);
        Assert.Equal(2, game.ChallengeMultiplier);
    }

    [Fact]
    public void WrongPairStaysAndResetsTheStreak()
    {
        using var host = new TestHost(74);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        Arrange(host, game, (21, Card(6, H)), (22, Card(8, C)));
        game.ChallengeMultiplier = 3;
        Click(host, Card(6, H));
        // 6 + 8 is 14, so both cards stay, the streak falls from 3 to 0 and nothing is recorded
        // for undo.
        Click(host, Card(8, C));
        Assert.Equal(1, host.Board.Table[21].Count);
        Assert.Equal(1, host.Board.Table[22].Count);
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.Empty(game.undoList);
    }

    public static TheoryData<string> Removals => new() { "king", "clicked pair", "dragged pair", "stock onto waste" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void UndoShowsTheEmptiedPilesAndRestoresCardsAndScore(string removal)
    {
        //  T15: 2♣ (covered by T21, T22)    T21: 5♠   T22: 8♥   T23: K♦     waste: 9♣   stock top: 4♦
        using var host = new TestHost(75);
        var game = Open(host);
        Arrange(host, game, (15, Card(2, C)), (21, Card(5, S)), (22, Card(8, H)), (23, Card(13, D)));
        var b = host.Board;
        Lay(b.Discard!, Card(9, C));
        // 4♦ is already somewhere in the stock. Moving it to the waste and back puts it on top and
        // leaves 9♣ as the waste's top card again.
        b.Discard!.Push(Card(4, D));
        b.Deck!.Push(Card(4, D));
        Settle(host);
        // A score other than zero shows that undo returns to the earlier points and does not just
        // clear them.
        game.Points = 7;
        var before = Piles(b).Select(Show).ToList();

        switch (removal)
        {
            // Each removal makes thirteen: the King alone, 5♠ + 8♥ by click or by drag, and 4♦ +
            // 9♣ between stock and waste.
            case "king": Click(host, Card(13, D)); break;
            case "clicked pair": Click(host, Card(5, S)); Click(host, Card(8, H)); break;
            case "dragged pair": Drag(host, Card(5, S), b.Table[22]); break;
            case "stock onto waste": Drag(host, Card(4, D), b.Discard); break;
        }
        Assert.Single(game.undoList);
        var after = Piles(b).Select(Show).ToList();
        Assert.NotEqual(before, after);
        // Stock and waste are not table piles, so that removal has no pile to hide.
        if (removal != "stock onto waste") Assert.Contains(b.Table, p => !p.gameObject.ActiveSelf);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(before, Piles(b).Select(Show).ToList());
        Assert.True(b.Table[21].gameObject.ActiveSelf && b.Table[22].gameObject.ActiveSelf && b.Table[23].gameObject.ActiveSelf);
        Assert.True(Pyramid.IsCovered(b.Table[15]));
        Assert.Equal(7, game.Points);
        Assert.Empty(game.undoList);
        Assert.Null(Conservation(b));

        // Redo puts the removal back, with the piles hidden again and the links that go with them.
        host.Controller.RedoMove();
        Settle(host);
        Assert.Equal(after, Piles(b).Select(Show).ToList());
        // The King leaves T23, which does not lie over T15, and the stock pair touches no table
        // pile, so T15 stays covered in both cases. Removing 5♠ and 8♥ empties T21 and T22 and
        // frees it.
        Assert.Equal(removal is "king" or "stock onto waste", Pyramid.IsCovered(b.Table[15]));
    }

    /// <summary>
    /// The sums separate the two reasons for refusal. 5 + 8 and 4 + 9 do make thirteen, but their
    /// targets are covered; 3 + 8, 4 + 6 and 5 + 6 fail on the sum alone.
    /// </summary>
    [Theory]
    [InlineData("free 3 onto a free 10", true)]
    [InlineData("free 5 onto the 8 it covers", false)]
    [InlineData("stock card onto a covered 9", false)]
    [InlineData("onto the card it covers, not 13", false)]
    [InlineData("stock onto an empty waste", false)]
    [InlineData("stock onto a waste card, not 13", false)]
    [InlineData("table card onto the waste", false)]
    public void DragsPairOnlyByThirteen(string drag, bool removed)
    {
        //  T15: 8♣ (covered by T21, T22)   T16: 9♠ (covered by T22, T23)   T21: 5♠   T22: 3♥   T23: 10♦
        //  waste: 6♦   stock top: 4♦
        using var host = new TestHost(76);
        var game = Open(host);
        Arrange(host, game, (15, Card(8, C)), (16, Card(9, S)), (21, Card(5, S)), (22, Card(3, H)), (23, Card(10, D)));
        var b = host.Board;
        // Leaving out 6♦ is what makes the waste empty in that case, since 4♦ only passes through
        // it on its way to the stock's top.
        if (drag != "stock onto an empty waste") Lay(b.Discard!, Card(6, D));
        b.Discard!.Push(Card(4, D));
        b.Deck!.Push(Card(4, D));
        Settle(host);

        // The default arm serves both cases that drag the stock's 4♦ to the waste; they differ
        // only in whether 6♦ lies there.
        var (card, target) = drag switch
        {
            "free 3 onto a free 10" => (Card(3, H), b.Table[23]),
            "free 5 onto the 8 it covers" => (Card(5, S), b.Table[15]),
            "stock card onto a covered 9" => (Card(4, D), b.Table[16]),
            "onto the card it covers, not 13" => (Card(3, H), b.Table[15]),
            "table card onto the waste" => (Card(5, S), (Pile)b.Discard),
            _ => (Card(4, D), (Pile)b.Discard),
        };
        Drag(host, card, target);
        Assert.Equal(removed, card.CurrentPile == b.Foundation[0]);
        Assert.Equal(removed ? 1 : 0, game.undoList.Count);
        if (removed)
        {
            // The target card has to leave along with the dragged one, and its emptied pile has to
            // be hidden.
            Assert.Same(b.Foundation[0], Card(10, D).CurrentPile);
            Assert.False(b.Table[23].gameObject.ActiveSelf);
        }
        else
        {
            Assert.Empty(b.Foundation[0].Cards);
        }
    }

    [Fact]
    public void HintOffersAFreePairOnTheBottomRowAndAFreeKingCountsAsAMove()
    {
        //  T15: 9♣ (covered)   T21: 6♠   T22: 7♥   (stock and waste empty)
        using var host = new TestHost(77);
        var game = Open(host);
        Arrange(host, game, (15, Card(9, C)), (21, Card(6, S)), (22, Card(7, H)));
        var b = host.Board;
        // With the stock emptied, the search has only the table cards to work with. The list is
        // copied because each push removes a card from it.
        foreach (var c in b.Deck!.Cards.ToList()) b.Foundation[0].Push(c);
        Settle(host);
        game.Points = 3;

        var move = game.SearchMove(true);
        Assert.NotNull(move);
        // 6♠ + 7♥ is the one free thirteen, reported as a card and the pile it should go to.
        Assert.Equal((Card(6, S), (Pile)b.Table[22]), (move!.Value.Card, move.Value.Target));
        host.Controller.ShowHint();
        host.StepSeconds(1.5f);
        Settle(host);
        Assert.False(host.Logged("No hint found!!!"));
        Assert.Equal(3, game.Points);
        // The hint only shows the move: the card returns to its pile and the score stays at 3.
        Assert.Same(b.Table[21], Card(6, S).CurrentPile);

        // With only a free King left, the search still finds a move and the no-moves panel stays shut.
        Arrange(host, game, (15, Card(9, C)), (21, Card(13, S)));
        foreach (var c in b.Deck.Cards.ToList()) b.Foundation[0].Push(c);
        Assert.Equal(Card(13, S), game.SearchMove(false)?.Card);
        game.FindMove();
        host.Step(3);
        Assert.False(game.noMoves);
        // 6♠ finds no 7, and 9♣ is still covered by T21, so neither table nor stock offers a move.
        Arrange(host, game, (15, Card(9, C)), (21, Card(6, S)));
        foreach (var c in b.Deck.Cards.ToList()) b.Foundation[0].Push(c);
        game.FindMove();
        host.Step(3);
        Assert.True(game.noMoves);
        // A card the stock can still deal is a move as well.
        Arrange(host, game, (15, Card(9, C)), (21, Card(6, S)));
        // 2♦ makes thirteen with neither 6♠ nor 9♣. Its presence in the stock is enough to keep
        // the search from reporting the end.
        foreach (var c in b.Deck.Cards.Where(c => c != Card(2, D)).ToList()) b.Foundation[0].Push(c);
        Settle(host);
        // Arrange does not touch noMoves, so the result of the previous search has to be cleared
        // by hand.
        game.noMoves = false;
        game.FindMove();
        host.Step(3);
        Assert.False(game.noMoves);
    }

    [Fact]
    public void ResumedGameKeepsItsEmptiedPilesHidden()
    {
        using var host = new TestHost(78);
        var game = Open(host);
        var b = host.Board;
        // The two piles are emptied and hidden directly, without a move, so the links need the
        // explicit update that follows.
        foreach (var k in new[] { 21, 22 })
        {
            b.Foundation[0].Push(b.Table[k].Top);
            b.Table[k].gameObject.SetActive(false);
        }
        game.UpdateTouchingPiles();
        Settle(host);
        Assert.False(Pyramid.IsCovered(b.Table[15]));
        game.Save();
        Game.LoadSaved();
        Settle(host);
        Assert.NotSame(game, host.Game);
        // Loading creates a new game, so the board is fetched again before its piles are checked.
        b = host.Board;
        Assert.False(b.Table[21].gameObject.ActiveSelf || b.Table[22].gameObject.ActiveSelf);
        Assert.False(Pyramid.IsCovered(b.Table[15]));
        // T16 lies under T22 and T23. T23 still has its card, so the rebuilt links must keep T16
        // covered while T15 is free.
        Assert.True(Pyramid.IsCovered(b.Table[16]));
        Assert.Equal(2, b.Foundation[0].Count);
    }

    [Fact]
    public void TimedPlayGivesFortySecondsToANewAndAResumedGameAndTwoPerRemoval()
    {
        using var host = new TestHost(80);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        // The range allows for time that has already run off the forty seconds during opening.
        Assert.InRange(game.RemainingTime, 39f, 40f);
        Arrange(host, game, (15, Card(2, C)), (21, Card(13, S)));
        var time = game.RemainingTime;
        Click(host, Card(13, S));
        Assert.True(host.Logged("Adding 2 seconds"));
        // The clock keeps running while the click settles, so the test asks for a gain of more
        // than one second out of the two added.
        Assert.True(game.RemainingTime > time + 1f);
        game.Save();
        Game.LoadSaved();
        Settle(host);
        // The resumed game starts from forty again and does not carry on with the time left at
        // saving.
        Assert.InRange(host.Game!.RemainingTime, 39f, 40f);
    }

    [Fact]
    public void ClearingThePyramidByPointerWinsTheGame()
    {
        //          T0: K♣
        //       T1: 3♥  T2: 9♠               waste: 10♦      stock top: 4♣
        //    T3: Q♦ T4: A♠ T5: K♥       (only rows 0–2 hold cards)
        using var host = new TestHost(79);
        var game = Open(host);
        Arrange(host, game, (0, Card(13, C)), (1, Card(3, H)), (2, Card(9, S)), (3, Card(12, D)), (4, Card(1, S)), (5, Card(13, H)));
        var b = host.Board;
        Lay(b.Discard!, Card(10, D));
        b.Discard!.Push(Card(4, C));
        b.Deck!.Push(Card(4, C));
        Settle(host);

        Click(host, Card(12, D));
        Click(host, Card(1, S));   // Q + A
        // T3, T4 and T5 are now empty, which frees 3♥ in T1 and 9♠ in T2.
        Click(host, Card(13, H));
        Drag(host, Card(4, C), b.Table[2]);
        Assert.Same(b.Foundation[0], Card(9, S).CurrentPile);
        // 4♣ + 9♠ emptied T2, but 3♥ in T1 still lies over the top King.
        Assert.True(Pyramid.IsCovered(b.Table[0]));
        Click(host, Card(10, D));
        Click(host, Card(3, H));   // waste 10 + 3
        Assert.False(Pyramid.IsCovered(b.Table[0]));
        Assert.False(game.gameOver);
        Click(host, Card(13, C));
        host.Step();
        // An empty table is enough to win: 52 - 8 = 44 cards are still in the stock at this point.
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
        Assert.Null(Conservation(b));
    }
}
