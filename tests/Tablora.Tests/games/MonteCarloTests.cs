/*
 * Plays Monte Carlo through simulated pointer input on a five-by-five grid and checks pairing,
 * scoring, undo, gap closing and the end of the game. Each test creates its own seeded host, opens
 * the game and, in most cases, clears the board and lays a few known cards before acting. The
 * helpers turn a drag, two clicks or a stock tap into input and then call Settle, so piles and
 * points are read only after they return. Dragged and clicked pairs are tested apart because only
 * the dragged ones score.
 */
namespace Tablora.Tests.Games;

using static global::Tablora.Tests.Engine.Table;

public class MonteCarloTests
{
    private static MonteCarlo Open(TestHost host, Action<MonteCarlo>? before = null) =>
        global::Tablora.Tests.Engine.Table.Open<MonteCarlo>(host, "Monte Carlo", before);

    private static void Drag(TestHost host, Card card, Card onto)
    {
        host.Drag(On(card).x, On(card).y, On(onto).x, On(onto).y);
        Settle(host);
    }

    private static void ClickPair(TestHost host, Card one, Card two)
    {
        // Both clicks are sent before the board settles, so the first card's selection has to hold
        // until the second click arrives.
        host.Click(On(one).x, On(one).y);
        host.Click(On(two).x, On(two).y);
        Settle(host);
    }

    private static void TapStock(TestHost host)
    {
        host.Click(On(host.Board.Deck!).x, On(host.Board.Deck!).y);
        Settle(host);
    }

    /// <summary>An emptied grid with 7♣ in cell <paramref name="at"/> and 7♦ (or 8♦) in cell <paramref name="other"/>.</summary>
    private static Board Two(TestHost host, int at, int other, int otherValue = 7)
    {
        var b = host.Board;
        // Clear sends the dealt cards back to the stock, which leaves the two cards laid next as
        // the only ones on the grid.
        Clear(b);
        Lay(b.Table[at], Card(7, C));
        Lay(b.Table[other], Card(otherValue, D));
        Settle(host);
        return b;
    }

    /// <summary>
    /// Cell k lies in row k / 5, column k % 5. Cells 10 and 6 are (2,0) and (1,1), so they touch
    /// diagonally; cells 4 and 5 are (0,4) and (1,0), so consecutive numbers alone do not make
    /// neighbours.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Pairs => new()
    {
        { "side by side", 0, 1, 7, true },
        { "one above the other", 2, 7, 7, true },
        { "diagonal", 6, 12, 7, true },
        { "diagonal up to the right", 10, 6, 7, true },
        { "two cells apart", 0, 2, 7, false },
        { "last column and the next row's first", 4, 5, 7, false },
        { "first and last cell of a row", 10, 14, 7, false },
        { "neighbours of different values", 0, 1, 8, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void DraggedNeighboursOfOneValueLeaveAndScoreTwo(string what, int at, int other, int otherValue, bool removed)
    {
        using var host = new TestHost(81);
        var game = Open(host);
        var b = Two(host, at, other, otherValue);
        // The partner is read before the drag, because its cell has no top card once the pair is
        // gone.
        var partner = b.Table[other].Top!;

        Drag(host, Card(7, C), partner);
        Assert.True(removed == (Card(7, C).CurrentPile == b.Discard), what);
        if (!removed)
        {
            Assert.Same(b.Table[at], Card(7, C).CurrentPile);
            Assert.Same(b.Table[other], partner.CurrentPile);
            Assert.Equal(0, game.Points);
            return;
        }
        Assert.Equal(new[] { Card(7, C), partner }, b.Discard!.Cards);
        Assert.Equal(2, game.Points);
        Assert.Single(game.undoList);
    }

    [Fact]
    public void ClickedPairScoresNothingAndUndoIsNotOffered()
    {
        using var host = new TestHost(82);
        var game = Open(host);
        var b = Two(host, 3, 9);
        ClickPair(host, Card(7, D), Card(7, C));
        // The discard keeps the order of the clicks, 7♦ before 7♣.
        Assert.Equal(new[] { Card(7, D), Card(7, C) }, b.Discard!.Cards);
        Assert.Equal(0, game.Points);
        Assert.Single(game.undoList);

        // Ctrl+Z, U and the controller call are all tried. The removal is recorded in undoList,
        // yet none of them brings the pair back.
        host.Key(Key.Z, ctrl: true);
        host.Key(Key.U);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Discard, Card(7, C).CurrentPile);
        Assert.False(game.HasUndo);
    }

    [Fact]
    public void StockTapClosesGapsOnePlaceAndFillsEveryEmptyCellLowestFirst()
    {
        // Cells 1 and 2 hold a pair; the stock's next two cards are known.
        using var host = new TestHost(83);
        host.Controller.SetOption("Challenge", "", true);
        // The callback stacks the stock before the deal. Three named cards and 22 others make the
        // 25 the grid takes, which puts A♣, 9♥ and 9♠ in cells 0, 1 and 2.
        var game = Open(host, g =>
        {
            var deck = g.OwnBoard!.Deck!.Cards;
            var order = new List<Card> { Card(1, C), Card(9, H), Card(9, S) };
            order.AddRange(deck.Where(c => !order.Contains(c)).Take(22));
            foreach (var c in order) deck.Remove(c);
            // The deal takes the stock's top first, into cells 0, 1, 2, …
            order.Reverse();
            deck.AddRange(order);
        });
        var b = host.Board;
        Assert.Equal(27, b.Deck!.Count);
        var before = b.Table.Select(p => p.Top).ToList();
        game.ChallengeMultiplier = 4;

        Drag(host, Card(9, H), Card(9, S));
        Assert.True(b.Table[1].Count == 0 && b.Table[2].Count == 0);
        // The stock's top is the end of its list, so the last two cards are reversed to get the
        // order in which they are dealt.
        var nextTwo = b.Deck.Cards.TakeLast(2).Reverse().ToList();
        TapStock(host);

        Assert.Same(before[0], b.Table[0].Top);
        Assert.Same(nextTwo[0], b.Table[1].Top);
        // Every card behind the gaps moves back a single cell, although two cells were empty: cell
        // 3's card goes to 2 and cell 24's to 23. That leaves cells 1 and 24 open for the two
        // stock cards.
        for (var k = 2; k < 24; k++) Assert.Same(before[k + 1], b.Table[k].Top);
        Assert.Same(nextTwo[1], b.Table[24].Top);
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.Equal(25, b.Deck.Count);
    }

    [Fact]
    public void LastPairsClearTheTableAndWin()
    {
        //  cells 0, 1: 7♣ 7♦     stock: 7♥ 7♠     waste: the other 48 cards
        using var host = new TestHost(84);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // Pushing a card takes it out of the stock, so the loop runs over a copy of the list.
        foreach (var c in b.Deck!.Cards.Where(c => c.Value != FaceValue.Seven).ToList()) b.Discard!.Push(c);
        Lay(b.Table[0], Card(7, C));
        Lay(b.Table[1], Card(7, D));
        Settle(host);

        Drag(host, Card(7, D), Card(7, C));
        Assert.False(game.gameOver);
        TapStock(host);
        Assert.Equal(0, b.Deck.Count);
        ClickPair(host, b.Table[0].Top!, b.Table[1].Top!);
        Assert.Equal(52, b.Discard!.Count);
        Assert.True(game.gameOver);
        Assert.True(game.HasWon);
        // The 2 points come from the dragged pair; the clicked pair that wins the game adds none.
        Assert.Equal(2, game.Points);
    }

    [Fact]
    public void SearchWaitsForTheEmptyStockAndCountsAHelpfulStockTap()
    {
        //  no pair on the grid, the stock empty: 7♣ in cell 1, 8♦ in cell 3. The search counts the taps that still
        //  close gaps (two here: one pass moves each card one cell back) and reports once nothing is left.
        using var host = new TestHost(85);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        foreach (var c in b.Deck!.Cards.ToList()) b.Discard!.Push(c);
        Lay(b.Table[1], Card(7, C));
        Lay(b.Table[3], Card(8, D));
        Settle(host);
        game.Points = 9;

        host.StepSeconds(2.5f);
        Assert.False(game.noMoves);
        TapStock(host);
        Assert.Same(b.Table[0], Card(7, C).CurrentPile);
        Assert.Same(b.Table[2], Card(8, D).CurrentPile);
        host.StepSeconds(5f);
        Assert.False(game.noMoves);
        // The second tap moves 8♦ from cell 2 to cell 1, next to 7♣ in cell 0. No gap is left to
        // close and the values differ, so the search can now report.
        TapStock(host);
        Assert.Same(b.Table[1], Card(8, D).CurrentPile);
        host.StepSeconds(5f);
        Assert.True(game.noMoves);
        Assert.Equal(9, game.Points);
        Assert.True(host.Logged("No moves found!!!"));
    }
}
