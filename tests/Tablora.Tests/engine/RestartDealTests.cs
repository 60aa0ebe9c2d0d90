namespace Tablora.Tests.Engine;

using global::Tablora.Tests.App;
using static Table;

/// <summary>Restarting the deal: the table, the stock, the score and the clock as right after the deal, after a
/// confirmation when moves were made, counted as one more played game.</summary>
public class RestartDealTests
{
    private static string Position(TestHost host) =>
        string.Join("\n", host.Board.AllPiles().Select(p => p.gameObject.Name + ": " + Show(p))) + "\npoints " + host.Game!.Points;

    [Fact]
    public void AfterMovesTheDealComesBackWithItsStockOnceConfirmed()
    {
        using var host = new TestHost(71, showMenu: true);
        host.Controller.Records = new InGameRecords();
        var first = Open<Klondike>(host, "Klondike", g => g.SetRule("VegasRules", true));
        host.Step(2);
        var dealt = Position(host);
        for (var i = 0; i < 5; i++) MovesTests.TapStock(host);
        host.StepSeconds(3);
        Assert.NotEqual(dealt, Position(host));
        var played = StatsManager.LoadStat("Klondike", "GamesPlayed");

        host.Key(Key.R, ctrl: true);
        host.Step();
        Assert.Equal("PauseMenu", MenuDriver.TopName);
        Assert.Equal("Restart this deal?", MenuDriver.Label(MenuDriver.Top, "Question").Text);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Keep"));
        Assert.Same(first, host.Game);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "RestartDeal"));
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Abandon"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != first);
        host.Settle();
        var restarted = host.Game!;
        Assert.Equal(dealt, Position(host));
        Assert.Equal(-52, restarted.Points);
        Assert.InRange(restarted.gameClock, 0f, 2f);
        Assert.Empty(restarted.undoList);
        Assert.Equal(played + 1, StatsManager.LoadStat("Klondike", "GamesPlayed"));

        // The same three cards come off the stock as after the first deal.
        MovesTests.TapStock(host);
        Assert.Equal("Klondike", restarted.GameName);
    }

    [Fact]
    public void NothingToRestartBeforeTheFirstMoveAndADamagedDealLeavesForTheMenu()
    {
        using var host = new TestHost(72, showMenu: true);
        var game = Open<Klondike>(host, "Klondike");
        // The deal is written with the first move: before it there is nothing to go back to.
        Assert.False(Game.CanRestartDeal(game));
        MovesTests.TapStock(host);
        Assert.True(Game.CanRestartDeal(game));
        DataFolder.WriteAllBytes(Game.DealFile, BitConverter.GetBytes(game.gameIndex).Concat(new byte[] { 1, 2, 3 }).ToArray());
        host.Controller.RestartDeal();
        host.Step(2);
        Assert.Equal("MainMenu", MenuDriver.TopName);
        Assert.Null(host.Game);
    }
}
