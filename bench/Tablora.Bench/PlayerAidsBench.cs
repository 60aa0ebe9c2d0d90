using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The player's aids: the safe-card check after a move on a dealt Klondike, and the win rate and
/// streaks over 10,000 results.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayerAidsBench
{
    private Game game = null!;
    private List<GameResults.Result> results = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 12);
        game = host.Open("Klondike");
        game.AutoHome = AutoHomeRule.AlternateColours;
        var random = new Random(5);
        var names = new[] { "Klondike", "Freecell", "Spider", "Pyramid", "Golf" };
        results = Enumerable.Range(0, 10_000)
            .Select(i => new GameResults.Result(names[random.Next(names.Length)], random.Next(3) > 0, random.Next(30, 900))).ToList();
    }

    [Benchmark]
    public FoundMove? SafeCardCheck() => game.FindSafeMove();

    [Benchmark]
    public GameResults.Summary StreaksOver10000Games() => GameResults.Summarise(results, null);

    [Benchmark]
    public GameResults.Summary OneGameOver10000Games() => GameResults.Summarise(results, "Klondike");
}
