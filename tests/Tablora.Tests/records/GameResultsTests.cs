/*
 * Checks the played-game results from the sums up to the screen: Summarise over lists built in
 * memory, then the store file through Record, Forget and Reset, then the labels and the reset
 * question of the high-score screen. GameResults keeps results in memory between calls, so the
 * tests call Forget where the next answer must come from the file.
 */
namespace Tablora.Tests.Records;

using global::Tablora.Tests.App;
using R = global::Tablora.GameResults.Result;

/// <summary>Win rate, streaks and average winning time from the results file, its checks, and the reset.</summary>
public class GameResultsTests
{
    /// <summary>
    /// A null game counts all games together. KFKfkK for Klondike alone is K, K, k, K: 3 of 4 won,
    /// best streak 2, current 1. Over both games the first three wins make a streak of 3, and 4 of
    /// 6 rounds to 67. No games gives zeros instead of a division by zero.
    /// </summary>
    [Theory]
    // sequence of K(londike)/F(reecell) results, upper case a win: played, won, %, current, best, average win
    [InlineData("", null, 0, 0, 0, 0, 0, 0)]
    [InlineData("KKkKKK", "Klondike", 6, 5, 83, 3, 3, 20)]
    [InlineData("KKkKKK", null, 6, 5, 83, 3, 3, 20)]
    [InlineData("KFKfkK", "Klondike", 4, 3, 75, 1, 2, 20)]
    [InlineData("KFKfkK", null, 6, 4, 67, 1, 3, 20)]
    [InlineData("KKk", "Freecell", 0, 0, 0, 0, 0, 0)]
    public void SummariesFollowTheResultsInOrder(string sequence, string? game, int played, int won, int percent, int current, int best, int average)
    {
        var results = sequence.Select(c => new R(char.ToUpper(c) == 'K' ? "Klondike" : "Freecell", char.IsUpper(c), 20)).ToList();
        var s = GameResults.Summarise(results, game);
        Assert.Equal((played, won, percent, current, best, average), (s.Played, s.Won, s.WinPercent, s.CurrentStreak, s.BestStreak, s.AverageWinSeconds));
    }

    [Fact]
    public void ResultsSurviveAReadAndAResetClearsOneGameOrAll()
    {
        using var host = new TestHost(3);
        GameResults.Record("Klondike", true, 100);
        GameResults.Record("Freecell", false, 50);
        GameResults.Record("Klondike", true, 200);
        GameResults.Forget();
        // The Freecell loss lies between the two Klondike wins and must not break their streak of
        // 2. The average is (100 + 200) / 2 = 150.
        Assert.Equal(new GameResults.Summary(2, 2, 2, 2, 150), GameResults.Summarise("Klondike"));
        ResetStatistics.Reset("Klondike");
        // Forgetting again shows that the reset reached the file and did not just empty the
        // memory.
        GameResults.Forget();
        Assert.Equal(0, GameResults.Summarise("Klondike").Played);
        Assert.Equal(1, GameResults.Summarise(null).Played);
        ResetStatistics.Reset(null);
        Assert.Empty(GameResults.All);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'K', (byte)'S', (byte)'R', (byte)'1', 255, 255, 255, 127 })]
    [InlineData(new byte[] { (byte)'K', (byte)'S', (byte)'R', (byte)'1', 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 5, 0, 0, 0 })]
    public void ADamagedFileIsSetAsideAndTheResultsStartEmpty(byte[] bytes)
    {
        using var host = new TestHost(3);
        DataFolder.WriteAllBytes(GameResults.StoreFile, bytes);
        // Asking for the results is what reads the file and sets it aside, so this comes before
        // the check for the .damaged copy.
        Assert.Empty(GameResults.All);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(host.DataDir, GameResults.StoreFile + ".damaged")));
        GameResults.Record("Klondike", true, 5);
        // Recording must still work after the damage, and the new file holds that one result only.
        Assert.Single(GameResults.Decode(File.ReadAllBytes(Path.Combine(host.DataDir, GameResults.StoreFile))));
    }

    [Fact]
    public void TheHighScoreScreenShowsRateAndStreaksAndResetsAfterConfirmation()
    {
        using var host = new TestHost(3, showMenu: true);
        GameResults.Record("Klondike", true, 65);
        GameResults.Record("Klondike", false, 30);
        GameResults.Record("Klondike", true, 125);
        global::Tablora.Tablora.ChangeState(host.Controller.HighScore);
        host.Step(2);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Klondike"));
        Assert.Equal("2 of 3 won, 67 %", MenuDriver.Label(MenuDriver.Top, "GameRate").Text);
        Assert.Equal("1 (1)", MenuDriver.Label(MenuDriver.Top, "GameStreak").Text);
        // Only wins count: 65 and 125 seconds average 95, which is 1:35; the lost game's 30
        // seconds stay out.
        Assert.Equal("1:35", MenuDriver.Label(MenuDriver.Top, "GameAverage").Text);

        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ResetStats"));
        Assert.Contains("Klondike", MenuDriver.Label(MenuDriver.Top, "Question").Text);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Cancel"));
        // Cancelling must leave the results as they were.
        Assert.Equal("2 of 3 won, 67 %", MenuDriver.Label(MenuDriver.Top, "GameRate").Text);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ResetStats"));
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ThisGame"));
        // Without games the rate is shown as a dash, not as 0 %.
        Assert.Equal("—", MenuDriver.Label(MenuDriver.Top, "GameRate").Text);
    }
}
