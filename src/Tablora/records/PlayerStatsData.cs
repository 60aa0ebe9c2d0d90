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
