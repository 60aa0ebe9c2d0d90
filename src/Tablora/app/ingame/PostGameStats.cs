/*
 * Fills the end-of-game statistics labels and decides which of them are visible, once per enabling
 * of the component, through OnEnable and Refresh. Texts are rewritten only when the current game
 * is over: per-game figures are looked up under the game's name, player-wide ones without it.
 * Visibility is then settled whether or not a game has finished, because it depends on the tour
 * state held by the controller.
 */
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
        // Also false when there is no game; the labels then keep the texts they had.
        if (game is { gameOver: true })
        {
            var name = game.GameName;
            var fastest = StatsManager.LoadStat(name, "FastestTime");
            var played = StatsManager.LoadStat(name, "GamesPlayed");
            var won = StatsManager.LoadStat(name, "GamesWon");
            var minutes = StatsManager.LoadStat(name, "MinutesPlayed");
            var tours = PlayerStats.LoadStat("ToursPlayed");
            var undoCount = PlayerStats.LoadStat("Undos");
            Set(gameScore, Catalogue.Format("Score: {0}", game.Points));
            Set(gameTime, Catalogue.Format("Time {0}", PlayerStats.FormatTime(game.PlayedSeconds)));
            // A stored value of 0 or less counts as no time yet and shows a dash.
            Set(fastestTime, Catalogue.Format("Fastest Time {0}", fastest > 0 ? PlayerStats.FormatTime(fastest) : "—"));
            // A resumed game dealt before a reset can end with more games won than counted as played.
            played = Math.Max(played, won);
            // With 4 played and 5 won in the store, both lines say 5; the store itself is not
            // changed.
            Set(gamesPlayed, Catalogue.Plural(played, "You've played {0} game", "You've played {0} games"));
            Set(gamesWon, Catalogue.Plural(won, "You've won {0} game", "You've won {0} games"));
            Set(minutesPlayed, Catalogue.Format("Time Played: {0}", HighScoreList.Duration(minutes)));
            Set(toursPlayed, Catalogue.Plural(tours, "You've Played {0} Tour", "You've Played {0} Tours"));
            Set(undos, Catalogue.Format("Undos to Date: {0}", undoCount));
            minutesPlayed?.gameObject.SetActive(true);
            toursPlayed?.gameObject.SetActive(true);
            undos?.gameObject.SetActive(true);
        }
        var controller = Tablora.InstanceQuiet;
        // A tour's games are counted as the tour's, not in the game's own statistics.
        var inTour = controller?.Tours is { IsRunning: true };
        // Set in both directions, so lines hidden during a tour come back at the next refresh
        // outside one.
        gamesPlayed?.gameObject.SetActive(!inTour);
        gamesWon?.gameObject.SetActive(!inTour);
        fastestTime?.gameObject.SetActive(!inTour);
        var tourScore = gameObject.FindDescendant("PGS_Score");
        if (tourScore == null) return;
        // Stricter than inTour: the entry must exist too, which is what lets the text below read
        // TourPoints without a null check.
        var running = controller?.Tours is { IsRunning: true } && controller.TourEntry != null;
        tourScore.SetActive(running);
        if (running && tourScore.GetComponent<Label>() is { } label)
            label.Text = Catalogue.Format("Tour Score: {0}", PlayerStats.Add(game?.Points ?? 0, controller!.TourEntry!.TourPoints));
    }


    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
