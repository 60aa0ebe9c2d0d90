/*
 * Checks how a typed deal number is read and what it does to the game in progress. The parser is
 * tested directly, then the panel is driven through simulated keys and clicks from the pause
 * screen and from the game selection. A refused number leaves the panel open and the game alone,
 * an accepted one replaces a game without moves at once, and a game with moves is given up only
 * after a confirmation. Fixed lists of cards tie deal numbers to their layouts.
 */
namespace Tablora.Tests.App;

using global::Tablora.Tests.Engine;
using Controller = global::Tablora.Tablora;

/// <summary>Choosing a deal by its number on the pause screen and on the game selection.</summary>
public class ChooseDealTests
{
    /// <summary>
    /// Outer spaces and leading zeros are accepted, but signs, inner spaces, separators, exponents
    /// and digits outside ASCII are not. The limit is int.MaxValue: 2147483647 is read, while
    /// 2147483648 is too large. A refused text gives 0 as its number, so only the returned kind
    /// tells it from a typed 0.
    /// </summary>
    [Theory]
    [InlineData("48213", DealEntry.Number, 48213)]
    [InlineData("  42 ", DealEntry.Number, 42)]
    [InlineData("0", DealEntry.Number, 0)]
    [InlineData("000017", DealEntry.Number, 17)]
    [InlineData("2147483647", DealEntry.Number, int.MaxValue)]
    [InlineData("", DealEntry.Empty, 0)]
    [InlineData("   ", DealEntry.Empty, 0)]
    [InlineData("-5", DealEntry.NotDigits, 0)]
    [InlineData("+5", DealEntry.NotDigits, 0)]
    [InlineData("48 213", DealEntry.NotDigits, 0)]
    [InlineData("48,213", DealEntry.NotDigits, 0)]
    [InlineData("1e5", DealEntry.NotDigits, 0)]
    [InlineData("١٢", DealEntry.NotDigits, 0)]
    [InlineData("2147483648", DealEntry.TooLarge, 0)]
    [InlineData("99999999999", DealEntry.TooLarge, 0)]
    public void ATypedNumberIsReadOrRefusedWithItsReason(string text, DealEntry expected, int number)
    {
        Assert.Equal(expected, DealChooser.Parse(text, out var read));
        Assert.Equal(number, read);
    }

    /// <summary>
    /// Looked up anew at each use, so it throws as soon as the panel is no longer the top screen.
    /// </summary>
    private static DealChooser Chooser => MenuDriver.Top.GetComponent<DealChooser>() ?? throw new InvalidOperationException("the deal panel is not on top");

    private static string Message(TestHost host) => MenuDriver.Label(MenuDriver.Top, "Message").Text;

    /// <summary>
    /// Types into whatever the field already holds, so a caller that follows a refused text has to
    /// empty the field first.
    /// </summary>
    private static void Enter(TestHost host, string text)
    {
        InGame.Type(host, text);
        host.Key(Key.Enter);
        host.Step();
    }

    [Fact]
    public void OnThePauseScreenBadNumbersAreToldAndAGoodOneDealsThatDeal()
    {
        using var host = InGame.Host(seed: 7);
        var game = InGame.Open(host);
        host.Key(Key.Escape);
        host.Step();
        Assert.Equal("PauseMenu", MenuDriver.TopName);
        Assert.StartsWith("Klondike #7  ·  Score:", MenuDriver.Label(MenuDriver.Top, "GameText").Text);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ChooseDeal"));
        Assert.Equal("The number of the Klondike deal to play:", MenuDriver.Label(MenuDriver.Top, "Prompt").Text);
        var chooser = Chooser;
        // Each round types one kind of bad text and expects its own message, with the same panel
        // still on top, the keyboard still in the field and the same game on the table.
        foreach (var (typed, said) in new[] { ("", chooser.EmptyText), ("12x", chooser.NotDigitsText), ("9999999999", chooser.TooLargeText) })
        {
            var field = MenuDriver.Top.FindDescendant("Number")!.GetComponent<InputField>()!;
            field.Text = "";
            Enter(host, typed);
            Assert.Same(chooser, Chooser);
            Assert.Equal(said, Message(host));
            Assert.True(field.HasFocus);
            Assert.Same(game, host.Game);
        }
        // Backspace takes the bad digits back; Escape leaves with nothing changed.
        MenuDriver.Top.FindDescendant("Number")!.GetComponent<InputField>()!.Text = "";
        InGame.Type(host, "5q");
        host.Key(Key.Backspace);
        Assert.Equal("5", MenuDriver.Top.FindDescendant("Number")!.GetComponent<InputField>()!.Text);
        host.Key(Key.Escape);
        host.Step();
        Assert.Equal("PauseMenu", MenuDriver.TopName);
        Assert.Same(game, host.Game);
        Assert.Equal(7, host.Game!.DealNumber);

        // A fresh deal with no moves in it goes at once.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ChooseDeal"));
        Enter(host, "48213");
        // The old game has started too, so the wait must also ask for a different game or it would
        // end at once.
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != game);
        host.Settle();
        Assert.Equal(48213, host.Game!.DealNumber);
        // The top cards of the seven columns pin deal 48213 to its layout; a change in shuffling
        // or dealing that gives this number other cards fails here.
        Assert.Equal("J♣ 10♥ 5♥ 2♣ K♦ 8♣ 7♠", string.Join(" ", host.Board.Table.Select(p => p.Top!.ShortName)));
    }

    [Fact]
    public void AGameWithMovesIsAbandonedForTheChosenDealOnlyOnceConfirmed()
    {
        using var host = InGame.Host(seed: 7);
        var game = InGame.Open(host);
        // Turning a stock card counts as a move, which is what makes the panel ask before it
        // leaves the game.
        MovesTests.TapStock(host);
        host.Key(Key.Escape);
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ChooseDeal"));
        Enter(host, "1");
        Assert.Equal("Abandon this game?", MenuDriver.Label(MenuDriver.Top, "Question").Text);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Keep"));
        Assert.Same(game, host.Game);

        // New Game after the kept game deals a fresh number, not the one chosen before.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "NewGame"));
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Abandon"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != game);
        var fresh = host.Game!;
        // The number 1 was entered but the game was kept, so it must not carry over into the deal
        // that New Game makes.
        Assert.False(fresh.DealChosen);
        Assert.NotEqual(1, fresh.DealNumber);

        // The fresh game needs a move of its own; without one the chosen deal would start at once
        // and there would be no Abandon button to click.
        MovesTests.TapStock(host);
        host.Key(Key.Escape);
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ChooseDeal"));
        Enter(host, "1");
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Abandon"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != fresh);
        Assert.Equal(1, host.Game!.DealNumber);
        Assert.True(host.Game.DealChosen);
    }

    [Fact]
    public void TheGameSelectionDealsTheTypedNumberOfTheChosenGameByMouse()
    {
        using var host = new TestHost(3);
        var screen = Controller.ChangeState(Template.Load("SelectGame"))!;
        host.Step();
        var info = screen.GetComponent<GameInfo>()!;
        // Sets the chosen game directly on the screen instead of clicking through the list of
        // games; the prompt and the deal are then expected to be Freecell's.
        info.UpdateName("Freecell");
        info.activeGame = host.Controller.GameIndexOf("Freecell");

        MenuDriver.Click(host, MenuDriver.Button(screen, "ChooseDeal"));
        InGame.Type(host, "77");
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Cancel"));
        Assert.Equal("SelectGame", MenuDriver.TopName);
        // Cancel goes back to the selection with no game started, although a valid number had been
        // typed.
        Assert.Null(host.Game);

        MenuDriver.Click(host, MenuDriver.Button(screen, "ChooseDeal"));
        Assert.Equal("The number of the Freecell deal to play:", MenuDriver.Label(MenuDriver.Top, "Prompt").Text);
        InGame.Type(host, "11982");
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "OK"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        // Also shows that the cancelled 77 was not left in the field, since the title would then
        // not be #11982.
        Assert.Equal("Freecell #11982", host.Game!.DealTitle);
        // Freecell deals eight columns, hence eight top cards here against Klondike's seven.
        Assert.Equal("6♠ 4♦ K♦ 7♣ 6♣ 8♥ A♥ 10♦", string.Join(" ", host.Board.Table.Select(p => p.Top!.ShortName)));
    }
}
