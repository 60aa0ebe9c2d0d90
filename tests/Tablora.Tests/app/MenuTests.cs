/*
 * Tests the screen stack and the menus built on it: main menu, help, game choice, alternate rules,
 * high scores and pause. Each test that needs screens makes a TestHost, moves between screens
 * through the static Controller or by using buttons and keys, runs frames so the change takes
 * effect, and then checks the top screen. MenuDriver holds the shared steps for finding controls
 * and feeding input, and MenuStateProbe counts notifications. The current game, settings and
 * statistics are reached through static members, so a test's later steps depend on what its
 * earlier ones stored.
 */
namespace Tablora.Tests.App;

using Controller = global::Tablora.Tablora;

/// <summary>Counts the "StateSet" notifications its screen receives.</summary>
public sealed class MenuStateProbe : Component
{
    /// <summary>
    /// Counts from the moment the probe is attached; earlier notifications are missed.
    /// </summary>
    public int StateSets;

    public override void OnNotify(string message)
    {
        if (message == "StateSet") StateSets++;
    }
}

/// <summary>Finds menu controls and uses them through the pointer, as a player would.</summary>
internal static class MenuDriver
{
    /// <summary>
    /// Read afresh on each use, so keep the result in a variable when a test must compare the same
    /// screen before and after a change.
    /// </summary>
    public static SceneObject Top => Controller.CurrentState ?? throw new InvalidOperationException("no screen");

    /// <summary>
    /// Gives an empty name when the stack has no screen, so it can be polled in StepUntil without
    /// throwing, unlike Top.
    /// </summary>
    public static string TopName => Controller.CurrentState?.TemplateName ?? "";

    /// <summary>
    /// Takes the first match in the tree that has a Button component and is not gone. Inactive or
    /// greyed buttons are found too, which lets tests inspect Interactable on a disabled one.
    /// </summary>
    public static Button Button(SceneObject root, string name) =>
        root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsGone && o.GetComponent<Button>() != null)?.GetComponent<Button>()
        ?? throw new InvalidOperationException("no button " + name + " in " + root.Name);

    public static Label Label(SceneObject root, string name) =>
        root.SelfAndDescendants().First(o => o.Name == name && o.GetComponent<Label>() != null).GetComponent<Label>()!;

    /// <summary>Presses and releases the primary button over the centre of a button's rectangle (checking that
    /// the button, not something above it or a clipping list, is what the pointer hits), then runs a frame
    /// so that a screen the click opened starts.</summary>
    public static void Click(TestHost host, Button button)
    {
        var ui = UISystem.For(host.Scene);
        // Layout must run before the rectangle is read and the hit test made, or both could use
        // positions from before the latest change.
        ui.Layout();
        var canvas = button.gameObject.GetComponentInParent<UICanvas>()!;
        // The rectangle is in canvas units, while the pointer and the hit test work in screen
        // units, hence the conversion.
        var point = canvas.ToScreen(UISystem.RectOf(button.gameObject).Center);
        var hit = ui.HitTest(point);
        // A negative index means nothing was hit, and it is ruled out first so that Nodes is not
        // indexed with it.
        Assert.True(hit >= 0 && ui.Nodes[hit].Object == button.gameObject,
            button.gameObject.Name + " is not what the pointer hits at " + point);
        var input = host.Scene.Input;
        input.PointerPosition = point;
        // Press and release are given separate frames, so the button sees a held pointer in one
        // frame and its release in the next.
        input.PrimaryDown = input.PrimaryHeld = true;
        host.Step();
        input.PrimaryHeld = false;
        input.PrimaryUp = true;
        host.Step();
        host.Step();
    }

    public static void Escape(TestHost host)
    {
        var input = host.Scene.Input;
        // The key is both newly pressed and held for one frame, then let go before a second frame
        // in which the resulting screen change can settle.
        input.KeysDown.Add(Key.Escape);
        input.KeysHeld.Add(Key.Escape);
        host.Step();
        input.KeysHeld.Remove(Key.Escape);
        host.Step();
    }

    /// <summary>Runs frames until a condition holds (a game loads over two frames).</summary>
    public static void StepUntil(TestHost host, Func<bool> done, int maxFrames = 30)
    {
        // The condition is tested before each frame, so one that already holds costs no frames. It
        // is evaluated again for the assertion, so it must have no side effects.
        for (var i = 0; i < maxFrames && !done(); i++) host.Step();
        Assert.True(done(), "condition not reached");
    }
}

public sealed class MenuTests
{
    /// <summary>
    /// The smallest screen these tests need: a name, a layer and a UIRect, with no controls.
    /// </summary>
    private static Template Screen(string name) => Template.Parse(name, name + ".json",
        "{ \"name\": \"" + name + "\", \"layer\": 5, \"components\": [ { \"type\": \"UIRect\" } ] }");

    /// <summary>Pushes a screen and puts a probe on it (templates only make the library's own components).</summary>
    private static (SceneObject screen, MenuStateProbe probe) Push(string name, bool keepPrevious)
    {
        var screen = Controller.PushState(Screen(name), keepPrevious)!;
        // The probe is added after PushState returns, so a StateSet sent during the push is not
        // counted. The counts expected below come from the screen being uncovered later.
        return (screen, screen.AddComponent<MenuStateProbe>());
    }

    [Fact]
    public void Screen_stack_pushes_keeps_hides_pops_and_changes_with_StateSet()
    {
        using var host = new TestHost();
        Assert.Null(Controller.CurrentState);
        // Popping an empty stack must do nothing rather than throw.
        Controller.PopState(true);
        Assert.Null(Controller.CurrentState);

        var (a, pa) = Push("A", false);
        Assert.Equal("Canvas", a.Parent?.Name);
        // B is pushed with keepPrevious true, so A stays active under it. C is pushed with false,
        // which hides B, the screen directly below, and leaves A as it was.
        var (b, pb) = Push("B", true);
        Assert.True(a.ActiveSelf);
        var (c, _) = Push("C", false);
        Assert.False(b.ActiveSelf);
        Assert.True(a.ActiveSelf);

        // True destroys the popped screen, and the frame is run before IsDestroyed is checked. B,
        // hidden by C, is made active again and told once that it is the current state.
        Controller.PopState(true);
        host.Step();
        Assert.True(c.IsDestroyed);
        Assert.Same(b, Controller.CurrentState);
        Assert.True(b.ActiveSelf);
        Assert.Equal(1, pb.StateSets);

        // False takes B off the stack but keeps the object alive and inactive. A gets its StateSet
        // although it was never hidden.
        Controller.PopState(false);
        Assert.False(b.IsGone);
        Assert.False(b.ActiveSelf);
        Assert.Equal(1, pa.StateSets);

        // Only A is left on the stack here, so ChangeState destroys it and leaves D as the single
        // state.
        var d = Controller.ChangeState(Screen("D"))!;
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Same(d, Controller.CurrentState);
        Assert.Single(Controller.States);
    }

    [Fact]
    public void Menu_buttons_push_pop_and_replace_screens()
    {
        using var host = new TestHost(showMenu: true);
        var menu = MenuDriver.Top;
        Assert.Equal("MainMenu", MenuDriver.TopName);

        // Help and Credits go on top of the hidden menu; Back and Escape bring the same menu back.
        MenuDriver.Button(menu, "Help").Click();
        host.Step();
        Assert.Equal("HelpScreen", MenuDriver.TopName);
        Assert.False(menu.ActiveSelf);
        Assert.Equal("How to Play", MenuDriver.Label(MenuDriver.Top, "HelpTitle").Text);
        Assert.Contains("F11", MenuDriver.Label(MenuDriver.Top, "DescriptionText").Text);
        MenuDriver.Button(MenuDriver.Top, "Back").Click();
        host.Step();
        Assert.Same(menu, Controller.CurrentState);
        Assert.True(menu.ActiveSelf);

        MenuDriver.Button(menu, "Credits").Click();
        host.Step();
        Assert.Equal("Credits", MenuDriver.TopName);
        MenuDriver.Escape(host);
        Assert.Same(menu, Controller.CurrentState);
        Assert.Single(Controller.States);

        // Escape on the menu itself asks the program to end.
        var quit = 0;
        // Replacing the callback lets the test count the request to quit.
        host.Controller.QuitRequested = () => quit++;
        MenuDriver.Escape(host);
        Assert.Equal(1, quit);

        // Play replaces the menu.
        MenuDriver.Button(menu, "Play").Click();
        host.Step();
        Assert.Equal("SelectGame", MenuDriver.TopName);
        Assert.True(menu.IsDestroyed);
        Assert.Single(Controller.States);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Checks the layout arithmetic with numbers that are easy to tell apart. Each of the 26 rows
    /// takes 10 + 25 = 35 units, giving a container height of 26 × 35 = 910.
    /// </summary>
    [Fact]
    public void Game_list_is_laid_out_from_height_spacing_and_margin()
    {
        using var host = new TestHost();
        var screen = Controller.ChangeState(Template.Load("SelectGame"))!;
        host.Step();
        var list = screen.GetComponentInChildren<GameListUpdater>()!;
        Assert.Equal(26, list.gameLength);

        list.ButtonHeight = 10;
        list.Spacing = 25;
        list.Margin = 13;
        // A frame is needed for the list to apply the new height, spacing and margin before the
        // rectangles are read.
        host.Step();
        var container = UISystem.RectOf(list.gameObject);
        Assert.Equal(910, container.Height, 3);
        // ButtonY is negative going down, while the rectangles' Y grows downwards, so the same gap
        // reads as -25 here and as 25 below.
        Assert.Equal(-25, list.ButtonY(0));
        var first = UISystem.RectOf(list.Games[0].gameObject);
        Assert.Equal(25, first.Y - container.Y, 3);
        Assert.Equal(10, first.Height, 3);
        // The margin of 13 is taken off both sides, hence 26.
        Assert.Equal(container.Width - 26, first.Width, 3);
        Assert.Equal(13, first.X - container.X, 3);
        // The last row starts at 25 × 35 + 25 = 900 and is 10 high, so it ends exactly at the
        // container's bottom edge.
        var last = UISystem.RectOf(list.Games[25].gameObject);
        Assert.Equal(910, last.Bottom - container.Y, 3);

        // Each button carries its game's name; a game without a table is greyed and cannot be chosen.
        Assert.Equal("Klondike", list.Games[12].gameObject.Name);
        Assert.True(list.Games[12].Interactable);
        var missing = MissingGame();
        // When every game has a table there is no greyed button to check, so the test ends here.
        if (missing < 0) return;
        Assert.False(list.Games[missing].Interactable);
        Assert.Equal("(coming soon)", MenuDriver.Label(list.Games[missing].gameObject, "Note").Text);
    }

    /// <summary>The first game of the list that has no table yet, or -1.</summary>
    private static int MissingGame()
    {
        // Needs a live controller, so call it only after a TestHost has been made.
        for (var i = 0; i < Controller.InstanceQuiet!.Games.Count; i++)
            if (Controller.InstanceQuiet!.GameTemplate(i) == null) return i;
        return -1;
    }

    [Fact]
    public void First_visit_chooses_Klondike_and_playing_remembers_the_game_for_the_next_visit()
    {
        using var host = new TestHost();
        var screen = Controller.ChangeState(Template.Load("SelectGame"))!;
        host.Step();
        var info = screen.GetComponent<GameInfo>()!;
        Assert.Equal(12, info.activeGame);
        Assert.Equal("Klondike", info.lastName);
        Assert.Equal("Klondike", MenuDriver.Label(screen, "Title").Text);
        Assert.StartsWith("Build", MenuDriver.Label(screen, "DescriptionText").Text);
        Assert.Equal(12, screen.GetComponentInChildren<GameListUpdater>()!.Selected);

        info.PlayButton!.Click();
        // The pattern is also false while there is no current game, so the wait covers both
        // loading and starting.
        MenuDriver.StepUntil(host, () => Game.CurrentQuiet is { HasStarted: true });
        Assert.Equal("Klondike", MenuDriver.TopName);
        // The choice is read after a reset, so it has to outlive the settings held at the time of
        // play.
        Settings.Reset();
        Assert.Equal("Klondike", Settings.GetString(GameInfo.LastGameKey));
        // The fallback of -1 is not a valid index, so a missing key cannot pass for a stored
        // choice.
        Assert.Equal(12, Settings.GetInt(GameInfo.LastGameIntKey, -1));
        Assert.Equal(1, StatsManager.LoadStat("Klondike", "GamesPlayed"));

        // The stored choice, whatever it is, is what the next visit shows; Play only for a game with a table.
        Settings.SetString(GameInfo.LastGameKey, "Golf");
        Settings.SetInt(GameInfo.LastGameIntKey, 11);
        // The running game is ended before the choice screen is opened again, so the screen starts
        // from the stored values.
        Game.Destroy();
        screen = Controller.ChangeState(Template.Load("SelectGame"))!;
        host.Step();
        info = screen.GetComponent<GameInfo>()!;
        Assert.Equal(11, info.activeGame);
        Assert.Equal("Golf", MenuDriver.Label(screen, "Title").Text);
        // The expected value is worked out from whether the game has a table, so the test holds in
        // either case.
        Assert.Equal(Controller.InstanceQuiet!.GameTemplate(11) != null, info.PlayButton!.Interactable);
    }

    /// <summary>
    /// The four cases are a screen that exists, a name that matches none, an empty name and no such
    /// field at all. Only the first may offer alternate rules.
    /// </summary>
    [Theory]
    [InlineData("\"OptionsScreenTemplate\": \"KlondikeOptions\"", true)]
    [InlineData("\"OptionsScreenTemplate\": \"NoSuchScreen\"", false)]
    [InlineData("\"OptionsScreenTemplate\": \"\"", false)]
    [InlineData("\"NumberOfDecks\": 1", false)]
    public void Alternate_rules_are_offered_only_for_a_table_that_names_an_existing_screen(string fields, bool offered)
    {
        var table = Template.Parse("T", "tables/T.json", "{ \"name\": \"T\", \"components\": [ { \"type\": \"Klondike\", \"fields\": { " + fields + " } } ] }");
        Assert.Equal(offered, GameInfo.HasAlternateRules(table));
    }

    [Fact]
    public void Alternate_rules_open_over_the_chosen_game_and_Back_returns_to_its_table()
    {
        using var host = new TestHost(showMenu: true);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Play"));
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "AltRules"));
        // The click starts a game as well as the options screen, so several frames may pass before
        // the options are on top.
        MenuDriver.StepUntil(host, () => MenuDriver.TopName == "KlondikeOptions");
        var game = Game.CurrentQuiet!;
        Assert.Equal(12, game.gameIndex);
        // The game stays active beneath the options, which is why Back can return to the same
        // object.
        Assert.True(game.gameObject.ActiveSelf);
        Assert.Equal("Klondike", Settings.GetString(GameInfo.LastGameKey));

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Back"));
        Assert.Same(game.gameObject, Controller.CurrentState);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Continue_is_greyed_without_a_saved_game_and_resumes_one()
    {
        using var host = new TestHost(showMenu: true);
        var resume = MenuDriver.Button(MenuDriver.Top, "Continue");
        Assert.False(resume.Interactable);
        Assert.Equal(ContinueGameChecker.Grey, resume.TextColor);

        // Opening a game is enough to leave a saved one. Destroying the running game afterwards
        // does not remove that save, and Continue depends on it.
        host.Open<Klondike>("Klondike");
        Assert.True(Game.HasSaved);
        Game.Destroy();
        host.Controller.ShowMainMenu();
        host.Step();
        // The button is looked up again because the menu has been shown anew, and the earlier
        // reference belongs to the first one.
        resume = MenuDriver.Button(MenuDriver.Top, "Continue");
        Assert.True(resume.Interactable);
        Assert.Equal(Color.White, resume.TextColor);

        MenuDriver.Click(host, resume);
        Assert.Equal("Klondike", MenuDriver.TopName);
        Assert.NotNull(Game.CurrentQuiet);
    }

    [Fact]
    public void High_score_screen_shows_a_table_and_statistics_without_writing_files()
    {
        using var host = new TestHost(showMenu: true);
        var table = HighScoreData.NewTable("Klondike", "Game");
        (table.Name[0], table.Score[0]) = ("Ann", 500);
        (table.Name[1], table.Score[1]) = ("Bo", 300);
        HighScoreStore.Save("Game", "Klondike", table);
        // The two saves add up to 2 played and 1 won. The time of 0 in the first does not count as
        // a fastest game, so 95 seconds is shown as 1:35.
        StatsManager.Save("Klondike", 2, 0, 0, 0, "Game", true);
        StatsManager.Save("Klondike", 0, 1, 0, 95, "Game", true);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "HighScores"));
        var screen = MenuDriver.Top;
        Assert.Equal("HighScore", MenuDriver.TopName);
        Assert.Equal("Klondike", MenuDriver.Label(screen, "Title").Text);
        Assert.Equal(("1", "Ann", "500"), (MenuDriver.Label(screen, "Rank0").Text, MenuDriver.Label(screen, "Name0").Text, MenuDriver.Label(screen, "Score0").Text));
        Assert.Equal("Bo", MenuDriver.Label(screen, "Name1").Text);
        // Row names count from 0 and ranks from 1, so Rank9 shows 10 even though only two scores
        // were entered.
        Assert.Equal("10", MenuDriver.Label(screen, "Rank9").Text);
        Assert.Equal("2", MenuDriver.Label(screen, "GamePlayed").Text);
        Assert.Equal("1", MenuDriver.Label(screen, "GameWon").Text);
        Assert.Equal("1:35", MenuDriver.Label(screen, "GameFastest").Text);

        // Another table reuses the same ten rows; viewing an empty one creates nothing.
        HighScoreList.HSInstance!.UpdateName("Golf", "Game");
        Assert.Equal(10, screen.FindDescendant("Rows")!.Children.Count);
        Assert.Equal("—", MenuDriver.Label(screen, "Name0").Text);
        Assert.Equal("0", MenuDriver.Label(screen, "GamePlayed").Text);
        Assert.False(DataFolder.Exists(HighScoreStore.RelativePath("Game", "Golf")));
        Assert.False(DataFolder.Exists(PlayerStats.StatFile));
    }

    /// <summary>
    /// Goes through the whole path with pointer and key input only, so it also fails if a button is
    /// covered or clipped.
    /// </summary>
    [Fact]
    public void Walk_through_from_the_main_menu_into_Klondike_and_back()
    {
        using var host = new TestHost(showMenu: true);
        host.Step();
        Assert.Equal("MainMenu", MenuDriver.TopName);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Play"));
        Assert.Equal("SelectGame", MenuDriver.TopName);
        var select = MenuDriver.Top;
        // Clicking a game in the list only selects it and the same screen stays up; Play is what
        // starts it.
        MenuDriver.Click(host, MenuDriver.Button(select, "Klondike"));
        Assert.Equal("Klondike", MenuDriver.Label(select, "Title").Text);
        MenuDriver.Click(host, MenuDriver.Button(select, "Play"));
        MenuDriver.StepUntil(host, () => Game.CurrentQuiet is { HasStarted: true });
        host.Settle();

        Assert.Equal("Klondike", MenuDriver.TopName);
        var board = host.Board;
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, board.Table.Select(p => p.Count));
        // The table holds 1 + 2 + … + 7 = 28 cards, leaving 24 of the 52. Deck and discard are
        // summed, so it does not matter how the rest is split between them.
        Assert.Equal(24, board.Deck!.Count + board.Discard!.Count);

        MenuDriver.Escape(host);
        Assert.Equal("PauseMenu", MenuDriver.TopName);
        // Leaving through the pause menu ends the current game but keeps its save, so Continue is
        // enabled on the main menu.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Exit"));
        Assert.Equal("MainMenu", MenuDriver.TopName);
        Assert.Null(Game.CurrentQuiet);
        Assert.True(MenuDriver.Button(MenuDriver.Top, "Continue").Interactable);
        Assert.Empty(host.Errors);
    }
}
