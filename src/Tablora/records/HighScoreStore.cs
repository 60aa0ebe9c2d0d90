namespace Tablora;

/// <summary>The high-score table files: "data/scores/&lt;type&gt;/&lt;name&gt;.hs" below the data folder, one per
/// game ("Game") and per tour ("Tour"). Reading falls back from the binary form to the older XML form;
/// a file that neither can read is moved aside and replaced by a fresh table, so the program carries
/// on and the player's file survives for inspection.</summary>
public static class HighScoreStore
{
    public const string Folder = "data/scores";
    public const string GameType = "Game";
    public const string TourType = "Tour";
    public const string Extension = ".hs";

    /// <summary>The table file of a game or tour, relative to the data folder. The name becomes a single
    /// file name (separators and ".." escaped); ordinary names are kept as they are.</summary>
    public static string RelativePath(string type, string name)
    {
        if (type != GameType && type != TourType) throw new ArgumentException("Unknown high-score table type: " + type, nameof(type));
        return Folder + "/" + type + "/" + DataFolder.SafeFileName(name) + Extension;
    }

    /// <summary>Makes the two table folders; one that cannot be made is logged, and tables are then neither
    /// kept nor shown from it.</summary>
    public static void EnsureFolders()
    {
        foreach (var folder in new[] { Folder + "/" + GameType, Folder + "/" + TourType })
            if (!DataFolder.FolderExists(folder) && !DataFolder.TryCreateFolder(folder, out var error))
                Log.Error("The folder " + folder + " cannot be made (" + error + "); high scores are not stored this time");
    }

    /// <summary>The table of a game or tour; a missing file is created as a new ten-place table.</summary>
    public static HighScoreData Load(string type, string name)
    {
        var relative = RelativePath(type, name);
        if (!DataFolder.Exists(relative))
        {
            var fresh = HighScoreData.NewTable(name, type);
            TryWrite(relative, fresh);
            return fresh;
        }
        return Read(relative, type, name);
    }

    /// <summary>Stores a table; a folder that cannot take it is logged and the score is kept for this run only.</summary>
    public static void Save(string type, string name, HighScoreData data)
    {
        var relative = RelativePath(type, name);
        try
        {
            Write(relative, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save " + relative + ": " + e.Message);
        }
    }

    /// <summary>The largest table file read: ten places with long names take a few KB.</summary>
    public const int MaxFileBytes = 512 * 1024;

    /// <summary>Reads a table file: the binary form, else the XML form (logging "Legacy score file detected"),
    /// else the file is moved aside and a fresh table of <paramref name="type"/> and <paramref name="name"/>
    /// is returned (not written). A table whose count disagrees with its rows keeps every row it holds: the
    /// file is set aside first, then the recovered table is written. A missing file also gives a fresh table.</summary>
    public static HighScoreData Read(string relative, string type, string name)
    {
        if (!DataFolder.Exists(relative)) return HighScoreData.NewTable(name, type);
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(relative, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.MoveAside(relative, e.Message);
            return HighScoreData.NewTable(name, type);
        }
        HighScoreData data;
        string? recovered;
        try
        {
            data = HighScoreData.FromBytes(bytes, out recovered);
        }
        catch (InvalidDataException binary)
        {
            Log.Info("Legacy score file detected");
            try
            {
                data = LegacyXml.ReadHighScores(bytes, out recovered);
            }
            catch (InvalidDataException xml)
            {
                DataFolder.MoveAside(relative, (LegacyXml.LooksLikeXml(bytes) ? xml : binary).Message);
                return HighScoreData.NewTable(name, type);
            }
        }
        if (recovered != null && DataFolder.MoveAside(relative, recovered) != null) TryWrite(relative, data);
        return data;
    }

    private static void TryWrite(string relative, HighScoreData data) => DataFolder.TryWriteAllBytes(relative, data.ToBytes());

    public static void Write(string relative, HighScoreData data) => DataFolder.WriteAllBytes(relative, data.ToBytes());
}
