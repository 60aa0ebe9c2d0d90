namespace Tablora;

/// <summary>The no-moves dialog: end the game here, or keep playing without further checks.</summary>
public sealed class NoMoves : Component
{
    public Button? EndGame;
    public Button? KeepPlaying;

    public override void Awake()
    {
        EndGame?.onClick.AddListener(EndGameButton);
        KeepPlaying?.onClick.AddListener(KeepPlayingButton);
    }

    /// <summary>Ends the game as lost and offers its score to the high-score table.</summary>
    public void EndGameButton()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        game.gameOver = true;
        InGameRecords.SaveHighScore(InGameRecords.TableName(game), HighScoreStore.GameType, game.Points, game.DealNumber);
        game.noMoves = false;
        game.keepFindingMoves = false;
    }

    /// <summary>Closes the dialog; the game stops looking for moves.</summary>
    public void KeepPlayingButton()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        game.noMoves = false;
        game.keepFindingMoves = false;
    }
}
