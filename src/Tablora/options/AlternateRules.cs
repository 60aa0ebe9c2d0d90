namespace Tablora;

/// <summary>Base of a game's alternate-rules screen: a set of named toggles, each bound to the game rule of
/// the same name, kept in "data/options/" + game name + ".dat" as one byte per toggle in a fixed order.
/// A screen binds its controls through <see cref="ToggleNames"/> and the indexer (or a variant's typed
/// properties) and refreshes them on <see cref="Changed"/>.</summary>
public abstract class AlternateRules : Component
{
    public const string Folder = "data/options/";
    /// <summary>The largest alternate-rules file read: one byte per toggle.</summary>
    public const int MaxFileBytes = 4 * 1024;

    internal override bool WantsUpdate => false;

    /// <summary>Raised after the toggles were loaded from the game or from the file.</summary>
    public event Action? Changed;

    /// <summary>The toggles' rule names, in the order of the file.</summary>
    public abstract IReadOnlyList<string> ToggleNames { get; }

    private readonly Dictionary<string, bool> toggles = new();

    /// <summary>A toggle by rule name; unknown names read false and are not stored. A variant's options class
    /// names its toggles as properties over this.</summary>
    public virtual bool this[string ruleName]
    {
        get => toggles.TryGetValue(ruleName, out var on) && on;
        set
        {
            if (ToggleNames.Contains(ruleName)) toggles[ruleName] = value;
        }
    }

    /// <summary>True when a toggle differs from the current game's rule: leaving the screen then deals anew.
    /// False without a current game.</summary>
    public virtual bool ResetNeeded()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return false;
        foreach (var name in ToggleNames)
            if (this[name] != game.GetRule(name)) return true;
        return false;
    }

    /// <summary>Each toggle takes the current game's rule (nothing without a current game).</summary>
    public virtual void Load()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        foreach (var name in ToggleNames) this[name] = game.GetRule(name);
        Changed?.Invoke();
    }

    /// <summary>Each rule of the current game is set from its toggle (a rule the game lacks is not created).</summary>
    public virtual void Save()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        foreach (var name in ToggleNames) game.SetRule(name, this[name]);
    }

    /// <summary>Reads one bool per toggle, in file order.</summary>
    public virtual void Stream(BinaryReader reader)
    {
        foreach (var name in ToggleNames)
        {
            var b = reader.ReadByte();
            if (b > 1) throw new InvalidDataException("bad bool " + b + " for " + name);
            this[name] = b == 1;
        }
    }

    /// <summary>Writes the toggles as bools, in file order.</summary>
    public virtual void Stream(BinaryWriter writer)
    {
        foreach (var name in ToggleNames) writer.Write(this[name]);
    }

    public override void Awake() => Load();

    /// <summary>The file of a game: its template's name in the controller's list at its index, made safe so
    /// that it cannot leave the options folder.</summary>
    public static string FileOf(Game game)
    {
        var games = Tablora.InstanceQuiet?.Games;
        var name = games != null && game.gameIndex >= 0 && game.gameIndex < games.Count ? games[game.gameIndex] : game.GameName;
        return FileOf(name);
    }

    public static string FileOf(string gameName) => Folder + DataFolder.SafeFileName(gameName) + ".dat";

    /// <summary>True when the current game has stored alternate rules.</summary>
    public static bool HasSavedOptions() => Game.CurrentQuiet is { } game && HasSavedOptions(game);

    public static bool HasSavedOptions(Game game) => DataFolder.Exists(FileOf(game));

    /// <summary>Reads the current game's file into the toggles. A file that cannot be read whole leaves the
    /// toggles as they were: the error is logged and the file moved aside. False then.</summary>
    public bool LoadFromFile()
    {
        Log.Info("Loading options from file");
        var game = Game.CurrentQuiet;
        if (game == null) return false;
        var file = FileOf(game);
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(file, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read " + file + ": " + e.Message);
            return false;
        }
        var before = Snapshot();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes));
            Stream(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            Restore(before);
            Log.Error("Alternate rules " + file + " are damaged: " + e.Message);
            DataFolder.MoveAside(file, e.Message);
            return false;
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Writes the toggles to the current game's file (whole, or not at all).</summary>
    public void SaveToFile()
    {
        Log.Info("Saving options to file");
        var game = Game.CurrentQuiet;
        if (game == null) return;
        var file = FileOf(game);
        try
        {
            DataFolder.WriteAllBytes(file, Snapshot());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save " + file + ": " + e.Message);
        }
    }

    private byte[] Snapshot()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true)) Stream(writer);
        return memory.ToArray();
    }

    private void Restore(byte[] snapshot)
    {
        using var reader = new BinaryReader(new MemoryStream(snapshot));
        Stream(reader);
    }

    /// <summary>The stored rules into the game, then the screen goes: the game's start step calls this
    /// before dealing, so the stored rules are in force for the deal.</summary>
    public void LoadAndDestroy()
    {
        if (LoadFromFile()) Save();
        Scene.Destroy(gameObject);
    }

    /// <summary>The screen's close button: store the toggles, apply them, and deal the same game anew when a
    /// rule changed.</summary>
    public void Exit()
    {
        var reset = ResetNeeded();
        SaveToFile();
        Save();
        if (!reset)
        {
            Tablora.PopState(true);
            return;
        }
        var index = Game.CurrentQuiet?.gameIndex ?? -1;
        Tablora.PopState(true);
        Tablora.PopState(true);
        if (index >= 0) Tablora.InstanceQuiet?.StartLoadGame(index);
    }

    /// <summary>The in-game options button: opens the running game's alternate-rules screen, when it has one.</summary>
    public static void OpenScreen(bool keepPrevious)
    {
        var game = Game.CurrentQuiet;
        if (game?.OptionsScreenTemplate == null) return;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        Tablora.PushState(game.OptionsScreenTemplate, keepPrevious);
    }
}
