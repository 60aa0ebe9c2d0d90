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
    /// <summary>Every game: arrows all over the table never put the outline on a pile the player cannot use (a
    /// hidden pile, an empty stock that a press would not turn over like Freecell's, a pile where removed pairs
    /// are laid aside).</summary>
    [Theory]
    [MemberData(nameof(global::Tablora.Tests.Games.ContractTests.Games), MemberType = typeof(global::Tablora.Tests.Games.ContractTests))]
    public void TheFocusVisitsOnlyPilesThePlayerCanUse(string gameName)
    {
        using var host = new TestHost(55);
        var game = Open<Game>(host, gameName);
        var walk = "Right Right Right Right Right Down Left Left Left Up Up Right Down Down Down Left Left Left Left Up Right Right Right Right Right Right Right Up Up Up Left Left";
        foreach (var k in walk.Split(' '))
        {
            host.Key(Enum.Parse<Key>(k));
            var focus = game.KeyboardFocus!;
            Assert.True(focus.gameObject.ActiveInHierarchy, k + ": " + Focus(game));
            Assert.False(focus is Deck { Count: 0 } && !game.EmptyStockTapPlays, k + ": the empty stock");
            Assert.True(focus.KeyboardVisits, k + ": " + Focus(game));
        }
    }

    [Fact]
    public void PyramidFocusStepsToTheNeighbourOfARemovedCardAndSpaceLiftsTheStockCard()
    {
        //  a King on the bottom row's second pile: Up, Right reach it, Return twice removes it, Left goes to its
        //  neighbour (not to the waste at the bottom left).
        using var host = new TestHost(56);
        var game = Open<Pyramid>(host, "Pyramid");
        var b = host.Board;
        var pile = b.Table[22];
        var king = Scene.Active.FindComponents<Card>(true).First(c => c.Value == FaceValue.King && c.CurrentPile != pile);
        var from = king.CurrentPile!;
        var there = pile.Top!;
        pile.Push(king);
        from.Push(there);
        Settle(host);
        foreach (var k in new[] { Key.Up, Key.Right }) host.Key(k);
        Assert.Equal("Table22", Focus(game));
        // Return lifts the King, a second Return on its own pile taps it: a King leaves at once.
        host.Key(Key.Enter);
        host.Key(Key.Enter);
        Settle(host);
        Assert.IsType<Foundation>(king.CurrentPile);
        host.Key(Key.Left);
        Assert.Equal("Table21", Focus(game));

        // The stock's top card: Space lifts it, Return deals.
        host.Key(Key.Down);
        Assert.Equal("Stock", Focus(game));
        var stock = b.Deck!.Count;
        var top = b.Deck.Top;
        host.Key(Key.Space);
        Assert.Same(top, game.KeyboardLifted);
        Assert.Equal(stock, b.Deck.Count);
        host.Key(Key.Escape);
        host.Key(Key.Enter);
        Settle(host);
        Assert.Equal(stock - 1, b.Deck.Count);
    }

    [Fact]
    public void PokerSolitaireLeftAndRightCrossBetweenTheWasteAndTheGrid()
    {
        using var host = new TestHost(57);
        var game = Open<PokerSolitaire>(host, "Poker Solitaire");
        var seen = new List<string>();
        foreach (var k in "Right Right Left Left".Split(' '))
        {
            host.Key(Enum.Parse<Key>(k));
            seen.Add(Focus(game));
        }
        Assert.Equal("Waste Cell5 Waste Stock", string.Join(" ", seen));
    }

    [Fact]
    public void SSendsTheFocusedTopCardHomeAndTheFooterListsIt()
    {
        //  T0: A♠ on top: Down reaches it, S plays it to the first foundation as one move.
        using var host = new TestHost(58);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        OnStock(b, Card(1, S));
        b.Table[0].Push(Card(1, S));
        Settle(host);
        host.Key(Key.Down);
        Assert.Equal("Table0", Focus(game));
        host.Key(Key.S);
        Settle(host);
        Assert.Equal("A♠", b.Foundation[0].Top?.ShortName);
        Assert.Single(game.undoList);
        Assert.Contains("S  Send home", TableUI.KeysText(game));
        Assert.DoesNotContain("S  Send home", TableUI.KeysText(new PokerSolitaire()));
    }

    [Fact]
    public void TheOutlineIsHiddenWhileAPanelOrThePauseScreenIsUp()
    {
        using var host = new TestHost(59);
        Settings.SetString("Show_Tips", "False");
        var game = Open<Klondike>(host, "Klondike");
        for (var i = 0; i < 3; i++) MovesTests.TapStock(host);
        host.Key(Key.Right);
        Assert.True(game.FocusOutlineVisible);
        host.Key(Key.Escape);
        Assert.Equal("PauseMenu", global::Tablora.Tablora.CurrentState?.TemplateName);
        Assert.False(game.FocusOutlineVisible);
        // The restart question is on the pause screen too.
        host.Key(Key.R, ctrl: true);
        Assert.False(game.FocusOutlineVisible);
        host.Key(Key.Escape);
        host.Step(2);
        game.noMoves = true;
        host.Step();
        Assert.False(game.FocusOutlineVisible);
    }
}
