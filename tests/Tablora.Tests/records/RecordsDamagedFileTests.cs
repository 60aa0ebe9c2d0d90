/*
 * Overwrites a score table, the game statistics or the totals with the same unreadable bytes and
 * then uses the store as the game would. Each test checks through AssertMovedAside that the bytes
 * were kept and the damage logged, and then that new scores or counts are stored as if starting
 * afresh.
 */
using System.Text;

namespace Tablora.Tests;

/// <summary>A damaged store never stops the program and never loses the player's file.</summary>
public class RecordsDamagedFileTests : RecordsTestFolder
{
    /// <summary>
    /// Contains a "&lt;" but does not begin with it, so the bytes are neither XML nor a binary
    /// record.
    /// </summary>
    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("\0\u0001 not a record <");

    private void AssertMovedAside(string relative)
    {
        Assert.Equal(Garbage, File.ReadAllBytes(Full(relative) + ".damaged"));
        Assert.Contains(ErrorLines, l => l.StartsWith("Damaged file " + relative, StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedScoreTableIsMovedAsideAndReplaced()
    {
        const string file = "data/scores/Game/Klondike.hs";
        DataFolder.WriteAllBytes(file, Garbage);

        var table = HighScoreStore.Load("Game", "Klondike");

        Assert.Contains("Legacy score file detected", InfoLines);
        AssertMovedAside(file);
        Assert.Equal(10, table.Count);
        Assert.All(table.GameName, n => Assert.Equal("Klondike", n));

        // The flow carries on with the fresh table.
        var hs = new HighScores();
        // In the fresh table every score is 0, so 10 earns the first place and its entry must be
        // found there after a reload.
        Assert.True(hs.SaveNewHighScore("Klondike", "Game", 10));
        hs.OnClickSubmit("Ann");
        Assert.Equal(10, HighScoreStore.Load("Game", "Klondike").Score[0]);
    }

    [Fact]
    public void DamagedGameStatisticsAreMovedAsideAndStartAgain()
    {
        DataFolder.WriteAllBytes(StatsManager.StoreFile, Garbage);

        StatsManager.Save("Klondike", 1, 0, 0, 0, "Game", true);

        AssertMovedAside(StatsManager.StoreFile);
        Assert.Equal(1, StatsManager.LoadStat("Klondike", "GamesPlayed"));
    }

    [Fact]
    public void DamagedTotalsAreMovedAsideAndStartAgain()
    {
        DataFolder.WriteAllBytes(PlayerStats.StatFile, Garbage);

        PlayerStats.UpdateStat("Undos", 1);

        Assert.Contains("Legacy save file detected", InfoLines);
        AssertMovedAside(PlayerStats.StatFile);
        Assert.Equal(1, PlayerStats.LoadStat("Undos"));
    }
}
