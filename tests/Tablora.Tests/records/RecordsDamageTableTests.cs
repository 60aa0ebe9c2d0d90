/*
 * Puts broken, oversized or odd files where the stores for scores, game statistics, totals,
 * settings and game results look for theirs, loads them, and checks the loaded data, the files
 * left on disk and the log. A test writes its bytes, makes the store drop what it holds in memory
 * where needed (Settings.Reset, GameResults.Forget), reads, and compares the .damaged copy with
 * what it wrote. Many theories name a case by a string and build its bytes in a switch, so a new
 * case needs both the name and an arm. The stores and the hooks on DataFolder are static, so their
 * state outlives a test unless it is cleared.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tablora.Tests;

/// <summary>Damaged record files, a table of cases per format: nothing escapes, the exact bytes are set
/// aside (or, for what is not a regular file, left alone), and the player gets the rows that could be
/// recovered or a fresh record.</summary>
[Collection("Records")]
public class RecordsDamageTableTests : RecordsTestFolder
{
    private const string Table = "data/scores/Game/Klondike.hs";

    /// <summary>
    /// Builds n rows with scores falling by one from 1000, so row i holds 1000 - i and a lost or
    /// shifted row shows in its score. Count is passed apart from n so that the two can contradict
    /// each other: Rows(10, 2) has ten rows but claims two.
    /// </summary>
    private static HighScoreData Rows(int n, int count, string? longName = null)
    {
        var names = Enumerable.Range(0, n).Select(i => i == 0 && longName != null ? longName : "P" + i).ToArray();
        return new HighScoreData
        {
            Name = names,
            GameName = Enumerable.Repeat("Klondike", n).ToArray(),
            Type = Enumerable.Repeat("Game", n).ToArray(),
            Score = Enumerable.Range(0, n).Select(i => 1000 - i).ToArray(),
            Count = count,
        };
    }

    /// <summary>A record whose first string array declares 2^28 items, all in one run of nulls: a few hundred
    /// bytes that a careless reader turns into gigabytes.</summary>
    internal static byte[] DeclaringHugeNullRun(byte[] withThreeHundredNulls)
    {
        var b = (byte[])withThreeHundredNulls.Clone();
        var threeHundred = BitConverter.GetBytes(300);
        var patched = 0;
        // In the binary format a string array starts with byte 17, a four-byte id and its length,
        // so the type byte lies five before the length. A long run of nulls is byte 14 followed
        // directly by its count. Checking these bytes keeps a 300 that belongs to something else
        // untouched.
        for (var i = 0; i + 4 <= b.Length && patched < 2; i++)
            if (b.AsSpan(i, 4).SequenceEqual(threeHundred) && (b[i - 5] == 17 || b[i - 1] == 14))
            {
                BitConverter.GetBytes(1 << 28).CopyTo(b, i);
                patched++;
            }
        // Both the array length and the run of nulls must have been raised. With one of them left
        // at 300 the file would contradict itself, and a reader could refuse it without ever
        // meeting the huge size.
        Assert.Equal(2, patched);
        return b;
    }

    /// <summary>
    /// The array has 300 nulls because a run of up to 255 is stored with a one-byte count, under
    /// another record type, and the patch needs the four-byte count.
    /// </summary>
    internal static byte[] HugeTable() => DeclaringHugeNullRun(new NrbfWriter("HighScoreData").StringArray("Name", new string?[300])
        .StringArray("GameName", []).StringArray("Type", []).Int32Array("Score", []).Int32("Count", 0).ToArray());

    /// <summary>
    /// Gives null when there is no copy, so a comparison with the written bytes fails as an
    /// assertion and not with a missing-file exception.
    /// </summary>
    private byte[]? SetAsideCopy(string relative) =>
        File.Exists(Full(relative) + ".damaged") ? File.ReadAllBytes(Full(relative) + ".damaged") : null;

    public static TheoryData<string> ScoreDamages => new()
    {
        "garbage", "xml garbage", "count 2 of 10 rows", "count 10 of 1 row", "negative count", "fifty rows",
        "a hundred thousand rows", "2^28 declared nulls", "50 MB", "no rows behind the count",
    };

    /// <summary>
    /// Takes one damaged score table through a read and checks four things in turn: the memory
    /// used, the shape of the table, the copy set aside, and the rows recovered with the reason
    /// logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScoreDamages))]
    public void DamagedScoreTables(string damage)
    {
        // A name without an arm falls through to an empty array. "50 MB" relies on this, as its
        // file is made below; any other name added to the list without an arm would just test an
        // empty file.
        byte[] bytes = damage switch
        {
            "garbage" => [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 99],
            "xml garbage" => Encoding.UTF8.GetBytes("<HighScoreData><Count>zwei</Count>"),
            "count 2 of 10 rows" => Rows(10, 2).ToBytes(),
            "count 10 of 1 row" => Rows(1, 10).ToBytes(),
            "negative count" => Rows(10, -4).ToBytes(),
            "fifty rows" => Rows(50, 50).ToBytes(),
            // Empty places are runs of nulls, so 100,000 rows fit in 400 KB, nearly all of it scores.
            "a hundred thousand rows" => new NrbfWriter("HighScoreData").StringArray("Name", new string?[100_000])
                .StringArray("GameName", new string?[100_000]).StringArray("Type", new string?[100_000])
                .Int32Array("Score", Enumerable.Range(0, 100_000).Select(i => 1000 - i).ToArray()).Int32("Count", 100_000).ToArray(),
            "2^28 declared nulls" => HugeTable(),
            "no rows behind the count" => Rows(0, 5).ToBytes(),
            _ => [],
        };
        if (damage == "50 MB")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Full(Table))!);
            // SetLength gives the file its size without building 50 MB in the test's own memory.
            // DataFolder.WriteAllBytes would need the whole array first.
            using (var f = File.Create(Full(Table))) f.SetLength(50L * 1024 * 1024);
        }
        else DataFolder.WriteAllBytes(Table, bytes);

        // This counter adds up what the current thread has allocated and does not fall when
        // garbage is collected, so the difference shows even a large array that was dropped at
        // once. Work done on another thread would not be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var table = HighScoreStore.Read(Table, "Game", "Klondike");
        // 2^28 references of eight bytes take 2 GB, far above the 4 MB allowed, so trusting the
        // declared length fails here. The two cases with more real rows than the table has places
        // are exempt.
        if (damage is not ("a hundred thousand rows" or "fifty rows"))
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 * 1024 * 1024);

        // Whatever came in, the table is consistent and has at most its ten places.
        Assert.InRange(table.Count, 0, HighScoreData.Places);
        Assert.All(new[] { table.Name.Length, table.GameName.Length, table.Type.Length, table.Score.Length }, n => Assert.Equal(table.Count, n));
        // For the large file the length is compared, which avoids loading 50 MB to check it.
        if (damage == "50 MB") Assert.Equal(50L * 1024 * 1024, new FileInfo(Full(Table) + ".damaged").Length);
        else Assert.Equal(bytes, SetAsideCopy(Table));
        // The rows really present decide the number, not the count in the file: ten rows claiming
        // 2 or -4 give ten, one row claiming 10 gives one, and fifty rows are cut to the ten
        // places.
        var recovered = damage switch
        {
            "count 2 of 10 rows" or "negative count" or "fifty rows" or "a hundred thousand rows" => 10,
            "count 10 of 1 row" => 1,
            _ => 0,
        };
        if (recovered > 0)
        {
            Assert.Equal(recovered, table.Count);
            // The hundred thousand rows have null names in the file, and a null name comes back as
            // an empty string.
            Assert.Equal(damage == "a hundred thousand rows" ? "" : "P0", table.Name[0]);
            // The last recovered row must still be the one written there: for ten rows index 9
            // holds 991, for one row index 0 holds 1000.
            Assert.Equal(1000 - recovered + 1, table.Score[recovered - 1]);
            // The recovered rows are what the file holds now.
            Assert.Equal(table.Name, HighScoreStore.Read(Table, "Game", "Klondike").Name);
        }
        else
        {
            // With nothing to recover the player gets a fresh table, which has ten empty places
            // and not zero rows.
            Assert.Equal(10, table.Count);
            Assert.All(table.Name, n => Assert.Equal("", n));
        }
        // A damaged binary file is reported with the binary reader's reason, a text one with the XML reader's.
        var reason = ErrorLines.Single(l => l.StartsWith("Damaged file " + Table, StringComparison.Ordinal));
        Assert.Equal(damage == "xml garbage", reason.Contains("XML", StringComparison.Ordinal));
    }

    public static TheoryData<string> StatsDamages => new()
    {
        "garbage", "count 1 of 3 rows", "count 5 of 3 rows", "2^28 declared nulls", "50 MB",
    };

    /// <summary>
    /// Does the same for the per-game statistics, where a wrong count must not cost rows. Unlike a
    /// score table, a fresh record here has no rows at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatsDamages))]
    public void DamagedGameStatistics(string damage)
    {
        var three = new PlayerData();
        foreach (var name in new[] { "Klondike", "Golf", "Spider" })
        {
            var i = three.AddRow(name, "Game");
            three.Played[i] = 7;
        }
        // WithCount changes the object it is given and returns it, so the rows stay three while
        // the count says 1 or 5. The huge case starts from 300 null names, which the patch then
        // turns into 2^28.
        byte[] bytes = damage switch
        {
            "garbage" => [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 99],
            "count 1 of 3 rows" => WithCount(three, 1).ToBytes(),
            "count 5 of 3 rows" => WithCount(three, 5).ToBytes(),
            "2^28 declared nulls" => DeclaringHugeNullRun(new PlayerData { Name = new string[300], Type = [], Count = 0 }.ToBytes()),
            _ => [],
        };
        if (damage == "50 MB")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Full(StatsManager.StoreFile))!);
            using (var f = File.Create(Full(StatsManager.StoreFile))) f.SetLength(50L * 1024 * 1024);
        }
        else DataFolder.WriteAllBytes(StatsManager.StoreFile, bytes);

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var data = StatsManager.LoadData(StatsManager.StoreFile);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 * 1024 * 1024);

        if (damage != "50 MB") Assert.Equal(bytes, SetAsideCopy(StatsManager.StoreFile));
        var rows = damage.StartsWith("count", StringComparison.Ordinal) ? 3 : 0;
        Assert.Equal(rows, data.Count);
        // Spider is the third row, outside a count of 1, so reading its 7 shows that the row
        // behind the count was recovered. A game without a row reads as 0.
        Assert.Equal(rows == 3 ? 7 : 0, StatsManager.LoadStat("Spider", "GamesPlayed"));
    }

    private static PlayerData WithCount(PlayerData data, int count)
    {
        data.Count = count;
        return data;
    }

    public static TheoryData<string> TotalsDamages => new() { "garbage", "xml garbage", "50 MB" };

    /// <summary>
    /// The totals are a single record without rows, so nothing is salvaged: the three cases come
    /// back with Undos at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(TotalsDamages))]
    public void DamagedTotals(string damage)
    {
        // The XML case starts with two spaces, so the choice between the XML and the binary reader
        // must not depend on "<" being the very first byte. The check of the logged reason below
        // would fail if the binary reader got this file.
        byte[] bytes = damage switch
        {
            "garbage" => [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 99],
            "xml garbage" => Encoding.UTF8.GetBytes("  <PlayerStatsData><Undos>many</Undos></PlayerStatsData>"),
            _ => [],
        };
        if (damage == "50 MB")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Full(PlayerStats.StatFile))!);
            using (var f = File.Create(Full(PlayerStats.StatFile))) f.SetLength(50L * 1024 * 1024);
        }
        else DataFolder.WriteAllBytes(PlayerStats.StatFile, bytes);

        Assert.Equal(0, PlayerStats.LoadData(PlayerStats.StatFile).Undos);

        if (damage != "50 MB") Assert.Equal(bytes, SetAsideCopy(PlayerStats.StatFile));
        var reason = ErrorLines.Single(l => l.StartsWith("Damaged file " + PlayerStats.StatFile, StringComparison.Ordinal));
        Assert.Equal(damage == "xml garbage", reason.Contains("XML", StringComparison.Ordinal));
    }

    [Fact]
    public void TotalsHoldAtTheIntMaximumInsteadOfWrapping()
    {
        // Undos starts two below the maximum and gets five more: 2147483645 + 5 would wrap to
        // -2147483646, but must stop at 2147483647. MinutesPlayed is already at the maximum and
        // must stay there.
        PlayerStats.SaveData(new PlayerStatsData { Undos = int.MaxValue - 2, MinutesPlayed = int.MaxValue }, PlayerStats.StatFile);
        PlayerStats.UpdateStat("Undos", 5);
        PlayerStats.UpdateStat("MinutesPlayed", 60);
        Assert.Equal(int.MaxValue, PlayerStats.LoadStat("Undos"));
        Assert.Equal(int.MaxValue, PlayerStats.LoadStat("MinutesPlayed"));

        // The first save brings games and minutes to the maximum, and the second adds one game and
        // 30 minutes to the same row, which must change neither.
        StatsManager.Save("Klondike", int.MaxValue, 0, 0, int.MaxValue, "Game", true);
        StatsManager.Save("Klondike", 1, 0, 0, 30, "Game", true);
        Assert.Equal(int.MaxValue, StatsManager.LoadStat("Klondike", "GamesPlayed"));
        Assert.Equal(int.MaxValue, StatsManager.LoadStat("Klondike", "MinutesPlayed"));
    }

    /// <summary>
    /// Moves seven versions of one file aside, each marked by its first byte, so the bytes that
    /// remain tell which copies were kept and in what order.
    /// </summary>
    [Fact]
    public void SetAsideCopiesNeverOverwriteEachOtherAndTheOldestGoesFirst()
    {
        const string file = "data/stats.dat";
        for (var i = 0; i < 7; i++)
        {
            DataFolder.WriteAllBytes(file, [(byte)i, 1, 2]);
            Assert.NotNull(DataFolder.MoveAside(file, "test " + i));
        }
        // Of the copies 0 to 6 the five newest remain. The comparison minds the order, so
        // DamagedNames must also list them from oldest to newest.
        var kept = DataFolder.DamagedNames(Full(file)).Select(File.ReadAllBytes).Select(b => (int)b[0]).ToArray();
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, kept);
        Assert.False(File.Exists(Full(file) + ".damaged.5"));
    }

    /// <summary>
    /// The path is passed as raw bytes, which get no terminator when handed to C, so the caller has
    /// to append the zero byte itself. The result is 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, int mode);

    /// <summary>A pipe or a device link in the place of a record file is not opened (it would block or never
    /// end) and not moved; the reader carries on with a fresh record.</summary>
    [Fact]
    public void PipesAndDeviceLinksAreNotReadNorMoved()
    {
        // The device paths and the libc call are used on Linux; elsewhere the test ends here and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Neither mkfifo nor CreateSymbolicLink makes missing parent folders, so the folder has to
        // exist before they run.
        Directory.CreateDirectory(Full("data/scores/Game"));
        Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(Full(Table) + "\0"), 0x1B6));
        File.CreateSymbolicLink(Full(PlayerStats.StatFile), "/dev/zero");
        File.CreateSymbolicLink(Full(StatsManager.StoreFile), "/dev/urandom");
        File.CreateSymbolicLink(Full("settings.json"), "/dev/zero");
        // Settings are held in memory, so they must be dropped for the next GetString to meet the
        // link. The Reset after the checks keeps this test's state from reaching the next one.
        Settings.Reset();

        Assert.Equal(10, HighScoreStore.Read(Table, "Game", "Klondike").Count);
        Assert.Equal(0, PlayerStats.LoadData(PlayerStats.StatFile).Undos);
        Assert.Equal(0, StatsManager.LoadData(StatsManager.StoreFile).Count);
        Assert.Equal("x", Settings.GetString("Anything", "x"));
        Settings.Reset();

        // KindOf reports both the pipe and the link to a device as Other, so a link is judged by
        // what it leads to and not as a plain file.
        Assert.Equal(FileKind.Other, DataFolder.KindOf(Table, out _));
        Assert.Equal(FileKind.Other, DataFolder.KindOf(PlayerStats.StatFile, out _));
        Assert.Empty(Directory.GetFiles(root, "*.damaged*", SearchOption.AllDirectories));
    }

    public static TheoryData<string> SettingsDamages => new()
    {
        """{"Strings": null, "Ints": {}}""", """{"Strings": {}, "Ints": null}""", """{"Strings": {"a": null}}""",
        """{"Ints": {"LastGameInt": "twelve"}}""", """{"Strings": 5}""", "null", "[1, 2]", "{\"Strings\": {\"a\": \"b\"", "\u00ff\u00fe",
    };

    /// <summary>Marks a case whose bytes are not UTF-8: one bad byte in a key.</summary>
    private const string BadByteInAKey = "bad byte in a key";

    /// <summary>
    /// Each case must be refused as a whole: the bytes go aside unchanged, the defaults passed by
    /// the caller are returned, and settings can be saved again afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsDamages))]
    [InlineData(BadByteInAKey)]
    public void DamagedSettingsAreSetAsideAndDefaultsUsed(string json)
    {
        // The bad byte is spliced in between UTF-8 literals, because encoding a string can never
        // produce 0xFF. The other cases, even the one with odd characters, reach the file as valid
        // UTF-8.
        var bytes = json == BadByteInAKey
            ? [.. "{\"Strings\": {\"LastGame\": \"Golf\", \"Show"u8, 0xFF, .. "Tips\": \"True\"}, \"Ints\": {}}"u8]
            : Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(Full("settings.json"), bytes);
        Settings.Reset();

        // The case with the bad byte holds a readable LastGame of "Golf", yet the default
        // "Klondike" is expected, so no value is picked out of a file that fails elsewhere.
        Assert.Equal("Klondike", Settings.GetString("LastGame", "Klondike"));
        Assert.Equal(-1, Settings.GetInt("LastGameInt", -1));
        Assert.Equal(bytes, File.ReadAllBytes(Full("settings.json.damaged")));
        // Saving, dropping the held values and reading again shows that a new settings file has
        // taken the place of the one set aside.
        Settings.SetString("Show_Tips", "False");
        Settings.Save();
        Settings.Reset();
        Assert.Equal("False", Settings.GetString("Show_Tips"));
        Settings.Reset();
    }

    public static TheoryData<string> ResultsDamages => new()
    {
        "malformed name length", "name not UTF-8", "name cut short", "first form: malformed name length", "first form: name not UTF-8",
    };

    /// <summary>A results file whose names cannot be read is set aside whole like every other record, and the
    /// fresh results count the next game once.</summary>
    [Theory]
    [MemberData(nameof(ResultsDamages))]
    public void DamagedResultsAreSetAsideWhole(string damage)
    {
        GameResults.Result[] two = [new("Klondike", true, 90), new("Golf", false, 30)];
        // The older form is encoded from the same two results, so the same damage at the same
        // offsets can be applied to both forms.
        var good = damage.StartsWith("first form", StringComparison.Ordinal) ? GameResults.EncodeFirstForm(two) : GameResults.Encode(two);
        // Both forms: the magic, the name count, then "Klondike" behind its one-byte length at offset 8.
        var bytes = damage.Replace("first form: ", "", StringComparison.Ordinal) switch
        {
            "malformed name length" => [.. good[..8], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, .. good[9..]],
            "name not UTF-8" => good.Select((b, i) => i == 11 ? (byte)0xC3 : b).ToArray(),
            _ => good[..12],
        };
        // Offset 8 holds the length and 9 to 16 the letters. Five 0xFF bytes replace the length;
        // or 0xC3 replaces the "o" at 11, which is invalid as it needs a continuation byte and "n"
        // follows; or the file ends after "Klo" although the length says eight.
        DataFolder.WriteAllBytes(GameResults.StoreFile, bytes);
        GameResults.Forget();

        // The undamaged bytes must decode in the form under test. Otherwise a failure of the
        // encoder would look like damage rightly detected.
        Assert.Equal("Klondike", GameResults.Decode(good)[0].Game);
        Assert.Empty(GameResults.All);
        Assert.Equal(bytes, SetAsideCopy(GameResults.StoreFile));
        Assert.Single(ErrorLines, l => l.StartsWith("Game results " + GameResults.StoreFile + " are damaged", StringComparison.Ordinal));
        GameResults.Record("Klondike", true, 60);
        GameResults.Forget();
        // Forget made the store go back to its file, so one game played and won shows that the
        // result was written, and written once.
        Assert.Equal((1, 1), (GameResults.Summarise("Klondike").Played, GameResults.Summarise("Klondike").Won));
    }

    /// <summary>Numbers no play can make (below zero) are cleared, logged, and the file as it was is kept aside.</summary>
    [Theory]
    [InlineData("negative high score")]
    [InlineData("negative undos")]
    [InlineData("fastest game -2^31")]
    public void ImpossibleNumbersAreClearedAndLogged(string damage)
    {
        byte[] bytes;
        string file;
        Func<int> read;
        switch (damage)
        {
            case "negative high score":
                var table = Rows(10, 10);
                table.Score[9] = -5;
                (file, bytes) = (Table, table.ToBytes());
                // The score is returned only if the name beside it was emptied too, so an
                // impossible score clears its whole place. The -1 makes the check below fail
                // otherwise.
                read = () => HighScoreStore.Read(Table, "Game", "Klondike") is var t && t.Name[9] == "" ? t.Score[9] : -1;
                break;
            case "negative undos":
                var stats = new PlayerData();
                stats.AddRow("Klondike", "Game");
                stats.Undos[0] = -16_777_216;
                stats.Played[0] = 4;
                (file, bytes) = (StatsManager.StoreFile, stats.ToBytes());
                // Here only the bad number may go: the 4 games played in the same row must
                // survive, or -1 is returned and the test fails. The totals below treat GamesWon
                // the same way.
                read = () => StatsManager.LoadData(StatsManager.StoreFile) is var d && d.Played[0] == 4 ? d.Undos[0] : -1;
                break;
            default:
                (file, bytes) = (PlayerStats.StatFile, new PlayerStatsData { GamesWon = 3, FastestGame = int.MinValue }.ToBytes());
                read = () => PlayerStats.LoadData(PlayerStats.StatFile) is var p && p.GamesWon == 3 ? p.FastestGame : -1;
                break;
        }
        DataFolder.WriteAllBytes(file, bytes);

        Assert.Equal(0, read());
        Assert.Equal(bytes, SetAsideCopy(file));
        Assert.Contains(ErrorLines, l => l.StartsWith("Damaged file " + file, StringComparison.Ordinal) && l.Contains("impossible", StringComparison.Ordinal));
        // The corrected record is what the file holds now: it reads without a word.
        var errors = ErrorLines.Count();
        Assert.Equal(0, read());
        Assert.Equal(errors, ErrorLines.Count());
    }

    /// <summary>Files the player may not read or that cannot be written: each is logged and told once, left as
    /// it is (never set aside, never replaced), and play goes on with what is in memory.</summary>
    [Fact]
    public void FilesThatCannotBeReadOrWrittenAreToldOnceAndLeftAlone()
    {
        // These files must be written before Fault is set, since the hook makes later writes to
        // settings.json fail.
        var results = GameResults.Encode([new("Golf", true, 50)]);
        DataFolder.WriteAllBytes(GameResults.StoreFile, results);
        DataFolder.WriteAllBytes("settings.json", """{"Strings": {"LastGame": "Golf"}}"""u8.ToArray());
        var told = new List<string>();
        DataFolder.AccessFailed = told.Add;
        // The hook returns the exception to raise for an access, or null to let it through.
        // Reading the results fails while writing them is allowed, so nothing but the store's own
        // restraint keeps that file from being replaced. For the other files reading works and
        // writing fails.
        DataFolder.Fault = (file, writing) => file == GameResults.StoreFile && !writing ? new UnauthorizedAccessException("Access to the path is denied.")
            : writing && file != GameResults.StoreFile ? new IOException("Read-only file system") : null;
        try
        {
            GameResults.Forget();
            Settings.Reset();
            Assert.Empty(GameResults.All);
            Assert.Equal("Golf", Settings.GetString("LastGame"));
            // Three rounds repeat the same failures, so a message given per attempt would appear
            // three times in the list checked below.
            for (var i = 0; i < 3; i++)
            {
                GameResults.Record("Klondike", true, 60);
                Settings.SetString("LastGame", "Spider");
                Settings.Save();
                PlayerStats.UpdateStat("Undos", 1);
                PlayerStats.Flush();
            }
            // The three wins come from memory alone, as the stored results could not be read. This
            // is checked while the hook is still on, before anything could be written.
            Assert.Equal(3, GameResults.Summarise("Klondike").Won);
            Assert.Equal(3, PlayerStats.LoadStat("Undos"));
        }
        finally
        {
            // The hooks are static, so leaving them set would make file access fail in tests that
            // run later.
            DataFolder.Fault = null;
            DataFolder.AccessFailed = null;
            Settings.Reset();
        }
        Assert.Equal(["results.dat cannot be read (permission denied): it is not stored this time",
            "settings.json cannot be written (Read-only file system): it is not stored this time",
            "stats.dat cannot be written (Read-only file system): it is not stored this time"], told);
        Assert.Equal(3, ErrorLines.Count(l => l.StartsWith("Could not ", StringComparison.Ordinal) && l.EndsWith("it is not stored this time", StringComparison.Ordinal)));
        // Unchanged bytes show that the three new results did not overwrite a file whose contents
        // were never seen.
        Assert.Equal(results, File.ReadAllBytes(Full(GameResults.StoreFile)));
        Assert.Empty(Directory.GetFiles(root, "*.damaged*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void LeftoverTemporaryFilesOfOursGoAtStart()
    {
        string[] ours = ["settings.json.tmp", "data/stats.dat.tmp", "data/saves/Tablora.game.tmp", "data/scores/Game/Klondike.hs.tmp"];
        foreach (var name in ours.Append("data/custom/mine.tmp").Append("data/saves/fresh.tmp"))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Full(name))!);
            File.WriteAllText(Full(name), "cut short");
            // All files but the fresh one are dated years back. That one keeps the current time,
            // so its age, under the ten seconds given below, is what protects it; mine.tmp is old
            // and is protected by its folder.
            if (!name.Contains("fresh", StringComparison.Ordinal)) File.SetLastWriteTimeUtc(Full(name), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        }

        Assert.Equal(ours.Length, DataFolder.RemoveStaleTemporaryFiles(TimeSpan.FromSeconds(10)));

        Assert.All(ours, name => Assert.False(File.Exists(Full(name))));
        // The player's own pictures are not ours, and a write of this moment may be another copy's.
        Assert.True(File.Exists(Full("data/custom/mine.tmp")));
        Assert.True(File.Exists(Full("data/saves/fresh.tmp")));
    }

    /// <summary>A generated-mutation run per record format: seeded bit flips, cuts at every eighth byte and
    /// each 32-bit word raised to the maximum. No case throws, allocates much, or loses the original bytes.</summary>
    [Theory]
    [InlineData("scores")]
    [InlineData("game statistics")]
    [InlineData("totals")]
    public void GeneratedMutationsOfRecordFiles(string format)
    {
        var stats = new PlayerData();
        foreach (var name in new[] { "Klondike", "Golf" })
        {
            var row = stats.AddRow(name, "Game");
            stats.Played[row] = 3;
        }
        var (file, good, read) = format switch
        {
            "scores" => (Table, Rows(10, 10).ToBytes(), (Action)(() =>
            {
                var t = HighScoreStore.Read(Table, "Game", "Klondike");
                Assert.InRange(t.Count, 0, 10);
                Assert.Equal(t.Count, t.Name.Length);
            })),
            "game statistics" => (StatsManager.StoreFile, stats.ToBytes(), () =>
            {
                var d = StatsManager.LoadData(StatsManager.StoreFile);
                Assert.Equal(d.Count, d.Undos.Length);
            }),
            _ => (PlayerStats.StatFile, new PlayerStatsData { Undos = 4, GamesPlayed = 9 }.ToBytes(), (Action)(() => PlayerStats.LoadData(PlayerStats.StatFile))),
        };
        // A fixed seed per format makes the same cases on each run, so a failure can be repeated.
        var random = new Random(format.Length);
        var cases = new List<byte[]>();
        for (var i = 0; i < 200; i++)
        {
            var b = (byte[])good.Clone();
            // One to three random bits are flipped. Two flips can hit the same bit and cancel out,
            // so a case may equal the good file.
            for (var f = 1 + random.Next(3); f > 0; f--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(b);
        }
        // The cuts start at length 0, so an empty file is among the cases.
        for (var at = 0; at < good.Length; at += 8) cases.Add(good[..at]);
        // The start moves on by 4 to 11 bytes, so the overwritten words never overlap and fall at
        // varying alignments. The bound keeps the four bytes inside the array.
        for (var at = 0; at + 4 <= good.Length; at += 4 + random.Next(8))
        {
            var b = (byte[])good.Clone();
            BitConverter.GetBytes(int.MaxValue).CopyTo(b, at);
            cases.Add(b);
        }
        Assert.True(cases.Count > 250);

        foreach (var bytes in cases)
        {
            // Copies from the case before must go first, or the single copy expected below would
            // be mixed with older ones.
            foreach (var old in Directory.GetFiles(root, "*.damaged*", SearchOption.AllDirectories)) File.Delete(old);
            DataFolder.WriteAllBytes(file, bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            read();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 8 * 1024 * 1024);
            var copies = DataFolder.DamagedNames(Full(file)).Where(File.Exists).ToList();
            // A mutation may still read as a good record, and then the file must lie there
            // unchanged. If anything was set aside, there must be exactly one copy and it must
            // hold the original bytes.
            if (copies.Count == 0) Assert.Equal(bytes, File.ReadAllBytes(Full(file)));
            else Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
        }
    }
}
