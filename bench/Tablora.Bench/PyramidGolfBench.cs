using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>Pyramid on a fresh deal: a clicked pair on the bottom row removed and taken back (both recompute
/// the touching links; the new links are started and the old removed, as the frame does), the links alone, and the move searches (the whole
/// listing the no-moves search walks, the hint's first move).</summary>
[MemoryDiagnoser]
public class PyramidBench
{
    private BenchHost host = null!;
    private Pyramid game = null!;
    private List<Card> pair = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost(seed: 7);
        game = (Pyramid)host.Open("Pyramid");
        var board = game.OwnBoard!;
        // A 6 and a 7 side by side on the bottom row: swap them into place.
        pair = new List<Card> { Find(board, FaceValue.Six), Find(board, FaceValue.Seven) };
        Swap(board.Table[21], pair[0]);
        Swap(board.Table[22], pair[1]);
        game.PickFromDeck();
        game.UpdateTouchingPiles();
        EndOfFrame();
        Console.WriteLine("// moves listed: " + game.ListMoves(false).Count());
    }

    private static Card Find(Board board, FaceValue value) =>
        board.AllPiles().SelectMany(p => p.Cards).First(c => c.Value == value);

    private static void Swap(Pile pile, Card card)
    {
        var from = card.CurrentPile!;
        if (from == pile) return;
        var old = pile.Top!;
        var index = from.Cards.IndexOf(card);
        pile.Cards.Remove(old);
        from.Cards[index] = old;
        old.CurrentPile = from;
        pile.Cards.Add(card);
        card.CurrentPile = pile;
    }

    [Benchmark]
    public void ClickedPairRemovedAndUndone()
    {
        game.OnCardsClicked(pair);
        EndOfFrame();
        var undo = game.UndoMove();
        undo.MoveNext();
        EndOfFrame();
    }

    [Benchmark]
    public void UpdateTouchingPiles()
    {
        game.UpdateTouchingPiles();
        EndOfFrame();
    }

    /// <summary>What the frame does with the links made and dropped: starts the new ones, removes the old.</summary>
    private void EndOfFrame()
    {
        host.Scene.RunPendingStarts();
        host.Scene.FlushDestroys();
    }

    [Benchmark]
    public int SearchAllMoves() => game.ListMoves(false).Count();

    [Benchmark]
    public FoundMove? HintSearch() => game.SearchMove(true);
}

/// <summary>One frame of a settled Accordion row of 30 piles (the game's loop with its check for a gap, 52 piles'
/// layout and the cards).</summary>
[MemoryDiagnoser]
public class AccordionBench
{
    private BenchHost host = null!;
    private Accordion game = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost(seed: 7);
        game = (Accordion)host.Open("Accordion");
        for (var i = 0; i < 29; i++) game.PlayMove(game.MoveRules!.StockMove(game.CapturePosition())!.Value);
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameStep() => host.Scene.Step(1f / 60f);
}

/// <summary>Golf's acceptance test over every column top card, as the hint's search asks it.</summary>
[MemoryDiagnoser]
public class GolfBench
{
    private Game game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 7);
        game = host.Open("Golf");
    }

    [Benchmark]
    public int SearchAllMoves() => game.ListMoves(false).Count();
}
