namespace Tablora;

/// <summary>The player-wide totals. Stored as one MS-NRBF record of seven int32 members in this order.</summary>
public sealed class PlayerStatsData
{
    public int GamesPlayed;
    public int GamesWon;
    /// <summary>Total play time in whole seconds.</summary>
    public int MinutesPlayed;
    public int ToursPlayed;
    public int Undos;
    public int FastestGame;
    public int SlowestGame;

    public byte[] ToBytes() =>
        new NrbfWriter(nameof(PlayerStatsData))
            .Int32(nameof(GamesPlayed), GamesPlayed)
            .Int32(nameof(GamesWon), GamesWon)
            .Int32(nameof(MinutesPlayed), MinutesPlayed)
            .Int32(nameof(ToursPlayed), ToursPlayed)
            .Int32(nameof(Undos), Undos)
            .Int32(nameof(FastestGame), FastestGame)
            .Int32(nameof(SlowestGame), SlowestGame)
            .ToArray();

    /// <summary>Totals below zero cannot happen: each is set to 0. Returns what was found, or null.</summary>
    public string? ClearImpossibleNumbers()
    {
        string? problem = null;
        int Checked(string member, int value)
        {
            if (value >= 0) return value;
            problem ??= member + " holds the impossible number " + value;
            return 0;
        }
        GamesPlayed = Checked(nameof(GamesPlayed), GamesPlayed);
        GamesWon = Checked(nameof(GamesWon), GamesWon);
        MinutesPlayed = Checked(nameof(MinutesPlayed), MinutesPlayed);
        ToursPlayed = Checked(nameof(ToursPlayed), ToursPlayed);
        Undos = Checked(nameof(Undos), Undos);
        FastestGame = Checked(nameof(FastestGame), FastestGame);
        SlowestGame = Checked(nameof(SlowestGame), SlowestGame);
        return problem;
    }

    /// <summary>Decodes the binary form; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    public static PlayerStatsData FromBytes(byte[] bytes)
    {
        var r = NrbfRecord.Decode(bytes);
        return new PlayerStatsData
        {
            GamesPlayed = r.Int32(nameof(GamesPlayed)),
            GamesWon = r.Int32(nameof(GamesWon)),
            MinutesPlayed = r.Int32(nameof(MinutesPlayed)),
            ToursPlayed = r.Int32(nameof(ToursPlayed)),
            Undos = r.Int32(nameof(Undos)),
            FastestGame = r.Int32(nameof(FastestGame)),
            SlowestGame = r.Int32(nameof(SlowestGame)),
        };
    }
}
