/*
 * Plays Klondike in a test host, writes the saved-game file and checks what it holds and what
 * comes back from it. The round-trip tests turn the piles into strings with Snapshot and Stock,
 * save, load through Game's static methods, let the cards settle and compare again. Those strings
 * must be taken before the load or any further tap, since both change the board. The last test
 * covers the end of a game, which drops the saved file but keeps the duplicate-play deal.
 */
namespace Tablora.Tests.Engine;

using static Table;

public class SaveTests
{
    /// <summary>
    /// Leaves the stock out, so tests compare that separately. ToList runs the query at once; left
    /// lazy, it would read the piles only at the assertion, after they had changed.
    /// </summary>
    private static List<string> Snapshot(Board b) => Piles(b).Where(p => p != b.Deck).Select(Show).ToList();

    [Fact]
    public void NewKlondikeDealWritesTheStockLast()
    {
        using var host = new TestHost(31);
        Open<Klondike>(host, "Klondike");
        var whole = DataFolder.ReadAllBytes(Game.SavedGameFile);
        var bytes = Table.PilesOnly(whole);
        // Index, points, reloads; seven tableau records with 28 cards; four empty foundations; the empty
        // waste; the stock's 24 cards; then the record with the rest of the position.
        Assert.Equal(12 + 7 * 4 + 28 * 9 + 4 * 4 + 4 + 4 + 24 * 9, bytes.Length);
        Assert.Equal(Game.PositionRecordMark, BitConverter.ToInt32(whole, bytes.Length));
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
        // A fresh deal has 0 for both, so a load that lost these numbers cannot pass by chance.
        game.Points = 17;
        game.DeckReloads = 1;
        game.Save();
        var saved = Snapshot(host.Board);
        // Sorted, so this compares which cards the stock holds and not their order.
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

    /// <summary>
    /// Keeps the pile's order and marks face-up cards with ^, so a reordered or turned stock gives
    /// a different string.
    /// </summary>
    private static string Stock(Board b) => string.Join(" ", b.Deck!.Cards.Select(c => c.ShortName + (c.Flipped ? "^" : "")));

    /// <summary>
    /// One tap turns one card to the waste, so its last three are those dealt here. This changes
    /// the board: take Snapshot and Stock first.
    /// </summary>
    private static string DealThree(TestHost host)
    {
        for (var i = 0; i < 3; i++) MovesTests.TapStock(host);
        return string.Join(" ", host.Board.Discard!.Cards.TakeLast(3).Select(c => c.ShortName));
    }

    [Fact]
    public void ResumedAndReplayedGamesDealTheStockThatWasSaved()
    {
        using var host = new TestHost(34);
        host.Controller.SetOption("DuplicatePlay", "", true);
        var game = Open<Klondike>(host, "Klondike");
        var dealt = Snapshot(host.Board);
        var dealtStock = Stock(host.Board);
        MovesTests.TapStock(host);
        game.Save();
        var saved = Snapshot(host.Board);
        var savedStock = Stock(host.Board);
        var next = DealThree(host);

        // Resume: the same position, the same stock, the same three cards next.
        Game.LoadSaved();
        Settle(host);
        Assert.Equal(saved, Snapshot(host.Board));
        Assert.Equal(savedStock, Stock(host.Board));
        Assert.Equal(next, DealThree(host));

        // Duplicate play: the deal as it was, stock included.
        Game.LoadDuplicatePlay();
        Settle(host);
        Assert.Equal(dealt, Snapshot(host.Board));
        Assert.Equal(dealtStock, Stock(host.Board));
        Assert.Null(Conservation(host.Board));
    }

    [Fact]
    public void FileWithoutTheStockRecordStillReads()
    {
        using var host = new TestHost(35);
        var game = Open<Klondike>(host, "Klondike");
        MovesTests.TapStock(host);
        game.Save();
        var saved = Snapshot(host.Board);
        var bytes = Table.PilesOnly(DataFolder.ReadAllBytes(Game.SavedGameFile));
        // The stock's record comes last, a 4-byte count and 9 bytes a card: after one tap 4 + 23 *
        // 9 = 211 bytes. The shortened file ends with the waste.
        DataFolder.WriteAllBytes(Game.SavedGameFile, bytes[..^(4 + host.Board.Deck!.Count * 9)]);
        host.Lines.Clear();

        Game.LoadSaved();
        Settle(host);
        Assert.Empty(host.Errors);
        Assert.False(DataFolder.Exists(Game.SavedGameFile + ".damaged"));
        Assert.Equal(saved, Snapshot(host.Board));
        // The stock gets the cards that no record names: 52 less 28 in the tableau and 1 in the
        // waste.
        Assert.Equal(23, host.Board.Deck!.Count);
        Assert.Null(Conservation(host.Board));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FinishedGameIsNoLongerTheSavedGame(bool won)
    {
        using var host = new TestHost(36);
        host.Controller.SetOption("DuplicatePlay", "", true);
        var game = Open<Klondike>(host, "Klondike");
        // Opening the game is enough for both to exist; the test has not called Save yet.
        Assert.True(Game.HasSaved && Game.HasDuplicatePlay);
        if (won)
        {
            var b = host.Board;
            Clear(b);
            // King at the bottom, ace on top, so AutoComplete can build each suit from its ace.
            // The four piles take all 52 cards and leave the stock empty.
            for (var s = 0; s < 4; s++)
                Lay(b.Table[s], Enumerable.Range(1, 13).Reverse().Select(v => Card(v, (FaceSuit)s)).ToArray());
            host.Step();
            host.Controller.AutoComplete();
        }
        else
        {
            game.gameOver = true; // End Game on the no-moves panel
        }
        host.Step(2);
        Assert.True(game.gameOver);
        Assert.Equal(won, game.HasWon);
        Assert.False(Game.HasSaved);
        Assert.True(Game.HasDuplicatePlay);
        // Quitting or pausing afterwards writes nothing back.
        game.Save();
        Assert.False(Game.HasSaved);
    }
}
