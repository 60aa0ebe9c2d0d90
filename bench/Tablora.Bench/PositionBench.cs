using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The rules over a mid-game position of every game: listing the legal moves, applying one (on a copy
/// made from the position first), and a copy with its hash. <c>--filter '*PositionBench*'</c>.</summary>
[MemoryDiagnoser]
public class PositionBench
{
    /// <summary>Every game, or the ones named in BENCH_GAMES (comma-separated).</summary>
    public static IEnumerable<string> Games() =>
        Environment.GetEnvironmentVariable("BENCH_GAMES") is { Length: > 0 } only ? only.Split(',') : AllGames;

    private static readonly string[] AllGames = {"Klondike", "Freecell", "Spider", "Super Spider", "Pyramid", "Golf", "Decade", "Beleaguered Castle", "Forty Thieves",
        "Scorpion", "Super Scorpion", "Gate", "Four Corners", "La Nivernaise", "Salic Law", "Auld Lang Syne", "Deuces",
        "Three Shuffles and Draw", "Calculation", "Osmosis", "Double or Quits", "Upside-Down Pyramid", "Accordion",
        "Take Fourteen", "Monte Carlo", "Poker Solitaire"};

    [ParamsSource(nameof(Games))]
    public string GameName = "Klondike";

    private GameRules rules = null!;
    private Position position = null!;
    private Position scratch = null!;
    private readonly List<Move> moves = new();
    private Move move;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost(seed: 7);
        var game = host.Open(GameName);
        if (game.MoveRules is not { } r) throw new InvalidOperationException(GameName + " states no rules yet");
        rules = r;
        position = MidPosition(rules, game.CapturePosition());
        scratch = position.Clone();
        rules.ListMoves(position, moves);
        move = moves.Count > 0 ? moves[0] : default;
        Console.WriteLine("// " + GameName + ": " + moves.Count + " moves; applied: " + move);
    }

    /// <summary>Forty moves into the deal, taking the first listed card move (else the stock's).</summary>
    internal static Position MidPosition(GameRules rules, Position dealt)
    {
        var p = dealt.Clone();
        var list = new List<Move>();
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            list.Clear();
            rules.ListMoves(p, list);
            if (list.Count == 0) break;
            rules.Apply(p, list[random.Next(list.Count)]);
        }
        return p;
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
        rules.Apply(scratch, move);
        return scratch.Hash;
    }

    [Benchmark]
    public ulong CopyAndHash()
    {
        scratch.CopyFrom(position);
        return scratch.Hash;
    }
}

/// <summary>A quick look without BenchmarkDotNet (<c>--positions [GAME …]</c>): the position benchmark's
/// three figures per game, averaged over a second of calls each.</summary>
internal static class QuickPositions
{
    public static void Run(IEnumerable<string> games)
    {
        foreach (var name in games)
        {
            var bench = new PositionBench { GameName = name };
            bench.Setup();
            var list = Time(() => bench.ListMoves());
            var apply = Time(() => (int)bench.CopyAndApply());
            var hash = Time(() => (int)bench.CopyAndHash());
            Console.WriteLine(FormattableString.Invariant($"{name}: ListMoves {list:0} ns, copy+Apply {apply:0} ns, copy+hash {hash:0} ns"));
        }
    }

    private static double Time(Func<int> call)
    {
        for (var i = 0; i < 20_000; i++) call();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var calls = 0;
        while (clock.ElapsedMilliseconds < 1000)
        {
            for (var i = 0; i < 1000; i++) call();
            calls += 1000;
        }
        return clock.Elapsed.TotalMilliseconds * 1e6 / calls;
    }
}
