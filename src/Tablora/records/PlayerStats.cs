namespace Tablora;

/// <summary>The player-wide totals in "data/stats.dat". They are read once and held in memory; a change is
/// written (whole, through the atomic write) a second after the last change, when a game ends and when the
/// program closes (<see cref="Flush"/>). Reading falls back from the binary form to the older XML form; a file
/// that neither can read is moved aside and replaced by a record of zeros.</summary>
public class PlayerStats : Component
{
    public const string StatFile = "data/stats.dat";

    public static PlayerStats? instance;

    /// <summary>The full path of the totals file.</summary>
    public string statFile => DataFolder.PathOf(StatFile);

    /// <summary>Seconds from the last change to the write.</summary>
    public const float WriteDelay = 1f;

    private static PlayerStatsData? held;
    private static string? heldRoot;
    private static bool dirty;
    private static Timer? pendingWrite;

    public override void Awake() => instance = this;

    /// <summary>Writes the held totals when they changed since the last write.</summary>
    public static void Flush()
    {
        StatsManager.Flush();
        if (!dirty || held == null || heldRoot != DataFolder.Root) return;
        dirty = false;
        try
        {
            SaveData(held, StatFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write " + StatFile + ": " + e.Message);
        }
    }

    /// <summary>The totals as they stand (held in memory, else read), without creating the file.</summary>
    public static PlayerStatsData Totals => held != null && heldRoot == DataFolder.Root ? held : LoadData(StatFile);

    /// <summary>Sets every total back to zero and writes the file.</summary>
    public static void ResetAll()
    {
        LoadOrCreate();
        held = new PlayerStatsData();
        heldRoot = DataFolder.Root;
        dirty = true;
        Flush();
    }

    /// <summary>Forgets the held totals (a new data folder, or a test's fresh run).</summary>
    public static void Forget()
    {
        held = null;
        heldRoot = null;
        dirty = false;
        pendingWrite = null;
    }

    private static void Changed()
    {
        dirty = true;
        // The controller lives for the whole run: its timer writes the file once changes have stopped.
        var owner = Tablora.InstanceQuiet;
        if (owner == null)
        {
            Flush();
            return;
        }
        pendingWrite?.Cancel();
        pendingWrite = owner.Invoke(Flush, WriteDelay);
    }

    public static PlayerStats? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                Log.Info("PlayerStats instance not found.  Finding a new instance");
                instance = Scene.Active.FindComponent<PlayerStats>();
            }
            return instance;
        }
    }

    /// <summary>Adds <paramref name="statValue"/> to "GamesPlayed", "GamesWon", "MinutesPlayed", "ToursPlayed"
    /// or "Undos". "FastestGame" and "SlowestGame" take the value as a time and change only when
    /// <paramref name="gameWon"/> says the current game was won. Other names change nothing.</summary>
    public static void UpdateStat(string stat, int statValue, bool gameWon = false)
    {
        var data = LoadOrCreate();
        switch (stat)
        {
            case "GamesPlayed": data.GamesPlayed = Add(data.GamesPlayed, statValue); break;
            case "GamesWon": data.GamesWon = Add(data.GamesWon, statValue); break;
            case "MinutesPlayed": data.MinutesPlayed = Add(data.MinutesPlayed, statValue); break;
            case "ToursPlayed": data.ToursPlayed = Add(data.ToursPlayed, statValue); break;
            case "Undos": data.Undos = Add(data.Undos, statValue); break;
            case "FastestGame":
                if (gameWon && (data.FastestGame == 0 || statValue < data.FastestGame)) data.FastestGame = statValue;
                break;
            case "SlowestGame":
                if (gameWon && data.SlowestGame < statValue) data.SlowestGame = statValue;
                break;
            default:
                return;
        }
        Changed();
    }

    /// <summary>A total plus an amount, held at the ends of the int range instead of wrapping round.</summary>
    public static int Add(int total, int amount) => (int)Math.Clamp((long)total + amount, int.MinValue, int.MaxValue);

    /// <summary>The largest totals file read: seven numbers take a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>"GamesPlayed", "FastestGame", "GamesWon", "MinutesPlayed", "ToursPlayed" or "Undos"; 0 for any other name.</summary>
    public static int LoadStat(string stat)
    {
        var data = LoadOrCreate();
        return stat switch
        {
            "GamesPlayed" => data.GamesPlayed,
            "FastestGame" => data.FastestGame,
            "GamesWon" => data.GamesWon,
            "MinutesPlayed" => data.MinutesPlayed,
            "ToursPlayed" => data.ToursPlayed,
            "Undos" => data.Undos,
            _ => 0,
        };
    }

    public static void SaveData(PlayerStatsData data, string filename) => DataFolder.WriteAllBytes(filename, data.ToBytes());

    /// <summary>Reads a totals file relative to the data folder: the binary form, else the XML form (logging
    /// "Legacy save file detected"), else the file is moved aside and zeros are returned. A missing file gives zeros.</summary>
    public static PlayerStatsData LoadData(string filename)
    {
        if (!DataFolder.Exists(filename)) return new PlayerStatsData();
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(filename, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.MoveAside(filename, e.Message);
            return new PlayerStatsData();
        }
        PlayerStatsData data;
        try
        {
            data = PlayerStatsData.FromBytes(bytes);
        }
        catch (InvalidDataException binary)
        {
            Log.Info("Legacy save file detected");
            try
            {
                data = LegacyXml.ReadPlayerStats(bytes);
            }
            catch (InvalidDataException xml)
            {
                DataFolder.MoveAside(filename, (LegacyXml.LooksLikeXml(bytes) ? xml : binary).Message);
                return new PlayerStatsData();
            }
        }
        // Impossible totals read as zero; the file as it was is set aside and the corrected totals written.
        if (data.ClearImpossibleNumbers() is { } problem && DataFolder.MoveAside(filename, problem) != null)
            DataFolder.TryWriteAllBytes(filename, data.ToBytes());
        return data;
    }

    /// <summary>A total of seconds as hours, minutes and seconds ("1:02:05").</summary>
    public static string FormatHours(int seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);

    /// <summary>A time in seconds as whole minutes and two-digit seconds ("2:05").</summary>
    public static string FormatTime(int seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    private static PlayerStatsData LoadOrCreate()
    {
        if (held != null && heldRoot == DataFolder.Root) return held;
        if (held != null) Flush();
        if (!DataFolder.Exists(StatFile))
        {
            Log.Info("Creating new file");
            DataFolder.TryWriteAllBytes(StatFile, new PlayerStatsData().ToBytes());
        }
        held = LoadData(StatFile);
        heldRoot = DataFolder.Root;
        dirty = false;
        return held;
    }
}
