/*
 * Runs whole games through a test host and checks the screens around the table: table bar, tips,
 * pause menu, no-moves and game-over panels, and the high-score prompt. The static helper InGame
 * serves the test classes: Host creates the program, Open deals Klondike, and Find resolves the
 * paths that clicks and reads are given. Input and changed flags take effect only when the host
 * steps a frame, so steps come between an action and its check. Results are read from the screen
 * and from the static stores for settings, statistics and scores, so a host has to exist first.
 */
namespace Tablora.Tests.App;

/// <summary>Drives the in-game interface: finds its objects by name, clicks buttons through the pointer,
/// and ends a Klondike deal quickly.</summary>
internal static class InGame
{
    /// <summary>
    /// Tips are off unless asked for, so the tips panel does not cover the table. The seed is also
    /// the deal's number: the default 7 shows up in texts as "Klondike #7" and in stored scores as
    /// deal 7.
    /// </summary>
    public static TestHost Host(bool tips = false, int seed = 7)
    {
        var host = new TestHost(seed);
        Settings.SetString("Show_Tips", tips ? "True" : "False");
        return host;
    }

    /// <summary>
    /// Settles the deal first, then runs two more frames so that the interface has caught up with
    /// the game before a test looks at it.
    /// </summary>
    public static Klondike Open(TestHost host)
    {
        var game = host.Open<Klondike>("Klondike");
        host.Settle();
        host.Step(2);
        return game;
    }

    /// <summary>
    /// Splits off the first name only: "GameOverPanel/Dialog/Share" gives "GameOverPanel", searched
    /// at any depth, and "Dialog/Share", looked up from there. A path may therefore begin in the
    /// middle, as "Stats/Time" does. Only the first match under each root is tried. An unknown path
    /// throws, so a misspelt name cannot pass as a hidden object.
    /// </summary>
    public static SceneObject Find(TestHost host, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in host.Scene.Roots)
        {
            var first = root.Name == parts[0] ? root : root.FindDescendant(parts[0]);
            if (first == null) continue;
            var o = parts.Length == 1 ? first : first.FindChild(parts[1]);
            if (o != null) return o;
        }
        throw new InvalidOperationException("no object " + path);
    }

    /// <summary>
    /// A missing component throws with the path in the message, so callers can use the result
    /// without a null check.
    /// </summary>
    public static T Get<T>(TestHost host, string path) where T : class =>
        Find(host, path).GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);

    public static string Text(TestHost host, string path) => Get<Label>(host, path).Text;

    /// <summary>Presses and releases the primary button over the centre of an object, a frame each.</summary>
    public static void Click(TestHost host, string path)
    {
        var o = Find(host, path);
        // Layout rectangles are in canvas units while the pointer is in screen pixels, so the
        // centre is multiplied by the canvas scale. Without that, clicks would miss at window
        // sizes where the scale is not 1.
        var scale = host.Scene.FindComponent<UICanvas>()!.Scale;
        var c = UISystem.RectOf(o).Center;
        var input = host.Scene.Input;
        input.PointerPosition = new Vector2(c.x * scale, c.y * scale);
        input.PrimaryDown = input.PrimaryHeld = true;
        // Press and release need a frame each, because the interface reads the input once a frame.
        host.Step();
        input.PrimaryHeld = false;
        input.PrimaryUp = true;
        host.Step();
    }

    /// <summary>
    /// The characters go to whichever field has the focus, so the field must be focused beforehand.
    /// </summary>
    public static void Type(TestHost host, string text)
    {
        host.Scene.Input.Typed.AddRange(text);
        host.Step();
    }

    /// <summary>Puts every card on its suit's foundation, Ace to King, and lets the game notice the win.</summary>
    public static void Win(TestHost host, Game game, int points, float clock)
    {
        var board = host.Board;
        // Collects the cards from the scene wherever they lie. Single below then insists on
        // exactly one card for each suit and value, so this works only for games with one 52-card
        // deck.
        var cards = host.Scene.FindComponents<Card>(true);
        game.Points = points;
        // The clock counts from the first move: played from the start of the clock.
        game.gameClock = clock;
        // The time counted is the clock less the clock at the first move; with zero here, the
        // whole of clock counts, so 125.4 is shown as 2:05.
        game.FirstMoveClock = 0;
        for (var suit = 0; suit < 4; suit++)
            for (var v = 1; v <= 13; v++)
                board.Foundation[suit].Push(cards.Single(c => (int)c.Suit == suit && (int)c.Value == v));
        // The pushes bypass the rules of play; the game notices the full foundations, and the
        // panels open, during these frames.
        host.Step(3);
    }

    /// <summary>
    /// Asks for visibility through all parents, so an object that is switched on inside a hidden
    /// panel counts as not shown.
    /// </summary>
    public static bool Shown(TestHost host, string path) => Find(host, path).ActiveInHierarchy;

    public static string? StateName => global::Tablora.Tablora.CurrentState?.Name;
}

public sealed class InGameFocusTests
{
    /// <summary>
    /// Only "playing" should pause; the other four each have something over the table or a finished
    /// game.
    /// </summary>
    public static TheoryData<string> Cases => new() { "playing", "game over", "tips", "no moves", "name prompt" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LosingFocusPausesOnlyAGameInPlayWithNothingOverIt(string situation)
    {
        using var host = InGame.Host(tips: situation == "tips");
        var game = InGame.Open(host);
        // "playing" and "tips" need no case: the first is the plain deal, and for the second the
        // host was created with tips on, so the panel opened with the deal.
        switch (situation)
        {
            case "game over": game.gameOver = true; break;
            case "no moves": game.noMoves = true; break;
            case "name prompt": HighScores.HSInstance!.SaveAndUpdateHighScore("Klondike", "Game", 30, true); break;
        }
        // The flags set above are noticed by the interface during a frame; the focus must not be
        // lost before that.
        host.Step(2);
        host.Controller.OnApplicationFocus(false);
        host.Step();

        var paused = situation == "playing";
        Assert.Equal(paused, host.Logged("Game paused"));
        Assert.Equal(paused ? "PauseMenu(Clone)" : "Klondike(Clone)", InGame.StateName);
        Assert.Equal(paused, host.Controller.gamePaused);
        host.Controller.OnApplicationFocus(true);
        // Regaining the focus clears gamePaused even where the pause menu was opened.
        Assert.False(host.Controller.gamePaused);
    }
}

public sealed class InGameTitleTests
{
    /// <summary>With every button of the bar up (Auto too) and a long tour title, at the smallest and the
    /// reference window size, the title keeps clear of the buttons and of the texts on the left.</summary>
    [Theory]
    [InlineData(800, 500, "Quick")]
    [InlineData(1280, 800, "Quick")]
    [InlineData(800, 500, "The Grand Tour Of Every Patience On The Menu")]
    [InlineData(1280, 800, "The Grand Tour Of Every Patience On The Menu")]
    public void NothingOnTheBarOverlapsTheTitle(int width, int height, string tourName)
    {
        using var host = new TestHost(61, showMenu: true);
        Settings.SetString("Show_Tips", "False");
        // The window size is set before the tour screen and the table are opened, so they are laid
        // out for it from the start.
        host.Scene.Camera.ScreenWidth = width;
        host.Scene.Camera.ScreenHeight = height;
        Tour.Created.Clear();
        // A tour of one game, so its first table is Klondike and the title carries the tour's
        // name.
        Tour.Created.Add(new Tour.Info(tourName, new[] { host.Controller.GameIndexOf("Klondike") }));
        Tour.SaveCreated();
        host.Controller.ShowNewTour();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, tourName));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
        //  every card face up in suit runs on the tableau: auto-complete is ready
        var b = host.Board;
        // The dealt cards are replaced by four piles running from King down to Ace in one suit,
        // with stock and discard empty, which makes the Auto button appear.
        global::Tablora.Tests.Engine.Table.Clear(b);
        for (var s = 0; s < 4; s++)
            global::Tablora.Tests.Engine.Table.Lay(b.Table[s], Enumerable.Range(1, 13).Reverse()
                .Select(v => global::Tablora.Tests.Engine.Table.Card(v, (FaceSuit)s)).ToArray());
        host.Step(3);
        // A precondition of the check: without the Auto button the bar would be narrower and the
        // test would prove less.
        Assert.True(InGame.Shown(host, "TableBar/Buttons/Auto"));

        var title = InGame.Get<Label>(host, "TableBar/GameName");
        var rect = UISystem.RectOf(title.gameObject);
        Assert.StartsWith("Klondike", title.Text);
        // The title may wrap or be shortened, so the line actually drawn is measured against the
        // width of its box.
        Assert.True(Label.Measure(title.GetLines(rect.Width)[0], title.FontSize, title.Bold) <= rect.Width);
        // Hidden buttons are left out, since they take up no visible room.
        foreach (var button in InGame.Find(host, "TableBar/Buttons").Children.Where(c => c.ActiveSelf))
            Assert.True(UISystem.RectOf(button).X >= rect.Right, button.Name + " overlaps the title");
        var moves = InGame.Get<Label>(host, "TableBar/MovesClock");
        // Uses the measured end of the text instead of the label's box, which can be wider than
        // what is drawn in it.
        Assert.True(UISystem.RectOf(moves.gameObject).X + Label.Measure(moves.Text, moves.FontSize, moves.Bold) <= rect.X);
    }
}

public sealed class InGameOverPanelTests
{
    /// <summary>The win line says what the player did in that game.</summary>
    [Theory]
    [InlineData("Klondike", "You built every foundation!")]
    [InlineData("Scorpion", "You built every suit from King down to Ace!")]
    [InlineData("Accordion", "You gathered all 52 cards into one pile!")]
    [InlineData("Poker Solitaire", "You filled the grid with scoring hands!")]
    [InlineData("Pyramid", "You cleared the pyramid!")]
    [InlineData("Golf", "You cleared the table!")]
    public void TheWinLineSaysWhatThePlayerDid(string gameName, string line)
    {
        using var host = InGame.Host();
        var game = global::Tablora.Tests.Engine.Table.Open<Game>(host, gameName);
        // Both flags are set by hand, so games with very different goals can be ended alike; the
        // line then depends on the game alone.
        game.HasWon = game.gameOver = true;
        host.Step(3);
        Assert.True(InGame.Shown(host, "GameOverPanel/Dialog/WinText"));
        Assert.Equal(line, InGame.Text(host, "GameOverPanel/Dialog/WinText"));
    }

    [Fact]
    public void AWonGameShowsItsTimeAndTheStatisticsJustRecorded()
    {
        using var host = InGame.Host();
        // Puts two earlier games without a win into the store, so the counts below show that this
        // deal is added to them and does not replace them.
        StatsManager.Save("Klondike", 2, 0, 0, 0, "Game", true);
        var game = InGame.Open(host);
        Assert.False(InGame.Shown(host, "GameOverPanel"));

        InGame.Win(host, game, 0, 125.4f);

        Assert.True(InGame.Shown(host, "GameOverPanel"));
        Assert.Equal("Congratulations!!", InGame.Text(host, "GameOverPanel/Dialog/GO_Title"));
        Assert.True(InGame.Shown(host, "GameOverPanel/Dialog/WinText"));
        // With one win, the time, the fastest time and the total are the same 2:05, the fraction
        // of 125.4 seconds being dropped.
        Assert.Equal("Time 2:05", InGame.Text(host, "Stats/Time"));
        Assert.Equal("Fastest Time 2:05", InGame.Text(host, "Stats/Fastest"));
        // Two earlier games and this deal.
        Assert.Equal("You've played 3 games", InGame.Text(host, "Stats/Played"));
        Assert.Equal("You've won 1 game", InGame.Text(host, "Stats/Won"));
        Assert.Equal("Time Played: 2:05", InGame.Text(host, "Stats/TotalTime"));
        Assert.Equal("New Game", InGame.Get<Button>(host, "GameOverPanel/Dialog/NewGame").Text);
        Assert.False(InGame.Shown(host, "GameOverPanel/Dialog/ContinueTour"));
        // Nothing on the bar responds while the panel is up.
        Assert.False(InGame.Get<Button>(host, "TableBar/Buttons/Pause").Interactable);
    }

    [Fact]
    public void EndingAGameWithNoMovesShowsGameOverAndCountsTheLoss()
    {
        using var host = InGame.Host();
        host.Controller.SetOption("DuplicatePlay", "", true);
        var game = InGame.Open(host);
        // Stands in for a search that found no move; the next frame brings up the panel.
        game.noMoves = true;
        host.Step();
        Assert.True(host.Controller.Overlay!.NoMovesShowing);

        InGame.Click(host, "NoMovesPanel/Dialog/EndGame");
        host.Step(2);

        Assert.True(game.gameOver);
        // Both flags must be off, or the no-moves panel could come back over the result.
        Assert.False(game.noMoves || game.keepFindingMoves);
        Assert.False(InGame.Shown(host, "NoMovesPanel"));
        Assert.Equal("Game Over", InGame.Text(host, "GameOverPanel/Dialog/GO_Title"));
        Assert.False(InGame.Shown(host, "GameOverPanel/Dialog/WinText"));
        Assert.Equal("You've won 0 games", InGame.Text(host, "Stats/Won"));
        Assert.Equal("You've played 1 game", InGame.Text(host, "Stats/Played"));
        // A lost game sets no fastest time, so a dash is shown instead of 0:00.
        Assert.Equal("Fastest Time —", InGame.Text(host, "Stats/Fastest"));
        var newGame = InGame.Get<Button>(host, "GameOverPanel/Dialog/NewGame");
        Assert.Equal("New Game (Duplicate)", newGame.Text);
        // The duplicate option lengthens the caption, and the button takes a smaller font to fit
        // it.
        Assert.Equal(15, newGame.FontSize);
    }

    [Fact]
    public void ShareCopiesTheTextAndTheNoticeGoesAfterTwoSeconds()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        InGame.Win(host, game, 0, 10);

        InGame.Click(host, "GameOverPanel/Dialog/Share");
        // The 7 is the host's seed, so the text names the deal another player would need to replay
        // it.
        Assert.Equal("I'm playing Klondike #7 on Kavelry Solitaire!", Clipboard.LastText);
        Assert.Equal("Klondike #7", InGame.Text(host, "GameOverPanel/Dialog/DealName"));
        Assert.True(InGame.Shown(host, "GameOverPanel/Dialog/Copied"));
        // The two waits straddle the limit: at 1.5 seconds the notice is still up, and 0.6 more
        // make 2.1, past the two seconds.
        host.StepSeconds(1.5f);
        Assert.True(InGame.Shown(host, "GameOverPanel/Dialog/Copied"));
        host.StepSeconds(0.6f);
        Assert.False(InGame.Shown(host, "GameOverPanel/Dialog/Copied"));
    }

    [Fact]
    public void ViewTableShowsTheFinishedTableUntilResultsBringsThePanelBack()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        game.gameOver = true;
        host.Step(2);
        Assert.True(InGame.Shown(host, "GameOverPanel"));
        Assert.False(InGame.Shown(host, "TableBar/Buttons/Results"));

        // Hiding the panel only uncovers the table. The game stays over, and Results takes the
        // place of Pause on the bar.
        InGame.Click(host, "GameOverPanel/Dialog/Hide");
        host.Step();
        Assert.True(game.gameOver);
        Assert.False(InGame.Shown(host, "GameOverPanel"));
        Assert.True(InGame.Shown(host, "TableBar/Buttons/Results"));
        Assert.False(InGame.Shown(host, "TableBar/Buttons/Pause"));
        Assert.False(InGame.Get<Button>(host, "TableBar/Buttons/Hint").Interactable);
        // The table takes no input meanwhile: a double click on a card plays nothing.
        var card = host.Board.Table[0].Top!;
        var (x, y) = global::Tablora.Tests.Engine.Table.On(card);
        host.DoubleClick(x, y);
        host.Settle();
        // The card could stay put simply because it had no legal move, so the empty undo list
        // below is checked as well.
        Assert.Same(host.Board.Table[0], card.CurrentPile);
        Assert.Empty(game.undoList);

        InGame.Click(host, "TableBar/Buttons/Results");
        host.Step();
        Assert.True(InGame.Shown(host, "GameOverPanel"));
        Assert.False(InGame.Shown(host, "TableBar/Buttons/Results"));
        Assert.True(InGame.Shown(host, "TableBar/Buttons/Pause"));
    }

    [Fact]
    public void AResumeCountsNoPlayedGame()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        // The deal was counted as played when it was opened, so the resume has to leave the count
        // at one.
        Assert.Equal(1, StatsManager.LoadStat("Klondike", "GamesPlayed"));
        game.Save();
        host.Controller.LoadSavedGame();
        host.Step(3);
        // Loading builds a new game object; without this check a load that did nothing would pass
        // too.
        Assert.NotSame(game, host.Game);
        Assert.Equal(1, StatsManager.LoadStat("Klondike", "GamesPlayed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewGameDealsAgainAndCountsAPlayedGame(bool duplicate)
    {
        using var host = InGame.Host();
        host.Controller.SetOption("DuplicatePlay", "", duplicate);
        var game = InGame.Open(host);
        // The top card of each tableau pile serves as a fingerprint of the deal. It is taken
        // before the game ends, to be compared with the next deal.
        var firstDeal = string.Join(",", host.Board.Table.Select(p => p.Top!.Value + "" + p.Top.Suit));
        game.gameOver = true;
        host.Step(2);

        InGame.Click(host, "GameOverPanel/Dialog/NewGame");
        host.Step(3);

        var next = host.Game;
        Assert.NotNull(next);
        Assert.NotSame(game, next);
        Assert.False(next!.gameOver);
        Assert.Equal("Klondike(Clone)", InGame.StateName);
        // The new game's state must replace the old one; a second entry would mean that finished
        // games pile up underneath.
        Assert.Single(global::Tablora.Tablora.States);
        // The first deal and the new one (a replay of the deal is a new game too).
        Assert.Equal(2, StatsManager.LoadStat("Klondike", "GamesPlayed"));
        var deal = string.Join(",", host.Board.Table.Select(p => p.Top!.Value + "" + p.Top.Suit));
        // Checks both ways: the same tops with the duplicate option on, different ones with it
        // off.
        Assert.Equal(duplicate, deal == firstDeal);
        Assert.False(InGame.Shown(host, "GameOverPanel"));
    }
}

public sealed class InGameHighScoreTests
{
    [Fact]
    public void WinningOpensTheNamePromptAndEnterStoresTheName()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        InGame.Win(host, game, 52, 60);

        Assert.True(InGame.Shown(host, "HighScorePrompt/Dialog"));
        Assert.True(host.Controller.Records!.PromptActive);
        var field = InGame.Get<InputField>(host, "HighScorePrompt/Dialog/NameInput");
        // The prompt takes the focus by itself, which is why the name can be typed below without a
        // click.
        Assert.True(field.HasFocus);
        Assert.Equal("52 points in Klondike", InGame.Text(host, "HighScorePrompt/Dialog/ScoreText"));

        InGame.Type(host, "Ann");
        host.Key(Key.Enter);

        Assert.False(host.Controller.Records.PromptActive);
        Assert.False(InGame.Shown(host, "HighScorePrompt/Dialog"));
        var table = HighScoreStore.Load("Game", "Klondike");
        // The score table is empty at the start, so 52 points land in the first row, together with
        // the deal number from the seed.
        Assert.Equal(("Ann", 52, (int?)7), (table.Name[0], table.Score[0], table.Deal[0]));
        Assert.Equal(7, GameResults.All[^1].Deal);
    }

    [Fact]
    public void AScoreWithoutAPlaceOpensNoPrompt()
    {
        using var host = InGame.Host();
        var full = HighScoreData.NewTable("Klondike", "Game");
        // Each row is filled with 1000, so the 10 points scored below beat none of them.
        for (var i = 0; i < full.Count; i++) (full.Name[i], full.Score[i]) = ("Best", 1000);
        HighScoreStore.Save("Game", "Klondike", full);
        var game = InGame.Open(host);

        InGame.Win(host, game, 10, 60);

        Assert.True(InGame.Shown(host, "GameOverPanel"));
        Assert.False(InGame.Shown(host, "HighScorePrompt/Dialog"));
        Assert.False(host.Controller.Records!.PromptActive);
        // An unchanged table shows that the score was not stored behind the player's back either.
        Assert.All(HighScoreStore.Load("Game", "Klondike").Score, s => Assert.Equal(1000, s));
    }

    [Fact]
    public void EscapeDropsThePendingScore()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        InGame.Win(host, game, 40, 60);
        InGame.Type(host, "Bob");
        host.Key(Key.Escape);

        Assert.False(host.Controller.Records!.PromptActive);
        // The name had been typed already, yet the top row still has no score: Escape drops both.
        Assert.Equal(0, HighScoreStore.Load("Game", "Klondike").Score[0]);
    }
}

public sealed class InGamePauseTests
{
    [Fact]
    public void OpeningThePauseScreenSavesTheGame()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        // Removes any save made while the deal opened, so HasSaved below can only be true because
        // of the pause screen.
        DataFolder.Delete(Game.SavedGameFile);
        host.Controller.ShowPauseGame();
        host.Step();

        Assert.True(host.Logged("Saving game"));
        Assert.True(Game.HasSaved);
        // Which games have alternate rules is decided by their options template, so the expected
        // state is read from the game.
        Assert.Equal(game.OptionsScreenTemplate != null, InGame.Get<Button>(host, "PauseMenu(Clone)/Dialog/AlternateRules").Interactable);
        Assert.Equal("Klondike #7  ·  Score: 0", InGame.Text(host, "PauseMenu(Clone)/Dialog/GameText"));
        Assert.False(InGame.Shown(host, "TableBar"));
    }

    [Fact]
    public void NewGameDealsANewGameOfTheSameKind()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        host.Controller.ShowPauseGame();
        host.Step();

        // No move has been made, so the new game is dealt at once, without the question shown when
        // there are moves to lose.
        InGame.Click(host, "PauseMenu(Clone)/Dialog/NewGame");
        host.Step(3);

        Assert.NotSame(game, host.Game);
        Assert.Equal("Klondike(Clone)", InGame.StateName);
        Assert.Single(global::Tablora.Tablora.States);
        // One log entry for the first deal and one for this; a third would mean that the click
        // dealt twice.
        Assert.Equal(2, host.CountLogged("Creating New Game"));
        Assert.True(InGame.Shown(host, "TableBar"));
    }

    [Fact]
    public void NewGameAsksBeforeAbandoningAGameWithMoves()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        var stock = host.Board.Deck!;
        var (x, y) = global::Tablora.Tests.Engine.Table.On(stock);
        // Clicking the stock is a real move that enters the undo list, and that is what makes the
        // pause menu ask.
        host.Click(x, y);
        host.Settle();
        Assert.NotEmpty(game.undoList);
        host.Controller.ShowPauseGame();
        host.Step();

        InGame.Click(host, "PauseMenu(Clone)/Dialog/NewGame");
        Assert.True(InGame.Shown(host, "PauseMenu(Clone)/Confirm"));
        Assert.Equal("Abandon this game?", InGame.Text(host, "PauseMenu(Clone)/Confirm/Question"));
        Assert.False(InGame.Shown(host, "PauseMenu(Clone)/Dialog"));
        // Keep must lead back to the pause menu with the game untouched; the question is then
        // raised again to take the other answer.
        InGame.Click(host, "PauseMenu(Clone)/Confirm/Keep");
        Assert.False(InGame.Shown(host, "PauseMenu(Clone)/Confirm"));
        Assert.True(InGame.Shown(host, "PauseMenu(Clone)/Dialog"));
        Assert.Same(game, host.Game);

        InGame.Click(host, "PauseMenu(Clone)/Dialog/NewGame");
        InGame.Click(host, "PauseMenu(Clone)/Confirm/Abandon");
        host.Step(3);
        Assert.NotSame(game, host.Game);
        Assert.Equal("Klondike(Clone)", InGame.StateName);
    }

    [Fact]
    public void ExitReturnsToTheMainMenuAndResumeToTheTable()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        game.AddScore(7);
        host.Controller.ShowPauseGame();
        host.Step();
        // Escape on the pause screen resumes, and the score shows that the same game goes on.
        host.Key(Key.Escape);
        Assert.Equal("Klondike(Clone)", InGame.StateName);
        Assert.True(InGame.Shown(host, "TableBar"));
        Assert.Equal("Score: 7", InGame.Text(host, "TableBar/Score"));

        host.Controller.ShowPauseGame();
        host.Step();
        InGame.Click(host, "PauseMenu(Clone)/Dialog/Exit");
        host.Step();

        // Leaving for the menu removes the running game, and the bar and footer that belong to the
        // table are hidden with it.
        Assert.Null(host.Game);
        Assert.Equal("MainMenu(Clone)", InGame.StateName);
        Assert.Single(global::Tablora.Tablora.States);
        Assert.False(InGame.Shown(host, "TableBar") || InGame.Shown(host, "Footer"));
    }
}

public sealed class InGameTableBarTests
{
    [Fact]
    public void ButtonsFollowTheGame()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        // The buttons are fetched once and read again after each step, so the test follows the
        // same objects through the game.
        var pause = InGame.Get<Button>(host, "TableBar/Buttons/Pause");
        var hint = InGame.Get<Button>(host, "TableBar/Buttons/Hint");
        var undo = InGame.Get<Button>(host, "TableBar/Buttons/Undo");
        Assert.True(InGame.Shown(host, "TableBar") && InGame.Shown(host, "Footer"));
        Assert.False(InGame.Shown(host, "TableBar/Time"));
        Assert.Equal("Klondike", InGame.Text(host, "TableBar/GameName"));
        Assert.True(pause.Interactable && hint.Interactable);
        // Nothing has been played yet, so there is nothing to undo; the stock click below turns
        // the button on.
        Assert.False(undo.Interactable);

        var stock = host.Board.Deck!.gameObject.Position;
        host.Click(stock.x, stock.y);
        host.Step();
        Assert.NotEmpty(game.undoList);
        Assert.True(undo.Interactable);

        InGame.Click(host, "TableBar/Buttons/Undo");
        // The undone card has to finish moving before the bar's state is read, hence the settle
        // and one more frame.
        host.Settle();
        host.Step();
        Assert.Empty(game.undoList);
        Assert.False(undo.Interactable);

        // With the no-moves panel up, the bar must not offer a way past it.
        game.noMoves = true;
        host.Step(2);
        Assert.False(pause.Interactable || hint.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SomeGamesHaveNoUndoButton(bool hasUndo)
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        game.HasUndo = hasUndo;
        // HasUndo is changed after the bar was set up, so the bar has to be told to read it again.
        host.Controller.TableUI!.EnableUI();
        // Looks at the button's own switch, not at Shown, so the result does not hang on whether
        // the bar is visible.
        Assert.Equal(hasUndo, InGame.Find(host, "TableBar/Buttons/Undo").ActiveSelf);
    }

    [Fact]
    public void TimeShowsInTimedPlayAndAutoAppearsWhenOnlyFaceUpCardsRemain()
    {
        using var host = InGame.Host();
        // The option is set before the deal, as the bar is set up for timed play when the game
        // opens.
        host.Controller.SetOption("TimedPlay", "", true);
        var game = InGame.Open(host);
        Assert.True(InGame.Shown(host, "TableBar/Time"));
        Assert.StartsWith("Time: ", InGame.Text(host, "TableBar/Time"));
        Assert.False(InGame.Shown(host, "TableBar/Buttons/Auto"));

        var b = host.Board;
        // Pushing a card takes it out of the pile being walked, so the loop runs over a copy. One
        // foundation takes all the cards regardless of suit, because only an empty stock and
        // discard matter here.
        foreach (var c in b.Deck!.Cards.ToList()) b.Foundation[0].Push(c);
        foreach (var c in b.Discard!.Cards.ToList()) b.Foundation[0].Push(c);
        // Sets the piles' own record to the value for no face-down cards, without turning any card
        // over.
        foreach (var p in b.Table) p.LowestFlipCount = 1;
        host.Step(2);
        Assert.True(InGame.Shown(host, "TableBar/Buttons/Auto"));
        Assert.Same(InGame.Get<Button>(host, "TableBar/Buttons/Auto"), game.AutoCompleteButton);
    }
}

public sealed class InGameTipsTests
{
    [Fact]
    public void ANewGameShowsItsRulesAndATipUntilTurnedOff()
    {
        using var host = InGame.Host(tips: true);
        InGame.Open(host);
        Assert.True(host.Controller.Overlay!.TipsShowing);
        var tips = GameText.LoadTips();
        Assert.Equal(tips.DescriptionOf("Klondike"), InGame.Text(host, "TipsPanel/Dialog/Help_Description"));
        // The tip shown may be any from the list, so the test asks only that it is one of them.
        Assert.Contains(InGame.Text(host, "TipBox/Help_Text"), tips.Text);
        Assert.False(InGame.Get<Button>(host, "TableBar/Buttons/Hint").Interactable);

        // DontShow stores the choice and leaves the panel open; Close then takes it away.
        InGame.Click(host, "TipsPanel/Dialog/DontShow");
        InGame.Click(host, "TipsPanel/Dialog/Close");
        Assert.False(host.Controller.Overlay.TipsShowing);
        Assert.Equal("False", Settings.GetString("Show_Tips"));

        // Klondike is at position 12 in the game list. A second deal is needed to see that the
        // stored choice holds for later games.
        host.Controller.StartLoadGame(12);
        host.Step(3);
        Assert.False(host.Controller.Overlay.TipsShowing);
    }

    [Fact]
    public void AGameWithoutARulesSummaryPointsToTheHelp()
    {
        using var host = InGame.Host(tips: true);
        var game = InGame.Open(host);
        // The rules summary is looked up by the game object's name, so renaming the object is
        // enough to make a game that has none.
        game.gameObject.Name = "Nameless(Clone)";
        var manager = InGame.Get<HelpManager>(host, "TipsPanel");
        // Called directly because the panel already chose its text when the game opened under its
        // real name.
        manager.FindTip();
        Assert.Equal(HelpManager.NoRulesText, InGame.Text(host, "TipsPanel/Dialog/Help_Description"));
    }
}

public sealed class InGameTextTests
{
    [Fact]
    public void TheResourcesReadAsParallelLists()
    {
        var tips = GameText.LoadTips();
        var data = GameText.LoadDescriptions();
        // A name and its description are matched by position, so lists of unequal length would
        // give games the wrong text.
        Assert.Equal(tips.GameName.Length, tips.Description.Length);
        Assert.Equal(data.GameName.Length, data.Description.Length);
        Assert.Contains("Klondike", tips.GameName);
        Assert.False(string.IsNullOrWhiteSpace(data.DescriptionOf("Klondike")));
        Assert.True(tips.Text.Length > 0);
        // An unknown name gives null, which is distinct from the empty text of a game that is
        // listed without one.
        Assert.Null(data.DescriptionOf("No Such Game"));
    }

    /// <summary>
    /// The four cases are a document type with an entity, the wrong root element, an element left
    /// open and a count that is no number. All must surface as InvalidDataException, whatever the
    /// XML reader itself would throw.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE GameTips [<!ENTITY x \"boom\">]><GameTips><Text><string>&x;</string></Text></GameTips>")]
    [InlineData("<GameDescriptions><GameName/></GameDescriptions>")]
    [InlineData("<GameTips><Text><string>open")]
    [InlineData("<GameTips><Count>many</Count></GameTips>")]
    public void BadTipsAreRefused(string xml) => Assert.Throws<InvalidDataException>(() => GameText.ParseTips(xml));

    [Fact]
    public void LaterEntriesOfTheSameNameWinAndEmptyStringsAreKept()
    {
        var d = GameText.ParseDescriptions(
            "<GameDescriptions><GameName><string>A</string><string>B</string><string>A</string></GameName>" +
            "<Description><string>first</string><string /><string>second</string></Description><Count>3</Count></GameDescriptions>");
        Assert.Equal(3, d.Count);
        // "A" stands at positions 0 and 2, so it takes the text at position 2; the first text is
        // passed over without an error.
        Assert.Equal("second", d.DescriptionOf("A"));
        // The empty element must keep its place in the list. If it were skipped, "B" would get
        // "second" and the positions would no longer match.
        Assert.Equal("", d.DescriptionOf("B"));
    }
}

public sealed class InGameWalkThroughTests
{
    /// <summary>A player's evening, every step clicked with the pointer: close the tips, pause and resume,
    /// win, enter a name, deal again.</summary>
    [Fact]
    public void TipsPauseWinNameAndNewGame()
    {
        using var host = InGame.Host(tips: true);
        var game = InGame.Open(host);

        InGame.Click(host, "TipsPanel/Dialog/Close");
        Assert.False(host.Controller.Overlay!.TipsShowing);
        host.Step();

        InGame.Click(host, "TableBar/Buttons/Pause");
        Assert.Equal("PauseMenu(Clone)", InGame.StateName);
        InGame.Click(host, "PauseMenu(Clone)/Dialog/Resume");
        Assert.Equal("Klondike(Clone)", InGame.StateName);

        // The one step not clicked: playing a deal to its end would be long, so the cards are put
        // on the foundations directly.
        InGame.Win(host, game, 52, 95);
        Assert.True(InGame.Shown(host, "GameOverPanel"));
        // Here the field is clicked and OK pressed with the pointer, where the high-score test
        // relies on the focus and the Enter key.
        InGame.Click(host, "HighScorePrompt/Dialog/NameInput");
        InGame.Type(host, "Zoe");
        InGame.Click(host, "HighScorePrompt/Dialog/OK");
        Assert.Equal("Zoe", HighScoreStore.Load("Game", "Klondike").Name[0]);

        InGame.Click(host, "GameOverPanel/Dialog/NewGame");
        host.Step(3);
        Assert.NotSame(game, host.Game);
        Assert.False(InGame.Shown(host, "GameOverPanel"));
        // Looks back over the whole run, so an error logged in any earlier step fails the test
        // even if the screens looked right.
        Assert.Empty(host.Errors);
    }
}
