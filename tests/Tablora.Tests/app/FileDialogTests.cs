/*
 * Drives the file dialog with simulated keys and clicks and checks both the screen and the files
 * on disk. Each test first points the folder setting at a documents folder inside its own data
 * directory, then opens the dialog from the pause screen or the main menu. Saving covers name
 * checks and replacing, opening covers folders, unreadable files and double clicks. Position
 * hashes and file bytes show whether a game or a file really changed.
 */
namespace Tablora.Tests.App;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The file dialog as a player uses it: from the pause screen and the main menu, by keyboard and mouse.</summary>
public class FileDialogTests
{
    /// <summary>
    /// Has to run before the dialog is opened, since the dialog is expected to start in the folder
    /// named by the setting.
    /// </summary>
    private static string Documents(TestHost host)
    {
        var folder = Path.Combine(host.DataDir, "documents");
        Directory.CreateDirectory(folder);
        Settings.SetString(GameFile.FolderSetting, folder);
        return folder;
    }

    /// <summary>
    /// Searched on the top screen at each use; when the dialog has closed, the exception names the
    /// screen found in its place.
    /// </summary>
    private static FileDialog Dialog => MenuDriver.Top.GetComponent<FileDialog>() ?? throw new InvalidOperationException("no file dialog on top but " + MenuDriver.TopName);

    /// <summary>
    /// The characters are queued as typed input and reach the focused field in the frame that
    /// follows.
    /// </summary>
    private static void Type(TestHost host, string text)
    {
        host.Scene.Input.Typed.AddRange(text);
        host.Step();
    }

    private static string Message => MenuDriver.Label(MenuDriver.Top, "Message").Text;

    [Fact]
    public void SavingFromThePauseScreenAsksBeforeReplacingAndRefusesBadNames()
    {
        using var host = new TestHost(501, showMenu: true);
        var folder = Documents(host);
        var game = Open<Klondike>(host, "Klondike");
        host.Controller.ShowPauseGame();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "SaveGameAs"));
        Assert.True(Dialog.Saving);
        Assert.Equal(folder, Dialog.CurrentFolder);
        // The field has the keyboard and offers the game's name.
        var field = MenuDriver.Top.SelfAndDescendants().First(o => o.Name == "Name").GetComponent<InputField>()!;
        Assert.True(field.HasFocus);
        Assert.Equal("Klondike", field.Text);

        // Eight presses remove the eight letters of the offered name "Klondike".
        for (var i = 0; i < 8; i++) host.Key(Key.Backspace);
        Type(host, "a/b");
        host.Key(Key.Enter);
        Assert.Equal(GameFileTexts.NameHasSeparator, Message);
        Assert.Empty(Directory.GetFiles(folder));

        // Two presses cut "a/b" back to "a", so the next text makes "a Sunday"; the dialog adds
        // the file ending itself.
        host.Key(Key.Backspace);
        host.Key(Key.Backspace);
        Type(host, " Sunday");
        host.Key(Key.Enter);
        // On failure the assertion text shows the dialog's message and the logged errors, or else
        // the name of the screen on top.
        Assert.True(MenuDriver.TopName == "PauseMenu", MenuDriver.TopName == "FileDialog" ? Message + "|" + string.Join(",", host.Errors) : MenuDriver.TopName);
        var path = Path.Combine(folder, "a Sunday.kavelry");
        Assert.True(File.Exists(path));
        var first = File.ReadAllBytes(path);

        // The same name again: asked first; Escape keeps the file, Replace writes it.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "SaveGameAs"));
        Assert.Equal(new[] { ("a Sunday.kavelry", false) }, Dialog.Entries);
        // Down selects the only entry, and Enter on an existing file brings up the question
        // instead of saving.
        host.Key(Key.Down);
        host.Key(Key.Enter);
        var confirm = MenuDriver.Top.SelfAndDescendants().First(o => o.Name == "Confirm");
        Assert.True(confirm.ActiveSelf);
        Assert.Contains("a Sunday.kavelry", MenuDriver.Label(MenuDriver.Top, "Question").Text);
        // The first Escape closes only the question; the dialog must stay open with its choice,
        // since Enter alone asks again further down.
        host.Key(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.NotNull(Dialog);
        // Changes the position, so that the bytes compared at the end differ if Replace really
        // wrote the file.
        game.PlayMove(game.LegalMoves()[0]);
        Settle(host);
        host.Key(Key.Enter);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Replace"));
        Assert.Equal("PauseMenu", MenuDriver.TopName);
        Assert.NotEqual(first, File.ReadAllBytes(path));
    }

    [Fact]
    public void OpeningBrowsesFoldersByKeyAndMouseAndABadFileSaysWhyAndStays()
    {
        using var host = new TestHost(502, showMenu: true);
        var folder = Documents(host);
        // This game serves only to produce a valid file for the subfolder; the Klondike game
        // opened afterwards is the one on the table.
        var golf = Open<Game>(host, "Golf");
        Directory.CreateDirectory(Path.Combine(folder, "older"));
        File.WriteAllBytes(Path.Combine(folder, "older", "golf.kavelry"), GameFile.Write(golf, out _)!);
        File.WriteAllText(Path.Combine(folder, "notes.kavelry"), "shopping list");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not listed");
        var klondike = Open<Klondike>(host, "Klondike");
        // Taken before the dialog opens, to show later that a failed load left the cards where
        // they were.
        var hash = klondike.CapturePosition().Hash;

        host.Controller.ShowPauseGame();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "OpenGame"));
        Assert.False(Dialog.Saving);
        // Folders come before files and carry true; notes.txt is left out because of its ending.
        Assert.Equal(new[] { ("older", true), ("notes.kavelry", false) }, Dialog.Entries);

        // A file that is not ours: told in the dialog, the table as it was.
        host.Key(Key.Down);
        host.Key(Key.Down);
        host.Key(Key.Enter);
        // The first Down chose the folder and the second notes.kavelry, whose ending is right but
        // whose content is not a game, so the refusal comes from reading it.
        Assert.Equal(GameFileTexts.For(GameFileProblem.Foreign, "notes.kavelry"), Message);
        Assert.Same(klondike, host.Game);
        Assert.Equal(hash, klondike.CapturePosition().Hash);

        // Into the folder and back out with the keyboard; the folder we left is chosen.
        host.Key(Key.Up);
        host.Key(Key.Enter);
        Assert.Equal(Path.Combine(folder, "older"), Dialog.CurrentFolder);
        host.Key(Key.Backspace);
        Assert.Equal(folder, Dialog.CurrentFolder);
        Assert.Equal(0, Dialog.Selected);

        // A double click enters the folder, and another opens the file in it.
        var row = MenuDriver.Button(MenuDriver.Top, "Row0");
        MenuDriver.Click(host, row);
        // One click only selects the row; the second click on the same row opens it.
        Assert.True(Dialog.Selected == 0, "selected " + Dialog.Selected);
        MenuDriver.Click(host, row);
        Assert.Equal(Path.Combine(folder, "older"), Dialog.CurrentFolder);
        // The list now shows the inner folder, so the row's button is looked up again before it is
        // clicked.
        row = MenuDriver.Button(MenuDriver.Top, "Row0");
        MenuDriver.Click(host, row);
        MenuDriver.Click(host, row);
        Settle(host);
        Assert.Equal("Golf", host.Game!.GameName);
        Assert.Equal("Golf", MenuDriver.TopName);
        // The dialog was reached from the pause screen, so loading the file must also end the
        // pause.
        Assert.False(host.Controller.gamePaused);
    }

    [Fact]
    public void TheMainMenuOpensAGameAndSavesTheSavedGame()
    {
        using var host = new TestHost(503, showMenu: true);
        var folder = Documents(host);
        var game = Open<Klondike>(host, "Klondike");
        var hash = game.CapturePosition().Hash;
        // Saved before the game is destroyed: with no game running, the menu's SaveGameAs has only
        // this stored game to write out.
        game.Save();
        Game.Destroy();
        host.Controller.ShowMainMenu();
        host.Step();

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "SaveGameAs"));
        Type(host, "kept");
        host.Key(Key.Enter);
        Assert.Equal("MainMenu", MenuDriver.TopName);
        Assert.True(File.Exists(Path.Combine(folder, "kept.kavelry")));

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "OpenGame"));
        // The name is typed without its ending and must still find the file saved above.
        Type(host, "kept");
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Action"));
        Settle(host);
        Assert.Equal("Klondike", MenuDriver.TopName);
        // The same hash after the way through the stored game and the exported file shows that the
        // position survived both.
        Assert.Equal(hash, host.Game!.CapturePosition().Hash);
    }
}
