namespace Tablora.Bench;

/// <summary>A headless scene with the controller and one game, for benchmarks.</summary>
internal sealed class BenchHost
{
    public Scene Scene { get; }
    public Tablora Controller { get; }

    public BenchHost(int seed = 1)
    {
        DataFolder.Root = Path.Combine(Path.GetTempPath(), "kavelry-bench");
        Directory.CreateDirectory(DataFolder.Root);
        Log.QuietErrors = true;
        Rng.SetSeed(seed);
        Game.current = null;
        Board.current = null;
        Tablora.ResetStack();
        Scene = new Scene();
        Scene.Active = Scene;
        var app = Template.Load("App").Instantiate(Scene, null, awaken: false);
        Controller = app.GetComponent<Tablora>()!;
        Controller.ShowMenuAtStart = false;
        Scene.AwakenTree(app);
        Scene.Step(1f / 60f);
    }

    /// <summary>Makes a game's table with a given number of decks, deals it and lets the cards settle.</summary>
    public Game Open(string name, int decks = 1, bool settle = true)
    {
        var template = Template.Load(name);
        var o = template.Instantiate(Scene, null, awaken: false);
        var game = o.GetComponent<Game>()!;
        game.NumberOfDecks = decks;
        game.gameIndex = Controller.GameIndexOf(name);
        Game.current = game;
        Board.current = o.GetComponent<Board>();
        Scene.AwakenTree(o);
        Scene.Step(1f / 60f);
        if (settle)
            for (var i = 0; i < 600 && Scene.IsBusy; i++) Scene.Step(1f / 60f);
        return game;
    }
}
