/*
 * Holds the game list to the names and positions that stored data relies on, and to the table
 * files and challenge screen that depend on it. The list as shipped is compared with Pinned and
 * with the resource names. Broken lists are built as JSON around one valid Klondike entry and must
 * be refused with a message naming the fault. The last test opens the challenge screen and clicks
 * through its categories.
 */
namespace Tablora.Tests.App;

/// <summary>The game list against the table files, the saved files' indices and the challenge screen.</summary>
public class GameListTests
{
    /// <summary>Every game's index as saved games, tours, challenges and "LastGameInt" have stored it. A new
    /// game is appended; none of these may move.</summary>
    private static readonly string[] Pinned =
    [
        "Accordion", "Auld Lang Syne", "Beleaguered Castle", "Calculation", "Decade", "Deuces", "Double or Quits",
        "Forty Thieves", "Four Corners", "Freecell", "Gate", "Golf", "Klondike", "La Nivernaise", "Monte Carlo",
        "Osmosis", "Poker Solitaire", "Pyramid", "Salic Law", "Scorpion", "Spider", "Super Scorpion", "Super Spider",
        "Take Fourteen", "Three Shuffles and Draw", "Upside-Down Pyramid",
    ];

    [Fact]
    public void TheListAndTheTableFilesAgree()
    {
        var all = GameList.All;
        // Only the first 26 entries are compared, so appended games pass while a renamed, moved or
        // removed one fails.
        Assert.Equal(Pinned, all.Take(Pinned.Length).Select(g => g.Name));
        // An entry's index must equal its position, which rules out gaps and duplicates for
        // appended games as well.
        Assert.Equal(Enumerable.Range(0, all.Count), all.Select(g => g.Index));
        Assert.Equal("Klondike", GameList.Default.Name);

        // Strips folder and extension, so "tables/Golf.json" becomes "Golf". Both sides are sorted
        // ordinally, since resource order has nothing to do with list order.
        var tableFiles = Resources.Names.Where(n => n.StartsWith("tables/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n["tables/".Length..^".json".Length]).Order(StringComparer.Ordinal);
        // Comparing whole sequences catches a table file that no game uses as well as a game whose
        // file is absent.
        Assert.Equal(tableFiles, all.Select(g => g.Table).Order(StringComparer.Ordinal));
        foreach (var g in all)
        {
            // The running game takes its name from its table, and its records are kept under that name.
            Assert.Equal(g.Name, g.Table);
            Assert.Equal(g.Name, Template.Load(g.Table).Root.GetProperty("name").GetString());
            Assert.False(string.IsNullOrWhiteSpace(g.Help), g.Name + " has no help text");
        }
    }

    /// <summary>
    /// A valid entry at index 0, marked as default. Each case below adds a second entry, so the
    /// fault lies in that one or in how it clashes with this one.
    /// </summary>
    private const string Klondike = """{ "index": 0, "name": "Klondike", "table": "Klondike", "default": true, "help": "h", "tips": "t" }""";

    [Theory]
    [InlineData("""{ "index": 2, "name": "Golf", "table": "Golf", "help": "", "tips": "" }""", "Golf: index 2 leaves a gap")]
    [InlineData("""{ "index": 0, "name": "Golf", "table": "Golf", "help": "", "tips": "" }""", "Golf: index 0 is already Klondike's")]
    [InlineData("""{ "index": 1, "name": "Klondike", "table": "Golf", "help": "", "tips": "" }""", "the name is listed twice")]
    [InlineData("""{ "index": 1, "name": "Golf", "table": "Golf", "default": true, "help": "", "tips": "" }""", "2 games are marked \"default\"")]
    [InlineData("""{ "index": 1, "name": "Golf", "table": "Golf", "help": "", "tips": "", "colour": 1 }""", "Golf: unknown key \"colour\"")]
    [InlineData("""{ "index": 1, "name": "Golf", "table": "Golf", "tips": "" }""", "Golf: \"help\" is missing")]
    [InlineData("""{ "index": -1, "name": "Golf", "table": "Golf", "help": "", "tips": "" }""", "Golf: \"index\" must be a whole number from 0")]
    [InlineData("""{ "index": 1, "name": "Golf", "table": "Golf", "help": "", "tips": "", "challenges": [{ "id": "A", "name": "x" }, { "id": "A", "name": "y" }] }""", "the challenge id \"A\" is listed twice")]
    public void ADamagedListIsRefusedNamingTheEntry(string second, string message)
    {
        // The list is put together as text because unknown keys, missing keys and a negative index
        // have to reach the parser as written.
        var e = Assert.Throws<TemplateException>(() => GameList.Parse("""{ "games": [ """ + Klondike + ", " + second + " ] }"));
        Assert.Contains(message, e.Message);
        // The message opens with the resource's name, so the reader learns which file to mend.
        Assert.StartsWith(GameList.Resource, e.Message);
    }

    /// <summary>Each category button shows its own panel; each start button names a challenge of the list.</summary>
    [Fact]
    public void TheChallengeScreenFollowsTheList()
    {
        using var host = new TestHost(1, showMenu: true);
        host.Controller.ShowChallengeMenu();
        host.Step();
        var screen = MenuDriver.Top;
        var categories = screen.GetComponentsInChildren<ChallengeCategoryOnClick>(true).Select(c => c.Category).ToList();
        // The categories must match in order too: list order, leaving out games without
        // challenges.
        Assert.Equal(GameList.All.Where(g => g.Challenges.Count > 0).Select(g => g.Name), categories);
        Assert.All(screen.GetComponentsInChildren<LoadChallengeOnClick>(true), b => Assert.NotNull(GameList.FindChallenge(b.Challenge)));

        var list = screen.GetComponentInChildren<ChallengesList>()!;
        var panels = new[] { list.Klondike!, list.LaNivernaise!, list.TakeFourteen! };
        Assert.Equal([true, false, false], panels.Select(p => p.ActiveSelf));
        // Going backwards makes the first click open a panel other than Klondike's, which is
        // already showing. Klondike comes last, so its button must bring back a hidden panel.
        foreach (var button in Enumerable.Reverse(screen.GetComponentsInChildren<ChallengeCategoryOnClick>(true)))
        {
            MenuDriver.Click(host, button.GetComponent<Button>()!);
            var game = GameList.Find(button.Category)!;
            Assert.Single(panels, p => p.ActiveSelf);
            // One active panel is not enough; it has to be the right one, so the first challenge
            // of the clicked game must be visible.
            Assert.True(screen.FindDescendant(game.Challenges[0].Name)!.ActiveInHierarchy, button.Category);
        }
    }
}
