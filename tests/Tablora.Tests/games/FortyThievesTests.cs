/*
 * Opens seeded Forty Thieves games on a test host and plays them through rules, option screens and
 * pointer gestures. Most tests clear the dealt board, lay a small position, let it settle, make a
 * move, and then compare piles, points, undo steps and log lines. Two packs are in play, so a name
 * such as 3♠ stands for two cards; cards are therefore taken for a layout with Take or TakeRun and
 * looked up again inside a given pile with Laid.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;
using static global::Tablora.Tests.Games.ScorpionTests;
using static global::Tablora.Tests.Games.TwoPacks;

public class FortyThievesTests
{
    /// <summary>
    /// The callback runs while the stock still holds the cards, so a test can set rules and move
    /// cards out of the stock before the deal.
    /// </summary>
    private static FortyThieves Open(TestHost host, Action<FortyThieves>? before = null) =>
        Table.Open<FortyThieves>(host, "Forty Thieves", before);

    /// <summary>
    /// The pile decides which of the two equal cards is meant. Single throws if the pile holds none
    /// or both of them, so a wrongly laid position fails here and not in a later assertion.
    /// </summary>
    private static Card Laid(Pile pile, string shortName) => pile.Cards.Single(c => c.ShortName == shortName);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void StartAcesPutsTheLowestAcesOfTheStockOnTheFoundationsInTurn(bool startAces, int acesAside)
    {
        using var host = new TestHost(91);
        var expected = new List<Card>();
        var game = Open(host, g =>
        {
            g.SetRule("StartAces", startAces);
            // The aces chosen below are copied to a list first, because pushing one onto the waste
            // takes it out of the sequence being enumerated.
            var stock = host.Board.Deck!;
            // Aces set aside on the waste leave foundations without one.
            foreach (var ace in stock.Cards.Where(c => c.Value == FaceValue.A).Take(acesAside).ToList()) host.Board.Discard!.Push(ace);
            // This is read after the aces were set aside and before the deal moves the rest, in
            // stock order. The three cases expect 0, 8 and 5 aces.
            if (startAces) expected.AddRange(stock.Cards.Where(c => c.Value == FaceValue.A));
        });
        var b = host.Board;
        // Comparing the tops in pile order checks both which aces were dealt and that they fill
        // the foundations from the first one on without a gap.
        Assert.Equal(expected, b.Foundation.Where(f => f.Count > 0).Select(f => f.Top!));
        Assert.All(b.Foundation.Skip(expected.Count), f => Assert.Equal(0, f.Count));
        Assert.All(b.Table, t => Assert.Equal(4, t.Count));
        // Ten piles of four take 40 cards. The cases leave 64, then 104 - 40 - 8 = 56, then 104 -
        // 40 - 5 - 3 = 56.
        Assert.Equal(104 - 40 - expected.Count - acesAside, b.Deck!.Count);
        Assert.Equal(7.3f, host.Scene.Camera.Size);
        Assert.False(host.Logged("Analytics event Game: gameName=Forty Thieves"));
        Assert.Null(Conservation(b, 104));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRunsRuleSetOnItsScreenDecidesWhatLifts(bool runsOfOneSuit)
    {
        using var host = new TestHost(92, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        Assert.True(game.GetRule("AllowRuns"));
        var screen = Global.PushState(game.OptionsScreenTemplate!, true)!;
        var toggle = screen.GetComponentsInChildren<RuleToggle>(true).Single(t => t.Rule == "AllowRuns").Toggle!;
        Assert.True(toggle.IsOn);
        // The toggle starts on, so the true case changes nothing and the false case is a real rule
        // change.
        toggle.IsOn = runsOfOneSuit;
        screen.GetComponent<FortyThievesOptions>()!.Exit();
        host.Step(3);
        Settle(host);
        // The second byte holds AllowRuns; the first stays 0 in both cases.
        Assert.Equal(new byte[] { 0, runsOfOneSuit ? (byte)1 : (byte)0 }, DataFolder.ReadAllBytes("data/options/Forty Thieves.dat"));
        // Leaving the screen with a changed rule replaces the game object, while an unchanged rule
        // keeps it. From here on the test must use this reference, since the earlier one may be a
        // game no longer played.
        var dealt = Assert.IsType<FortyThieves>(host.Game);
        Assert.Equal(runsOfOneSuit, dealt == game);
        Assert.Equal(runsOfOneSuit, dealt.GetRule("AllowRuns"));

        // T0: 9♠ 8♠ 7♥   T1: 10♠
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Take(b, 9, S), Take(b, 8, S), Take(b, 7, H));
        Lay(b.Table[1], Take(b, 10, S));
        Settle(host);
        // 8♠ 7♥ descends but mixes suits, so it lifts only with the rule off. The drag of 9♠ below
        // carries all three cards or none for the same reason.
        Assert.Equal(!runsOfOneSuit, dealt.CanPickUpCard(Laid(b.Table[0], "8♠")));
        Drag(host, Laid(b.Table[0], "9♠"), b.Table[1]);
        Assert.Equal(runsOfOneSuit ? "10♠" : "10♠ 9♠ 8♠ 7♥", Show(b.Table[1]));
        Assert.Equal(runsOfOneSuit, host.Logged("Card cannot be picked up from pile"));
    }

    // F0: A♠ 2♠   T0: 5♥ 3♠   T1: 3♠ 2♠   (timed play: a card home adds 5 s, by tap-to-play as by drag)
    public static TheoryData<string, string, int, float> HomeMoves => new()
    {
        { "right-click the top card", "A♠ 2♠ 3♠", 1, 5 },
        { "right-click a covered card", "A♠ 2♠", 0, 0 },
        { "double-click the top card", "A♠ 2♠ 3♠", 1, 5 },
        { "drag the top card", "A♠ 2♠ 3♠", 1, 5 },
        { "drag a foundation card back", "A♠ 2♠", 0, 0 },
        { "drag the top card onto the waste", "A♠ 2♠", 0, 0 },
        { "drag a covered card with its run", "A♠ 2♠", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HomeMoves))]
    public void HomeMovesScoreAsDesignedAndRefusedMovesChangeNothing(string move, string foundation, int points, float seconds)
    {
        using var host = new TestHost(93);
        // The option is set before the game opens, so that the game starts with a clock to
        // measure.
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Take(b, 1, S), Take(b, 2, S));
        Lay(b.Table[0], Take(b, 5, H), Take(b, 3, S));
        Lay(b.Table[1], Take(b, 3, S), Take(b, 2, S));
        Settle(host);
        // The other 3♠ lies covered on T1, so the pile has to be named to get the playable one.
        var top = Laid(b.Table[0], "3♠");
        var time = game.RemainingTime;

        // The labels must match those in HomeMoves exactly: one without a case here would make no
        // move and look like a refused one.
        switch (move)
        {
            case "right-click the top card": RightClick(host, top); break;
            case "right-click a covered card": RightClick(host, Laid(b.Table[1], "3♠")); break;
            case "double-click the top card":
                host.DoubleClick(On(top).x, On(top).y);
                Settle(host);
                break;
            case "drag the top card": Drag(host, top, b.Foundation[0]); break;
            case "drag a foundation card back": Drag(host, b.Foundation[0].Top!, b.Table[0]); break;
            case "drag the top card onto the waste": Drag(host, top, b.Discard!); break;
            case "drag a covered card with its run":
                // The covered 3♠ must be missing from the listed moves as well as being refused
                // when dragged, so the hint list and the pointer agree.
                Assert.DoesNotContain(game.ListMoves(true), m => m.Target is Foundation && !m.Card.IsTopCard());
                Drag(host, Laid(b.Table[1], "3♠"), b.Foundation[0]);
                break;
        }
        Assert.Equal(foundation, Show(b.Foundation[0]));
        Assert.Equal(points, game.Points);
        // A move home is worth one point and one undo step, so the same number serves for both; a
        // refused move must leave neither.
        Assert.Equal(points, game.undoList.Count);
        // The clock ran a few frames meanwhile.
        Assert.InRange(game.RemainingTime - time, seconds - 1, seconds);
        // The covered 3♠ would take its 2♠ along onto the foundation, out of sequence.
        Assert.Equal("3♠ 2♠", Show(b.Table[1]));
    }

    [Fact]
    public void TheMoveSearchIsArmedOnceTheStockIsOut()
    {
        using var host = new TestHost(94);
        var game = Open(host);
        var b = host.Board;
        // Ten frames with cards left in the stock must not clear the flag. The stock is then
        // emptied by pushing cards directly, and a single frame has to be enough to notice it.
        host.Step(10);
        Assert.True(game.keepChecking);
        while (b.Deck!.Count > 0) b.Discard!.Push(b.Deck.Top);
        host.Step();
        Assert.False(game.keepChecking);
    }

    [Fact]
    public void ReplayedWinByPointer()
    {
        // F0–F6: complete   F7: A♣…J♣   T0: K♣ Q♣
        using var host = new TestHost(95);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // Clubs come last because F7 is the second Clubs foundation, the one left unfinished at
        // the Jack.
        var suits = new[] { S, H, D, C, S, H, D };
        for (var i = 0; i < suits.Length; i++) Lay(b.Foundation[i], TakeRun(b, suits[i], 1, 13));
        Lay(b.Foundation[7], TakeRun(b, C, 1, 11));
        Lay(b.Table[0], Take(b, 13, C), Take(b, 12, C));
        Settle(host);
        // 7 × 13 + 11 + 2 = 104, so the layout uses up both packs and nothing is left to draw.
        Assert.Equal(0, b.Deck!.Count);

        // K♣ was laid first, so the top card is Q♣. Once it is home only the King remains, which
        // is left for auto-complete.
        Drag(host, b.Table[0].Top!, b.Foundation[7]);
        Assert.False(game.gameOver);
        Assert.True(game.CanAutoComplete());
        host.Controller.AutoComplete();
        Settle(host);
        Assert.True(host.Logged("Game Won!!"));
        Assert.True(game.HasWon);
        Assert.Equal(2, game.Points);
        // The dragged Queen and the auto-completed King each add one point and one undo step.
        Assert.Equal(2, game.undoList.Count);
    }
}
