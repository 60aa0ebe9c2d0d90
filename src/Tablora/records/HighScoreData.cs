namespace Tablora;

/// <summary>One high-score table as parallel arrays, one position per entry; entry 0 is the best.
/// Stored as one MS-NRBF record with the members Name, GameName, Type, Score and Count in that order, then Deal
/// (a string array: each entry's deal number in decimal digits, "" when not known), which older files lack.</summary>
public sealed class HighScoreData
{
    /// <summary>Places in every table the system creates.</summary>
    public const int Places = 10;

    public string[] Name = [];
    public string[] GameName = [];
    public string[] Type = [];
    public int[] Score = [];
    /// <summary>Each entry's deal number, or null when it is not known.</summary>
    public int?[] Deal = [];
    public int Count;

    /// <summary>An empty table (no entries).</summary>
    public HighScoreData() { }

    /// <summary>A new table of <see cref="Places"/> empty places: no name, score 0.</summary>
    public static HighScoreData NewTable(string gameName, string type)
    {
        var data = new HighScoreData { Count = Places };
        data.Name = Enumerable.Repeat("", Places).ToArray();
        data.GameName = Enumerable.Repeat(gameName, Places).ToArray();
        data.Type = Enumerable.Repeat(type, Places).ToArray();
        data.Score = new int[Places];
        data.Deal = new int?[Places];
        return data;
    }

    public byte[] ToBytes() =>
        new NrbfWriter(nameof(HighScoreData))
            .StringArray(nameof(Name), Name)
            .StringArray(nameof(GameName), GameName)
            .StringArray(nameof(Type), Type)
            .Int32Array(nameof(Score), Score)
            .Int32(nameof(Count), Count)
            .StringArray(nameof(Deal), Enumerable.Range(0, Name.Length).Select(i => i < Deal.Length ? DealText(Deal[i]) : "").ToArray())
            .ToArray();

    private static string DealText(int? deal) => deal?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>Decodes the binary form. Throws <see cref="InvalidDataException"/> when the bytes are not a
    /// table; a table whose count disagrees with its arrays keeps the rows they hold (see <see cref="Normalise"/>).</summary>
    public static HighScoreData FromBytes(byte[] bytes) => FromBytes(bytes, out _);

    /// <summary>As <see cref="FromBytes(byte[])"/>; <paramref name="recovered"/> says why rows had to be
    /// recovered, or is null for a sound table.</summary>
    public static HighScoreData FromBytes(byte[] bytes, out string? recovered)
    {
        var r = NrbfRecord.Decode(bytes);
        // No array can hold more items than the file has bytes.
        var limit = bytes.Length;
        var data = new HighScoreData
        {
            Name = Strings(r.StringArray(nameof(Name), limit)),
            GameName = Strings(r.StringArray(nameof(GameName), limit)),
            Type = Strings(r.StringArray(nameof(Type), limit)),
            Score = r.Int32Array(nameof(Score), limit) ?? [],
            Count = r.Int32(nameof(Count)),
        };
        string? badDeal = null;
        if (r.Has(nameof(Deal)))
        {
            var texts = Strings(r.StringArray(nameof(Deal), limit));
            data.Deal = new int?[texts.Length];
            for (var i = 0; i < texts.Length; i++)
            {
                if (texts[i].Length == 0) continue;
                if (int.TryParse(texts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)) data.Deal[i] = n;
                else badDeal ??= "place " + (i + 1) + " names the deal \"" + texts[i] + "\", which is no number";
            }
            if (texts.Length != data.Name.Length) badDeal ??= "the table holds " + texts.Length + " deal numbers for " + data.Name.Length + " names";
        }
        else data.Deal = new int?[data.Name.Length];
        recovered = data.Normalise() ?? badDeal;
        return data;
    }

    /// <summary>Null names read as "" (an empty place).</summary>
    internal static string[] Strings(string?[]? values) => values?.Select(s => s ?? "").ToArray() ?? [];

    /// <summary>Makes the table consistent: it keeps every row all four arrays hold, up to <see cref="Places"/>.
    /// Returns null for a table that needed nothing, else why rows were recovered. Throws
    /// <see cref="InvalidDataException"/> when a damaged table has no row left.</summary>
    internal string? Normalise()
    {
        var rows = Math.Min(Math.Min(Name.Length, GameName.Length), Math.Min(Type.Length, Score.Length));
        string? problem = null;
        if (Count != rows || Name.Length != rows || GameName.Length != rows || Type.Length != rows || Score.Length != rows)
            problem = "the table says " + Count + " entries but its arrays hold " + Name.Length + "/" + GameName.Length + "/" + Type.Length + "/" + Score.Length;
        else if (rows > Places)
            problem = "the table holds " + rows + " entries, more than its " + Places + " places";
        rows = Math.Min(rows, Places);
        if (problem != null && rows == 0) throw new InvalidDataException(problem + "; no entry can be recovered");
        Count = rows;
        Name = Name[..rows];
        GameName = GameName[..rows];
        Type = Type[..rows];
        Score = Score[..rows];
        // Deal numbers ride along with their rows; a row without one (a shorter array) knows none.
        if (Deal.Length != rows) Array.Resize(ref Deal, rows);
        // No score below zero earns a place: such a place is impossible and is emptied.
        for (var i = 0; i < rows; i++)
        {
            if (Score[i] >= 0) continue;
            problem ??= "place " + (i + 1) + " holds the impossible score " + Score[i];
            Name[i] = "";
            Score[i] = 0;
        }
        return problem;
    }
}
