/*
 * Checks Four Corners, where the first card dealt to a foundation fixes the value that starts the
 * other corners. The tests open a seeded deal and either inspect it, restart it, save and resume
 * it, or replace it with a laid position. A laid position must set referenceCard as well as the
 * card on the first foundation, because the rule for empty corners depends on that value. One pack
 * is used, so a value and suit name a single card.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class FourCornersTests
{
    private static FourCorners Open(TestHost host) => Table.Open<FourCorners>(host, "Four Corners");

    [Fact]
    public void DealPutsTheStocksTopCardOnTheFirstCornerAndMarksTheOthersWithItsValue()
    {
        using var host = new TestHost(601);
        var game = Open(host);
        var b = host.Board;
        Assert.NotNull(game.referenceCard);
        Assert.Equal(new[] { game.referenceCard }, b.Foundation[0].Cards);
        Assert.All(b.Table, p => Assert.Equal(1, p.Count));
        // One card on the corner and one on each of five table piles leave 52 - 1 - 5 = 46.
        Assert.Equal(46, b.Deck!.Count);
        Assert.Equal(6.5f, host.Scene.Camera.Size);
        // Cutting off the last character removes the suit and keeps the whole value, so 10♠ gives
        // 10.
        Assert.Equal(game.referenceCard!.ShortName[..^1], b.Foundation[1].EmptyMark);
        Assert.False(host.Logged("Analytics event Game: gameName=Four Corners"));
    }

    /// <summary>
    /// Replaces the deal with a position whose reference value is Seven, whatever the seed dealt.
    /// It ends settled, so callers can drag at once.
    /// </summary>
    private static void Position(TestHost host, FourCorners game)
    {
        //  F0: 7♣ (reference)      T0: 7♥      T1: 8♠      T2: 7♦ 9♦ (7♦ covered)      waste: 5♠ 7♠
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(7, C));
        // Laying cards by hand bypasses the deal, so the reference has to be moved to the new
        // corner card here. Otherwise the corners would go on asking for the dealt value.
        game.referenceCard = Card(7, C);
        Lay(b.Table[0], Card(7, H));
        Lay(b.Table[1], Card(8, S));
        Lay(b.Table[2], Card(7, D), Card(9, D));
        Lay(b.Discard!, Card(5, S), Card(7, S));
        Settle(host);
    }

    [Fact]
    public void EmptyCornerTakesAnyCardOfTheReferenceValueOnly()
    {
        using var host = new TestHost(602);
        var game = Open(host);
        var b = host.Board;
        Position(host, game);

        // An Eight is refused, while the Sevens from the table and from the waste are both
        // accepted, each in a different corner.
        Drag(host, Card(8, S), b.Foundation[1]);
        Assert.Same(b.Table[1], Card(8, S).CurrentPile);
        Drag(host, Card(7, H), b.Foundation[1]);
        Assert.Same(b.Foundation[1], Card(7, H).CurrentPile);
        Drag(host, Card(7, S), b.Foundation[2]);
        Assert.Same(b.Foundation[2], Card(7, S).CurrentPile);
        // Only the two accepted cards score, one point each; the refused 8♠ adds nothing.
        Assert.Equal(2, game.Points);
        // Foundation cards never lift, even into another empty corner.
        Drag(host, Card(7, H), b.Foundation[3]);
        Assert.Same(b.Foundation[1], Card(7, H).CurrentPile);
        Assert.DoesNotContain(game.ListMoves(true), m => m.Target == b.Foundation[3] && m.Card.Value != FaceValue.Seven);
    }

    [Fact]
    public void WasteGivesOnlyItsTopCardAndTakesNothing()
    {
        using var host = new TestHost(603);
        var game = Open(host);
        var b = host.Board;
        Position(host, game);

        Assert.False(game.CanPickUpCard(Card(5, S)));
        Assert.True(game.CanPickUpCard(Card(7, S)));
        Drag(host, Card(9, D), b.Discard!);
        Drag(host, Card(8, S), b.Discard!);
        Assert.Equal("5♠ 7♠", Show(b.Discard!));
        // Both drags onto the waste must leave no undo step, not just an unchanged pile.
        Assert.Empty(game.undoList);
        // With 7♠ on 8♠ the waste's top card proves playable to the table as well as to a corner.
        Drag(host, Card(7, S), b.Table[1]);
        Assert.Equal("8♠ 7♠", Show(b.Table[1]));
    }

    [Fact]
    public void RestartingTheDealDrawsItAtTheDealsSize()
    {
        using var host = new TestHost(605);
        Open(host);
        // The tap changes the board first, so the restart has a move to throw away.
        MovesTests.TapStock(host);
        Assert.True(Game.RestartDeal());
        Settle(host);
        Assert.True(host.Game!.ReplayOfDeal);
        Assert.Equal(6.5f, host.Scene.Camera.Size);
    }

    [Fact]
    public void ResumedGameFindsItsReferenceCardAndEmptyCornersStillTakeItsValue()
    {
        using var host = new TestHost(604);
        var game = Open(host);
        var reference = game.referenceCard!;
        // Any other card of the reference value will do, wherever the deal put it. It is pushed on
        // top of T0 so that the same pile offers it after loading.
        var seven = host.Scene.FindComponents<Card>(true).First(c => c.Value == reference.Value && c != reference);
        host.Board.Table[0].Push(seven);
        Settle(host);
        game.Save();

        Game.LoadSaved();
        Settle(host);
        var resumed = (FourCorners)host.Game!;
        Assert.NotSame(game, resumed);
        // Loading builds a new game, so the reference is matched by value and suit and not by
        // object.
        Assert.Equal(reference.Value, resumed.referenceCard!.Value);
        Assert.Equal(reference.Suit, resumed.referenceCard.Suit);
        Assert.Equal(7f, host.Scene.Camera.Size);
        var b = host.Board;
        var card = b.Table[0].Top!;
        Drag(host, card, b.Foundation[3]);
        Assert.Same(b.Foundation[3], card.CurrentPile);
    }

    [Fact]
    public void ReplayedEndGameIsWonByPointer()
    {
        //  reference 5♣: every corner runs 5…K, A…4 in its suit and lacks only its Four
        //  T0: 4♣      T1: 4♦      waste: 4♥      stock: 4♠
        using var host = new TestHost(605);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var suits = new[] { C, D, H, S };
        // Range(5, 9) gives 5 to 13 and Range(1, 3) gives 1 to 3, so each corner gets twelve cards
        // that pass from King to Ace.
        var run = Enumerable.Range(5, 9).Concat(Enumerable.Range(1, 3)).ToArray();
        for (var k = 0; k < 4; k++) Lay(b.Foundation[k], run.Select(v => Card(v, suits[k])).ToArray());
        game.referenceCard = Card(5, C);
        Lay(b.Table[0], Card(4, C));
        Lay(b.Table[1], Card(4, D));
        Lay(b.Discard!, Card(4, H));
        Settle(host);
        // 4 × 12 cards on the corners and three laid elsewhere make 51, which leaves 4♠ in the
        // stock.
        Assert.Equal(1, b.Deck!.Count);

        Drag(host, Card(4, C), b.Foundation[0]);
        // The tap puts 4♠ on top of 4♥, so 4♠ has to go home before 4♥ can be played.
        MovesTests.TapStock(host);
        Assert.Equal("4♥ 4♠", Show(b.Discard!));
        Drag(host, Card(4, S), b.Foundation[3]);
        host.DoubleClick(On(Card(4, H)).x, On(Card(4, H)).y);
        Settle(host);
        // Three Fours are home; the game must stay open until the fourth.
        Assert.False(game.gameOver);
        Drag(host, Card(4, D), b.Foundation[1]);
        Assert.True(host.Logged("Game Won!!"));
        Assert.Equal(4, game.Points);
    }
}
