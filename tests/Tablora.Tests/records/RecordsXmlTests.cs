/*
 * Covers the older XML form of score tables and player totals, which the stores fall back on when
 * the binary form can't be read. The tests write XML to the path where the store expects its file
 * and then load it by the normal route, so the fallback is exercised as in play. The last test
 * calls LegacyXml directly to see a document type declaration refused, and then follows the same
 * bytes through the store.
 */
using System.Text;

namespace Tablora.Tests;

[Collection("Records")]
public class RecordsXmlTests : RecordsTestFolder
{
    [Fact]
    public void OlderXmlTableIsReadWhenTheBinaryFormFails()
    {
        // The indentation of the closing quotes is stripped from every line, which puts the XML
        // declaration at the very first character. White space before it would make the document
        // malformed.
        const string xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <HighScoreData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <Name><string>Ann</string><string /><string xsi:nil="true" /></Name>
              <GameName><string>Spider</string><string>Spider</string><string>Spider</string></GameName>
              <Type><string>Game</string><string>Game</string><string>Game</string></Type>
              <Score><int>500</int><int>0</int><int>-3</int></Score>
              <Count>3</Count>
            </HighScoreData>
            """;
        // The path mirrors the arguments of Load below: the type is the folder and the game is the
        // file name.
        DataFolder.WriteAllText("data/scores/Game/Spider.hs", xml);

        var table = HighScoreStore.Load("Game", "Spider");

        // An empty element and one marked nil both end up as "", so callers see no null names.
        Assert.Equal(["Ann", "", ""], table.Name);
        Assert.Equal(["Spider", "Spider", "Spider"], table.GameName);
        Assert.Equal(["Game", "Game", "Game"], table.Type);
        // No score below zero earns a place: the third place is impossible and is emptied, with a word in the log.
        Assert.Equal([500, 0, 0], table.Score);
        // The emptied place still counts: the table keeps its three rows.
        Assert.Equal(3, table.Count);
        Assert.Contains("Legacy score file detected", InfoLines);
        Assert.Contains("impossible score -3", Assert.Single(ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void OlderXmlTotalsAreReadWhenTheBinaryFormFails()
    {
        // Seven different values, so that a total read into the wrong member shows in the last
        // assert.
        DataFolder.WriteAllText(PlayerStats.StatFile, """
            <?xml version="1.0" encoding="utf-8"?>
            <PlayerStatsData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <GamesPlayed>12</GamesPlayed><GamesWon>5</GamesWon><MinutesPlayed>3600</MinutesPlayed>
              <ToursPlayed>2</ToursPlayed><Undos>40</Undos><FastestGame>95</FastestGame><SlowestGame>600</SlowestGame>
            </PlayerStatsData>
            """);

        Assert.Equal(40, PlayerStats.LoadStat("Undos"));
        Assert.Contains("Legacy save file detected", InfoLines);

        // Changing one total must carry the other six over from the XML: 40 + 1 = 41, and the rest
        // stay as they were.
        PlayerStats.UpdateStat("Undos", 1);
        var data = PlayerStats.LoadData(PlayerStats.StatFile);
        Assert.Equal([12, 5, 3600, 2, 41, 95, 600], new[] { data.GamesPlayed, data.GamesWon, data.MinutesPlayed,
            data.ToursPlayed, data.Undos, data.FastestGame, data.SlowestGame });
    }

    /// <summary>
    /// The entity points at a real local file holding 42, a text that would fit both a name and a
    /// number, so a resolved entity would give a readable record and no exception.
    /// </summary>
    [Theory]
    [InlineData("HighScoreData", "<Name><string>&secret;</string></Name><GameName><string>g</string></GameName><Type><string>Game</string></Type><Score><int>1</int></Score><Count>1</Count>")]
    [InlineData("PlayerStatsData", "<GamesPlayed>&secret;</GamesPlayed>")]
    public void ExternalEntitiesAreNeverResolved(string rootName, string body)
    {
        var secretPath = Full("secret.txt");
        File.WriteAllText(secretPath, "42");
        var xml = "<?xml version=\"1.0\"?><!DOCTYPE " + rootName + " [<!ENTITY secret SYSTEM \"" + new Uri(secretPath).AbsoluteUri
            + "\">]><" + rootName + ">" + body + "</" + rootName + ">";
        var bytes = Encoding.UTF8.GetBytes(xml);

        // Both readers return different types, so the root name chooses which one gets the bytes.
        var e = rootName == "HighScoreData"
            ? Assert.Throws<InvalidDataException>(() => LegacyXml.ReadHighScores(bytes))
            : Assert.Throws<InvalidDataException>(() => LegacyXml.ReadPlayerStats(bytes));
        // The message must name the DTD, which shows that the declaration itself was refused and
        // not that some later step failed.
        Assert.Contains("DTD", e.Message);

        // Through the store the file counts as damaged: moved aside, and the totals start again from zero.
        if (rootName == "PlayerStatsData")
        {
            DataFolder.WriteAllBytes(PlayerStats.StatFile, bytes);
            // A resolved entity would give 42 here, and a file left in place would not have the
            // ".damaged" copy checked next.
            Assert.Equal(0, PlayerStats.LoadStat("GamesPlayed"));
            Assert.True(File.Exists(Full(PlayerStats.StatFile) + ".damaged"));
        }
    }
}
