/*
 * Checks how a new score finds its place, how the name prompt leads to a stored entry, and how a
 * table's type and name become a path. PlaceFor and Insert are tested on tables in memory; the
 * flow tests go through SaveNewHighScore, which opens the prompt, and then OnClickSubmit or
 * OnClickCancel, which closes it. The stored result is read back through HighScoreStore.
 */
namespace Tablora.Tests;

public class RecordsHighScoreTests : RecordsTestFolder
{
    /// <summary>
    /// Records the calls in order instead of showing anything, so a test can compare the whole
    /// exchange, including a second "hide" that should not happen.
    /// </summary>
    private sealed class FakePrompt : IHighScorePrompt
    {
        public readonly List<string> Calls = new();
        public void Show(string game, string type, int score) => Calls.Add("show " + game + " " + type + " " + score);
        public void Hide() => Calls.Add("hide");
    }

    /// <summary>
    /// Names the entries e0, e1 and so on by their first position, so after an insertion the names
    /// show which entry moved where, even among equal scores.
    /// </summary>
    private static HighScoreData Table(params int[] scores)
    {
        var t = new HighScoreData
        {
            Count = scores.Length,
            Score = scores,
            Name = scores.Select((_, i) => "e" + i).ToArray(),
            GameName = scores.Select(_ => "Klondike").ToArray(),
            Type = scores.Select(_ => "Game").ToArray(),
        };
        return t;
    }

    /// <summary>
    /// Repeats one score and appends the rest: Tens(1000, 9, 5) is nine times 1000 and then 5.
    /// </summary>
    private static int[] Tens(int first, int count, params int[] rest) => Enumerable.Repeat(first, count).Concat(rest).ToArray();

    /// <summary>
    /// A score must beat an entry to go above it: 400 against 500, 400, 300 gets place 2, below its
    /// equal. In a full table the last entry drops out, while a table of one row grows to two. A
    /// score that beats nothing in a full table gets -1, and so does 0 against ten zeros.
    /// </summary>
    public static TheoryData<string, int[], int, int, int[], string[]> Placings => new()
    {
        // case, table, new score, expected place, scores after, names after (N = the new entry)
        { "top", [500, 400, 300, 0, 0, 0, 0, 0, 0, 0], 600, 0,
            [600, 500, 400, 300, 0, 0, 0, 0, 0, 0], ["N", "e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8"] },
        { "middle keeps the beaten score", [500, 400, 300, 0, 0, 0, 0, 0, 0, 0], 450, 1,
            [500, 450, 400, 300, 0, 0, 0, 0, 0, 0], ["e0", "N", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8"] },
        { "tie goes below", [500, 400, 300, 0, 0, 0, 0, 0, 0, 0], 400, 2,
            [500, 400, 400, 300, 0, 0, 0, 0, 0, 0], ["e0", "e1", "N", "e2", "e3", "e4", "e5", "e6", "e7", "e8"] },
        { "tenth", Tens(1000, 9, 5), 10, 9,
            Tens(1000, 9, 10), ["e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "N"] },
        { "below all", Tens(1000, 10), 10, -1,
            Tens(1000, 10), ["e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "e9"] },
        { "equal to all", Tens(1000, 10), 1000, -1,
            Tens(1000, 10), ["e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "e9"] },
        { "zero", Tens(0, 10), 0, -1,
            Tens(0, 10), ["e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "e9"] },
        { "short table grows", [500], 100, 1, [500, 100], ["e0", "N"] },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void NewScoreIsInsertedAtItsPlace(string what, int[] scores, int score, int place, int[] after, string[] names)
    {
        _ = what; // names the case in the test list
        var table = Table(scores);
        Assert.Equal(place, HighScores.PlaceFor(table, score));
        // Insert changes the table itself and needs a valid place, so it is skipped for -1, and
        // the checks below then show that the table stayed as it was.
        if (place >= 0) HighScores.Insert(table, place, "N", score);
        Assert.Equal(after, table.Score);
        Assert.Equal(names, table.Name);
        Assert.Equal(after.Length, table.Count);
        Assert.All(table.GameName, g => Assert.Equal("Klondike", g));
    }

    [Fact]
    public void PromptFlowStoresTheEntryOnce()
    {
        var prompt = new FakePrompt();
        var hs = new HighScores(prompt);
        var seed = Table(500, 400, 300, 0, 0, 0, 0, 0, 0, 0);
        HighScoreStore.Save("Game", "Klondike", seed);

        // 450 lies between 500 and 400, so the prompt opens. Nothing is stored until a name is
        // submitted.
        Assert.True(hs.SaveNewHighScore("Klondike", "Game", 450));
        Assert.True(hs.promptActive);
        Assert.Contains("New high score! Prompting user.", InfoLines);

        hs.OnClickSubmit("Zoe");
        hs.OnClickSubmit("Zoe"); // a second click after the prompt closed stores nothing
        Assert.False(hs.promptActive);
        Assert.Equal(["show Klondike Game 450", "hide"], prompt.Calls);
        Assert.Single(InfoLines, l => l == "New score saved");

        var stored = HighScoreStore.Load("Game", "Klondike");
        Assert.Equal([500, 450, 400, 300, 0, 0, 0, 0, 0, 0], stored.Score);
        Assert.Equal("Zoe", stored.Name[1]);
        Assert.True(File.Exists(Full("data/scores/Game/Klondike.hs")));

        // Cancel leaves the table as it is.
        Assert.True(hs.SaveNewHighScore("Klondike", "Game", 9000));
        hs.OnClickCancel();
        Assert.False(hs.promptActive);
        Assert.Equal(500, HighScoreStore.Load("Game", "Klondike").Score[0]);
    }

    /// <summary>
    /// Covers the ways a score is turned down: zero, which does not even create the table's file, a
    /// score below a full table, and a missing game name, which throws.
    /// </summary>
    [Fact]
    public void ScoresWithoutAPlaceNeverPrompt()
    {
        var prompt = new FakePrompt();
        var hs = new HighScores(prompt);

        Assert.False(hs.SaveNewHighScore("Klondike", "Game", 0));
        Assert.False(File.Exists(Full("data/scores/Game/Klondike.hs")));

        HighScoreStore.Save("Game", "Klondike", Table(Tens(1000, 10)));
        Assert.False(hs.SaveNewHighScore("Klondike", "Game", 10));
        Assert.Contains("Invalid score index", InfoLines);
        Assert.False(hs.promptActive);
        Assert.Empty(prompt.Calls);
        // No prompt is open, so there is no pending entry and submitting a name must leave the
        // table alone.
        hs.OnClickSubmit("Zoe");
        Assert.Equal(Tens(1000, 10), HighScoreStore.Load("Game", "Klondike").Score);

        var e = Assert.Throws<ArgumentException>(() => hs.SaveNewHighScore(null!, "Game", 10));
        Assert.Equal("Cannot save null items", e.Message);
    }

    /// <summary>
    /// Loading a missing table also writes it, so the file exists afterwards with ten empty places
    /// that already carry the game and type.
    /// </summary>
    [Fact]
    public void NewTableIsCreatedForAMissingFile()
    {
        var table = HighScoreStore.Load("Tour", "Auld Lang Syne");
        Assert.Equal(10, table.Count);
        Assert.All(table.Name, n => Assert.Equal("", n));
        Assert.All(table.GameName, n => Assert.Equal("Auld Lang Syne", n));
        Assert.All(table.Type, t => Assert.Equal("Tour", t));
        Assert.All(table.Score, s => Assert.Equal(0, s));
        Assert.True(File.Exists(Full("data/scores/Tour/Auld Lang Syne.hs")));
    }

    /// <summary>
    /// Dots and both kinds of slash in a name become underscores one for one: "../../../evil" turns
    /// into nine underscores and "evil". Spaces stay.
    /// </summary>
    [Theory]
    [InlineData("Game", "Klondike", "data/scores/Game/Klondike.hs")]
    [InlineData("Tour", "Auld Lang Syne", "data/scores/Tour/Auld Lang Syne.hs")]
    [InlineData("Game", "../../../evil", "data/scores/Game/_________evil.hs")]
    [InlineData("Game", "..\\stats", "data/scores/Game/___stats.hs")]
    [InlineData("Game", "a/b", "data/scores/Game/a_b.hs")]
    [InlineData("Game", "..", "data/scores/Game/__.hs")]
    public void NamesStayInsideTheirFolder(string type, string name, string expected)
    {
        Assert.Equal(expected, HighScoreStore.RelativePath(type, name));
        HighScoreStore.Load(type, name);
        Assert.True(File.Exists(Full(expected)));
        // Checks the folder of the resulting path as well, so a name cannot climb out of its
        // type's folder or open a new one below it.
        Assert.Equal(Full(HighScoreStore.Folder + "/" + type), Path.GetDirectoryName(Full(expected)));
    }

    /// <summary>
    /// A type is not cleaned like a name but refused, and its case counts: "Game" is accepted
    /// above, "game" is not.
    /// </summary>
    [Theory]
    [InlineData("../Game")]
    [InlineData("")]
    [InlineData("game")]
    public void UnknownTableTypesAreRefused(string type) =>
        Assert.Throws<ArgumentException>(() => HighScoreStore.RelativePath(type, "Klondike"));
}
