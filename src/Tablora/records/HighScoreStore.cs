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

    public static void EnsureFolders()
    {
        DataFolder.CreateFolder(Folder + "/" + GameType);
        DataFolder.CreateFolder(Folder + "/" + TourType);
    }

    /// <summary>The table of a game or tour; a missing file is created as a new ten-place table.</summary>
    public static HighScoreData Load(string type, string name)
    {
        var relative = RelativePath(type, name);
        if (!DataFolder.Exists(relative))
        {
            var fresh = HighScoreData.NewTable(name, type);
            Write(relative, fresh);
            return fresh;
        }
        return Read(relative, type, name);
    }

    public static void Save(string type, string name, HighScoreData data) => Write(RelativePath(type, name), data);

    /// <summary>Reads a table file: the binary form, else the XML form (logging "Legacy score file detected"),
    /// else the file is moved aside and a fresh table of <paramref name="type"/> and <paramref name="name"/>
    /// is returned (not written). A missing file also gives a fresh table.</summary>
    public static HighScoreData Read(string relative, string type, string name)
    {
        if (!DataFolder.Exists(relative)) return HighScoreData.NewTable(name, type);
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.MoveAside(relative, e.Message);
            return HighScoreData.NewTable(name, type);
        }
        try
        {
            return HighScoreData.FromBytes(bytes);
        }
        catch (InvalidDataException)
        {
            Log.Info("Legacy score file detected");
        }
        try
        {
            return LegacyXml.ReadHighScores(bytes);
        }
        catch (InvalidDataException e)
        {
            DataFolder.MoveAside(relative, e.Message);
            return HighScoreData.NewTable(name, type);
        }
    }

    public static void Write(string relative, HighScoreData data) => DataFolder.WriteAllBytes(relative, data.ToBytes());
}
