namespace Tablora;

/// <summary>The score line of the table bar: game and tour totals while a tour runs; during a challenge the
/// score and the footer stay hidden, and once a finished challenge's game is over the pause button goes too.
/// The bar lives for the whole run, so its start step runs again for every new game.</summary>
public sealed class GameBar : Component
{
    /// <summary>The score text (the object named "Score" when not set).</summary>
    public Label? ScoreText;
    public SceneObject? footerUIObject;
    public Button? PauseButton;
    public bool checkStatus;

    private Game? seenGame;

    private Label? Score => ScoreText ??= gameObject.FindDescendant("Score")?.GetComponent<Label>();

    public override void Update()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (game != seenGame)
        {
            seenGame = game;
            if (game != null) GameStarting(controller);
        }
        if (game == null || controller == null) return;
        var tourEntry = controller.TourEntry;
        if (controller.Tours is { IsRunning: true } && tourEntry != null)
        {
            if (Score != null) Score.Text = game.Points + "/" + PlayerStats.Add(game.Points, tourEntry.TourPoints);
        }
        else if (game.gameOver && !controller.challengeActive && checkStatus)
        {
            PauseButton?.gameObject.SetActive(false);
            footerUIObject?.SetActive(false);
            checkStatus = false;
        }
    }

    private void GameStarting(Tablora? controller)
    {
        var challenge = controller is { challengeActive: true };
        Score?.gameObject.SetActive(!challenge);
        if (!challenge) return;
        checkStatus = true;
        footerUIObject?.SetActive(false);
    }
}
