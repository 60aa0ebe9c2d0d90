namespace Tablora.Tests.App;

using global::Tablora.Tests.Engine;

/// <summary>What the statistics count: one clock from the first move everywhere, a game given up counts as
/// lost, a game kept to resume counts only when it ends, and the texts that show it.</summary>
public sealed class HonestStatisticsTests
{
    private static void Move(TestHost host)
    {
        var (x, y) = Table.On(host.Board.Deck!);
        host.Click(x, y);
        host.Settle();
    }

    private static void Pause(TestHost host)
    {
        host.Controller.ShowPauseGame();
        host.Step();
    }

    [Fact]
    public void AWinAGivenUpGameAndAKeptOneCountAsOneOfTwoWonWithOneClock()
    {
        using var host = InGame.Host();
        host.Controller.Records = new InGameRecords();
        var game = InGame.Open(host);
        Move(host);
        // Ten seconds pass before the first move: the deal is not play.
        game.FirstMoveClock = 10;
        var cards = host.Scene.FindComponents<Card>(true);
        game.Points = 40;
        game.gameClock = 75;
        for (var suit = 0; suit < 4; suit++)
            for (var v = 1; v <= 13; v++)
                host.Board.Foundation[suit].Push(cards.Single(c => (int)c.Suit == suit && (int)c.Value == v));
        host.Step(3);
        Assert.True(game.gameOver);
        InGame.Type(host, "Ann");
        host.Key(Key.Enter);
        Assert.Equal("Time 1:05", InGame.Text(host, "GameOverPanel/Dialog/Stats/Time"));
        Assert.Equal("You've played 1 game", InGame.Text(host, "GameOverPanel/Dialog/Stats/Played"));
        Assert.Equal("You've won 1 game", InGame.Text(host, "GameOverPanel/Dialog/Stats/Won"));
        Assert.Equal("Time Played: 1:05", InGame.Text(host, "GameOverPanel/Dialog/Stats/TotalTime"));
        // The time is counted with the win, before the player leaves the panel (here by New Game).
        Assert.Equal(65, StatsManager.LoadStat("Klondike", "FastestTime"));
        Assert.Equal(65, PlayerStats.LoadStat("MinutesPlayed"));
        InGame.Click(host, "GameOverPanel/Dialog/NewGame");
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != game);
        host.Settle();
        Assert.Equal(65, PlayerStats.LoadStat("MinutesPlayed"));

        // The second deal is given up after a move: a lost game that ends the streak.
        var second = host.Game!;
        Assert.NotSame(game, second);
        Move(host);
        second.gameClock = second.FirstMoveClock + 20;
        Pause(host);
        InGame.Click(host, "PauseMenu(Clone)/Dialog/NewGame");
        InGame.Click(host, "PauseMenu(Clone)/Confirm/Abandon");
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != second);
        host.Settle();
        var results = GameResults.All;
        Assert.Equal([Outcome.Won, Outcome.GivenUp], results.Select(r => r.Outcome));
        Assert.Equal((65, 40, 1), (results[0].Seconds, results[0].Score, results[0].Moves));
        Assert.Equal(20, results[1].Seconds);
        Assert.Equal(85, PlayerStats.LoadStat("MinutesPlayed"));
        Assert.Equal(85, StatsManager.LoadStat("Klondike", "MinutesPlayed"));

        // The third is left to the menu with a move in it: kept to resume, not counted yet.
        Move(host);
        Pause(host);
        InGame.Click(host, "PauseMenu(Clone)/Dialog/Exit");
        host.Settle();
        Assert.Equal(2, GameResults.All.Count);

        global::Tablora.Tablora.ChangeState(host.Controller.HighScore);
        host.Step(2);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Klondike"));
        Assert.Equal("3", MenuDriver.Label(MenuDriver.Top, "GamePlayed").Text);
        Assert.Equal("1 of 2 won, 50 %", MenuDriver.Label(MenuDriver.Top, "GameRate").Text);
        Assert.Equal("0 (1)", MenuDriver.Label(MenuDriver.Top, "GameStreak").Text);
        // Both views count the same seconds.
        Assert.Equal("1:25", MenuDriver.Label(MenuDriver.Top, "GameTime").Text);
        Assert.Equal("1:25", MenuDriver.Label(MenuDriver.Top, "AllTime").Text);
    }

    [Fact]
    public void ARestartAfterMovesGivesTheGameUpAndOneBeforeAnyMoveDoesNot()
    {
        using var host = InGame.Host();
        host.Controller.Records = new InGameRecords();
        var game = InGame.Open(host);
        Move(host);
        game.gameClock = game.FirstMoveClock + 7;
        host.Controller.RestartDeal();
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != game);
        host.Settle();
        Assert.NotSame(game, host.Game);
        Assert.Equal([(Outcome.GivenUp, 7)], GameResults.All.Select(r => (r.Outcome, r.Seconds)));
        Assert.Equal((2, 0, 1), (StatsManager.LoadStat("Klondike", "GamesPlayed"), StatsManager.LoadStat("Klondike", "GamesWon"),
            StatsManager.Store.Lost[StatsManager.Store.IndexOf("Klondike")]));

        // The replayed deal, untouched, is not a game given up when it is dealt again.
        var replay = host.Game!;
        Assert.False(replay.MovesMade);
        replay.GiveUp();
        Assert.Single(GameResults.All);
    }

    [Fact]
    public void AWonTourGameSaysItWasWonAndShowsNoGameCounts()
    {
        using var host = new TestHost(5, showMenu: true);
        host.Controller.Records = new InGameRecords();
        Settings.SetString("Show_Tips", "False");
        (host.Controller.TourEntry as TourHooks)!.PlayTour(Template.Load("Classics"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
        var game = host.Game!;
        game.gameOver = true;
        game.HasWon = true;
        host.Step(3);
        Assert.Equal("Congratulations!!", InGame.Text(host, "GameOverPanel/Dialog/GO_Title"));
        Assert.False(InGame.Shown(host, "GameOverPanel/Dialog/Stats/Played"));
        Assert.Empty(GameResults.All);
    }

    [Fact]
    public void CreatedToursAreListedOnTheHighScoreScreen()
    {
        using var host = new TestHost(3, showMenu: true);
        Tour.Created.Clear();
        Tour.Created.Add(new Tour.Info("Weekend Mix", [0, 1]));
        Tour.SaveCreated();
        HighScoreStore.Save(HighScoreStore.TourType, "Weekend Mix", new HighScoreData());
        global::Tablora.Tablora.ChangeState(host.Controller.HighScore);
        host.Step(2);
        var button = MenuDriver.Button(MenuDriver.Top, "Weekend Mix");
        // Below the built-in tours: the player scrolls the list to it.
        button.gameObject.GetComponentInParent<ScrollList>()!.ScrollIntoView(button.GetComponent<UIRect>()!);
        MenuDriver.Click(host, button);
        Assert.Equal("Weekend Mix", MenuDriver.Label(MenuDriver.Top, "Title").Text);
        Tour.Created.Clear();
    }
}
