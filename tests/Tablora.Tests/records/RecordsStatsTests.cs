/*
 * Runs StatsManager, PlayerStats and AchievementManager against real files in the data folder that
 * the base class creates for each test. Per-game figures go in through StatsManager.Save and are
 * read back from disk by Row or LoadStat; player-wide totals go through PlayerStats.UpdateStat.
 * Saves build on one another within a test, so the order of the calls is part of what is checked.
 * The last test fills a PlayerData by hand, saves it and lets checkStats derive the achievements
 * from it.
 */
namespace Tablora.Tests;

public class RecordsStatsTests : RecordsTestFolder
{
    /// <summary>
    /// Loads the store afresh on each call, so the asserts see what was written and not something
    /// held in memory. The name must already have a row.
    /// </summary>
    private static int[] Row(string name)
    {
        var d = StatsManager.LoadData(StatsManager.StoreFile);
        var i = d.IndexOf(name);
        return [d.Played[i], d.Won[i], d.Lost[i], d.MinutesPlayed[i], d.FastestTime[i], d.SlowestTime[i]];
    }

    /// <summary>
    /// The three numbers after the name are added to played, won and lost; the fourth is the time.
    /// Start and end of a game are separate saves, so a start adds only to played and an end only
    /// to won or lost.
    /// </summary>
    [Fact]
    public void WinsAndLossesUpdateTheGamesRow()
    {
        StatsManager.Save("Klondike", 1, 0, 0, 0, "Game", true);            // started from the selection
        Assert.Contains("Creating new file", InfoLines);
        Assert.Contains("Invalid index", InfoLines);
        Assert.Equal([1, 0, 0, 0, 0, 0], Row("Klondike"));

        StatsManager.Save("Klondike", 0, 1, 0, 95, "Game", true);           // first win in 95 s
        // The first win sets both extremes to 95. Taking the minimum with the initial 0 would
        // leave the fastest time at 0 for good.
        Assert.Equal([1, 1, 0, 95, 95, 95], Row("Klondike"));

        StatsManager.Save("Klondike", 1, 0, 0, 0, "Game", true);
        StatsManager.Save("Klondike", 0, 1, 0, 120, "Game", true);          // a slower win
        // Times add up, 95 + 120 = 215, while the slower win moves only the slowest time.
        Assert.Equal([2, 2, 0, 215, 95, 120], Row("Klondike"));

        StatsManager.Save("Klondike", 1, 0, 0, 0, "Game", true);
        StatsManager.Save("Klondike", 0, 0, 1, 30, "Game", true);           // a quick loss
        // The loss adds its 30 to the time played, 215 + 30 = 245, but 30 must not replace 95 as
        // the fastest, since only wins count there.
        Assert.Equal([3, 2, 1, 245, 95, 120], Row("Klondike"));

        Assert.Equal(95, StatsManager.LoadStat("Klondike", "FastestTime"));
        Assert.Equal(3, StatsManager.LoadStat("Klondike", "GamesPlayed"));
        Assert.Equal(2, StatsManager.LoadStat("Klondike", "GamesWon"));
        Assert.Equal(245, StatsManager.LoadStat("Klondike", "MinutesPlayed"));
        Assert.Equal(0, StatsManager.LoadStat("Klondike", "Undos"));
        // A game without a row reads as 0 and does not throw.
        Assert.Equal(0, StatsManager.LoadStat("Spider", "GamesPlayed"));
        Assert.Contains("Data saved!", InfoLines);
    }

    [Fact]
    public void MissingRowsAreOnlyAddedWhenAsked()
    {
        // Even a read creates the store file when there is none.
        Assert.Equal(0, StatsManager.LoadStat("Spider", "GamesPlayed"));
        Assert.True(File.Exists(Full(StatsManager.StoreFile)));
        Assert.Contains("Creating new file", InfoLines);

        // With the last argument false, a game without a row is dropped and the store stays empty.
        StatsManager.Save("Spider", 1, 0, 0, 0, "Game", false);
        Assert.Equal(0, StatsManager.LoadData(StatsManager.StoreFile).Count);

        StatsManager.Save("Spider", 1, 0, 0, 0, "Game", true);
        StatsManager.Save("Double Decks", 0, 1, 0, 0, "Tour", true);
        var d = StatsManager.LoadData(StatsManager.StoreFile);
        // New rows go to the end, in the order of their first save.
        Assert.Equal(["Spider", "Double Decks"], d.Name);
        Assert.Equal(["Game", "Tour"], d.Type);

        var e = Assert.Throws<ArgumentException>(() => StatsManager.Save(null!, 1, 0, 0, 0, "Game", true));
        Assert.Equal("Cannot save null items", e.Message);
    }

    /// <summary>
    /// Sums grow by the amount passed in, while the fastest and slowest game are replaced only by a
    /// better value from a won game.
    /// </summary>
    [Fact]
    public void PlayerWideTotalsAddUp()
    {
        PlayerStats.UpdateStat("Undos", 1);
        Assert.Contains("Creating new file", InfoLines);
        PlayerStats.UpdateStat("Undos", 1);
        PlayerStats.UpdateStat("MinutesPlayed", 95);
        PlayerStats.UpdateStat("MinutesPlayed", 120);
        PlayerStats.UpdateStat("ToursPlayed", 1);
        PlayerStats.UpdateStat("FastestGame", 50);                 // not won: ignored
        // The first win sets 120, 95 lowers it and 200 leaves it alone. The lost 50 before it
        // would have beaten them all.
        PlayerStats.UpdateStat("FastestGame", 120, gameWon: true);
        PlayerStats.UpdateStat("FastestGame", 95, gameWon: true);
        PlayerStats.UpdateStat("FastestGame", 200, gameWon: true);
        PlayerStats.UpdateStat("SlowestGame", 300);                // not won: ignored
        PlayerStats.UpdateStat("SlowestGame", 120, gameWon: true);
        // An unknown name must pass without an exception.
        PlayerStats.UpdateStat("Nonsense", 7);

        Assert.Equal(2, PlayerStats.LoadStat("Undos"));
        Assert.Equal(215, PlayerStats.LoadStat("MinutesPlayed"));
        Assert.Equal(1, PlayerStats.LoadStat("ToursPlayed"));
        Assert.Equal(95, PlayerStats.LoadStat("FastestGame"));
        Assert.Equal(120, PlayerStats.LoadData(PlayerStats.StatFile).SlowestGame);
        Assert.Equal(0, PlayerStats.LoadStat("SlowestGame")); // not one of the readable names
        // Takes seconds, 125 = 2 × 60 + 5, and pads the seconds to two digits but not the minutes.
        Assert.Equal("2:05", PlayerStats.FormatTime(125));
        Assert.Equal("0:09", PlayerStats.FormatTime(9));
    }

    /// <summary>
    /// Builds a store whose rows lead to four achievements and leave two open, then checks the
    /// lists that checkStats collects on the way.
    /// </summary>
    [Fact]
    public void AchievementsFollowTheStore()
    {
        var data = new PlayerData();
        foreach (var name in new[] { "Upside-Down Pyramid", "Pyramid", "Scorpion", "Forty Thieves" })
        {
            var i = data.AddRow(name, "Game");
            data.Played[i] = 12;
        }
        var klondike = data.AddRow("Klondike", "Game");
        // Klondike's 99 losses and Spider's 1 make 100 over the ordinary games.
        data.Played[klondike] = 60; data.Won[klondike] = 10; data.Lost[klondike] = 99;
        var spider = data.AddRow("Spider", "Game");
        data.Lost[spider] = 1;
        var doubleDecks = data.AddRow("Double Decks", "Tour");
        data.Won[doubleDecks] = 1;
        var otherTour = data.AddRow("Some Tour", "Tour");
        data.Lost[otherTour] = 500;                                  // tours' losses do not count
        StatsManager.SaveData(data, StatsManager.StoreFile);

        var stats = new StatsManager();
        var a = new AchievementManager();
        stats.checkStats(a);

        Assert.True(a.m_TombRaiderComplete);
        Assert.True(a.m_CardSharkComplete);
        Assert.True(a.m_ConsolationComplete);
        Assert.True(a.m_DoubleDeckerComplete);
        Assert.False(a.m_ExplorerComplete);
        Assert.False(a.m_SeasonedTravelComplete);
        // Spider has a row but was never played, so five of the six games are listed.
        Assert.Equal(5, stats.playedGames.Count);
        Assert.Equal(["Double Decks"], stats.completeTours);
        // The losses in the store leave no count behind after the call, so a second pass doesn't
        // add to the first.
        Assert.Equal(0, stats.lostGames);

        stats.checkStats(a); // names are counted once
        Assert.Equal(5, stats.playedGames.Count);
    }
}
