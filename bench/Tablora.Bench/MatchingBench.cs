using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>Matching games: the frame step of Decade's full 52-pile row, Poker
/// Solitaire's grid scoring on a full grid, and Monte Carlo's move searches on a grid with no pair left.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RowAndGridBench
{
    private BenchHost host = null!;
    private Decade decade = null!;
    private PokerSolitaire poker = null!;
    private MonteCarlo monteCarlo = null!;

    /// <summary>Makes a table, lets <paramref name="before"/> set its rules before the deal, deals and settles.</summary>
    private static T Open<T>(BenchHost host, string name, Action<T>? before = null) where T : Game
    {
        var o = Template.Load(name).Instantiate(host.Scene, null, awaken: false);
        var game = o.GetComponent<T>()!;
        game.gameIndex = host.Controller.GameIndexOf(name);
        Game.current = game;
        Board.current = o.GetComponent<Board>();
        host.Scene.AwakenTree(o);
        before?.Invoke(game);
        for (var i = 0; i < 600 && (i == 0 || host.Scene.IsBusy); i++) host.Scene.Step(1f / 60f);
        return game;
    }

    [GlobalSetup(Target = nameof(DecadeFrameStep52Piles))]
    public void SetupDecade()
    {
        host = new BenchHost(seed: 5);
        decade = Open<Decade>(host, "Decade", g => g.SetRule("DealAllCard", true));
        // The search would open the no-moves panel at some point; keep the frame the plain table's.
        decade.keepFindingMoves = false;
    }

    [Benchmark]
    public void DecadeFrameStep52Piles() => host.Scene.Step(1f / 60f);

    [GlobalSetup(Target = nameof(PokerUpdatePokerCount))]
    public void SetupPoker()
    {
        host = new BenchHost(seed: 6);
        poker = Open<PokerSolitaire>(host, "Poker Solitaire");
        var board = poker.OwnBoard!;
        foreach (var cell in board.Foundation) cell.Push(board.Deck!.Top);
        Log.QuietErrors = true;
    }

    [Benchmark]
    public void PokerUpdatePokerCount() => poker.UpdatePokerCount();

    [GlobalSetup(Targets = new[] { nameof(MonteCarloFindMoves), nameof(MonteCarloHintSearch) })]
    public void SetupMonteCarlo()
    {
        host = new BenchHost(seed: 7);
        monteCarlo = Open<MonteCarlo>(host, "Monte Carlo");
        // A full grid without a pair: every card is tried against every other cell, and nothing is found.
        var board = monteCarlo.OwnBoard!;
        var stock = board.Deck!;
        foreach (var cell in board.Table) stock.Push(cell.Top);
        var order = stock.Cards.OrderBy(c => c.Value).ThenBy(c => c.Suit).ToList();
        var k = 0;
        foreach (var cell in board.Table)
        {
            // Values 1..13 in reading order, then again: equal values lie 13 cells apart, never neighbours.
            var value = k % 13 + 1;
            var card = order.First(c => (int)c.Value == value && c.CurrentPile == stock);
            cell.Push(card);
            k++;
        }
        foreach (var c in stock.Cards.ToList()) board.Discard!.Push(c);
        for (var i = 0; i < 600 && host.Scene.IsBusy; i++) host.Scene.Step(1f / 60f);
        if (monteCarlo.SearchMove(false) != null) throw new InvalidOperationException("the grid still has a pair");
    }

    [Benchmark]
    public void MonteCarloFindMoves()
    {
        monteCarlo.keepFindingMoves = true;
        Run(monteCarlo.FindMoves());
        monteCarlo.noMoves = false;
    }

    /// <summary>Runs a routine to its end, nested routines included, as the scene's runner would.</summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        var stack = new Stack<System.Collections.IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is System.Collections.IEnumerator nested) stack.Push(nested);
        }
    }

    [Benchmark]
    public FoundMove? MonteCarloHintSearch() => monteCarlo.SearchMove(true);
}
