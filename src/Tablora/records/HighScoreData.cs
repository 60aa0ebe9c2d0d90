namespace Tablora;

/// <summary>One high-score table as parallel arrays, one position per entry; entry 0 is the best.
/// Stored as one MS-NRBF record with the members Name, GameName, Type, Score and Count in that order.</summary>
public sealed class HighScoreData
{
    /// <summary>Places in every table the system creates.</summary>
    public const int Places = 10;

    public string[] Name = [];
    public string[] GameName = [];
    public string[] Type = [];
    public int[] Score = [];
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
        return data;
    }

    public byte[] ToBytes() =>
        new NrbfWriter(nameof(HighScoreData))
            .StringArray(nameof(Name), Name)
            .StringArray(nameof(GameName), GameName)
            .StringArray(nameof(Type), Type)
            .Int32Array(nameof(Score), Score)
            .Int32(nameof(Count), Count)
            .ToArray();

    /// <summary>Decodes the binary form. Throws <see cref="InvalidDataException"/> when the bytes are not a
    /// complete, consistent table.</summary>
    public static HighScoreData FromBytes(byte[] bytes)
    {
        var r = NrbfRecord.Decode(bytes);
        var data = new HighScoreData
        {
            Name = Strings(r.StringArray(nameof(Name))),
            GameName = Strings(r.StringArray(nameof(GameName))),
            Type = Strings(r.StringArray(nameof(Type))),
            Score = r.Int32Array(nameof(Score)) ?? [],
            Count = r.Int32(nameof(Count)),
        };
        data.Normalise();
        return data;
    }

    /// <summary>Null names read as "" (an empty place).</summary>
    internal static string[] Strings(string?[]? values) => values?.Select(s => s ?? "").ToArray() ?? [];

    /// <summary>Checks that every array holds <see cref="Count"/> entries; longer arrays are cut to it.</summary>
    internal void Normalise()
    {
        if (Count < 0 || Name.Length < Count || GameName.Length < Count || Type.Length < Count || Score.Length < Count)
            throw new InvalidDataException("High-score table with " + Count + " entries but arrays of "
                + Name.Length + "/" + GameName.Length + "/" + Type.Length + "/" + Score.Length);
        Name = Name[..Count];
        GameName = GameName[..Count];
        Type = Type[..Count];
        Score = Score[..Count];
    }
}
