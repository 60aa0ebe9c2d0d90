using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The move searches on a mid-game Super Spider (156 cards): the periodic no-moves search (the whole
/// routine), the hint's search (without its one-second show) and the listing of every legal move (what a search
/// costs when it finds nothing).</summary>
[MemoryDiagnoser]
public class SuperSpiderSearchBench
{
    private Game game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 9);
        game = host.Open("Super Spider", decks: 3);
        MidGame(host, game);
        var b = game.OwnBoard!;
        Console.WriteLine("// Super Spider: table " + string.Join("/", b.Table.Select(p => p.Count)) + ", stock " + b.Deck!.Count
            + ", moves " + game.ListMoves(true).Count() + ", first " + game.SearchMove(true));
    }

    /// <summary>Three deals from the stock, each followed by the moves the search finds, each tried once.</summary>
    private static void MidGame(BenchHost host, Game game)
    {
        var tried = new HashSet<(Card, Pile)>();
        for (var deal = 0; deal < 3; deal++)
        {
            game.PickFromDeck();
            // The dealt cards turn face up in the next frame.
            host.Scene.Step(1f / 60f);
            for (var step = 0; step < 20; step++)
            {
                if (game.SearchMove(false) is not { } move || !tried.Add((move.Card, move.Target))) break;
                foreach (var c in Game.RunFrom(move.Card, true)) game.DropCard(c, move.Target);
                host.Scene.Step(1f / 60f);
            }
        }
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    [Benchmark]
    public void FindMoves() => Searches.RunFindMoves(game);

    [Benchmark]
    public FoundMove? HintSearch() => Searches.HintSearch(game);

    [Benchmark]
    public int AllMoves() => game.ListMoves(true).Count();
}

/// <summary>The same searches on a Freecell deal with every free cell full.</summary>
[MemoryDiagnoser]
public class FreecellFullCellsSearchBench
{
    private Game game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 10);
        game = host.Open("Freecell");
        var board = game.OwnBoard!;
        for (var i = 0; i < board.FreeCells.Count; i++) board.FreeCells[i].Push(board.Table[i].Top);
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
        Console.WriteLine("// Freecell: cells " + string.Join("/", board.FreeCells.Select(c => c.Count)) + ", moves "
            + game.ListMoves(true).Count() + ", first " + game.SearchMove(true));
    }

    [Benchmark]
    public void FindMoves() => Searches.RunFindMoves(game);

    [Benchmark]
    public FoundMove? HintSearch() => Searches.HintSearch(game);

    [Benchmark]
    public int AllMoves() => game.ListMoves(true).Count();
}

internal static class Searches
{
    public static void RunFindMoves(Game game)
    {
        game.keepFindingMoves = true;
        var routine = game.FindMoves();
        while (routine.MoveNext()) { }
    }

    /// <summary>The hint's search, asked as the hint asks it (no card flashes meanwhile).</summary>
    public static FoundMove? HintSearch(Game game)
    {
        game.IsHinting = true;
        var move = game.SearchMove(true);
        game.IsHinting = false;
        return move;
    }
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

    [GlobalSetup(Targets = new[] { nameof(SuperSpiderLoadAndDeal), nameof(SuperSpiderSave) })]
    public void SetupLoad() => host = new BenchHost();

    /// <summary>The same with the data folder in memory: what is left without the disk's flush of the saved game.</summary>
    [GlobalSetup(Target = nameof(SuperSpiderLoadAndDealMemoryFolder))]
    public void SetupLoadInMemory()
    {
        host = new BenchHost();
        DataFolder.Root = "/dev/shm/kavelry-bench-spider";
        Directory.CreateDirectory(DataFolder.Root);
    }

    [Benchmark]
    public void SuperSpiderLoadAndDeal()
    {
        Game.Destroy();
        host.Scene.FlushDestroys();
        host.Open("Super Spider", decks: 3, settle: false);
    }

    [Benchmark]
    public void SuperSpiderLoadAndDealMemoryFolder() => SuperSpiderLoadAndDeal();

    /// <summary>The saved-game write a new deal makes (through a temporary file, flushed to disk).</summary>
    [Benchmark]
    public void SuperSpiderSave()
    {
        if (Game.CurrentQuiet is not { } game) game = host.Open("Super Spider", decks: 3);
        game.Save();
    }
}
