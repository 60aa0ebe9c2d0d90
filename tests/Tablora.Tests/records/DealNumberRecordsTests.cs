/*
 * Checks how HighScoreStore reads, saves and repairs the deal column of a table on disk. Both
 * tests write raw table bytes into the data folder, read them through HighScoreStore.Read, and
 * later read the same path again to see what the store left there. Whether a .damaged copy lies
 * beside the table tells a merely older table from a broken one.
 */
namespace Tablora.Tests;

/// <summary>High-score tables remember each entry's deal number; tables written before there were numbers
/// still read, and a number that is no number is damage.</summary>
public class DealNumberRecordsTests : RecordsTestFolder
{
    private const string Table = "data/scores/Game/Klondike.hs";

    // A table as the version before deal numbers wrote it: no Deal member.
    private static byte[] OlderTable(params (string name, int score)[] rows) =>
        new NrbfWriter(nameof(HighScoreData))
            .StringArray("Name", rows.Select(r => r.name).ToArray())
            .StringArray("GameName", rows.Select(_ => "Klondike").ToArray())
            .StringArray("Type", rows.Select(_ => "Game").ToArray())
            .Int32Array("Score", rows.Select(r => r.score).ToArray())
            .Int32("Count", rows.Length)
            .ToArray();

    [Fact]
    public void AnOlderTableReadsWithoutNumbersAndNewEntriesKeepTheirsInPlace()
    {
        DataFolder.WriteAllBytes(Table, OlderTable(("Ann", 300), ("Bob", 100)));
        var table = HighScoreStore.Read(Table, "Game", "Klondike");
        Assert.Equal(new int?[] { null, null }, table.Deal);
        Assert.False(File.Exists(Full(Table) + ".damaged"));

        // The caller gives the index: 200 belongs at 1, between 300 and 100, and 400 at 0 then
        // pushes the other rows down, so each number has to move with its row.
        HighScores.Insert(table, 1, "Cy", 200, deal: 48213);
        HighScores.Insert(table, 0, "Di", 400, deal: -7);
        HighScoreStore.Save("Game", "Klondike", table);
        var again = HighScoreStore.Read(Table, "Game", "Klondike");
        Assert.Equal(["Di", "Ann", "Cy", "Bob"], again.Name);
        Assert.Equal(new int?[] { -7, null, 48213, null }, again.Deal);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("fewer numbers than rows")]
    public void ABadDealColumnIsSetAsideAndTheRowsAreKept(string damage)
    {
        var writer = new NrbfWriter(nameof(HighScoreData))
            .StringArray("Name", ["Ann", "Bob"]).StringArray("GameName", ["Klondike", "Klondike"])
            .StringArray("Type", ["Game", "Game"]).Int32Array("Score", [300, 100]).Int32("Count", 2);
        // The two-entry column fails on its second text, the one-entry column has nothing for the
        // second row. Either way the first row keeps 5 and the second gets null.
        var bytes = writer.StringArray("Deal", damage == "not a number" ? ["5", "x12"] : ["5"]).ToArray();
        DataFolder.WriteAllBytes(Table, bytes);

        var table = HighScoreStore.Read(Table, "Game", "Klondike");
        Assert.Equal(["Ann", "Bob"], table.Name);
        Assert.Equal(new int?[] { 5, null }, table.Deal);
        Assert.Equal(bytes, File.ReadAllBytes(Full(Table) + ".damaged"));
        // The recovered table was written back: it reads clean now.
        Assert.Equal(new int?[] { 5, null }, HighScoreStore.Read(Table, "Game", "Klondike").Deal);
        // A second copy would mean that the read just above had found damage again.
        Assert.False(File.Exists(Full(Table) + ".damaged.1"));
    }
}
