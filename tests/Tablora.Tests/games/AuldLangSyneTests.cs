/*
 * Plays one solitaire game through a seeded test host and checks its deal, stock, foundations and
 * win. Each test opens the game and reads the piles from the host's board; all but the first then
 * arrange the cards they need. Moves are made with pointer gestures, and the table must settle
 * before cards are looked up or compared. Results are read from the piles, the points, the undo
 * list and the logged lines.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class AuldLangSyneTests
{
    private static AuldLangSyne Open(TestHost host) => Table.Open<AuldLangSyne>(host, "Auld Lang Syne");

    [Fact]
    public void DealOpensEachFoundationWithItsAceAndDealsTheFirstRound()
    {
        using var host = new TestHost(701);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        var suits = new[] { C, D, H, S };
        for (var k = 0; k < 4; k++) Assert.Equal(Card(1, suits[k]).ShortName, Show(b.Foundation[k]));
        Assert.All(b.Table, p => Assert.Equal(1, p.Count));
        // 52 cards less four Aces and one card for each of the four piles leaves 44.
        Assert.Equal(44, b.Deck!.Count);
        Assert.Empty(game.undoList);
        Assert.Equal(6.2f, host.Scene.Camera.Size);
        Assert.InRange(game.RemainingTime, 39f, 40f);

        // A resumed game gets its 40 seconds again and deals nothing more.
        game.Save();
        Game.LoadSaved();
        Settle(host);
        // Loading puts a new game in place, so the checks go through the host and not through the
        // variables taken before.
        Assert.InRange(host.Game!.RemainingTime, 39f, 40f);
        Assert.All(host.Board.Table, p => Assert.Equal(1, p.Count));
        Assert.Equal(44, host.Board.Deck!.Count);
    }

    [Fact]
    public void LastTwoStockCardsGoToThePilesInOrderThenTheStockSaysItIsEmpty()
    {
        using var host = new TestHost(702);
        var game = Open(host);
        var b = host.Board;
        while (b.Deck!.Count > 2) b.Table[3].Push(b.Deck.Top);
        Settle(host);
        var top = b.Deck.Top!;
        var next = b.Deck.Cards[0];
        // ToList takes the snapshot now; a lazy query would run again after the undo and compare
        // the table with itself.
        var before = Piles(b).Select(Show).ToList();

        MovesTests.TapStock(host);
        Assert.Same(top, b.Table[0].Top);
        Assert.Same(next, b.Table[1].Top);
        // Both dealt cards share one undo entry, so the single undo below must bring both back.
        Assert.Single(game.undoList);
        host.Click(On(b.Deck).x, On(b.Deck).y);
        Settle(host);
        Assert.True(host.Logged("Deck contains no cards"));
        Assert.Single(game.undoList);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(before, Piles(b).Select(Show).ToList());
    }

    [Fact]
    public void OnlyTheFoundationsTakeCardsAndTheirCardsStay()
    {
        //  F0: A♣      F1: A♦ 2♣      T0: 2♥      T1: 3♠      T2: 9♥
        using var host = new TestHost(703);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, C));
        Lay(b.Foundation[1], Card(1, D), Card(2, C));
        Lay(b.Table[0], Card(2, H));
        Lay(b.Table[1], Card(3, S));
        Lay(b.Table[2], Card(9, H));
        Settle(host);

        // 2♥ on 3♠ would be a normal descending step, yet table piles refuse it.
        Drag(host, Card(2, H), b.Table[1]);
        Assert.Same(b.Table[0], Card(2, H).CurrentPile);
        Drag(host, Card(2, C), b.Table[2]);
        Assert.Same(b.Foundation[1], Card(2, C).CurrentPile);
        Assert.False(game.CanPickUpCard(Card(2, C)));
        // Any suit builds on a foundation.
        Drag(host, Card(3, S), b.Foundation[1]);
        Drag(host, Card(2, H), b.Foundation[0]);
        Assert.Equal("A♦ 2♣ 3♠", Show(b.Foundation[1]));
        Assert.Equal("A♣ 2♥", Show(b.Foundation[0]));
        Assert.Equal(2, game.Points);
        Assert.All(game.ListMoves(true), m => Assert.IsType<Foundation>(m.Target));
    }

    [Fact]
    public void ReplayedEndGameIsWonByPointer()
    {
        //  F0–F3: A…Q (suits mixed)      T0: K♣      T1: K♦      T2: K♥      stock: K♠
        using var host = new TestHost(704);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var suits = new[] { C, D, H, S };
        // For each value the four foundations get four different suits, so no card is laid twice.
        // Foundation 0 runs A♦ 2♥ 3♠ 4♣ and ends on Q♣, as (0 + 12) % 4 is 0.
        for (var k = 0; k < 4; k++) Lay(b.Foundation[k], Enumerable.Range(1, 12).Select(v => Card(v, suits[(k + v) % 4])).ToArray());
        Lay(b.Table[0], Card(13, C));
        Lay(b.Table[1], Card(13, D));
        Lay(b.Table[2], Card(13, H));
        Settle(host);

        MovesTests.TapStock(host);
        Assert.Equal("K♣ K♠", Show(b.Table[0]));
        // K♠ now covers K♣ and has to leave first.
        Drag(host, Card(13, S), b.Foundation[0]);
        // A double click names no target; with foundation 0 full and 2 and 3 needed below, K♣ must
        // land on foundation 1.
        host.DoubleClick(On(Card(13, C)).x, On(Card(13, C)).y);
        Settle(host);
        Drag(host, Card(13, D), b.Foundation[2]);
        Assert.False(game.gameOver);
        Drag(host, Card(13, H), b.Foundation[3]);
        Assert.True(host.Logged("Game Won!!"));
        Assert.Equal(4, game.Points);
    }
}
