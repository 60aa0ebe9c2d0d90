namespace Tablora;

/// <summary>The per-game statistics store "data/playerstats.dat": one row per game and per tour, read and
/// written whole on every call. A store that cannot be read is moved aside and replaced by an empty one.</summary>
public class StatsManager : Component
{
    public const string StoreFile = "data/playerstats.dat";

    private static readonly Ambient<StatsManager?> instanceSlot = new();
    public static StatsManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>Working state of <see cref="checkStats"/>.</summary>
    public List<string> playedGames = new();
    public List<string> completeTours = new();
    public int lostGames;
    /// <summary>The games of the list's "Tomb Raider" group played more than 11 times.</summary>
    public List<string> tombRaiderPlayed = new();

    /// <summary>The game-list group whose games all played more than 11 times earn the Tomb Raider achievement.</summary>
    public const string TombRaiderGroup = "Tomb Raider";

    public override void Start() => instance = this;

    /// <summary>Adds to the row of <paramref name="name"/>: counts, play time and, for a win, the fastest and
    /// slowest winning time. A name without a row gets a new one when <paramref name="saveIfNotFound"/> is set.</summary>
    public static void Save(string name, int played, int won, int lost, int time, string type, bool saveIfNotFound)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Cannot save null items");
        var data = Store;
        var i = data.IndexOf(name);
        if (i < 0)
        {
            Log.Info("Invalid index");
            if (!saveIfNotFound) return;
            i = data.AddRow(name, type);
        }
        data.Name[i] = name;
        data.Played[i] = PlayerStats.Add(data.Played[i], played);
        data.Won[i] = PlayerStats.Add(data.Won[i], won);
        data.Lost[i] = PlayerStats.Add(data.Lost[i], lost);
        data.MinutesPlayed[i] = PlayerStats.Add(data.MinutesPlayed[i], time);
        // A game dealt before the counts were reset can still end afterwards: a game ended was a game played.
        if (won + lost > 0 && data.Played[i] < data.Won[i] + (long)data.Lost[i])
            data.Played[i] = (int)Math.Min(int.MaxValue, data.Won[i] + (long)data.Lost[i]);
        if (won > 0)
        {
            if (data.FastestTime[i] == 0) data.FastestTime[i] = time;
            if (time < data.FastestTime[i]) data.FastestTime[i] = time;
            if (data.SlowestTime[i] < time) data.SlowestTime[i] = time;
        }
        data.Type[i] = type;
        Changed();
        Log.Info("Data saved!");
    }

    // The store is read once and held; a change is written a second after the last one, when a game ends and
    // when the program closes (Flush), so that a new deal does not wait for the disk.
    private static readonly Ambient<PlayerData?> heldSlot = new();
    private static PlayerData? held { get => heldSlot.Value; set => heldSlot.Value = value; }
    private static readonly Ambient<string?> heldRootSlot = new();
    private static string? heldRoot { get => heldRootSlot.Value; set => heldRootSlot.Value = value; }
    private static readonly Ambient<bool> dirtySlot = new();
    private static bool dirty { get => dirtySlot.Value; set => dirtySlot.Value = value; }
    private static readonly Ambient<Timer?> pendingWriteSlot = new();
    private static Timer? pendingWrite { get => pendingWriteSlot.Value; set => pendingWriteSlot.Value = value; }

    /// <summary>The store as it stands: held in memory once read (the file is created when missing).</summary>
    public static PlayerData Store
    {
        get
        {
            if (held != null && heldRoot == DataFolder.Root) return held;
            if (held != null) Flush();
            EnsureStore();
            held = LoadData(StoreFile);
            heldRoot = DataFolder.Root;
            dirty = false;
            return held;
        }
    }

    /// <summary>The store as it stands without creating the file (for screens that only show it).</summary>
    public static PlayerData Current => held != null && heldRoot == DataFolder.Root ? held : LoadData(StoreFile);

    /// <summary>The held store changed: it is written a second after the last change.</summary>
    public static void Changed()
    {
        dirty = true;
        var owner = Tablora.InstanceQuiet;
        if (owner == null)
        {
            Flush();
            return;
        }
        pendingWrite?.Cancel();
        pendingWrite = owner.Invoke(Flush, PlayerStats.WriteDelay);
    }

    /// <summary>Writes the held store when it changed since the last write.</summary>
    public static void Flush()
    {
        if (!dirty || held == null || heldRoot != DataFolder.Root) return;
        dirty = false;
        try
        {
            SaveData(held, StoreFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save " + StoreFile + ": " + e.Message);
        }
    }

    /// <summary>Forgets the held store (a new data folder, a test's fresh run).</summary>
    public static void Forget()
    {
        held = null;
        heldRoot = null;
        dirty = false;
        pendingWrite = null;
    }

    /// <summary>"GamesPlayed", "MinutesPlayed", "FastestTime" or "GamesWon" of the first row named
    /// <paramref name="name"/>; 0 for any other stat or when there is no such row.</summary>
    public static int LoadStat(string name, string stat)
    {
        var data = Store;
        var i = data.IndexOf(name);
        if (i < 0) return 0;
        return stat switch
        {
            "GamesPlayed" => data.Played[i],
            "MinutesPlayed" => data.MinutesPlayed[i],
            "FastestTime" => data.FastestTime[i],
            "GamesWon" => data.Won[i],
            _ => 0,
        };
    }

    public static void SaveData(PlayerData data, string filename) => DataFolder.WriteAllBytes(filename, data.ToBytes());

    /// <summary>The largest store read: a row per game and tour takes well under 100 bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Reads a store relative to the data folder. A missing file gives an empty store; an unreadable
    /// one is moved aside and gives an empty store. A store whose count disagrees with its rows keeps every row
    /// it holds: the file is set aside first, then the recovered store is written.</summary>
    public static PlayerData LoadData(string filename)
    {
        if (!DataFolder.Exists(filename)) return new PlayerData();
        PlayerData data;
        string? recovered;
        try
        {
            data = PlayerData.FromBytes(DataFolder.ReadAllBytes(filename, MaxFileBytes), out recovered);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            DataFolder.MoveAside(filename, e.Message);
            return new PlayerData();
        }
        if (recovered != null && DataFolder.MoveAside(filename, recovered) != null) DataFolder.TryWriteAllBytes(filename, data.ToBytes());
        return data;
    }

    private static void EnsureStore()
    {
        if (DataFolder.Exists(StoreFile)) return;
        Log.Info("Creating new file");
        DataFolder.TryWriteAllBytes(StoreFile, new PlayerData().ToBytes());
    }

    /// <summary>Recomputes achievement flags from the store into <paramref name="achievements"/>. Flags are
    /// only ever set here, never cleared.</summary>
    public void checkStats(AchievementManager achievements)
    {
        var data = Store;
        var tombRaider = GameList.InGroup(TombRaiderGroup);
        for (var i = 0; i < data.Count; i++)
        {
            var name = data.Name[i];
            var isGame = data.Type[i] == HighScoreStore.GameType;
            if (isGame && data.Played[i] > 0 && !playedGames.Contains(name)) playedGames.Add(name);
            if (data.Type[i] == HighScoreStore.TourType && data.Won[i] > 0 && !completeTours.Contains(name)) completeTours.Add(name);
            if (data.Played[i] > 11 && tombRaider.Contains(name) && !tombRaiderPlayed.Contains(name)) tombRaiderPlayed.Add(name);
            if (isGame && data.Won[i] > 9) achievements.m_CardSharkComplete = true;
            if (isGame) lostGames += data.Lost[i];
        }
        if (tombRaider.Count > 0 && tombRaider.All(tombRaiderPlayed.Contains)) achievements.m_TombRaiderComplete = true;
        if (GameList.Names.All(playedGames.Contains)) achievements.m_ExplorerComplete = true;
        if (completeTours.Count >= 6) achievements.m_SeasonedTravelComplete = true;
        if (completeTours.Contains("Double Decks")) achievements.m_DoubleDeckerComplete = true;
        if (lostGames >= 100) achievements.m_ConsolationComplete = true;
        lostGames = 0;
    }
}
