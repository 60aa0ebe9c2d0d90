using System.Collections;

namespace Tablora;

/// <summary>The application controller: owns the screen stack, starts, resumes and ends games, holds the
/// global options and the sound sources, and forwards the table buttons to the running game.</summary>
public sealed class Tablora : Component
{
    private static readonly Ambient<Tablora?> instanceSlot = new();
    private static Tablora? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly Ambient<List<SceneObject>> currentstateSlot = new(() => new List<SceneObject>());
    private static List<SceneObject> currentstate => currentstateSlot.Value;

    /// <summary>The game list by name, in index order (the built-in list, <see cref="GameList"/>).</summary>
    public IReadOnlyList<string> Games => GameList.Names;
    public Template? MainMenu, SelectGame, NewTour, HighScore, PauseMenu, OptionsMenu, ChallengeMenu, Credits, QuickTour, HelpScreen;
    /// <summary>The card template every deck makes its cards from.</summary>
    public Template? CardTemplate;
    public AudioSource? ButtonClickSource, BackButtonClickSource, DropCardAudioSource, FoundationDropAudioSource,
        FlipCardAudioSource, GameWinAudioSource, TournamentWinAudioSource, ShuffleAudioSource, PickUpAudioSource, UndoMoveAudioSource;
    public bool Debugging;
    public string AppName = "Kavelry Solitaire";

    internal List<OptionsEntry> optionEntry = new();
    public int currentmode;
    public bool gamePaused;
    public bool challengeActive;
    public string challengeName = "";
    public string challengeCategory = "";

    // Hooks filled by the parts that own them (table bar, overlay, records, tours, alternate rules).
    public ITableUI? TableUI { get; set; }
    public IGameOverlay? Overlay { get; set; }
    public IGameRecords? Records { get; set; }
    public ITourHooks? Tours { get; set; }
    public IAlternateRulesHost? AlternateRules { get; set; }
    /// <summary>The global options file.</summary>
    public const string OptionsFile = "data/vezoda.dat";
    /// <summary>Supplies a player's own picture for a background name, when there is one.</summary>
    public Func<string, Sprite?>? CustomBackgroundSource { get; set; }
    /// <summary>The main-menu screen to show at start (off when the program opens a game directly).</summary>
    public bool ShowMenuAtStart { get; set; } = true;
    /// <summary>Asks the program to end (the Quit button).</summary>
    public Action? QuitRequested { get; set; }

    internal override bool WantsUpdate => false;

    public static string AppFilename => InstanceQuiet?.AppName ?? "Kavelry Solitaire";

    public static Tablora? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && !instance.gameObject.IsGone) return instance;
            Log.Info("Tablora instance not found.  Finding a new instance");
            instance = Scene.Active.FindComponent<Tablora>();
            return instance;
        }
    }

    /// <summary>The controller without the search and its log line.</summary>
    public static Tablora? InstanceQuiet => instance != null && !instance.IsDestroyed && !instance.gameObject.IsGone ? instance : null;

    public override void Awake()
    {
        instance = this;
        // A stored file that cannot be read or written is told once, on the menu.
        DataFolder.AccessFailed = AddNotice;
        optionEntry = gameObject.GetComponents<OptionsEntry>();
        AlternateRules ??= new AlternateRulesHost();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (DataFolder.AccessFailed == AddNotice) DataFolder.AccessFailed = null;
    }

    /// <summary>A temporary file this old at start was left by a write that never finished.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromSeconds(10);

    public override void Start()
    {
        DataFolder.RemoveStaleTemporaryFiles(StaleTemporaryAge);
        MakeFolder("data/saves", "Save directory not found, creating new folder.", Catalogue.Mark("Games in progress"));
        MakeFolder("data/options", "Options directory not found, creating new folder.", Catalogue.Mark("Alternate rules"));
        if (OptionsMenu != null && DataFolder.Exists(OptionsFile))
        {
            // The options screen owns the file's format: make one outside the stack only to read it.
            var screen = OptionsMenu.Instantiate(Scene, gameObject.FindChild("Canvas"));
            var reader = screen.GetComponentInChildren<ISavedOptionsScreen>(true);
            if (reader != null) reader.LoadAndDestroy();
            else Scene.Destroy(screen);
        }
        if (!Debugging && ShowMenuAtStart) ShowMainMenu();
    }

    /// <summary>Makes one of the data folders. One that cannot be made (a plain file in its place, no rights)
    /// is logged and told on the menu; the program runs on without storing that kind of file.</summary>
    private void MakeFolder(string folder, string creating, string what)
    {
        if (DataFolder.FolderExists(folder)) return;
        Log.Info(creating);
        if (DataFolder.TryCreateFolder(folder, out var error)) return;
        Log.Error("The folder " + folder + " cannot be made (" + error + "); " + what.ToLowerInvariant() + " are not stored this time");
        DataFolder.FolderAlreadyTold(folder);
        AddNotice(Catalogue.Format("{0} cannot be stored: the folder {1} could not be made", Catalogue.Shown(what), folder));
    }

    // ---- Notices ----

    private readonly List<string> notices = new();

    /// <summary>A short line for the player, shown once on the main menu.</summary>
    public void AddNotice(string text)
    {
        if (!notices.Contains(text)) notices.Add(text);
    }

    /// <summary>The notices not yet shown (one per line), forgetting them.</summary>
    public string TakeNotices()
    {
        var text = string.Join("\n", notices.Select(Catalogue.Shown));
        notices.Clear();
        return text;
    }

    // ---- Screen stack ----

    public static SceneObject? CurrentState => currentstate.Count == 0 ? null : currentstate[^1];

    public static IReadOnlyList<SceneObject> States => currentstate;

    /// <summary>Makes an instance of <paramref name="template"/> the current screen; the previous one is hidden unless kept.</summary>
    public static SceneObject? PushState(Template? template, bool keeppreviousactive)
    {
        if (template == null) return null;
        var scene = InstanceQuiet?.Scene ?? Scene.Active;
        var previous = CurrentState;
        if (previous != null && !keeppreviousactive) previous.SetActive(false);
        SceneObject? parent = null;
        if (template.Layer == SceneObject.UILayer) parent = InstanceQuiet?.gameObject.FindChild("Canvas");
        var o = template.Instantiate(scene, parent);
        if (parent != null) o.LocalPosition = Vector3.Zero;
        currentstate.Add(o);
        o.SetActive(true);
        Notify(o, "StateSet");
        return o;
    }

    public static void PopState(bool destroy)
    {
        if (currentstate.Count == 0) return;
        var top = currentstate[^1];
        currentstate.RemoveAt(currentstate.Count - 1);
        if (destroy) top.Scene.Destroy(top);
        else top.SetActive(false);
        var now = CurrentState;
        if (now != null)
        {
            now.SetActive(true);
            Notify(now, "StateSet");
        }
    }

    public static SceneObject? ChangeState(Template? newState)
    {
        PopState(true);
        return PushState(newState, false);
    }

    /// <summary>Forgets every screen (a new scene, or the end of a test).</summary>
    public static void ResetStack() => currentstate.Clear();

    private static void Notify(SceneObject o, string message)
    {
        foreach (var c in o.GetComponentsInChildren<Component>()) c.OnNotify(message);
    }

    // ---- Screens ----

    public void ShowMainMenu() => ChangeState(MainMenu);
    public void ShowNewGame() => ChangeState(SelectGame);
    public void ShowHighScores() => ChangeState(SelectGame);
    public void ShowContinueTour() => ChangeState(SelectGame);
    public void ShowOptions() => ChangeState(OptionsMenu);
    public void ShowChallengeMenu() => ChangeState(ChallengeMenu);
    public void ShowCredits() => PushState(Credits, false);

    public void ShowNewTour()
    {
        RefreshTourList?.Invoke();
        ChangeState(NewTour);
    }

    /// <summary>Refreshes the tour list before the tour screen shows (set by the tours screen).</summary>
    public Action? RefreshTourList { get; set; }

    private SceneObject? pauseScreen;

    public void ShowPauseGame()
    {
        gamePaused = true;
        pauseScreen = PushState(PauseMenu, false);
    }

    public void UnPause()
    {
        if (pauseScreen != null && CurrentState == pauseScreen) PopState(true);
        pauseScreen = null;
    }

    // ---- Games ----

    /// <summary>The template of game <paramref name="index"/>, or none when the index is past the list or the table is missing.</summary>
    public Template? GameTemplate(int index)
    {
        if (index < 0 || index >= Games.Count) return null;
        var table = GameList.All[index].Table;
        return Template.Exists(table) ? Template.Load(table) : null;
    }

    public int GameIndexOf(string name) => GameList.IndexOf(name);

    public IEnumerator LoadGame(int mode)
    {
        currentmode = mode;
        if (mode < 0 || mode >= Games.Count || GameTemplate(mode) == null)
        {
            Log.Error("Game list does not contain as many games");
            yield break;
        }
        Game.Destroy();
        yield return Wait.EndOfFrame;
        MakeGame(mode);
    }

    /// <summary>Starts <see cref="LoadGame"/> on the controller.</summary>
    public void StartLoadGame(int mode) => StartRoutine(nameof(LoadGame), LoadGame(mode));

    public Game? LoadSavedGame(int mode)
    {
        currentmode = mode;
        if (mode < 0 || mode >= Games.Count || GameTemplate(mode) == null)
        {
            Log.Error("Game list does not contain as many games");
            return null;
        }
        Game.Destroy();
        return MakeGame(mode);
    }

    private Game? MakeGame(int mode)
    {
        SceneObject? o;
        var template = GameTemplate(mode);
        try
        {
            o = ChangeState(template);
        }
        catch (TemplateException e)
        {
            Log.Error("Could not open the table of " + Games[mode] + ": " + e.Message);
            return null;
        }
        var game = o?.GetComponent<Game>();
        if (game == null) return null;
        Game.Current = game;
        Board.Current = o!.GetComponent<Board>();
        game.gameIndex = mode;
        if (template?.Number("cameraSize") is { } size && size > 0) game.CameraSize = size;
        return game;
    }

    /// <summary>Resumes the saved game. The running game (if any) goes only once the file has been found
    /// sound; a file that cannot be used brings the main menu with a notice instead of an empty table.</summary>
    public void LoadSavedGame()
    {
        Log.Info("Loading saved game");
        if (DataFolder.KindOf(Game.SavedGameFile, out _) is FileKind.Missing or FileKind.Folder)
        {
            Log.Error("There is no saved game to resume.");
            MenuAfterFailedLoad(Catalogue.Mark("There is no saved game to continue"));
        }
        else if (!Game.LoadSaved())
        {
            MenuAfterFailedLoad(DataFolder.KindOf(Game.SavedGameFile, out _) != FileKind.Missing ? Catalogue.Mark("The saved game could not be read")
                : Catalogue.Mark("The saved game could not be read and was set aside"));
        }
    }

    /// <summary>Replays the deal kept for duplicate play, as <see cref="LoadSavedGame()"/> does the saved game.</summary>
    public void LoadDuplicatePlay()
    {
        Log.Info("Loading duplicate play game");
        if (DataFolder.KindOf(Game.DuplicatePlayFile, out _) is FileKind.Missing or FileKind.Folder)
        {
            MenuAfterFailedLoad(Catalogue.Mark("There is no kept deal to play again"));
        }
        else if (!Game.LoadDuplicatePlay())
        {
            MenuAfterFailedLoad(DataFolder.KindOf(Game.DuplicatePlayFile, out _) != FileKind.Missing ? Catalogue.Mark("The kept deal could not be read")
                : Catalogue.Mark("The kept deal could not be read and was set aside"));
        }
    }

    private void MenuAfterFailedLoad(string notice)
    {
        Game.Destroy();
        AddNotice(notice);
        ShowMainMenu();
    }

    /// <summary>Tour entry points, filled by the tours part.</summary>
    public ITourEntry? TourEntry { get; set; }

    /// <summary>Continues the saved tour. The tour's reader checks the file before the running game goes.</summary>
    public void LoadSavedTour() => TourEntry?.LoadSavedTour();

    public void CreateQuickTour() => TourEntry?.CreateQuickTour();

    public void LoadTour(int index) => TourEntry?.LoadTour(index);

    public void TourEnded()
    {
        TourEntry?.DestroyTour();
        ChangeState(NewTour);
    }

    /// <summary>Leaves a finished game: on in a tour, else to the game selection.</summary>
    public void GameFinished()
    {
        var game = Game.CurrentQuiet;
        if (TourEntry != null && Tours is { IsRunning: true })
        {
            if (TourEntry.GameFinished(game)) return;
            TourEnded();
            return;
        }
        Game.Destroy();
        if (HighScore != null) ShowHighScores();
        else if (MainMenu != null) ShowMainMenu();
    }

    private bool? timedPlayBeforeChallenge;

    /// <summary>Sets the running challenge before its game is dealt; a timed challenge switches "TimedPlay" on
    /// and remembers the player's own choice for <see cref="EndChallenge"/>.</summary>
    public void StartChallenge(string category, string name, bool timed)
    {
        timedPlayBeforeChallenge ??= GetOption("TimedPlay");
        challengeActive = true;
        challengeCategory = category;
        challengeName = name;
        SetOption("TimedPlay", GetOptionValue("TimedPlay") ?? "", timed || timedPlayBeforeChallenge.Value);
    }

    /// <summary>Ends the running challenge: its fields are cleared and "TimedPlay" is as the player had it.</summary>
    public void EndChallenge()
    {
        challengeActive = false;
        challengeName = "";
        challengeCategory = "";
        if (timedPlayBeforeChallenge is { } timed) SetOption("TimedPlay", GetOptionValue("TimedPlay") ?? "", timed);
        timedPlayBeforeChallenge = null;
    }

    public void ChallengeFinished()
    {
        Game.Destroy();
        ShowChallengeMenu();
    }

    /// <summary>Saves the finished game's (or tour's) high score through the records part.</summary>
    public void SaveScore()
    {
        Log.Info("Saving score.");
        var game = Game.CurrentQuiet;
        if (Tours is { IsRunning: true } && TourEntry != null)
        {
            // Taken before the finished game's points are banked: the total includes them, as "Tour Score: " shows.
            ScoreSaver?.Invoke(TourEntry.TourKey, "Tour", PlayerStats.Add(TourEntry.TourPoints, game?.Points ?? 0));
            return;
        }
        if (game == null) return;
        var name = game.gameIndex >= 0 && game.gameIndex < Games.Count ? Games[game.gameIndex] : game.GameName;
        ScoreSaver?.Invoke(name, "Game", game.Points);
    }

    /// <summary>Saves a score under (name, type, points): the high-score part sets it.</summary>
    public Action<string, string, int>? ScoreSaver { get; set; }

    public void QuitGame()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        if (Tours is { IsRunning: true })
        {
            Tours.SaveTour();
            Game.Destroy();
            TourEnded();
            ShowNewTour();
            return;
        }
        game.Save();
        Game.Destroy();
        ShowNewGame();
    }

    // ---- Table buttons ----

    public void ShowHint()
    {
        var game = Game.CurrentQuiet;
        if (game != null && !game.IsHinting) game.StartRoutine(nameof(Game.ShowHint), game.ShowHint());
    }

    public void UndoMove()
    {
        var game = Game.CurrentQuiet;
        if (game != null && game.HasUndo && !game.UndoMoving && !game.IsRoutineRunning(nameof(Game.UndoMove))) game.OnUndoMove();
    }

    /// <summary>Deals the running game's kept deal again; when it cannot be read the game stays as it is.</summary>
    public void RestartDeal()
    {
        var game = Game.CurrentQuiet;
        if (game == null || !Game.CanRestartDeal(game)) return;
        // Going back to the deal after moves gives the game up: it counts as lost.
        game.GiveUp();
        if (!Game.RestartDeal()) MenuAfterFailedLoad(Catalogue.Mark("The deal could not be read again and was set aside"));
    }

    /// <summary>Ctrl+R: restart at once when nothing was played, else ask on the pause screen.</summary>
    public void AskRestartDeal()
    {
        var game = Game.CurrentQuiet;
        if (game == null || game.gameOver || !Game.CanRestartDeal(game)) return;
        ShowPauseGame();
        CurrentState?.GetComponent<PauseMenu>()?.RestartDeal();
    }

    public void RedoMove()
    {
        var game = Game.CurrentQuiet;
        if (game != null && game.CanRedo && !game.UndoMoving && !game.IsRoutineRunning(nameof(Game.RedoMove))
            && !game.IsRoutineRunning(nameof(Game.UndoMove))) game.OnRedoMove();
    }

    public void AutoComplete()
    {
        var game = Game.CurrentQuiet;
        if (game == null || !game.CanAutoComplete() || game.IsRoutineRunning(nameof(Game.AutoMove))) return;
        game.StartRoutine(nameof(Game.AutoMove), game.AutoMove());
        game.AutoCompleteButton?.SetVisible(false);
    }

    /// <summary>The window lost or regained focus.</summary>
    public void OnApplicationFocus(bool focused)
    {
        var game = Game.CurrentQuiet;
        var overlay = Overlay;
        if (game != null && !game.gameOver && !gamePaused && !(Records?.PromptActive ?? false)
            && !(overlay != null && (overlay.TipsShowing || overlay.NoMovesShowing)))
        {
            Log.Info("Game paused");
            ShowPauseGame();
        }
        if (focused) gamePaused = false;
    }

    // ---- Options ----

    public bool GetOption(string optionName)
    {
        foreach (var e in optionEntry) if (e.Name == optionName) return e.Enabled;
        return false;
    }

    public string? GetOptionValue(string optionName)
    {
        foreach (var e in optionEntry) if (e.Name == optionName) return e.Value;
        return null;
    }

    public void SetOption(string optionName, string value, bool setting)
    {
        foreach (var e in optionEntry)
            if (e.Name == optionName) { e.Value = value; e.Enabled = setting; return; }
    }

    public IReadOnlyList<OptionsEntry> OptionEntries => optionEntry;

    public Sprite? CustomBackground(string backgroundName) => CustomBackgroundSource?.Invoke(backgroundName);
}

/// <summary>An options screen that can read the saved options into the controller's entries and go away.</summary>
public interface ISavedOptionsScreen
{
    void LoadAndDestroy();
}

/// <summary>Tour entry points of the controller, filled by the tours part.</summary>
public interface ITourEntry
{
    void LoadSavedTour();
    void CreateQuickTour();
    void LoadTour(int index);
    void DestroyTour();
    /// <summary>Adds the finished game's points; true when the tour goes on with another game.</summary>
    bool GameFinished(Game? game);
    string TourKey { get; }
    int TourPoints { get; }
}
