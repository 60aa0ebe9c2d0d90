namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The matching games' searches take shortcuts: short keys, forced moves, tables given up as hopeless.
/// Each verdict must be the one a plain walk over the game's own moves gives, with a key that keeps every pile
/// in full (only what plainly cannot matter is left out).</summary>
public class MatchingSolverTests
{
    /// <summary>How the plain walk sees a table: piles left out, and piles of which only the top card counts.</summary>
    private sealed record Plain(string Game, int[] Seeds, Func<TableShape, int, bool> Ignored, Func<TableShape, int, bool> TopOnly, int StockKept = 52);

    private static readonly Plain[] Games =
    {
        // Nothing is ever played off the waste: only its top card can matter.
        new("Golf", new[] { 1, 2, 7, 10, 14 }, (_, _) => false, (s, i) => i == s.Waste),
        // The foundation takes cards and gives none back. A short stock keeps the plain walk small.
        new("Pyramid", new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, (s, i) => s.IsFoundation(i), (_, _) => false, 7),
        new("Take Fourteen", new[] { 1, 2, 3, 4, 20 }, (s, i) => i == s.Waste, (_, _) => false),
        new("Monte Carlo", new[] { 1, 2, 3, 23 }, (s, i) => i == s.Waste, (_, _) => false),
        // Whether a group is on show is the foundation's top card's face.
        new("Decade", new[] { 1, 2, 3 }, (_, _) => false, (s, i) => s.IsFoundation(i)),
    };

    public static TheoryData<string, int> Deals()
    {
        var data = new TheoryData<string, int>();
        foreach (var g in Games)
            foreach (var seed in g.Seeds) data.Add(g.Game, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void TheSearchGivesThePlainWalksVerdict(string gameName, int seed)
    {
        using var host = new TestHost(seed);
        var game = Open<Game>(host, gameName);
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var plain = Games.Single(g => g.Game == gameName);
        var stock = rules.Shape.Stock;
        while (stock >= 0 && dealt.Count(stock) > plain.StockKept)
            dealt.Push(rules.Shape.Foundations[0], CardCode.WithFace(dealt.RemoveAt(stock, 0), true));
        var expected = PlainVerdict(rules, dealt, plain, 3_000_000);
        Assert.NotEqual(Verdict.Unknown, expected);

        var result = new Solver(rules).Solve(dealt, new SolveBudget(int.MaxValue, 60_000));
        Assert.True(expected == result.Verdict, gameName + " seed " + seed + ": the search says " + result.Verdict + ", the plain walk " + expected);
        if (result.Verdict != Verdict.Won) return;
        var p = dealt.Clone();
        foreach (var move in result.Moves)
        {
            Assert.True(rules.IsLegal(p, move), gameName + " seed " + seed + ": " + move + " is not legal");
            rules.Apply(p, move);
        }
        Assert.True(rules.IsWon(p));
    }

    /// <summary>Every move of <see cref="GameRules.ListMoves"/> from every table met, each table once.</summary>
    private static Verdict PlainVerdict(GameRules rules, global::Tablora.Position start, Plain plain, int most)
    {
        var shape = rules.Shape;
        var seen = new HashSet<ulong>();
        var stack = new Stack<global::Tablora.Position>();
        stack.Push(start.Clone());
        seen.Add(Key(start, shape, plain));
        var moves = new List<Move>();
        while (stack.Count > 0)
        {
            if (seen.Count > most) return Verdict.Unknown;
            var p = stack.Pop();
            if (rules.IsWon(p)) return Verdict.Won;
            moves.Clear();
            rules.ListMoves(p, moves);
            foreach (var m in moves)
            {
                var next = p.Clone();
                rules.Apply(next, m);
                if (seen.Add(Key(next, shape, plain))) stack.Push(next);
            }
        }
        return Verdict.Lost;
    }

    private static ulong Key(global::Tablora.Position p, TableShape shape, Plain plain)
    {
        ulong h = 0x9A1E + (ulong)p.DeckReloads;
        for (var pile = 0; pile < p.PileCount; pile++)
        {
            h = global::Tablora.Position.Scramble(h ^ (ulong)pile << 32 ^ (p.IsHidden(pile) ? 1UL : 0));
            if (plain.Ignored(shape, pile)) continue;
            if (plain.TopOnly(shape, pile))
            {
                h = global::Tablora.Position.Scramble(h ^ p.Top(pile));
                continue;
            }
            foreach (var c in p.Cards(pile)) h = global::Tablora.Position.Scramble(h ^ c);
            h = global::Tablora.Position.Scramble(h ^ (ulong)p.Count(pile) << 16);
        }
        return h;
    }
}
