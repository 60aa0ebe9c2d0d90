/*
 * Plays Super Scorpion through a TestHost with stock taps, drags, clicks and undo, then checks
 * columns, points, clock and log lines. A test creates its own host, opens the game on it and
 * reads the board from host.Board, which has to be fetched again after a saved game is loaded.
 * Tests that need a set position call Clear, which returns the cards to the stock, then Lay cards
 * found by TwoPacks, and Settle before touching anything. The columns of this game are the board's
 * Foundation piles. TwoPacks exists because two packs hold two copies of a card, so a value and
 * suit alone do not name one card.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;
using static global::Tablora.Tests.Games.ScorpionTests;
using static global::Tablora.Tests.Games.TwoPacks;

public class SuperScorpionTests
{
    /// <summary>
    /// The rule is set in the callback even when it is false, so a test states its rule instead of
    /// relying on whatever the game would start with.
    /// </summary>
    private static SuperScorpion Open(TestHost host, bool noBreakUp = false) =>
        Table.Open<SuperScorpion>(host, "Super Scorpion", g => g.SetRule("NoBreakUp", noBreakUp));

    /// <summary>The copy of a card that lies on the table.</summary>
    private static Card Laid(Board b, string shortName) => b.Foundation.SelectMany(c => c.Cards).Single(c => c.ShortName == shortName);

    /// <summary>
    /// The cast makes a card that lies outside the columns, for example one still in the stock,
    /// fail here instead of returning -1.
    /// </summary>
    private static int ColumnOf(Board b, Card card) => b.Foundation.IndexOf((Foundation)card.CurrentPile!);

    /// <summary>
    /// The turn order has to follow undo and survive saving: an undone deal gives its column back,
    /// and a resumed game goes on where the saved one stopped.
    /// </summary>
    [Fact]
    public void StockDealsToTheNextColumnInTurnAcrossUndoAndResume()
    {
        using var host = new TestHost(81);
        var game = Open(host);
        var b = host.Board;
        Assert.Equal(24, b.Deck!.Count);
        var columns = new List<int>();
        // The top card is read before the tap, because afterwards the stock shows another card.
        // The function captures the variable b, so it follows the board when b is reassigned after
        // the resume.
        void Deal()
        {
            var card = b.Deck!.Top!;
            MovesTests.TapStock(host);
            columns.Add(ColumnOf(b, card));
        }

        // Three deals fill columns 0, 1 and 2; the undo frees column 2, so the next deal goes
        // there again. Undo does not remove anything from the list, which is why 2 and later 7
        // appear twice in it.
        for (var i = 0; i < 3; i++) Deal();
        Undo(host);
        Deal();
        for (var i = 0; i < 5; i++) Deal();
        // The eighth deal went to the last column; taking it back deals it there again.
        Undo(host);
        Deal();
        Deal();
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 4, 5, 6, 7, 7, 0 }, columns);
        // A stock deal must be recorded as a step that moves exactly one card, otherwise a single
        // undo would take back more than one deal.
        Assert.Equal(0, game.undoList.Count(s => s.MovedCards.Count != 1));

        game.Save();
        Game.LoadSaved();
        Settle(host);
        var resumed = Assert.IsType<SuperScorpion>(host.Game);
        b = host.Board;
        // The last deal before saving went to column 0, so lastpile holds the index of the column
        // that is next, here 1.
        Assert.Equal(1, resumed.lastpile);
        Deal();
        Assert.Equal(1, columns[^1]);
    }

    /// <summary>
    /// Column length alone must not count as a win. The 24 stock cards go round the eight columns
    /// three times, which brings them to 13 each, or 104 cards.
    /// </summary>
    [Fact]
    public void ThirteenCardsInEveryColumnIsNoWinUnlessEachIsOneSuitFromKingToAce()
    {
        using var host = new TestHost(82);
        var game = Open(host);
        var b = host.Board;
        while (b.Deck!.Count > 0) MovesTests.TapStock(host);
        // Gives the game some further steps in which it could declare a win, so that the negative
        // checks below mean something.
        host.Step(3);
        Assert.All(b.Foundation, c => Assert.Equal(13, c.Count));
        Assert.False(game.gameOver);
        Assert.False(host.Logged("Game Won!!"));
    }

    // C0: Q♥   C1: Q♥   C2: 3♦ J♥ 10♥   C3: K♣
    public static TheoryData<string, bool, int, int> Moves => new()
    {
        { "J♥>0", false, 2, 0 },
        { "J♥>0 J♥>1", false, 2, 0 },
        { "J♥>0 J♥>1 undo J♥>1", false, 2, 0 },
        { "J♥>0 undo J♥>1", false, 2, 0 },
        { "J♥>0 undo undo", false, 0, 0 },
        { "J♥>0 undo redo J♥>1", false, 2, 0 },
        { "J♥>0", true, 5 + 10, 2 },
        // A card that has moved before, grabbed again, ends the streak and scores nothing.
        { "J♥>0 J♥>1", true, 15, 0 },
    };

    /// <summary>
    /// A script is a list of steps separated by spaces; "J♥&gt;0" drags J♥ to column 0, and 10♥
    /// rides along. Two cards move for the first time, so plain play gives 1 + 1 = 2 points and a
    /// challenge gives 5 + 10 = 15 with a streak of 2. Undoing a first move takes its points back
    /// and lets the cards score again, while undoing a second move does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void EveryCardScoresOnlyTheFirstTimeItMoves(string script, bool challenge, int points, int streak)
    {
        using var host = new TestHost(83);
        if (challenge)
        {
            host.Controller.SetOption("Traditional", "", false);
            host.Controller.SetOption("Challenge", "", true);
        }
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // Take returns the first copy still in the stock, so the second Q♥ is a different card
        // only because the first has been laid by then. Two equal cards cannot be taken within one
        // Lay call.
        Lay(b.Foundation[0], Take(b, 12, H));
        Lay(b.Foundation[1], Take(b, 12, H));
        Lay(b.Foundation[2], Take(b, 3, D), Take(b, 11, H), Take(b, 10, H));
        Lay(b.Foundation[3], Take(b, 13, C));
        Settle(host);

        foreach (var step in script.Split(' '))
        {
            if (step == "undo")
            {
                Undo(host);
                continue;
            }
            if (step == "redo")
            {
                host.Controller.RedoMove();
                Settle(host);
                continue;
            }
            var parts = step.Split('>');
            Drag(host, Laid(b, parts[0]), b.Foundation[int.Parse(parts[1])]);
        }
        Assert.Equal(points, game.Points);
        Assert.Equal(streak, game.ChallengeMultiplier);
        // The reset is logged in just one row: the challenge in which J♥ is grabbed a second time.
        Assert.Equal(challenge && script == "J♥>0 J♥>1", host.Logged("Challenge multiplier reset"));
    }

    [Fact]
    public void NoBreakUpPinsADroppedCardUntilItsDropIsUndone()
    {
        // C0: Q♥   C1: Q♥   C2: 3♦ J♥ 10♥   C3: K♥
        using var host = new TestHost(84);
        var game = Open(host, noBreakUp: true);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Take(b, 12, H));
        Lay(b.Foundation[1], Take(b, 12, H));
        Lay(b.Foundation[2], Take(b, 3, D), Take(b, 11, H), Take(b, 10, H));
        Lay(b.Foundation[3], Take(b, 13, H));
        Settle(host);
        var jack = Laid(b, "J♥");

        Drag(host, jack, b.Foundation[0]);
        Assert.Equal("Q♥ J♥ 10♥", Show(b.Foundation[0]));
        // Empties the log so that the refusal checked next must come from the drag that follows.
        host.Lines.Clear();
        Drag(host, jack, b.Foundation[1]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.Equal("Q♥ J♥ 10♥", Show(b.Foundation[0]));
        // Neither the hint nor tap-to-play lifts it; under the Queen it still moves along.
        Assert.Null(game.ListMoves(true).Select(m => (FoundMove?)m).FirstOrDefault(m => m!.Value.Card == jack));
        RightClick(host, jack);
        Assert.Same(b.Foundation[0], jack.CurrentPile);
        // Index 0 is the Q♥ at the bottom of the column. It has not been dropped anywhere yet, so
        // it may be lifted, and it carries the pinned J♥ and 10♥ with it.
        Drag(host, b.Foundation[0].Cards[0], b.Foundation[3]);
        Assert.Equal("K♥ Q♥ J♥ 10♥", Show(b.Foundation[3]));

        // The first undo returns the run from the K♥ to column 0, the second takes back the drop
        // of J♥ itself. That second one is what frees the card.
        Undo(host);
        Undo(host);
        Assert.Equal("3♦ J♥ 10♥", Show(b.Foundation[2]));
        Assert.True(jack.PickUpFilter!.PickUp);
        Drag(host, jack, b.Foundation[1]);
        Assert.Equal("Q♥ J♥ 10♥", Show(b.Foundation[1]));
    }

    [Fact]
    public void NoBreakUpSetOnItsScreenIsStoredAndDealsAnew()
    {
        using var host = new TestHost(86, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        // Opens the game's own rules screen and works its toggle as a player would. The toggle
        // starts off because Open set the rule to false.
        var screen = Global.PushState(game.OptionsScreenTemplate!, true)!;
        var toggle = screen.GetComponentsInChildren<RuleToggle>(true).Single(t => t.Rule == "NoBreakUp").Toggle!;
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        screen.GetComponent<SuperScorpionOptions>()!.Exit();
        host.Step(3);
        Settle(host);
        // One rule gives a file of one byte, 1 for on. The game must also be a new object, since
        // the rule applies to a fresh deal.
        Assert.Equal(new byte[] { 1 }, DataFolder.ReadAllBytes("data/options/Super Scorpion.dat"));
        var dealt = Assert.IsType<SuperScorpion>(host.Game);
        Assert.NotSame(game, dealt);
        Assert.True(dealt.GetRule("NoBreakUp"));
    }

    [Theory]
    [InlineData("Scorpion", 300)]
    [InlineData("Super Scorpion", 300)]
    [InlineData("Forty Thieves", 200)]
    public void TimedPlayGivesTheAllowanceToANewDealOnly(string gameName, float seconds)
    {
        using var host = new TestHost(87);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Table.Open<Game>(host, gameName);
        // Some of the clock may run while the deal settles, hence the range of one second below
        // the full allowance.
        Assert.InRange(game.RemainingTime, seconds - 1, seconds);
        game.Save();
        Game.LoadSaved();
        Settle(host);
        Assert.NotSame(game, host.Game);
        // The log covers both the deal and the resume, so a count of one shows that loading the
        // save did not grant the time again.
        Assert.Equal(1, host.CountLogged("Adding " + seconds + " seconds"));
    }

    [Fact]
    public void ReplayedWinByPointer()
    {
        // C0–C5: ♠ ♥ ♦ ♣ ♠ ♥ complete   C6: K♦…6♦   C7: K♣…2♣ 5♦ 4♦ 3♦ 2♦ A♦   stock: A♣
        using var host = new TestHost(85);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        var suits = new[] { S, H, D, C, S, H };
        for (var i = 0; i < suits.Length; i++) Lay(b.Foundation[i], TakeRun(b, suits[i], 13, 1));
        Lay(b.Foundation[6], TakeRun(b, D, 13, 6));
        Lay(b.Foundation[7], TakeRun(b, C, 13, 2).Concat(TakeRun(b, D, 5, 1)).ToArray());
        Settle(host);
        // The position uses 6 × 13 + 8 + 17 = 103 cards, which leaves one in the stock. Trim
        // removes brackets that Show may put round it.
        Assert.Equal("A♣", Show(b.Deck!).Trim('[', ']'));

        // Twelve clubs occupy indexes 0 to 11, so index 12 is 5♦, and the drag takes the five
        // diamonds down to the ace. A♣ is still in the stock, so this cannot win yet.
        Drag(host, b.Foundation[7].Cards[12], b.Foundation[6]);
        Assert.False(game.gameOver);
        MovesTests.TapStock(host);
        host.Step();
        Assert.True(host.Logged("Game Won!!"));
        Assert.True(game.HasWon);
        // The five dragged diamonds score one point each; the ace dealt from the stock adds
        // nothing.
        Assert.Equal(5, game.Points);
    }
}

/// <summary>Positions laid from two packs, where each card exists twice.</summary>
internal static class TwoPacks
{
    /// <summary>A copy of the card that still lies in the stock.</summary>
    public static Card Take(Board b, int value, FaceSuit suit) => b.Deck!.Cards.First(c => c.ValueInt == value && c.Suit == suit);

    /// <summary>One suit from <paramref name="from"/> to <paramref name="to"/> (either way), in laying order.</summary>
    public static Card[] TakeRun(Board b, FaceSuit suit, int from, int to)
    {
        // Equal ends give a step of -1, which has no effect because the range then holds a single
        // card. From 13 to 6 the range has 8 entries, giving 13, 12 and so on down to 6.
        var step = from >= to ? -1 : 1;
        return Enumerable.Range(0, Math.Abs(from - to) + 1).Select(i => Take(b, from + step * i, suit)).ToArray();
    }
}
