namespace Tablora;

/// <summary>The statistics texts of the game-over panel, filled from the stores each time the panel opens.</summary>
public sealed class PostGameStats : Component
{
    public Label? gameScore;
    public Label? gameTime;
    public Label? fastestTime;
    public Label? gamesPlayed;
    public Label? gamesWon;
    public Label? minutesPlayed;
    public Label? toursPlayed;
    public Label? undos;

    public override void OnEnable() => Refresh();

    public void Refresh()
    {
        var game = Game.CurrentQuiet;
        if (game is { gameOver: true })
        {
            var name = game.GameName;
            var fastest = StatsManager.LoadStat(name, "FastestTime");
            var played = StatsManager.LoadStat(name, "GamesPlayed");
            var won = StatsManager.LoadStat(name, "GamesWon");
            var minutes = StatsManager.LoadStat(name, "MinutesPlayed");
            var tours = PlayerStats.LoadStat("ToursPlayed");
            var undoCount = PlayerStats.LoadStat("Undos");
            Set(gameScore, "Score: " + game.Points);
            Set(gameTime, "Time " + PlayerStats.FormatTime(game.PlayedSeconds));
            Set(fastestTime, "Fastest Time " + (fastest > 0 ? PlayerStats.FormatTime(fastest) : "—"));
            // A resumed game dealt before a reset can end with more games won than counted as played.
            played = Math.Max(played, won);
            Set(gamesPlayed, "You've played " + Games(played));
            Set(gamesWon, "You've won " + Games(won));
            Set(minutesPlayed, "Time Played: " + HighScoreList.Duration(minutes));
            Set(toursPlayed, "You've Played " + tours + " Tours");
            Set(undos, "Undos to Date: " + undoCount);
            minutesPlayed?.gameObject.SetActive(true);
            toursPlayed?.gameObject.SetActive(true);
            undos?.gameObject.SetActive(true);
        }
        var controller = Tablora.InstanceQuiet;
        // A tour's games are counted as the tour's, not in the game's own statistics.
        var inTour = controller?.Tours is { IsRunning: true };
        gamesPlayed?.gameObject.SetActive(!inTour);
        gamesWon?.gameObject.SetActive(!inTour);
        fastestTime?.gameObject.SetActive(!inTour);
        var tourScore = gameObject.FindDescendant("PGS_Score");
        if (tourScore == null) return;
        var running = controller?.Tours is { IsRunning: true } && controller.TourEntry != null;
        tourScore.SetActive(running);
        if (running && tourScore.GetComponent<Label>() is { } label)
            label.Text = "Tour Score: " + PlayerStats.Add(game?.Points ?? 0, controller!.TourEntry!.TourPoints);
    }

    /// <summary>"1 game", "2 games".</summary>
    public static string Games(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + (n == 1 ? " game" : " games");

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
