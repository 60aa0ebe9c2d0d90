using System.Globalization;
using System.Text;

namespace Tablora;

/// <summary>What the statistics screens draw from the results in order: the running win rate, the win times,
/// the last scores, the personal bests, the per-game totals and the CSV export.</summary>
public static class GameHistory
{
    /// <summary>A personal best and when it was set (default when unknown: results of the first file form).</summary>
    public readonly record struct Best(int Value, DateTime When);

    public readonly record struct Bests(Best? FastestWin, Best? FewestMoves, Best? BestScore, Best? LongestStreak);

    /// <summary>One game's totals for the all-games view.</summary>
    public readonly record struct GameTotals(string Game, int Played, int Won);

    /// <summary>The results of one game (all when <paramref name="game"/> is null), in order.</summary>
    public static List<GameResults.Result> Of(IReadOnlyList<GameResults.Result> results, string? game)
    {
        var list = new List<GameResults.Result>(game == null ? results.Count : 64);
        foreach (var r in results)
            if (game == null || r.Game == game) list.Add(r);
        return list;
    }

    /// <summary>The win rate in per cent over the last <paramref name="window"/> games at each game, for the
    /// last <paramref name="maxPoints"/> games; the first point's game number (1 = the first game) comes out too.</summary>
    public static float[] RunningWinRate(IReadOnlyList<GameResults.Result> games, int window, int maxPoints, out int firstGame)
    {
        var n = games.Count;
        var start = Math.Max(0, n - maxPoints);
        firstGame = start + 1;
        var points = new float[n - start];
        var wins = 0;
        for (var i = 0; i < n; i++)
        {
            if (games[i].Won) wins++;
            if (i >= window && games[i - window].Won) wins--;
            if (i >= start) points[i - start] = 100f * wins / Math.Min(i + 1, window);
        }
        return points;
    }

    /// <summary>The win times as counts per range of <paramref name="binSeconds"/> from <paramref name="fromSeconds"/>:
    /// about <paramref name="bins"/> ranges of a round width covering every win.</summary>
    public static float[] WinTimes(IReadOnlyList<GameResults.Result> games, int bins, out float fromSeconds, out float binSeconds)
    {
        int min = int.MaxValue, max = 0, count = 0;
        foreach (var r in games)
        {
            if (!r.Won) continue;
            count++;
            if (r.Seconds < min) min = r.Seconds;
            if (r.Seconds > max) max = r.Seconds;
        }
        if (count == 0)
        {
            fromSeconds = 0;
            binSeconds = 60;
            return Array.Empty<float>();
        }
        var axis = ChartAxis.Nice(min, max + 1, Math.Max(1, bins), true, time: true);
        fromSeconds = (float)axis.Min;
        binSeconds = (float)axis.Step;
        var counts = new float[Math.Max(1, (int)Math.Round((axis.Max - axis.Min) / axis.Step))];
        foreach (var r in games)
            if (r.Won) counts[Math.Clamp((int)((r.Seconds - axis.Min) / axis.Step), 0, counts.Length - 1)]++;
        return counts;
    }

    /// <summary>The scores of the last <paramref name="count"/> games and whether each was won.</summary>
    public static (float[] scores, bool[] won) LastScores(IReadOnlyList<GameResults.Result> games, int count)
    {
        var start = Math.Max(0, games.Count - count);
        var scores = new float[games.Count - start];
        var won = new bool[scores.Length];
        for (var i = start; i < games.Count; i++)
        {
            scores[i - start] = games[i].Score;
            won[i - start] = games[i].Won;
        }
        return (scores, won);
    }

    /// <summary>Fastest win, fewest moves to a win, best score and longest streak, each with the date it was
    /// set (the first time, when equalled later). Moves and scores count only from results that carry them.</summary>
    public static Bests PersonalBests(IReadOnlyList<GameResults.Result> games)
    {
        Best? fastest = null, fewest = null, score = null, streak = null;
        var run = 0;
        foreach (var r in games)
        {
            var full = r.Ended != default;
            if (full && (score == null || r.Score > score.Value.Value)) score = new Best(r.Score, r.Ended);
            if (!r.Won)
            {
                run = 0;
                continue;
            }
            run++;
            if (streak == null || run > streak.Value.Value) streak = new Best(run, r.Ended);
            if (fastest == null || r.Seconds < fastest.Value.Value) fastest = new Best(r.Seconds, r.Ended);
            if (full && r.Moves > 0 && (fewest == null || r.Moves < fewest.Value.Value)) fewest = new Best(r.Moves, r.Ended);
        }
        return new Bests(fastest, fewest, score, streak);
    }

    /// <summary>Played and won per game, most played first (ties by name).</summary>
    public static List<GameTotals> PerGame(IReadOnlyList<GameResults.Result> results)
    {
        var totals = new Dictionary<string, (int played, int won)>(StringComparer.Ordinal);
        foreach (var r in results)
        {
            totals.TryGetValue(r.Game, out var t);
            totals[r.Game] = (t.played + 1, t.won + (r.Won ? 1 : 0));
        }
        return totals.Select(p => new GameTotals(p.Key, p.Value.played, p.Value.won))
            .OrderByDescending(t => t.Played).ThenBy(t => t.Game, StringComparer.Ordinal).ToList();
    }

    public const string CsvHeader = "game,ended_utc,outcome,score,moves,seconds,scoring,solver_winnable,deal";

    /// <summary>The results as CSV: a header row, then one row per game (RFC 4180: commas, quotes and line
    /// breaks quoted; rows end in CR LF). A text cell that a spreadsheet would take for a formula is kept as text.</summary>
    public static string Csv(IReadOnlyList<GameResults.Result> results)
    {
        var b = new StringBuilder(64 + results.Count * 64);
        b.Append(CsvHeader).Append("\r\n");
        foreach (var r in results)
        {
            b.Append(CsvText(r.Game)).Append(',');
            if (r.Ended != default) b.Append(r.Ended.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            b.Append(',').Append(r.Outcome switch { Outcome.Won => "won", Outcome.GivenUp => "given up", _ => "lost" });
            b.Append(',').Append(r.Score.ToString(CultureInfo.InvariantCulture));
            b.Append(',').Append(r.Moves.ToString(CultureInfo.InvariantCulture));
            b.Append(',').Append(r.Seconds.ToString(CultureInfo.InvariantCulture));
            b.Append(',').Append(CsvText(r.Mode));
            b.Append(',').Append(r.SolverWinnable switch { true => "yes", false => "no", null => "" });
            b.Append(',');
            if (r.Deal is { } deal) b.Append(deal.ToString(CultureInfo.InvariantCulture));
            b.Append("\r\n");
        }
        return b.ToString();
    }

    public static string CsvText(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        return text.IndexOfAny(new[] { ',', '"', '\r', '\n' }) < 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    /// <summary>Writes the CSV of <paramref name="results"/> to "exports/" under the data folder, in a file named
    /// after <paramref name="name"/> (made safe; ".csv" added). An existing file is kept: the new one gets " (2)",
    /// " (3)" …. Returns the full path written.</summary>
    public static string Export(IReadOnlyList<GameResults.Result> results, string name)
    {
        var stem = DataFolder.SafeFileName(name.Trim());
        if (stem.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) stem = stem[..^4];
        if (stem.Length == 0 || stem == "_") stem = "results";
        if (stem.Length > 100) stem = stem[..100];
        var relative = "exports/" + stem + ".csv";
        for (var i = 2; DataFolder.KindOf(relative, out _) != FileKind.Missing; i++)
            relative = "exports/" + stem + " (" + i + ").csv";
        Directory.CreateDirectory(DataFolder.PathOf("exports"));
        DataFolder.WriteAllBytes(relative, new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes(Csv(results))).ToArray());
        return DataFolder.PathOf(relative);
    }
}
