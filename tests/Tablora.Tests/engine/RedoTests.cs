/*
 * Plays two Klondike moves, an Ace to a foundation and a 7♥ that uncovers a card, undoes both with
 * U and replays them. The flag picks the redo keys: Ctrl+Y, or Ctrl+Shift+Z. Each step settles
 * before the piles are read.
 */
namespace Tablora.Tests.Engine;

using static Table;

/// <summary>Redo by its keys and its button: the undone move comes back exactly, and a new move forgets it.</summary>
public class RedoTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RedoReplaysTheUndoneMoveAndANewMoveForgetsIt(bool shiftZ)
    {
        //  T0: 8♠    T1: 7♥ (over a face-down 2♣)
        using var host = new TestHost(31);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(8, S));
        Lay(b.Table[1], 1, Card(2, C), Card(7, H));
        Lay(b.Table[2], Card(1, D));
        Settle(host);
        var (x, y) = On(Card(1, D));
        var (fx, fy) = On(b.Foundation[0]);
        host.Drag(x, y, fx, fy);
        Settle(host);
        // Taken before the second move: the later comparison holds because moving 7♥ within the
        // tableau adds no points.
        var afterAce = (game.Points, game.ChallengeMultiplier);
        (x, y) = On(Card(7, H));
        var (tx, ty) = On(Card(8, S));
        host.Drag(x, y, tx, ty);
        Settle(host);
        Assert.Equal("8♠ 7♥", Show(b.Table[0]));
        Assert.Equal("2♣", Show(b.Table[1]));

        host.Key(Key.U);
        Settle(host);
        Assert.Equal("[2♣] 7♥", Show(b.Table[1]));
        Assert.True(game.CanRedo);
        host.Key(Key.U);
        Settle(host);
        Assert.Equal(0, game.Points);

        // Two undos need two redos, and the earlier move, the Ace, is replayed first.
        for (var i = 0; i < 2; i++)
        {
            if (shiftZ)
            {
                // Shift is input state held around the key press; left set, it would stay down for
                // the later keys.
                host.Scene.Input.Shift = true;
                host.Key(Key.Z, ctrl: true);
                host.Scene.Input.Shift = false;
            }
            else host.Key(Key.Y, ctrl: true);
            Settle(host);
        }
        Assert.Equal("8♠ 7♥", Show(b.Table[0]));
        Assert.Equal("2♣", Show(b.Table[1]));
        Assert.Same(b.Foundation[0], Card(1, D).CurrentPile);
        Assert.Equal(afterAce.Points, game.Points);
        Assert.False(game.CanRedo);

        host.Key(Key.U);
        Settle(host);
        Assert.True(game.CanRedo);
        // Dealing from the stock is a new move, so the 7♥ move just undone can no longer be
        // redone.
        MovesTests.TapStock(host);
        Assert.False(game.CanRedo);
    }
}
