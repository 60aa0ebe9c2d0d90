namespace Tablora;

/// <summary>Statistics and the high-score prompt as the game reaches them through the controller's hooks.</summary>
public sealed class InGameRecords : IGameRecords
{
    public void SaveGameStats(string name, int played, bool won, bool lost, int seconds, string type, bool saveIfNotFound) =>
        StatsManager.Save(name, played, won ? 1 : 0, lost ? 1 : 0, seconds, type, saveIfNotFound);

    public void UpdatePlayerStat(string stat, int value) => PlayerStats.UpdateStat(stat, value);

    public void FlushStats() => PlayerStats.Flush();

    public void RecordResult(GameResults.Result result) => GameResults.Record(result);

    public bool PromptActive => HighScores.HSInstance is { promptActive: true };

    /// <summary>Offers a score to its table; the name prompt opens when it earns a place.</summary>
    /// <paramref name="deal"/> is the game's deal number (a tour's score has none).
    public static void SaveHighScore(string name, string type, int points, int? deal = null)
    {
        var scores = HighScores.HSInstance;
        if (scores == null || string.IsNullOrEmpty(name)) return;
        scores.SaveAndUpdateHighScore(name, type, points, true, deal);
    }

    /// <summary>The name a game's scores and statistics are kept under: its entry in the controller's list.</summary>
    public static string TableName(Game game)
    {
        var games = Tablora.InstanceQuiet?.Games;
        return games != null && game.gameIndex >= 0 && game.gameIndex < games.Count ? games[game.gameIndex] : game.GameName;
    }
}
