/*
 * Checks Take Fourteen, where two pile tops that add up to 14 go to the waste, with ace as 1, jack
 * as 11, queen as 12 and king as 13. Pairs are made either by dragging one card onto the other,
 * which scores, or by clicking both, which does not, so the tests keep the two ways apart. Most
 * start from the layout that Position builds after Open; the first instead stacks the deck in the
 * callback Open runs before dealing. One pack is in play, so Card(value, suit) names one
 * particular card wherever it lies.
 */
namespace Tablora.Tests.Games;

using static global::Tablora.Tests.Engine.Table;

public class TakeFourteenTests
{
    private static TakeFourteen Open(TestHost host, Action<TakeFourteen>? before = null) =>
        global::Tablora.Tests.Engine.Table.Open<TakeFourteen>(host, "Take Fourteen", before);

    /// <summary>
    /// Aims at a card rather than a pile, and settles afterwards so that a check or a second
    /// gesture does not meet cards in motion.
    /// </summary>
    private static void Drag(TestHost host, Card card, Card onto)
    {
        var (x, y) = On(card);
        var (tx, ty) = On(onto);
        host.Drag(x, y, tx, ty);
        Settle(host);
    }

    /// <summary>
    /// The order of the arguments matters: the first card clicked ends up lower on the waste. The
    /// second position is read after the first click.
    /// </summary>
    private static void ClickPair(TestHost host, Card one, Card two)
    {
        host.Click(On(one).x, On(one).y);
        host.Click(On(two).x, On(two).y);
        Settle(host);
    }

    /// <summary>T0: K♠ 7♥ · T1: A♥ 7♠ · T2: 6♣ · T3: 7♦ · T4: Q♦ · T5: 2♣; the rest of the pack lies in the stock.</summary>
    private static Board Position(TestHost host)
    {
        var b = host.Board;
        // Clear comes first because Lay draws on cards wherever they are and the piles must start
        // empty. Eight cards are laid, so 44 stay in the stock.
        Clear(b);
        Lay(b.Table[0], Card(13, S), Card(7, H));
        Lay(b.Table[1], Card(1, H), Card(7, S));
        Lay(b.Table[2], Card(6, C));
        Lay(b.Table[3], Card(7, D));
        Lay(b.Table[4], Card(12, D));
        Lay(b.Table[5], Card(2, C));
        Settle(host);
        return b;
    }

    [Fact]
    public void ArrangedDealIsClearedByPointerAndWon()
    {
        // Piles 2i and 2i+1 get complementary cards at every height, so every pair of tops adds up to 14.
        using var host = new TestHost(61);
        var game = Open(host, g =>
        {
            var deck = g.OwnBoard!.Deck!;
            var complements = new Queue<(Card, Card)>();
            var cards = deck.Cards.ToList();
            // Aces to sixes pair with kings down to eights of the same suit, for example 3♦ with
            // J♦, giving 24 pairs. The sevens have no such partner in their suit and are paired
            // with each other below, which makes 26.
            foreach (var c in cards.Where(c => (int)c.Value < 7).OrderBy(c => c.Value).ThenBy(c => c.Suit))
                complements.Enqueue((c, cards.Single(o => (int)o.Value == 14 - (int)c.Value && o.Suit == c.Suit)));
            complements.Enqueue((Card(7, C), Card(7, D)));
            complements.Enqueue((Card(7, H), Card(7, S)));
            var order = new List<Card>();
            for (var pair = 0; pair < 6; pair++)
            {
                // The first four piles get five cards and the other eight get four, so the heights
                // add up to 2 × 5 + 4 × 4 = 26 pairs, which empties the queue exactly.
                var height = pair < 2 ? 5 : 4;
                var taken = Enumerable.Range(0, height).Select(_ => complements.Dequeue()).ToList();
                order.AddRange(taken.Select(t => t.Item1));
                order.AddRange(taken.Select(t => t.Item2));
            }
            deck.Cards.Clear();
            // The deal draws from the end of the list, so the order is reversed to bring the first
            // pile's cards out first. It also fills one pile before starting the next, which the
            // list relies on.
            order.Reverse();
            deck.Cards.AddRange(order);
        });
        var b = host.Board;
        Assert.Equal(new[] { 5, 5, 5, 5, 4, 4, 4, 4, 4, 4, 4, 4 }, b.Table.Select(p => p.Count));

        var drags = 0;
        // Clearing 26 pairs takes 26 turns; the limit of 30 keeps a refused pair from looping
        // forever.
        for (var turn = 0; !game.gameOver && turn < 30; turn++)
        {
            var pile = b.Table.First(p => p.Count > 0);
            // Flipping the lowest bit of the index gives the other pile of the couple: 0 and 1, 2
            // and 3, up to 10 and 11.
            var partner = b.Table[pile.Index ^ 1];
            if (turn % 2 == 0)
            {
                Drag(host, pile.Top!, partner.Top!);
                drags++;
            }
            else
            {
                ClickPair(host, pile.Top!, partner.Top!);
            }
        }
        Assert.Equal(52, b.Discard!.Count);
        Assert.True(game.gameOver);
        Assert.True(game.HasWon);
        // Even turns drag and odd turns click, so 13 of the 26 pairs are dragged and the score is
        // 26.
        Assert.Equal(2 * drags, game.Points);
    }

    /// <summary>
    /// The text of a row is also the key of the switch in the test below. A new row needs its own
    /// arm there, because unmatched text falls through to Q♦ onto the empty pile 7.
    /// </summary>
    public static TheoryData<string, bool> Drops => new()
    {
        { "K♠ onto A♥", true },
        { "A♥ onto K♠", true },
        { "7♦ onto 7♥", true },
        { "6♣ onto 7♥", false },
        { "Q♦ onto the waste", false },
        { "Q♦ onto an empty pile", false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void DragRemovesAPairOnlyWhenItAddsUpToFourteen(string move, bool removed)
    {
        using var host = new TestHost(62);
        var game = Open(host);
        var b = Position(host);
        // With 2♦ on the waste, Q♦ dropped there would add up to 14, so that row shows the refusal
        // comes from the pile and not from the sum.
        Lay(b.Discard!, Card(2, D));
        Settle(host);
        var before = b.AllPiles().Select(Show).ToList();
        var (card, target) = move switch
        {
            "K♠ onto A♥" => (Card(13, S), (Pile)b.Table[1]),
            "A♥ onto K♠" => (Card(1, H), b.Table[0]),
            "7♦ onto 7♥" => (Card(7, D), b.Table[0]),
            "6♣ onto 7♥" => (Card(6, C), b.Table[0]),
            "Q♦ onto the waste" => (Card(12, D), b.Discard!),
            _ => (Card(12, D), b.Table[7]),
        };
        // K♠ and A♥ are tops in their own test: lift the sevens off the first two piles first.
        if (move.Contains('K') || move.Contains('A'))
        {
            // Moving the two sevens to the stock uncovers K♠ and A♥. The snapshot is then taken
            // again, since the old one no longer matches the board. The letter test is
            // case-sensitive, so the words "an empty pile" do not trigger it.
            b.Deck!.Push(Card(7, H));
            b.Deck.Push(Card(7, S));
            Settle(host);
            before = b.AllPiles().Select(Show).ToList();
        }
        // Must be read before the drag, which changes the target's top. An empty pile has no top,
        // so the drop is aimed at the pile itself.
        var partner = target.Top;
        var (x, y) = On(card);
        var (tx, ty) = partner != null ? On(partner) : On(target);
        host.Drag(x, y, tx, ty);
        Settle(host);

        if (!removed)
        {
            // A refused drag has to leave no trace: the same piles, no undo step and no points.
            Assert.Equal(before, b.AllPiles().Select(Show).ToList());
            Assert.Empty(game.undoList);
            Assert.Equal(0, game.Points);
            return;
        }
        // The partner goes first, the dragged card lands on it.
        Assert.Equal(new[] { partner!, card }, b.Discard!.Cards.TakeLast(2));
        Assert.Equal(2, game.Points);
        Assert.Single(game.undoList);
    }

    [Fact]
    public void ClickedPairScoresNothingAndOneUndoPutsEitherKindOfPairBack()
    {
        using var host = new TestHost(63);
        var game = Open(host);
        var b = Position(host);
        var start = b.AllPiles().Select(Show).ToList();

        ClickPair(host, Card(12, D), Card(2, C));
        Assert.Equal("Q♦ 2♣", Show(b.Discard!));
        Assert.Equal(0, game.Points);
        // A clicked pair that does not add up to 14 is dropped silently.
        ClickPair(host, Card(6, C), Card(7, D));
        Assert.Equal("Q♦ 2♣", Show(b.Discard!));
        // The selection is emptied after a failed pair (6 + 7 = 13), so the next click starts a
        // new one.
        Assert.Empty(b.ClickedCards);

        Drag(host, Card(7, H), Card(7, S));
        Assert.Equal("Q♦ 2♣ 7♠ 7♥", Show(b.Discard!));
        Assert.Equal(2, game.Points);
        Assert.Equal(2, game.undoList.Count);

        // One undo returns both sevens to their own piles and takes the 2 points back. The next
        // one restores the clicked pair, which had no points to return.
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal("K♠ 7♥", Show(b.Table[0]));
        Assert.Equal("A♥ 7♠", Show(b.Table[1]));
        Assert.Equal(0, game.Points);
        host.Controller.UndoMove();
        Settle(host);
        Assert.Equal(start, b.AllPiles().Select(Show).ToList());
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void ChallengeStreakGrowsWithDraggedPairsAndARefusedDragEndsIt()
    {
        using var host = new TestHost(64);
        host.Controller.SetOption("Traditional", "", false);
        host.Controller.SetOption("Challenge", "", true);
        var game = Open(host);
        var b = Position(host);

        Drag(host, Card(12, D), Card(2, C));
        Drag(host, Card(7, H), Card(7, S));
        // The first dragged pair pays 5 and the second 10. The refused 6♣ and 7♦ then set the
        // streak to 0, so the third pair pays 5 again for a total of 20.
        Assert.Equal(5 + 10, game.Points);
        Assert.Equal(2, game.ChallengeMultiplier);
        Drag(host, Card(6, C), Card(7, D));
        Assert.Equal(0, game.ChallengeMultiplier);
        Drag(host, Card(13, S), Card(1, H));
        Assert.Equal(5 + 10 + 5, game.Points);
        Assert.Equal(1, game.ChallengeMultiplier);
        Assert.Equal(6, b.Discard!.Count);
    }

    [Theory]
    [InlineData(false, "", 300)]
    [InlineData(true, TakeFourteen.OnTheClock, 60)]
    public void TimedPlayStartsWithTheDealsClock(bool challenge, string name, float seconds)
    {
        using var host = new TestHost(65);
        host.Controller.SetOption("TimedPlay", "", true);
        // The challenge fields are set before the game opens, because the starting time is settled
        // by then: 300 seconds in ordinary play, 60 in this challenge.
        host.Controller.challengeActive = challenge;
        host.Controller.challengeName = name;
        var game = Open(host);
        Assert.InRange(game.RemainingTime, seconds - 1, seconds);

        // Leaves a fraction of a second, so that the next step runs the clock out and the game
        // ends without a win.
        game.RemainingTime = 0.01f;
        host.Step();
        Assert.True(game.gameOver);
        Assert.False(game.HasWon);
    }

    [Fact]
    public void HintHighlightsTheFirstPairAndChangesNothing()
    {
        using var host = new TestHost(66);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = Open(host);
        var b = Position(host);
        // Values other than zero, so that a hint which scored, or reset the points or the streak,
        // would be noticed.
        game.Points = 7;
        game.ChallengeMultiplier = 3;
        var before = b.AllPiles().Select(Show).ToList();

        host.Controller.ShowHint();
        host.Step(2);
        Assert.True(Card(7, H).Highlighted);
        Assert.True(Card(7, S).Highlighted);
        Assert.True(host.Logged("Potential Group detected: 14"));
        // Waits out the highlight, which must have gone by itself along with the hinting state.
        host.StepSeconds(1.2f);
        Assert.False(game.IsHinting);
        Assert.False(Card(7, H).Highlighted);
        Assert.Equal(before, b.AllPiles().Select(Show).ToList());
        Assert.Equal(7, game.Points);
        Assert.Equal(3, game.ChallengeMultiplier);
        Assert.Empty(game.undoList);

        // No pair left: the shared hint has nothing to show either.
        foreach (var c in new[] { Card(7, H), Card(7, S), Card(12, D), Card(2, C), Card(13, S) }) b.Discard!.Push(c);
        // The tops left are A♥, 6♣ and 7♦, whose pairs add up to 7, 8 and 13, so no hint exists.
        Settle(host);
        host.Lines.Clear();
        host.Controller.ShowHint();
        host.StepSeconds(1.2f);
        Assert.True(host.Logged("No hint found!!!"));
        Assert.False(game.IsHinting);
    }

    [Fact]
    public void OnTheClockChallengeStartsTimedWithSixtySecondsAndIsWonInTime()
    {
        using var host = new TestHost(67);
        LoadChallengeOnClick.WorldTour_TFClock();
        host.StepSeconds(1);
        var game = Assert.IsType<TakeFourteen>(host.Game);
        // The test does not set the option itself; starting the challenge has to switch it on.
        // About a second has already passed, which explains the range below 60.
        Assert.True(host.Controller.GetOption("TimedPlay"));
        Assert.InRange(game.RemainingTime, 58f, 60f);

        //  the last pair: T0: K♠ · T1: A♥; the other 50 cards already on the waste
        var b = host.Board;
        Clear(b);
        // ToList copies the selection first, because each push takes a card out of the stock being
        // read.
        foreach (var c in b.Deck!.Cards.Where(c => c != Card(13, S) && c != Card(1, H)).ToList()) b.Discard!.Push(c);
        Lay(b.Table[0], Card(13, S));
        Lay(b.Table[1], Card(1, H));
        Settle(host);
        Drag(host, Card(13, S), Card(1, H));
        Assert.True(game.gameOver);
        Assert.True(game.HasWon);
        Assert.True(game.RemainingTime > 0);
    }
}
