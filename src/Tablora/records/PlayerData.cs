namespace Tablora;

/// <summary>The per-game statistics: parallel arrays, one row per game or tour. Stored as one MS-NRBF
/// record with the members Name, Played, Won, Lost, MinutesPlayed, FastestTime, SlowestTime, Undos,
/// Type and Count in that order.</summary>
public sealed class PlayerData
{
    public string[] Name = [];
    public int[] Played = [];
    public int[] Won = [];
    public int[] Lost = [];
    /// <summary>Total play time in whole seconds.</summary>
    public int[] MinutesPlayed = [];
    /// <summary>Shortest and longest winning time in seconds; 0 until the first win.</summary>
    public int[] FastestTime = [];
    public int[] SlowestTime = [];
    public int[] Undos = [];
    public string[] Type = [];
    public int Count;

    /// <summary>Index of the first row named <paramref name="name"/> (exact comparison), or −1.</summary>
    public int IndexOf(string name) => Array.IndexOf(Name, name, 0, Count);

    /// <summary>Appends a row with the given name and type and all counts 0; returns its index.</summary>
    public int AddRow(string name, string type)
    {
        Count++;
        Array.Resize(ref Name, Count);
        Array.Resize(ref Played, Count);
        Array.Resize(ref Won, Count);
        Array.Resize(ref Lost, Count);
        Array.Resize(ref MinutesPlayed, Count);
        Array.Resize(ref FastestTime, Count);
        Array.Resize(ref SlowestTime, Count);
        Array.Resize(ref Undos, Count);
        Array.Resize(ref Type, Count);
        Name[Count - 1] = name;
        Type[Count - 1] = type;
        return Count - 1;
    }

    public byte[] ToBytes() =>
        new NrbfWriter(nameof(PlayerData))
            .StringArray(nameof(Name), Name)
            .Int32Array(nameof(Played), Played)
            .Int32Array(nameof(Won), Won)
            .Int32Array(nameof(Lost), Lost)
            .Int32Array(nameof(MinutesPlayed), MinutesPlayed)
            .Int32Array(nameof(FastestTime), FastestTime)
            .Int32Array(nameof(SlowestTime), SlowestTime)
            .Int32Array(nameof(Undos), Undos)
            .StringArray(nameof(Type), Type)
            .Int32(nameof(Count), Count)
            .ToArray();

    /// <summary>Decodes the binary form; throws <see cref="InvalidDataException"/> when the bytes are not a store.</summary>
    public static PlayerData FromBytes(byte[] bytes) => FromBytes(bytes, out _);

    /// <summary>As <see cref="FromBytes(byte[])"/>. A store whose count disagrees with its arrays keeps every
    /// row all of them hold; <paramref name="recovered"/> then says why, else it is null.</summary>
    public static PlayerData FromBytes(byte[] bytes, out string? recovered)
    {
        var r = NrbfRecord.Decode(bytes);
        // No array can hold more items than the file has bytes.
        var limit = bytes.Length;
        var data = new PlayerData
        {
            Name = HighScoreData.Strings(r.StringArray(nameof(Name), limit)),
            Played = r.Int32Array(nameof(Played), limit) ?? [],
            Won = r.Int32Array(nameof(Won), limit) ?? [],
            Lost = r.Int32Array(nameof(Lost), limit) ?? [],
            MinutesPlayed = r.Int32Array(nameof(MinutesPlayed), limit) ?? [],
            FastestTime = r.Int32Array(nameof(FastestTime), limit) ?? [],
            SlowestTime = r.Int32Array(nameof(SlowestTime), limit) ?? [],
            Undos = r.Int32Array(nameof(Undos), limit) ?? [],
            Type = HighScoreData.Strings(r.StringArray(nameof(Type), limit)),
            Count = r.Int32(nameof(Count)),
        };
        int[] lengths = [data.Name.Length, data.Played.Length, data.Won.Length, data.Lost.Length, data.MinutesPlayed.Length,
            data.FastestTime.Length, data.SlowestTime.Length, data.Undos.Length, data.Type.Length];
        var n = lengths.Min();
        recovered = null;
        if (data.Count != n || lengths.Any(l => l != n))
        {
            recovered = "the store says " + data.Count + " rows but its arrays hold " + string.Join("/", lengths);
            if (n == 0) throw new InvalidDataException(recovered + "; no row can be recovered");
        }
        data.Count = n;
        data.Name = data.Name[..n];
        data.Played = data.Played[..n];
        data.Won = data.Won[..n];
        data.Lost = data.Lost[..n];
        data.MinutesPlayed = data.MinutesPlayed[..n];
        data.FastestTime = data.FastestTime[..n];
        data.SlowestTime = data.SlowestTime[..n];
        data.Undos = data.Undos[..n];
        data.Type = data.Type[..n];
        recovered ??= data.ClearImpossibleNumbers();
        return data;
    }

    /// <summary>Counts and times below zero cannot happen: each is set to 0. Returns what was found, or null.</summary>
    internal string? ClearImpossibleNumbers()
    {
        string? problem = null;
        foreach (var (member, values) in new[] { (nameof(Played), Played), (nameof(Won), Won), (nameof(Lost), Lost),
            (nameof(MinutesPlayed), MinutesPlayed), (nameof(FastestTime), FastestTime), (nameof(SlowestTime), SlowestTime), (nameof(Undos), Undos) })
            for (var i = 0; i < values.Length; i++)
            {
                if (values[i] >= 0) continue;
                problem ??= member + " of " + Name[i] + " holds the impossible number " + values[i];
                values[i] = 0;
            }
        return problem;
    }
}
