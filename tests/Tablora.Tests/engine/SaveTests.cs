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
}
