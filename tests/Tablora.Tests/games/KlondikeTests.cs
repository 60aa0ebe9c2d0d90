/*
 * Checks Klondike's scoring, stock passes, refusals, undo and clock by playing short positions
 * through a seeded test host. Tests of single moves clear the deal, lay the few cards they need
 * and settle; tests of the stock keep the dealt cards and tap through them. Scoring has three
 * modes: traditional and challenge are controller options set before opening, while Vegas is a
 * rule of the game set in Open. Expected points are mostly taken relative to the opening score, as
 * Vegas starts below zero.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class KlondikeTests
{
    private static Klondike Open(TestHost host, bool vegas = false, bool oneCard = true, bool playInTable = false) =>
        Table.Open<Klondike>(host, "Klondike", g =>
        {
            g.SetRule("VegasRules", vegas);
            g.SetRule("DealOneCard", oneCard);
            g.SetRule("PlayInTable", playInTable);
        });

    /// <summary>
    /// Without Vegas the limit is 999 reloads, however many cards are dealt. Vegas allows none when
    /// dealing one card and two otherwise, which makes one pass or three.
    /// </summary>
    [Theory]
    [InlineData(false, true, 999, 0)]
    [InlineData(false, false, 999, 0)]
    [InlineData(true, true, 0, -52)]
    [InlineData(true, false, 2, -52)]
    public void RulesSetTheReloadLimitAndTheOpeningScore(bool vegas, bool oneCard, int reloads, int points)
    {
        using var host = new TestHost(41);
        var game = Open(host, vegas, oneCard);
        Assert.Equal(reloads, game.MaxDeckReloads);
        Assert.Equal(points, game.Points);
        Assert.False(host.Logged("Analytics event Game: gameName=Klondike"));
    }

    /// <summary>
    /// The labels are read each time the stock runs out. Dealing one card allows no reload, so the
    /// label stays hidden; otherwise it counts 2, then 1, then shows X when none is left.
    /// </summary>
    [Theory]
    [InlineData(true, "hidden")]
    [InlineData(false, "2 1 X")]
    public void VegasStockCanBeTurnedOnlyWithinItsPasses(bool oneCard, string labels)
    {
        using var host = new TestHost(42);
        var game = Open(host, vegas: true, oneCard);
        var b = host.Board;
        var label = game.RemainingDeck!;
        var seen = new List<string>();
        // Each round empties the stock, notes the label and taps once more to reload. The loop
        // ends when that tap leaves the stock empty, which means the reload was refused.
        while (true)
        {
            while (b.Deck!.Count > 0) MovesTests.TapStock(host);
            seen.Add(label.Enabled ? label.Value : "hidden");
            MovesTests.TapStock(host);
            host.Step(60);
            if (b.Deck.Count == 0) break;
            Assert.Equal(24, b.Deck.Count);
            Assert.False(label.Enabled);
        }
        Assert.Equal(labels, string.Join(" ", seen));
        // The refused reload is counted too: with a limit of 2, three labels are seen and
        // DeckReloads ends at 3.
        Assert.Equal(seen.Count, game.DeckReloads);
        Assert.True(host.Logged("Deck contains no cards"));
        // The refused reload moves nothing and records nothing: a further tap adds no step either.
        var steps = game.undoList.Count;
        MovesTests.TapStock(host);
        Assert.Equal(steps, game.undoList.Count);
        Assert.Equal(24, b.Discard!.Count);
    }

    [Theory]
    [InlineData(true, 55, 10)]
    [InlineData(false, 0, 0)]
    public void ChallengeDropContinuesOrBreaksTheStreak(bool toFoundation, int points, int streak)
    {
        //  F0: A♠…5♠      T0: 6♠      T1: 7♥
        using var host = new TestHost(43);
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 5).Select(v => Card(v, S)).ToArray());
        Lay(b.Table[0], Card(6, S));
        Lay(b.Table[1], Card(7, H));
        Settle(host);
        game.Points = 0;
        // With nine in the streak, 6♠ on its foundation is the tenth and earns 5 × 10 plus 5,
        // which is 55. Dropped on 7♥ it earns nothing and sets the streak back to 0.
        game.ChallengeMultiplier = 9;

        Drag(host, Card(6, S), toFoundation ? b.Foundation[0] : b.Table[1]);
        Assert.True(host.Logged("Pile accepted"));
        Assert.Equal(points, game.Points);
        Assert.Equal(streak, game.ChallengeMultiplier);
    }

    // Each step moves the 5♠: "drop" onto its foundation, "back" onto the 6♥, "auto" by auto-complete, "undo".
    [Theory]
    [InlineData("traditional", "drop", 1, 0)]
    [InlineData("traditional", "drop back drop back drop back drop back drop back", 0, 0)]
    [InlineData("traditional", "drop back drop", 1, 0)]
    [InlineData("traditional", "auto", 1, 0)]
    [InlineData("traditional", "auto undo", 0, 0)]
    [InlineData("traditional", "drop back undo", 1, 0)]
    [InlineData("vegas", "drop", 5, 0)]
    [InlineData("vegas", "drop back", 0, 0)]
    [InlineData("vegas", "auto", 5, 0)]
    [InlineData("challenge", "drop", 5, 1)]
    [InlineData("challenge", "drop back", 0, 0)]
    [InlineData("challenge", "drop back drop back drop", 5, 1)]
    [InlineData("challenge", "drop back undo back", 0, 0)]
    public void FoundationPointsComeBackOffWhenTheCardLeaves(string scoring, string steps, int gained, int streak)
    {
        //  F0: A♠…4♠      T0: 6♥      T1: 5♠
        using var host = new TestHost(49);
        // Traditional stays on for the Vegas rows as well; there the VegasRules rule passed to
        // Open decides the score.
        host.Controller.SetOption("Traditional", "", scoring != "challenge");
        host.Controller.SetOption("Challenge", "", scoring == "challenge");
        var game = Open(host, vegas: scoring == "vegas");
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 4).Select(v => Card(v, S)).ToArray());
        Lay(b.Table[0], Card(6, H));
        Lay(b.Table[1], Card(5, S));
        Settle(host);
        // Gains are measured from here because Vegas opens at -52. For example, "drop back" adds 5
        // and takes 5 off again, so the gain is 0.
        var start = game.Points;

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "drop": Drag(host, Card(5, S), b.Foundation[0]); break;
                case "back": Drag(host, Card(5, S), b.Table[0]); break;
                // Auto-complete is started directly as a routine and settled, so its move is
                // finished before the next step runs.
                case "auto": game.StartRoutine(nameof(Game.AutoMove), game.AutoMove()); Settle(host); break;
                case "undo": host.Controller.UndoMove(); Settle(host); break;
            }
            // Makes sure that auto-complete really moved 5♠; otherwise "auto undo" would pass with
            // a gain of 0 although nothing had happened.
            Assert.True(step != "auto" || b.Foundation[0].Top == Card(5, S));
        }
        Assert.Equal(gained, game.Points - start);
        Assert.Equal(streak, game.ChallengeMultiplier);
        // Auto-complete must record its move as one undo step, and undoing it must leave the list
        // empty.
        if (steps.StartsWith("auto", StringComparison.Ordinal))
            Assert.Equal(steps == "auto" ? 1 : 0, game.undoList.Count);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(60)]
    public void AStockTapDuringTheRefillGlideDealsAtOnce(int framesAfterRecycle)
    {
        using var host = new TestHost(50);
        var game = Open(host);
        var b = host.Board;
        while (b.Deck!.Count > 0) MovesTests.TapStock(host);
        MovesTests.TapStock(host, settle: false);
        host.Step(framesAfterRecycle);
        // Guards the test itself: at both frame counts some card must still be in the air, or the
        // next tap would not fall into the glide.
        Assert.Contains(b.Deck.Cards.Concat(b.Discard!.Cards), c => c.IsFlying);

        // Without settling, the tap must count as a deal and not as a second reload: 24 cards
        // become 23 in the stock and 1 on the waste, and DeckReloads stays at 1.
        MovesTests.TapStock(host, settle: false);
        Assert.Equal(1, b.Discard.Count);
        Assert.Equal(23, b.Deck.Count);
        Assert.Equal(1, game.DeckReloads);
        Settle(host);
        Assert.Equal(1, b.Discard.Count);
    }

    /// <summary>
    /// These strings are also the case labels of the switch in the test below, so both have to
    /// change together; a text without a case would make no move at all.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "a run onto a foundation", "a tableau card onto the waste", "an Ace to another foundation" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void MovesTheRulesRefuse(string move)
    {
        //  F0: A♦…5♦   F1: A♣      T0: 6♦ 5♣
        using var host = new TestHost(44);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 5).Select(v => Card(v, D)).ToArray());
        Lay(b.Foundation[1], Card(1, C));
        Lay(b.Table[0], Card(6, D), Card(5, C));
        Settle(host);
        // Piles are kept as text, so the comparison afterwards covers the cards and their order in
        // all piles.
        var before = Piles(b).Select(Show).ToList();
        var points = game.Points;

        switch (move)
        {
            // 6♦ alone would fit on 5♦, but it carries 5♣ with it, so the refusal is due to the
            // run.
            case "a run onto a foundation": Drag(host, Card(6, D), b.Foundation[0]); break;
            case "a tableau card onto the waste": Drag(host, Card(5, C), b.Discard!); break;
            case "an Ace to another foundation":
                // The Ace already lies on a foundation. Neither a drag to an empty one nor a right
                // click, which sends cards home by itself, may move it.
                Drag(host, Card(1, C), b.Foundation[2]);
                host.RightClick(On(Card(1, C)).x, On(Card(1, C)).y);
                Settle(host);
                break;
        }
        Assert.True(host.Logged("Pile not accepted"));
        Assert.Equal(before, Piles(b).Select(Show).ToList());
        Assert.Empty(game.undoList);
        Assert.Equal(points, game.Points);
    }

    [Fact]
    public void DoubleTapSendsTheWasteCardHomeInOneUndoStepButNeverAStockCard()
    {
        //  waste: A♥      stock top: A♠ (face down)
        using var host = new TestHost(45);
        var game = Open(host, vegas: true);
        var b = host.Board;
        Clear(b);
        Lay(b.Discard!, Card(1, H));
        b.Table[0].Push(Card(1, S));
        b.Deck!.Push(Card(1, S));
        Settle(host);

        // A♠ would fit an empty foundation, so it stays put only because it lies in the stock.
        host.RightClick(On(b.Deck).x, On(b.Deck).y);
        Settle(host);
        Assert.Same(b.Deck, Card(1, S).CurrentPile);
        Assert.Empty(game.undoList);

        host.DoubleClick(On(Card(1, H)).x, On(Card(1, H)).y);
        Settle(host);
        // The test leaves open which foundation takes the Ace; any of them will do.
        Assert.IsType<Foundation>(Card(1, H).CurrentPile);
        // Vegas pays 5 a card, without the traditional point on top.
        Assert.Equal(-52 + 5, game.Points);
        Assert.Single(game.undoList);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Discard, Card(1, H).CurrentPile);
        Assert.Equal(-52, game.Points);
    }

    [Fact]
    public void PlayInTablePinsEveryDroppedCard()
    {
        using var host = new TestHost(46);
        var game = Open(host, playInTable: true);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(8, S));
        Lay(b.Table[1], Card(7, H));
        // 8♣ would take 7♥ just as 8♠ does, so once 7♥ has been dropped, only its pin can stop the
        // second drag.
        Lay(b.Table[2], Card(8, C));
        Settle(host);

        Drag(host, Card(7, H), b.Table[0]);
        Assert.Equal("8♠ 7♥", Show(b.Table[0]));
        // Clearing the log makes sure that the refusal found below comes from the second drag.
        host.Lines.Clear();
        Drag(host, Card(7, H), b.Table[2]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        Assert.Equal("8♠ 7♥", Show(b.Table[0]));
        Assert.Single(game.undoList);

        // Undo of the drop lifts the pin with it: the card plays again from where it was.
        host.Controller.UndoMove();
        Settle(host);
        Assert.True(Card(7, H).PickUpFilter!.PickUp);
        Drag(host, Card(7, H), b.Table[2]);
        Assert.Equal("8♣ 7♥", Show(b.Table[2]));
    }

    [Fact]
    public void TimedPlayStartsWith149SecondsEarnsFivePerFoundationCardAndEndsTheGame()
    {
        using var host = new TestHost(47);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        // The range leaves room for the seconds that run while the game opens and settles.
        Assert.InRange(game.RemainingTime, 140f, 149f);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(1, D));
        Settle(host);
        Drag(host, Card(1, D), b.Foundation[0]);
        Assert.True(host.Logged("Adding 5 seconds"));

        // Leaves so little time that the next frame runs the clock out. The game must then end as
        // lost, not won.
        game.RemainingTime = 0.01f;
        host.Step();
        Assert.True(game.gameOver);
        Assert.False(game.HasWon);
        Assert.True(host.Logged("Game Lost!!"));
    }

    [Fact]
    public void UndoTakesBackOnlyTheSecondsAMoveAdded()
    {
        //  T0: 3♠      F0: A♦ 2♦      T1: A♥
        using var host = new TestHost(49);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(3, S));
        Lay(b.Foundation[0], Card(1, D), Card(2, D));
        Lay(b.Table[1], Card(1, H));
        Settle(host);

        var before = game.RemainingTime;
        Drag(host, Card(1, H), b.Foundation[1]);
        // The move adds 5 seconds, and up to half a second may pass while the card is dragged and
        // settles.
        Assert.InRange(game.RemainingTime - before, 4.5f, 5f);
        host.Controller.UndoMove();
        Settle(host);
        // After the undo the clock may be a little below its earlier value, by the time played,
        // but not above it.
        Assert.InRange(before - game.RemainingTime, 0f, 1f);

        // A card taken back off a foundation adds nothing, and neither does its undo.
        before = game.RemainingTime;
        // 2♦ fits on 3♠, so this is a legal move off the foundation.
        Drag(host, Card(2, D), b.Table[0]);
        Assert.Equal("3♠ 2♦", Show(b.Table[0]));
        host.Controller.UndoMove();
        Settle(host);
        Assert.Same(b.Foundation[0], Card(2, D).CurrentPile);
        Assert.InRange(before - game.RemainingTime, 0f, 1f);
    }

    [Fact]
    public void MoveSearchIsArmedOnceTheStockIsOut()
    {
        using var host = new TestHost(48);
        var game = Open(host);
        var b = host.Board;
        // Park the stock under the tableau: the search is armed in the next frame and first runs 2 s later.
        while (b.Deck!.Count > 0) b.Table[6].Push(b.Deck.Top);
        host.Step();
        Assert.False(game.keepChecking);
        // Stops just short of the 2 seconds; the 0.2 seconds further down carry the clock past
        // them to about 2.1, so the search has to run in between.
        host.StepSeconds(1.9f);
        Assert.DoesNotContain(host.Lines, l => l.Text is "No moves found!!!");
        Assert.False(game.IsFinding);
        // With the search switched off a run only raises its status flag and leaves it up, which shows when it ran.
        game.keepFindingMoves = false;
        host.StepSeconds(0.2f);
        Assert.True(game.IsFinding);
    }
}
