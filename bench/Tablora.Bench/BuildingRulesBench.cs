using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The rules of five step-built games over a mid-game position (the deal, then 40 rule moves chosen
/// by a seeded walk that prefers card moves to the stock's): the whole listing, and one move applied to a
/// copy of the position (the copy included; Three Shuffles and Draw's move is its redeal).</summary>
[MemoryDiagnoser]
public class BuildingRulesBench
{
    [Params("Deuces", "Three Shuffles and Draw", "Calculation", "Osmosis", "Double or Quits")]
    public string GameName = "";

    private GameRules rules = null!;
    private Position mid = null!;
    private Position scratch = null!;
    private Move move;
    private readonly List<Move> moves = new();

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 9);
        var game = host.Open(GameName, decks: GameName == "Deuces" ? 2 : 1);
        rules = game.MoveRules ?? throw new InvalidOperationException(GameName + " states no rules");
        mid = game.CapturePosition();
        var random = new Random(9);
        var redeals = GameName == "Three Shuffles and Draw";
        for (var i = 0; i < 40; i++)
        {
            moves.Clear();
            rules.ListMoves(mid, moves);
            if (moves.Count == 0) break;
            var cards = moves.FindAll(m => !GameRules.IsStockMove(m));
            // Three Shuffles and Draw keeps its redeals for the benchmark.
            if (cards.Count == 0 && redeals) break;
            var pick = cards.Count > 0 && (redeals || random.Next(3) > 0) ? cards[random.Next(cards.Count)] : moves[random.Next(moves.Count)];
            rules.Apply(mid, pick);
        }
        moves.Clear();
        rules.ListMoves(mid, moves);
        move = redeals ? rules.StockMove(mid) ?? throw new InvalidOperationException("no redeal left") : moves[0];
        scratch = mid.Clone();
        Console.WriteLine("// " + GameName + ": " + moves.Count + " moves listed, applying " + move);
    }

    [Benchmark]
    public int ListMoves()
    {
        moves.Clear();
        rules.ListMoves(mid, moves);
        return moves.Count;
    }

    [Benchmark]
    public ulong CopyAndApply()
    {
        scratch.CopyFrom(mid);
        rules.Apply(scratch, move);
        return scratch.Hash;
    }
}
