using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The move searches on a mid-game Super Spider (156 cards) and on a Freecell deal with every cell
/// full: the periodic no-moves search (the whole routine), the hint's search (without its one-second show) and
/// the listing of every legal move (what a search costs when it finds nothing).</summary>
[MemoryDiagnoser]
public class SpiderFreecellSearchBench
{
    private Game spider = null!;
    private Game freecell = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 9);
        spider = host.Open("Super Spider", decks: 3);
        SpiderMidGame(host, spider);
        var b = spider.OwnBoard!;
        Console.WriteLine("// Super Spider: table " + string.Join("/", b.Table.Select(p => p.Count)) + ", stock " + b.Deck!.Count
            + ", moves " + spider.ListMoves(true).Count());

        var second = new BenchHost(seed: 10);
        freecell = second.Open("Freecell");
        var board = freecell.OwnBoard!;
        for (var i = 0; i < board.FreeCells.Count; i++) board.FreeCells[i].Push(board.Table[i].Top);
        for (var i = 0; i < 600 && second.Scene.IsBusy; i++) second.Scene.Step(1f / 60f);
        Console.WriteLine("// Freecell: cells " + string.Join("/", board.FreeCells.Select(c => c.Count)) + ", moves " + freecell.ListMoves(true).Count());
    }

    /// <summary>Three deals from the stock and the moves the search finds, each tried once.</summary>
    private static void SpiderMidGame(BenchHost host, Game game)
    {
        var tried = new HashSet<(Card, Pile)>();
        for (var deal = 0; deal < 3; deal++)
        {
            game.PickFromDeck();
            for (var step = 0; step < 20; step++)
            {
                if (game.SearchMove(false) is not { } move || !tried.Add((move.Card, move.Target))) break;
                foreach (var c in Game.RunFrom(move.Card, true)) game.DropCard(c, move.Target);
                host.Scene.Step(1f / 60f);
            }
        }
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    private static void RunFindMoves(Game game)
    {
        game.keepFindingMoves = true;
        var routine = game.FindMoves();
        while (routine.MoveNext()) { }
    }

    private static FoundMove? HintSearch(Game game)
    {
        game.IsHinting = true;
        var move = game.SearchMove(true);
        game.IsHinting = false;
        return move;
    }

    [Benchmark]
    public void SuperSpiderFindMoves() => RunFindMoves(spider);

    [Benchmark]
    public FoundMove? SuperSpiderHintSearch() => HintSearch(spider);

    [Benchmark]
    public int SuperSpiderAllMoves() => spider.ListMoves(true).Count();

    [Benchmark]
    public void FreecellFullCellsFindMoves() => RunFindMoves(freecell);

    [Benchmark]
    public FoundMove? FreecellFullCellsHintSearch() => HintSearch(freecell);

    [Benchmark]
    public int FreecellFullCellsAllMoves() => freecell.ListMoves(true).Count();
}

/// <summary>Making and dealing the 156-card Super Spider table, and one frame of it dealt and settled.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SuperSpiderEngineBench
{
    private BenchHost host = null!;

    [GlobalSetup(Target = nameof(SuperSpiderFrameStep))]
    public void SetupFrame()
    {
        host = new BenchHost();
        host.Open("Super Spider", decks: 3);
    }

    [Benchmark]
    public void SuperSpiderFrameStep() => host.Scene.Step(1f / 60f);

    [GlobalSetup(Target = nameof(SuperSpiderLoadAndDeal))]
    public void SetupLoad() => host = new BenchHost();

    [Benchmark]
    public void SuperSpiderLoadAndDeal()
    {
        Game.Destroy();
        host.Scene.FlushDestroys();
        host.Open("Super Spider", decks: 3, settle: false);
    }
}
