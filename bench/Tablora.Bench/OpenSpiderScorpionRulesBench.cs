using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The pure rules of the open and spider games on a mid-game position (40 random rule moves from the
/// deal): listing every legal move, and one move applied to a copy (the copy and its hash measured alone too).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class OpenSpiderScorpionRulesBench
{
    [Params("Freecell", "Spider", "Super Spider", "Scorpion", "Super Scorpion", "Beleaguered Castle", "Forty Thieves")]
    public string Name = "";

    private GameRules rules = null!;
    private Position mid = null!;
    private Position work = null!;
    private Move move;
    private readonly List<Move> moves = new();

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 21);
        var decks = Name switch { "Spider" or "Forty Thieves" or "Super Scorpion" => 2, "Super Spider" => 3, _ => 1 };
        var game = host.Open(Name, decks);
        rules = game.MoveRules ?? throw new InvalidOperationException(Name + " states no rules");
        var dealt = game.CapturePosition();
        // The first walk that is still alive after 40 moves.
        for (var seed = 4; ; seed++)
        {
            mid = dealt.Clone();
            var random = new Random(seed);
            for (var i = 0; i < 40; i++)
            {
                moves.Clear();
                rules.ListMoves(mid, moves);
                if (moves.Count == 0) break;
                rules.Apply(mid, moves[random.Next(moves.Count)]);
            }
            moves.Clear();
            rules.ListMoves(mid, moves);
            if (moves.Count > 0 || seed > 100) break;
        }
        Console.WriteLine("// " + Name + ": " + moves.Count + " moves listed");
        move = moves.Count > 0 ? moves[0] : default;
        work = mid.Clone();
    }

    [Benchmark]
    public int ListMoves()
    {
        moves.Clear();
        rules.ListMoves(mid, moves);
        return moves.Count;
    }

    [Benchmark]
    public ulong CopyAndHash()
    {
        work.CopyFrom(mid);
        return work.Hash;
    }

    [Benchmark]
    public ulong CopyAndApply()
    {
        work.CopyFrom(mid);
        rules.Apply(work, move);
        return work.Hash;
    }
}
