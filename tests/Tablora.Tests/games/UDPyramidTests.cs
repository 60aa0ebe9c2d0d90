/*
 * Tests the Upside-Down Pyramid, played with two packs: eight foundations started with aces,
 * eleven table piles and a stock that turns cards onto a waste. Open sets both rules before the
 * deal, while the rules-screen test calls Table.Open directly so that the stored rules apply. Laid
 * positions start with Clear and use Push, which places a card without a move being recorded,
 * followed by Settle before the pointer is used. Since a card exists twice, Copy takes a pile
 * wherever it matters which of the two is meant.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class UDPyramidTests
{
    private const string Name = "Upside-Down Pyramid";

    /// <summary>
    /// Both rules are set on each call, so rules stored on disk do not decide these tests.
    /// </summary>
    private static UDPyramid Open(TestHost host, bool oneCard = false, bool playInTable = false) =>
        Table.Open<UDPyramid>(host, Name, g =>
        {
            g.SetRule("DealOneCard", oneCard);
            g.SetRule("PlayInTable", playInTable);
        });

    /// <summary>Both decks hold every card twice: the copy that lies on <paramref name="pile"/>, or any copy.</summary>
    private static Card Copy(FaceValue value, FaceSuit suit, Pile? pile = null) =>
        Scene.Active.FindComponents<Card>(true).First(c => c.Value == value && c.Suit == suit && (pile == null || c.CurrentPile == pile));

    /// <summary>
    /// Lets loops count in numbers, from 1 for the ace to 13 for the king.
    /// </summary>
    private static Card Copy(int value, FaceSuit suit, Pile? pile = null) => Copy((FaceValue)value, suit, pile);

    [Fact]
    public void DealPutsTheEightAcesUpAndTurnsThreeCards()
    {
        using var host = new TestHost(91);
        var game = Open(host);
        var b = host.Board;
        for (var f = 0; f < 8; f++)
        {
            Assert.Equal(1, b.Foundation[f].Count);
            Assert.Equal(FaceValue.A, b.Foundation[f].Top!.Value);
            // The suits run through their order twice, so foundations 0 and 4 share a suit, as do
            // 1 and 5.
            Assert.Equal((FaceSuit)(f % 4), b.Foundation[f].Top!.Suit);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 5, 4, 3, 2, 1 }, b.Table.Select(p => p.Count));
        // In a pile of n cards, n - 1 are not Flipped; a pile of one has none such.
        Assert.All(b.Table, p => Assert.Equal(p.Count - 1, p.Cards.Count(c => !c.Flipped)));
        Assert.Equal(3, b.Discard!.Count);
        Assert.Equal(104 - 8 - 36 - 3, b.Deck!.Count);
        Assert.Empty(game.undoList);
        Assert.False(host.Logged("Analytics event Game: gameName=" + Name));
    }

    [Theory]
    [InlineData(false, 2, 2)]
    [InlineData(false, 5, 3)]
    [InlineData(true, 5, 1)]
    public void StockDealIsOneUndoStep(bool oneCard, int inStock, int dealt)
    {
        using var host = new TestHost(92);
        var game = Open(host, oneCard);
        var b = host.Board;
        while (b.Deck!.Count > inStock) b.Foundation[0].Push(b.Deck.Top);
        // The surplus was pushed onto a foundation regardless of sequence, just to shrink the
        // stock to the wanted size.
        Settle(host);
        // A copy is needed, because the stock's own list changes with the deal. Comparing against
        // it after the undo checks the order of the cards as well as their number.
        var stock = b.Deck.Cards.ToList();
        var waste = b.Discard!.Count;

        MovesTests.TapStock(host);
        // A deal turns three cards, or what is left when there are fewer, as with 2 in stock; with
        // the one-card rule it turns one.
        Assert.Equal(waste + dealt, b.Discard.Count);
        Assert.Single(game.undoList);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(stock, b.Deck.Cards);
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void ChallengeTenthFoundationCardScoresFiftyFiveAndATablePlacementResets()
    {
        //  F0: A♣   T0: 2♣  T1: 3♣ … T9: J♣   T10: 10♥   (then 9♠ on the waste)
        using var host = new TestHost(93);
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var f0 = b.Foundation[0];
        f0.Push(Copy(1, C));
        // Puts card v on pile v - 2, from J♣ on pile 9 down to 2♣ on pile 0, so each is a top and
        // can be dragged up in turn.
        for (var v = 11; v >= 2; v--) b.Table[v - 2].Push(Copy(v, C));
        b.Table[10].Push(Copy(10, H));
        Settle(host);
        game.Points = 0;
        var scores = new List<int>();
        for (var v = 2; v <= 11; v++)
        {
            var before = game.Points;
            // The pile is named because the other copy of the card is still in the stock, and Copy
            // could return that one.
            Drag(host, Copy(v, C, b.Table[v - 2]), f0);
            scores.Add(game.Points - before);
        }
        // The gain rises by 5 with each card up to 45 for the ninth; the tenth brings 55, which is
        // 10 more than the one before.
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45, 55 }, scores);
        // 9♠ from the waste onto 10♥ scores nothing and ends the streak.
        b.Discard!.Push(Copy(9, S));
        Settle(host);
        var points = game.Points;
        Drag(host, b.Discard.Top!, b.Table[10]);
        Assert.Equal(2, b.Table[10].Count);
        Assert.Equal(points, game.Points);
        Assert.Equal(0, game.ChallengeMultiplier);
    }

    [Fact]
    public void PlayInTablePinsADroppedCardUntilTheDropIsUndone()
    {
        using var host = new TestHost(94);
        var game = Open(host, playInTable: true);
        var b = host.Board;
        Clear(b);
        // Both tens are red, so 9♠ fits on either, and a refusal of the second drag can be due to
        // the pin alone.
        b.Table[0].Push(Copy(10, H));
        b.Table[1].Push(Copy(9, S));
        b.Table[2].Push(Copy(10, D));
        Settle(host);
        game.undoList.Clear();
        var nine = b.Table[1].Top!;

        Drag(host, nine, b.Table[0]);
        Assert.Same(b.Table[0], nine.CurrentPile);
        Assert.False(game.IsPickable(nine));
        Drag(host, nine, b.Table[2]);
        Assert.Same(b.Table[0], nine.CurrentPile);

        // The refused drag added no step, so this one undo takes back the first drop and makes the
        // nine pickable again.
        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Table[1], nine.CurrentPile);
        Assert.True(game.IsPickable(nine));
        Drag(host, nine, b.Table[2]);
        Assert.Same(b.Table[2], nine.CurrentPile);
    }

    [Fact]
    public void PlayingTheLastCardsUpByPointerWinsTheGame()
    {
        //  F0–F7 hold A…Q of their suit; T0–T7 hold the eight Kings, one each.
        using var host = new TestHost(95);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var kings = new List<Card>();
        for (var f = 0; f < 8; f++)
        {
            var suit = (FaceSuit)(f % 4);
            // Naming the stock makes foundations 4 to 7 take the second copies. Without it Copy
            // could find the cards already laid on foundations 0 to 3 and move them away.
            for (var v = 1; v <= 12; v++) b.Foundation[f].Push(Copy(v, suit, b.Deck));
            var king = Copy(13, suit, b.Deck);
            b.Table[f].Push(king);
            kings.Add(king);
        }
        Settle(host);
        Assert.Empty(b.Deck!.Cards);

        for (var k = 0; k < 7; k++)
        {
            Drag(host, kings[k], b.Foundation[k]);
            Assert.Same(b.Foundation[k], kings[k].CurrentPile);
        }
        Assert.False(game.gameOver);
        // The last king goes up by double-click. Foundation 3 has the same suit but is already
        // complete, which leaves foundation 7 for it.
        host.DoubleClick(On(kings[7]).x, On(kings[7]).y);
        Settle(host);
        Assert.True(game.HasWon);
        Assert.True(host.Logged("Game Won!!"));
    }

    [Fact]
    public void RulesScreenWritesItsTogglesInFileOrderAndTheDealUsesThem()
    {
        using var host = new TestHost(96, configure: c => c.AlternateRules = new AlternateRulesHost());
        // Opened without setting rules, so that the screen shows both toggles off.
        Table.Open<UDPyramid>(host, Name);
        var screen = global::Tablora.Tablora.PushState(Template.Load("UpsideDownPyramidOptions"), true)!
            .GetComponentInChildren<UpsideDownPyramidOptions>()!;
        Assert.False(screen.DealOneCard || screen.PlayInTable);
        screen.DealOneCard = true;
        Assert.True(screen.ResetNeeded());
        screen.SaveToFile();
        // One byte per rule, DealOneCard first and PlayInTable second, so turning on the first
        // alone gives 1, 0.
        Assert.Equal(new byte[] { 1, 0 }, DataFolder.ReadAllBytes("data/options/" + Name + ".dat"));

        // No rule is set here either, so the single card on the waste shows that the deal used the
        // saved file.
        var game = Table.Open<UDPyramid>(host, Name);
        Assert.True(game.GetRule("DealOneCard"));
        Assert.Equal(1, host.Board.Discard!.Count);
    }
}
