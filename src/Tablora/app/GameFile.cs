namespace Tablora;

/// <summary>What went wrong with a game file, for the file dialog to tell the player.</summary>
public enum GameFileProblem
{
    None,
    /// <summary>There is no file of that name.</summary>
    Missing,
    /// <summary>A folder, a device or a pipe, not a file.</summary>
    NotAFile,
    TooLarge,
    /// <summary>The system may not read it, or reading failed.</summary>
    Unreadable,
    /// <summary>Not a game file of ours at all.</summary>
    Foreign,
    Damaged,
    /// <summary>Written by a later version in a format this one does not know.</summary>
    Newer,
    /// <summary>A format older than any this version reads.</summary>
    Older,
    /// <summary>It holds a game this version does not have.</summary>
    UnknownGame,
    /// <summary>Nothing to save: no game, a finished one, or a saved game that cannot be read.</summary>
    NothingToSave,
    /// <summary>Writing the file failed.</summary>
    WriteFailed,
}

/// <summary>A game kept in a file of the player's choosing ("*.kavelry"). The file starts with a line saying
/// what it is, then its format version, the game's name, the game's rule switches and the deal number; then
/// the table exactly as the saved game holds it (one writer and one reader for both).
/// Opening checks the whole file — its header, its records, and its cards against a scratch table of the game —
/// before the running game goes, so a file that cannot be used changes nothing.</summary>
public static class GameFile
{
    public const string Extension = ".kavelry";

    /// <summary>The file's first line.</summary>
    public static ReadOnlySpan<byte> Magic => "KAVELRY SOLITAIRE GAME\n"u8;

    /// <summary>The format this version writes; it reads this one and every earlier one it knows.</summary>
    public const int FormatVersion = 1;
    public const int OldestFormatVersion = 1;

    /// <summary>The largest game file read: the saved game's limit and room for the header.</summary>
    public const int MaxFileBytes = Game.MaxSavedGameBytes + 16 * 1024;

    /// <summary>The longest name the player may type (characters, extension included); file systems take 255 bytes.</summary>
    public const int MaxNameLength = 120;
    private const int MaxNameBytes = 255;
    private const int MaxRules = 256;
    private const int MaxTextBytes = 256;

    /// <summary>The settings key of the folder the dialog showed last.</summary>
    public const string FolderSetting = "Game_File_Folder";

    /// <summary>What a game file holds.</summary>
    public sealed record Contents(int Version, string GameName, int GameIndex, IReadOnlyList<(string name, bool on)> Rules, int? DealNumber, byte[] Image);

    /// <summary>The deal number a game file records for the running game.</summary>
    public static int? DealNumberOf(Game game) => game.DealNumber;

    // ---- Writing ----

    /// <summary>The running game as a game file. Null (with the reason) when there is nothing to save.</summary>
    public static byte[]? Write(Game game, out GameFileProblem problem)
    {
        problem = GameFileProblem.NothingToSave;
        if (game.gameOver || game.CardsAway || game.gameIndex < 0) return null;
        var rules = game.Rules.Where(r => r.Name.Length > 0).GroupBy(r => r.Name).Select(g => (g.Key, g.First().Enabled)).ToList();
        problem = GameFileProblem.None;
        return Compose(NameOf(game.gameIndex) ?? game.GameName, rules, DealNumberOf(game), game.SavedImageBytes());
    }

    /// <summary>The saved game (the one Continue resumes) as a game file, for the main menu. It carries no rule
    /// switches: opened, it plays under the player's own alternate rules, as it would when continued.</summary>
    public static byte[]? WriteSaved(out GameFileProblem problem)
    {
        problem = GameFileProblem.NothingToSave;
        if (!Game.HasSaved) return null;
        byte[] image;
        try
        {
            image = DataFolder.ReadAllBytes(Game.SavedGameFile, Game.MaxSavedGameBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the saved game for a game file: " + e.Message);
            return null;
        }
        if (Game.SavedImage.Parse(image, out _) is not { } parsed || NameOf(parsed.Index) is not { } name) return null;
        problem = GameFileProblem.None;
        return Compose(name, Array.Empty<(string, bool)>(), null, image);
    }

    private static string? NameOf(int index)
    {
        var games = GameList.All;
        return index >= 0 && index < games.Count ? games[index].Name : null;
    }

    private static byte[] Compose(string gameName, IReadOnlyList<(string name, bool on)> rules, int? deal, byte[] image)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(gameName);
            w.Write(rules.Count);
            foreach (var (name, on) in rules)
            {
                w.Write(name);
                w.Write(on);
            }
            w.Write(deal.HasValue);
            w.Write(deal ?? 0);
            w.Write(image.Length);
            w.Write(image);
        }
        return memory.ToArray();
    }

    /// <summary>Writes a game file to <paramref name="path"/> through a temporary file and a rename, so a file
    /// it replaces is never left half written.</summary>
    public static GameFileProblem WriteFile(string path, byte[] bytes)
    {
        var temp = path + DataFolder.TempSuffix;
        try
        {
            if (DataFolder.KindOfPath(path, out _) is FileKind.Folder or FileKind.Other) return GameFileProblem.NotAFile;
            if (DataFolder.KindOfPath(temp, out _) == FileKind.Other) File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
            Log.Info("Game saved to " + path);
            return GameFileProblem.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the game to " + path + ": " + e.Message);
            try
            {
                if (DataFolder.KindOfPath(temp, out _) == FileKind.Regular) File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return GameFileProblem.WriteFailed;
        }
    }

    // ---- Reading ----

    /// <summary>Reads a whole game file: only a regular file no larger than <see cref="MaxFileBytes"/>.</summary>
    public static byte[]? ReadFile(string path, out GameFileProblem problem)
    {
        switch (DataFolder.KindOfPath(path, out var size))
        {
            case FileKind.Missing: problem = GameFileProblem.Missing; return null;
            case FileKind.Folder or FileKind.Other: problem = GameFileProblem.NotAFile; return null;
        }
        if (size > MaxFileBytes)
        {
            problem = GameFileProblem.TooLarge;
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var bytes = new byte[size];
            var read = DataFolder.ReadUpTo(stream, bytes);
            // A file that grew while it was read is too large; one that shrank is read as it is now.
            if (stream.ReadByte() >= 0)
            {
                problem = GameFileProblem.TooLarge;
                return null;
            }
            problem = GameFileProblem.None;
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (FileNotFoundException)
        {
            problem = GameFileProblem.Missing;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read " + path + ": " + e.Message);
            problem = GameFileProblem.Unreadable;
            return null;
        }
    }

    /// <summary>Takes a game file apart: its header and its table's records, checked without a game. Null, with
    /// the problem and the reason, when it is not a game file this version can open.</summary>
    public static Contents? Parse(byte[] bytes, out GameFileProblem problem, out string reason)
    {
        reason = "";
        if (!bytes.AsSpan().StartsWith(Magic))
        {
            // The first line cut short is a damaged file of ours; anything else is not ours.
            var ours = bytes.Length > 0 && bytes.Length < Magic.Length && Magic.StartsWith(bytes);
            problem = ours ? GameFileProblem.Damaged : GameFileProblem.Foreign;
            reason = ours ? "the file ends inside its first line" : "the file does not start with the game file line";
            return null;
        }
        problem = GameFileProblem.Damaged;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length, false), DataFolder.StrictUtf8);
            var version = Game.ReadInt32(r);
            if (version > FormatVersion)
            {
                problem = GameFileProblem.Newer;
                reason = "format " + version + " is newer than " + FormatVersion;
                return null;
            }
            if (version < OldestFormatVersion)
            {
                problem = GameFileProblem.Older;
                reason = "format " + version + " is older than any this version reads";
                return null;
            }
            var gameName = ReadText(r, "the game's name");
            var count = Game.ReadInt32(r);
            if (count < 0 || count > MaxRules) throw new InvalidDataException("the file names " + count + " rule switches");
            var rules = new List<(string, bool)>(count);
            for (var i = 0; i < count; i++)
                rules.Add((ReadText(r, "a rule's name"), ReadBool(r, "a rule switch")));
            var hasDeal = ReadBool(r, "the deal number's mark");
            var deal = Game.ReadInt32(r);
            var length = Game.ReadInt32(r);
            var left = r.BaseStream.Length - r.BaseStream.Position;
            if (length < 0 || length > left) throw new InvalidDataException("the table's record declares " + length + " bytes where " + left + " are left");
            if (length != left) throw new InvalidDataException((left - length) + " bytes follow the table's record");
            var image = r.ReadBytes(length);
            var index = GameList.IndexOf(gameName);
            if (index < 0)
            {
                problem = GameFileProblem.UnknownGame;
                reason = "no game is called " + gameName;
                return null;
            }
            // The game is found by its name; the table's record takes this version's index of it.
            BitConverter.TryWriteBytes(image.AsSpan(0, Math.Min(4, image.Length)), index);
            if (image.Length < 4) throw new InvalidDataException("the table's record is too short");
            if (Game.SavedImage.Parse(image, out var wrong) == null) throw new InvalidDataException("the table's record: " + wrong);
            problem = GameFileProblem.None;
            return new Contents(version, gameName, index, rules, hasDeal ? deal : null, image);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or InvalidDataException or System.Text.DecoderFallbackException)
        {
            reason = e is EndOfStreamException ? "the file ends early" : e.Message;
            return null;
        }
    }

    private static string ReadText(BinaryReader r, string what)
    {
        var length = Read7BitLength(r);
        if (length > MaxTextBytes) throw new InvalidDataException(what + " is " + length + " bytes long");
        var bytes = r.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException();
        try
        {
            return DataFolder.StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException(what + " is not UTF-8 text");
        }
    }

    private static int Read7BitLength(BinaryReader r)
    {
        var value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = r.ReadByte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value < 0 ? int.MaxValue : value;
        }
        throw new InvalidDataException("a text's length does not end");
    }

    private static bool ReadBool(BinaryReader r, string what)
    {
        var b = r.ReadByte();
        if (b > 1) throw new InvalidDataException(what + " is " + b + ", not 0 or 1");
        return b == 1;
    }

    /// <summary>Checks the table's record against a table of its game made apart from the running one (in a
    /// context of its own, so nothing on the screen, in the records or in the data folder changes); why the
    /// record cannot be that game's, or null.</summary>
    public static string? CheckAgainstGame(Contents contents)
    {
        var template = Tablora.InstanceQuiet?.GameTemplate(contents.GameIndex);
        if (template == null) return "the table of " + contents.GameName + " is missing";
        var outer = AmbientContext.Current;
        AmbientContext.Enter(new AmbientContext());
        try
        {
            // A folder that is never made: a scratch table reads only defaults and writes nothing.
            DataFolder.Root = Path.Combine(Path.GetTempPath(), "kavelry-check-" + Environment.ProcessId);
            var scene = new Scene();
            Scene.Active = scene;
            try
            {
                var root = template.Instantiate(scene);
                if (root.GetComponent<Game>() is not { } game) return "the table of " + contents.GameName + " has no game";
                Game.Current = game;
                Board.Current = root.GetComponent<Board>();
                game.gameIndex = contents.GameIndex;
                if (contents.Rules.Count > 0) game.UseRules(contents.Rules);
                var image = Game.SavedImage.Parse(contents.Image, out var problem);
                return image == null ? problem : Game.ReadInto(game, image, contents.Image);
            }
            catch (TemplateException e)
            {
                return "the table of " + contents.GameName + " cannot be made: " + e.Message;
            }
            finally
            {
                scene.Clear();
            }
        }
        finally
        {
            AmbientContext.Enter(outer);
        }
    }

    /// <summary>Reads and checks a game file whole without changing anything. Null, with the problem and the
    /// reason (logged), when it cannot be opened.</summary>
    public static Contents? Load(string path, out GameFileProblem problem, out string reason)
    {
        reason = "";
        var bytes = ReadFile(path, out problem);
        Contents? contents = null;
        if (bytes != null) contents = Parse(bytes, out problem, out reason);
        if (contents != null && CheckAgainstGame(contents) is { } wrong)
        {
            problem = GameFileProblem.Damaged;
            reason = wrong;
            contents = null;
        }
        if (contents == null) Log.Error("Game file " + path + " cannot be opened (" + problem + ")" + (reason.Length > 0 ? ": " + reason : ""));
        return contents;
    }

    /// <summary>Puts a checked game file's game on the table in its position, in place of whatever was running
    /// (the screens above the table or the menu must be gone already). False when it could not be restored
    /// after all; the main menu then tells why.</summary>
    public static bool Start(Contents contents)
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return false;
        Log.Info("Opening game file of " + contents.GameName);
        if (controller.Tours is { IsRunning: true } tours)
        {
            // The tour is kept to continue later, as leaving it does.
            if (Game.CurrentQuiet is { gameOver: false }) tours.SaveTour();
            Game.Destroy();
            controller.TourEntry?.DestroyTour();
        }
        if (controller.challengeActive) controller.EndChallenge();
        var problem = Game.Restore(contents.Image, contents.Rules.Count > 0 ? contents.Rules : null);
        if (problem == null)
        {
            // The table's own record names the number; a table saved before numbers were kept takes the file's.
            if (Game.CurrentQuiet is { DealNumber: null } game) game.DealNumber = contents.DealNumber;
            return true;
        }
        Log.Error("Game file of " + contents.GameName + " could not be opened: " + problem);
        Game.Destroy();
        controller.AddNotice(GameFileTexts.OpenFailedNotice);
        controller.ShowMainMenu();
        return false;
    }

    // ---- Names and folders ----

    /// <summary>The file name a typed name stands for (the extension added when missing), or why it cannot be
    /// one: empty, a path rather than a name, a NUL or another control character, or too long.</summary>
    public static string? FileNameFor(string typed, out string? problem)
    {
        var name = typed.Trim();
        problem = null;
        if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name.Length == Extension.Length : name.Length == 0)
            problem = GameFileTexts.NameEmpty;
        else if (name.Contains('/') || name.Contains('\\'))
            problem = GameFileTexts.NameHasSeparator;
        else if (name.Any(char.IsControl))
            problem = GameFileTexts.NameHasControl;
        else if (name is "." or "..")
            problem = GameFileTexts.NameEmpty;
        if (problem != null) return null;
        if (!name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) name += Extension;
        if (name.Length > MaxNameLength || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            problem = GameFileTexts.NameTooLong;
            return null;
        }
        return name;
    }

    /// <summary>The player's documents folder: $XDG_DOCUMENTS_DIR, else the XDG_DOCUMENTS_DIR line of
    /// $XDG_CONFIG_HOME/user-dirs.dirs (~/.config by default), with $HOME expanded; where that names no folder,
    /// ~/Documents, else $HOME.</summary>
    public static string DocumentsFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var candidate in new[] { environment("XDG_DOCUMENTS_DIR"), FromUserDirs(environment, home) })
        {
            var path = Expand(candidate, home);
            if (path != null && Directory.Exists(path)) return path;
        }
        var documents = Path.Combine(home, "Documents");
        return Directory.Exists(documents) ? documents : home;
    }

    private static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (DataFolder.KindOfPath(file, out var size) != FileKind.Regular || size > 64 * 1024) return null;
        try
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (line.StartsWith('#') || !line.StartsWith("XDG_DOCUMENTS_DIR", StringComparison.Ordinal)) continue;
                var eq = line.IndexOf('=');
                if (eq < 0 || line[..eq].Trim() != "XDG_DOCUMENTS_DIR") continue;
                var value = line[(eq + 1)..].Trim();
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>A folder setting with $HOME (or ${HOME}) expanded; null unless it comes out as an absolute path.</summary>
    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.StartsWith("${HOME}", StringComparison.Ordinal)) value = home + value[7..];
        else if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        else if (value.StartsWith('~')) value = home + value[1..];
        return Path.IsPathRooted(value) ? Path.GetFullPath(value) : null;
    }
}

/// <summary>The player-visible texts of game files and their dialog, in one place.</summary>
public static class GameFileTexts
{
    public static string SaveTitle = Catalogue.Mark("Save Game As");
    public static string OpenTitle = Catalogue.Mark("Open Game");
    public static string SaveButton = Catalogue.Mark("Save");
    public static string OpenButton = Catalogue.Mark("Open");
    public static string FolderNote = Catalogue.Mark("Folder");
    public static string NameEmpty = Catalogue.Mark("Type a name for the file.");
    public static string NameHasSeparator = Catalogue.Mark("A file name cannot hold “/” or “\\”.");
    public static string NameHasControl = Catalogue.Mark("A file name cannot hold control characters.");
    public static string NameTooLong = Catalogue.Mark("That name is too long.");
    public static string Replace = Catalogue.Mark("“{0}” already exists. Replace it?");
    public static string IsFolder = Catalogue.Mark("“{0}” is a folder.");
    public static string FolderUnreadable = Catalogue.Mark("This folder cannot be read.");
    public static string TooManyEntries = Catalogue.Mark("Only the first {0} entries are shown.");
    public static string Saved = Catalogue.Mark("Saved as “{0}”.");
    public static string OpenFailedNotice = Catalogue.Mark("The game file could not be opened");

    /// <summary>The message for a problem with the file <paramref name="name"/>.</summary>
    public static string For(GameFileProblem problem, string name) => Catalogue.Format(problem switch
    {
        GameFileProblem.Missing => Catalogue.Mark("There is no file “{0}” here."),
        GameFileProblem.NotAFile => Catalogue.Mark("“{0}” is not a file."),
        GameFileProblem.TooLarge => Catalogue.Mark("“{0}” is too large to be a saved game."),
        GameFileProblem.Unreadable => Catalogue.Mark("“{0}” could not be read."),
        GameFileProblem.Foreign => Catalogue.Mark("“{0}” is not a Kavelry Solitaire game file."),
        GameFileProblem.Damaged => Catalogue.Mark("“{0}” is damaged and cannot be opened."),
        GameFileProblem.Newer => Catalogue.Mark("“{0}” was saved by a newer version of Kavelry Solitaire. Update to open it."),
        GameFileProblem.Older => Catalogue.Mark("“{0}” was saved by an old version whose files this one cannot read."),
        GameFileProblem.UnknownGame => Catalogue.Mark("“{0}” holds a game this version does not have."),
        GameFileProblem.NothingToSave => Catalogue.Mark("There is no game in progress to save."),
        GameFileProblem.WriteFailed => Catalogue.Mark("“{0}” could not be written here."),
        _ => "{0}",
    }, name);
}
