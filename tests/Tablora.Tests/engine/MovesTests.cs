/*
 * Drives deals, stock refills, drags and undo on a test host and compares the piles card by card.
 * A test opens its game, rearranges piles where it needs a special position, settles, acts,
 * settles again and then reads the board. Piles list their cards from the bottom up, so the next
 * card off the stock is the last in its list. TapStock also serves other test classes.
 */
namespace Tablora.Tests.Engine;

using static Table;

public class MovesTests
{
    /// <summary>Taps the stock's spot, then lets the dealt cards land (a card that is still leaving covers the spot).</summary>
    internal static void TapStock(TestHost host, bool settle = true)
    {
        host.Click(On(host.Board.Deck!).x, On(host.Board.Deck!).y);
        if (settle) Settle(host);
    }

    [Fact]
    public void DealIsNewGameLayoutWithTheRestInTheStock()
    {
        using var host = new TestHost(11);
        Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, b.Table.Select(p => p.Count));
        Assert.All(b.Table, p => Assert.Equal(p.Count - 1, p.Cards.Count(c => !c.Flipped)));
        Assert.Equal(24, b.Deck!.Count);
        Assert.All(b.Deck.Cards, c => Assert.False(c.Flipped));
        Assert.Null(Conservation(b));
    }

    /// <summary>
    /// The third case has fewer cards than a deal of three takes: the two that remain are dealt,
    /// still as one undo step.
    /// </summary>
    [Theory]
    [InlineData(true, 24, 1)]
    [InlineData(false, 24, 3)]
    [InlineData(false, 2, 2)]
    public void DealFromTheStockIsOneUndoStep(bool oneCard, int inStock, int dealt)
    {
        using var host = new TestHost(12);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", oneCard));
        // Surplus stock goes to the last tableau pile, so no card leaves the table: 22 pushes for
        // a stock of 2, none for 24.
        var b = host.Board;
        while (b.Deck!.Count > inStock) b.Table[6].Push(b.Deck.Top);
        Settle(host);
        var stockBefore = b.Deck.Cards.ToList();

        TapStock(host);
        Settle(host);
        Assert.Equal(dealt, b.Discard!.Count);
        // Cards go over one at a time from the top, which reverses them: a stock ending in x, y, z
        // leaves the waste as z, y, x.
        Assert.Equal(stockBefore.TakeLast(dealt).Reverse(), b.Discard.Cards);
        Assert.All(b.Discard.Cards, c => Assert.True(c.Flipped));
        Assert.Single(game.undoList);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(stockBefore, b.Deck.Cards);
        Assert.Empty(b.Discard.Cards);
        Assert.All(b.Deck.Cards, c => Assert.False(c.Flipped));
        Assert.Equal(0, game.DeckReloads);
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void RefillTurnsTheWasteOverCardByCardAndUndoPutsItBack()
    {
        using var host = new TestHost(13);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        var dealtOrder = b.Deck!.Cards.AsEnumerable().Reverse().ToList();
        for (var i = 0; i < 24; i++) TapStock(host);
        Settle(host);
        Assert.Equal(dealtOrder, b.Discard!.Cards);
        Assert.Equal(24, game.undoList.Count);

        // The tap on the empty stock starts the refill: one card now, then one every two frames.
        TapStock(host, settle: false);
        Assert.Equal(1, b.Deck.Count);
        // One card lies in the stock already; 45 frames at two a card bring 22 more, and the 46th
        // frame brings the last.
        host.Step(45);
        Assert.Equal(23, b.Deck.Count);
        host.Step();
        Assert.Equal(24, b.Deck.Count);
        Assert.Equal(1, game.DeckReloads);
        // The refill's undo entry holds the count from before it, 0, while the game's own count is
        // already 1.
        Assert.Equal(0, game.undoList[^1].DeckReloads);
        // Dealt again in the order in which the cards first came to the waste.
        Assert.Equal(dealtOrder, b.Deck.Cards.AsEnumerable().Reverse());
        Assert.Empty(b.Discard.Cards);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(dealtOrder, b.Discard.Cards);
        Assert.Empty(b.Deck.Cards);
        Assert.Equal(0, game.DeckReloads);
        Assert.Null(Conservation(b));
    }

    [Fact]
    public void UndoAskedDuringARefillWaitsForItToFinish()
    {
        using var host = new TestHost(14);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        for (var i = 0; i < 24; i++) TapStock(host);
        TapStock(host, settle: false);
        // Five frames in, the stock holds 3 of the 24 cards, so the undo is asked while both piles
        // are partly filled.
        host.Step(5);
        host.Controller.UndoMove();
        // The refill needs 41 more frames; the others leave time for the waiting undo to run.
        host.Step(60);
        Assert.Equal(24, b.Discard!.Count);
        Assert.Empty(b.Deck!.Cards);
        Assert.Equal(0, game.DeckReloads);
    }

    [Fact]
    public void UndoRestoresTheScore()
    {
        using var host = new TestHost(15);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        // The 1 is the number of face-down cards at the bottom: 5♦ lies hidden, A♥ face up on it.
        Lay(b.Table[0], 1, Card(5, D), Card(1, H));
        Settle(host);
        // A score other than 0 tells a restored score from one merely reset.
        game.Points = 7;
        var (x, y) = On(Card(1, H));
        host.Drag(x, y, On(b.Foundation[2]).x, On(b.Foundation[2]).y);
        Settle(host);
        Assert.Equal(8, game.Points);
        // Show puts face-down cards in brackets: the move turned 5♦ up, and the undo must turn it
        // down again.
        Assert.Equal("5♦", Show(b.Table[0]));

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(7, game.Points);
        Assert.Equal("[5♦] A♥", Show(b.Table[0]));
        Assert.Empty(b.Foundation[2].Cards);
        Assert.True(host.Logged("Foundation Undo"));
    }

    //  three tableau piles 1 unit apart (cards are 1.5 wide, so neighbours overlap) and a foundation that
    //  starts with an Ace
    private const string RowFixture = """
        {
          "name": "Fixture",
          "components": [ { "type": "NewGameTemplate" }, { "type": "Board" } ],
          "children": [
            { "name": "Stock", "position": [-5, 4], "components": [ { "type": "Deck" } ] },
            { "name": "F0", "position": [5, 4], "components": [ { "type": "Foundation", "fields": { "IsFlipped": true } },
                { "type": "StartWithValue", "fields": { "Value": "A" } } ] },
            { "name": "T0", "position": [0, 0], "components": [ { "type": "TablePile", "fields": { "StartingCardCount": 2 } } ] },
            { "name": "T1", "position": [1, 0], "components": [ { "type": "TablePile", "fields": { "StartingCardCount": 2 } } ] },
            { "name": "T2", "position": [2, 0], "components": [ { "type": "TablePile", "fields": { "StartingCardCount": 2 } } ] }
          ]
        }
        """;

    [Fact]
    public void DealFillsEachPileInTurnAndLinksOverlappingNeighbours()
    {
        using var host = new TestHost(16);
        var root = global::Tablora.Tablora.ChangeState(Template.Parse("Fixture", "fixture.json", RowFixture))!;
        Game.Current = root.GetComponent<Game>();
        var b = Board.Current = root.GetComponent<Board>()!;
        // The initializer takes the first Ace from the bottom; then each pile takes its cards from the top.
        var firstAce = b.Deck!.Cards.First(c => c.Value == FaceValue.A);
        // Predicted before the step that deals: the Ace leaves the stock first, and what remains
        // is handed out from the end of this list.
        var stock = b.Deck.Cards.Where(c => c != firstAce).ToList();
        host.Step();

        Assert.Equal(new[] { firstAce }, b.Foundation[0].Cards);
        // Each pile gets both its cards before the next pile gets one; dealing in rounds would
        // give T0 the first and fourth card.
        Assert.Equal(new[] { stock[^1], stock[^2] }, b.Table[0].Cards);
        Assert.Equal(new[] { stock[^3], stock[^4] }, b.Table[1].Cards);
        Assert.Equal(new[] { stock[^5], stock[^6] }, b.Table[2].Cards);
        Assert.Equal(52 - 7, b.Deck.Count);

        string Links(Pile p) => string.Join(",", p.TouchingPiles.Select(l => l.Pile!.name + ":" + l.Side));
        // Neighbours 1 apart overlap by 0.5 and are linked; T0 and T2, 2 apart, are not.
        Assert.Equal("T1:Right", Links(b.Table[0]));
        Assert.Equal("T0:Left,T2:Right", Links(b.Table[1]));
        Assert.Equal("T1:Left", Links(b.Table[2]));

        // Rebuilding replaces the links; a hidden pile has no area.
        b.Table[2].gameObject.SetActive(false);
        Game.Current!.UpdateTouchingPiles();
        Assert.Equal("T0:Left", Links(b.Table[1]));
        // T1 had two links; a rebuild that only added would leave more than this one.
        Assert.Single(b.Table[1].gameObject.GetComponents<PileLink>());
    }
    /// <summary>The empty stock shows a mark only where a tap on it does something: the turn-over mark while a
    /// pass is left and the waste holds cards, the passes-left count only in games that turn the stock over.</summary>
    [Theory]
    [InlineData("Auld Lang Syne", false, false, false, "")]
    [InlineData("Klondike", true, true, false, "")]
    [InlineData("Klondike", true, false, true, "2")]
    [InlineData("Klondike", false, false, true, "")]
    public void TheEmptyStockShowsAMarkOnlyWhereATapDoesSomething(string gameName, bool vegas, bool dealOne, bool recycles, string passes)
    {
        using var host = new TestHost(41);
        // With Vegas rules a one-card deal allows no turn-over, while a three-card deal does and
        // shows 2 passes left; without them the stock turns over and no count is shown.
        var game = Open<Game>(host, gameName, g =>
        {
            g.SetRule("VegasRules", vegas);
            g.SetRule("DealOneCard", dealOne);
        });
        var b = host.Board;
        var to = (Pile?)b.Discard ?? b.Table[0];
        // The loop walks a copy, because pushing a card takes it out of the stock.
        foreach (var c in b.Deck!.Cards.ToList()) to.Push(c);
        Settle(host);
        Assert.Equal(recycles, game.EmptyStockTapPlays);
        var label = game.RemainingDeck;
        Assert.Equal(passes, label is { Enabled: true } ? label.Value : "");
    }
}
