using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The move searches on a mid-game Klondike position (played until the search finds nothing new, so
/// the whole candidate list is tried): the periodic no-moves search (the whole routine) and the hint's search
/// (without its one-second show).</summary>
[MemoryDiagnoser]
public class SearchBench
{
    private Game game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 7);
        game = host.Open("Klondike");
        MidGame.Play(host, game);
        Console.WriteLine("// position: " + MidGame.Describe(game) + "; hint: " + (game.SearchMove(true)?.ToString() ?? "none"));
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
}

/// <summary>Taking back 200 moves: eight passes through the stock, each 24 deals and one refill.</summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class SearchUndoBench
{
    private BenchHost host = null!;
    private Game game = null!;

    [GlobalSetup]
    public void Setup() => host = new BenchHost(seed: 8);

    [IterationSetup]
    public void MakeMoves()
    {
        Game.Destroy();
        host.Scene.FlushDestroys();
        game = host.Open("Klondike");
        var board = game.OwnBoard!;
        var stock = board.Deck!;
        for (var pass = 0; pass < 8; pass++)
        {
            while (stock.Count > 0) game.PickFromDeck();
            // The refill needs a touch on the empty stock itself.
            game.lastHit = new RaycastHit(stock.Collider!, 0);
            game.PickFromDeck();
            game.lastHit = default;
            for (var i = 0; i < 60 && game.IsRoutineRunning(nameof(Game.ShuffleDeck)); i++) host.Scene.Step(1f / 60f);
        }
        if (game.undoList.Count != 200) throw new InvalidOperationException("made " + game.undoList.Count + " moves");
    }

    [Benchmark]
    public void Undo200Moves()
    {
        while (game.undoList.Count > 0)
        {
            var routine = game.UndoMove();
            routine.MoveNext();
        }
    }
}

/// <summary>A reproducible mid-game position: part of the stock dealt and the moves the search finds played.</summary>
internal static class MidGame
{
    /// <summary>Plays the moves the search finds (each with the cards <paramref name="carried"/> says go along:
    /// by default a tableau run, else the card alone), dealing from the stock when none is new, until the stock
    /// is down to <paramref name="keepInStock"/> cards or <paramref name="steps"/> steps have passed.</summary>
    public static void Play(BenchHost host, Game game, int steps = 60, int keepInStock = 12, Func<FoundMove, List<Card>>? carried = null)
    {
        carried ??= move => move.From is TablePile ? Game.RunFrom(move.Card, true) : new List<Card> { move.Card };
        var board = game.OwnBoard!;
        var tried = new HashSet<(Card, Pile)>();
        for (var step = 0; step < steps; step++)
        {
            if (game.SearchMove(false) is { } move && tried.Add((move.Card, move.Target)))
            {
                foreach (var c in carried(move)) game.DropCard(c, move.Target);
            }
            else if (board.Deck!.Count > keepInStock)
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
