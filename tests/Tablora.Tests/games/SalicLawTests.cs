/*
 * Checks the Salic Law game by setting out exact positions on a TestHost board, playing through
 * taps, drags and double-clicks, and reading piles, score and undo list afterwards. Most tests
 * call Open, put the cards back in the stock with Clear or ClearKeepingQueens, lay out a position
 * with Lay, and then call Settle before any input, so that the pointer finds the cards at rest.
 * Cards pushed or laid directly leave no undo step, so the undo list counts just the moves played
 * through the host. The game uses two packs, which is why a card is named by copy as well as by
 * value and suit.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;
using static LaNivernaiseTests;

public class SalicLawTests
{
    /// <summary>
    /// The rule is set in the callback handed to Table.Open rather than on the returned game,
    /// because the opening deal already depends on it: it decides whether the Queens are laid
    /// aside.
    /// </summary>
    private static SalicLaw Open(TestHost host, bool faerieQueen = false) =>
        Table.Open<SalicLaw>(host, "Salic Law", g => g.SetRule("FaerieQueen", faerieQueen));

    /// <summary>Everything back in the stock, and the Queens (both packs) laid aside again.</summary>
    private static void ClearKeepingQueens(Board b)
    {
        // Clear also takes the Queens off the discard pile, so they must be put back afterwards: 4
        // suits times 2 copies gives the 8 cards that the opening deal lays aside, and leaves 96
        // for the test to lay out.
        Clear(b);
        foreach (var s in new[] { C, D, H, S })
            foreach (var q in Both(12, s)) b.Discard!.Push(q);
    }

    /// <summary>
    /// Both rows add up to the same 104 cards: 8 aside and 96 in stock, or 0 aside and 104 in
    /// stock. Without the Queens a foundation is full at 11 cards, with them at 12.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 96)]
    [InlineData(true, 0, 104)]
    public void QueensAreLaidAsideBeforeTheFirstMoveUnlessFaerieQueen(bool faerieQueen, int aside, int stock)
    {
        using var host = new TestHost(501);
        var game = Open(host, faerieQueen);
        var b = host.Board;
        Assert.Equal(aside, b.Discard!.Count);
        Assert.All(b.Discard.Cards, c => Assert.Equal(FaceValue.Queen, c.Value));
        Assert.Equal(stock, b.Deck!.Count);
        Assert.Equal(faerieQueen ? 12 : 11, game.FullFoundation);
        Assert.Empty(game.undoList);

        // Resumed, the Queens stay where they are: none doubles, none goes missing.
        if (faerieQueen) return;
        game.Save();
        // Loading may replace the board, so the checks below read host.Board afresh instead of the
        // local taken before the save.
        Game.LoadSaved();
        Settle(host);
        Assert.Equal(aside, host.Board.Discard!.Count);
        Assert.Null(Conservation(host.Board, 104));
    }

    // Piles as "K" (a King at the bottom), "x" (another card) or "" (empty); the dealt card; the pile it lands on.
    public static TheoryData<string, int, int> Placements => new()
    {
        { ",,,,,,,", 5, 0 },
        { ",,,,,,,", 13, 0 },
        { "x,,,,,,,", 13, 1 },
        { "x,,,,,,,", 5, 0 },
        { "K,K,,,,,,", 5, 1 },
        { "K,K,,,,,,", 13, 2 },
        { ",K,,,,,,", 5, 0 },
        { ",K,,,,,,", 13, 0 },
        { "K,K,K,K,K,K,K,K", 5, 7 },
        { "x,K,K,K,K,K,K,K", 13, 7 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void DealtCardFollowsTheKingRule(string piles, int dealt, int expected)
    {
        using var host = new TestHost(502);
        var game = Open(host);
        var b = host.Board;
        ClearKeepingQueens(b);
        var card = First(dealt, S);
        // The dealt card is kept out of the queue, since it can't lie on the table and be dealt
        // too. That leaves 7 Kings when a King is dealt, exactly what the last row needs, and 8
        // otherwise.
        var kings = new Queue<Card>(new[] { C, D, H, S }.SelectMany(s => Both(13, s)).Where(c => c != card));
        var parts = piles.Split(',');
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "K") Lay(b.Table[i], kings.Dequeue());
            else if (parts[i] == "x") Lay(b.Table[i], First(3, C));
        }
        // A card already in the stock is brought to its top by moving it off and back on, so that
        // the tap deals this card.
        b.Discard!.Push(card);
        b.Deck!.Push(card);
        Settle(host);

        MovesTests.TapStock(host);
        Assert.Same(b.Table[expected], card.CurrentPile);
        Assert.True(card.IsTopCard());
        Assert.Single(game.undoList);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Deck, card.CurrentPile);
    }

    [Fact]
    public void KingsNeverMoveOnTheTableAndALoneKingTakesACardOnlyOnceTheStockIsOut()
    {
        //  T0: K♣      T1: K♦ 7♥      T2: K♠ 9♣      stock: one card, then none
        using var host = new TestHost(503);
        var game = Open(host);
        var b = host.Board;
        ClearKeepingQueens(b);
        Lay(b.Table[0], First(13, C));
        Lay(b.Table[1], First(13, D), First(7, H));
        Lay(b.Table[2], First(13, S), First(9, C));
        // Skip(1) leaves the bottom card as the whole stock. The list is copied first because
        // pushing the cards elsewhere changes the stock while it is being walked.
        var rest = b.Deck!.Cards.Skip(1).ToList();
        foreach (var c in rest) b.Table[3].Push(c);
        Settle(host);

        // One card is still in the stock, so the lone King on T0 must refuse the Seven. The same
        // drag is repeated below with the stock empty and must then succeed.
        Drag(host, First(7, H), b.Table[0]);
        Assert.Same(b.Table[1], First(7, H).CurrentPile);
        b.Table[4].Push(b.Deck.Top);
        Settle(host);

        Drag(host, First(7, H), b.Table[0]);
        Assert.Equal("K♣ 7♥", Show(b.Table[0]));
        // T0 now holds a King and a Seven, so it no longer counts as a lone King and takes nothing
        // more. The next two drags show that an ordinary pile and the discard pile refuse the Nine
        // as well.
        Drag(host, First(9, C), b.Table[0]);
        Assert.Same(b.Table[2], First(9, C).CurrentPile);
        Drag(host, First(9, C), b.Table[3]);
        Assert.Same(b.Table[2], First(9, C).CurrentPile);
        Drag(host, First(9, C), b.Discard!);
        Assert.Same(b.Table[2], First(9, C).CurrentPile);
        Assert.DoesNotContain(game.ListMoves(true), m => m.Card.Value == FaceValue.King || m.From == b.Discard || m.Target == b.Discard);
        Assert.Single(game.undoList);
    }

    [Fact]
    public void HintShowsAFoundationMoveFirstAndNeverTheQueensAside()
    {
        //  F0: A…J (11 cards)      T0: K♣ 3♥      T1: K♦ A♠      waste: the Queens (one would fit F0)
        using var host = new TestHost(504);
        var game = Open(host);
        var b = host.Board;
        ClearKeepingQueens(b);
        // With 11 cards this foundation is already full under the default rule, although a Queen
        // would come next in sequence. A search that looked at the discard pile could wrongly
        // offer one.
        Lay(b.Foundation[0], Enumerable.Range(1, 11).Select(v => First(v, D)).ToArray());
        Lay(b.Table[0], First(13, C), First(3, H));
        Lay(b.Table[1], First(13, D), First(1, S));
        Settle(host);

        Assert.Equal(new FoundMove(First(1, S), b.Table[1], b.Foundation[1]), game.SearchMove(true));
        host.Controller.ShowHint();
        // A hint really moves the card to its target for about a second and then puts it back, so
        // the position is checked both during the hint and after it. Score and undo list must not
        // change.
        Assert.Same(b.Foundation[1], First(1, S).CurrentPile);
        Assert.True(First(1, S).Highlighted);
        host.StepSeconds(1.1f);
        Assert.Same(b.Table[1], First(1, S).CurrentPile);
        Assert.Equal(8, b.Discard!.Count);
        Assert.Equal(0, game.Points);
        Assert.Empty(game.undoList);

        Drag(host, First(1, S), b.Foundation[1]);
        // A plain Clear also returns the Queens to the stock. With just a Three on a King there is
        // no move to show, and the hint falls back to highlighting the deck.
        Clear(b);
        Lay(b.Table[0], First(13, C), First(3, H));
        Settle(host);
        host.Lines.Clear();
        host.Controller.ShowHint();
        Assert.True(host.Logged("No hint found!!!"));
        Assert.True(host.Logged("Highlighting deck"));
        host.StepSeconds(1.1f);
        Assert.False(game.IsHinting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReplayedEndGameIsWonByPointerAtElevenOrTwelve(bool faerieQueen)
    {
        //  F0–F7: A…10 (A…J with FaerieQueen)      T0–T6: K, next card      T7: K      stock: T7's next card
        using var host = new TestHost(505);
        var game = Open(host, faerieQueen);
        var b = host.Board;
        if (faerieQueen) Clear(b);
        else ClearKeepingQueens(b);
        var suits = new[] { C, D, H, S };
        var top = faerieQueen ? 11 : 10;
        var pack = new Func<int, FaceSuit, Card>[] { First, Second };
        // Piles 0 to 3 use the first copy of each suit and piles 4 to 7 the second. Without
        // FaerieQueen that is 80 foundation cards, 8 Kings, 7 Jacks and 8 Queens aside, 103 in
        // all, so the one card left in the stock is the second Jack of spades.
        for (var k = 0; k < 8; k++)
        {
            var s = suits[k % 4];
            var copy = pack[k / 4];
            Lay(b.Foundation[k], Enumerable.Range(1, top).Select(v => copy(v, s)).ToArray());
            Lay(b.Table[k], copy(13, s));
            if (k < 7) Lay(b.Table[k], copy(top + 1, s));
        }
        var last = Second(top + 1, S);
        Assert.Same(b.Deck, last.CurrentPile);
        Settle(host);

        // Every table pile holds a King by now, so the dealt card lands on the last pile, as in
        // the Placements rows.
        MovesTests.TapStock(host);
        Assert.Same(b.Table[7], last.CurrentPile);
        for (var k = 0; k < 8; k++)
        {
            var card = b.Table[k].Top!;
            if (k == 3)
            {
                host.DoubleClick(On(card).x, On(card).y);
                Settle(host);
            }
            else Drag(host, card, b.Foundation[k]);
            // The game must end on the eighth card and not earlier. Pile 3 goes home by
            // double-click and the others by drag, so both ways of playing count towards the same
            // win.
            Assert.Equal(k == 7, game.gameOver);
        }
        Assert.True(host.Logged("Game Won!!"));
        Assert.All(b.Foundation, f => Assert.Equal(top + 1, f.Count));
        Assert.Equal(8, game.Points);
    }

    [Fact]
    public void OptionsScreenBindsUpToQueenToFaerieQueen()
    {
        using var host = new TestHost(506, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        var screen = Global.PushState(Template.Load("SalicLawOptions"), true)!.GetComponent<SalicLawOptions>()!;
        Assert.False(screen.UpToQueen);
        screen.UpToQueen = true;
        Assert.True(screen.ResetNeeded());
        // Two separate effects are checked: SaveToFile writes the choice as a single byte, and
        // after Save the running game's rule is on.
        screen.SaveToFile();
        Assert.Equal(new byte[] { 1 }, DataFolder.ReadAllBytes("data/options/Salic Law.dat"));
        screen.Save();
        Assert.True(game.GetRule("FaerieQueen"));
    }
}
