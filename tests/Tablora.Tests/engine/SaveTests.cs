namespace Tablora.Tests.Engine;

using static Table;

public class SaveTests
{
    private static List<string> Snapshot(Board b) => Piles(b).Where(p => p != b.Deck).Select(Show).ToList();

    [Fact]
    public void NewKlondikeDealWrites312Bytes()
    {
        using var host = new TestHost(31);
        Open<Klondike>(host, "Klondike");
        var bytes = DataFolder.ReadAllBytes(Game.SavedGameFile);
        Assert.Equal(12 + 7 * 4 + 28 * 9 + 4 * 4 + 4, bytes.Length);
        using var reader = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal(new[] { 12, 0, 0, 1 }, Enumerable.Range(0, 4).Select(_ => reader.ReadInt32()));
    }

    [Fact]
    public void SavedGameComesBackWithItsPilesFacesScoreAndReloads()
    {
        using var host = new TestHost(32);
        var game = Open<Klondike>(host, "Klondike");
        for (var i = 0; i < 5; i++) MovesTests.TapStock(host);
        for (var moves = 0; moves < 3 && game.SearchMove(false) is { } m; moves++)
        {
            var (x, y) = On(m.Card);
            var (tx, ty) = m.Target.Top is { } top ? On(top) : On(m.Target);
            host.Drag(x, y, tx, ty);
            Settle(host);
        }
        game.Points = 17;
        game.DeckReloads = 1;
        game.Save();
        var saved = Snapshot(host.Board);
        var stock = host.Board.Deck!.Cards.Select(c => c.ShortName).OrderBy(n => n).ToList();

        Game.LoadSaved();
        Settle(host);
        var restored = host.Game!;
        Assert.NotSame(game, restored);
        Assert.True(restored.HasSavedGame);
        Assert.Equal(17, restored.Points);
        Assert.Equal(1, restored.DeckReloads);
        Assert.Equal(saved, Snapshot(host.Board));
        Assert.Equal(stock, host.Board.Deck!.Cards.Select(c => c.ShortName).OrderBy(n => n));
        Assert.Empty(restored.undoList);
        Assert.Equal(1, host.CountLogged("Creating New Game"));
        Assert.Null(Conservation(host.Board));
    }

    // Byte offsets in a new Klondike deal: index 0, points 4, reloads 8, Table0's count 12 and its card 16–24,
    // Table1's count 25 and its cards 29–37 and 38–46.
    public static TheoryData<string> Damages => new()
    {
        "empty", "two bytes", "ends in the reloads", "ends inside a pile", "ends before the waste count",
        "game index past the list", "negative game index", "game without a table",
        "card named twice", "huge card count", "negative card count", "unknown suit",
    };

    /// <summary>The first game of the list that has no table yet (once every game has one, an index past the list).</summary>
    private static int GameWithoutTable()
    {
        var games = global::Tablora.Tests.Games.ContractTests.GameList();
        for (var i = 0; i < games.Count; i++)
            if (!Template.Exists(games[i])) return i;
        return games.Count;
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        var b = (byte[])good.Clone();
        void Int(int offset, int value) => BitConverter.GetBytes(value).CopyTo(b, offset);
        switch (damage)
        {
            case "empty": return Array.Empty<byte>();
            case "two bytes": return b[..2];
            case "ends in the reloads": return b[..10];
            case "ends inside a pile": return b[..100];
            case "ends before the waste count": return b[..^1];
            case "game index past the list": Int(0, 99); break;
            case "negative game index": Int(0, -1); break;
            case "game without a table": Int(0, GameWithoutTable()); break;
            case "card named twice": Array.Copy(good, 16, b, 38, 9); break;
            case "huge card count": Int(25, 1_000_000); break;
            case "negative card count": Int(25, -3); break;
            case "unknown suit": Int(29, 9); break;
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedSavedGameNeverLosesOrDuplicatesACard(string damage)
    {
        using var host = new TestHost(33);
        Open<Klondike>(host, "Klondike");
        var good = DataFolder.ReadAllBytes(Game.SavedGameFile);
        Game.Destroy();
        host.Step();
        DataFolder.WriteAllBytes(Game.SavedGameFile, Damage(good, damage));
        host.Lines.Clear();

        Game.LoadSaved();
        Settle(host);
        host.Step(30);

        Assert.DoesNotContain(host.Errors, e => e.Contains("failed", StringComparison.Ordinal));
        var game = host.Game;
        if (game != null)
        {
            Assert.Null(Conservation(host.Board));
            Assert.IsType<Klondike>(game);
        }
        var unreadable = damage is not ("card named twice" or "unknown suit");
        if (unreadable)
        {
            Assert.NotEmpty(host.Errors);
            Assert.True(DataFolder.Exists(Game.SavedGameFile + ".damaged"));
            if (game == null) Assert.False(Game.HasSaved);
        }
        if (damage is "ends in the reloads")
        {
            // Nothing of the table came back: the player gets a fresh deal instead of 52 cards in the stock.
            Assert.True(host.Logged("Creating New Game"));
            Assert.Equal(28, host.Board.Table.Sum(p => p.Count));
        }
        if (damage == "card named twice")
        {
            // Table0's card stays in Table0; the second naming of it in Table1 is skipped.
            Assert.Equal(1, host.Board.Table[0].Count);
            Assert.Equal(1, host.Board.Table[1].Count);
        }
        if (damage is "game index past the list" or "negative game index" or "game without a table")
        {
            Assert.Null(game);
            Assert.True(host.Logged("Game list does not contain as many games"));
        }
    }
}
