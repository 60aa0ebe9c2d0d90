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
            Set(gameTime, "Time " + PlayerStats.FormatTime((int)game.gameClock));
            Set(fastestTime, "Fastest Time " + (fastest > 0 ? PlayerStats.FormatTime(fastest) : "—"));
            Set(gamesPlayed, "You've played " + played + " games");
            Set(gamesWon, "You've won " + won + " games");
            Set(minutesPlayed, "Time Played: " + PlayerStats.FormatHours(minutes));
            Set(toursPlayed, "You've Played " + tours + " Tours");
            Set(undos, "Undos to Date: " + undoCount);
            minutesPlayed?.gameObject.SetActive(true);
            toursPlayed?.gameObject.SetActive(true);
            undos?.gameObject.SetActive(true);
        }
        var controller = Tablora.InstanceQuiet;
        var tourScore = gameObject.FindDescendant("PGS_Score");
        if (tourScore == null) return;
        var running = controller?.Tours is { IsRunning: true } && controller.TourEntry != null;
        tourScore.SetActive(running);
        if (running && tourScore.GetComponent<Label>() is { } label)
            label.Text = "Tour Score: " + PlayerStats.Add(game?.Points ?? 0, controller!.TourEntry!.TourPoints);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
