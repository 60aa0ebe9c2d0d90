namespace Tablora;

/// <summary>The pause screen: resume, deal a new game, the game's alternate rules, its help, or leave.
/// Opening it saves the game.</summary>
public sealed class PauseMenu : Component
{
    public Button? ResumeButton;
    public Button? NewGameButton;
    /// <summary>"Choose Deal…": a deal of this game by its number.</summary>
    public Button? ChooseDealButton;
    /// <summary>The alternate-rules button (the object named "AlternateRules" when not set).</summary>
    public Button? AlternateRulesButton;
    public Button? HelpButton;
    public Button? ExitButton;
    /// <summary>"Show me": the solver plays the game out from here.</summary>
    public Button? ShowMeButton;
    /// <summary>This game deals only deals the solver has won.</summary>
    public Toggle? WinnableToggle;
    /// <summary>Shows the paused game's name and score.</summary>
    public Label? GameText;
    /// <summary>Catalogue.Mark("Abandon this game?"), asked before New Game throws away a game with moves in it.</summary>
    public SceneObject? ConfirmPanel;
    public Label? ConfirmQuestion;
    public Label? ConfirmDetail;
    /// <summary>"Restart This Deal": the table as it was right after the deal.</summary>
    public Button? RestartButton;
    private bool confirmingRestart;
    public Button? AbandonButton;
    public Button? KeepPlayingButton;

    private bool savePending;

    public override void Awake()
    {
        AlternateRulesButton ??= gameObject.FindDescendant("AlternateRules")?.GetComponent<Button>();
        ResumeButton?.onClick.AddListener(Resume);
        NewGameButton?.onClick.AddListener(NewGame);
        ChooseDealButton?.onClick.AddListener(ChooseDeal);
        AlternateRulesButton?.onClick.AddListener(OpenAlternateRules);
        HelpButton?.onClick.AddListener(OpenHelp);
        ExitButton?.onClick.AddListener(Exit);
        AbandonButton?.onClick.AddListener(Confirmed);
        RestartButton?.onClick.AddListener(RestartDeal);
        KeepPlayingButton?.onClick.AddListener(KeepPlaying);
        ShowMeButton?.onClick.AddListener(ShowMe);
        WinnableToggle?.onValueChanged.AddListener(v =>
        {
            if (Game.CurrentQuiet is { } g) SettingToggle.Set(Game.WinnableOnlyPrefix + g.GameName, v);
        });
    }

    /// <summary>Back to the table, where the solver plays the game out.</summary>
    private void ShowMe()
    {
        var game = Game.CurrentQuiet;
        Resume();
        game?.StartShowMe();
    }

    public override void Start()
    {
        var game = Game.CurrentQuiet;
        if (RestartButton != null) RestartButton.Interactable = game != null && Game.CanRestartDeal(game);
        if (AlternateRulesButton != null && game?.OptionsScreenTemplate == null) AlternateRulesButton.Interactable = false;
        if (HelpButton != null && Tablora.InstanceQuiet?.HelpScreen == null) HelpButton.Interactable = false;
        var solvable = game?.MoveRules != null && !game.gameOver;
        if (ShowMeButton != null) ShowMeButton.Interactable = solvable;
        if (WinnableToggle != null)
        {
            WinnableToggle.SetIsOnWithoutNotify(game != null && game.WinnableOnly);
            WinnableToggle.gameObject.SetActive(game?.MoveRules != null);
        }
        if (GameText != null) GameText.Text = game == null ? "" : Catalogue.Format("{0}  ·  Score: {1}", game.ShownDealTitle, game.Points);
        savePending = game != null;
        TrySave();
    }

    // A hint that was showing when the pause came puts its cards back first; the table is saved after that.
    public override void Update()
    {
        if (savePending) TrySave();
    }

    private void TrySave()
    {
        var game = Game.CurrentQuiet;
        if (game == null) { savePending = false; return; }
        if (game.IsHinting) return;
        savePending = false;
        if (game.HeldCards.Count > 0)
        {
            Log.Info("Not saving: cards are away from their piles");
            return;
        }
        // In a tour the tour is saved with its game: the player's own saved game stays as it was.
        if (Tablora.InstanceQuiet?.Tours is { IsRunning: true } tours)
        {
            tours.SaveTour();
            return;
        }
        Log.Info("Saving game");
        game.Save();
    }

    public void Resume()
    {
        var controller = Tablora.InstanceQuiet;
        controller?.BackButtonClickSource?.Play();
        if (Tablora.CurrentState != gameObject) return;
        controller?.UnPause();
        if (Tablora.CurrentState == gameObject) Tablora.PopState(true);
    }

    /// <summary>A new deal of the same game; a game with moves in it (or a resumed one) is only abandoned
    /// once the player confirms.</summary>
    public void NewGame()
    {
        chosenDeal = null;
        var game = Game.CurrentQuiet;
        if (game == null) return;
        if (ConfirmPanel != null && (game.HasSavedGame || game.undoList.Count > 0))
        {
            Ask(restart: false);
            return;
        }
        Abandon();
    }

    // The number chosen for the new deal while the player is asked whether to abandon the game.
    private int? chosenDeal;

    /// <summary>Opens the deal-number panel; its number deals a new game of the same game (a game with moves in
    /// it is only abandoned once the player confirms).</summary>
    public void ChooseDeal()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        DealChooser.Open(game.GameName, number =>
        {
            if (Game.CurrentQuiet != game || Tablora.CurrentState != gameObject) return;
            chosenDeal = number;
            if (ConfirmPanel != null && (game.HasSavedGame || game.undoList.Count > 0))
            {
                Ask(restart: false);
                return;
            }
            Abandon();
        });
    }

    /// <summary>Restarts the deal; with moves made, only once the player confirms.</summary>
    public void RestartDeal()
    {
        var game = Game.CurrentQuiet;
        if (game == null || !Game.CanRestartDeal(game)) return;
        if (ConfirmPanel != null && (game.undoList.Count > 0 || game.gameClock > 0 && game.HasSavedGame && !game.ReplayOfDeal))
        {
            Ask(restart: true);
            return;
        }
        Restart();
    }

    private void Ask(bool restart)
    {
        if (restart) chosenDeal = null;
        confirmingRestart = restart;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        if (ConfirmQuestion != null) ConfirmQuestion.Text = restart ? Catalogue.Mark("Restart this deal?") : Catalogue.Mark("Abandon this game?");
        if (ConfirmDetail != null) ConfirmDetail.Text = restart ? Catalogue.Mark("Your moves will be undone.") : Catalogue.Mark("The game in progress will be lost.");
        if (AbandonButton != null) AbandonButton.Text = restart ? Catalogue.Mark("Restart") : Catalogue.Mark("Abandon");
        Dialog?.SetActive(false);
        ConfirmPanel!.SetActive(true);
    }

    private void Confirmed()
    {
        if (confirmingRestart) Restart();
        else Abandon();
    }

    private void Restart()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return;
        controller.ButtonClickSource?.Play();
        Tablora.PopState(true);
        controller.RestartDeal();
    }

    private SceneObject? Dialog => ResumeButton?.gameObject.Parent;

    private void KeepPlaying()
    {
        chosenDeal = null;
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        ConfirmPanel?.SetActive(false);
        Dialog?.SetActive(true);
    }

    /// <summary>Abandons the game for a new deal of the same game; the abandoned score is offered to the high-score
    /// table. A running challenge goes on with the new deal (its scores are not the game's table).</summary>
    public void Abandon()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null) return;
        controller.ButtonClickSource?.Play();
        var index = game.gameIndex;
        var name = InGameRecords.TableName(game);
        var points = game.Points;
        var deal = game.DealNumber;
        var challenge = controller.challengeActive;
        Tablora.PopState(true);
        game.GiveUp();
        Game.Destroy();
        if (chosenDeal is { } number) Rng.ChooseDeal(number);
        chosenDeal = null;
        controller.StartLoadGame(index);
        if (!challenge) InGameRecords.SaveHighScore(name, HighScoreStore.GameType, points, deal);
    }

    public void ExitChallenge() => Tablora.InstanceQuiet?.EndChallenge();

    /// <summary>Leaves the game for the main menu, or, in a tour, moves on in the tour or ends it.</summary>
    public void ExitGame()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return;
        var game = Game.CurrentQuiet;
        if (Tablora.CurrentState == gameObject) Tablora.PopState(true);
        if (controller.Tours is { IsRunning: true } tours)
        {
            // Left unfinished, the tour continues later as it was: saved with its game, not scored.
            if (game is { gameOver: false }) tours.SaveTour();
            Game.Destroy();
            controller.TourEnded();
            return;
        }
        if (controller.challengeActive) controller.EndChallenge();
        Game.Destroy();
        controller.ShowMainMenu();
    }

    private void Exit()
    {
        var controller = Tablora.InstanceQuiet;
        controller?.ButtonClickSource?.Play();
        var challenge = controller is { challengeActive: true };
        ExitGame();
        if (challenge) ExitChallenge();
    }

    private void OpenAlternateRules() => AlternateRules.OpenScreen(false);

    private void OpenHelp()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller?.HelpScreen == null) return;
        controller.ButtonClickSource?.Play();
        Tablora.PushState(controller.HelpScreen, false);
    }
}
