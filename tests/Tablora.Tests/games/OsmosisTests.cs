namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class OsmosisTests
{
    private static Osmosis Open(TestHost host) => Table.Open<Osmosis>(host, "Osmosis");

    /// <summary>Clears the board and lays the rows, key 7♣: each row's cards bottom first.</summary>
    private static void Rows(Osmosis game, Board b, params Card[][] rows)
    {
        Clear(b);
        for (var k = 0; k < rows.Length; k++) Lay(b.Foundation[k], rows[k]);
        game.keySuit = C;
        game.keyValue = FaceValue.Seven;
    }

    [Fact]
    public void DealLaysTheKeyCardAndFourReservesAndTurnsOneStockCard()
    {
        using var host = new TestHost(151);
        var game = Open(host);
        var b = host.Board;
        var key = Assert.Single(b.Foundation[0].Cards);
        Assert.Equal((key.Suit, key.Value), (game.keySuit, game.keyValue));
        Assert.All(b.Table, t => Assert.Equal(4, t.Count));
        Assert.All(b.Table, t => Assert.Equal(1, t.Cards.Count(c => c.Flipped)));
        Assert.Single(b.Discard!.Cards);
        Assert.Equal(52 - 1 - 16 - 1, b.Deck!.Count);
        // The turned card is part of the opening: there is nothing to undo yet.
        Assert.Empty(game.undoList);
    }

    //  F0: 7♣ 3♣ 9♣   F1: 7♥ 3♥   F2: 7♦   F3: –        (key 7♣)
    [Theory]
    [InlineData(0, 13, "Club", true)]      // the first row takes any card of its suit
    [InlineData(0, 5, "Heart", false)]
    [InlineData(1, 9, "Heart", true)]      // a Nine lies in the row above
    [InlineData(1, 5, "Heart", false)]
    [InlineData(1, 9, "Diamond", false)]   // another suit than the row's
    [InlineData(2, 3, "Diamond", true)]
    [InlineData(2, 9, "Diamond", false)]   // no Nine in row 1 yet
    [InlineData(3, 7, "Spade", true)]      // an empty row starts with the key value …
    [InlineData(3, 3, "Spade", false)]     // … only
    public void RowsTakeTheirSuitOnlyInValuesTheRowAboveHolds(int row, int value, string suit, bool taken)
    {
        using var host = new TestHost(152);
        var game = Open(host);
        var b = host.Board;
        Rows(game, b, new[] { Card(7, C), Card(3, C), Card(9, C) }, new[] { Card(7, H), Card(3, H) }, new[] { Card(7, D) });
        var card = Card(value, Enum.Parse<FaceSuit>(suit));
        Lay(b.Discard!, card);
        Settle(host);
        Assert.Equal(taken, game.DropDownCompleted(b.Foundation[row], card));
    }

    [Fact]
    public void ARowStartsOnceTheRowAboveHasWhateverTheReservesHold()
    {
        //  F0: 7♣   reserves all empty;   waste: 7♦ then 7♥ on top
        using var host = new TestHost(153);
        var game = Open(host);
        var b = host.Board;
        Rows(game, b, new[] { Card(7, C) });
        Lay(b.Discard!, Card(7, D), Card(7, H));
        Settle(host);

        Drag(host, Card(7, H), b.Foundation[2]);
        Assert.Same(b.Discard, Card(7, H).CurrentPile);
        Drag(host, Card(7, H), b.Foundation[1]);
        Assert.Equal("7♥", Show(b.Foundation[1]));
        Drag(host, Card(7, D), b.Foundation[2]);
        Assert.Equal("7♦", Show(b.Foundation[2]));
        // Row cards never lift.
        Drag(host, Card(7, D), b.Foundation[3]);
        Assert.Equal("7♦", Show(b.Foundation[2]));
    }

    [Theory]
    [InlineData(0, 1 + 5 * 4, 4)]   // the first row continues the challenge streak …
    [InlineData(1, 1 + 5, 3)]       // … the others pay a flat 5
    public void ChallengePaysTheStreakOnTheFirstRowAndAFlatFiveElsewhere(int row, int points, int streak)
    {
        //  F0: 7♣ 3♣   F1: 7♥      waste: 3♥ or 9♣ on top
        using var host = new TestHost(154);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        Rows(game, b, new[] { Card(7, C), Card(3, C) }, new[] { Card(7, H) });
        var card = row == 0 ? Card(9, C) : Card(3, H);
        Lay(b.Discard!, card);
        Settle(host);
        game.Points = 0;
        game.ChallengeMultiplier = 3;

        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        game.FindMove();
        Settle(host);
        Assert.Equal((0, 3), (game.Points, game.ChallengeMultiplier));

        Drag(host, card, b.Foundation[row]);
        Assert.Same(b.Foundation[row], card.CurrentPile);
        Assert.Equal((points, streak), (game.Points, game.ChallengeMultiplier));
        // Undo gives the points back and, the card having left a foundation, ends the streak.
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal((0, 0), (game.Points, game.ChallengeMultiplier));
    }

    [Fact]
    public void AResumedGameReadsItsKeyFromTheFirstRowsStartingCard()
    {
        using var host = new TestHost(155);
        var game = Open(host);
        var b = host.Board;
        var key = b.Foundation[0].Bottom!;
        // Put a later card of the key suit on the first row, then save and resume.
        var later = b.Deck!.Cards.Concat(b.Table.SelectMany(t => t.Cards)).First(c => c.Suit == key.Suit && c.Value != key.Value);
        b.Foundation[0].Push(later);
        Settle(host);
        var waste = b.Discard!.Count;
        game.Save();
        Game.LoadSaved();
        Settle(host);

        var resumed = Assert.IsType<Osmosis>(host.Game);
        Assert.NotSame(game, resumed);
        Assert.Equal((key.Suit, key.Value), (resumed.keySuit, resumed.keyValue));
        // A new deal turns one stock card; a resumed game turns none.
        Assert.Equal(waste, host.Board.Discard!.Count);
        var starter = Scene.Active.FindComponents<Card>(true).First(c => c.Value == key.Value && c.Suit != key.Suit);
        // Offered from the waste's top, where a card can be lifted.
        host.Board.Discard.Push(starter);
        Settle(host);
        Assert.True(resumed.DropDownCompleted(host.Board.Foundation[1], starter));
    }

    [Fact]
    public void PlayingTheLastFourKingsByPointerWinsTheGame()
    {
        //  F0…F3: twelve cards of their suit, the Seven first;   T0: K♣   T1: K♥   T2: K♦   waste: K♠
        using var host = new TestHost(156);
        var game = Open(host);
        var b = host.Board;
        var suits = new[] { C, H, D, S };
        var values = new[] { 7 }.Concat(Enumerable.Range(1, 12).Where(v => v != 7)).ToArray();
        Rows(game, b, suits.Select(s => values.Select(v => Card(v, s)).ToArray()).ToArray());
        Lay(b.Table[0], Card(13, C));
        Lay(b.Table[1], Card(13, H));
        Lay(b.Table[2], Card(13, D));
        Lay(b.Discard!, Card(13, S));
        Settle(host);

        Drag(host, Card(13, C), b.Foundation[0]);
        Drag(host, Card(13, H), b.Foundation[1]);
        Drag(host, Card(13, D), b.Foundation[2]);
        Drag(host, Card(13, S), b.Foundation[3]);
        Assert.All(b.Foundation, f => Assert.Equal(13, f.Count));
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }
}
