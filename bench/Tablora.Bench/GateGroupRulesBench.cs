using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The rules over positions of the Gate group's tables: one listing of every legal move, and one copy
/// of the position with a move applied, on a mid-game position of each table (a few stock moves in, each
/// followed by the plays onto the foundations).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class GateGroupRulesBench
{
    private GameRules rules = null!;
    private Position position = null!, scratch = null!;
    private readonly List<Move> moves = new();
    private Move first;

    [Params("Gate", "Four Corners", "La Nivernaise", "Salic Law", "Auld Lang Syne")]
    public string Table = "Gate";

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 7);
        var game = host.Open(Table, decks: Table is "La Nivernaise" or "Salic Law" ? 2 : 1);
        rules = game.MoveRules!;
        for (var round = 0; round < 6; round++)
        {
            if (rules.StockMove(game.CapturePosition()) is { } deal) game.PlayMove(deal);
            for (var i = 0; i < 40 && game.LegalMoves().FirstOrDefault(m => m.Type == MoveType.Home) is { Type: MoveType.Home } home; i++)
                game.PlayMove(home);
        }
        position = game.CapturePosition();
        scratch = position.Clone();
        rules.ListMoves(position, moves);
        first = moves.First();
        Console.WriteLine("// " + Table + ": " + moves.Count + " moves, applying " + first);
    }

    [Benchmark]
    public int ListMoves()
    {
        moves.Clear();
        rules.ListMoves(position, moves);
        return moves.Count;
    }

    [Benchmark]
    public ulong CopyAndApply()
    {
        scratch.CopyFrom(position);
        rules.Apply(scratch, first);
        return scratch.Hash;
    }
}
