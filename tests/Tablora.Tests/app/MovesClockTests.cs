namespace Tablora.Tests.App;

using global::Tablora.Tests.Engine;

/// <summary>The move counter and clock of the table bar.</summary>
public class MovesClockTests
{
    [Fact]
    public void CountsMovesAndSecondsAndGivesWayToTimedPlayOrTheOption()
    {
        using var host = InGame.Host();
        // The solver's verdict follows the clock on the bar; these tests read the clock alone.
        SettingToggle.Set(Game.VerdictSetting, false);
        var game = InGame.Open(host);
        var label = InGame.Get<Label>(host, "TableBar/MovesClock");
        Assert.True(label.gameObject.ActiveSelf);
        // Before the first move the clock stands still and the idle loop is not woken for it.
        host.StepSeconds(2);
        Assert.Equal("Moves 0 · 0:00", label.Text);
        Assert.True(float.IsPositiveInfinity(host.Scene.WakeAt) || host.Scene.WakeAt <= host.Scene.Time);
        MovesTests.TapStock(host);
        MovesTests.TapStock(host);
        host.StepSeconds(2);
        Assert.Equal(2, game.undoList.Count);
        Assert.Equal("Moves 2 · 0:0" + (int)(game.gameClock - game.FirstMoveClock), label.Text);
        host.Controller.UndoMove();
        host.Step(2);
        Assert.StartsWith("Moves 1 · ", label.Text);
        // While it shows, the idle loop wakes for the next second.
        Assert.InRange(host.Scene.WakeAt - host.Scene.Time, 0f, 1f);

        SettingToggle.Set(TableUI.MovesClockSetting, false);
        host.Controller.TableUI!.EnableUI();
        Assert.False(label.gameObject.ActiveSelf);
        SettingToggle.Set(TableUI.MovesClockSetting, true);
        host.Controller.SetOption("TimedPlay", "", true);
        host.Controller.TableUI!.EnableUI();
        Assert.False(label.gameObject.ActiveSelf);
    }

    /// <summary>Every game opens with no move counted and the clock still, whatever its deal lays out.</summary>
    [Theory]
    [MemberData(nameof(global::Tablora.Tests.Games.ContractTests.Games), MemberType = typeof(global::Tablora.Tests.Games.ContractTests))]
    public void EveryGameOpensAtNoMovesWithTheClockStill(string gameName)
    {
        using var host = InGame.Host();
        // The solver's verdict follows the clock on the bar; these tests read the clock alone.
        SettingToggle.Set(Game.VerdictSetting, false);
        var game = Table.Open<Game>(host, gameName);
        host.StepSeconds(2);
        Assert.Empty(game.undoList);
        Assert.Equal(-1, game.FirstMoveClock);
        Assert.Equal("Moves 0 · 0:00", InGame.Text(host, "TableBar/MovesClock"));
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(252, "4:12")]
    [InlineData(3723, "1:02:03")]
    public void ClockText(int seconds, string text) => Assert.Equal(text, TableUI.ClockText(seconds));
}
