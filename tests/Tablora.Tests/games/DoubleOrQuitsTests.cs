namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class DoubleOrQuitsTests
{
    private static readonly int[] cycle = { 1, 2, 4, 8, 3, 6, 12, 11, 9, 5, 10, 7 };

    private static DoubleOrQuits Open(TestHost host, Action<DoubleOrQuits>? before = null) => Table.Open(host, "Double or Quits", before);

    [Fact]
    public void TheSequenceDoublesEveryValueModuloThirteen()
    {
        using var host = new TestHost(61);
        var game = Open(host);
        Assert.Equal(cycle, game.sequence);
        for (var i = 0; i < cycle.Length; i++) Assert.Equal(cycle[(i + 1) % 12], cycle[i] * 2 % 13);
    }

    // The foundation's top value (0: empty), the card offered, whether it is taken.
    [Theory]
    [InlineData(12, 11, true)]   // after a Queen only a Jack
    [InlineData(12, 13, false)]
    [InlineData(12, 1, false)]
    [InlineData(7, 1, true)]     // after a Seven only an Ace
    [InlineData(7, 2, false)]
    [InlineData(1, 2, true)]     // after an Ace only a Two
    [InlineData(1, 3, false)]
    [InlineData(6, 12, true)]
    [InlineData(10, 7, true)]
    [InlineData(0, 1, true)]     // an empty foundation takes an Ace …
    [InlineData(0, 2, false)]    // … only
    [InlineData(0, 13, false)]
    public void FoundationsTakeTheDoubleOfTheirTopCardAndNeverAKing(int top, int card, bool taken)
    {
        using var host = new TestHost(62);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        if (top > 0) Lay(b.Foundation[0], Card(top, S));
        Lay(b.Discard!, Card(card, H));
        Settle(host);
        Assert.Equal(taken, game.DropDownCompleted(b.Foundation[0], Card(card, H)));
    }

    [Fact]
    public void ARefusedDoublingNamesBothValues()
    {
        using var host = new TestHost(63);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(12, S));
        Lay(b.Discard!, Card(5, H));
        Settle(host);
        Drag(host, Card(5, H), b.Foundation[0]);
        Assert.True(host.Logged("Queen card value compared to Five"));
        Assert.Same(b.Discard, Card(5, H).CurrentPile);
    }

    [Fact]
    public void EmptyHoldingPilesParkStockAndWasteCardsButNothingMovesBetweenThem()
    {
        //  T0: 9♣   T1…T6: empty   waste: 5♦   stock top: K♥
        using var host = new TestHost(64);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, C));
        Lay(b.Discard!, Card(5, D));
        OnStock(b, Card(13, H));
        Settle(host);

        Drag(host, Card(13, H), b.Table[1]);
        Assert.Equal("K♥", Show(b.Table[1]));
        Drag(host, Card(5, D), b.Table[2]);
        Assert.Equal("5♦", Show(b.Table[2]));
        Drag(host, Card(9, C), b.Table[3]);
        Assert.Same(b.Table[0], Card(9, C).CurrentPile);
        Drag(host, Card(9, C), b.Table[1]);
        Assert.Same(b.Table[0], Card(9, C).CurrentPile);
        Assert.Equal(2, game.undoList.Count);
    }

    [Fact]
    public void ANewDealMovesTheKingsOffTheStocksTop()
    {
        using var host = new TestHost(65);
        // Order the stock so that the four Kings lie right under the seven cards the holding piles take.
        var game = Open(host, g =>
        {
            var stock = host.Board.Deck!;
            var kings = stock.Cards.Where(c => c.Value == FaceValue.King).ToList();
            foreach (var k in kings) stock.Cards.Remove(k);
            stock.Cards.InsertRange(stock.Count - 7, kings);
        });
        var b = host.Board;
        Assert.All(b.Table, t => Assert.NotEqual(FaceValue.King, Assert.Single(t.Cards).Value));
        Assert.NotEqual(FaceValue.King, b.Deck!.Top!.Value);
        Assert.True(b.Deck.Top.Flipped);
        Assert.Equal(FaceValue.King, b.Deck.Cards[0].Value);
        Assert.Equal(45, b.Deck.Count);
    }

    [Fact]
    public void TouchingTheStockEndsTheStreakButHintsAndSearchTicksChangeNothing()
    {
        //  F0: A♠   F1: 4♥   stock top: 2♦ (then 8♣ under it)   (challenge and timed play on)
        using var host = new TestHost(66);
        host.Controller.SetOption("Challenge", "", true);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, S));
        Lay(b.Foundation[1], Card(4, H));
        OnStock(b, Card(8, C));
        OnStock(b, Card(2, D));
        Settle(host);
        game.ChallengeMultiplier = 3;
        var points = game.Points;
        host.Lines.Clear();

        Assert.Equal(new FoundMove(Card(2, D), b.Deck!, b.Foundation[0]), game.SearchMove(true));
        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        game.FindMove();
        Settle(host);
        Assert.Equal((points, 3), (game.Points, game.ChallengeMultiplier));
        Assert.False(host.Logged("Adding 5 seconds"));

        // A tap-to-play of the stock's card: the touch ends the streak, the foundation card starts a new one.
        host.RightClick(On(Card(2, D)).x, On(Card(2, D)).y);
        Settle(host);
        Assert.Equal("2♦", b.Foundation[0].Top!.ShortName);
        Assert.Equal((points + 1 + 5, 1), (game.Points, game.ChallengeMultiplier));
        Assert.Equal(1, host.CountLogged("Adding 5 seconds"));

        // A tap on the stock ends it again; undo brings back the score from before the foundation move (the streak
        // the touch ended before that move stays ended).
        game.ChallengeMultiplier = 2;
        host.Click(On(Card(8, C)).x, On(Card(8, C)).y);
        Settle(host);
        Assert.Same(b.Discard, Card(8, C).CurrentPile);
        Assert.Equal(0, game.ChallengeMultiplier);
        host.Controller.UndoMove();
        Settle(host);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal((points, 0), (game.Points, game.ChallengeMultiplier));
        Assert.Same(b.Deck, Card(2, D).CurrentPile);
    }

    [Fact]
    public void PlayingTheFourSevensByPointerWinsTheGame()
    {
        //  F0…F3: Ace to Ten of the cycle, one suit each;  T0: 7♣  T1: 7♦  waste: 7♥  stock top: 7♠;  Kings parked
        using var host = new TestHost(67);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        for (var s = 0; s < 4; s++) Lay(b.Foundation[s], cycle.Take(11).Select(v => Card(v, (FaceSuit)s)).ToArray());
        for (var s = 0; s < 4; s++) Lay(b.Table[3 + s], Card(13, (FaceSuit)s));
        Lay(b.Table[0], Card(7, C));
        Lay(b.Table[1], Card(7, D));
        Lay(b.Discard!, Card(7, H));
        OnStock(b, Card(7, S));
        Settle(host);

        for (var s = 0; s < 4; s++) Drag(host, Card(7, (FaceSuit)s), b.Foundation[s]);
        Assert.All(b.Foundation, f => Assert.Equal(12, f.Count));
        Assert.Equal(4, game.Points);
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }
}
