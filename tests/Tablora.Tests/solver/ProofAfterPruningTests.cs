/*
 * Solves one Salic Law deal twice under the same budget, first through a wrapper that hands the
 * solver only the forwarded members, then with the game's own rules. The first run must end
 * undecided with states to spare and the second must win, so the win comes from what the wrapper
 * leaves out. The winning line is then replayed move by move.
 */
namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Where the pruned search comes to its end without a win, the search that tries every move takes the
/// rest of the budget: a win only an untried move leads to is still found.</summary>
public class ProofAfterPruningTests
{
    /// <summary>The game's search as it is, but with no search that tries every move.</summary>
    private sealed class PrunedOnly(GameRules rules) : GameRules(rules.Shape, rules.Settings)
    {
        /// <summary>
        /// Members not overridden here keep the GameRules base behaviour, and that difference is
        /// what the test measures; a search hook later added to the game's rules must be forwarded
        /// too if the pruned search uses it.
        /// </summary>
        public override int CounterCount => rules.CounterCount;
        public override void ListMoves(global::Tablora.Position p, List<Move> moves) => rules.ListMoves(p, moves);
        public override void Apply(global::Tablora.Position p, in Move m) => rules.Apply(p, m);
        public override bool IsWon(global::Tablora.Position p) => rules.IsWon(p);
        public override ulong SearchKey(global::Tablora.Position p) => rules.SearchKey(p);
        public override int Promise(global::Tablora.Position p, in Move m) => rules.Promise(p, m);
        public override bool Prunes(global::Tablora.Position p, in Move m) => rules.Prunes(p, m);
        public override bool IsSafe(global::Tablora.Position p, in Move m) => rules.IsSafe(p, m);
        public override int SearchRestart => rules.SearchRestart;
        public override void ListSearchMoves(global::Tablora.Position p, List<Move> moves, global::Tablora.Position scratch) => rules.ListSearchMoves(p, moves, scratch);
        public override void ApplySearch(global::Tablora.Position p, in Move m) => rules.ApplySearch(p, m);
        public override void Expand(global::Tablora.Position p, in Move m, List<Move> into) => rules.Expand(p, m, into);
    }

    [Fact]
    public void AWinOnlyAnUntriedMoveLeadsToIsFound()
    {
        // The seed matters: the deal must be one the pruned search cannot win but the full one
        // can.
        using var host = new TestHost(6);
        var game = Open<Game>(host, "Salic Law");
        var rules = game.MoveRules!;
        var dealt = game.CapturePosition();
        var budget = new SolveBudget(4_000_000, 600_000);
        var pruned = new Solver(new PrunedOnly(rules)).Solve(dealt, budget);
        // Unknown, not Lost: running dry after skipping moves proves nothing about the deal.
        Assert.Equal(Verdict.Unknown, pruned.Verdict);
        // Unknown also results from a spent budget, so the state count has to stay below
        // 4,000,000.
        Assert.True(pruned.States < budget.States, "the pruned search should come to its end, not to its budget");
        var own = new Solver(rules).Solve(dealt, budget);
        Assert.Equal(Verdict.Won, own.Verdict);
        var line = dealt.Clone();
        foreach (var m in own.Moves)
        {
            // Legality depends on the table reached so far, so each move is checked just before it
            // is applied.
            Assert.True(rules.IsLegal(line, m), m + " is not legal in the line");
            rules.Apply(line, m);
        }
        Assert.True(rules.IsWon(line));
    }
}
