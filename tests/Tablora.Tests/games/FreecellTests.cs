/*
 * Covers Freecell's winning moves, the limit on how many cards move at once, the cells, saved
 * games and the move search. Most tests clear a seeded deal, lay an exact position from one pack
 * and settle it before dragging. The saved game test works on a real deal, parks two cards and
 * loads both the full file and a shortened copy. The search tests ask the game's move rules about
 * a captured position instead of using the pointer.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class FreecellTests
{
    private static Freecell Open(TestHost host) => Table.Open<Freecell>(host, "Freecell");

    [Theory]
    [InlineData("pointer")]
    [InlineData("auto-complete")]
    public void LastKingsHomeWin(string how)
    {
        //  F0–F2: A…Q of ♣ ♦ ♥   F3: A♠…J♠      T0: K♣ Q♠   T1: K♥   T2: K♠   C0: K♦
        using var host = new TestHost(71);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // The first three suits get 12 cards and the last 11. These 47 and the five laid below
        // make up the pack, with one card left to play in each suit except Spades, which lacks
        // two.
        for (var f = 0; f < 4; f++) Lay(b.Foundation[f], Enumerable.Range(1, f < 3 ? 12 : 11).Select(v => Card(v, (FaceSuit)f)).ToArray());
        Lay(b.Table[0], Card(13, C), Card(12, S));
        Lay(b.Table[1], Card(13, H));
        Lay(b.Table[2], Card(13, S));
        Lay(b.FreeCells[0], Card(13, D));
        Settle(host);
        // Points and clock are set only after the position has settled, so that the counts below
        // cover just the five cards going home.
        game.Points = 0;
        game.RemainingTime = 100;

        if (how == "pointer")
        {
            // Q♠ has to go first: it covers K♣, and K♠ cannot go home before it. The other moves
            // then mix drag, double-click and right-click.
            Drag(host, Card(12, S), b.Foundation[3]);
            Drag(host, Card(13, S), b.Foundation[3]);
            host.DoubleClick(On(Card(13, C)).x, On(Card(13, C)).y);
            Drag(host, Card(13, D), b.Foundation[1]);
            host.RightClick(On(Card(13, H)).x, On(Card(13, H)).y);
            Settle(host);
        }
        else
        {
            Assert.True(game.CanAutoComplete());
            host.Key(Key.A);
            Settle(host);
            // Auto-complete sends all five cards home as one undo step, yet each card still scores
            // its point and its 5 seconds.
            Assert.Single(game.undoList);
        }
        Assert.True(host.Logged("Game Won!!"));
        Assert.Equal(5, game.Points);
        Assert.Equal(5, host.CountLogged("Adding 5 seconds"));
    }

    // The run 9♠ 8♥ 7♣ 6♦ 5♠ 4♥ 3♣ lies on T0; the top `run` cards of it are dragged to T1, which holds the
    // card they build on (or nothing). Full cells hold Aces, full piles a King or Queen.
    [Theory]
    [InlineData(0, 0, false, 1, true)]
    [InlineData(0, 0, false, 2, false)]
    [InlineData(1, 0, false, 2, true)]
    [InlineData(1, 0, false, 3, false)]
    [InlineData(2, 1, false, 6, true)]
    [InlineData(2, 1, false, 7, false)]
    [InlineData(4, 0, false, 5, true)]
    [InlineData(1, 0, true, 2, true)]
    [InlineData(1, 0, true, 3, false)]
    [InlineData(1, 1, true, 4, true)]
    public void RunLengthFollowsTheFreeSpace(int freeCells, int emptyPiles, bool toEmptyPile, int run, bool moves)
    {
        // The rows fit (free cells + 1) × 2 to the power of the empty piles. Two cells and one
        // empty pile give 3 × 2 = 6, so six cards move and seven do not. An empty target is not
        // counted among the empty piles: with one cell and no other empty pile, only two cards
        // move.
        using var host = new TestHost(72);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var sequence = new[] { Card(9, S), Card(8, H), Card(7, C), Card(6, D), Card(5, S), Card(4, H), Card(3, C) };
        Lay(b.Table[0], sequence);
        // Counted from the end, so a run of 3 lifts 5♠ together with 4♥ and 3♣.
        var lifted = sequence[^run];
        // Each base card is one higher and of the other colour, in a suit the run does not use at
        // that value, so no card is needed twice.
        var under = new Dictionary<Card, Card>
        {
            [Card(9, S)] = Card(10, H), [Card(8, H)] = Card(9, C), [Card(7, C)] = Card(8, D), [Card(6, D)] = Card(7, S),
            [Card(5, S)] = Card(6, H), [Card(4, H)] = Card(5, C), [Card(3, C)] = Card(4, D),
        };
        if (!toEmptyPile) Lay(b.Table[1], under[lifted]);
        var fillers = new[] { Card(13, C), Card(13, D), Card(13, H), Card(13, S), Card(12, C), Card(12, D) };
        // T0 holds the run and T1 is the target, so filling starts at T2. With one empty pile, T2
        // to T6 are filled and T7 stays free.
        for (var t = 2; t < 8 - emptyPiles; t++) Lay(b.Table[t], fillers[t - 2]);
        for (var c = 0; c < 4 - freeCells; c++) Lay(b.FreeCells[c], Card(1, (FaceSuit)c));
        Settle(host);

        Drag(host, lifted, b.Table[1]);
        Assert.Equal(moves ? b.Table[1] : b.Table[0], lifted.CurrentPile);
        // A run of any length counts as a single undo step.
        Assert.Equal(moves ? 1 : 0, game.undoList.Count);
    }

    [Fact]
    public void CellsAndFoundationsTakeOneCardAtATime()
    {
        //  T0: 3♥ 2♠      F0: A♠ (2♠ alone would fit)      C0: empty
        using var host = new TestHost(73);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(3, H), Card(2, S));
        Lay(b.Foundation[0], Card(1, H));
        Settle(host);
        // 3♥ would bring 2♠ with it, and a cell holds one card, so this drag is refused. Once 2♠
        // has moved away the same drag succeeds.
        Drag(host, Card(3, H), b.FreeCells[0]);
        Drag(host, Card(2, S), b.Table[1]);
        Assert.Equal(b.Table[1], Card(2, S).CurrentPile);
        Drag(host, Card(3, H), b.FreeCells[0]);
        Assert.Equal(b.FreeCells[0], Card(3, H).CurrentPile);
        // The cell is now occupied and refuses a second card, so only the two accepted moves are
        // in the undo list.
        Drag(host, Card(2, S), b.FreeCells[0]);
        Assert.Equal(b.Table[1], Card(2, S).CurrentPile);
        Assert.Equal(2, game.undoList.Count);
    }

    [Fact]
    public void ParkedCardsComeBackWithTheSavedGameAndAnOlderFileLeavesTheCellsEmpty()
    {
        using var host = new TestHost(74);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        // The cards are noted before the drags, because afterwards other cards are on top of those
        // piles.
        var parked = new[] { b.Table[0].Top!, b.Table[5].Top! };
        Drag(host, parked[0], b.FreeCells[0]);
        Drag(host, parked[1], b.FreeCells[2]);
        Assert.Equal(new[] { 1, 0, 1, 0 }, b.FreeCells.Select(c => c.Count));
        game.Save();
        var bytes = Table.PilesOnly(DataFolder.ReadAllBytes(Game.SavedGameFile));
        // The four cell records (two of one card, two empty) and the stock's end the file: an older file stops before them.
        var tail = b.FreeCells.Sum(c => 4 + 9 * c.Count) + 4 + 9 * b.Deck!.Count;

        Game.LoadSaved();
        Settle(host);
        var resumed = host.Game!;
        Assert.NotSame(game, resumed);
        // Cells 0 and 2 were used with a gap between them, so this also shows that each card
        // returns to its own cell and the empty cells keep their place.
        Assert.Equal(new[] { parked[0].ShortName, "-", parked[1].ShortName, "-" }, host.Board.FreeCells.Select(c => c.Top?.ShortName ?? "-"));
        Assert.Null(Conservation(host.Board));
        // A resumed game gets its time allowance again.
        Assert.InRange(resumed.RemainingTime, 148f, 149f);

        // Each pile record is 4 bytes plus 9 for each card. Four cells with two cards take 34
        // bytes and an empty stock 4, so 38 bytes are cut off.
        var old = bytes[..^tail];
        DataFolder.WriteAllBytes(Game.SavedGameFile, old);
        Game.LoadSaved();
        Settle(host);
        var board = host.Board;
        Assert.All(board.FreeCells, c => Assert.Equal(0, c.Count));
        // The shortened file no longer places the two parked cards, and they turn up in the stock,
        // so the pack is still complete.
        Assert.Equal(2, board.Deck!.Count);
        Assert.Null(Conservation(board));
        Assert.Empty(host.Errors);
    }

    // T0 holds the card going home; the foundations hold the Clubs and Spades up to the given ranks (0: none).
    [Theory]
    [InlineData(2, 0, 0, true)]
    [InlineData(3, 2, 2, true)]
    [InlineData(3, 2, 1, false)]
    [InlineData(5, 4, 6, true)]
    public void ACardHomeIsSafeForTheSearchOnceTheOtherColourOneLowerIsHome(int heart, int clubs, int spades, bool safe)
    {
        using var host = new TestHost(76);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // The Hearts below the tested card are home, so the move is legal in each row and only its
        // safety varies.
        Lay(b.Foundation[0], Enumerable.Range(1, heart - 1).Select(v => Card(v, H)).ToArray());
        if (clubs > 0) Lay(b.Foundation[1], Enumerable.Range(1, clubs).Select(v => Card(v, C)).ToArray());
        if (spades > 0) Lay(b.Foundation[2], Enumerable.Range(1, spades).Select(v => Card(v, S)).ToArray());
        Lay(b.Table[0], Card(heart, H));
        Settle(host);
        var p = game.CapturePosition();
        var home = Assert.Single(game.LegalMoves(), m => m.From == game.PileIndex(b.Table[0]) && m.To == game.PileIndex(b.Foundation[0]));
        // With 3♥ to play and Spades only at the Ace, 2♠ may still need 3♥ to lie on, so the move
        // is not safe. 2♥ is safe with no black card home, since only Aces could lie on it.
        Assert.Equal(safe, game.MoveRules!.IsSafe(p, home));
    }

    [Fact]
    public void SearchRunsFromTheFirstFrame()
    {
        using var host = new TestHost(75);
        var game = Open(host);
        // No stock has to run out first, so the flag is already clear before any frame is stepped
        // by the test.
        Assert.False(game.keepChecking);
        game.keepFindingMoves = false;
        host.StepSeconds(2.1f);
        Assert.True(game.IsFinding);
        Assert.False(host.Logged("Analytics event Game: gameName=Freecell"));
    }
}
