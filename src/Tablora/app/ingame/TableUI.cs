namespace Tablora;

/// <summary>The table bar above the cards (score, time, Pause, Hint, Undo, Auto) and the footer bar below
/// them. The game writes the score and time texts and sets which buttons respond each frame.</summary>
public sealed class TableUI : Component, ITableUI
{
    private static readonly Ambient<TableUI?> instanceSlot = new();
    private static TableUI? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public SceneObject? tableUIObject;
    public SceneObject? footerUIObject;
    public Label? ScoringDisplayText;
    public Label? TimeDisplayText;
    /// <summary>"Moves 34 · 4:12" for untimed games, unless the player switched it off.</summary>
    public Label? MovesClockText;
    public const string MovesClockSetting = "Show_MovesClock";
    public Button? PauseButton;
    public Button? HintButton;
    public Button? UndoButton;
    public Button? RedoButton;
    public Button? AutoCompleteButton;
    /// <summary>The footer's game title, when the layout has one.</summary>
    public Label? GameNameText;
    /// <summary>The footer's list of keys, written for the game: only the keys that do something in it.</summary>
    public Label? FooterKeysText;
    /// <summary>Shows the auto-complete button while the game offers it (it hides again when auto-complete starts).</summary>
    public bool ShowAutoCompleteWhenReady = true;

    private bool wired;

    public static TableUI? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && !instance.gameObject.IsGone) return instance;
            instance = Scene.Active.FindComponent<TableUI>();
            return instance;
        }
    }

    public override void Awake()
    {
        instance = this;
        tableUIObject?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start() => Wire();

    /// <summary>Binds the buttons to the controller (once).</summary>
    internal void Wire()
    {
        if (wired) return;
        wired = true;
        PauseButton?.onClick.AddListener(OnClickPause);
        HintButton?.onClick.AddListener(() => Tablora.InstanceQuiet?.ShowHint());
        UndoButton?.onClick.AddListener(() => Tablora.InstanceQuiet?.UndoMove());
        RedoButton?.onClick.AddListener(() => Tablora.InstanceQuiet?.RedoMove());
        AutoCompleteButton?.onClick.AddListener(() => Tablora.InstanceQuiet?.AutoComplete());
    }

    private void OnClickPause()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || Game.CurrentQuiet is not { gameOver: false }) return;
        controller.ButtonClickSource?.Play();
        controller.ShowPauseGame();
    }

    public void EnableUI()
    {
        Wire();
        var game = Game.CurrentQuiet;
        UndoButton?.gameObject.SetActive(game?.HasUndo ?? true);
        RedoButton?.gameObject.SetActive(game?.HasUndo ?? true);
        AutoCompleteButton?.gameObject.SetActive(false);
        if (game != null && AutoCompleteButton != null) game.AutoCompleteButton = AutoCompleteButton;
        // A game coming back from the pause screen keeps its score on show.
        if (ScoringDisplayText != null) ScoringDisplayText.Text = Catalogue.Format("Score: {0}", game?.Points ?? 0);
        var timed = Tablora.InstanceQuiet?.GetOption("TimedPlay") ?? false;
        TimeDisplayText?.gameObject.SetActive(timed);
        MovesClockText?.gameObject.SetActive(!timed && SettingToggle.Get(MovesClockSetting, true));
        shownMoves = shownSeconds = -1;
        if (GameNameText != null) GameNameText.Text = TitleText(game);
        if (FooterKeysText != null) FooterKeysText.Text = KeysText(game);
        PauseButton?.gameObject.SetActive(true);
        tableUIObject?.SetActive(true);
        footerUIObject?.SetActive(true);
    }

    /// <summary>The bar's title: the game's name, in a tour where in the tour the player is ("Golf · Quick Tour
    /// 1/3"), in a challenge which challenge runs ("Klondike · Four Aces").</summary>
    public static string TitleText(Game? game)
    {
        var title = Catalogue.Name(game?.GameName ?? "");
        if (Tour.Current is { Games.Count: > 0 } tour)
            return title + "  ·  " + Catalogue.Name(tour.Name) + " " + (tour.CurrentGameIndex + 1) + "/" + tour.Games.Count;
        if (Tablora.InstanceQuiet is { challengeActive: true, challengeName: { Length: > 0 } challenge })
            return title + "  ·  " + Catalogue.Name(challenge);
        return title;
    }

    /// <summary>Hides the bars (the footer too, so that it never lingers over a menu).</summary>
    public void DisableUI()
    {
        tableUIObject?.SetActive(false);
        footerUIObject?.SetActive(false);
    }

    public bool HasScoreText => ScoringDisplayText != null;
    public bool HasTimeText => TimeDisplayText != null;

    public void SetScoreText(string text)
    {
        if (ScoringDisplayText != null) ScoringDisplayText.Text = text;
    }

    public void SetTimeText(string text)
    {
        if (TimeDisplayText != null) TimeDisplayText.Text = text;
    }

    public void SetButtons(bool pause, bool hint, bool undo)
    {
        if (PauseButton != null) PauseButton.Interactable = pause;
        if (HintButton != null) HintButton.Interactable = hint;
        if (UndoButton != null) UndoButton.Interactable = undo;
        if (RedoButton != null) RedoButton.Interactable = pause && Game.CurrentQuiet is { CanRedo: true };
        if (AutoCompleteButton != null) AutoCompleteButton.Interactable = pause;
    }

    public void SetUndoInteractable(bool value)
    {
        if (UndoButton != null) UndoButton.Interactable = value;
    }

    private int shownMoves = -1, shownSeconds = -1, shownLanguage = -1;
    private string shownVerdict = "";

    /// <summary>The move counter and the clock from the first move, rewritten only when a number changes; while
    /// it runs, the loop wakes at the next whole second so that the clock ticks with the mouse at rest.</summary>
    private void ShowMovesClock(Game game)
    {
        if (MovesClockText is not { } text || !text.gameObject.ActiveSelf) return;
        var moves = game.MoveCount;
        // Like a chess clock that starts with the first move: a dealt table waiting for the player stays still.
        var started = game.FirstMoveClock >= 0;
        var elapsed = started ? game.gameClock - game.FirstMoveClock : 0;
        var seconds = (int)elapsed;
        // The deal is over: what the solver said of the table before is no longer news.
        var verdict = game.gameOver ? "" : game.VerdictText;
        if (moves != shownMoves || seconds != shownSeconds || verdict != shownVerdict || shownLanguage != Catalogue.Version)
        {
            shownLanguage = Catalogue.Version;
            shownVerdict = verdict;
            shownMoves = moves;
            shownSeconds = seconds;
            text.Text = Catalogue.Format("Moves {0}", moves) + " · " + ClockText(seconds) + (verdict.Length > 0 ? " · " + Catalogue.Shown(verdict) : "");
        }
        if (!started || game.gameOver || game.popupMenuActive) return;
        var due = Scene.Time + (1 - (elapsed - seconds));
        Scene.WakeAt = Scene.WakeAt > Scene.Time ? MathF.Min(Scene.WakeAt, due) : due;
    }

    /// <summary>The keys the footer lists for a game: undo and redo only where there is undo, auto-complete only
    /// where it is offered.</summary>
    public static string KeysText(Game? game)
    {
        var keys = new List<string> { Catalogue.Mark("Esc  Pause"), Catalogue.Mark("H  Hint") };
        if (game?.HasUndo ?? true)
        {
            keys.Add(Catalogue.Mark("Ctrl+Z  Undo"));
            keys.Add(Catalogue.Mark("Ctrl+Y  Redo"));
        }
        if (game?.AutoCompleteOffered ?? false) keys.Add(Catalogue.Mark("A  Auto-complete"));
        if (game?.SendsHome ?? true) keys.Add(Catalogue.Mark("S  Send home"));
        if (game?.MoveRules != null) keys.Add(Catalogue.Mark("F2  Show me"));
        keys.Add(Catalogue.Mark("Arrows + Return  Play by keys"));
        return string.Join("      ", keys.Select(Catalogue.Shown));
    }

    /// <summary>Seconds as "4:12", or "1:02:03" past an hour.</summary>
    public static string ClockText(int seconds) => seconds >= 3600
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60)
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    public override void Update()
    {
        if (Game.CurrentQuiet is { } shown && tableUIObject is { ActiveSelf: true }) ShowMovesClock(shown);
        if (!ShowAutoCompleteWhenReady || AutoCompleteButton == null || tableUIObject is not { ActiveSelf: true }) return;
        var game = Game.CurrentQuiet;
        var ready = game != null && game.isActiveAndEnabled && !game.gameOver && !game.IsRoutineRunning(nameof(Game.AutoMove))
            && game.CanAutoComplete();
        if (AutoCompleteButton.gameObject.ActiveSelf != ready) AutoCompleteButton.gameObject.SetActive(ready);
    }
}
