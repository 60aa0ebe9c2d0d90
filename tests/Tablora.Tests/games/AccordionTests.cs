/*
 * Checks the rules of Accordion: a pile may go onto the pile one or three places to its left when
 * their top cards share a suit or value, and the row then closes up. Apart from the new-deal test,
 * the tests replace the deal with a known row, through Row or by pushing cards directly, then
 * drag, click or ask for a hint and read piles, score and streak. Score is set only after the
 * cards have settled, so laying them out does not count.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class AccordionTests
{
    private static Accordion Open(TestHost host) => Table.Open<Accordion>(host, "Accordion");

    /// <summary>Lays the row out from the left, one pile per entry, and leaves the rest in the stock.</summary>
    private static void Row(TestHost host, Accordion game, params Card[][] piles)
    {
        var b = host.Board;
        // The deal has already put a card on Table[0]; left there, it would lie under the first
        // entry.
        Clear(b);
        for (var i = 0; i < piles.Length; i++) Lay(b.Table[i], piles[i]);
        Settle(host);
        game.Points = 0;
        game.ChallengeMultiplier = 0;
    }

    [Fact]
    public void NewDealPutsOneCardInTheRowAndHasNoUndo()
    {
        using var host = new TestHost(81);
        var game = Open(host);
        var b = host.Board;
        Assert.Equal(1, b.Table[0].Count);
        Assert.All(b.Table.Skip(1), p => Assert.Equal(0, p.Count));
        Assert.Equal(51, b.Deck!.Count);
        Assert.False(game.HasUndo);
        Assert.Equal(7.5f, host.Scene.Camera.Size);
        // The tap deals onto the second place, and neither undo key may take that card back.
        MovesTests.TapStock(host);
        host.Key(Key.Z, ctrl: true);
        host.Key(Key.U);
        Settle(host);
        Assert.Equal(1, b.Table[1].Count);
    }

    [Theory]
    [InlineData(1, "same suit", true)]
    [InlineData(1, "same value", true)]
    [InlineData(1, "no match", false)]
    [InlineData(2, "same suit", false)]
    [InlineData(3, "same value", true)]
    [InlineData(-1, "same suit", false)]
    public void APileMovesOnlyOneOrThreePlacesLeftOntoAMatch(int placesLeft, string match, bool accepted)
    {
        using var host = new TestHost(82);
        var game = Open(host);
        // Each target is judged against 9♠, the top of the moving pile: 2♠ shares its suit, 9♥ its
        // value, 2♥ neither. None of them matches the 3♣ underneath, so only the top card can
        // explain an accepted move.
        var target = match switch { "same suit" => Card(2, S), "same value" => Card(9, H), _ => Card(2, H) };
        var fillers = new[] { Card(4, D), Card(5, D), Card(6, D), Card(7, D), Card(8, D) };
        // Three places left gives from = 4, to = 1 and five piles, as many as there are fillers.
        // With -1, from = 1 and to = 2: a matching move to the right, which must be refused.
        var from = Math.Max(placesLeft, 0) + 1;
        var to = from - placesLeft;
        var row = new Card[Math.Max(from, to) + 1][];
        for (var i = 0; i < row.Length; i++) row[i] = new[] { fillers[i] };
        row[to] = new[] { target };
        row[from] = new[] { Card(3, C), Card(9, S) };
        Row(host, game, row);
        var b = host.Board;

        Drag(host, Card(9, S), b.Table[to]);
        if (!accepted)
        {
            Assert.Equal("3♣ 9♠", Show(b.Table[from]));
            Assert.Equal(0, game.Points);
            return;
        }
        // The whole pile went along, in its order, and the row closed behind it.
        Assert.Equal(target.ShortName + " 3♣ 9♠", Show(b.Table[to]));
        Assert.Equal(1, game.Points);
        Assert.Equal(row.Length - 1, b.Table.Count(p => p.Count > 0));
        Assert.All(b.Table.Take(row.Length - 1), p => Assert.True(p.Count > 0));
        // The next stock card goes to the first free place: a row of three is now two piles, so
        // Table[2] gets it.
        MovesTests.TapStock(host);
        Assert.Equal(1, b.Table[row.Length - 1].Count);
    }

    [Fact]
    public void ClickingTwoPilesMovesTheFirstOntoTheSecondAndARefusalBreaksTheStreak()
    {
        using var host = new TestHost(83);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        Row(host, game, new[] { Card(5, H) }, new[] { Card(5, C) }, new[] { Card(8, D) });
        var b = host.Board;
        // The first click picks the pile to move, the second its destination. On is asked afresh
        // each time because the cards change places during the test.
        host.Click(On(Card(5, C)).x, On(Card(5, C)).y);
        host.Click(On(Card(5, H)).x, On(Card(5, H)).y);
        Settle(host);
        Assert.Equal("5♥ 5♣", Show(b.Table[0]));
        Assert.Equal(1, game.ChallengeMultiplier);
        Assert.Equal("8♦", Show(b.Table[1]));

        // 8♦ shares nothing with 5♣ on its left.
        host.Click(On(Card(8, D)).x, On(Card(8, D)).y);
        host.Click(On(Card(5, C)).x, On(Card(5, C)).y);
        Settle(host);
        Assert.Equal("5♥ 5♣", Show(b.Table[0]));
        Assert.Equal("8♦", Show(b.Table[1]));
        Assert.Equal(0, game.ChallengeMultiplier);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GatheringAllCardsInOnePileWinsEitherWay(bool bigPileLeft)
    {
        //  T0: 51 cards (or the lone A♠)     T1: the lone A♠ (or 51 cards)
        using var host = new TestHost(84);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // ToList makes a copy, because each Push below takes a card out of the stock being walked.
        // These 50 cards and 2♠ on top make 51; A♠ lies alone, so the two tops share a suit in
        // both cases.
        var rest = b.Deck!.Cards.Where(c => c != Card(1, S) && c != Card(2, S)).ToList();
        var big = b.Table[bigPileLeft ? 0 : 1];
        var lone = b.Table[bigPileLeft ? 1 : 0];
        foreach (var c in rest) big.Push(c);
        big.Push(Card(2, S));
        lone.Push(Card(1, S));
        Settle(host);
        game.Points = 0;

        Drag(host, b.Table[1].Top!, b.Table[0]);
        Assert.True(host.Logged("Game Won!"));
        Assert.True(game.HasWon && game.gameOver);
        Assert.Equal(52, b.Table[0].Count);
        Assert.Equal(1, game.Points);
        Assert.Null(Conservation(b));
    }

    [Fact]
    public void ARefusedFinalMoveNeitherScoresNorWins()
    {
        using var host = new TestHost(85);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // With all 52 cards in two piles, accepting A♠ would win at once. 2♥ is pushed last to be
        // the top card, as it shares neither suit nor value with A♠.
        foreach (var c in b.Deck!.Cards.Where(c => c != Card(1, S) && c != Card(2, H)).ToList()) b.Table[0].Push(c);
        b.Table[0].Push(Card(2, H));
        b.Table[1].Push(Card(1, S));
        Settle(host);
        game.Points = 0;
        Drag(host, Card(1, S), b.Table[0]);
        Assert.False(game.gameOver);
        Assert.Equal(0, game.Points);
        Assert.Equal(1, b.Table[1].Count);
    }

    [Fact]
    public void HintsAndTheSearchLeaveScoreStreakAndTimeAlone()
    {
        using var host = new TestHost(86);
        host.Controller.SetOption("Challenge", "", true);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        Row(host, game, new[] { Card(5, H) }, new[] { Card(5, C) }, new[] { Card(8, D) });
        // Not zero, so that a reset would show as well as an addition.
        game.ChallengeMultiplier = 4;
        game.Points = 30;
        var time = game.RemainingTime;
        Assert.Equal(Card(5, C), game.SearchMove(true)?.Card);
        host.Controller.ShowHint();
        host.Step(30);
        // The hint has the card away: the row does not close under it.
        Assert.Equal(0, host.Board.Table[1].Count);
        Assert.Equal(1, host.Board.Table[2].Count);
        host.StepSeconds(1.2f);
        Settle(host);
        game.FindMove();
        host.Step(3);
        Assert.Equal("5♣", Show(host.Board.Table[1]));
        Assert.Equal(30, game.Points);
        Assert.Equal(4, game.ChallengeMultiplier);
        // The clock may run on while the hint plays, by 3 seconds at most, but it must not gain
        // time.
        Assert.InRange(game.RemainingTime, time - 3f, time);
        // 5♣ still fits on 5♥, so the search must not report the game as stuck.
        Assert.False(game.noMoves);
    }
}
