using System.Collections;
using System.Globalization;

namespace Tablora;

/// <summary>Base of every patience variant. It sits on the root of a game's table, collects its rules,
/// deals or restores the table, runs the per-frame loop (input, the variant's update, win and loss tests,
/// the game clock), keeps score and time, holds the undo list and hands over to the controller at the end.
/// The overridable operations are listed, with when each runs, in docs/ARCHITECTURE.md.</summary>
public partial class Game : Component
{
    private static readonly Ambient<Game?> currentSlot = new();
    internal static Game? current { get => currentSlot.Value; set => currentSlot.Value = value; }

    // Pointer and drag state (input).
    internal RaycastHit lastHit;
    internal bool waslastHit;
    internal Vector3 lastmouse;
    internal List<Vector3> helddistances = new();
    public List<Card> HeldCards = new();
    internal List<Vector3> LastHeldLocations = new();

    internal List<GameRule> rules = new();
    internal List<ILoseFilter> loseFilters = new();
    internal List<IWinFilter> winFilters = new();
    internal List<IPickUpFilter> pickUpFilters = new();
    public bool HasSavedGame;
    public int gameIndex;
    /// <summary>The game's alternate-rules screen, when it has one.</summary>
    public Template? OptionsScreenTemplate;
    public SpriteRenderer? BackgroundRenderer;
    public Sprite? BackFace;
    public bool FilterPilesSuit = true;
    public bool DraggingAllowed = true;
    public bool PickUpMultipleCards = true;
    public bool CanReloadDeck = true;
    public bool HasWon;
    public bool gameOver;
    public bool noMoves;
    public bool keepFindingMoves;
    public bool ShouldPickFromDeck = true;
    public bool IsHinting;
    public bool IsFinding;
    public bool popupMenuActive;
    public bool keepCheckingGame = true;
    public bool AutoMoveToSorted;
    public bool AutoMoveToPiles;
    public int NumberOfDecks = 1;
    public int Points;
    public int ChallengeMultiplier;
    public float RemainingTime;
    public float gameClock;
    public int MaxDeckReloads;
    public int DeckReloads;
    /// <summary>The auto-complete button, hidden when auto-complete starts (set by the table bar).</summary>
    public IButtonHandle? AutoCompleteButton;
    public bool HasStarted;
    public bool continueRunning = true;
    public List<UndoElement> undoList = new();
    public bool UndoRequest;
    public bool InvokeFromDerived;
    public int PointsDropDownCompleted = -1;
    public bool UndoMoving;
    public int CurrentUndoLastCardIndex = -1;

    // ---- Table settings (data of the table file) ----

    /// <summary>The camera's half height in world units (the table file's "cameraSize").</summary>
    public float CameraSize = 7;
    /// <summary>The game offers undo (its Undo button, Ctrl+Z and U).</summary>
    public bool HasUndo = true;
    /// <summary>The game offers auto-complete once <see cref="CanAutoComplete"/> says the position is ready.</summary>
    public bool AutoCompleteOffered;
    /// <summary>A tap on a card the waste accepts plays it there (the tap step of games built on the waste).</summary>
    public bool TapPlaysToWaste;
    /// <summary>The game-over panel's line for a win: what the player did in this game.</summary>
    public string WinLine = Catalogue.Mark("You cleared the table!");
    /// <summary>A run dropped on a foundation plays the foundation sound.</summary>
    public bool FoundationDropSound = true;
    /// <summary>Seconds a game starts with in timed play; 0: the game has no countdown.</summary>
    public float TimeAllowance;
    /// <summary>A resumed game gets <see cref="TimeAllowance"/> again (else only a new deal does).</summary>
    public bool TimeOnResume;
    /// <summary>When the repeating no-moves search is armed.</summary>
    public SearchStart SearchWhen = SearchStart.Never;
    /// <summary>Seconds from arming to the first search, and between searches.</summary>
    public float SearchDelay = 2, SearchPeriod = 5;
    /// <summary>The game deals at every start, a resumed one too (one more card from the stock), so a resumed
    /// game is not the position that was saved.</summary>
    public virtual bool DealsOnEveryStart => false;
    /// <summary>Set until the periodic search for remaining moves has been armed.</summary>
    public bool keepChecking = true;

    /// <summary>The running game; the first game in the scene when none is cached.</summary>
    public static Game? Current
    {
        get
        {
            if (current != null && !current.IsDestroyed && !current.gameObject.IsGone) return current;
            current = Scene.Active.FindComponent<Game>();
            return current;
        }
        set => current = value;
    }

    /// <summary>The running game without a scene search.</summary>
    public static Game? CurrentQuiet => current != null && !current.IsDestroyed && !current.gameObject.IsGone ? current : null;

    public static Board? Board => global::Tablora.Board.Current;

    /// <summary>True when no game runs or the running one is over.</summary>
    public static bool GameOver => Current is not { } g || g.gameOver;

    /// <summary>The game's name: its template's name ("Klondike"), without the "(Clone)" suffix.</summary>
    public string GameName
    {
        get
        {
            var n = gameObject.Name;
            var i = n.IndexOf("(Clone)", StringComparison.Ordinal);
            if (i >= 0) n = n[..i];
            return n.Trim();
        }
    }

    public IReadOnlyList<GameRule> Rules => rules;

    protected static Tablora? Controller => Tablora.InstanceQuiet;
    protected static ITableUI? TableUI => Tablora.InstanceQuiet?.TableUI;
    protected static IGameOverlay? Overlay => Tablora.InstanceQuiet?.Overlay;
    protected static ITourHooks? Tour => Tablora.InstanceQuiet?.Tours;

    protected static bool Option(string name) => Tablora.InstanceQuiet?.GetOption(name) ?? false;

    public override void Awake()
    {
        current = this;
        rules = gameObject.GetComponents<GameRule>();
        loseFilters = gameObject.GetComponents<ILoseFilter>();
        winFilters = gameObject.GetComponents<IWinFilter>();
        pickUpFilters = gameObject.GetComponents<IPickUpFilter>();
        undoList = new List<UndoElement>();
        if (Settings.GetString("Show_Tips", "True") == "True") Overlay?.ShowTips();
    }

    public override void Start()
    {
        var controller = Controller;
        if (RulesFromFile != null) UseRules(RulesFromFile);
        else if (OptionsScreenTemplate != null && controller?.AlternateRules is { } alt && alt.HasSavedOptions(this))
            alt.LoadAndDestroy(this);
        TableUI?.EnableUI();
        if (TableUI is { HasScoreText: true } ui) ui.SetScoreText(Catalogue.Format("Score: {0}", 0));
        keepFindingMoves = true;
        if (BackFace != null && Card.Sprites.Length > Card.BackSlot) Card.Sprites[Card.BackSlot] = BackFace;
        LoadBackground();
        Scene.Camera.Size = CameraSize;
        if (HasSavedGame)
        {
            UpdateTouchingPiles();
            if (TableUI is { HasScoreText: true } t) t.SetScoreText(Catalogue.Format("Score: {0}", Points));
            GameStarted();
            RestoreRestOfPosition();
            KeepResumedDeal();
            AskSolver();
            if (ReplayOfDeal && Tour is not { IsRunning: true })
            {
                CountPlayed();
                // The replayed deal is now the game to continue, and the deal a restart comes back to.
                Save();
                KeepDeal();
            }
            return;
        }
        Log.Info("Creating New Game");
        OnStartingNewGame();
        UpdateTouchingPiles();
        OnSendingInitialCards();
        GameStarted();
        // The dealt cards show their faces at once: the solver and the saved game see the table the player sees.
        foreach (var pile in gameObject.GetComponentsInChildren<Pile>(includeInactive: true)) pile.ShowDealtFaces();
        if (DealAgainForAWinnableOne()) return;
        AskSolver();
        if (Tour is { IsRunning: true } tour)
        {
            tour.SaveTour();
            return;
        }
        CountPlayed();
        Save();
        KeepDeal();
        if (Option("DuplicatePlay")) SaveDuplicatePlay();
    }

    /// <summary>A replay of a stored deal ("New Game (Duplicate)"): restored, yet a new game played.</summary>
    public bool ReplayOfDeal;

    /// <summary>Every new deal counts one played game, whatever opened it; a resume counts none.</summary>
    private void CountPlayed() => Controller?.Records?.SaveGameStats(GameName, 1, false, false, 0, "Game", true);

    /// <summary>The table background: "Backgrounds/" + the "Background" option, else the green felt.</summary>
    protected void LoadBackground()
    {
        var name = Controller?.GetOptionValue("Background") ?? "";
        var sprite = Controller?.CustomBackground(name) ?? Resources.LoadSprite("Backgrounds/" + name);
        if (sprite == null)
        {
            Log.Info("Background is missing, loading default.");
            sprite = Resources.LoadSprite("Backgrounds/GreenFelt");
        }
        Background = sprite;
        if (BackgroundRenderer != null) BackgroundRenderer.Sprite = sprite;
        Scene.MarkChanged();
    }

    /// <summary>The picture the backend fills the window with behind the table.</summary>
    public static Sprite? Background { get => backgroundSlot.Value; set => backgroundSlot.Value = value; }
    private static readonly Ambient<Sprite?> backgroundSlot = new();

    public override void OnEnable()
    {
        TableUI?.EnableUI();
    }

    public override void OnDestroy()
    {
        ReleaseWake();
        CancelSearch();
        if (current == this) current = null;
    }

    public override void Update()
    {
        var wasOver = gameOver;
        var controller = Controller;
        var records = controller?.Records;
        var tour = Tour;
        var tourRunning = tour is { IsRunning: true };
        var challenge = controller?.challengeActive ?? false;
        if (continueRunning && gameOver)
        {
            if (HasWon && !tourRunning && !challenge && !Demonstrated)
            {
                controller?.SaveScore();
                continueRunning = false;
            }
            if (gameOver && HasWon && tourRunning && tour!.FinalTourGame && !challenge)
            {
                controller?.SaveScore();
                continueRunning = false;
            }
        }

        var overlay = Overlay;
        var ui = TableUI;
        if ((overlay != null && (overlay.TipsShowing || overlay.NoMovesShowing)) || gameOver || (records?.PromptActive ?? false))
        {
            ui?.SetButtons(false, false, false);
            popupMenuActive = true;
        }
        else
        {
            ui?.SetButtons(true, true, undoList.Count > 0);
            popupMenuActive = false;
        }

        if (GameOver && keepCheckingGame && tourRunning && !timeCounted)
        {
            // A tour's games count toward the player's time only; their results are the tour's.
            timeCounted = true;
            records?.UpdatePlayerStat("MinutesPlayed", PlayedSeconds);
            records?.FlushStats();
        }
        if (GameOver && keepCheckingGame && !tourRunning)
        {
            // Cleared first: whatever a record does, a finished game is counted once.
            keepCheckingGame = false;
            RecordEnd(HasWon ? Outcome.Won : Outcome.Lost, challenge);
            // A finished game is not resumable (the duplicate-play file stays for a replay of the deal).
            if (HasSaved)
            {
                Log.Info("Removing the saved game: it is over");
                // A file that may not be removed is logged and told there.
                DataFolder.Delete(SavedGameFile);
            }
        }

        clockDelta = ClockStep();
        if (gameOver)
        {
            ReleaseWake();
            return;
        }
        WatchSearch();
        if (IsDemonstrating && (Scene.Input.PrimaryDown || Scene.Input.SecondaryDown)) StopShowMe();
        HandleInput();
        CountDown();
        OnUpdating();
        ArmSearch();
        ShowPassesLeft();
        if (IsGameWon())
        {
            HasWon = true;
            gameOver = true;
            Log.Info("Game Won!!");
            controller?.GameWinAudioSource?.Play();
        }
        else if (IsGameLost())
        {
            HasWon = false;
            gameOver = true;
            Log.Info("Game Lost!!");
        }
        if (!gameOver) gameClock += clockDelta;
        // A game that ends by itself (the countdown runs out while the pointer rests) keeps the loop
        // running: the next frame writes its result and brings up its panel.
        if (gameOver && !wasOver) Scene.MarkChanged();
        WakeForTheClock();
    }

    // ---- The end of a game in the records ----

    private bool timeCounted;

    /// <summary>Seconds played from the player's first move: the one clock of the table bar, the game-over
    /// panel, the results and the statistics. 0 while no move was made.</summary>
    public int PlayedSeconds => FirstMoveClock < 0 ? 0 : Math.Max(0, (int)(gameClock - FirstMoveClock));

    /// <summary>The player has played this game: a move was made (even one taken back since), or it is a
    /// resumed game.</summary>
    public bool MovesMade => FirstMoveClock >= 0 || MoveCount > 0 || HasSavedGame && !ReplayOfDeal;

    /// <summary>The scoring the game is played under, as the results keep it ("Traditional+Timed").</summary>
    public virtual string ScoringMode
    {
        get
        {
            var modes = new List<string>(3);
            if (Option("Traditional")) modes.Add("Traditional");
            if (Option("Challenge")) modes.Add("Challenge");
            if (TimeAllowance > 0 && Option("TimedPlay")) modes.Add("Timed");
            if (GetRule("VegasRules")) modes.Add("Vegas");
            return string.Join("+", modes);
        }
    }

    /// <summary>The game is given up for a new deal or a restart: with moves made it counts as a lost game
    /// (the win rate, the streak, the time played). A tour's game and a finished one are left alone.</summary>
    public void GiveUp()
    {
        if (gameOver || !keepCheckingGame || !MovesMade || Tour is { IsRunning: true }) return;
        Log.Info("Game given up");
        keepCheckingGame = false;
        RecordEnd(Outcome.GivenUp, Controller?.challengeActive ?? false);
    }

    /// <summary>Counts the ended game once: its statistics row, its result (outside a challenge) and the
    /// player's time played, all with the same seconds.</summary>
    private void RecordEnd(Outcome outcome, bool challenge)
    {
        if (timeCounted) return;
        timeCounted = true;
        var records = Controller?.Records;
        if (Demonstrated)
        {
            // A game "Show me" played out is not the player's: no win, loss or time in the records.
            Log.Info("Not recorded: the game was played out by Show me");
            return;
        }
        var won = outcome == Outcome.Won;
        var seconds = PlayedSeconds;
        records?.SaveGameStats(GameName, 0, won, !won, seconds, "Game", true);
        if (!challenge)
            records?.RecordResult(new GameResults.Result(GameName, won, seconds)
            {
                Outcome = outcome,
                Ended = WallClock.UtcNow,
                Score = Points,
                Moves = MoveCount,
                Mode = ScoringMode,
                SolverWinnable = dealVerdict switch { Verdict.Won => true, Verdict.Lost => false, _ => null },
                Deal = DealNumber,
            });
        records?.UpdatePlayerStat("MinutesPlayed", seconds);
        records?.FlushStats();
    }

    // ---- The clocks ----

    private int lastUncoveredFrame = int.MinValue;
    private float clockDelta;
    private float ownWake = float.NaN;

    /// <summary>The time this frame adds to the game clock and takes off the countdown: the frame's real
    /// length, but nothing while a panel covers the table (tips, no moves, game over, the name prompt) nor
    /// for the frame that ends a cover (the pause screen hides the table, so its frames never come here).</summary>
    private float ClockStep()
    {
        var frame = Scene.FrameCount;
        var runs = !popupMenuActive && !gameOver && HasStarted;
        var counts = runs && lastUncoveredFrame == frame - 1;
        if (runs) lastUncoveredFrame = frame;
        return counts ? Scene.DeltaTime : 0;
    }

    /// <summary>In timed play the frame loop is woken when the shown number of seconds next changes, so the
    /// countdown ticks while the pointer rests.</summary>
    private void WakeForTheClock()
    {
        // The frame's input may have just put the table away (the back key opens the pause screen).
        if (gameOver || popupMenuActive || !isActiveAndEnabled || TimeAllowance <= 0 || RemainingTime <= 0 || !Option("TimedPlay"))
        {
            ReleaseWake();
            return;
        }
        // The text shows the rounded seconds: it changes when the remaining time passes the next half second.
        var target = MathF.Ceiling(RemainingTime - 0.5f) - 0.5f;
        if (target >= RemainingTime) target -= 1;
        var next = Scene.Time + (RemainingTime - Math.Max(target, 0)) + 0.01f;
        if (Scene.WakeAt <= Scene.Time || Scene.WakeAt > next || Scene.WakeAt == ownWake)
        {
            Scene.WakeAt = next;
            ownWake = next;
        }
    }

    private void ReleaseWake()
    {
        if (float.IsNaN(ownWake)) return;
        if (Scene.WakeAt == ownWake) Scene.WakeAt = float.PositiveInfinity;
        ownWake = float.NaN;
    }

    public override void OnDisable()
    {
        ReleaseWake();
        TableUI?.DisableUI();
    }

    // ---- Virtual operations (in slot order; see docs/ARCHITECTURE.md) ----

    /// <summary>Once per frame while the game runs, after input.</summary>
    public virtual void OnUpdating() { }

    /// <summary>The controller's undo button.</summary>
    public virtual void OnUndoMove() => StartRoutine(nameof(UndoMove), UndoMove());

    /// <summary>Told after every change of the tap selection.</summary>
    public virtual void CardClickedListChanged(List<Card> cards) { }

    /// <summary>Before anything of a new game is dealt.</summary>
    public virtual void OnStartingNewGame()
    {
        Log.Info("Analytics event Game: gameName=" + GameName);
    }

    /// <summary>After dealing or restoring: timed play gets the game's allowance.</summary>
    public virtual void GameStarted()
    {
        if (TimeAllowance > 0 && Option("TimedPlay") && (!HasSavedGame || TimeOnResume || ReplayOfDeal)) AddTime(TimeAllowance);
        HasStarted = true;
        // The rules are made with what the start has settled (deal count, pass limit, alternate rules).
        ResetRules();
    }

    /// <summary>The timed-play countdown: when the clock runs out the game is lost.</summary>
    private void CountDown()
    {
        if (TimeAllowance <= 0 || !Option("TimedPlay")) return;
        var before = RemainingTime;
        DecreaseTime();
        if (before > 0 && RemainingTime <= 0)
        {
            CancelDrag();
            HasWon = false;
            gameOver = true;
            Log.Info("Game Lost!!");
        }
    }

    /// <summary>Arms the repeating move search once the game's moment for it has come.</summary>
    private void ArmSearch()
    {
        if (!keepChecking || gameOver || !SearchReady()) return;
        InvokeRepeating(FindMove, SearchDelay, SearchPeriod);
        keepChecking = false;
    }

    /// <summary>Whether the repeating search may be armed now (<see cref="SearchWhen"/>).</summary>
    protected virtual bool SearchReady()
    {
        var board = OwnBoard;
        return SearchWhen switch
        {
            SearchStart.FromStart => true,
            SearchStart.StockEmpty => board?.Deck is not { Count: > 0 },
            SearchStart.StockEmptyWasteLow => board?.Deck is not { Count: > 0 } && (board?.Discard?.Count ?? 0) <= 1,
            _ => false,
        };
    }

    public virtual bool IsGameLost()
    {
        if (loseFilters.Count == 0) return false;
        if (GameOver && !HasWon) return true;
        foreach (var f in loseFilters)
            if (!f.DidLose()) return false;
        return true;
    }

    public virtual bool IsGameWon()
    {
        if (winFilters.Count == 0) return false;
        foreach (var f in winFilters)
            if (!f.DidWin()) return false;
        return true;
    }

    /// <summary>Game over routine: leaves the game through the controller (the play time was counted when the
    /// game ended, whichever way the player leaves it).</summary>
    public virtual IEnumerator OnGameOver()
    {
        Controller?.Records?.FlushStats();
        Controller?.GameFinished();
        yield return null;
    }

    /// <summary>Challenge over routine: leaves the game for the challenge menu.</summary>
    public virtual IEnumerator OnChallengeOver()
    {
        var controller = Controller;
        Destroy();
        controller?.ShowChallengeMenu();
        yield return null;
    }

    // ---- Rules, score and time ----

    public bool GetRule(string ruleName)
    {
        foreach (var r in rules)
            if (r.Name == ruleName) return r.Enabled;
        return false;
    }

    public void SetRule(string ruleName, bool value)
    {
        foreach (var r in rules)
            if (r.Name == ruleName) { r.Enabled = value; return; }
    }

    private void ShowScore()
    {
        if (TableUI is { HasScoreText: true } ui) ui.SetScoreText(Catalogue.Format("Score: {0}", Points));
    }

    public void AddScore(int amount)
    {
        if (UndoMoving || amount == 0 || IsHinting) return;
        // Held at the ends of the range: a score never wraps round to the other sign.
        Points = PlayerStats.Add(Points, amount);
        ShowScore();
        Log.Info("Adding " + amount + " points");
    }

    public void DecreaseScore(int amount)
    {
        if (UndoMoving || amount == 0 || Points == 0) return;
        Points = Math.Max(Points - amount, 0);
        ShowScore();
        Log.Info("Removing " + amount + " points");
    }

    public void SetScore(int amount)
    {
        if (amount == Points) return;
        Points = Math.Max(amount, 0);
        ShowScore();
        Log.Info("Setting game points to: " + amount);
    }

    public void AddTime(float amount)
    {
        if (amount == 0) return;
        RemainingTime += amount;
        TableUI?.SetTimeText(Catalogue.Format("Time: {0}", MathF.Round(RemainingTime)));
        Log.Info("Adding " + amount.ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    public void DecreaseTime()
    {
        if (RemainingTime == 0 || popupMenuActive) return;
        RemainingTime = Math.Max(RemainingTime - clockDelta, 0);
        if (TableUI is { HasTimeText: true } ui) ui.SetTimeText(Catalogue.Format("Time: {0}", MathF.Round(RemainingTime)));
    }

    /// <summary>Destroys the running game's table and every card in the scene.</summary>
    public static void Destroy()
    {
        var g = CurrentQuiet ?? Current;
        var scene = g?.Scene ?? Scene.Active;
        if (g != null) scene.Destroy(g.gameObject);
        foreach (var card in scene.FindComponents<Card>(true)) scene.Destroy(card.gameObject);
        current = null;
        global::Tablora.Board.current = null;
    }
}

/// <summary>When a game arms its repeating no-moves search.</summary>
public enum SearchStart
{
    Never,
    /// <summary>From the first frame.</summary>
    FromStart,
    /// <summary>Once the stock is empty.</summary>
    StockEmpty,
    /// <summary>Once the stock is empty and the waste holds at most one card.</summary>
    StockEmptyWasteLow,
}

/// <summary>The minimal variant, the starting point for a new game: no analytics event, base rules.</summary>
public sealed class NewGameTemplate : Game
{
    public override void OnStartingNewGame() { }
}

/// <summary>A button as the game sees it (the auto-complete button).</summary>
public interface IButtonHandle
{
    void SetVisible(bool visible);
}
