namespace Tablora;

/// <summary>The high-score screen's "Reset statistics" button: after a confirmation it clears the statistics
/// (counts, times, results and streaks) of the game shown, or of every game. High scores stay. It sits on the
/// high-score screen and on the statistics screens.</summary>
public sealed class ResetStatistics : MenuButtonHandler
{
    public SceneObject? Dialog;
    public Label? Question;
    public Button? ThisGameButton;
    public Button? AllGamesButton;
    public Button? CancelButton;
    public HighScoreList? Scores;
    /// <summary>The statistics screen the button sits on, when not on the high-score screen.</summary>
    public StatisticsScreenBase? Statistics;

    public override void Awake()
    {
        base.Awake();
        ThisGameButton?.onClick.AddListener(() => Confirm(allGames: false));
        AllGamesButton?.onClick.AddListener(() => Confirm(allGames: true));
        CancelButton?.onClick.AddListener(Close);
        Dialog?.SetActive(false);
    }

    private string? Shown => Statistics != null ? Statistics.Game
        : Scores?.activeItemName?.Text is { Length: > 0 } name ? name : null;

    public override void OnClick()
    {
        MenuText.Play(Controller?.ButtonClickSource);
        if (Question != null) Question.Text = Shown != null ? Catalogue.Format("Reset the statistics of {0}, or of every game? High scores are kept.", Catalogue.Name(Shown))
            : Catalogue.Shown("Reset the statistics of this game, or of every game? High scores are kept.");
        if (ThisGameButton != null) ThisGameButton.Interactable = Shown != null;
        Dialog?.SetActive(true);
    }

    private void Close()
    {
        MenuText.Play(Controller?.BackButtonClickSource);
        Dialog?.SetActive(false);
    }

    private void Confirm(bool allGames)
    {
        MenuText.Play(Controller?.ButtonClickSource);
        var name = Shown;
        Reset(allGames ? null : name);
        Dialog?.SetActive(false);
        if (name != null) Scores?.UpdateStats(name);
        Statistics?.Refresh();
    }

    /// <summary>Clears the statistics of <paramref name="game"/>, or of every game (and the player's totals).</summary>
    public static void Reset(string? game)
    {
        var data = StatsManager.Store;
        for (var i = 0; i < data.Count; i++)
        {
            if (game != null && data.Name[i] != game) continue;
            data.Played[i] = data.Won[i] = data.Lost[i] = data.MinutesPlayed[i] = data.FastestTime[i] = data.SlowestTime[i] = data.Undos[i] = 0;
        }
        StatsManager.Changed();
        StatsManager.Flush();
        if (game == null) PlayerStats.ResetAll();
        GameResults.Reset(game);
        Log.Info("Statistics reset: " + (game ?? "every game"));
    }
}
