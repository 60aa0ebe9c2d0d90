/*
 * Measures how long the statistics screens take to open over a generated results file. Setup
 * writes the results, loads both screen templates and opens one screen, so the warm runs start
 * with results already read. Each benchmark goes through Open, and the cold one first makes
 * GameResults forget what it holds.
 */
using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>Opening the statistics screens over 10,000 results of six games: the screen made, filled and laid
/// out, and each chart's shapes built as the first frame draws them. "Cold" reads the results file first, as
/// the first opening after the start does.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StatisticsBench
{
    private BenchHost host = null!;
    private Template gameScreen = null!, allGames = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        Log.CloseFile();
        host.Scene.Camera.ScreenWidth = 1280;
        host.Scene.Camera.ScreenHeight = 800;
        string[] games = ["Klondike", "Freecell", "Spider", "Golf", "Pyramid", "Scorpion"];
        var results = new List<GameResults.Result>();
        var start = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 10_000; i++)
        {
            var won = i % 7 < 4;
            // Klondike gets 17 of every 30 results, the other five games share the rest. Result 7
            // is a Freecell win (7 % 10 is 5 or more, 7 % 6 is 1, 7 % 7 is 0). At 37 minutes apart
            // the results span about 257 days.
            results.Add(new GameResults.Result(games[i % 10 < 5 ? 0 : i % 6], won, 60 + i % 400)
            {
                Outcome = won ? Outcome.Won : i % 3 == 0 ? Outcome.GivenUp : Outcome.Lost,
                Ended = start.AddMinutes(i * 37),
                Score = won ? 52 : i % 30,
                Moves = 80 + i % 90,
                Mode = "Traditional",
            });
        }
        DataFolder.WriteAllBytes(GameResults.StoreFile, GameResults.Encode(results));
        GameResults.Forget();
        gameScreen = Template.Load("Statistics");
        allGames = Template.Load("StatisticsAll");
        Open(gameScreen, "Klondike");
    }

    private int Open(Template screen, string? game)
    {
        StatisticsScreenBase.Open(screen, game, null);
        host.Scene.Step(1f / 60f);
        var ui = UISystem.For(host.Scene);
        // Layout comes before the charts are built, because Build takes the node's rectangle. The
        // line count is returned so that the work has a used result.
        ui.Layout();
        var shapes = 0;
        foreach (var n in ui.Nodes)
            if (n.Object.GetComponent<Chart>() is { } chart) shapes += chart.Build(n.Rect).Lines.Count;
        return shapes;
    }

    [Benchmark]
    public int OpenGameStatistics() => Open(gameScreen, "Klondike");

    [Benchmark]
    public int OpenGameStatisticsCold()
    {
        // Without this the run would measure the same warm opening as OpenGameStatistics.
        GameResults.Forget();
        return Open(gameScreen, "Klondike");
    }

    [Benchmark]
    public int OpenAllGames() => Open(allGames, null);
}
