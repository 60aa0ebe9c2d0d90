/*
 * Plays Gate on a test host: two posts at the ends of the table, eight centre piles between them,
 * a stock dealt once and four foundations. Each test fixes the two optional rules when it opens
 * the game, and most then replace the deal with a laid position and settle it. Moves go through
 * the pointer, so a refusal shows as unchanged piles, a log line or an empty undo list. The tests
 * also cover scoring when cards leave a foundation, and the pin that PlayInTable puts on a card.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class GateTests
{
    /// <summary>
    /// Both rules are set on every open, so a test does not depend on stored options. They are set
    /// in the callback so that they apply from the start of the game.
    /// </summary>
    private static Gate Open(TestHost host, bool onlyKing = true, bool playInTable = false) =>
        Table.Open<Gate>(host, "Gate", g =>
        {
            g.SetRule("OnlyKing", onlyKing);
            g.SetRule("PlayInTable", playInTable);
        });

    [Fact]
    public void DealLaysFivePerPostOnePerCentrePileAndNoGameStartEvent()
    {
        using var host = new TestHost(301);
        var game = Open(host);
        var b = host.Board;
        // The posts are the first and last table piles, 0 and 9. Together 5 + 8 + 5 = 18 cards are
        // laid out, which leaves 34 in the stock.
        Assert.Equal(new[] { 5, 1, 1, 1, 1, 1, 1, 1, 1, 5 }, b.Table.Select(p => p.Count));
        Assert.Same(game.Side1, b.Table[0]);
        Assert.Same(game.Side2, b.Table[9]);
        Assert.Equal(34, b.Deck!.Count);
        Assert.All(b.Table.SelectMany(p => p.Cards), c => Assert.True(c.Flipped));
        Assert.False(host.Logged("Analytics event Game: gameName=Gate"));
    }

    [Fact]
    public void ReplayedEndGameIsWonByPointer()
    {
        //  F0 ♣ A…J   F1 ♦ A…J   F2 ♥ A…J   F3 ♠ A…J          stock: Q♦
        //  Side1: K♣ Q♣   T1: K♦ Q♠   T2: K♠   Side2: K♥ Q♥
        using var host = new TestHost(302);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var suits = new[] { C, D, H, S };
        for (var k = 0; k < 4; k++) Lay(b.Foundation[k], Enumerable.Range(1, 11).Select(v => Card(v, suits[k])).ToArray());
        Lay(b.Table[0], Card(13, C), Card(12, C));
        Lay(b.Table[1], Card(13, D), Card(12, S));
        Lay(b.Table[2], Card(13, S));
        Lay(b.Table[9], Card(13, H), Card(12, H));
        Settle(host);
        // 44 cards on the foundations and seven on the table leave only Q♦.
        Assert.Equal(1, b.Deck!.Count);

        // Each Queen must go before the King of its suit, and also before the King it covers: Q♠
        // lies on K♦, so it leaves before the Diamonds can be finished.
        Drag(host, Card(12, C), b.Foundation[0]);
        Drag(host, Card(13, C), b.Foundation[0]);
        Drag(host, Card(12, S), b.Foundation[3]);
        // The tap turns Q♦ onto the waste, from where it can be dragged home.
        MovesTests.TapStock(host);
        Drag(host, Card(12, D), b.Foundation[1]);
        Drag(host, Card(13, D), b.Foundation[1]);
        host.DoubleClick(On(Card(12, H)).x, On(Card(12, H)).y);
        Settle(host);
        Drag(host, Card(13, H), b.Foundation[2]);
        // Seven of the eight cards are home here; the win must wait for K♠.
        Assert.False(game.gameOver);
        Drag(host, Card(13, S), b.Foundation[3]);

        Assert.True(host.Logged("Game Won!!"));
        Assert.True(game.HasWon);
        // Four Queens and four Kings score one point each, whether dragged or double-clicked.
        Assert.Equal(8, game.Points);
    }

    /// <summary>
    /// The values are the OnlyKing rule, the moving card's value and whether the pile accepts it.
    /// The result follows the value alone: a Queen is refused and a King accepted under both
    /// settings.
    /// </summary>
    public static TheoryData<bool, int, bool> EmptyCentrePileCases => new()
    {
        { true, 12, false },
        { true, 13, true },
        { false, 12, false },
        { false, 13, true },
    };

    [Theory]
    [MemberData(nameof(EmptyCentrePileCases))]
    public void EmptyCentrePileTakesOnlyAKingWithOnlyKingOnOrOff(bool onlyKing, int value, bool accepted)
    {
        //  T1: empty      T2: 9♣ and the moving card on top (red)
        using var host = new TestHost(303);
        Open(host, onlyKing);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[2], Card(9, C), Card(value, H));
        Settle(host);

        Drag(host, Card(value, H), b.Table[1]);
        // The 9♣ underneath shows where the card ended up: it is alone if the move was accepted
        // and still covered if not.
        Assert.Equal(accepted ? "9♣" : "9♣ " + Card(value, H).ShortName, Show(b.Table[2]));
        Assert.Equal(accepted, Card(value, H).CurrentPile == b.Table[1]);
    }

    [Fact]
    public void PostsTakeNothingAndGiveOnlyTheirTopCard()
    {
        //  Side1: 8♦ 3♣      Side2: 6♠      T1: 5♥ (fits 6♠ by colour and value)
        using var host = new TestHost(304);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(8, D), Card(3, C));
        Lay(b.Table[9], Card(6, S));
        Lay(b.Table[1], Card(5, H));
        Lay(b.Table[2], Card(9, S));
        Lay(b.Table[3], Card(4, H));
        Settle(host);

        // 5♥ would fit on 6♠ in a centre pile, so the refusal can come only from the target being
        // a post.
        Drag(host, Card(5, H), b.Table[9]);
        Assert.Equal("6♠", Show(b.Table[9]));
        // 8♦ lies under 3♣ and fits 9♠, so being covered is what stops it.
        Drag(host, Card(8, D), b.Table[2]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.Equal("8♦ 3♣", Show(b.Table[0]));
        Assert.DoesNotContain(game.ListMoves(true), m => m.Target == b.Table[9] || m.Card == Card(8, D));

        // Moving 3♣ onto 4♥ uncovers 8♦, and the drag refused before now succeeds. The emptied
        // post stays empty.
        Drag(host, Card(3, C), b.Table[3]);
        Drag(host, Card(8, D), b.Table[2]);
        Assert.Equal("9♠ 8♦", Show(b.Table[2]));
        Assert.Empty(b.Table[0].Cards);
    }

    [Fact]
    public void PlayInTablePinsTheCardThatFillsAGapUntilThatMoveIsUndone()
    {
        //  T1: empty      T2: 4♣ K♥      T3: 5♠
        using var host = new TestHost(305);
        var game = Open(host, playInTable: true);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[2], Card(4, C), Card(13, H));
        Lay(b.Table[3], Card(5, S));
        Settle(host);

        // A hint and the search only ask: they pin nothing.
        host.Controller.ShowHint();
        host.StepSeconds(1.1f);
        // A move must actually be found, or the check that asking pins nothing would prove
        // nothing.
        Assert.NotNull(game.SearchMove(true));
        Assert.True(Card(13, H).PickUpFilter!.PickUp);

        Drag(host, Card(13, H), b.Table[1]);
        Assert.Equal("K♥", Show(b.Table[1]));
        // Filling the gap on T1 turns the King's own filter off, which blocks both the listed
        // moves and the drag below.
        Assert.False(Card(13, H).PickUpFilter!.PickUp);
        Assert.DoesNotContain(game.ListMoves(true), m => m.Card == Card(13, H));
        // The log is emptied so that the refusal found next can come only from the following drag.
        host.Lines.Clear();
        Drag(host, Card(13, H), b.Table[0]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));

        // A card built on the pinned King is free to move on.
        Drag(host, Card(4, C), b.Table[1]);
        // 4♣ does not go onto K♥, so no undo step was added. The undo below therefore takes back
        // the King's move and not this one.
        Assert.Equal("K♥", Show(b.Table[1]));
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal("4♣ K♥", Show(b.Table[2]));
        // Undo gives back the freedom to lift along with the position, so the King can fill the
        // gap a second time.
        Assert.True(Card(13, H).PickUpFilter!.PickUp);
        Drag(host, Card(13, H), b.Table[1]);
        Assert.Equal("K♥", Show(b.Table[1]));
    }

    [Fact]
    public void FoundationAndWasteRefuseWhatTheGameDoesNotAllow()
    {
        //  F0: A♦ 2♦      T1: 3♦ 2♣ (a run)      T2: 4♠      waste: 9♥
        using var host = new TestHost(306);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, D), Card(2, D));
        Lay(b.Table[1], Card(3, D), Card(2, C));
        Lay(b.Table[2], Card(4, S));
        Lay(b.Discard!, Card(9, H));
        Settle(host);

        // 3♦ alone would follow 2♦, but it brings 2♣ along, and a foundation does not take a run.
        Drag(host, Card(3, D), b.Foundation[0]);
        Assert.Equal("3♦ 2♣", Show(b.Table[1]));
        Drag(host, Card(4, S), b.Discard!);
        Assert.Equal("4♠", Show(b.Table[2]));
        Assert.Empty(game.undoList);
        Assert.Equal(0, game.Points);
    }

    [Fact]
    public void CardTakenBackOffAFoundationReturnsItsPointAndUndoRestoresTheScore()
    {
        //  F0: A♠ 2♠      T1: 4♥      T2: 3♠
        using var host = new TestHost(307);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, S), Card(2, S));
        Lay(b.Table[1], Card(4, H));
        Lay(b.Table[2], Card(3, S));
        Settle(host);

        Drag(host, Card(3, S), b.Foundation[0]);
        Assert.Equal(1, game.Points);
        // Unlike in the layouts where foundation cards stay put, 3♠ may return to the table here,
        // and its point goes with it.
        Drag(host, Card(3, S), b.Table[1]);
        Assert.Equal("4♥ 3♠", Show(b.Table[1]));
        Assert.Equal(0, game.Points);
        Drag(host, Card(3, S), b.Foundation[0]);
        Assert.Equal(1, game.Points);
        // The first undo takes back the second trip home and lowers the score to 0. The next one
        // takes back the return to the table, so 3♠ is home again with its single point.
        host.Controller.UndoMove();
        Settle(host);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(1, game.Points);
        Assert.Equal("A♠ 2♠ 3♠", Show(b.Foundation[0]));
    }

    [Fact]
    public void StockIsDealtOnceAndTheEmptyStockShowsNoMark()
    {
        using var host = new TestHost(308);
        var game = Open(host);
        var b = host.Board;
        while (b.Deck!.Count > 0) MovesTests.TapStock(host);
        // Each tap turns one card, so the whole stock of 34 reaches the waste.
        Assert.Equal(34, b.Discard!.Count);
        // Tapping the empty stock must neither turn the waste over nor add an undo step; the extra
        // frames give a late change time to show.
        MovesTests.TapStock(host);
        host.Step(30);
        Assert.Equal(34, b.Discard.Count);
        // The stock never turns over: no passes label and no turn-over mark on it.
        Assert.False(game.RemainingDeck!.Enabled);
        Assert.False(game.EmptyStockTapPlays);
        Assert.Equal(34, game.undoList.Count);
        Assert.False(game.keepChecking);
    }

    [Fact]
    public void OptionsScreenWritesOnlyKingThenPlayInTable()
    {
        using var host = new TestHost(309, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        // The screen takes its starting values from the open game, where OnlyKing is on and
        // PlayInTable off.
        var screen = Global.PushState(Template.Load("GateOptions"), true)!.GetComponent<GateOptions>()!;
        Assert.True(screen.OnlyKing);
        Assert.False(screen.PlayInTable);
        Assert.False(screen.ResetNeeded());
        // The two rules are given opposite values, so the bytes 0 and 1 in the file reveal their
        // order.
        screen.OnlyKing = false;
        screen.PlayInTable = true;
        Assert.True(screen.ResetNeeded());
        screen.SaveToFile();
        Assert.Equal(new byte[] { 0, 1 }, DataFolder.ReadAllBytes("data/options/Gate.dat"));
        // The file has already been checked at this point; the running game's own rules are read
        // only after this call.
        screen.Save();
        Assert.False(game.GetRule("OnlyKing"));
        Assert.True(game.GetRule("PlayInTable"));
    }
}
