namespace Tablora;

/// <summary>How a finished game ended.</summary>
public enum Outcome : byte { Lost = 0, Won = 1, GivenUp = 2 }

// The second form of the results file, with what the statistics charts need. Little-endian: "KSR2", the count
// of texts and the texts (game names and scoring modes, each a length-prefixed UTF-8 string), the result count,
// then per result 30 bytes: the game's text index (int32), the outcome (byte: 0 lost, 1 won, 2 given up), the
// seconds from the first move (int32), the end as Unix seconds (int64, 0 unknown), the score (int32), the moves
// (int32), the mode's text index (int32, -1 none) and the solver's verdict (byte: 0 not asked, 1 not winnable,
// 2 winnable). The third form, "KSR3", is written now: the same with 5 more bytes per result, whether the deal's
// number is known (byte, 0 or 1) and the number (int32, 0 when not known).
public static partial class GameResults
{
    private static readonly byte[] Magic2 = "KSR2"u8.ToArray();
    private static readonly byte[] Magic3 = "KSR3"u8.ToArray();
    private const int RecordBytes = 30;
    private const int RecordBytes3 = RecordBytes + 5;

    /// <summary>The second form (no deal numbers), as the version before them wrote it.</summary>
    public static byte[] EncodeSecondForm(IReadOnlyList<Result> results) => Encode(results, third: false);

    public static byte[] Encode(IReadOnlyList<Result> results) => Encode(results, third: true);

    private static byte[] Encode(IReadOnlyList<Result> results, bool third)
    {
        var texts = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int Text(string t)
        {
            if (index.TryGetValue(t, out var i)) return i;
            index[t] = texts.Count;
            texts.Add(t);
            return texts.Count - 1;
        }
        var gameIndex = new int[results.Count];
        var modeIndex = new int[results.Count];
        for (var i = 0; i < results.Count; i++)
        {
            gameIndex[i] = Text(results[i].Game);
            modeIndex[i] = results[i].Mode.Length == 0 ? -1 : Text(results[i].Mode);
        }
        using var memory = new MemoryStream(16 + results.Count * (third ? RecordBytes3 : RecordBytes));
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(third ? Magic3 : Magic2);
            writer.Write(texts.Count);
            foreach (var t in texts) writer.Write(t);
            writer.Write(results.Count);
            for (var i = 0; i < results.Count; i++)
            {
                var r = results[i];
                writer.Write(gameIndex[i]);
                writer.Write((byte)r.Outcome);
                writer.Write(r.Seconds);
                writer.Write(r.Ended == default ? 0L : new DateTimeOffset(DateTime.SpecifyKind(r.Ended, DateTimeKind.Utc)).ToUnixTimeSeconds());
                writer.Write(r.Score);
                writer.Write(r.Moves);
                writer.Write(modeIndex[i]);
                writer.Write((byte)(r.SolverWinnable switch { null => 0, false => 1, true => 2 }));
                if (!third) continue;
                writer.Write((byte)(r.Deal.HasValue ? 1 : 0));
                writer.Write(r.Deal ?? 0);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Unix seconds from 1970 to the end of 9999: the dates a result may carry.</summary>
    private const long MaxUnixSeconds = 253402300799;

    private static List<Result> Decode2(byte[] bytes)
    {
        var third = bytes.AsSpan().StartsWith(Magic3);
        var recordBytes = third ? RecordBytes3 : RecordBytes;
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), DataFolder.StrictUtf8);
        try
        {
            reader.ReadBytes(4);
            var textCount = reader.ReadInt32();
            if (textCount < 0 || textCount > bytes.Length) throw new InvalidDataException("bad text count " + textCount);
            var texts = new string[textCount];
            for (var i = 0; i < textCount; i++)
            {
                texts[i] = reader.ReadString();
                if (texts[i].Length is 0 or > 64) throw new InvalidDataException("bad game name");
            }
            var count = reader.ReadInt32();
            if (count < 0 || count > MaxResults || (long)count * recordBytes != reader.BaseStream.Length - reader.BaseStream.Position)
                throw new InvalidDataException("bad result count " + count);
            var results = new List<Result>(count);
            for (var i = 0; i < count; i++)
            {
                var game = reader.ReadInt32();
                var outcome = reader.ReadByte();
                var seconds = reader.ReadInt32();
                var ended = reader.ReadInt64();
                var score = reader.ReadInt32();
                var moves = reader.ReadInt32();
                var mode = reader.ReadInt32();
                var solver = reader.ReadByte();
                var dealKnown = third ? reader.ReadByte() : (byte)0;
                var deal = third ? reader.ReadInt32() : 0;
                if (dealKnown > 1) throw new InvalidDataException("bad result " + i);
                if (game < 0 || game >= textCount || outcome > 2 || seconds < 0 || ended < 0 || ended > MaxUnixSeconds
                    || moves < 0 || mode < -1 || mode >= textCount || solver > 2)
                    throw new InvalidDataException("bad result " + i);
                results.Add(new Result(texts[game], outcome == (byte)Outcome.Won, seconds)
                {
                    Outcome = (Outcome)outcome,
                    Ended = ended == 0 ? default : DateTimeOffset.FromUnixTimeSeconds(ended).UtcDateTime,
                    Score = score,
                    Moves = moves,
                    Mode = mode < 0 ? "" : texts[mode],
                    SolverWinnable = solver == 0 ? null : solver == 2,
                    Deal = dealKnown == 1 ? deal : null,
                });
            }
            return results;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the file ends early", e);
        }
        catch (FormatException e)
        {
            // A text's length prefix that runs past five bytes.
            throw new InvalidDataException("a game name has a malformed length", e);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException("a game name is not valid UTF-8", e);
        }
    }
}
