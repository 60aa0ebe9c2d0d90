/*
 * Checks that cards go up to the foundations on their own after a player's move when the setting
 * asks for it, and stay put when it is off or a card may still be needed. Start opens Klondike
 * with the setting chosen and clears the board; each test then lays its own cards, makes one move
 * through simulated input and steps time so the follow-up can run. Results are read from the piles
 * and the undo list.
 */
namespace Tablora.Tests.Engine;

using static Table;

/// <summary>Cards going home by themselves after a move, when the player asked for it.</summary>
public class AutoHomeTests
{
    private static (TestHost host, Klondike game) Start(bool on)
    {
        var host = new TestHost(33);
        SettingToggle.Set(Game.AutoHomeSetting, on);
        var game = Open<Klondike>(host, "Klondike");
        Clear(host.Board);
        return (host, game);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAceUncoveredByAMoveGoesHomeAsPartOfThatMove(bool on)
    {
        //  T0: A♣ 7♥      T1: 8♠
        var (host, game) = Start(on);
        using var _ = host;
        var b = host.Board;
        Lay(b.Table[0], Card(1, C), Card(7, H));
        Lay(b.Table[1], Card(8, S));
        Settle(host);
        var (x, y) = On(Card(7, H));
        var (tx, ty) = On(Card(8, S));
        host.Drag(x, y, tx, ty);
        host.StepSeconds(1);
        Settle(host);
        Assert.Equal(on ? "" : "A♣", Show(b.Table[0]));
        // One entry in both cases: the ace's trip joins the drag's step, so the single undo below
        // brings back A♣ and 7♥ together.
        Assert.Single(game.undoList);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal("A♣ 7♥", Show(b.Table[0]));
        Assert.Equal("8♠", Show(b.Table[1]));
        Assert.All(b.Foundation, f => Assert.Empty(f.Cards));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "3♥")]
    public void AThreeGoesHomeOnlyOnceBothBlackTwosAreHome(bool bothTwos, string left)
    {
        //  F0: A♣ 2♣   F1: A♥ 2♥   F2: A♠ (2♠)      T0: 3♥      T1: 9♦ (a stock card is dealt to start a move)
        var (host, game) = Start(true);
        using var _ = host;
        var b = host.Board;
        Lay(b.Foundation[0], Card(1, C), Card(2, C));
        Lay(b.Foundation[1], Card(1, H), Card(2, H));
        Lay(b.Foundation[2], bothTwos ? [Card(1, S), Card(2, S)] : [Card(1, S)]);
        Lay(b.Table[0], Card(3, H));
        Settle(host);
        // 2♥ is already on F1, so 3♥ fits either way; the null comes from 2♠ being still out, as a
        // black two can be laid on a red three.
        Assert.Equal(bothTwos ? Card(3, H) : null, game.FindSafeMove()?.Card);
        MovesTests.TapStock(host);
        host.StepSeconds(1);
        Settle(host);
        Assert.Equal(left, Show(b.Table[0]));
    }
}
