namespace Tablora.Tests.Engine;

using static Table;

public class HintTests
{
    /// <summary>The repeating no-moves search of an idle table: one that finds a move changes nothing and asks
    /// for no frame; under the pause screen it is not due at all, so an idle loop sleeps until input.</summary>
    [Theory]
    [InlineData("Freecell")]
    [InlineData("Beleaguered Castle")]
    public void TheRepeatingSearchOfAStillTableDrawsNothingAndSleepsUnderPause(string name)
    {
        using var host = new TestHost(43);
        var index = host.Controller.GameIndexOf(name);
        var game = host.Controller.LoadSavedGame(index)!;
        host.StepSeconds(3);
        var scene = host.Scene;
        for (var i = 0; i < 3; i++)
        {
            var due = scene.NextDueTime;
            Assert.InRange(due - scene.Time, 0f, game.SearchPeriod);
            scene.TakeChanged();
            scene.Step(due - scene.Time + 0.001f);
            host.Step(2);
            Assert.False(game.IsRoutineRunning(nameof(Game.FindMoves)));
            Assert.False(scene.TakeChanged());
            // The timer ran and is due again one period on.
            Assert.Equal(due + game.SearchPeriod, scene.NextDueTime, 0.01f);
        }
        Assert.False(game.noMoves);

        host.Controller.ShowPauseGame();
        host.StepSeconds(2);
        Assert.True(float.IsPositiveInfinity(scene.NextDueTime));
        host.Controller.UnPause();
        host.Step();
        Assert.True(scene.NextDueTime - scene.Time <= game.SearchPeriod);
    }

    [Fact]
    public void HintShowsTheWasteCardFirstForASecondAndPutsItBack()
    {
        //  waste: 6♥      T0: 7♠      T1: A♣ (fits a foundation, but the waste comes first)
        using var host = new TestHost(21);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Discard!, Card(6, H));
        Lay(b.Table[0], Card(7, S));
        Lay(b.Table[1], Card(1, C));
        Settle(host);
        var points = game.Points;

        host.Controller.ShowHint();
        Assert.Equal("7♠ 6♥", Show(b.Table[0]));
        Assert.True(Card(6, H).Highlighted);
        Assert.True(game.IsHinting && game.CardsAway);
        // Input waits while the hint is showing: a tap on the stock deals nothing.
        MovesTests.TapStock(host);
        Assert.Empty(b.Discard!.Cards);

        host.StepSeconds(1.05f);
        Assert.Equal("6♥", Show(b.Discard));
        Assert.Equal("7♠", Show(b.Table[0]));
        Assert.False(Card(6, H).Highlighted);
        Assert.False(game.IsHinting || game.CardsAway);
        Assert.Empty(game.undoList);
        Assert.Equal(points, game.Points);
        Assert.Equal(new FoundMove(Card(6, H), b.Discard, b.Table[0]), game.SearchMove(false));
    }

    [Fact]
    public void ScanStopsAtACardThatCannotBeLiftedAndTheStockIsHighlightedInstead()
    {
        //  F0: A♥…4♥      T0: 5♥ 9♣ (5♥ would fit F0 but lies under 9♣)      the rest in the stock
        using var host = new TestHost(22);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, H), Card(2, H), Card(3, H), Card(4, H));
        Lay(b.Table[0], Card(5, H), Card(9, C));
        Settle(host);

        host.Controller.ShowHint();
        Assert.True(host.Logged("No hint found!!!"));
        Assert.True(host.Logged("Highlighting deck"));
        Assert.True(b.Deck!.Top!.Highlighted);
        host.StepSeconds(1.05f);
        Assert.False(b.Deck.Top.Highlighted);
        Assert.False(game.IsHinting);

        game.StartRoutine(nameof(Game.FindMoves), game.FindMoves());
        host.Step();
        Assert.True(host.Logged("No moves found!!!"));
        Assert.True(game.noMoves);
        Assert.False(game.IsFinding);
    }

    [Fact]
    public void AKingToAnEmptyPileIsAHintButNoMoveForTheSearch()
    {
        //  T0: [51 cards face down] K♠      every other pile empty, the stock too
        using var host = new TestHost(23);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        var king = Card(13, S);
        var others = Scene.Active.FindComponents<Card>(true).Where(c => c != king).ToArray();
        Clear(b);
        Lay(b.Table[0], 51, others.Append(king).ToArray());
        Settle(host);

        host.Controller.ShowHint();
        Assert.Same(b.Table[1], king.CurrentPile);
        host.Step(5);
        // Taking the king away for a moment does not turn up the card below it.
        Assert.False(b.Table[0].Top!.Flipped);
        host.StepSeconds(1.05f);
        Assert.Same(b.Table[0], king.CurrentPile);
        Assert.Equal(1, b.Table[0].Cards.Count(c => c.Flipped));

        // The stock is empty and the waste holds at most one card: Klondike's search runs 2 s later.
        host.StepSeconds(2.1f);
        Assert.True(game.noMoves);
        Assert.True(host.Logged("No moves found!!!"));
        Assert.False(host.Logged("Highlighting deck"));

        // Once the player has answered the no-moves panel the search stays quiet.
        game.noMoves = false;
        game.keepFindingMoves = false;
        host.StepSeconds(5.5f);
        Assert.False(game.noMoves);
    }

    private const string TwoFoundationsFixture = """
        {
          "name": "Fixture",
          "components": [
            { "type": "NewGameTemplate", "fields": { "FilterPilesSuit": false } },
            { "type": "Board" }
          ],
          "children": [
            { "name": "Stock", "position": [-5, 4], "components": [ { "type": "Deck" } ] },
            { "name": "F0", "position": [0, 4], "components": [ { "type": "Foundation", "fields": { "IsFlipped": true } },
                { "type": "StartWithValueFilter", "fields": { "Value": "A" } }, { "type": "FilterSameSuit" }, { "type": "FilterIncreasedValue" } ] },
            { "name": "F1", "position": [2, 4], "components": [ { "type": "Foundation", "fields": { "IsFlipped": true } },
                { "type": "StartWithValueFilter", "fields": { "Value": "A" } }, { "type": "FilterSameSuit" }, { "type": "FilterIncreasedValue" } ] },
            { "name": "T0", "position": [0, 0], "components": [ { "type": "TablePile", "fields": { "IsFlipped": true, "VerticalSpacing": 0.5 } } ] }
          ]
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BaseAutoMovePlaysTopCardsUntilNoneFitsInOneUndoStep(bool heartsFirst)
    {
        //  F0: A♠…4♠   F1: A♥…6♥ (or the other way round)      T0: 7♥ 5♠
        using var host = new TestHost(24);
        var game = OpenFixture(host, TwoFoundationsFixture);
        var b = host.Board;
        var (spades, hearts) = heartsFirst ? (b.Foundation[1], b.Foundation[0]) : (b.Foundation[0], b.Foundation[1]);
        Lay(spades, Enumerable.Range(1, 4).Select(v => Card(v, S)).ToArray());
        Lay(hearts, Enumerable.Range(1, 6).Select(v => Card(v, H)).ToArray());
        Lay(b.Table[0], Card(7, H), Card(5, S));

        game.StartRoutine(nameof(Game.AutoMove), game.AutoMove());
        Assert.Empty(b.Table[0].Cards);
        Assert.Equal("5♠", spades.Top!.ShortName);
        Assert.Equal("7♥", hearts.Top!.ShortName);
        Assert.Equal(MoveKind.AutoComplete, Assert.Single(game.undoList).Kind);

        host.Controller.UndoMove();
        host.Step();
        Assert.Equal("7♥ 5♠", Show(b.Table[0]));
        Assert.Equal("4♠", spades.Top!.ShortName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KlondikeAutoMoveNeverPlucksACardFromUnderAnother(bool heartsFirst)
    {
        using var host = new TestHost(25);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        var (spades, hearts) = heartsFirst ? (b.Foundation[1], b.Foundation[0]) : (b.Foundation[0], b.Foundation[1]);
        Lay(spades, Enumerable.Range(1, 4).Select(v => Card(v, S)).ToArray());
        Lay(hearts, Enumerable.Range(1, 6).Select(v => Card(v, H)).ToArray());
        Lay(b.Table[0], Card(7, H), Card(5, S));

        Lay(b.Table[1], Card(5, H), Card(2, C));
        host.Step();
        game.StartRoutine(nameof(Game.AutoMove), game.AutoMove());
        host.Step();
        Assert.Equal("", Show(b.Table[0]));
        Assert.Equal("5♥ 2♣", Show(b.Table[1]));
        Assert.Equal("5♠", spades.Top!.ShortName);
    }

    [Fact]
    public void AutoCompleteOfAnOrderedTableWinsTheGame()
    {
        //  T0…T3: one suit each, King at the bottom, Ace on top
        using var host = new TestHost(26);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        for (var s = 0; s < 4; s++)
            Lay(b.Table[s], Enumerable.Range(1, 13).Reverse().Select(v => Card(v, (FaceSuit)s)).ToArray());

        host.Step();
        Assert.True(game.CanAutoComplete());
        host.Controller.AutoComplete();
        Assert.All(b.Foundation, f => Assert.Equal(13, f.Count));
        host.Step();
        Assert.True(game.HasWon && game.gameOver);
        Assert.True(host.Logged("Game Won!!"));
        // The win is kept for the win rate and the streaks.
        host.Step();
        Assert.Equal(1, GameResults.Summarise("Klondike").CurrentStreak);
    }
    /// <summary>A dead end once the stock is out: every card on the waste but two table cards that can go
    /// nowhere (Golf: 2♣ under a 7♠ waste; Take Fourteen: two Kings). The search finds it and raises the panel.</summary>
    [Theory]
    [InlineData("Golf")]
    [InlineData("Take Fourteen")]
    public void AGameWithTheStockOutAndNothingToPlayRaisesTheNoMovesPanel(string gameName)
    {
        using var host = new TestHost(24);
        var game = Open<Game>(host, gameName);
        var b = host.Board;
        var stuck = gameName == "Golf" ? new[] { Card(2, C) } : new[] { Card(13, C), Card(13, D) };
        var top = gameName == "Golf" ? Card(7, S) : null;
        Clear(b);
        for (var i = 0; i < stuck.Length; i++) Lay(b.Table[i], stuck[i]);
        foreach (var c in b.Deck!.Cards.ToList()) if (c != top) b.Discard!.Push(c);
        if (top != null) b.Discard!.Push(top);
        Settle(host);

        host.StepSeconds(2.5f);
        Assert.True(game.noMoves);
        Assert.False(game.gameOver);
    }
    [Fact]
    public void TheAutoButtonGoesWhenNothingMoreCanGoUp()
    {
        //  F0: A♠…4♠   F1: A♦…K♦   F2: A♥…7♥   F3: A♣…K♣      T0: 8♥ 9♥ 5♠   T1: K♠ … 6♠   T2: K♥ … 10♥
        //  (all face up). The spades go up; the hearts cannot.
        using var host = new TestHost(25);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 4).Select(v => Card(v, S)).ToArray());
        Lay(b.Foundation[1], Enumerable.Range(1, 13).Select(v => Card(v, D)).ToArray());
        Lay(b.Foundation[2], Enumerable.Range(1, 7).Select(v => Card(v, H)).ToArray());
        Lay(b.Foundation[3], Enumerable.Range(1, 13).Select(v => Card(v, C)).ToArray());
        Lay(b.Table[0], Card(8, H), Card(9, H), Card(5, S));
        Lay(b.Table[1], Enumerable.Range(6, 8).Reverse().Select(v => Card(v, S)).ToArray());
        Lay(b.Table[2], Enumerable.Range(10, 4).Reverse().Select(v => Card(v, H)).ToArray());
        Settle(host);
        var button = ((TableUI)host.Controller.TableUI!).AutoCompleteButton!;
        Assert.True(game.CanAutoComplete());
        Assert.True(button.gameObject.ActiveSelf);

        host.Controller.AutoComplete();
        host.Step(3);
        Assert.Equal(13, b.Foundation[0].Count);
        Assert.Equal("8♥ 9♥", Show(b.Table[0]));
        Assert.False(game.CanAutoComplete());
        Assert.False(button.gameObject.ActiveSelf);
    }
}
