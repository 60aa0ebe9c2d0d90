namespace Tablora.Tests.Engine;

using static Table;

/// <summary>Playing by the keyboard alone: the focus moves over the piles as they stand on the table, Return
/// lifts and drops, Escape lets go.</summary>
public class KeyboardPlayTests
{
    private static string Focus(Game game) => game.KeyboardFocus?.gameObject.Name ?? "none";

    [Theory]
    [InlineData("Right Right Right Right Right Right", "Waste Foundation0 Foundation1 Foundation2 Foundation3 Foundation3")]
    [InlineData("Down Right Right Up Down Left", "Table0 Table1 Table2 Foundation0 Table3 Table2")]
    [InlineData("Right Right Down Right Up Up", "Waste Foundation0 Table3 Table4 Foundation1 Foundation1")]
    public void TheFocusFollowsTheRowsOfTheTable(string keys, string expected)
    {
        using var host = new TestHost(51);
        var game = Open<Klondike>(host, "Klondike");
        var seen = new List<string>();
        foreach (var k in keys.Split(' '))
        {
            host.Key(Enum.Parse<Key>(k));
            seen.Add(Focus(game));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.True(game.KeyboardFocusShown);
    }

    [Fact]
    public void AWholeEndGameIsPlayedByKeysAlone()
    {
        //  F0..F3: clubs, diamonds, hearts, spades up to the Queen      T3..T6: the four Kings
        using var host = new TestHost(52);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        for (var s = 0; s < 4; s++)
        {
            Lay(b.Foundation[s], Enumerable.Range(1, 12).Select(v => Card(v, (FaceSuit)s)).ToArray());
            Lay(b.Table[3 + s], Card(13, (FaceSuit)s));
        }
        Settle(host);
        host.Key(Key.Down);
        for (var i = 0; i < 3; i++) host.Key(Key.Right);
        for (var s = 0; s < 4; s++)
        {
            Assert.Equal("Table" + (3 + s), Focus(game));
            host.Key(Key.Enter);
            Assert.Same(Card(13, (FaceSuit)s), game.KeyboardLifted);
            host.Key(Key.Up);
            Assert.Equal("Foundation" + s, Focus(game));
            host.Key(Key.Space);
            Settle(host);
            if (s < 3)
            {
                host.Key(Key.Down);
                host.Key(Key.Right);
            }
        }
        host.Step(2);
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }

    [Fact]
    public void UpAndDownChooseTheDepthOfALiftAndEscapeLetsItGoBeforePausing()
    {
        //  T0: 9♠ 8♥ 7♣      T1: 10♦
        using var host = new TestHost(53);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, S), Card(8, H), Card(7, C));
        Lay(b.Table[1], Card(10, D));
        Settle(host);
        host.Key(Key.Down);
        host.Key(Key.Enter);
        Assert.Same(Card(9, S), game.KeyboardLifted);
        host.Key(Key.Down);
        host.Key(Key.Down);
        Assert.Same(Card(7, C), game.KeyboardLifted);
        host.Key(Key.Up);
        Assert.Same(Card(8, H), game.KeyboardLifted);
        Assert.Equal("Table0", Focus(game));
        Assert.True(Card(7, C).Highlighted && !Card(9, S).Highlighted);

        // A refused drop changes nothing; the run never left its pile.
        host.Key(Key.Right);
        host.Key(Key.Enter);
        Settle(host);
        Assert.Equal("9♠ 8♥ 7♣", Show(b.Table[0]));
        Assert.Null(game.KeyboardLifted);

        host.Key(Key.Left);
        host.Key(Key.Enter);
        host.Key(Key.Right);
        host.Key(Key.Enter);
        Settle(host);
        Assert.Equal("10♦ 9♠ 8♥ 7♣", Show(b.Table[1]));
        Assert.Single(game.undoList);

        host.Key(Key.Enter);
        Assert.NotNull(game.KeyboardLifted);
        host.Key(Key.Escape);
        Assert.Null(game.KeyboardLifted);
        Assert.Equal("Klondike", global::Tablora.Tablora.CurrentState?.TemplateName);
        host.Key(Key.Escape);
        Assert.Equal("PauseMenu", global::Tablora.Tablora.CurrentState?.TemplateName);
    }

    [Fact]
    public void ReturnOnTheStockDeals()
    {
        using var host = new TestHost(54);
        var game = Open<Klondike>(host, "Klondike");
        var stock = host.Board.Deck!.Count;
        host.Key(Key.Enter);
        Settle(host);
        Assert.Equal(stock - 1, host.Board.Deck.Count);
        Assert.Single(game.undoList);
    }
}
