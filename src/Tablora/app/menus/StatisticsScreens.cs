using System.Globalization;

namespace Tablora;

/// <summary>What the two statistics screens share: the Back button's screen, the CSV export dialog and the
/// large-print text size of the charts.</summary>
public abstract class StatisticsScreenBase : Component
{
    /// <summary>Where Back goes (the screen that opened this one).</summary>
    public Template? BackScreen;
    public Button? BackButton;
    public Button? ExportButton;
    public SceneObject? ExportDialog;
    public InputField? ExportName;
    public Button? ExportConfirm;
    public Button? ExportCancel;
    /// <summary>Says where the export went, or why it failed.</summary>
    public Label? Notice;
    /// <summary>Chart text size with the large-print setting.</summary>
    public float LargePrintScale = 1.3f;
    public string EmptyText = "—";

    internal override bool WantsUpdate => false;

    /// <summary>The game shown; null for every game.</summary>
    public abstract string? Game { get; }

    public override void Awake()
    {
        BackButton?.onClick.AddListener(Back);
        ExportButton?.onClick.AddListener(OpenExport);
        ExportConfirm?.onClick.AddListener(() => Export());
        ExportCancel?.onClick.AddListener(CloseExport);
        ExportName?.onSubmit.AddListener(_ => Export());
        ExportName?.onCancel.AddListener(CloseExport);
        if (BackButton != null) BackButton.IsCancel = true;
        ExportDialog?.SetActive(false);
    }

    public override void Start()
    {
        Chart.TextScale = Tablora.InstanceQuiet?.GetOptionValue("Deck") == "Large Print" ? LargePrintScale : 1;
        if (Notice != null) Notice.Text = "";
        Refresh();
    }

    public abstract void Refresh();

    private void Back()
    {
        MenuText.Play(Tablora.InstanceQuiet?.BackButtonClickSource);
        Tablora.ChangeState(BackScreen ?? Tablora.InstanceQuiet?.HighScore);
    }

    private void OpenExport()
    {
        MenuText.Play(Tablora.InstanceQuiet?.ButtonClickSource);
        // The suggested name shows in the empty field; typing replaces it.
        if (ExportName != null)
            ExportName.Placeholder = (Game ?? "All games") + " results " + WallClock.UtcNow.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        ExportDialog?.SetActive(true);
    }

    private void CloseExport()
    {
        MenuText.Play(Tablora.InstanceQuiet?.BackButtonClickSource);
        ExportDialog?.SetActive(false);
    }

    /// <summary>Writes the shown results as CSV under the name typed, and says where they went.</summary>
    public string? Export()
    {
        if (ExportDialog is { ActiveSelf: false }) return null;
        var name = ExportName is { } field ? field.Text.Trim().Length > 0 ? field.Text : field.Placeholder : "";
        if (name.Trim().Length == 0) name = "results";
        MenuText.Play(Tablora.InstanceQuiet?.ButtonClickSource);
        ExportDialog?.SetActive(false);
        try
        {
            var path = GameHistory.Export(GameHistory.Of(GameResults.All, Game), name);
            Log.Info("Results exported to " + path);
            SetNotice(Catalogue.Format("Saved to {0}", path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not export the results: " + e.Message);
            SetNotice(Catalogue.Format("The results could not be saved: {0}", e.Message));
            return null;
        }
    }

    private void SetNotice(string text)
    {
        if (Notice != null) Notice.Text = text;
    }

    protected static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    protected string Date(DateTime when) => when == default ? "" : "  ·  " + Catalogue.Date(when.ToLocalTime());

    /// <summary>Opens a statistics screen: one game's, or the all-games view for null; Back returns to <paramref name="back"/>.</summary>
    public static SceneObject? Open(Template? screen, string? game, Template? back)
    {
        var o = Tablora.ChangeState(screen);
        if (o?.GetComponent<StatisticsScreenBase>() is { } s)
        {
            s.BackScreen = back ?? s.BackScreen;
            if (s is GameStatisticsScreen one && game != null) one.GameName = game;
        }
        return o;
    }
}

/// <summary>One game's statistics: today's numbers, the win rate over time, the win times, the last scores
/// and the personal bests.</summary>
public sealed class GameStatisticsScreen : StatisticsScreenBase
{
    public string GameName = GameList.Default.Name;
    public Template? AllGamesScreen;
    public Button? AllGamesButton;
    public Label? Title;
    public Label? Played, Won, Rate, Streak, Fastest, Average, TimePlayed;
    public Label? BestTime, BestMoves, BestScore, BestStreak;
    public Chart? RateChart, TimesChart, ScoresChart;
    /// <summary>Games the running win rate is taken over, and the most points drawn.</summary>
    public int TrendWindow = 20;
    public int TrendPoints = 500;
    public int ScoreCount = 50;
    public int TimeBins = 8;

    public override string? Game => GameName;

    public override void Awake()
    {
        base.Awake();
        AllGamesButton?.onClick.AddListener(() =>
        {
            MenuText.Play(Tablora.InstanceQuiet?.ButtonClickSource);
            Open(AllGamesScreen, null, BackScreen);
        });
    }

    public override void Refresh()
    {
        Set(Title, GameName);
        var games = GameHistory.Of(GameResults.All, GameName);
        var summary = GameResults.Summarise(games, null);
        var stats = StatsManager.Current;
        var row = stats.IndexOf(GameName);
        Set(Played, Math.Max(row >= 0 ? stats.Played[row] : 0, summary.Played).ToString(CultureInfo.InvariantCulture));
        Set(Won, summary.Won.ToString(CultureInfo.InvariantCulture));
        Set(Rate, summary.Played == 0 ? EmptyText : summary.RateText);
        Set(Streak, summary.CurrentStreak.ToString(CultureInfo.InvariantCulture) + " (" + summary.BestStreak.ToString(CultureInfo.InvariantCulture) + ")");
        var bests = GameHistory.PersonalBests(games);
        // The statistics row counts every win (challenges too); the results fill in where the row has nothing.
        var fastest = row >= 0 && stats.FastestTime[row] > 0 ? stats.FastestTime[row] : bests.FastestWin?.Value ?? 0;
        Set(Fastest, summary.Won > 0 || fastest > 0 ? HighScoreList.Duration(fastest) : EmptyText);
        Set(Average, summary.Won > 0 ? HighScoreList.Duration(summary.AverageWinSeconds) : EmptyText);
        long resultSeconds = 0;
        foreach (var g in games) resultSeconds += g.Seconds;
        Set(TimePlayed, HighScoreList.Duration(row >= 0 && stats.MinutesPlayed[row] > 0 ? stats.MinutesPlayed[row] : (int)Math.Min(int.MaxValue, resultSeconds)));

        Set(BestTime, bests.FastestWin is { } t ? HighScoreList.Duration(t.Value) + Date(t.When) : EmptyText);
        Set(BestMoves, bests.FewestMoves is { } m ? m.Value.ToString(CultureInfo.InvariantCulture) + Date(m.When) : EmptyText);
        Set(BestScore, bests.BestScore is { } s ? s.Value.ToString(CultureInfo.InvariantCulture) + Date(s.When) : EmptyText);
        Set(BestStreak, bests.LongestStreak is { } k ? Catalogue.Plural(k.Value, "{0} win", "{0} wins") + Date(k.When) : EmptyText);

        var rate = GameHistory.RunningWinRate(games, TrendWindow, TrendPoints, out var first);
        RateChart?.SetData(rate, null, first, 1, games.Count);
        var times = GameHistory.WinTimes(games, TimeBins, out var from, out var width);
        TimesChart?.SetData(times, null, from, width, summary.Won);
        var (scores, won) = GameHistory.LastScores(games, ScoreCount);
        ScoresChart?.SetData(scores, won, Math.Max(1, games.Count - scores.Length + 1), 1);
    }
}

/// <summary>Every game at a glance: totals above, then one row per game played (most played first) with its
/// played and won bars; a row opens that game's screen.</summary>
public sealed class AllGamesStatisticsScreen : StatisticsScreenBase
{
    public Template? GameScreen;
    public Template? RowTemplate;
    public float RowHeight = 40;
    public float RowSpacing = 6;
    public Label? Played, Won, Rate, Streak, TimePlayed;
    /// <summary>The list's content, where the rows go.</summary>
    public SceneObject? Rows;
    /// <summary>Shown when no game has been finished yet.</summary>
    public Label? EmptyNote;

    public readonly List<Button> RowButtons = new();

    public override string? Game => null;

    public override void Refresh()
    {
        var results = GameResults.All;
        var summary = GameResults.Summarise(results, null);
        Set(Played, summary.Played.ToString(CultureInfo.InvariantCulture));
        Set(Won, summary.Won.ToString(CultureInfo.InvariantCulture));
        Set(Rate, summary.Played == 0 ? EmptyText : summary.RateText);
        Set(Streak, summary.CurrentStreak.ToString(CultureInfo.InvariantCulture) + " (" + summary.BestStreak.ToString(CultureInfo.InvariantCulture) + ")");
        long resultSeconds = 0;
        foreach (var r in results) resultSeconds += r.Seconds;
        Set(TimePlayed, HighScoreList.Duration((int)Math.Min(int.MaxValue, Math.Max(PlayerStats.Totals.MinutesPlayed, resultSeconds))));

        foreach (var b in RowButtons) Scene.Destroy(b.gameObject);
        RowButtons.Clear();
        var totals = GameHistory.PerGame(results);
        EmptyNote?.gameObject.SetActive(totals.Count == 0);
        if (RowTemplate == null || Rows == null) return;
        var most = totals.Count == 0 ? 1 : Math.Max(1, totals[0].Played);
        for (var i = 0; i < totals.Count; i++)
        {
            var t = totals[i];
            var row = RowTemplate.Instantiate(Scene, Rows);
            row.Name = t.Game;
            (row.GetComponent<UIRect>() ?? row.AddComponent<UIRect>()).SetRow(i * (RowHeight + RowSpacing), RowHeight);
            MenuText.Set(row.FindDescendant("Name") ?? row, t.Game);
            if (row.FindDescendant("Count") is { } count)
                MenuText.Set(count, Catalogue.Format("{0} played · {1} won · {2} %", t.Played, t.Won, (int)Math.Round(100.0 * t.Won / t.Played)));
            Fill(row.FindDescendant("PlayedBar"), (float)t.Played / most);
            Fill(row.FindDescendant("WonBar"), (float)t.Won / most);
            if (row.GetComponent<Button>() is { } button)
            {
                var game = t.Game;
                button.onClick.AddListener(() =>
                {
                    MenuText.Play(Tablora.InstanceQuiet?.ButtonClickSource);
                    Open(GameScreen, game, Template.Load(gameObject.Name.Replace("(Clone)", "").Trim()));
                });
                RowButtons.Add(button);
            }
        }
        if (Rows.Parent?.GetComponent<ScrollList>() is { } list)
            list.ContentHeight = Math.Max(0, totals.Count * (RowHeight + RowSpacing) - RowSpacing);
    }

    /// <summary>A bar as long as its share of the track (the most played game fills it).</summary>
    private static void Fill(SceneObject? bar, float share)
    {
        if (bar?.GetComponent<UIRect>() is not { } rect) return;
        rect.AnchorMax = new Vector2(Math.Clamp(share, 0, 1), rect.AnchorMax.y);
        bar.SetActive(share > 0);
    }
}

/// <summary>The high-score screen's Statistics button: opens the statistics of the game shown there (the
/// all-games view while a tour's table is shown).</summary>
public sealed class OpenStatisticsOnClick : MenuButtonHandler
{
    public Template? GameScreen;
    public Template? AllGamesScreen;
    public Template? BackScreen;

    public override void OnClick()
    {
        MenuText.Play(Controller?.ButtonClickSource);
        var scores = HighScoreList.HSInstance;
        var shown = scores?.activeItemName?.Text;
        var isGame = shown != null && Controller?.GameIndexOf(shown) >= 0;
        StatisticsScreenBase.Open(isGame ? GameScreen : AllGamesScreen, isGame ? shown : null, BackScreen);
    }
}
