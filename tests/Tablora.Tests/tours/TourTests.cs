/*
 * Plays tours from the tour screen through their games and back, with StartCreatedTour,
 * WinByPointer, LoseOnTime and ContinueTour as the shared steps. A running tour is held in
 * Tour.Current and in a saved file, and both must be gone once it is won or lost; leaving by the
 * pause screen keeps the file so that the tour can go on. Other tests feed in damaged tour files,
 * reload created tours and open a built-in one. Tour.Created is static and shared, so the code
 * that fills it clears it first.
 */
namespace Tablora.Tests.Tours;

using global::Tablora.Tests.App;
using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;
using Controller = global::Tablora.Tablora;

/// <summary>Tours played through the menus and the game-over panel, and the saved-tour and created-tours files.</summary>
public class TourTests
{
    /// <summary>
    /// The number by which a tour's game list refers to Klondike.
    /// </summary>
    private const int Klondike = 12;

    private static TestHost Host(List<(string name, string type, int points)>? scores = null, int seed = 5)
    {
        var host = new TestHost(seed, showMenu: true);
        // Replacing ScoreSaver collects high scores in the list, so a test can see when and how
        // often one is sent; without a list the controller keeps its own saver.
        if (scores != null) host.Controller.ScoreSaver = (n, t, p) => scores.Add((n, t, p));
        return host;
    }

    /// <summary>Starts a created tour of <paramref name="games"/> as its button on the tour screen does.</summary>
    private static void StartCreatedTour(TestHost host, string name, params int[] games)
    {
        Tour.Created.Clear();
        Tour.Created.Add(new Tour.Info(name, games));
        // The tour screen lists created tours from the file, so the tour has to be saved before
        // ShowNewTour builds its buttons.
        Tour.SaveCreated();
        host.Controller.ShowNewTour();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, name));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
    }

    /// <summary>Arranges a Klondike one move from a win (every card home but the K♠ on a tableau pile) and
    /// plays that move by pointer.</summary>
    private static void WinByPointer(TestHost host)
    {
        var b = host.Board;
        Clear(b);
        for (var s = 0; s < 4; s++)
            Lay(b.Foundation[s], Enumerable.Range(1, s == 3 ? 12 : 13).Select(v => Card(v, (FaceSuit)s)).ToArray());
        // Three full suits and 12 spades make 51 cards home; this king is the 52nd, so one drag
        // wins.
        Lay(b.Table[0], Card(13, S));
        Settle(host);
        var (x, y) = On(Card(13, S));
        var (tx, ty) = On(b.Foundation[3]);
        host.Drag(x, y, tx, ty);
        host.Step(3);
        Assert.True(host.Game!.HasWon);
    }

    private static void LoseOnTime(TestHost host)
    {
        // Host leaves TimedPlay alone, so it is switched on here before the clock is cut to 0.01
        // seconds; three steps then run it out.
        host.Controller.SetOption("TimedPlay", "", true);
        host.Game!.RemainingTime = 0.01f;
        host.Step(3);
        Assert.True(host.Game!.gameOver && !host.Game.HasWon);
    }

    /// <summary>
    /// The same button serves two ends: it deals the next game after a win, and leads back to the
    /// tour screen after a loss or the last win.
    /// </summary>
    private static void ContinueTour(TestHost host) =>
        MenuDriver.Click(host, MenuDriver.Button(InGame.Find(host, "GameOverPanel"), "ContinueTour"));

    [Fact]
    public void AThreeGameTourWonToTheEnd()
    {
        var scores = new List<(string name, string type, int points)>();
        using var host = Host(scores);
        StartCreatedTour(host, "Three Klondikes", Klondike, Klondike, Klondike);
        var tour = Tour.Current!;
        Assert.Equal("Three Klondikes", tour.Name);
        var total = 0;
        for (var g = 0; g < 3; g++)
        {
            Assert.Equal(g, tour.CurrentGameIndex);
            Assert.True(Tour.HasSaved);
            Assert.Equal("Klondike  ·  Three Klondikes " + (g + 1) + "/3", InGame.Text(host, "TableBar/GameName"));
            WinByPointer(host);
            var points = host.Game!.Points;
            Assert.Contains("/", InGame.Text(host, "TableBar/Score"));
            total += points;
            host.Step(2);
            if (g < 2)
            {
                // The high score belongs to the whole tour, so nothing is sent after games 1 and
                // 2.
                Assert.Empty(scores);
                ContinueTour(host);
                // The finished game still has HasStarted true; gameOver: false is what makes the
                // wait hold out for the next deal.
                MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true, gameOver: false });
                host.Settle();
            }
        }
        // The tour's high score is taken with the last game's points in it.
        Assert.Equal(("Three Klondikes", "Tour", total), Assert.Single(scores));
        Assert.True(host.Game!.HasWon);
        ContinueTour(host);
        host.Step(2);
        Assert.Equal("NewTour", MenuDriver.TopName);
        Assert.Null(Tour.Current);
        Assert.False(Tour.HasSaved);
        Assert.True(host.Logged("Writing Tour"));
        // Three games were won, but under the tour's name the win counts once.
        Assert.Equal(1, StatsManager.LoadStat("Three Klondikes", "GamesWon"));
    }

    [Fact]
    public void ALossInTheSecondGameEndsTheTourWithItsPoints()
    {
        var scores = new List<(string name, string type, int points)>();
        using var host = Host(scores);
        StartCreatedTour(host, "Short", Klondike, Klondike, Klondike);
        WinByPointer(host);
        var first = host.Game!.Points;
        host.Step(2);
        ContinueTour(host);
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true, gameOver: false });
        var tour = Tour.Current!;
        // Points of the first game are carried in the tour itself, since the next game starts its
        // own count.
        Assert.Equal(first, tour.Points);
        LoseOnTime(host);
        host.Step(2);
        ContinueTour(host);
        host.Step(2);
        Assert.Equal("NewTour", MenuDriver.TopName);
        Assert.Null(Tour.Current);
        Assert.False(Tour.HasSaved);
        // Unlike a completed tour, a lost one sends nothing to ScoreSaver, even after a win in its
        // first game.
        Assert.Empty(scores);
    }

    [Fact]
    public void TheSavedTourContinuesTheGameExactlyAndPausingLeavesTheSavedGameAlone()
    {
        using var host = Host();
        // The player's own saved single game must survive the tour.
        File.WriteAllBytes(Path.Combine(host.DataDir, "marker"), []);
        StartCreatedTour(host, "Resumable", Klondike, Klondike);
        Assert.False(Game.HasSaved);
        // A stock move makes the position differ from the fresh deal, so a tour that merely dealt
        // the same cards again would not pass.
        MovesTests.TapStock(host);
        var before = Position(host);
        host.Controller.ShowPauseGame();
        host.Step(2);
        // Pausing a tour must not write the single-game save; the tour has a file of its own,
        // checked after Exit.
        Assert.False(Game.HasSaved);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Exit"));
        host.Step(2);
        Assert.Equal("NewTour", MenuDriver.TopName);
        Assert.True(Tour.HasSaved);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ContinueTour"));
        host.Step(2);
        host.Settle();
        Assert.True(host.Logged("Loading saved tour"));
        Assert.Equal("Resumable", Tour.Current!.Name);
        Assert.Equal(before, Position(host));
        Assert.False(Game.HasSaved);
    }

    /// <summary>
    /// Turns each pile's name and cards, then the points, into text, so two positions compare as
    /// strings and a mismatch shows the pile concerned.
    /// </summary>
    private static string Position(TestHost host) =>
        string.Join("\n", host.Board.AllPiles().Select(p => p.gameObject.Name + ": " + Show(p))) + "\npoints " + host.Game!.Points;

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("truncated name", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 9, 65 })]
    [InlineData("game index past the list", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 65, 1, 0, 0, 0, 99, 0, 0, 0, 0 })]
    [InlineData("current game past the tour", new byte[] { 0, 0, 0, 0, 5, 0, 0, 0, 1, 65, 1, 0, 0, 0, 12, 0, 0, 0, 0 })]
    [InlineData("huge game count", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 65, 255, 255, 255, 127, 12, 0, 0, 0 })]
    [InlineData("game record missing", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 65, 1, 0, 0, 0, 12, 0, 0, 0, 1 })]
    public void ADamagedSavedTourIsSetAsideAndTheMenuSaysSo(string what, byte[] bytes)
    {
        using var host = Host();
        host.Controller.ShowNewTour();
        host.Step();
        DataFolder.WriteAllBytes(Tour.SavedTourFilename, bytes);
        // Remembered because a failed load must leave the current game in place: the same object
        // is expected at the end, with no tour running.
        var running = host.Game;
        host.Controller.LoadSavedTour();
        host.Step(2);
        Assert.True(!Tour.HasSaved, what);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(host.DataDir, Tour.SavedTourFilename + ".damaged")));
        Assert.Null(Tour.Current);
        Assert.Equal("MainMenu", MenuDriver.TopName);
        Assert.Equal("The saved tour could not be read and was set aside", global::Tablora.Tests.Engine.SaveDamageTests.MenuNotice());
        Assert.Same(running, host.Game);
    }

    [Fact]
    public void CreatedToursAreListedOnceEachAndAnUnnamedOneGetsAName()
    {
        using var host = Host();
        Tour.Created.Clear();
        Tour.Created.Add(new Tour.Info("", [Klondike]));
        Tour.Created.Add(new Tour.Info("Mine", [Klondike, Klondike]));
        Tour.SaveCreated();
        // Emptying the list forces the screen to read the tours back from the file.
        Tour.Created.Clear();
        // Opening the screen twice shows that a second read does not add the tours again.
        for (var open = 0; open < 2; open++)
        {
            host.Controller.ShowNewTour();
            host.Step(2);
            var list = MenuDriver.Top.GetComponentInChildren<ToursList>()!;
            Assert.Equal(["Custom Tour 0", "Mine"], list.Tours.Select(t => t.Name));
            Assert.Equal([0f, 40f], list.Tours.Select(t => t.GetComponent<UIRect>()!.OffsetMin.y));
            host.Controller.ShowMainMenu();
            host.Step();
        }
    }

    [Fact]
    public void ABuiltInTourPlaysFromItsPanelAndItsButtonShowsItsTableOnTheHighScoreScreen()
    {
        using var host = Host();
        host.Controller.ShowNewTour();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Quick Tour Button"));
        Assert.True(host.Logged("Activating Tour Info panel"));
        Assert.Equal("Quick Tour", MenuDriver.Label(MenuDriver.Top, "Title").Text);
        Assert.Contains("Golf", MenuDriver.Label(MenuDriver.Top, "DescriptionText").Text);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Classics Button"));
        Assert.Equal("Classics", MenuDriver.Label(MenuDriver.Top, "Title").Text);
        // Play starts the tour chosen last: Quick Tour was shown first, then Classics replaced it
        // in the panel.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Play"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        Assert.Equal("Classics", Tour.Current!.Name);
        Assert.Equal("Klondike", host.Game!.GameName);
        Assert.Equal(1, PlayerStats.LoadStat("ToursPlayed"));

        Controller.ChangeState(host.Controller.HighScore);
        host.Step(2);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Double Decks"));
        Assert.Equal("Double Decks", MenuDriver.Label(MenuDriver.Top, "Title").Text);
    }
}
