/*
 * Plays Deuces, a game with two packs, through a simulated host. Most tests send the dealt cards
 * back to the stock, lay a small position by hand, let it settle and then drag or click at screen
 * positions, checking piles, points, streak and undo steps. Foundations begin with a Two and run
 * up to the King, with the Ace as the last card. Options are set before the game is opened, while
 * points and streak are set after the layout has settled, so that the moves under test start from
 * known numbers.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class DeucesTests
{
    private static Deuces Open(TestHost host) => Table.Open<Deuces>(host, "Deuces");

    /// <summary>Copy <paramref name="copy"/> (0 or 1) of a card of the two packs.</summary>
    private static Card Of(int value, FaceSuit suit, int copy = 0) =>
        Scene.Active.FindComponents<Card>(true).Where(c => c.Value == (FaceValue)value && c.Suit == suit).OrderBy(c => c.gameObject.Name).ElementAt(copy);

    /// <summary>Every card of the tableau and the foundations back to the stock (the waste stays as dealt).</summary>
    private static void Empty(Board b)
    {
        // The inner list is copied because Push takes cards out of the pile being walked.
        foreach (var p in b.Table.Cast<Pile>().Concat(b.Foundation))
            foreach (var c in p.Cards.ToList()) b.Deck!.Push(c);
    }

    private static void TapStock(TestHost host)
    {
        var deck = host.Board.Deck!;
        // The tap lands on the top card if there is one and otherwise on the bare pile. The
        // difference matters, because only a tap on the bare pile can turn the waste back.
        var (x, y) = deck.Top is { } top ? On(top) : On(deck);
        host.Click(x, y);
        Settle(host);
    }

    [Fact]
    public void NewDealStartsEveryFoundationWithATwoAndAResumeAddsNone()
    {
        using var host = new TestHost(51);
        var game = Open(host);
        var b = host.Board;
        Assert.All(b.Foundation, f => Assert.Equal(FaceValue.Two, Assert.Single(f.Cards).Value));
        Assert.All(b.Table, t => Assert.Single(t.Cards));
        // 104 cards less 8 Twos on the foundations and 10 single cards on the tableau leave 86.
        Assert.Equal(86, b.Deck!.Count);
        Assert.False(host.Logged("Analytics event Game: gameName=Deuces"));

        game.Save();
        Game.LoadSaved();
        Settle(host);
        // Loading replaces the game object, so the checks from here on read host.Board again
        // instead of the earlier variable.
        Assert.NotSame(game, host.Game);
        Assert.All(host.Board.Foundation, f => Assert.Equal(FaceValue.Two, Assert.Single(f.Cards).Value));
        Assert.Null(Conservation(host.Board, 104));
    }

    [Fact]
    public void TheWasteTurnsBackOnlyOnATapOfTheEmptyStockItselfAndOnlyOnce()
    {
        using var host = new TestHost(52);
        var game = Open(host);
        var b = host.Board;
        var label = game.RemainingDeck!;
        // Leave two cards in the stock.
        while (b.Deck!.Count > 2) b.Discard!.Push(b.Deck.Top);
        Settle(host);

        TapStock(host);
        TapStock(host);
        // The tap that took the last card hit that card, not the pile: no refill yet.
        Assert.Empty(b.Deck.Cards);
        Assert.Equal(0, game.DeckReloads);
        Assert.True(label.Enabled);
        Assert.Equal("1", label.Value);

        // This third tap finds no card and hits the pile itself. All 86 cards return, which uses
        // up the one reload and hides the label.
        TapStock(host);
        Assert.Equal(86, b.Deck.Count);
        Assert.Equal(1, game.DeckReloads);
        Assert.False(label.Enabled);

        while (b.Deck.Count > 0) b.Discard!.Push(b.Deck.Top);
        Settle(host);
        // The count is taken just before the refused tap, to show that a second refill is turned
        // down without leaving an undo step.
        var steps = game.undoList.Count;
        TapStock(host);
        Assert.Empty(b.Deck.Cards);
        Assert.Equal("X", label.Value);
        Assert.Equal(steps, game.undoList.Count);
    }

    [Fact]
    public void AnEmptyPileTakesOnlyAKingAndAskingItLeavesTheStreak()
    {
        //  T0: Q♠   T1: K♥   T2…T9: empty
        using var host = new TestHost(53);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        // Only the tableau is emptied. The Twos stay on the foundations, so neither the Queen nor
        // the King can go there.
        foreach (var t in b.Table) foreach (var c in t.Cards.ToList()) b.Deck!.Push(c);
        Lay(b.Table[0], Of(12, S));
        Lay(b.Table[1], Of(13, H));
        Settle(host);
        game.ChallengeMultiplier = 3;

        // The King may move to any empty pile, T2 being one of them. The Queen has no move at all:
        // empty piles refuse her, and the King of Hearts does not take a Queen of Spades.
        Assert.Contains(game.ListMoves(true), m => m.Card == Of(13, H) && m.Target == b.Table[2]);
        Assert.DoesNotContain(game.ListMoves(true), m => m.Card == Of(12, S));
        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        Settle(host);
        // Listing moves and showing a hint try out drops without playing them, so the streak of 3
        // has to survive both.
        Assert.Equal(3, game.ChallengeMultiplier);

        Drag(host, Of(13, H), b.Table[5]);
        Assert.Equal("K♥", Show(b.Table[5]));
        Drag(host, Of(12, S), b.Table[6]);
        Assert.Equal("Q♠", Show(b.Table[0]));
    }

    [Fact]
    public void ADoubleOrSecondaryClickSendsNothingHome()
    {
        //  F0: 2♣   T0: 3♣
        using var host = new TestHost(54);
        var game = Open(host);
        var b = host.Board;
        Empty(b);
        Lay(b.Foundation[0], Of(2, C));
        Lay(b.Table[0], Of(3, C));
        Settle(host);

        // The Three would be a legal move onto the Two, as the drag at the end proves, so if it
        // stays put the reason is the kind of click and not the rules.
        var (x, y) = On(Of(3, C));
        host.RightClick(x, y);
        host.DoubleClick(x, y);
        Settle(host);
        Assert.Same(b.Table[0], Of(3, C).CurrentPile);
        Assert.Empty(game.undoList);
        Drag(host, Of(3, C), b.Foundation[0]);
        Assert.Same(b.Foundation[0], Of(3, C).CurrentPile);
    }

    // Where the card goes, the points and the streak after it (streak 9 before, challenge scoring).
    [Theory]
    [InlineData("foundation", 50 + 5, 10)]
    [InlineData("pile", 0, 0)]
    [InlineData("stock touch", 0, 0)]
    public void ChallengeStreakGrowsOnTheFoundationsAndEndsOnThePilesAndTheStock(string move, int points, int streak)
    {
        //  F0: 2♠   T0: 3♠   T1: 4♠
        using var host = new TestHost(55);
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        Empty(b);
        Lay(b.Foundation[0], Of(2, S));
        Lay(b.Table[0], Of(3, S));
        Lay(b.Table[1], Of(4, S));
        Settle(host);
        // Set only after the layout has settled, so that laying out the cards cannot change the
        // starting streak.
        game.ChallengeMultiplier = 9;

        // Each case makes one move. The foundation raises the streak from 9 to 10 and scores 55;
        // building 3♠ on 4♠ is legal but scores nothing and drops the streak to 0, as does a tap
        // on the stock.
        switch (move)
        {
            case "foundation": Drag(host, Of(3, S), b.Foundation[0]); break;
            case "pile": Drag(host, Of(3, S), b.Table[1]); break;
            case "stock touch": TapStock(host); break;
        }
        Assert.Equal((points, streak), (game.Points, game.ChallengeMultiplier));
    }

    [Fact]
    public void TakingACardOffAFoundationTakesItsPointBack()
    {
        //  F0: 2♠ 3♠   T0: 4♠
        using var host = new TestHost(56);
        var game = Open(host);
        var b = host.Board;
        Empty(b);
        Lay(b.Foundation[0], Of(2, S), Of(3, S));
        Lay(b.Table[0], Of(4, S));
        Settle(host);
        // Starting above zero lets the loss show: taking the Three off gives 4, and putting it
        // back gives 5 again.
        game.Points = 5;

        Drag(host, Of(3, S), b.Table[0]);
        Assert.Equal("4♠ 3♠", Show(b.Table[0]));
        Assert.Equal(4, game.Points);
        Drag(host, Of(3, S), b.Foundation[0]);
        Assert.Equal(5, game.Points);
    }

    [Fact]
    public void PlayingTheLastAcesWinsByPointerAndByAutoComplete()
    {
        //  F0…F7: Two to King of ♣ ♣ ♦ ♦ ♥ ♥ ♠ ♠;   T0…T7: the eight Aces;   stock and waste empty
        using var host = new TestHost(57);
        var game = Open(host);
        var b = host.Board;
        // Here the waste is emptied as well, unlike in Empty, because the position below needs all
        // 104 cards.
        foreach (var p in Piles(b)) if (p != b.Deck) foreach (var c in p.Cards.ToList()) b.Deck!.Push(c);
        var suits = new[] { C, C, D, D, H, H, S, S };
        for (var k = 0; k < 8; k++)
        {
            // Range(2, 12) yields 2 to 13, Two to King. Neighbouring foundations share a suit, so
            // k % 2 picks the first copy of a card for the even one and the second for the odd
            // one. Eight runs of 12 plus 8 Aces come to 104, which leaves the stock empty.
            Lay(b.Foundation[k], Enumerable.Range(2, 12).Select(v => Of(v, suits[k], k % 2)).ToArray());
            Lay(b.Table[k], Of(1, suits[k], k % 2));
        }
        Assert.Empty(b.Deck!.Cards);
        Settle(host);
        Assert.True(game.CanAutoComplete());

        // Half of the Aces are dragged and the A key plays the other four, so both ways of
        // finishing are covered in one game.
        for (var k = 0; k < 4; k++) Drag(host, b.Table[k].Top!, b.Foundation[k]);
        Assert.False(game.gameOver);
        host.Key(Key.A);
        Settle(host);
        Assert.All(b.Foundation, f => Assert.Equal(13, f.Count));
        // One point for each Ace, whether it was dragged or played by auto-complete.
        Assert.Equal(8, game.Points);
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }
}
