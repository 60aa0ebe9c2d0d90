namespace Tablora.Tests.Records;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>The player totals are held in memory: an undo costs no file write, the file follows a second after
/// the last change, and nothing is lost when the game ends.</summary>
public class PlayerStatsHeldTests
{
    [Fact]
    public void UndosAreCountedOnceEachAndWrittenASecondAfterTheLastChange()
    {
        using var host = new TestHost(11);
        host.Controller.Records = new InGameRecords();
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        for (var i = 0; i < 3; i++)
        {
            MovesTests.TapStock(host);
            host.Controller.UndoMove();
            host.Step();
        }
        Assert.Empty(game.undoList);
        Assert.Equal(3, PlayerStats.LoadStat("Undos"));
        // The file has not been rewritten by the undos themselves...
        Assert.Equal(0, PlayerStats.LoadData(PlayerStats.StatFile).Undos);
        // ...but is a second after the last one.
        host.StepSeconds(1.1f);
        Assert.Equal(3, PlayerStats.LoadData(PlayerStats.StatFile).Undos);

        PlayerStats.UpdateStat("Undos", 1);
        PlayerStats.Flush();
        Assert.Equal(4, PlayerStats.LoadData(PlayerStats.StatFile).Undos);
        Assert.NotNull(b);
    }
}
