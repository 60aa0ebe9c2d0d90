namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The drop scoring shared by Gate, Four Corners, La Nivernaise, Salic Law and Auld Lang Syne, with
/// every scoring option on: a hint and a search tick only ask, a tap-to-play scores once, and undo gives back
/// exactly the score of the step it takes back.</summary>
public class FoundationScoringTests
{
    /// <summary>Puts a card a foundation takes on top of a table pile and returns it.</summary>
    private static Card CardForAFoundation(TestHost host, string gameName)
    {
        var b = host.Board;
        Card card;
        switch (gameName)
        {
            case "Four Corners":
                var reference = ((FourCorners)host.Game!).referenceCard!;
                card = host.Scene.FindComponents<Card>(true).First(c => c.Value == reference.Value && c != reference);
                break;
            case "Auld Lang Syne":
                card = Card(2, D);
                break;
            case "Salic Law":
                Lay(b.Table[0], LaNivernaiseTests.First(13, C));
                card = LaNivernaiseTests.First(1, S);
                break;
            case "La Nivernaise":
                card = LaNivernaiseTests.First(1, H);
                break;
            default:
                card = Card(1, S);
                break;
        }
        b.Table[0].Push(card);
        Settle(host);
        return card;
    }

    [Theory]
    [InlineData("Gate")]
    [InlineData("Four Corners")]
    [InlineData("La Nivernaise")]
    [InlineData("Salic Law")]
    [InlineData("Auld Lang Syne")]
    public void HintsAndSearchesOnlyAskAndUndoGivesBackTheStepsOwnScore(string gameName)
    {
        using var host = new TestHost(801);
        foreach (var option in new[] { "Traditional", "Challenge", "TimedPlay" }) host.Controller.SetOption(option, "", true);
        var game = Table.Open<Game>(host, gameName);
        var card = CardForAFoundation(host, gameName);
        Assert.Contains(game.ListMoves(true), m => m.Card == card && m.Target is Foundation);
        host.Lines.Clear();

        host.Controller.ShowHint();
        host.StepSeconds(1.1f);
        game.StartRoutine(nameof(Game.FindMoves), game.FindMoves());
        host.Step(2);
        Assert.Equal(0, game.Points);
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.False(host.Logged("Adding 5 seconds"));
        Assert.DoesNotContain(game.undoList, s => s.MovedCards.Contains(card));

        Settle(host);
        // Tap-to-play scores once: the traditional point and the first streak step (5), and 5 seconds.
        var steps = game.undoList.Count;
        host.DoubleClick(On(card).x, On(card).y);
        Settle(host);
        Assert.IsType<Foundation>(card.CurrentPile);
        Assert.Equal(6, game.Points);
        Assert.Equal(1, game.ChallengeMultiplier);
        Assert.Equal(1, host.CountLogged("Adding 5 seconds"));
        Assert.Equal(steps + 1, game.undoList.Count);

        // An unscored stock tap, undone, leaves the scored move's points alone.
        MovesTests.TapStock(host);
        Assert.Equal(steps + 2, game.undoList.Count);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(6, game.Points);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(0, game.Points);
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.Same(host.Board.Table[0], card.CurrentPile);
    }
}
