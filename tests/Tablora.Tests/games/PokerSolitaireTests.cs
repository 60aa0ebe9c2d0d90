/*
 * Tests Poker Solitaire in two ways: by passing lines of cards straight to the scoring method, and
 * by filling the grid through pointer input. For the played games the stock is stacked before the
 * deal, so that Place turns known cards and drags each one from the waste to a chosen cell. Points
 * are read after each placement because the grid is scored again as cards arrive or are undone.
 */
namespace Tablora.Tests.Games;

using static global::Tablora.Tests.Engine.Table;

public class PokerSolitaireTests
{
    private static PokerSolitaire Open(TestHost host, Action<PokerSolitaire>? before = null) =>
        global::Tablora.Tests.Engine.Table.Open<PokerSolitaire>(host, "Poker Solitaire", before);

    /// <summary>"7♥" → the seven of hearts (A, J, Q, K, 10 and 2–9 by name).</summary>
    private static Card Parse(string name)
    {
        // Only the last character is the suit, which lets the two-digit rank in "10♥" parse as
        // well.
        var rank = name[..^1];
        var value = rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(rank) };
        var suit = name[^1] switch { '♣' => C, '♦' => D, '♥' => H, _ => S };
        return Card(value, suit);
    }

    /// <summary>Turns the stock's top card onto the waste and drags it into a cell, by pointer.</summary>
    private static void Place(TestHost host, Pile cell)
    {
        var b = host.Board;
        host.Click(On(b.Deck!).x, On(b.Deck!).y);
        Settle(host);
        var (x, y) = On(b.Discard!.Top!);
        host.Drag(x, y, On(cell).x, On(cell).y);
        Settle(host);
    }

    /// <summary>Puts <paramref name="cards"/> on top of the stock, the first to be turned first.</summary>
    private static void StackStock(Deck deck, IEnumerable<Card> cards)
    {
        // The cards are copied to a list first, so that removing them from the stock cannot
        // disturb the sequence being read.
        var order = cards.ToList();
        foreach (var c in order) deck.Cards.Remove(c);
        order.Reverse();
        deck.Cards.AddRange(order);
    }

    /// <summary>
    /// Order counts: a run scores 150 upwards or downwards but 0 when shuffled, and it does not
    /// wrap past the King. Four of a kind pays the same 80 as three, and suited cards pay 200 even
    /// in sequence, except for 10 to A in that order, which pays 1000.
    /// </summary>
    public static TheoryData<string, int> Lines => new()
    {
        { "7♣ 7♦ 7♥ 9♠ 9♣", 100 },
        { "7♣ 7♦ 9♥ 9♠ 4♣", 40 },
        { "5♣ 6♦ 7♥ 8♠ 9♣", 150 },
        { "9♣ 8♦ 7♥ 6♠ 5♣", 150 },
        { "6♣ 5♦ 7♥ 8♠ 9♣", 0 },
        { "2♥ 5♥ 5♣ 5♦ 9♥", 80 },
        { "2♥ 5♥ 6♥ 8♥ 9♥", 200 },
        { "5♥ 6♥ 7♥ 8♥ 9♥", 200 },
        { "10♥ J♥ Q♥ K♥ A♥", 1000 },
        { "A♥ 10♥ J♥ Q♥ K♥", 200 },
        { "5♣ 5♦ 5♥ 5♠ 9♣", 80 },
        { "K♣ 2♦ 2♥", 20 },
        { "K♣ A♦ 2♥ 3♠ 4♣", 0 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void LineScores(string line, int points)
    {
        using var host = new TestHost(71);
        var game = Open(host);
        // Splitting an empty line would yield one empty name, which Parse cannot index, so the
        // empty case gets its own list.
        var cards = line.Length == 0 ? new List<Card>() : line.Split(' ').Select(Parse).ToList();
        Assert.Equal(points, game.FindPokerHands(cards, 0));
    }

    [Fact]
    public void GapsCloseUpAndUndoRescoresTheGrid()
    {
        using var host = new TestHost(72);
        var game = Open(host, g => StackStock(g.OwnBoard!.Deck!, new[] { Card(7, C), Card(7, D), Card(9, H), Card(2, C), Card(3, S) }));
        var cells = host.Board.Foundation;

        Place(host, cells[0]);
        Place(host, cells[2]);
        // Cell 1 is still empty, yet 7♣ and 7♦ on either side of it count as a pair. Once 9♥
        // separates them the line scores 0.
        Assert.Equal(20, game.Points);
        Assert.True(host.Logged("Poker Hand Found: Pair"));
        Place(host, cells[1]);
        Assert.Equal(0, game.Points);

        // A filled cell takes nothing more, of its suit or another.
        foreach (var onto in new[] { 0, 1 })
        {
            Place(host, cells[onto]);
            Assert.Single(cells[onto].Cards);
        }
        Assert.Equal("3♠", Show(host.Board.Discard!).Split(' ').Last());

        // Turning a stock card may take an undo step of its own, so the loop runs until 9♥ has
        // left the grid instead of counting steps.
        while (Card(9, H).CurrentPile is Foundation)
        {
            host.Controller.UndoMove();
            Settle(host);
        }
        Assert.Equal(20, game.Points);
        Assert.Same(host.Board.Discard, Card(9, H).CurrentPile);
        // A placed card is never lifted again.
        host.Drag(On(Card(7, C)).x, On(Card(7, C)).y, On(cells[4]).x, On(cells[4]).y);
        Settle(host);
        Assert.Same(cells[0], Card(7, C).CurrentPile);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FullGridEndsTheGame(bool withPair)
    {
        // No line of this grid holds a hand; the winning grid swaps in a second card of the first cell's value.
        using var host = new TestHost(73);
        // Values step by 5 along a row and by 3 down a column, modulo 13: the first row is 1, 6,
        // 11, 3, 8 and the first column 1, 4, 7, 10, 13. No value repeats in a line, and the suits
        // change from cell to cell.
        var grid = Enumerable.Range(0, 25).Select(k => (value: (3 * (k / 5) + 5 * (k % 5)) % 13 + 1, suit: (FaceSuit)((k / 5 + k % 5) % 4))).ToList();
        if (withPair)
        {
            // The grid already holds three Aces, in cells 0, 7 and 14, so the spare is the fourth;
            // in cell 1 it pairs with cell 0.
            var spare = Enumerable.Range(0, 4).Select(s => (value: grid[0].value, suit: (FaceSuit)s)).First(c => !grid.Contains(c));
            grid[1] = spare;
        }
        var game = Open(host, g => StackStock(g.OwnBoard!.Deck!, grid.Select(c => Card(c.value, c.suit))));
        var cells = host.Board.Foundation;
        for (var k = 0; k < 25; k++)
        {
            Assert.False(game.gameOver);
            Place(host, cells[k]);
        }
        Assert.True(game.gameOver);
        Assert.Equal(withPair, game.HasWon);
        Assert.Equal(withPair, game.Points > 0);
        Assert.True(host.Logged(withPair ? "Game Won!!" : "Game Lost!!"));
    }
}
