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
    public bool gameOverActive;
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
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool TipsShowing => gameHints is { ActiveSelf: true };

    public bool NoMovesShowing => noMoves is { ActiveSelf: true };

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
            if (over)
            {
                if (!gameOverActive) Show(gameOver, true);
                gameOverActive = true;
            }
            else
            {
                Show(gameOver, false);
                gameOverActive = false;
            }
            Show(challengeOver, false);
            challengeOverActive = false;
        }
        Show(noMoves, game != null && game.noMoves);
        if (game == null) Show(gameHints, false);
    }

    private static void Show(SceneObject? panel, bool visible)
    {
        if (panel != null && panel.ActiveSelf != visible) panel.SetActive(visible);
    }
}
