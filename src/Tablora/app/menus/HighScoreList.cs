using System.Globalization;

namespace Tablora;

/// <summary>One ten-place high-score table on the high-score screen, with the game's statistics and the
/// player's totals beside it. Rows are made once from <see cref="entryTemplate"/> under this object and
/// refilled for each table shown; they keep the table's stored order. Viewing writes no file, except a recovered
/// table in the place of a damaged one.</summary>
public sealed class HighScoreList : Component
{
    private static readonly Ambient<HighScoreList?> hsInstanceSlot = new();
    private static HighScoreList? hsInstance { get => hsInstanceSlot.Value; set => hsInstanceSlot.Value = value; }

    public Template? entryTemplate;
    public bool listCreated;
    public string HSFile = "";
    /// <summary>The label of the table's title (the object "Title" when unset).</summary>
    public Label? activeItemName;
    public int activeGame;
    public Template? State;

    /// <summary>Row height and the gap between rows, in reference units.</summary>
    public float RowHeight = 32;
    public float RowSpacing = 4;
    /// <summary>Row backgrounds, alternating.</summary>
    public Color RowColor = new(1, 1, 1, 0.06f);
    public Color AltRowColor = new(1, 1, 1, 0.02f);
    /// <summary>Text of a place nobody holds yet.</summary>
    public string EmptyText = "—";
    /// <summary>Characters of a name considered for its field; the field then clips what does not fit.</summary>
    public int MaxNameLength = 64;
    public Color EmptyColor = new(1, 1, 1, 0.35f);

    /// <summary>The game list, to highlight the table shown.</summary>
    public GameListUpdater? List;
    // This game's statistics.
    public Label? GamePlayed, GameWon, GameFastest, GameRate, GameStreak, GameAverage, GameTime;
    // The player's totals.
    public Label? AllPlayed, AllWon, AllTime, AllTours, AllUndos, AllRate, AllStreak;

    private readonly List<(Label? rank, Label? name, Label? score)> rows = new();
    // Each row's deal number ("#48213"; empty when not known), where the row template has a "Deal" label.
    private readonly List<Label?> deals = new();
    private Color nameColor = Color.White, scoreColor = Color.White;

    internal override bool WantsUpdate => false;

    public static HighScoreList? HSInstance
    {
        get
        {
            if (hsInstance != null && !hsInstance.IsDestroyed && !hsInstance.gameObject.IsGone) return hsInstance;
            hsInstance = Scene.Active.FindComponent<HighScoreList>();
            return hsInstance;
        }
    }

    public override void Awake()
    {
        hsInstance = this;
        HighScoreStore.EnsureFolders();
    }

    public override void OnDestroy()
    {
        if (hsInstance == this) hsInstance = null;
    }

    public override void Start()
    {
        var controller = Tablora.InstanceQuiet;
        var last = Settings.GetString(GameInfo.LastGameKey, "");
        var name = last.Length > 0 ? last : GameInfo.DefaultGame;
        activeGame = controller?.GameIndexOf(name) ?? -1;
        UpdateName(name, HighScoreStore.GameType);
    }

    public void UpdateName(string name, string type)
    {
        if (activeItemName != null) activeItemName.Text = name;
        else MenuText.Set(gameObject, "Title", name);
        if (type == HighScoreStore.GameType && Tablora.InstanceQuiet is { } controller)
        {
            activeGame = controller.GameIndexOf(name);
            List?.Select(activeGame);
        }
        else if (type == HighScoreStore.TourType)
        {
            List?.Select(-1);
        }
        UpdateList(name, type);
        UpdateStats(name);
    }

    public void UpdateList(string gameName, string gameType)
    {
        var relative = HighScoreStore.RelativePath(gameType, gameName);
        HSFile = DataFolder.PathOf(relative);
        var data = HighScoreStore.Read(relative, gameType, gameName);
        if (!listCreated) CreateRows(HighScoreData.Places);
        for (var i = 0; i < rows.Count; i++)
        {
            var (rank, name, score) = rows[i];
            var held = i < data.Count && (data.Score[i] != 0 || data.Name[i].Length > 0);
            if (rank != null) rank.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (name != null)
            {
                var shown = data.Name[i].Length > MaxNameLength ? data.Name[i][..MaxNameLength] + "…" : data.Name[i];
                name.Text = held ? shown : EmptyText;
                name.Color = held ? nameColor : EmptyColor;
            }
            if (i < deals.Count && deals[i] is { } deal)
                deal.Text = held && i < data.Deal.Length && data.Deal[i] is { } number ? "#" + number.ToString(CultureInfo.InvariantCulture) : "";
            if (score != null)
            {
                score.Text = held ? data.Score[i].ToString(CultureInfo.InvariantCulture) : EmptyText;
                score.Color = held ? scoreColor : EmptyColor;
            }
        }
    }

    private void CreateRows(int count)
    {
        if (entryTemplate == null) return;
        for (var i = 0; i < count; i++)
        {
            var row = entryTemplate.Instantiate(Scene, gameObject);
            row.Name = "Row" + i;
            var rect = row.GetComponent<UIRect>() ?? row.AddComponent<UIRect>();
            rect.SetRow(i * (RowHeight + RowSpacing), RowHeight);
            if (row.GetComponent<Panel>() is { } panel) panel.Color = i % 2 == 0 ? RowColor : AltRowColor;
            rows.Add((Child(row, "Rank", i), Child(row, "Name", i), Child(row, "Score", i)));
            deals.Add(Child(row, "Deal", i));
        }
        if (rows.Count > 0)
        {
            nameColor = rows[0].name?.Color ?? nameColor;
            scoreColor = rows[0].score?.Color ?? scoreColor;
        }
        listCreated = true;
    }

    private static Label? Child(SceneObject row, string name, int i)
    {
        var o = row.FindChild(name);
        if (o == null) return null;
        o.Name = name + i;
        return o.GetComponent<Label>();
    }

    /// <summary>The game's counts and fastest win, and the player's totals, read without creating any file.</summary>
    public void UpdateStats(string gameName)
    {
        var games = StatsManager.Current;
        var i = games.IndexOf(gameName);
        SetText(GamePlayed, Count(i >= 0 ? games.Played[i] : 0));
        SetText(GameWon, Count(i >= 0 ? games.Won[i] : 0));
        SetText(GameFastest, i >= 0 && games.FastestTime[i] > 0 ? PlayerStats.FormatTime(games.FastestTime[i]) : EmptyText);
        // The same number and form as the game-over panel's "Time Played".
        SetText(GameTime, Duration(i >= 0 ? games.MinutesPlayed[i] : 0));

        long played = 0, won = 0;
        for (var r = 0; r < games.Count; r++)
        {
            if (games.Type[r] != HighScoreStore.GameType) continue;
            played += games.Played[r];
            won += games.Won[r];
        }
        var mine = GameResults.Summarise(gameName);
        var everyGame = GameResults.Summarise(null);
        SetText(GameRate, Rate(mine));
        SetText(GameStreak, Streak(mine));
        SetText(GameAverage, mine.Won > 0 ? Duration(mine.AverageWinSeconds) : EmptyText);
        SetText(AllRate, Rate(everyGame));
        SetText(AllStreak, Streak(everyGame));
        var totals = PlayerStats.Totals;
        SetText(AllPlayed, Count((int)Math.Min(played, int.MaxValue)));
        SetText(AllWon, Count((int)Math.Min(won, int.MaxValue)));
        SetText(AllTime, Duration(totals.MinutesPlayed));
        SetText(AllTours, Count(totals.ToursPlayed));
        SetText(AllUndos, Count(totals.Undos));
    }

    /// <summary>A play time: "m:ss" below an hour, "h:mm:ss" from an hour on.</summary>
    public static string Duration(int seconds)
    {
        if (seconds < 3600) return PlayerStats.FormatTime(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string Rate(GameResults.Summary s) => s.Played == 0 ? EmptyText : s.RateText;

    private static string Streak(GameResults.Summary s) => s.CurrentStreak.ToString(CultureInfo.InvariantCulture) + " (" + s.BestStreak.ToString(CultureInfo.InvariantCulture) + ")";

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    public void SwitchPanelGame() => Tablora.PopState(true);

    public void SwitchPanelTour() => Tablora.PopState(true);
}
