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
        Console.WriteLine("// " + Name + ": " + ScorpionTables.Describe(game) + "; hint: " + (game.SearchMove(true)?.ToString() ?? "none"));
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

    /// <summary>Plays the moves the search finds (each with the cards it carries), dealing from the stock when
    /// none is new, until the stock is out or 80 steps have passed.</summary>
    public static void PlayMidGame(BenchHost host, Game game)
    {
        var board = game.OwnBoard!;
        var tried = new HashSet<(Card, Pile)>();
        for (var step = 0; step < 80; step++)
        {
            if (game.SearchMove(false) is { } move && tried.Add((move.Card, move.Target)))
            {
                var withRun = move.From is not Discard && move.Target is not Foundation || move.From is Foundation;
                foreach (var c in Game.RunFrom(move.Card, withRun)) game.DropCard(c, move.Target);
            }
            else if (board.Deck!.Count > 0)
            {
                game.PickFromDeck();
            }
            else
            {
                break;
            }
            host.Scene.Step(1f / 60f);
        }
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    public static string Describe(Game game)
    {
        var b = game.OwnBoard!;
        return "table " + string.Join("/", b.Table.Select(p => p.Count)) + ", foundations " + string.Join("/", b.Foundation.Select(p => p.Count))
            + ", waste " + (b.Discard?.Count ?? 0) + ", stock " + b.Deck!.Count;
    }
}
