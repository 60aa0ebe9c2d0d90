namespace Tablora.Tests.Position;

using global::Tablora.Tests.Engine;
using global::Tablora.Tests.Games;
using Pos = global::Tablora.Position;

/// <summary>The position under every table: moves the rules list, played by the player's input, lead exactly
/// where the rules say; listing changes nothing; undo of every move gives the deal back and redo the end; a
/// saved and resumed game is the same position. Every game of the game list takes part.</summary>
public class PositionContractTests
{
    private static readonly string[] Scorings = { "Traditional", "Challenge", "TimedPlay" };

    [Theory]
    [MemberData(nameof(ContractTests.Games), MemberType = typeof(ContractTests))]
    public void RuleMovesPlayedOnTheTableLeadWhereTheRulesSay(string gameName)
    {
        foreach (var scoring in Scorings)
            for (var seed = 1; seed <= 3; seed++)
            {
                using var host = new TestHost(seed);
                host.Controller.SetOption(scoring, "", true);
                var game = Table.Open<Game>(host, gameName);
                if (game.MoveRules is not { } rules) return;
                var random = new Random(seed);
                var moves = new List<Move>();
                var played = new List<string>();
                for (var step = 0; step < 150 && !game.gameOver; step++)
                {
                    var p = game.CapturePosition();
                    var hash = p.Hash;
                    moves.Clear();
                    rules.ListMoves(p, moves);
                    Assert.Equal(hash, p.Hash);
                    Assert.True(p.Equals(game.CapturePosition()), "listing the moves changed the table");
                    if (moves.Count == 0) break;
                    var move = moves[random.Next(moves.Count)];
                    played.Add(move.ToString());
                    var expected = p.Clone();
                    rules.Apply(expected, move);
                    PlayByInput(host, game, move);
                    var actual = game.CapturePosition();
                    Assert.True(Agree(expected, actual, scoring),
                        gameName + " " + scoring + " seed " + seed + " after " + string.Join(", ", played)
                        + "\nrules:\n" + expected + "\ntable:\n" + actual);
                }
            }
    }

    [Theory]
    [MemberData(nameof(ContractTests.Games), MemberType = typeof(ContractTests))]
    public void UndoOfEveryMoveGivesTheDealAndRedoTheEnd(string gameName)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            using var host = new TestHost(seed);
            var game = Table.Open<Game>(host, gameName);
            if (!game.HasUndo) return;
            var dealt = game.CapturePosition();
            var random = new Random(seed);
            for (var i = 0; i < 60 && !game.gameOver; i++)
            {
                if (game.LegalMoves() is { Count: > 0 } legal) PlayByInput(host, game, legal[random.Next(legal.Count)]);
                else if (game.SearchMove(true) is { } found) Table.Drag(host, found.Card, found.Target);
                else MovesTests.TapStock(host);
            }
            if (game.gameOver || game.undoList.Count == 0) continue;
            var end = game.CapturePosition();
            var steps = game.undoList.Count;
            for (var i = 0; i < steps; i++)
            {
                host.Controller.UndoMove();
                Table.Settle(host);
            }
            Assert.True(dealt.SameTable(game.CapturePosition()), gameName + " seed " + seed + ": undo did not give the deal back\n" + dealt + "\n" + game.CapturePosition());
            Assert.Equal(dealt.Points, game.Points);
            for (var i = 0; i < steps; i++)
            {
                host.Controller.RedoMove();
                Table.Settle(host);
            }
            Assert.True(end.SameTable(game.CapturePosition()), gameName + " seed " + seed + ": redo did not give the end back");
            Assert.Equal(end.Points, game.Points);
        }
    }

    [Theory]
    [MemberData(nameof(ContractTests.Games), MemberType = typeof(ContractTests))]
    public void ASavedGameResumesAsTheSamePosition(string gameName)
    {
        using var host = new TestHost(5);
        var game = Table.Open<Game>(host, gameName);
        var random = new Random(5);
        for (var i = 0; i < 25 && !game.gameOver; i++)
            if (game.LegalMoves() is { Count: > 0 } legal) PlayByInput(host, game, legal[random.Next(legal.Count)]);
            else MovesTests.TapStock(host);
        if (game.gameOver || game.CardsAway) return;
        var before = game.CapturePosition();
        game.Save();
        Game.LoadSaved();
        Table.Settle(host);
        var resumed = host.Game!;
        Assert.NotSame(game, resumed);
        var after = resumed.CapturePosition();
        Assert.True(before.SameTable(after), gameName + "\n" + before + "\n" + after);
        Assert.Equal((before.Points, before.Streak, before.MoveCount), (after.Points, after.Streak, after.MoveCount));
    }

    /// <summary>The table and the numbers the scoring mode changes agree.</summary>
    private static bool Agree(Pos expected, Pos actual, string scoring) =>
        expected.SameTable(actual) && expected.Points == actual.Points && expected.Streak == actual.Streak
        && (scoring != "TimedPlay" || expected.TimeAdded == actual.TimeAdded);

    private static void Click(TestHost host, Card card)
    {
        var (x, y) = Table.On(card);
        host.Click(x, y);
        Table.Settle(host);
    }

    /// <summary>A drag onto a pile; a pile that lower piles overlap is aimed at by its uncovered top strip.</summary>
    private static void DragOnto(TestHost host, Card card, Pile target)
    {
        if (target.Top is not { } top || !target.TouchingPiles.Any(l => (l.Side & TouchSide.Bottom) != 0))
        {
            Table.Drag(host, card, target);
            return;
        }
        var (x, y) = Table.On(card);
        var (tx, ty) = Table.On(top);
        host.Drag(x, y, tx, ty + 0.85f);
        Table.Settle(host);
    }

    /// <summary>Plays a move as a player would: a drag for a run, a card home or a card placed on a grid, a tap on the stock for a stock
    /// action; a game's own kinds of move are played through the game.</summary>
    internal static void PlayByInput(TestHost host, Game game, Move move)
    {
        var piles = game.PositionPiles;
        switch (move.Type)
        {
            case MoveType.Run:
            case MoveType.Home:
            case MoveType.Place:
                var from = piles[move.From];
                DragOnto(host, from.Cards[from.Count - move.Count], piles[move.To]);
                break;
            case MoveType.Remove when move.Count == 2 && move.To >= 0:
                // A pair: one card clicked, then the other.
                Click(host, piles[move.From].Top!);
                Click(host, piles[move.To].Top!);
                break;
            case MoveType.Remove when move.To < 0 && move.Count > 1:
                // A group on neighbouring piles: each card clicked from the left.
                for (var k = 0; k < move.Count; k++) Click(host, piles[move.From + k].Top!);
                break;
            case MoveType.DealToWaste:
            case MoveType.Recycle:
            case MoveType.DealToPiles:
            case MoveType.Redeal:
                MovesTests.TapStock(host);
                host.Settle();
                break;
            default:
                Assert.True(game.PlayMove(move));
                Table.Settle(host);
                break;
        }
    }
}
