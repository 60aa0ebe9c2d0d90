namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class CalculationTests
{
    private static Calculation Open(TestHost host) => Table.Open<Calculation>(host, "Calculation");

    /// <summary>Foundation k's values from its starting card: k + 1, 2(k + 1), … wrapping past the King.</summary>
    private static IEnumerable<int> Steps(int k)
    {
        var v = k + 1;
        for (var i = 0; i < 13; i++, v = v + k + 1 > 13 ? v + k + 1 - 13 : v + k + 1) yield return v;
    }

    /// <summary>Clears the board and builds foundation k with its first <paramref name="counts"/>[k] cards, suits
    /// ♠ ♥ ♣ ♦ as the starting cards.</summary>
    private static void BuildFoundations(Board b, params int[] counts)
    {
        Clear(b);
        var suits = new[] { S, H, C, D };
        for (var k = 0; k < 4; k++) Lay(b.Foundation[k], Steps(k).Take(counts[k]).Select(v => Card(v, suits[k])).ToArray());
    }

    [Fact]
    public void NewDealStartsTheFoundationsWithTheFourStepCards()
    {
        using var host = new TestHost(301);
        var game = Open(host);
        var b = host.Board;
        Assert.Equal(new[] { "A♠", "2♥", "3♣", "4♦" }, b.Foundation.Select(f => Show(f)));
        Assert.All(b.Table, t => Assert.Empty(t.Cards));
        Assert.Equal(48, b.Deck!.Count);
        Assert.True(b.Deck.Top!.Flipped);
        Assert.Equal(7.5f, host.Scene.Camera.Size);
        Assert.False(host.Logged("Analytics event Game: gameName=Calculation"));
        Assert.Empty(game.undoList);
    }

    // Foundation, the top card's value, the card offered, whether it is taken.
    [Theory]
    [InlineData(0, 5, 6, true)]
    [InlineData(0, 5, 7, false)]
    [InlineData(1, 12, 1, true)]   // steps of two: after the Queen the Ace …
    [InlineData(1, 1, 3, true)]    // … then the Three
    [InlineData(1, 13, 2, false)]  // a King on top takes nothing
    [InlineData(1, 13, 1, false)]
    [InlineData(2, 11, 1, true)]   // steps of three: a Jack takes an Ace
    [InlineData(2, 12, 2, true)]
    [InlineData(2, 12, 3, false)]
    [InlineData(3, 10, 1, true)]   // steps of four: a Ten takes an Ace
    [InlineData(3, 9, 13, true)]
    [InlineData(3, 13, 4, false)]
    public void EachFoundationStepsByItsIndexPlusOneWrappingPastTheKing(int foundation, int top, int card, bool taken)
    {
        using var host = new TestHost(302);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[foundation], Card(top, S));
        Lay(b.Table[0], Card(card, H));
        Settle(host);
        Assert.Equal(taken, game.DropDownCompleted(b.Foundation[foundation], Card(card, H)));
    }

    [Fact]
    public void StockCardsGoOnAnyPileAndPileCardsOnlyToTheFoundations()
    {
        //  F0: A♠   T0: 5♦ 9♣   T1: 9♥      stock top: 7♣
        using var host = new TestHost(303);
        var game = Open(host);
        var b = host.Board;
        BuildFoundations(b, 1, 1, 1, 1);
        Lay(b.Table[0], Card(5, D), Card(9, C));
        Lay(b.Table[1], Card(9, H));
        OnStock(b, Card(7, C));
        Settle(host);

        Drag(host, Card(7, C), b.Table[3]);
        Assert.Equal("7♣", Show(b.Table[3]));
        Drag(host, Card(9, C), b.Table[2]);
        Assert.Equal("5♦ 9♣", Show(b.Table[0]));
        Assert.Empty(b.Table[2].Cards);
        host.Lines.Clear();
        Drag(host, Card(5, D), b.Table[2]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.Equal("5♦ 9♣", Show(b.Table[0]));
        // A foundation card stays where it is.
        Drag(host, Card(1, S), b.Table[2]);
        Assert.Equal("A♠", Show(b.Foundation[0]));
        Assert.Single(game.undoList);
    }

    [Fact]
    public void UndoAfterAScoredThenAnUnscoredMoveRestoresEachScore()
    {
        //  F0: A♠   T0: 2♦      stock top: 8♣
        using var host = new TestHost(304);
        var game = Open(host);
        var b = host.Board;
        BuildFoundations(b, 1, 1, 1, 1);
        Lay(b.Table[0], Card(2, D));
        OnStock(b, Card(8, C));
        Settle(host);

        Drag(host, Card(2, D), b.Foundation[0]);
        Assert.Equal(1, game.Points);
        Drag(host, Card(8, C), b.Table[1]);
        Assert.Equal(1, game.Points);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(1, game.Points);
        Assert.Same(b.Deck, Card(8, C).CurrentPile);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(0, game.Points);
        Assert.Equal(-1, game.PointsDropDownCompleted);
    }

    [Fact]
    public void HintsSearchTicksAndTapToPlayScoreOnlyTheMoveItself()
    {
        //  F0: A♠   T0: 2♦   T1: 3♥      stock top: K♣   (challenge and timed play on)
        using var host = new TestHost(305);
        host.Controller.SetOption("Challenge", "", true);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        BuildFoundations(b, 1, 1, 1, 1);
        Lay(b.Table[0], Card(2, D));
        Lay(b.Table[1], Card(3, H));
        OnStock(b, Card(13, C));
        Settle(host);
        game.ChallengeMultiplier = 3;
        var (points, time) = (game.Points, game.RemainingTime);

        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        for (var i = 0; i < 3; i++) game.FindMove();
        Settle(host);
        Assert.Equal(points, game.Points);
        Assert.Equal(3, game.ChallengeMultiplier);
        Assert.True(game.RemainingTime <= time);
        Assert.False(host.Logged("Adding 5 seconds"));

        // One tap-to-play: one traditional point, one streak step (5 × 4) and five seconds, once.
        host.RightClick(On(Card(2, D)).x, On(Card(2, D)).y);
        Settle(host);
        Assert.Equal("2♦", b.Foundation[0].Top!.ShortName);
        Assert.Equal(points + 1 + 20, game.Points);
        Assert.Equal(4, game.ChallengeMultiplier);
        Assert.Equal(1, host.CountLogged("Adding 5 seconds"));

        // Undo takes the move's points and seconds back, and a card taken back off a foundation ends the streak.
        var after = game.RemainingTime;
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal((points, 0), (game.Points, game.ChallengeMultiplier));
        Assert.InRange(game.RemainingTime, after - 6, after - 5);
    }

    [Fact]
    public void PlayingTheLastFourKingsByPointerWinsTheGame()
    {
        //  F0…F3: twelve cards each, a Queen, Jack or Nine on top;  T0: K♠   T1: K♥   T2: K♣   stock: K♦
        using var host = new TestHost(306);
        var game = Open(host);
        var b = host.Board;
        BuildFoundations(b, 12, 12, 12, 12);
        Lay(b.Table[0], Card(13, S));
        Lay(b.Table[1], Card(13, H));
        Lay(b.Table[2], Card(13, C));
        OnStock(b, Card(13, D));
        Settle(host);

        Drag(host, Card(13, D), b.Foundation[3]);
        for (var k = 0; k < 3; k++) Drag(host, b.Table[k].Top!, b.Foundation[k]);
        Assert.All(b.Foundation, f => Assert.Equal(13, f.Count));
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }
}
