using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The two-pack tables of the Gate group: the move search of a mid-game La Nivernaise (104 cards, two
/// deals in, the foundation moves played), Salic Law's hint search on a late position (the stock dealt out,
/// every foundation move played), and one frame of each dealt table.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class GateNivernaiseBench
{
    private BenchHost host = null!;
    private Game game = null!;

    [GlobalSetup(Targets = new[] { nameof(LaNivernaiseFindMoves), nameof(LaNivernaiseListAllMoves), nameof(LaNivernaiseFrameStep) })]
    public void SetupNivernaise()
    {
        host = new BenchHost(seed: 7);
        game = host.Open("La Nivernaise", decks: 2);
        for (var deal = 0; deal < 2; deal++)
        {
            game.PickFromDeck();
            PlayFoundationMoves(host, game);
        }
        Console.WriteLine("// position: " + Describe(game) + "; moves: " + game.ListMoves(true).Count());
    }

    [GlobalSetup(Targets = new[] { nameof(SalicLawHintSearch), nameof(SalicLawFrameStep) })]
    public void SetupSalicLaw()
    {
        host = new BenchHost(seed: 7);
        game = host.Open("Salic Law", decks: 2);
        var stock = game.OwnBoard!.Deck!;
        while (stock.Count > 0)
        {
            game.PickFromDeck();
            PlayFoundationMoves(host, game);
        }
        Console.WriteLine("// position: " + Describe(game) + "; hint: " + (game.SearchMove(true)?.ToString() ?? "none"));
    }

    [GlobalSetup(Target = nameof(GateFrameStep))]
    public void SetupGate()
    {
        host = new BenchHost(seed: 7);
        game = host.Open("Gate");
    }

    [Benchmark]
    public void LaNivernaiseFindMoves()
    {
        game.keepFindingMoves = true;
        var routine = game.FindMoves();
        while (routine.MoveNext()) { }
    }

    [Benchmark]
    public int LaNivernaiseListAllMoves() => game.ListMoves(true).Count();

    [Benchmark]
    public FoundMove? SalicLawHintSearch() => game.SearchMove(true);

    [Benchmark]
    public void LaNivernaiseFrameStep() => host.Scene.Step(1f / 60f);

    [Benchmark]
    public void SalicLawFrameStep() => host.Scene.Step(1f / 60f);

    [Benchmark]
    public void GateFrameStep() => host.Scene.Step(1f / 60f);

    /// <summary>Plays every move onto a foundation the search finds, until none is left, and lets the cards settle.</summary>
    private static void PlayFoundationMoves(BenchHost host, Game game)
    {
        // A dealt card turns face up in the next frame's layout.
        host.Scene.Step(1f / 60f);
        for (var i = 0; i < 200; i++)
        {
            var move = game.ListMoves(false).FirstOrDefault(m => m.Target is Foundation);
            if (move.Card == null) break;
            game.DropCard(move.Card, move.Target);
        }
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    private static string Describe(Game game)
    {
        var b = game.OwnBoard!;
        return "table " + string.Join("/", b.Table.Select(p => p.Count)) + ", foundations " + string.Join("/", b.Foundation.Select(p => p.Count))
            + ", stock " + b.Deck!.Count;
    }
}
