using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The move searches of Scorpion, Super Scorpion and Forty Thieves on a mid-game position (moves the
/// search finds played until it finds nothing new): the no-moves search routine, the hint's search and the
/// whole move list.</summary>
[MemoryDiagnoser]
public class ScorpionSearchBench
{
    private Game game = null!;

    [Params("Scorpion", "Super Scorpion", "Forty Thieves")]
    public string Name = "";

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 7);
        game = host.Open(Name, ScorpionTables.Decks(Name));
        ScorpionTables.PlayMidGame(host, game);
        Console.WriteLine("// " + Name + ": " + MidGame.Describe(game) + "; hint: " + (game.SearchMove(true)?.ToString() ?? "none"));
    }

    [Benchmark]
    public void FindMoves()
    {
        game.keepFindingMoves = true;
        var routine = game.FindMoves();
        while (routine.MoveNext()) { }
    }

    [Benchmark]
    public FoundMove? ShowHintSearch() => game.SearchMove(true);

    [Benchmark]
    public int ListAllMoves() => game.ListMoves(true).Count();
}

/// <summary>One frame of a dealt, settled table, and making and dealing the table.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScorpionTableBench
{
    private BenchHost host = null!;

    [Params("Scorpion", "Super Scorpion", "Forty Thieves")]
    public string Name = "";

    [GlobalSetup(Target = nameof(FrameStep))]
    public void SetupFrame()
    {
        host = new BenchHost();
        host.Open(Name, ScorpionTables.Decks(Name));
    }

    [Benchmark]
    public void FrameStep() => host.Scene.Step(1f / 60f);

    [GlobalSetup(Target = nameof(TemplateLoadAndDeal))]
    public void SetupLoad() => host = new BenchHost();

    [Benchmark]
    public void TemplateLoadAndDeal()
    {
        Game.Destroy();
        host.Scene.FlushDestroys();
        host.Open(Name, ScorpionTables.Decks(Name), settle: false);
    }
}

internal static class ScorpionTables
{
    public static int Decks(string name) => name == "Scorpion" ? 1 : 2;

    /// <summary>A mid-game position: the moves the search finds, each with the cards it carries, until the stock
    /// is out or 80 steps have passed.</summary>
    public static void PlayMidGame(BenchHost host, Game game) =>
        MidGame.Play(host, game, steps: 80, keepInStock: 0,
            carried: move => Game.RunFrom(move.Card, move.From is not Discard && move.Target is not Foundation || move.From is Foundation));
}
