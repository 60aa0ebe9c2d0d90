/*
 * Checks Scorpion by laying out columns, playing short scripts of moves and comparing the score
 * with pileSortedCount, the number of complete King-to-Ace columns the game has counted. The
 * columns are the board's Foundation piles, so scripts and assertions index those. Play turns a
 * script into drags, undos and redos, and Named finds the card for each drag by its short name.
 * The tests centre on bookkeeping that must stay exact: a grabbed card scores once, a column
 * counts once, and undo, redo and resume restore or rebuild both. The game is won when the count
 * reaches four.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class ScorpionTests
{
    internal static Scorpion Open(TestHost host) => Table.Open<Scorpion>(host, "Scorpion");

    internal static void RightClick(TestHost host, Card card)
    {
        var (x, y) = On(card);
        host.RightClick(x, y);
        Settle(host);
    }

    internal static void Undo(TestHost host)
    {
        host.Controller.UndoMove();
        Settle(host);
    }

    /// <summary>One suit from <paramref name="from"/> down to <paramref name="to"/>, in laying order.</summary>
    internal static Card[] Run(FaceSuit suit, int from, int to) =>
        Enumerable.Range(0, from - to + 1).Select(i => Card(from - i, suit)).ToArray();

    /// <summary>
    /// Single makes the test fail if the name matches no card or more than one, so this suits a
    /// game with one pack and a script typo can't pass unnoticed.
    /// </summary>
    internal static Card Named(string shortName) => Scene.Active.FindComponents<Card>(true).Single(c => c.ShortName == shortName);

    /// <summary>Plays "card>column" drags and "undo"s, e.g. "K♠>4 undo K♠>4".</summary>
    private static void Play(TestHost host, string script)
    {
        // Steps run strictly in order, each settled before the next, since a later drag may need a
        // card that an earlier one uncovered. "redo" is understood too.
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
            // The log is emptied before each drag so that "Pile accepted" can only come from this
            // one. The step text is the failure message, which tells which part of a long script
            // was refused.
            host.Lines.Clear();
            Drag(host, Named(parts[0]), host.Board.Foundation[int.Parse(parts[1])]);
            Assert.True(host.Logged("Pile accepted"), step);
        }
    }

    // C0: 2♦ K♠ Q♠ J♠ 10♠   C1: 3♦ 9♠ 8♠ 7♠ 6♠   C2: 4♦ 9♥ 8♥ 5♣ 4♣   C3: 10♥   C4, C5: empty   C6: 5♦
    public static TheoryData<string, bool, int> Drags => new()
    {
        { "9♠>0", false, 4 },
        { "9♥>3", false, 2 },
        { "K♠>4 K♠>5", false, 4 },
        { "K♠>4 K♠>5 9♠>5", false, 8 },
        { "9♠>0 undo 9♠>0", false, 4 },
        { "K♠>4 undo K♠>4", false, 4 },
        // Undoing a drag that scored nothing does not make its grabbed card new again.
        { "K♠>4 K♠>5 undo K♠>5", false, 4 },
        { "K♠>4 undo redo K♠>5", false, 4 },
        { "9♠>0", true, 5 + 10 + 15 + 20 },
        { "9♥>3", true, 5 + 10 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DragsScoreTheirUnbrokenRunOncePerGrabbedCard(string script, bool challenge, int points)
    {
        using var host = new TestHost(71);
        // The two scoring options are switched as a pair, before the game is opened.
        if (challenge)
        {
            host.Controller.SetOption("Traditional", "", false);
            host.Controller.SetOption("Challenge", "", true);
        }
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(2, D), Card(13, S), Card(12, S), Card(11, S), Card(10, S));
        Lay(b.Foundation[1], Card(3, D), Card(9, S), Card(8, S), Card(7, S), Card(6, S));
        Lay(b.Foundation[2], Card(4, D), Card(9, H), Card(8, H), Card(5, C), Card(4, C));
        Lay(b.Foundation[3], Card(10, H));
        Lay(b.Foundation[6], Card(5, D));
        Settle(host);

        Play(host, script);
        Assert.Equal(points, game.Points);
        Assert.Equal(0, game.pileSortedCount);
    }

    [Fact]
    public void ACompleteColumnIsCountedAgainOnResumeAndOnceWhenMovedWhole()
    {
        // C0: K♠…A♠   C1: 2♦ 9♥   C2: 10♥   C3: empty
        using var host = new TestHost(72);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Run(S, 13, 1));
        Lay(b.Foundation[1], Card(2, D), Card(9, H));
        Lay(b.Foundation[2], Card(10, H));
        Settle(host);
        // Laying cards directly doesn't run the counting, so the count is still 0 although C0 is
        // complete. This makes the 1 after loading proof of a fresh count.
        Assert.Equal(0, game.pileSortedCount);
        game.Save();
        // A file of before the counters were kept: the complete column is counted at the resume.
        DataFolder.WriteAllBytes(Game.SavedGameFile, Table.PilesOnly(DataFolder.ReadAllBytes(Game.SavedGameFile)));
        Game.LoadSaved();
        Settle(host);
        var resumed = Assert.IsType<Scorpion>(host.Game);
        Assert.Equal(1, resumed.pileSortedCount);
        // The old board variable is replaced after the load so that the drags act on the resumed
        // game's piles.
        b = host.Board;

        // The whole suit to the empty column: nothing scores, the column is not counted twice.
        Drag(host, Card(13, S), b.Foundation[3]);
        Assert.Equal(13, b.Foundation[3].Count);
        Assert.Equal(0, resumed.Points);
        Assert.Equal(1, resumed.pileSortedCount);
        // The flag must be down again after the move; if it stayed set, it could affect later
        // drags. The 9♥ drag that follows confirms that scoring still works, with 1 point for a
        // single card.
        Assert.False(resumed.cardIsFromCompletedPile);
        Drag(host, Card(9, H), b.Foundation[2]);
        Assert.Equal(1, resumed.Points);
    }

    [Fact]
    public void UndoAndRedoOfACompletionPutTheCountAndTheScoringBackExactly()
    {
        // C0: K♠…2♠   C1: 3♦ A♠   C2: 2♦ 9♥   C3: 10♥   C4: 4♦ 8♣   C5: 9♣
        using var host = new TestHost(73);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Run(S, 13, 2));
        Lay(b.Foundation[1], Card(3, D), Card(1, S));
        Lay(b.Foundation[2], Card(2, D), Card(9, H));
        Lay(b.Foundation[3], Card(10, H));
        Lay(b.Foundation[4], Card(4, D), Card(8, C));
        Lay(b.Foundation[5], Card(9, C));
        Settle(host);

        // The Ace scores 1 for its run of one and completes C0. Undo must take back the point, the
        // count and the Ace's entry in scoredCardList together, because an entry left behind would
        // stop the card from scoring again.
        Play(host, "A♠>0");
        Assert.Equal((1, 1), (game.Points, game.pileSortedCount));
        Play(host, "undo");
        Assert.Equal((0, 0), (game.Points, game.pileSortedCount));
        Assert.Empty(game.scoredCardList);
        host.Controller.RedoMove();
        Settle(host);
        Assert.Equal((1, 1), (game.Points, game.pileSortedCount));
        Assert.Equal(new[] { Card(1, S) }, game.scoredCardList);
        // Nothing is left suspended: the next drags score.
        Play(host, "9♥>3 undo 9♥>3 8♣>5");
        Assert.Equal((3, 1), (game.Points, game.pileSortedCount));
        Assert.False(game.cardIsFromCompletedPile);
    }

    [Fact]
    public void StockDealsOntoTheFirstThreeColumnsInOneStepAndAnEmptyStockRecordsAnEmptyStep()
    {
        using var host = new TestHost(74);
        var game = Open(host);
        var b = host.Board;
        Assert.Equal(3, b.Deck!.Count);
        Assert.All(b.Foundation, c => Assert.Equal(7, c.Count));
        // The top of the stock is the last card in the list, so the reversed order is the order of
        // dealing: the top card goes to column 0, the next to column 1.
        var dealt = b.Deck.Cards.AsEnumerable().Reverse().ToList();

        MovesTests.TapStock(host);
        Assert.Equal(dealt, b.Foundation.Take(3).Select(c => c.Top!));
        Assert.Single(game.undoList);
        Undo(host);
        Assert.Equal(3, b.Deck.Count);
        Assert.All(b.Foundation, c => Assert.Equal(7, c.Count));

        MovesTests.TapStock(host);
        var before = Piles(b).Select(Show).ToList();
        // Tapping an empty stock still adds an undo step, so the list grows to 2 while the piles
        // stay as they were. Undoing that step must not take back the real deal before it.
        MovesTests.TapStock(host);
        Assert.Equal(2, game.undoList.Count);
        Assert.Equal(before, Piles(b).Select(Show).ToList());
        Undo(host);
        Assert.Equal(before, Piles(b).Select(Show).ToList());
    }

    [Fact]
    public void AColumnTheStockCompletesIsCounted()
    {
        // C0: K♠…2♠   stock top: A♠
        using var host = new TestHost(77);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Run(S, 13, 2));
        // Off the stock and back on: the Ace becomes its top card.
        b.Foundation[1].Push(Card(1, S));
        b.Deck!.Push(Card(1, S));
        Settle(host);

        MovesTests.TapStock(host);
        Assert.Equal("A♠", Show(b.Foundation[0]).Split(' ')[^1]);
        Assert.Equal(1, game.pileSortedCount);
        // The undo must lower the count as well as return the cards; otherwise dealing the same
        // Ace again would bring it to 2.
        Undo(host);
        MovesTests.TapStock(host);
        Assert.Equal(1, game.pileSortedCount);
    }

    [Fact]
    public void AColumnLeftCompleteWhenTheCardsOnItAreTakenOffIsCountedAndCanWin()
    {
        // C0: K♠…A♠ 5♥   C1: 6♥   C2: K♥…7♥   C3: K♦…2♦   C4: K♣…2♣   C5: A♦ A♣   C6: 4♥ 3♥ 2♥ A♥
        using var host = new TestHost(78);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Run(S, 13, 1).Append(Card(5, H)).ToArray());
        Lay(b.Foundation[1], Card(6, H));
        Lay(b.Foundation[2], Run(H, 13, 7));
        Lay(b.Foundation[3], Run(D, 13, 2));
        Lay(b.Foundation[4], Run(C, 13, 2));
        Lay(b.Foundation[5], Card(1, D), Card(1, C));
        Lay(b.Foundation[6], Run(H, 4, 1));
        Settle(host);

        // No card is added to C0 here: removing 5♥ is what leaves it complete, so the column a
        // card comes from has to be checked as well as the one it goes to.
        Play(host, "5♥>1");
        Assert.Equal(1, game.pileSortedCount);
        Play(host, "undo");
        Assert.Equal(0, game.pileSortedCount);
        // 4♥ brings 3♥ 2♥ A♥ along, so C1 runs 6♥ to A♥. A♣ lies on A♦ and must leave first. The
        // two Aces complete clubs and diamonds, which with spades makes 3. The last drag joins 6♥
        // to A♥ onto 7♥ for the fourth suit and the win.
        Play(host, "5♥>1 4♥>1 A♣>4 A♦>3");
        Assert.Equal(3, game.pileSortedCount);
        Assert.False(game.gameOver);
        Play(host, "6♥>2");
        Assert.Equal(4, game.pileSortedCount);
        Assert.True(game.gameOver);
    }

    [Fact]
    public void HintAndTapToPlayUseTheColumns()
    {
        // C0: K♠ 10♠   C1: 3♦ 9♠ 8♠ 7♠   C2: K♥   C3: empty
        using var host = new TestHost(75);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(13, S), Card(10, S));
        Lay(b.Foundation[1], Card(3, D), Card(9, S), Card(8, S), Card(7, S));
        Lay(b.Foundation[2], Card(13, H));
        Settle(host);

        // The hint shows the whole run on 10♠ (and not the Kings' pointless moves to the empty column).
        Assert.Equal(new FoundMove(Card(9, S), b.Foundation[1], b.Foundation[0]), game.SearchMove(true));
        host.Controller.ShowHint();
        // Two steps are enough to see the run lying on 10♠ while the hint is shown. The longer
        // wait afterwards lets it go back, which must leave no undo step.
        host.Step(2);
        Assert.Equal("K♠ 10♠ 9♠ 8♠ 7♠", Show(b.Foundation[0]));
        host.StepSeconds(1.2f);
        Settle(host);
        Assert.Equal("3♦ 9♠ 8♠ 7♠", Show(b.Foundation[1]));
        Assert.False(host.Logged("No hint found!!!"));
        Assert.Empty(game.undoList);

        // A right-click plays the very move the hint showed, this time for real: one undo step,
        // and 3 points for 9♠ 8♠ 7♠.
        RightClick(host, Card(9, S));
        Assert.Equal("K♠ 10♠ 9♠ 8♠ 7♠", Show(b.Foundation[0]));
        Assert.Single(game.undoList);
        Assert.Equal(3, game.Points);

        // What remains is moving a King that already lies at the bottom of its column to the empty
        // one, which the search doesn't count as a move.
        Assert.Null(game.SearchMove(true));
        host.Controller.ShowHint();
        host.Step(2);
        Assert.True(host.Logged("No hint found!!!"));
    }

    [Fact]
    public void ReplayedWinByPointer()
    {
        // C0: K♠…2♠   C1: K♥…2♥   C2: K♦…3♦   C3: K♣…6♣   C4: 2♦ A♠   C5: 5♣ 4♣ 3♣ 2♣ A♣   C6: A♥ A♦
        using var host = new TestHost(76);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Run(S, 13, 2));
        Lay(b.Foundation[1], Run(H, 13, 2));
        Lay(b.Foundation[2], Run(D, 13, 3));
        Lay(b.Foundation[3], Run(C, 13, 6));
        Lay(b.Foundation[4], Card(2, D), Card(1, S));
        Lay(b.Foundation[5], Run(C, 5, 1));
        Lay(b.Foundation[6], Card(1, H), Card(1, D));
        Settle(host);

        // The order matters: A♠ covers 2♦, A♦ needs 2♦ in place on C2, and A♦ covers A♥. These
        // moves finish spades and diamonds, and the right-click then sends A♥ to the only column
        // that continues it.
        Play(host, "A♠>0 2♦>2 A♦>2");
        RightClick(host, Card(1, H));
        Assert.Equal(3, game.pileSortedCount);
        Assert.False(game.gameOver);
        Play(host, "5♣>3");
        host.Step();
        Assert.True(host.Logged("Game Won!!"));
        Assert.True(game.HasWon);
        // Four single cards give 4 points, and the closing run 5♣ to A♣ gives 5.
        Assert.Equal(4 + 5, game.Points);
    }
}
