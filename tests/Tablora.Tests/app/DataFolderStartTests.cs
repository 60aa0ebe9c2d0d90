/*
 * Starts the program on data folders that are blocked, oversized or empty and checks what the
 * player sees. The folders and score tables are prepared on disk first, because they are read at
 * start or when a screen opens, and the test then goes through menu, game and high scores.
 * Failures must end in a notice or a logged error, not in an exception.
 */
namespace Tablora.Tests.App;

using Controller = global::Tablora.Tablora;

/// <summary>Odd data folders at start and on the record screens: the program runs on, tells the player on
/// the menu, and never stores into or over what is in the way.</summary>
public sealed class DataFolderStartTests
{
    [Fact]
    public void PlainFilesWhereTheFoldersBelongAreToldOnceOnTheMenu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kavelry-tests", Guid.NewGuid().ToString("N"));
        // The three plain files take the names of folders the program needs, so creating those
        // folders fails. They must be there before the host starts.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "saves"), "mine");
        File.WriteAllText(Path.Combine(dir, "data", "options"), "mine too");
        File.WriteAllText(Path.Combine(dir, "data", "scores"), "and this");

        using var host = new TestHost(showMenu: true, dataDir: dir);

        Assert.Equal("MainMenu", MenuDriver.TopName);
        // The notice names only the saves and options folders, although the scores folder is
        // blocked in the same way.
        Assert.Equal("Games in progress cannot be stored: the folder data/saves could not be made\n"
            + "Alternate rules cannot be stored: the folder data/options could not be made", Engine.SaveDamageTests.MenuNotice());
        Assert.Contains(host.Errors, e => e.StartsWith("The folder data/saves cannot be made", StringComparison.Ordinal));

        // A game is played and left without anything being stored, and nothing is thrown.
        var game = host.Open<Klondike>("Klondike");
        // Saving into the blocked folder must log an error and return; an exception would end the
        // test here.
        game.Save();
        Assert.Contains(host.Errors, e => e.StartsWith("Could not save the game to data/saves/Tablora.game", StringComparison.Ordinal));
        host.Controller.QuitGame();
        host.Step(2);

        // The high-score screen opens with its ten empty places.
        host.Controller.ShowMainMenu();
        // The second visit to the menu has an empty notice: the trouble is told once, not each
        // time.
        Assert.Equal("", Engine.SaveDamageTests.MenuNotice());
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "HighScores"));
        Assert.Equal("HighScore", MenuDriver.TopName);
        Assert.Equal(10, MenuDriver.Top.FindDescendant("Rows")!.Children.Count);

        // The contents are compared after play, saving and the score screen, so a write from any
        // of these would show.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "data", "saves")));
        Assert.Equal("mine too", File.ReadAllText(Path.Combine(dir, "data", "options")));
        Assert.Equal("and this", File.ReadAllText(Path.Combine(dir, "data", "scores")));
    }

    [Fact]
    public void TheHighScoreTableShowsTenRowsAndClipsALongName()
    {
        using var host = new TestHost(showMenu: true);
        var longName = new string('W', 200_000);
        var rows = 40;
        // Forty rows with scores from 900 down to 861, four times what the screen shows. The first
        // name has 200,000 letters and the others are P1 to P39, so the tenth row must read P9.
        var table = new HighScoreData
        {
            Name = Enumerable.Range(0, rows).Select(i => i == 0 ? longName : "P" + i).ToArray(),
            GameName = Enumerable.Repeat("Klondike", rows).ToArray(),
            Type = Enumerable.Repeat("Game", rows).ToArray(),
            Score = Enumerable.Range(0, rows).Select(i => 900 - i).ToArray(),
            Count = rows,
        };
        // Written before the screen is opened, because the click below is what loads it.
        HighScoreStore.Write(HighScoreStore.RelativePath("Game", "Klondike"), table);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "HighScores"));
        host.Step();

        var screen = MenuDriver.Top;
        Assert.Equal(10, screen.FindDescendant("Rows")!.Children.Count);
        Assert.Equal("P9", MenuDriver.Label(screen, "Name9").Text);
        var name = MenuDriver.Label(screen, "Name0");
        var width = UISystem.RectOf(name.gameObject).Width;
        // The long name must come out as a single line that ends in an ellipsis and, measured in
        // the label's own font size and weight, fits its width.
        var shown = Assert.Single(name.GetLines(width));
        Assert.EndsWith("…", shown);
        Assert.True(Label.Measure(shown, name.FontSize, name.Bold) <= width);
        // Once the screen has been shown, a file with the added ending .damaged stands beside the
        // table's path.
        Assert.True(DataFolder.Exists(HighScoreStore.RelativePath("Game", "Klondike") + ".damaged"));
    }

    [Fact]
    public void ResumingWithoutASavedGameShowsTheMenu()
    {
        using var host = new TestHost();
        // No screen is open yet, so the menu and its notice can only come from the failed load.
        Assert.Null(Controller.CurrentState);

        host.Controller.LoadSavedGame();

        Assert.Equal("There is no saved game to continue", Engine.SaveDamageTests.MenuNotice());
    }
}
