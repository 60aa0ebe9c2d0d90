namespace Tablora.Tests.Games;

using global::Tablora.Tests.App;
using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class LaNivernaiseTests
{
    private static LaNivernaise Open(TestHost host, bool noFoundationPlay = false) =>
        Table.Open<LaNivernaise>(host, "La Nivernaise", g => g.SetRule("NoFoundationPlay", noFoundationPlay));

    /// <summary>Both copies of a card of the two packs, the first pack's first.</summary>
    internal static Card[] Both(int value, FaceSuit suit) =>
        Scene.Active.FindComponents<Card>(true).Where(c => c.Value == (FaceValue)value && c.Suit == suit).ToArray();

    internal static Card First(int value, FaceSuit suit) => Both(value, suit)[0];

    internal static Card Second(int value, FaceSuit suit) => Both(value, suit)[1];

    private static List<string> Layout(Board b) => Piles(b).Select(Show).ToList();

    [Fact]
    public void DealFillsSixPilesWithFourAndEachFlankWithOne()
    {
        using var host = new TestHost(401);
        var game = Open(host);
        var b = host.Board;
        Assert.Equal(new[] { 4, 4, 4, 4, 4, 4, 1, 1, 1, 1, 1, 1, 1, 1 }, b.Table.Select(p => p.Count));
        Assert.Equal(72, b.Deck!.Count);
        Assert.Equal(8, b.Foundation.Count);
        Assert.Null(Conservation(b, 104));
        Assert.False(game.RemainingDeck!.Enabled);
    }

    [Fact]
    public void TenStockCardsGoFourFourTwoAndOneUndoPutsThemAllBack()
    {
        using var host = new TestHost(402);
        var game = Open(host);
        var b = host.Board;
        while (b.Deck!.Count > 10) b.Table[13].Push(b.Deck.Top);
        Settle(host);
        var before = Layout(b);
        var counts = b.Table.Take(6).Select(p => p.Count).ToArray();

        MovesTests.TapStock(host);
        Assert.Equal(new[] { 4, 4, 2, 0, 0, 0 }, b.Table.Take(6).Select((p, i) => p.Count - counts[i]));
        Assert.Empty(b.Deck.Cards);
        Assert.Single(game.undoList);

        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(before, Layout(b));
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void RedealsGatherTheSixPilesPileZeroLowestAndTheLastOneLeavesX()
    {
        using var host = new TestHost(403);
        var game = Open(host);
        var b = host.Board;
        var label = game.RemainingDeck!;
        for (var redeal = 0; redeal <= game.MaxDeckReloads; redeal++)
        {
            while (b.Deck!.Count > 0) MovesTests.TapStock(host);
            Assert.Equal(redeal, game.DeckReloads);
            Assert.True(label.Enabled);
            Assert.Equal(redeal == game.MaxDeckReloads ? "X" : (game.MaxDeckReloads - redeal).ToString(), label.Value);
            if (redeal == game.MaxDeckReloads) break;

            // Gathered top card first with pile 0 lowest, the stock's new top is pile 5's bottom card (by name:
            // the two packs' copies of a card are interchangeable).
            var pile5 = b.Table[5].Cards.Take(4).Select(c => c.ShortName).ToList();
            var dealt = b.Table.Take(6).Sum(p => p.Count);
            MovesTests.TapStock(host);
            Assert.Equal(pile5, b.Table[0].Cards.Select(c => c.ShortName));
            Assert.Equal(dealt - 24, b.Deck.Count);
            Assert.All(b.Table.Take(6), p => Assert.Equal(4, p.Count));
            Assert.False(label.Enabled);
        }
        Assert.False(game.keepChecking);

        // Past the last redeal a tap moves nothing, but keeps its (empty) undo step.
        var layout = Layout(b);
        var steps = game.undoList.Count;
        MovesTests.TapStock(host);
        Assert.Equal(layout, Layout(b));
        Assert.Equal(steps + 1, game.undoList.Count);

        // Undo walks back through the last redeal: the stock is empty again with one redeal left.
        while (game.undoList.Count > 0 && game.DeckReloads == game.MaxDeckReloads)
        {
            host.Controller.UndoMove();
            Settle(host);
        }
        Assert.Equal(game.MaxDeckReloads - 1, game.DeckReloads);
        Assert.Empty(b.Deck!.Cards);
        Assert.Null(Conservation(b, 104));
    }

    [Fact]
    public void EachSuitStartsOneFoundationFromItsKingAndOneFromItsAce()
    {
        //  F4: K♥ (first pack)      T6: K♥ (second pack)      T7: A♥      T8: A♥ (second pack)
        using var host = new TestHost(404);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[4], First(13, H));
        Lay(b.Table[6], Second(13, H));
        Lay(b.Table[7], First(1, H));
        Lay(b.Table[8], Second(1, H));
        Settle(host);

        Drag(host, Second(13, H), b.Foundation[5]);
        Assert.Same(b.Table[6], Second(13, H).CurrentPile);
        Drag(host, First(1, H), b.Foundation[0]);
        Assert.Same(b.Foundation[0], First(1, H).CurrentPile);
        Drag(host, Second(1, H), b.Foundation[1]);
        Assert.Same(b.Table[8], Second(1, H).CurrentPile);
        Assert.DoesNotContain(game.ListMoves(true), m => m.Target is Foundation);
    }

    [Fact]
    public void FoundationCardsPassBetweenTheTwoFoundationsOfASuitWithoutScoring()
    {
        //  F0: A♠…6♠      F4: K♠…8♠      T0: 7♠ (second pack), then 7♠ played up and passed on
        using var host = new TestHost(405);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Enumerable.Range(1, 6).Select(v => First(v, S)).ToArray());
        Lay(b.Foundation[4], Enumerable.Range(8, 6).Reverse().Select(v => First(v, S)).ToArray());
        Lay(b.Table[0], First(7, S));
        Settle(host);

        Drag(host, First(7, S), b.Foundation[0]);
        Assert.Equal(1, game.Points);
        // Only the top card lifts: the Six under the Seven stays.
        Assert.False(game.CanPickUpCard(First(6, S)));
        Drag(host, First(7, S), b.Foundation[4]);
        Assert.Equal("K♠ Q♠ J♠ 10♠ 9♠ 8♠ 7♠", Show(b.Foundation[4]));
        Assert.Equal(1, game.Points);
        // Played back into a flank cell it gives its point back.
        Drag(host, First(7, S), b.Table[6]);
        Assert.Same(b.Table[6], First(7, S).CurrentPile);
        Assert.Equal(0, game.Points);
    }

    [Fact]
    public void NoFoundationPlayKeepsEveryFoundationCard()
    {
        //  F0: A♦ 2♦      T6: empty
        using var host = new TestHost(406);
        var game = Open(host, noFoundationPlay: true);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], First(1, D), First(2, D));
        Settle(host);

        Drag(host, First(2, D), b.Table[6]);
        host.RightClick(On(First(2, D)).x, On(First(2, D)).y);
        Settle(host);
        Assert.Equal("A♦ 2♦", Show(b.Foundation[0]));
        Assert.False(game.CanPickUpCard(First(2, D)));
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void SearchSkipsFlankShufflesButCountsACardFreedIntoAnEmptyFlank()
    {
        //  T0: 9♣ 5♦      T6: J♥      T7: empty      nothing fits a foundation
        using var host = new TestHost(407);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], First(9, C), First(5, D));
        Lay(b.Table[6], First(11, H));
        Settle(host);

        var moves = game.ListMoves(true).ToList();
        Assert.Equal(new[] { new FoundMove(First(5, D), b.Table[0], b.Table[7]) }, moves.Take(1));
        Assert.DoesNotContain(moves, m => m.From == b.Table[6]);
        game.StartRoutine(nameof(Game.FindMoves), game.FindMoves());
        host.Step(2);
        Assert.False(game.noMoves);
        Assert.False(game.MoveRules!.IsLost(game.CapturePosition()));

        // With the dealing piles empty only flank shuffles remain: no move is left.
        Clear(b);
        Lay(b.Table[6], First(11, H));
        Settle(host);
        game.StartRoutine(nameof(Game.FindMoves), game.FindMoves());
        host.Step(2);
        Assert.True(game.noMoves);
        // The rules agree once the stock is spent: flank shuffles and taps on the empty stock are no way on.
        var spent = game.CapturePosition();
        Assert.False(game.MoveRules!.IsLost(spent));
        spent.Clear(game.Shape.Stock);
        spent.DeckReloads = game.MaxDeckReloads;
        Assert.True(game.MoveRules.IsLost(spent));
    }

    /// <summary>Lays out the last eight cards and plays them home by pointer (drags and double-clicks).</summary>
    private static void PlayEndGame(TestHost host, Game game)
    {
        //  Ace row: A…Q of each suit (first pack)      King row: K…2 of each suit (second pack)
        //  T0: K♣  T1: K♦  T2: K♥  T3: K♠ (first pack)      flanks T6–T9: A♣ A♦ A♥ A♠ (second pack)
        var b = host.Board;
        Clear(b);
        var suits = new[] { C, D, H, S };
        for (var k = 0; k < 4; k++)
        {
            Lay(b.Foundation[k], Enumerable.Range(1, 12).Select(v => First(v, suits[k])).ToArray());
            Lay(b.Foundation[4 + k], Enumerable.Range(2, 12).Reverse().Select(v => Second(v, suits[k])).ToArray());
            Lay(b.Table[k], First(13, suits[k]));
            Lay(b.Table[6 + k], Second(1, suits[k]));
        }
        Settle(host);
        Assert.Empty(b.Deck!.Cards);

        for (var k = 0; k < 4; k++)
        {
            Drag(host, First(13, suits[k]), b.Foundation[k]);
            var ace = Second(1, suits[k]);
            if (k % 2 == 0) Drag(host, ace, b.Foundation[4 + k]);
            else
            {
                host.DoubleClick(On(ace).x, On(ace).y);
                Settle(host);
            }
            Assert.Equal(k == 3, game.gameOver);
        }
    }

    [Fact]
    public void ReplayedEndGameIsWonByPointer()
    {
        using var host = new TestHost(408);
        var game = Open(host);
        PlayEndGame(host, game);
        Assert.True(host.Logged("Game Won!!"));
        Assert.True(game.HasWon);
        Assert.Equal(8, game.Points);
    }

    [Fact]
    public void StandardRunChallengeIsCompletedByTheOrdinaryWin()
    {
        using var host = new TestHost(410, showMenu: true);
        LoadChallengeOnClick.WorldTour_LNStandard();
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
        Assert.True(host.Controller.challengeActive);
        var game = Assert.IsType<LaNivernaise>(host.Game);

        PlayEndGame(host, game);
        host.Step(3);
        var panel = InGame.Find(host, "ChallengeOverPanel");
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("Standard Run", MenuDriver.Label(panel, "CGO_Title").Text);
        MenuDriver.Click(host, MenuDriver.Button(panel, "Continue"));
        host.Step(2);
        Assert.True(Challenges.IsComplete("Standard Run"));
    }

    [Fact]
    public void OptionsScreenStoresNoFoundationPlay()
    {
        using var host = new TestHost(409, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        var screen = Global.PushState(Template.Load("LaNivernaiseOptions"), true)!.GetComponent<LaNivernaiseOptions>()!;
        Assert.False(screen.NoFoundationPlay);
        screen.NoFoundationPlay = true;
        Assert.True(screen.ResetNeeded());
        screen.SaveToFile();
        Assert.Equal(new byte[] { 1 }, DataFolder.ReadAllBytes("data/options/La Nivernaise.dat"));
        screen.Save();
        Assert.True(game.GetRule("NoFoundationPlay"));
    }
}
