/*
 * Runs results of played games through what is built on them: the binary store, the chart axes and
 * trend line, the personal bests, the CSV text and the statistics screens. The tests before the
 * last work in memory, on lists made by Full or by the short R constructor. The last one writes an
 * encoded store file, makes GameResults forget what it holds and then drives the menus by clicks,
 * so its order matters: each click acts on the screen that the one before left on top.
 */
namespace Tablora.Tests.Records;

using global::Tablora.Tests.App;
using R = global::Tablora.GameResults.Result;

/// <summary>The results record with what the charts need, the charts' scales, the CSV export and the
/// statistics screens.</summary>
public class GameHistoryTests
{
    /// <summary>
    /// A fixed UTC time keeps the expected dates constant; Full counts its days from here, so day 1
    /// is 25 December.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Derives the won flag from the outcome, so the two cannot contradict each other in a test's
    /// data. Leaving solver out means that the verdict is unknown, which differs from false.
    /// </summary>
    private static R Full(string game, Outcome outcome, int seconds, int score, int moves = 100, int day = 0, string mode = "Traditional", bool? solver = null) =>
        new(game, outcome == Outcome.Won, seconds)
        {
            Outcome = outcome, Ended = Noon.AddDays(day), Score = score, Moves = moves, Mode = mode, SolverWinnable = solver,
        };

    [Fact]
    public void EveryFieldSurvivesTheFileAndTheFirstFormStillReads()
    {
        // The rows cover the values a format could lose: negative score and deal number, empty
        // mode, verdict true, false and unknown, and a last row whose optional fields keep their
        // defaults.
        var results = new List<R>
        {
            Full("Klondike", Outcome.Won, 95, 52, 110, 0, "Traditional+Vegas", true) with { Deal = 48213 },
            Full("Freecell", Outcome.GivenUp, 40, -7, 12, 1, "", false) with { Deal = -3 },
            Full("Spider", Outcome.Lost, 300, 0, 0, 2),
            new("Klondike", true, 61),
        };
        Assert.Equal(results, GameResults.Decode(GameResults.Encode(results)));
        // The second form knows no deal numbers.
        Assert.Equal(results.Select(r => r with { Deal = null }), GameResults.Decode(GameResults.EncodeSecondForm(results)));

        // A file of the first form: game, won and seconds; nothing else is known of those games.
        var old = GameResults.Decode(GameResults.EncodeFirstForm([new R("Golf", true, 30), new R("Golf", false, 12)]));
        // The first form holds only the won flag, so false has to come back as Lost; it cannot
        // tell a game given up from a lost one.
        Assert.Equal([(Outcome.Won, 30), (Outcome.Lost, 12)], old.Select(r => (r.Outcome, r.Seconds)));
        Assert.All(old, r => Assert.Equal((default(DateTime), 0, 0, "", (bool?)null), (r.Ended, r.Score, r.Moves, r.Mode, r.SolverWinnable)));

        // A result that names an outcome, a mode, a verdict or a deal mark the format has not is damage, not a result.
        var bytes = GameResults.Encode([Full("Golf", Outcome.Won, 30, 5)]);
        // Offsets count back from the end of the file, which holds a single result. They depend on
        // the field layout, so adding or resizing a field means working them out again.
        foreach (var (offsetFromEnd, value) in new[] { (31, (byte)3), (6, (byte)3), (10, (byte)9), (5, (byte)2) })
        {
            // A fresh copy for each case leaves one wrong byte at a time, so a throw can be laid
            // to that byte alone.
            var bad = (byte[])bytes.Clone();
            bad[^offsetFromEnd] = value;
            Assert.Throws<InvalidDataException>(() => GameResults.Decode(bad));
        }
        // A file one byte short must throw as well, not give back the part that could be read.
        Assert.Throws<InvalidDataException>(() => GameResults.Decode(bytes[..^1]));
    }

    [Theory]
    // values the value axis covers, ticks asked for, whole numbers, time: min, max, step
    [InlineData(0, 0, 5, true, false, 0, 1, 1)]            // no games at all
    [InlineData(0, 1, 5, true, false, 0, 1, 1)]            // one game
    [InlineData(0, 3217, 5, true, false, 0, 4000, 1000)]   // counts from 10,000 games
    [InlineData(1, 10000, 5, true, false, 0, 10000, 2000)] // 10,000 games along the other axis
    [InlineData(0, 100, 5, true, false, 0, 100, 20)]       // all wins: the rate's fixed top
    [InlineData(-52, 0, 4, true, false, -60, 0, 20)]       // all losses at Vegas scores
    [InlineData(0, 0.7, 5, false, false, 0, 0.8, 0.2)]
    [InlineData(65, 541, 4, true, true, 0, 600, 120)]      // win times step in whole minutes
    [InlineData(5, 40, 4, true, true, 0, 40, 10)]
    public void AxesTakeRoundNumbers(double lo, double hi, int ticks, bool whole, bool time, double min, double max, double step)
    {
        var axis = ChartAxis.Nice(lo, hi, ticks, whole, time);
        // Steps such as 0.2 have no exact binary form, so a top of 0.8 reached by adding or
        // multiplying may differ in its last digits.
        Assert.Equal((min, max, step), (axis.Min, axis.Max, axis.Step), new ToleranceComparer());
        // The ticks asked for are a target, not a limit: 0 to 600 in steps of 120 gives 6 ticks
        // where 4 were asked, just the upper bound here. Even an axis without data needs its two
        // ends.
        Assert.InRange(axis.Ticks().Count(), 2, ticks + 2);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(double, double, double)>
    {
        public bool Equals((double, double, double) a, (double, double, double) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-9 && Math.Abs(a.Item2 - b.Item2) < 1e-9 && Math.Abs(a.Item3 - b.Item3) < 1e-9;

        /// <summary>
        /// Values within the tolerance count as equal but could hash differently; one constant hash
        /// keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode((double, double, double) v) => 0;
    }

    /// <summary>
    /// Five games are needed for a trend, so one game asks for 4 more, and four games ask for 1
    /// more in the singular wording. Of the last 20 alternating games 10 are wins, hence the 50 at
    /// the end of the long history.
    /// </summary>
    public static TheoryData<string, int, string?, string> Histories => new()
    {
        // history (W win, L loss) or a count of alternating games: the trend's note, its value axis and last point
        { "", 0, "Play 5 more games to see a trend", "" },
        { "W", 0, "Play 4 more games to see a trend", "" },
        { "WWWL", 0, "Play 1 more game to see a trend", "" },
        { "WWWWWW", 0, null, "0..100 step 20, last 100" },
        { "LLLLLL", 0, null, "0..100 step 20, last 0" },
        { "", 10_000, null, "0..100 step 20, last 50" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void TheTrendChartShowsANoteUntilItHasEnoughGames(string history, int alternating, string? note, string axis)
    {
        // A count above zero replaces the history text. Even indexes win, so the 10,000th game, at
        // index 9999, is a loss.
        var games = (alternating > 0 ? Enumerable.Range(0, alternating).Select(i => i % 2 == 0) : history.Select(c => c == 'W'))
            .Select(w => new R("Golf", w, 60)).ToList();
        // The rate looks back over at most 20 games and keeps at most the last 500 points. With
        // 10,000 games the first point kept is game 9501; with six games it is game 1, and an
        // empty history also reports 1.
        var rate = GameHistory.RunningWinRate(games, 20, 500, out var first);
        Assert.Equal(Math.Min(games.Count, 500), rate.Length);
        Assert.Equal(Math.Max(1, games.Count - 499), first);
        var chart = new Chart { Type = ChartKind.Line, FixedYMax = 100, MinValues = 5, Note = "Play {0} more games to see a trend", NoteOne = "Play {0} more game to see a trend" };
        chart.SetData(rate, null, first, 1, games.Count);
        var shapes = chart.Build(new Rect(0, 0, 600, 200));
        Assert.Equal(note, chart.NoteText);
        if (note != null)
        {
            // Below the minimum the note is the only text, so no axis labels may be drawn beside
            // it; the checks on axis and line further down do not apply.
            Assert.Equal(note, Assert.Single(shapes.Texts).Text);
            return;
        }
        Assert.Equal(axis, $"{shapes.Y.Min}..{shapes.Y.Max} step {shapes.Y.Step}, last {rate[^1]}");
        var line = Assert.Single(shapes.Polylines);
        Assert.Equal(rate.Length, line.Points.Length);
        // Every point lies in the plot.
        Assert.All(line.Points, p => Assert.True(p.x >= shapes.Plot.X - 0.01f && p.x <= shapes.Plot.Right + 0.01f && p.y >= shapes.Plot.Y - 0.01f && p.y <= shapes.Plot.Bottom + 0.01f));
        // The game numbers along the bottom are round and within the history shown.
        var numbers = shapes.Texts.Where(t => t.Y > shapes.Plot.Bottom).Select(t => int.Parse(t.Text)).ToList();
        // Assert.All passes on an empty list, so the labels must first be shown to exist.
        Assert.NotEmpty(numbers);
        Assert.All(numbers, n => Assert.InRange(n, first, first + rate.Length - 1));
    }

    [Fact]
    public void WinTimesScoresAndPersonalBestsComeFromTheGamesInOrder()
    {
        // The lost and given-up games have fewer moves and shorter times than any win, so a best
        // that wrongly counted them would show at once. The score 35 comes twice, to test a tie.
        var games = new List<R>
        {
            Full("Golf", Outcome.Won, 130, 20, 90, 0),
            Full("Golf", Outcome.Lost, 50, -5, 40, 1),
            Full("Golf", Outcome.Won, 70, 35, 80, 2),
            Full("Golf", Outcome.Won, 200, 35, 120, 3),
            Full("Golf", Outcome.GivenUp, 10, 1, 5, 4),
        };
        var counts = GameHistory.WinTimes(games, 8, out var from, out var width);
        Assert.Equal(3, counts.Sum());
        // The bars must reach past 200, not just up to it, so that the slowest win falls inside
        // the last bar. The three wins are 130, 70 and 200 seconds.
        Assert.True(from <= 70 && from + counts.Length * width > 200);
        Assert.Equal(0, from % width);

        // The last three games come back oldest first, and the one given up keeps its score of 1
        // but is marked as not won.
        var (scores, won) = GameHistory.LastScores(games, 3);
        Assert.Equal([35f, 35f, 1f], scores);
        Assert.Equal([true, true, false], won);

        var bests = GameHistory.PersonalBests(games);
        Assert.Equal(new GameHistory.Best(70, Noon.AddDays(2)), bests.FastestWin);
        Assert.Equal(new GameHistory.Best(80, Noon.AddDays(2)), bests.FewestMoves);
        // On a tie the earlier game holds the record: 35 was reached on day 2 and again on day 3.
        Assert.Equal(new GameHistory.Best(35, Noon.AddDays(2)), bests.BestScore);
        // The streak is dated by the game that completed it. The loss on day 1 ends the first run,
        // and the wins of days 2 and 3 make 2.
        Assert.Equal(new GameHistory.Best(2, Noon.AddDays(3)), bests.LongestStreak);
        Assert.Equal(new GameHistory.Bests(null, null, null, null), GameHistory.PersonalBests([]));
    }

    [Fact]
    public void TheCsvHasAHeaderAndOneQuotedRowPerGame()
    {
        var csv = GameHistory.Csv([
            Full("Klondike", Outcome.Won, 95, 52, 110, 0, "Traditional+Vegas", true) with { Deal = 48213 },
            Full("Odd, \"quoted\" game", Outcome.GivenUp, 40, -7, 12, 1, "=cmd", false),
            new R("Golf", false, 12) with { Deal = -5 },
        ]);
        // Commas and quotes force quoting, with inner quotes doubled. The apostrophe before =cmd
        // stops a spreadsheet from taking the text as a formula, while negative numbers stay bare.
        // Unknown date, verdict and deal number become empty fields, and the last row ends in a
        // line break too.
        Assert.Equal(
            "game,ended_utc,outcome,score,moves,seconds,scoring,solver_winnable,deal\r\n" +
            "Klondike,2026-12-24 12:00:00,won,52,110,95,Traditional+Vegas,yes,48213\r\n" +
            "\"Odd, \"\"quoted\"\" game\",2026-12-25 12:00:00,given up,-7,12,40,'=cmd,no,\r\n" +
            "Golf,,lost,0,0,12,,,-5\r\n", csv);
    }

    [Fact]
    public void TheScreensShowTheHistoryAndExportItUnderTheNameTyped()
    {
        using var host = new TestHost(3, showMenu: true);
        WallClock.Source = () => Noon;
        try
        {
            var results = new List<R>();
            // Games 0, 3, 6 and 9 are lost, which leaves 8 wins of 12. The fastest win is game 1,
            // with 101 seconds on day 1: 1:41 on 25 December.
            for (var i = 0; i < 12; i++) results.Add(Full("Klondike", i % 3 == 0 ? Outcome.Lost : Outcome.Won, 100 + i, 10 + i, 90 + i, i));
            for (var i = 0; i < 3; i++) results.Add(Full("Golf", Outcome.Won, 50, 5, 30, i));
            DataFolder.WriteAllBytes(GameResults.StoreFile, GameResults.Encode(results));
            // The file was written behind the back of GameResults, so anything it already holds
            // must be dropped before the screens ask for results.
            GameResults.Forget();

            global::Tablora.Tablora.ChangeState(host.Controller.HighScore);
            host.Step(2);
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Klondike"));
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "OpenStatistics"));
            Assert.Equal("Statistics", MenuDriver.TopName);
            var screen = MenuDriver.Top;
            Assert.Equal("Klondike", MenuDriver.Label(screen, "Title").Text);
            Assert.Equal("8 of 12 won, 67 %", MenuDriver.Label(screen, "Rate").Text);
            Assert.Equal("1:41  ·  25 Dec 2026", MenuDriver.Label(screen, "BestTime").Text);
            Assert.Equal(12, screen.GetComponentsInChildren<Chart>().Single(c => c.gameObject.Name == "RateChart").Values.Count);

            // The all-games view: most played first; a row opens that game's screen, whose Back returns to the view.
            MenuDriver.Click(host, MenuDriver.Button(screen, "AllGames"));
            Assert.Equal("StatisticsAll", MenuDriver.TopName);
            var all = MenuDriver.Top.GetComponent<AllGamesStatisticsScreen>()!;
            Assert.Equal(["Klondike", "Golf"], all.RowButtons.Select(b => b.gameObject.Name));
            // The 3 Golf wins join the 8 of Klondike: 11 of 15 is 73.3, shown as 73.
            Assert.Equal("11 of 15 won, 73 %", MenuDriver.Label(MenuDriver.Top, "Rate").Text);
            MenuDriver.Click(host, all.RowButtons[1]);
            Assert.Equal("Golf", MenuDriver.Label(MenuDriver.Top, "Title").Text);
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Back"));
            Assert.Equal("StatisticsAll", MenuDriver.TopName);

            // Escape puts the export dialog away and leaves the screen where it is.
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Export"));
            Assert.True(MenuDriver.Top.FindChild("ExportDialog")!.ActiveSelf);
            MenuDriver.Escape(host);
            Assert.Equal("StatisticsAll", MenuDriver.TopName);
            Assert.False(MenuDriver.Top.FindChild("ExportDialog")!.ActiveSelf);

            // Export: a name with a slash stays inside exports/, and a second export keeps the first file.
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Export"));
            var field = MenuDriver.Top.GetComponentsInChildren<InputField>().Single();
            // Both dots and both slashes turn into underscores, giving ___my_results with three at
            // the front, so the name cannot climb out of the folder.
            field.Text = "../my/results";
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Save"));
            var written = Path.Combine(host.DataDir, "exports", "__" + "_my_results.csv");
            Assert.True(File.Exists(written), string.Join(", ", Directory.GetFiles(Path.Combine(host.DataDir, "exports"))));
            Assert.Equal("Saved to " + written, MenuDriver.Label(MenuDriver.Top, "NoticeLine").Text);
            var lines = File.ReadAllText(written).TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            // One header line and 15 games: the export from this view takes in both games.
            Assert.Equal(16, lines.Length);
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Export"));
            // The name is not typed again, so the second export asks for the same file name and
            // gets (2) added to it.
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Save"));
            Assert.True(File.Exists(Path.Combine(host.DataDir, "exports", "___my_results (2).csv")));

            // Reset asks first; from the all-games view it clears every game.
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ResetStats"));
            // The all-games view has no single game to reset, so that choice is disabled.
            Assert.False(MenuDriver.Button(MenuDriver.Top, "ThisGame").Interactable);
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Cancel"));
            Assert.Equal(15, GameResults.All.Count);
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "ResetStats"));
            // This AllGames button is the choice in the reset question, not the one that opened
            // the view earlier.
            MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "AllGames"));
            Assert.Empty(GameResults.All);
            Assert.Empty(MenuDriver.Top.GetComponent<AllGamesStatisticsScreen>()!.RowButtons);
        }
        finally
        {
            // The clock source is static and outlives the test, so it is cleared even when an
            // assert fails.
            WallClock.Source = null;
        }
    }
}
