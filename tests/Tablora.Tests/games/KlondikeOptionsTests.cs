/*
 * Follows Klondike's rules between the options screen, the rules file and the running game. The
 * file holds one byte per rule in the order MoveInTable, VegasRules, DealOneCard, and tests that
 * use stored rules write it before opening the game, because it is read at the start. Other tests
 * push the screen onto the state stack over an open game, change its properties and then save or
 * exit. The last theory checks how a game name becomes a file name.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;

public class KlondikeOptionsTests
{
    private const string RulesFile = "data/options/Klondike.dat";

    private static Template Screen() => Template.Parse("KlondikeOptions", "KlondikeOptions.json",
        """{ "name": "KlondikeOptions", "layer": 5, "components": [ { "type": "KlondikeOptions" } ] }""");

    /// <summary>Opens Klondike with an options screen, so that its start step applies stored rules.</summary>
    private static Klondike OpenWithScreen(TestHost host) =>
        Table.Open<Klondike>(host, "Klondike", g => g.OptionsScreenTemplate = Screen());

    /// <summary>
    /// The rules host has to be configured before a game opens, since that is when stored rules are
    /// applied.
    /// </summary>
    private static TestHost Host(int seed) => new(seed, configure: c => c.AlternateRules = new AlternateRulesHost());

    [Fact]
    public void ScreenShowsTheGamesRulesAndWritesThemInFileOrder()
    {
        using var host = Host(51);
        var game = Table.Open<Klondike>(host, "Klondike");
        var screen = Global.PushState(Screen(), true)!.GetComponent<KlondikeOptions>()!;
        Assert.True(screen.DealOneCard);
        Assert.False(screen.VegasRules || screen.MoveInTable);
        Assert.False(screen.ResetNeeded());

        screen.VegasRules = true;
        screen.DealOneCard = false;
        // ResetNeeded turns true once the screen's values differ from the rules in force, and
        // false again after Save has put them into the game.
        Assert.True(screen.ResetNeeded());
        screen.SaveToFile();
        // MoveInTable, VegasRules, DealOneCard
        Assert.Equal(new byte[] { 0, 1, 0 }, DataFolder.ReadAllBytes(RulesFile));
        screen.Save();
        Assert.True(game.GetRule("VegasRules"));
        Assert.False(game.GetRule("DealOneCard"));
        Assert.False(screen.ResetNeeded());
    }

    [Fact]
    public void StoredRulesAreInForceForTheDeal()
    {
        using var host = Host(52);
        DataFolder.WriteAllBytes(RulesFile, new byte[] { 1, 1, 0 });
        var game = OpenWithScreen(host);
        Assert.True(host.Logged("Loading options from file"));
        Assert.True(game.GetRule("MoveInTable") && game.GetRule("VegasRules"));
        Assert.False(game.GetRule("DealOneCard"));
        // Vegas opens at -52, and with DealOneCard off it allows two reloads, so both values prove
        // that the rules were set before the deal.
        Assert.Equal(-52, game.Points);
        Assert.Equal(2, game.MaxDeckReloads);
        Assert.Empty(host.Scene.FindComponents<KlondikeOptions>(true));
    }

    /// <summary>
    /// The first row is too short for three rules, and the second holds a 7 where 0 or 1 belongs.
    /// Both begin with a valid 1 for MoveInTable, yet that rule stays off: a damaged file is
    /// rejected as a whole.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 1, 7, 0 })]
    public void DamagedRulesFileIsMovedAsideAndChangesNothing(byte[] content)
    {
        using var host = Host(53);
        DataFolder.WriteAllBytes(RulesFile, content);
        var game = OpenWithScreen(host);
        Assert.NotEmpty(host.Errors);
        Assert.False(DataFolder.Exists(RulesFile));
        Assert.True(DataFolder.Exists(RulesFile + ".damaged"));
        Assert.True(game.GetRule("DealOneCard"));
        Assert.False(game.GetRule("VegasRules") || game.GetRule("MoveInTable"));
        Assert.Equal(0, game.Points);
    }

    [Fact]
    public void StoredRulesAreAppliedWhenTheGameStarts()
    {
        using var host = Host(54);
        DataFolder.WriteAllBytes(RulesFile, new byte[] { 1, 1, 0 });
        // No options screen template is set here, so the stored rules must take effect without
        // one.
        var game = Table.Open<Klondike>(host, "Klondike");
        Assert.True(game.GetRule("VegasRules"));
        Assert.True(game.GetRule("MoveInTable"));
        Assert.False(game.GetRule("DealOneCard"));
        Assert.Equal(-52, game.Points);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingTheScreenDealsAnewOnlyAfterAChange(bool change)
    {
        using var host = Host(55);
        var game = Table.Open<Klondike>(host, "Klondike");
        var screen = Global.PushState(Screen(), true)!.GetComponent<KlondikeOptions>()!;
        if (change) screen.VegasRules = true;
        screen.Exit();
        host.Step(3);
        // The file is written on exit in both cases; a new game replaces the old one only when a
        // rule was changed.
        Assert.True(DataFolder.Exists(RulesFile));
        Assert.Equal(change, host.Game != game);
        Assert.Equal(12, host.Game!.gameIndex);
        // The screen has left the stack and the game, old or new, is the current state again.
        Assert.Same(host.Game.gameObject, Global.CurrentState);
    }

    /// <summary>
    /// Dots, slashes and backslashes each become one underscore, so the six characters of "../../"
    /// turn into six underscores and no path separator is left in the name.
    /// </summary>
    [Theory]
    [InlineData("Klondike", "data/options/Klondike.dat")]
    [InlineData("../../escape", "data/options/______escape.dat")]
    [InlineData("a/b\\c", "data/options/a_b_c.dat")]
    public void FileNameCannotLeaveTheOptionsFolder(string gameName, string file)
    {
        Assert.Equal(file, AlternateRules.FileOf(gameName));
    }
}

/// <summary>The controller's static screen stack, reached without the namespace's name clash.</summary>
internal static class Global
{
    public static SceneObject? PushState(Template t, bool keep) => global::Tablora.Tablora.PushState(t, keep);
    public static SceneObject? CurrentState => global::Tablora.Tablora.CurrentState;
}
