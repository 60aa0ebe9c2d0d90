using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The step-built games: a Three Shuffles and Draw redeal (the rules' move played on the table, one undo
/// step), one frame of a dealt two-pack Deuces table, and the whole move listing of mid-game Calculation,
/// Osmosis and Double or Quits positions.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class CalculationBench
{
    private BenchHost host = null!;
    private Game game = null!;

    private Position? dealt;
    private Move redeal;

    [GlobalSetup(Target = nameof(ThreeShufflesRedeal))]
    public void SetupRedeal()
    {
        host = new BenchHost(seed: 24);
        game = host.Open("Three Shuffles and Draw");
        dealt = game.CapturePosition();
        redeal = game.MoveRules!.StockMove(dealt) ?? throw new InvalidOperationException("no redeal");
    }

    /// <summary>The redeal as the table plays it: the rules' move, the table shown there, one undo step.</summary>
    [Benchmark]
    public void ThreeShufflesRedeal()
    {
        game.PlayMove(redeal, MoveKind.Recycle);
        game.undoList.Clear();
        game.ShowPosition(dealt!);
    }

    [GlobalSetup(Target = nameof(DeucesFrameStep))]
    public void SetupFrame()
    {
        host = new BenchHost(seed: 5);
        game = host.Open("Deuces", decks: 2);
    }

    [Benchmark]
    public void DeucesFrameStep() => host.Scene.Step(1f / 60f);

    [GlobalSetup(Target = nameof(CalculationListMoves))]
    public void SetupCalculation()
    {
        host = new BenchHost(seed: 3);
        game = host.Open("Calculation");
        // Spread most of the stock over the four waste piles, playing what the foundations take on the way.
        var board = game.OwnBoard!;
        for (var i = 0; board.Deck!.Count > 8; i++)
        {
            if (game.SearchMove(false) is { } move) move.Target.Push(move.Card);
            else board.Table[i % 4].Push(board.Deck.Top);
        }
        Settle();
        Describe();
    }

    [Benchmark]
    public int CalculationListMoves() => game.ListMoves(true).Count();

    [GlobalSetup(Target = nameof(OsmosisListMoves))]
    public void SetupOsmosis()
    {
        host = new BenchHost(seed: 15);
        game = host.Open("Osmosis");
        var board = game.OwnBoard!;
        for (var i = 0; i < 40 && board.Deck!.Count > 0; i++)
        {
            if (game.SearchMove(false) is { } move) move.Target.Push(move.Card);
            else board.Discard!.Push(board.Deck.Top);
        }
        Settle();
        Describe();
    }

    [Benchmark]
    public int OsmosisListMoves() => game.ListMoves(true).Count();

    [GlobalSetup(Target = nameof(DoubleOrQuitsListMoves))]
    public void SetupDoubleOrQuits()
    {
        host = new BenchHost(seed: 6);
        game = host.Open("Double or Quits");
        var board = game.OwnBoard!;
        for (var i = 0; i < 30 && board.Deck!.Count > 0; i++)
        {
            if (game.SearchMove(false) is { } move) move.Target.Push(move.Card);
            else board.Discard!.Push(board.Deck.Top);
        }
        Settle();
        Describe();
    }

    [Benchmark]
    public int DoubleOrQuitsListMoves() => game.ListMoves(true).Count();

    private void Settle()
    {
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    private void Describe()
    {
        var b = game.OwnBoard!;
        Console.WriteLine("// " + game.GameName + ": table " + string.Join("/", b.Table.Select(p => p.Count)) + ", foundations "
            + string.Join("/", b.Foundation.Select(p => p.Count)) + ", waste " + (b.Discard?.Count ?? 0) + ", stock " + b.Deck!.Count
            + ", moves " + game.ListMoves(true).Count());
    }
}
