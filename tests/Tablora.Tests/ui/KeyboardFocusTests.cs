/*
 * Sends key presses through TestHost to the main menu and to an open game, then checks by object
 * name what holds the focus. The UI's KeyFocus and the game's own KeyboardFocus are separate: on
 * the pause screen the first moves to a button while the second stays at Waste.
 */
namespace Tablora.Tests.UI;

using global::Tablora.Tests.App;

/// <summary>Menus and panels by the keyboard: the arrows and Tab move between controls, Return presses.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Gives "none" when no control in the UI holds the focus, so an assert can tell that state
    /// from a named object.
    /// </summary>
    private static string Focused(TestHost host) => UISystem.For(host.Scene).KeyFocus?.gameObject.Name ?? "none";

    [Fact]
    public void TheMainMenuIsWalkedByArrowsAndTabAndReturnPresses()
    {
        using var host = new TestHost(61, showMenu: true);
        host.Key(Key.Down);
        Assert.Equal("Play", Focused(host));
        // Continue is greyed without a saved game: the arrow passes it by.
        host.Key(Key.Down);
        Assert.Equal("Tours", Focused(host));
        host.Key(Key.Tab);
        Assert.Equal("Challenges", Focused(host));
        host.Scene.Input.Shift = true;
        host.Key(Key.Tab);
        host.Scene.Input.Shift = false;
        Assert.Equal("Tours", Focused(host));
        host.Key(Key.Up);
        Assert.Equal("Play", Focused(host));
        // Focus is on Play here, so this lands on Tours, and Enter then opens NewTour.
        host.Key(Key.Down);
        host.Key(Key.Enter);
        host.Step();
        Assert.Equal("NewTour", MenuDriver.TopName);
    }

    [Fact]
    public void OnTheTableTheArrowsBelongToTheGameAndOnThePauseScreenToItsButtons()
    {
        using var host = new TestHost(62);
        var game = host.Open<Klondike>("Klondike");
        host.Settle();
        host.Key(Key.Right);
        Assert.Equal("none", Focused(host));
        Assert.Equal("Waste", game.KeyboardFocus?.gameObject.Name);
        host.Controller.ShowPauseGame();
        host.Step(2);
        host.Key(Key.Down);
        Assert.NotEqual("none", Focused(host));
        Assert.Equal("Waste", game.KeyboardFocus?.gameObject.Name);
    }
}
