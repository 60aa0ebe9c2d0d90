using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>Reading the largest sound file of each stored format, and turning away a 50 MB file or one whose
/// array declares 2^28 items (the rejecting runs include setting the file aside; each puts it back after).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecordsBench
{
    private const string Scores = "data/scores/Game/Klondike.hs";
    private const string HugeScores = "data/scores/Game/Huge.hs";
    private const string BigScores = "data/scores/Game/Big.hs";
    private const string BigSave = "data/saves/Big.game";
    private BenchHost host = null!;
    private byte[] savedGame = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        Log.CloseFile();
        // Ten places with long names.
        var table = HighScoreData.NewTable("Klondike", "Game");
        for (var i = 0; i < table.Count; i++) (table.Name[i], table.Score[i]) = (new string((char)('A' + i), 256), 1000 - i);
        HighScoreStore.Write(Scores, table);
        // A row for every game and two hundred tours.
        var stats = new PlayerData();
        for (var i = 0; i < 226; i++)
        {
            var row = stats.AddRow("Game or tour number " + i, i < 26 ? "Game" : "Tour");
            stats.Played[row] = i;
        }
        StatsManager.SaveData(stats, StatsManager.StoreFile);
        PlayerStats.SaveData(new PlayerStatsData { GamesPlayed = 99, Undos = 7 }, PlayerStats.StatFile);
        for (var i = 0; i < 40; i++) Settings.SetString("Key" + i, new string('v', 40));
        Settings.Save();
        // Three decks of Klondike, every card in a pile.
        var game = host.Open("Klondike", decks: 3);
        var board = host.Scene.FindComponent<Board>()!;
        var deck = board.Deck!;
        foreach (var card in deck.Cards.ToList()) board.Table[card.Index % board.Table.Count].Push(card);
        game.Save();
        savedGame = DataFolder.ReadAllBytes(Game.SavedGameFile);
        Game.Destroy();
        host.Scene.FlushDestroys();

        DataFolder.TryWriteAllBytes(HugeScores, HugeNullRun());
        using (var f = File.Create(DataFolder.PathOf(BigScores))) f.SetLength(50L * 1024 * 1024);
        using (var f = File.Create(DataFolder.PathOf(BigSave))) f.SetLength(50L * 1024 * 1024);
    }

    /// <summary>A score table whose name array declares 2^28 items, all in one run of nulls (a few hundred bytes).</summary>
    private static byte[] HugeNullRun()
    {
        var b = new NrbfWriter("HighScoreData").StringArray("Name", new string?[300]).StringArray("GameName", [])
            .StringArray("Type", []).Int32Array("Score", []).Int32("Count", 0).ToArray();
        var threeHundred = BitConverter.GetBytes(300);
        for (var i = 5; i + 4 <= b.Length; i++)
            if (b.AsSpan(i, 4).SequenceEqual(threeHundred) && (b[i - 5] == 17 || b[i - 1] == 14))
                BitConverter.GetBytes(1 << 28).CopyTo(b, i);
        return b;
    }

    [Benchmark]
    public int ReadScoreTable() => HighScoreStore.Read(Scores, "Game", "Klondike").Count;

    [Benchmark]
    public int ReadGameStatistics() => StatsManager.LoadData(StatsManager.StoreFile).Count;

    [Benchmark]
    public int ReadTotals() => PlayerStats.LoadData(PlayerStats.StatFile).GamesPlayed;

    [Benchmark]
    public string ReadSettings()
    {
        Settings.Reset();
        return Settings.GetString("Key7");
    }

    /// <summary>The saved game's whole-file check, which runs before any table is made.</summary>
    [Benchmark]
    public object? ReadAndCheckSavedGameFile() =>
        Game.SavedImage.Parse(DataFolder.ReadAllBytes(Game.SavedGameFile, Game.MaxSavedGameBytes), out _);

    [Benchmark]
    public int RejectScoreTableDeclaring2Pow28() => RejectAndPutBack(HugeScores);

    [Benchmark]
    public int RejectFiftyMegabyteScoreTable() => RejectAndPutBack(BigScores);

    [Benchmark]
    public bool RejectFiftyMegabyteSavedGame()
    {
        var rejected = !DataFolder.TryCreateFolder("data/saves", out _) || CheckSaved(BigSave);
        File.Move(DataFolder.PathOf(BigSave) + ".damaged", DataFolder.PathOf(BigSave));
        return rejected;
    }

    private static bool CheckSaved(string file)
    {
        try
        {
            DataFolder.ReadAllBytes(file, Game.MaxSavedGameBytes);
            return false;
        }
        catch (UnreadableFileException e)
        {
            DataFolder.MoveAside(file, e.Message);
            return true;
        }
    }

    private static int RejectAndPutBack(string file)
    {
        var count = HighScoreStore.Read(file, "Game", "Klondike").Count;
        File.Move(DataFolder.PathOf(file) + ".damaged", DataFolder.PathOf(file));
        return count;
    }
}
