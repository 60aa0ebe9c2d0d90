namespace Tablora;

/// <summary>The controller's side of tours: starting the quick, a created or the saved tour, adding a finished
/// game's points and going on, and what the game asks of the running tour. It hands itself to the controller
/// when it is created.</summary>
public sealed class TourHooks : Component, ITourHooks, ITourEntry
{
    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        var controller = gameObject.GetComponent<Tablora>() ?? Tablora.InstanceQuiet;
        if (controller == null) return;
        controller.Tours = this;
        controller.TourEntry = this;
    }

    public bool IsRunning => Tour.Current != null;

    public bool FinalTourGame => Tour.Current is { finalTourGame: true };

    public void SaveTour() => Tour.Current?.Save();

    public string TourKey => Tour.Current?.Name ?? "";

    public int TourPoints => Tour.Current?.Points ?? 0;

    public void LoadSavedTour() => ContinueSavedTour();

    /// <summary>Continues the saved tour; a file that cannot be used brings the main menu with a notice, as a
    /// saved game's does (the running table, if any, stays as it was). False when the tour did not start.</summary>
    public bool ContinueSavedTour()
    {
        if (Tour.LoadSaved()) return true;
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return false;
        controller.AddNotice(DataFolder.KindOf(Tour.SavedTourFilename, out _) != FileKind.Missing ? Catalogue.Mark("The saved tour could not be read")
            : Catalogue.Mark("The saved tour could not be read and was set aside"));
        controller.ShowMainMenu();
        return false;
    }

    public void CreateQuickTour()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller?.QuickTour == null) return;
        Start(controller.QuickTour.Instantiate(controller.Scene, null).GetComponent<Tour>());
    }

    public void LoadTour(int index)
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || index < 0 || index >= Tour.Created.Count) return;
        var info = Tour.Created[index];
        var o = controller.Scene.CreateObject(info.Name);
        var tour = o.AddComponent<Tour>();
        tour.Name = info.Name;
        tour.Games = info.Games.ToList();
        Start(tour);
    }

    /// <summary>Starts a built-in tour from its template, as its Play button does.</summary>
    public void PlayTour(Template template)
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return;
        controller.ButtonClickSource?.Play();
        Start(template.Instantiate(controller.Scene, null).GetComponent<Tour>());
        controller.Records?.UpdatePlayerStat("ToursPlayed", 1);
    }

    private static void Start(Tour? tour)
    {
        if (tour == null) return;
        if (Tour.Current is { } running && running != tour) running.Scene.Destroy(running.gameObject);
        tour.Activate();
        tour.Save();
    }

    public void DestroyTour()
    {
        if (Tour.Current is { } tour) tour.Scene.Destroy(tour.gameObject);
        Tour.Current = null;
    }

    /// <summary>Adds the finished game's points to the tour; true when the tour goes on with its next game.
    /// Otherwise the saved tour is deleted (the tour is over).</summary>
    public bool GameFinished(Game? game)
    {
        var tour = Tour.Current;
        if (tour == null) return false;
        var won = game is { HasWon: true };
        if (game != null) tour.Points = PlayerStats.Add(tour.Points, game.Points);
        Game.Destroy();
        if (won && tour.NextGame()) return true;
        if (Tour.HasSaved) DataFolder.Delete(Tour.SavedTourFilename);
        return false;
    }
}
