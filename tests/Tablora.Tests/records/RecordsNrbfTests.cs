/*
 * Checks the binary record format from both ends: what NrbfWriter produces, and what the record
 * classes accept through FromBytes. The first test reads the writer's bytes with the platform's
 * NrbfDecoder as well as with NrbfRecord, so an error shared by writer and reader can't hide. The
 * second sends stored records through ToBytes and FromBytes. The rest start from LegacyTable, a
 * hand-annotated hex dump that Hex turns into bytes; it is decoded whole for the good case and cut
 * short for one of the bad ones.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Tablora.Tests;

public class RecordsNrbfTests
{
    /// <summary>
    /// The writer keeps members in the order they are chained, and each kind of value appears at
    /// least once, including a null array and an empty one. The 200-character string is there for
    /// its length prefix: seven bits per byte reach only 127, so 200 needs a second prefix byte.
    /// </summary>
    [Fact]
    public void WriterOutputDecodesBackUnchanged()
    {
        // Null runs of 1, 3 and 300 exercise ObjectNull, ObjectNullMultiple256 and ObjectNullMultiple.
        var strings = new string?[] { "Klondike", null, "", null, null, null, "Auld Lang Syne ♠ é" }
            .Concat(new string?[300]).Append(new string('x', 200)).ToArray();
        var bytes = new NrbfWriter("ChallengeData")
            .StringArray("Names", strings)
            .Int32Array("Scores", [int.MinValue, -1, 0, 450, int.MaxValue])
            .BooleanArray("Complete", [true, false, true])
            .StringArray("Missing", null)
            .Int32Array("Empty", [])
            .Int32("Count", 7)
            .Boolean("Flag", true)
            .ToArray();

        // The platform decoder sees only the raw bytes, so these three asserts pin the type name,
        // the library name and the member order without relying on the project's own reader.
        var raw = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("ChallengeData", raw.TypeName.FullName);
        Assert.Equal(NrbfWriter.DefaultLibrary, raw.TypeName.AssemblyName?.FullName);
        // "Missing" must be listed although its value is null: a null member is still declared,
        // only its value is empty.
        Assert.Equal(["Names", "Scores", "Complete", "Missing", "Empty", "Count", "Flag"], raw.MemberNames);

        var r = NrbfRecord.Decode(bytes);
        Assert.Equal(strings, r.StringArray("Names"));
        Assert.Equal([int.MinValue, -1, 0, 450, int.MaxValue], r.Int32Array("Scores")!);
        Assert.Equal([true, false, true], r.BooleanArray("Complete")!);
        // Null and empty arrays are different values and must stay so: "Missing" comes back as
        // null, "Empty" as an array of length zero.
        Assert.Null(r.StringArray("Missing"));
        Assert.Empty(r.Int32Array("Empty")!);
        Assert.Equal(7, r.Int32("Count"));
        Assert.True(r.Boolean("Flag"));
    }

    /// <summary>
    /// Covers three record classes in turn. Columns are given different values wherever possible,
    /// so two members swapped between ToBytes and FromBytes would fail here.
    /// </summary>
    [Fact]
    public void StoredRecordsRoundTrip()
    {
        var table = HighScoreData.NewTable("Auld Lang Syne", "Tour");
        HighScores.Insert(table, 0, "Ann", 500);
        var back = HighScoreData.FromBytes(table.ToBytes());
        Assert.Equal(table.Name, back.Name);
        Assert.Equal(table.GameName, back.GameName);
        Assert.Equal(table.Type, back.Type);
        Assert.Equal(table.Score, back.Score);
        // Count is the number of places, not of scores entered: one insert into a new table still
        // leaves ten.
        Assert.Equal(10, back.Count);

        var rows = new PlayerData();
        rows.AddRow("Klondike", "Game");
        rows.AddRow("Double Decks", "Tour");
        // Row 0 gets every figure but Undos and row 1 gets only Undos, so values that slip to the
        // neighbouring row show up as well as values in the wrong column.
        rows.Played[0] = 3; rows.Won[0] = 2; rows.Lost[0] = 1; rows.MinutesPlayed[0] = 400;
        rows.FastestTime[0] = 95; rows.SlowestTime[0] = 120; rows.Undos[1] = 4;
        var rowsBack = PlayerData.FromBytes(rows.ToBytes());
        Assert.Equal(rows.Name, rowsBack.Name);
        Assert.Equal(rows.Type, rowsBack.Type);
        Assert.Equal([3, 0], rowsBack.Played);
        Assert.Equal([2, 0], rowsBack.Won);
        Assert.Equal([1, 0], rowsBack.Lost);
        Assert.Equal([400, 0], rowsBack.MinutesPlayed);
        Assert.Equal([95, 0], rowsBack.FastestTime);
        Assert.Equal([120, 0], rowsBack.SlowestTime);
        Assert.Equal([0, 4], rowsBack.Undos);
        Assert.Equal(2, rowsBack.Count);
        // A store without rows is legal and must survive the trip, as it is what gets saved before
        // any game has a row.
        Assert.Equal(0, PlayerData.FromBytes(new PlayerData().ToBytes()).Count);

        // The values 1 to 7 follow the order of the assert below, so the first pair that differs
        // points at the member that was mixed up.
        var totals = new PlayerStatsData { GamesPlayed = 1, GamesWon = 2, MinutesPlayed = 3, ToursPlayed = 4, Undos = 5, FastestGame = 6, SlowestGame = 7 };
        var totalsBack = PlayerStatsData.FromBytes(totals.ToBytes());
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], new[] { totalsBack.GamesPlayed, totalsBack.GamesWon, totalsBack.MinutesPlayed,
            totalsBack.ToursPlayed, totalsBack.Undos, totalsBack.FastestGame, totalsBack.SlowestGame });
    }

    /// <summary>A ten-place table exactly as the classic platform serializer writes it for a serializable
    /// class with the fields Name, GameName, Type (string[]), Score (int[]) and Count (int): repeated string
    /// instances become references to the first copy.</summary>
    private const string LegacyTable =
        // SerializationHeaderRecord: root id 1, header id -1, version 1.0
        "00 01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00" +
        // BinaryLibrary id 2, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null" (length 0x46)
        "0C 02 00 00 00 46 41 73 73 65 6D 62 6C 79 2D 43 53 68 61 72 70 2C 20 56" +
        "65 72 73 69 6F 6E 3D 30 2E 30 2E 30 2E 30 2C 20 43 75 6C 74 75 72 65 3D" +
        "6E 65 75 74 72 61 6C 2C 20 50 75 62 6C 69 63 4B 65 79 54 6F 6B 65 6E 3D" +
        "6E 75 6C 6C" +
        // ClassWithMembersAndTypes id 1, "HighScoreData", 5 members
        "05 01 00 00 00 0D 48 69 67 68 53 63 6F 72 65 44 61 74 61 05 00 00 00" +
        //   member names: Name, GameName, Type, Score, Count
        "04 4E 61 6D 65 08 47 61 6D 65 4E 61 6D 65 04 54 79 70 65 05 53 63 6F 72" +
        "65 05 43 6F 75 6E 74" +
        //   binary types: StringArray, StringArray, StringArray, PrimitiveArray, Primitive
        "06 06 06 07 00" +
        //   additional info: Score Int32, Count Int32; library id 2
        "08 08 02 00 00 00" +
        //   member values: Name -> ref 3, GameName -> ref 4, Type -> ref 5, Score -> ref 6, Count = 10
        "09 03 00 00 00  09 04 00 00 00  09 05 00 00 00  09 06 00 00 00  0A 00 00 00" +
        // ArraySingleString id 3, length 10
        "11 03 00 00 00 0A 00 00 00" +
        //   BinaryObjectString id 7 "Ann", id 8 "Bob", id 9 ""
        "06 07 00 00 00 03 41 6E 6E  06 08 00 00 00 03 42 6F 62  06 09 00 00 00 00" +
        //   ObjectNull (a place never filled)
        "0A" +
        //   MemberReference 9 (the same "") x 6
        "09 09 00 00 00  09 09 00 00 00  09 09 00 00 00  09 09 00 00 00  09 09 00 00 00  09 09 00 00 00" +
        // ArraySingleString id 4, length 10
        "11 04 00 00 00 0A 00 00 00" +
        //   BinaryObjectString id 10 "Klondike", then MemberReference 10 x 9
        "06 0A 00 00 00 08 4B 6C 6F 6E 64 69 6B 65" +
        "09 0A 00 00 00  09 0A 00 00 00  09 0A 00 00 00  09 0A 00 00 00  09 0A 00 00 00" +
        "09 0A 00 00 00  09 0A 00 00 00  09 0A 00 00 00  09 0A 00 00 00" +
        // ArraySingleString id 5, length 10
        "11 05 00 00 00 0A 00 00 00" +
        //   BinaryObjectString id 11 "Game", then MemberReference 11 x 9
        "06 0B 00 00 00 04 47 61 6D 65" +
        "09 0B 00 00 00  09 0B 00 00 00  09 0B 00 00 00  09 0B 00 00 00  09 0B 00 00 00" +
        "09 0B 00 00 00  09 0B 00 00 00  09 0B 00 00 00  09 0B 00 00 00" +
        // ArraySinglePrimitive id 6, length 10, Int32
        "0F 06 00 00 00 0A 00 00 00 08" +
        //   500, 400, 0 x 8
        "F4 01 00 00  90 01 00 00  00 00 00 00  00 00 00 00  00 00 00 00  00 00 00 00" +
        "00 00 00 00  00 00 00 00  00 00 00 00  00 00 00 00" +
        // MessageEnd
        "0B";

    /// <summary>
    /// Spaces only group the dump for reading and are removed first. FromHexString throws on an odd
    /// number of digits or a character that isn't hex, so a typing slip in the dump stops the test
    /// rather than giving wrong bytes.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void ReadsTableWrittenByTheClassicSerializer()
    {
        var table = HighScoreData.FromBytes(Hex(LegacyTable));
        Assert.Equal(10, table.Count);
        // The fourth place is ObjectNull in the dump, yet "" is expected: FromBytes turns a null
        // name into an empty one. The six places after it are references to the string with id 9.
        Assert.Equal(["Ann", "Bob", "", "", "", "", "", "", "", ""], table.Name);
        // Only the first place holds the text itself; the other nine are references to id 10, so
        // this fails if references are not followed. Type works the same way with id 11.
        Assert.All(table.GameName, n => Assert.Equal("Klondike", n));
        Assert.All(table.Type, t => Assert.Equal("Game", t));
        Assert.Equal([500, 400, 0, 0, 0, 0, 0, 0, 0, 0], table.Score);
    }

    /// <summary>
    /// Each case breaks at a different stage. The cut at 150 bytes falls inside the list of member
    /// types, after three of the five, so no value is ever reached. "other record" is well formed
    /// but has another class name, and "wrong member type" stores Name as a number. The last one
    /// decodes cleanly, but its Count of 2 has empty arrays behind it.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "truncated", Hex(LegacyTable)[..150] },
        { "xml", Encoding.UTF8.GetBytes("<HighScoreData><Count>0</Count></HighScoreData>") },
        { "other record", new PlayerStatsData().ToBytes() },
        { "wrong member type", new NrbfWriter("HighScoreData").Int32("Name", 1).StringArray("GameName", []).StringArray("Type", [])
            .Int32Array("Score", []).Int32("Count", 0).ToArray() },
        { "count with no row behind it", new NrbfWriter("HighScoreData").StringArray("Name", []).StringArray("GameName", [])
            .StringArray("Type", []).Int32Array("Score", []).Int32("Count", 2).ToArray() },
    };

    /// <summary>
    /// Throws accepts exactly InvalidDataException and no derived or other type, so failures of the
    /// decoder, of a type check and of the count check all have to surface as this one exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableBytesFailAsInvalidData(string what, byte[] bytes)
    {
        _ = what; // names the case in the test list
        Assert.Throws<InvalidDataException>(() => HighScoreData.FromBytes(bytes));
    }
}
