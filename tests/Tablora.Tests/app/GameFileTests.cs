/*
 * Writes running games to files, loads them back and compares position, move count and rules, then
 * feeds the loader deliberately broken files. The round trips go through Folder, Play and Open:
 * make a place for the file, advance the game, then load, start and settle it. The bad files are
 * cut or patched from one good file, so the byte offsets here have to match the layout that
 * GameFile.Write produces. The remaining tests cover the rules for typed file names and the order
 * in which the documents folder is looked up.
 */
namespace Tablora.Tests.App;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

/// <summary>Game files: a game saved to a file of the player's naming comes back in its position and with its
/// rules; a file that is not a sound game file of this version is refused and changes nothing.</summary>
public class GameFileTests
{
    /// <summary>
    /// The folder sits inside the host's own data directory, so the files belong to that host
    /// alone; creating it again does no harm.
    /// </summary>
    private static string Folder(TestHost host)
    {
        var folder = Path.Combine(host.DataDir, "documents");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Plays up to <paramref name="moves"/> legal moves (the rules' first each time).</summary>
    private static void Play(TestHost host, Game game, int moves)
    {
        // The legal moves are asked for afresh on each pass, because the last move changed them.
        // The loop ends early when none are left, so fewer moves than asked for may be played.
        for (var i = 0; i < moves && game.LegalMoves() is { Count: > 0 } legal; i++)
        {
            game.PlayMove(legal[0]);
            Settle(host);
        }
    }

    /// <summary>
    /// Loads and starts in two steps, as a file can be refused before the table is touched. A
    /// refusal fails the test with the loader's problem and reason; the result only says whether
    /// the game started.
    /// </summary>
    private static bool Open(TestHost host, string path)
    {
        var contents = GameFile.Load(path, out var problem, out var reason);
        Assert.True(contents != null, problem + ": " + reason);
        var started = GameFile.Start(contents!);
        Settle(host);
        return started;
    }

    [Theory]
    [InlineData("Klondike", "DealOneCard")]
    [InlineData("Spider", null)]
    [InlineData("Freecell", null)]
    [InlineData("Pyramid", null)]
    [InlineData("Golf", null)]
    [InlineData("Scorpion", null)]
    public void AGameComesBackInItsPositionWithItsRules(string name, string? rule)
    {
        using var host = new TestHost(401);
        // The rule is flipped from whatever it is by default, so a file that failed to carry it
        // would come back with the wrong value.
        var game = Open<Game>(host, name, g => { if (rule != null) g.SetRule(rule, !g.GetRule(rule)); });
        Play(host, game, 4);
        // Hash, move count and rule are read before the file is written and before another game
        // replaces this one; they are what the opened game is measured against.
        var hash = game.CapturePosition().Hash;
        var moves = game.MoveCount;
        var cards = game.Shape.CardCount;
        var ruleOn = rule != null && game.GetRule(rule);
        var bytes = GameFile.Write(game, out var problem);
        Assert.Equal(GameFileProblem.None, problem);
        var path = Path.Combine(Folder(host), "mine.kavelry");
        Assert.Equal(GameFileProblem.None, GameFile.WriteFile(path, bytes!));

        // Another game on the table; the player's rules for the first say otherwise.
        Open<Game>(host, name == "Golf" ? "Klondike" : "Golf");
        Assert.True(Open(host, path));
        var opened = host.Game!;
        Assert.Equal(name, opened.GameName);
        Assert.Equal(hash, opened.CapturePosition().Hash);
        Assert.Equal(moves, opened.MoveCount);
        if (rule != null) Assert.Equal(ruleOn, opened.GetRule(rule));
        // A null result is the pass: the board still holds the expected number of cards after
        // loading.
        Assert.Null(Conservation(host.Board, cards));
    }

    [Fact]
    public void AnOpenedGameCanStillGoBackToItsDealUnderItsOwnRules()
    {
        using var host = new TestHost(402);
        var game = Open<Klondike>(host, "Klondike", g => g.SetRule("DealOneCard", !g.GetRule("DealOneCard")));
        var ruleOn = game.GetRule("DealOneCard");
        // Taken before any move, so it identifies the deal and not the position that gets saved
        // three moves later.
        var dealt = game.CapturePosition().Hash;
        Play(host, game, 3);
        var path = Path.Combine(Folder(host), "deal.kavelry");
        GameFile.WriteFile(path, GameFile.Write(game, out _)!);
        Open<Game>(host, "Golf");
        Assert.True(Open(host, path));
        var opened = host.Game!;
        Assert.True(Game.CanRestartDeal(opened));
        // The restart replaces the running game, which is why the asserts below read host.Game
        // again instead of using the variable opened.
        Assert.True(Game.RestartDeal());
        Settle(host);
        Assert.Equal(dealt, host.Game!.CapturePosition().Hash);
        Assert.Equal(ruleOn, host.Game!.GetRule("DealOneCard"));
    }

    /// <summary>Each kind of bad file, made from a good one, and what the player is told.</summary>
    public static TheoryData<string, GameFileProblem> BadFiles => new()
    {
        { "empty", GameFileProblem.Foreign },
        { "foreign", GameFileProblem.Foreign },
        { "first line cut", GameFileProblem.Damaged },
        { "cut short", GameFileProblem.Damaged },
        { "trailing bytes", GameFileProblem.Damaged },
        { "newer", GameFileProblem.Newer },
        { "older", GameFileProblem.Older },
        { "unknown game", GameFileProblem.UnknownGame },
        { "card doubled", GameFileProblem.Damaged },
        { "other game's table", GameFileProblem.Damaged },
        { "not utf-8", GameFileProblem.Damaged },
        { "too large", GameFileProblem.TooLarge },
        { "folder", GameFileProblem.NotAFile },
        { "missing", GameFileProblem.Missing },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedAndChangesNothing(string kind, GameFileProblem expected)
    {
        using var host = new TestHost(403);
        var game = Open<Klondike>(host, "Klondike");
        Play(host, game, 2);
        var good = GameFile.Write(game, out _)!;
        var magic = GameFile.Magic.Length;
        // The magic is followed by a four-byte version, so the game's name starts here with its
        // one-byte length; its first letter is at nameAt + 1.
        var nameAt = magic + 4;
        var path = Path.Combine(Folder(host), kind + ".kavelry");
        // Overwrites bytes in a clone and leaves the length as it was, so only the patched field
        // differs from the good file.
        byte[] With(int at, params byte[] b)
        {
            var copy = (byte[])good.Clone();
            b.CopyTo(copy, at);
            return copy;
        }
        // Swaps the length byte and the eight letters of "Klondike" for another name. One length
        // byte is enough for names under 128 bytes. "Golf" makes the file four bytes shorter,
        // while "Klondyke" keeps its size.
        byte[] Renamed(string name)
        {
            var copy = good.ToList();
            copy.RemoveRange(nameAt, 1 + "Klondike".Length);
            copy.InsertRange(nameAt, new[] { (byte)name.Length }.Concat(System.Text.Encoding.UTF8.GetBytes(name)));
            return copy.ToArray();
        }
        // Kinds without bytes, "folder" and "missing", fall to null and no file is written for
        // them. In "not utf-8", 0xC3 opens a two-byte sequence that 0x28 cannot continue, while
        // the name's length stays right.
        var bytes = kind switch
        {
            "empty" => [],
            "foreign" => "PK\u0003\u0004 a zip, say"u8.ToArray(),
            "first line cut" => good[..5],
            "cut short" => good[..(good.Length - 7)],
            "trailing bytes" => good.Concat(new byte[] { 0 }).ToArray(),
            "newer" => With(magic, (byte)(GameFile.FormatVersion + 1)),
            "older" => With(magic, 0),
            "unknown game" => Renamed("Klondyke"),
            "not utf-8" => With(nameAt + 1, 0xC3, 0x28),
            "card doubled" => DoubleACard(good),
            "other game's table" => Renamed("Golf"),
            "too large" => new byte[GameFile.MaxFileBytes + 1],
            _ => null,
        };
        if (bytes != null) File.WriteAllBytes(path, bytes);
        if (kind == "folder") Directory.CreateDirectory(path);
        // The saved-game slot, the position and the top screen are recorded just before the load,
        // so that a refused file can be shown to have touched none of them.
        var slot = DataFolder.ReadAllBytes(Game.SavedGameFile);
        var hash = game.CapturePosition().Hash;
        var screens = MenuDriver.TopName;

        Assert.Null(GameFile.Load(path, out var problem, out _));
        Assert.Equal(expected, problem);
        Assert.Same(game, host.Game);
        Assert.Equal(hash, game.CapturePosition().Hash);
        Assert.Equal(slot, DataFolder.ReadAllBytes(Game.SavedGameFile));
        Assert.Equal(screens, MenuDriver.TopName);
        // The conditional covers the whole rest of the expression: a folder must still be a
        // folder, "missing" passes without a check, and the other kinds must still exist as files.
        Assert.True(kind == "folder" ? Directory.Exists(path) : kind == "missing" || File.Exists(path), "the file stays where it is");
        Assert.Contains("“" + kind + ".kavelry”", GameFileTexts.For(problem, kind + ".kavelry"));
    }

    /// <summary>The first tableau card's entry written over the second's: one card named twice.</summary>
    private static byte[] DoubleACard(byte[] good)
    {
        // The image is the last part of the file, so its start is found by counting back from the
        // end by its stored length.
        var imageAt = good.Length - ImageLength(good);
        var copy = (byte[])good.Clone();
        // Index, points, reloads; the first pile's count and one card; the second pile's count and its first card.
        var first = imageAt + 12 + 4;
        // The first entry starts at imageAt + 16. Its nine bytes and the second pile's four-byte
        // count put the second entry at imageAt + 29.
        var second = first + 9 + 4;
        // Copies eight of the entry's nine bytes; the last byte of the second entry stays as it
        // was. The file keeps its length, so only the content can give it away.
        Array.Copy(good, first, copy, second, 8);
        return copy;
    }

    /// <summary>
    /// Reads past the header fields in the order they are written: version, name, rule count, a
    /// name and a flag per rule, one flag, one integer, then the length wanted. A field added to
    /// the format must be read here too, or the card offsets above go wrong.
    /// </summary>
    private static int ImageLength(byte[] file)
    {
        using var r = new BinaryReader(new MemoryStream(file, GameFile.Magic.Length, file.Length - GameFile.Magic.Length));
        r.ReadInt32();
        r.ReadString();
        var rules = r.ReadInt32();
        for (var i = 0; i < rules; i++) { r.ReadString(); r.ReadBoolean(); }
        r.ReadBoolean();
        r.ReadInt32();
        return r.ReadInt32();
    }

    /// <summary>
    /// Surrounding blanks are trimmed and the extension is added unless it is there in any letter
    /// case. A name that is nothing but the extension counts as empty, and so does "..".
    /// </summary>
    [Theory]
    [InlineData("Sunday", "Sunday.kavelry", null)]
    [InlineData("  Sunday game.kavelry ", "Sunday game.kavelry", null)]
    [InlineData("Big.KAVELRY", "Big.KAVELRY", null)]
    [InlineData("café", "café.kavelry", null)]
    [InlineData("", null, "empty")]
    [InlineData("   ", null, "empty")]
    [InlineData(".kavelry", null, "empty")]
    [InlineData("..", null, "empty")]
    [InlineData("../up", null, "separator")]
    [InlineData("a\\b", null, "separator")]
    [InlineData("nul\0here", null, "control")]
    [InlineData("line\nbreak", null, "control")]
    public void ATypedNameIsAFileNameOnly(string typed, string? file, string? why)
    {
        var name = GameFile.FileNameFor(typed, out var problem);
        Assert.Equal(file, name);
        // An accepted name has a null why, which falls to the last arm, so the test also demands
        // that no problem is reported.
        Assert.Equal(why switch
        {
            "empty" => GameFileTexts.NameEmpty,
            "separator" => GameFileTexts.NameHasSeparator,
            "control" => GameFileTexts.NameHasControl,
            _ => null,
        }, problem);
    }

    [Fact]
    public void ANameIsLimitedInCharactersAndInBytes()
    {
        // With the extension added, this name is exactly MaxNameLength characters, the longest
        // allowed. The next line has that many before the extension and is refused.
        Assert.NotNull(GameFile.FileNameFor(new string('a', GameFile.MaxNameLength - GameFile.Extension.Length), out _));
        Assert.Null(GameFile.FileNameFor(new string('a', GameFile.MaxNameLength), out var problem));
        Assert.Equal(GameFileTexts.NameTooLong, problem);
        // Fewer characters than the limit, yet more bytes than a file name may have.
        Assert.Null(GameFile.FileNameFor(new string('€', 100), out problem));
        // The euro sign takes three bytes in UTF-8, so the 100 signs make 300 bytes before the
        // extension; the byte limit gives the same message as the character limit.
        Assert.Equal(GameFileTexts.NameTooLong, problem);
    }

    [Fact]
    public void TheDocumentsFolderComesFromTheEnvironmentThenUserDirsThenHome()
    {
        // A fresh GUID gives each run its own empty home, so no folder left by another run can
        // change the lookup.
        var home = Path.Combine(Path.GetTempPath(), "kavelry-tests", Guid.NewGuid().ToString("N"));
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = home };
            // The lookup reads the dictionary at each call, so entries set later in the test take
            // effect without touching the real environment of the process.
            string Lookup() => GameFile.DocumentsFolder(k => env.GetValueOrDefault(k));

            // Nothing set and no Documents: home itself; with ~/Documents, that.
            Assert.Equal(home, Lookup());
            Directory.CreateDirectory(Path.Combine(home, "Documents"));
            Assert.Equal(Path.Combine(home, "Documents"), Lookup());

            // The user-dirs line, with $HOME expanded; a line naming no folder falls back.
            Directory.CreateDirectory(Path.Combine(home, "Papiere"));
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by a tool\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_DOCUMENTS_DIR=\"$HOME/Papiere\"\n");
            Assert.Equal(Path.Combine(home, "Papiere"), Lookup());
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Gone\"\n");
            // The folder Gone was never created, so the line is passed over and ~/Documents is
            // used again.
            Assert.Equal(Path.Combine(home, "Documents"), Lookup());

            // XDG_CONFIG_HOME moves the file; the variable itself comes before it.
            var other = Path.Combine(home, "cfg");
            Directory.CreateDirectory(other);
            File.WriteAllText(Path.Combine(other, "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"${HOME}/Papiere\"\n");
            env["XDG_CONFIG_HOME"] = other;
            // The braced form ${HOME} is expanded like $HOME. The file under .config still names
            // Gone, so this result can only come from the moved file.
            Assert.Equal(Path.Combine(home, "Papiere"), Lookup());
            Directory.CreateDirectory(Path.Combine(home, "Direct"));
            env["XDG_DOCUMENTS_DIR"] = "$HOME/Direct";
            Assert.Equal(Path.Combine(home, "Direct"), Lookup());
            // A relative value is no folder.
            env["XDG_DOCUMENTS_DIR"] = "Direct";
            // Falls back by one step only: XDG_CONFIG_HOME is still set, so its user-dirs file
            // answers before ~/Documents is tried.
            Assert.Equal(Path.Combine(home, "Papiere"), Lookup());
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
