namespace Tablora;

/// <summary>Switches the overlay panels over the table once per frame: game over (or challenge over during a
/// challenge), no moves left, and the tips panel that a new game opens.</summary>
public sealed class GameUI : Component, IGameOverlay
{
    private static GameUI? instance;

    public SceneObject? gameOver;
    public SceneObject? challengeOver;
    public SceneObject? gameHints;
    public SceneObject? noMoves;
    /// <summary>The table-bar button that brings the game-over panel back while the player looks at the table.</summary>
    public Button? ResultsButton;
    /// <summary>The table bar's Pause button, which the Results button stands in for meanwhile (it does nothing
    /// once the game is over).</summary>
    public SceneObject? PauseButtonObject;
    public bool gameOverActive;
    /// <summary>The game-over panel is put away so that the finished table shows ("View table").</summary>
    public bool viewingTable;
    private Game? seenGame;
    public bool challengeOverActive;

    public static GameUI? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && !instance.gameObject.IsGone) return instance;
            instance = Scene.Active.FindComponent<GameUI>();
            return instance;
        }
    }

    public override void Awake()
    {
        instance = this;
        ResultsButton?.onClick.AddListener(ShowResults);
    }

    /// <summary>Puts the game-over panel away; the finished table stays as it is and takes no input.</summary>
    public void ViewTable()
    {
        viewingTable = true;
        Show(gameOver, false);
        Show(PauseButtonObject, false);
        Show(ResultsButton?.gameObject, true);
    }

    /// <summary>Brings the game-over panel back over the table.</summary>
    public void ShowResults()
    {
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        viewingTable = false;
        Show(ResultsButton?.gameObject, false);
        Show(PauseButtonObject, true);
        if (gameOverActive) Show(gameOver, true);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool TipsShowing => gameHints is { ActiveSelf: true };

    public bool NoMovesShowing => noMoves is { ActiveSelf: true };

    public void HideTips() => gameHints?.SetActive(false);

    public void ShowTips()
    {
        if (gameHints == null) return;
        if (gameHints.ActiveSelf) gameHints.GetComponentInChildren<HelpManager>()?.FindTip();
        else gameHints.SetActive(true);
    }

    // After every frame step, so that the game has written its end-of-game statistics before the panel
    // that shows them opens.
    public override void LateUpdate()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        var over = game != null && game.gameOver && (!game.keepCheckingGame || controller?.Tours is { IsRunning: true });
        if (controller is { challengeActive: true })
        {
            if (over)
            {
                if (!challengeOverActive) Show(challengeOver, true);
                challengeOverActive = true;
            }
            else
            {
                Show(challengeOver, false);
                challengeOverActive = false;
            }
        }
        else
        {
            if (viewingTable && (game != seenGame || !over))
            {
                viewingTable = false;
                Show(PauseButtonObject, true);
            }
            if (over)
            {
                if (!gameOverActive && !viewingTable) Show(gameOver, true);
                gameOverActive = true;
            }
            else
            {
                Show(gameOver, false);
                gameOverActive = false;
            }
            Show(ResultsButton?.gameObject, over && viewingTable);
            Show(challengeOver, false);
            challengeOverActive = false;
        }
        seenGame = game;
        Show(noMoves, game != null && game.noMoves);
        if (game == null) Show(gameHints, false);
    }

    private static void Show(SceneObject? panel, bool visible)
    {
        if (panel != null && panel.ActiveSelf != visible) panel.SetActive(visible);
    }
}
