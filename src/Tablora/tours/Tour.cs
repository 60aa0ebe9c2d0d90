namespace Tablora;

/// <summary>A series of games played one after another with one running score. Each game must be won to go
/// on; a loss or the last game ends the tour. The running tour is written to the saved-tour file after every
/// change so that it can be continued later.</summary>
public class Tour : Component
{
    public const string SavedTourFilename = "data/saves/Tablora.tour";
    /// <summary>The player's own tours, read from the data folder (no screen writes it).</summary>
    public const string CreatedToursFilename = "data/saves/CreatedTours.tour";
    /// <summary>A saved tour larger than this is not a saved tour (a game record of three decks is a few KB).</summary>
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxGames = 256;

    private static Tour? current;

    /// <summary>The tour's games as indexes of the controller's game list, in playing order.</summary>
    public List<int> Games = new();
    public string Name = "New Tour";
    public int CurrentGameIndex;
    public int Points;
    public bool finalTourGame;

    /// <summary>The player's created tours, read from <see cref="CreatedToursFilename"/>.</summary>
    public static readonly List<Info> Created = new();

    /// <summary>One created tour: its name and its games.</summary>
    public readonly record struct Info(string Name, int[] Games);

    /// <summary>The running tour; a destroyed tour object counts as none.</summary>
    public static Tour? Current
    {
        get => current != null && !current.IsDestroyed && !current.gameObject.IsGone ? current : null;
        set => current = value;
    }

    public static bool HasSaved => DataFolder.Exists(SavedTourFilename);

    public override void Update()
    {
        if (Games.Count > 0 && CurrentGameIndex + 1 == Games.Count) finalTourGame = true;
    }

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Makes this the running tour and deals its current game.</summary>
    public void Activate()
    {
        Current = this;
        NewGame();
    }

    /// <summary>Starts the current game of the tour; it saves the tour once it has been dealt.</summary>
    public void NewGame()
    {
        if (Games.Count == 0)
        {
            Log.Info("No games");
            return;
        }
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return;
        controller.StartLoadGame(Games[CurrentGameIndex]);
        Log.Info("Game created");
    }

    /// <summary>Moves on after a won game: the next game, or the end of the tour (sound, achievements, a won
    /// "Tour" statistics row). False when the tour is over.</summary>
    public bool NextGame()
    {
        if (Games.Count == 0) return false;
        if (CurrentGameIndex < Games.Count - 1)
        {
            CurrentGameIndex++;
            NewGame();
            // The finished game's board must not be paired with the next game's index: the tour is written
            // without a game now, and again with it once the next deal is on the table.
            Save(withGame: false);
            return true;
        }
        var controller = Tablora.InstanceQuiet;
        controller?.TournamentWinAudioSource?.Play();
        var achievements = AchievementManager.instance is { IsDestroyed: false } a ? a : Scene.Active.FindComponent<AchievementManager>();
        if (achievements != null) achievements.m_TouristComplete = true;
        StatsManager.Save(Name, 0, 1, 0, 0, HighScoreStore.TourType, true);
        if (Name == "Double Decks" && achievements != null) achievements.m_DoubleDeckerComplete = true;
        return false;
    }

    /// <summary>Writes the saved-tour file, with the current game when one is on the table.</summary>
    public void Save() => Save(withGame: true);

    private void Save(bool withGame)
    {
        try
        {
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
                Stream(writer, withGame ? Game.CurrentQuiet : null);
            DataFolder.WriteAllBytes(SavedTourFilename, memory.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the tour: " + e.Message);
        }
    }

    /// <summary>Writes the tour's fields and, when <paramref name="game"/> is given, its game record.</summary>
    public virtual void Stream(BinaryWriter writer, Game? game)
    {
        Log.Info("Writing Tour");
        writer.Write(Points);
        writer.Write(CurrentGameIndex);
        writer.Write(Name);
        StreamGames(writer);
        writer.Write(game != null);
        game?.Stream(writer);
    }

    public virtual void StreamGames(BinaryWriter writer)
    {
        writer.Write(Games.Count);
        foreach (var g in Games) writer.Write(g);
    }

    /// <summary>The saved tour's fields, checked whole before anything on the table changes.</summary>
    public sealed record Header(int Points, int CurrentGameIndex, string Name, List<int> Games, bool HasGame, long GameRecordAt);

    /// <summary>Reads and checks the fields of a saved tour: counts within the bytes left, game indexes inside
    /// the controller's list (each with a table), the current position inside the tour.</summary>
    public static Header ReadHeader(BinaryReader reader, IReadOnlyList<string> gameList)
    {
        Log.Info("Reading Tour");
        var points = Game.ReadInt32(reader);
        var index = Game.ReadInt32(reader);
        var name = reader.ReadString();
        var games = ReadGames(reader, gameList);
        if (games.Count == 0) throw new InvalidDataException("the tour has no games");
        if (index < 0 || index >= games.Count) throw new InvalidDataException("current game " + index + " is outside the tour");
        var hasGame = reader.ReadByte() switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException("bad game flag " + b),
        };
        if (hasGame && reader.BaseStream.Position >= reader.BaseStream.Length) throw new InvalidDataException("the game record is missing");
        return new Header(points, index, name, games, hasGame, reader.BaseStream.Position);
    }

    private static List<int> ReadGames(BinaryReader reader, IReadOnlyList<string> gameList)
    {
        var count = Game.ReadInt32(reader);
        var left = reader.BaseStream.Length - reader.BaseStream.Position;
        if (count < 0 || count > MaxGames || count * 4L > left) throw new InvalidDataException("bad game count " + count);
        var games = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            var g = Game.ReadInt32(reader);
            if (g < 0 || g >= gameList.Count || !Template.Exists(gameList[g])) throw new InvalidDataException("unknown game index " + g);
            games.Add(g);
        }
        return games;
    }

    /// <summary>Continues the saved tour: its fields are checked before the running game goes; the game in
    /// progress comes back as it was saved, or is dealt afresh when none was. A damaged file is set aside
    /// and logged, and false comes back (the caller shows the main menu with a notice).</summary>
    public static bool LoadSaved()
    {
        Log.Info("Loading saved tour");
        var controller = Tablora.InstanceQuiet;
        if (controller == null || !HasSaved) return false;
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(SavedTourFilename, MaxFileBytes);
            if (bytes.Length > MaxFileBytes) throw new InvalidDataException("the file is too large (" + bytes.Length + " bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Damaged(e.Message);
        }
        using var reader = new BinaryReader(new MemoryStream(bytes), DataFolder.StrictUtf8);
        Header header;
        try
        {
            header = ReadHeader(reader, controller.Games);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Text.DecoderFallbackException)
        {
            return Damaged(e.Message);
        }
        // The game record is the saved game's without its index: checked the same way, with the tour's index.
        Game.SavedImage? image = null;
        var gameIndex = header.Games[header.CurrentGameIndex];
        if (header.HasGame)
        {
            var record = new byte[4 + bytes.Length - header.GameRecordAt];
            BitConverter.TryWriteBytes(record.AsSpan(0, 4), gameIndex);
            Array.Copy(bytes, header.GameRecordAt, record, 4, bytes.Length - header.GameRecordAt);
            image = Game.SavedImage.Parse(record, out var problem);
            if (image == null) return Damaged("its game record: " + problem);
        }
        Game.Destroy();
        if (Current is { } running) running.Scene.Destroy(running.gameObject);
        var o = controller.Scene.CreateObject("Saved Tour");
        var tour = o.AddComponent<Tour>();
        tour.Points = header.Points;
        tour.CurrentGameIndex = header.CurrentGameIndex;
        tour.Name = header.Name;
        tour.Games = header.Games;
        Current = tour;
        if (image == null)
        {
            tour.NewGame();
            return true;
        }
        var game = controller.LoadSavedGame(gameIndex);
        var wrong = game == null ? "the tour's game could not be opened" : image.Check(game);
        if (wrong == null)
        {
            try
            {
                game!.Stream(reader);
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
            {
                wrong = e.Message;
            }
        }
        // The tour is not used: the table it made goes again, and the tour screen shows.
        Game.Destroy();
        o.Scene.Destroy(o);
        Current = null;
        return Damaged("its game record: " + wrong);
    }

    private static bool Damaged(string reason)
    {
        Log.Error("Saved tour " + SavedTourFilename + " is damaged: " + reason);
        DataFolder.MoveAside(SavedTourFilename, reason);
        return false;
    }

    /// <summary>Fills <see cref="Created"/> from the created-tours file; a damaged file is read up to the damage
    /// (the error is logged), a missing one leaves the list as it is.</summary>
    public static void LoadCreated()
    {
        if (!DataFolder.Exists(CreatedToursFilename)) return;
        Created.Clear();
        try
        {
            var bytes = DataFolder.ReadAllBytes(CreatedToursFilename, MaxFileBytes);
            if (bytes.Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            using var reader = new BinaryReader(new MemoryStream(bytes), DataFolder.StrictUtf8);
            var count = Game.ReadInt32(reader);
            if (count < 0 || count * 5L > bytes.Length) throw new InvalidDataException("bad tour count " + count);
            var games = Tablora.InstanceQuiet?.Games ?? new List<string>();
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var list = ReadGames(reader, games);
                Created.Add(new Info(name.Length == 0 ? "Custom Tour " + i : name, list.ToArray()));
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Writes <see cref="Created"/> to the created-tours file.</summary>
    public static void SaveCreated()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Created.Count);
            for (var i = 0; i < Created.Count; i++)
            {
                var info = Created[i];
                writer.Write(string.IsNullOrEmpty(info.Name) ? "Custom Tour " + i : info.Name);
                writer.Write(info.Games.Length);
                foreach (var g in info.Games) writer.Write(g);
            }
        }
        DataFolder.WriteAllBytes(CreatedToursFilename, memory.ToArray());
    }
}
