namespace Tablora;

/// <summary>The result of every finished game in order ("data/results.dat"), from which the win rate, the
/// current and the best winning streak, the average time of a win and the statistics charts are worked out,
/// per game and over all games. Little-endian. Written as "KSR3" (see <see cref="Encode"/>; "KSR2" is the same
/// without deal numbers and still read); the first form,
/// "KSR1" (the name count and names, then the result count and per result the name's index (int32), won (one
/// byte) and the seconds played (int32)), is still read. Written through the atomic write; a file that fails
/// its checks is set aside whole and the results start empty.</summary>
public static partial class GameResults
{
    public const string StoreFile = "data/results.dat";
    /// <summary>Results kept: the oldest go first past this many.</summary>
    public const int MaxResults = 100_000;
    public const int MaxFileBytes = 4 * 1024 * 1024;
    private static readonly byte[] Magic = "KSR1"u8.ToArray();

    /// <summary>One finished game.</summary>
    public readonly record struct Result(string Game, bool Won, int Seconds)
    {
        /// <summary>Won, lost, or given up (a new deal or a restart over a game with moves in it).</summary>
        public Outcome Outcome { get; init; } = Won ? Outcome.Won : Outcome.Lost;
        /// <summary>When the game ended (UTC); unknown (default) for results of the first file form.</summary>
        public DateTime Ended { get; init; }
        public int Score { get; init; }
        public int Moves { get; init; }
        /// <summary>The scoring the game was played under ("Traditional", "Challenge", "Timed", "Vegas", joined
        /// by "+"); empty when unknown.</summary>
        public string Mode { get; init; } = "";
        /// <summary>Whether the solver called the deal winnable; null while it was not asked.</summary>
        public bool? SolverWinnable { get; init; }
        /// <summary>The deal's number; null when it is not known.</summary>
        public int? Deal { get; init; }
    }

    /// <summary>Win rate, streaks and the average winning time of a sequence of results.</summary>
    public readonly record struct Summary(int Played, int Won, int CurrentStreak, int BestStreak, int AverageWinSeconds)
    {
        public int WinPercent => Played == 0 ? 0 : (int)Math.Round(100.0 * Won / Played);

        /// <summary>The win rate with the counts it comes from: "1 of 2 won, 50 %".</summary>
        public string RateText => Catalogue.Format("{0} of {1} won, {2} %", Won, Played, WinPercent);
    }

    private static readonly Ambient<List<Result>?> heldSlot = new();
    private static List<Result>? held { get => heldSlot.Value; set => heldSlot.Value = value; }
    private static readonly Ambient<string?> heldRootSlot = new();
    private static string? heldRoot { get => heldRootSlot.Value; set => heldRootSlot.Value = value; }

    /// <summary>Forgets the results held in memory (a new data folder, a test's fresh run).</summary>
    public static void Forget()
    {
        held = null;
        heldRoot = null;
    }

    public static IReadOnlyList<Result> All => Load();

    public static void Record(string game, bool won, int seconds) =>
        Record(new Result(game, won, seconds) { Ended = WallClock.UtcNow });

    public static void Record(Result result)
    {
        var results = Load();
        results.Add(result with { Seconds = Math.Max(result.Seconds, 0) });
        if (results.Count > MaxResults) results.RemoveRange(0, results.Count - MaxResults);
        Write(results);
    }

    /// <summary>Clears the results of one game, or of every game when <paramref name="game"/> is null.</summary>
    public static void Reset(string? game)
    {
        var results = Load();
        if (game == null) results.Clear();
        else results.RemoveAll(r => r.Game == game);
        Write(results);
    }

    /// <summary>The summary of one game's results, or of all when <paramref name="game"/> is null.</summary>
    public static Summary Summarise(string? game) => Summarise(Load(), game);

    public static Summary Summarise(IReadOnlyList<Result> results, string? game)
    {
        int played = 0, won = 0, streak = 0, best = 0;
        long winSeconds = 0;
        foreach (var r in results)
        {
            if (game != null && r.Game != game) continue;
            played++;
            if (r.Won)
            {
                won++;
                winSeconds += r.Seconds;
                streak++;
                if (streak > best) best = streak;
            }
            else streak = 0;
        }
        return new Summary(played, won, streak, best, won == 0 ? 0 : (int)(winSeconds / won));
    }

    private static List<Result> Load()
    {
        if (held != null && heldRoot == DataFolder.Root) return held;
        heldRoot = DataFolder.Root;
        held = new List<Result>();
        if (!DataFolder.Exists(StoreFile)) return held;
        try
        {
            var bytes = DataFolder.ReadAllBytes(StoreFile, MaxFileBytes);
            if (bytes.Length > MaxFileBytes) throw new InvalidDataException("the file is too large (" + bytes.Length + " bytes)");
            held = Decode(bytes);
        }
        catch (StoreAccessException)
        {
            // Logged and told where it failed; the file is left as it is and nothing is stored over it.
            held = new List<Result>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Game results " + StoreFile + " are damaged: " + e.Message);
            DataFolder.MoveAside(StoreFile, e.Message);
            held = new List<Result>();
        }
        return held;
    }

    /// <summary>Reads the whole file, checking every count against the bytes left before anything is made.</summary>
    public static List<Result> Decode(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith(Magic2) || bytes.AsSpan().StartsWith(Magic3)) return Decode2(bytes);
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), DataFolder.StrictUtf8);
        try
        {
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a results file");
            var nameCount = reader.ReadInt32();
            if (nameCount < 0 || nameCount > bytes.Length) throw new InvalidDataException("bad name count " + nameCount);
            var names = new string[nameCount];
            for (var i = 0; i < nameCount; i++)
            {
                names[i] = reader.ReadString();
                if (names[i].Length is 0 or > 64) throw new InvalidDataException("bad game name");
            }
            var count = reader.ReadInt32();
            if (count < 0 || count > MaxResults || count * 9L != reader.BaseStream.Length - reader.BaseStream.Position)
                throw new InvalidDataException("bad result count " + count);
            var results = new List<Result>(count);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadInt32();
                var won = reader.ReadByte();
                var seconds = reader.ReadInt32();
                if (name < 0 || name >= nameCount || won > 1 || seconds < 0) throw new InvalidDataException("bad result " + i);
                results.Add(new Result(names[name], won == 1, seconds));
            }
            return results;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the file ends early", e);
        }
        catch (FormatException e)
        {
            // A name's length prefix that runs past five bytes.
            throw new InvalidDataException("a game name has a malformed length", e);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException("a game name is not valid UTF-8", e);
        }
    }

    /// <summary>The first file form (game, won, seconds only), as older versions wrote it.</summary>
    public static byte[] EncodeFirstForm(IReadOnlyList<Result> results)
    {
        var names = results.Select(r => r.Game).Distinct().ToList();
        var index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(names.Count);
            foreach (var n in names) writer.Write(n);
            writer.Write(results.Count);
            foreach (var r in results)
            {
                writer.Write(index[r.Game]);
                writer.Write((byte)(r.Won ? 1 : 0));
                writer.Write(r.Seconds);
            }
        }
        return memory.ToArray();
    }

    private static void Write(List<Result> results)
    {
        try
        {
            DataFolder.WriteAllBytes(StoreFile, Encode(results));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write " + StoreFile + ": " + e.Message);
        }
    }
}
