/*
 * Checks a solitaire game with eight fanned rows around four foundations: its deal, its two rules,
 * its moves, its win and its layout. Most tests open the game through a helper that sets the rules
 * and may reorder the stock before the deal, then replace the deal with a small hand-laid
 * position. Cards are dragged by the part of them that is visible, and each gesture is followed by
 * a settle so that the next one finds the cards at rest. Saving or leaving the rules screen
 * replaces the running game, so later steps must fetch it from the host again.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class BeleagueredCastleTests
{
    private const string RulesFile = "data/options/Beleaguered Castle.dat";

    private static BeleagueredCastle Open(TestHost host, bool startAces = true, bool allowRuns = false, Action<Deck>? order = null) =>
        Table.Open<BeleagueredCastle>(host, "Beleaguered Castle", g =>
        {
            // Rules and stock order are set in this callback because the deal depends on both:
            // only with StartAces on do the Aces go straight to the foundations.
            g.SetRule("StartAces", startAces);
            g.SetRule("AllowRuns", allowRuns);
            order?.Invoke(g.OwnBoard!.Deck!);
        });

    /// <summary>The uncovered strip of a card in a row fanned to the right.</summary>
    private static (float x, float y) Strip(Card card)
    {
        var p = card.gameObject.Position;
        var pile = card.CurrentPile!;
        // A covered card can be gripped only at its left edge, taken as 0.75 left of its position,
        // and the grip is the middle of the strip. With a spacing of 0.4 and a card at x = 2, that
        // is 2 - 0.75 + 0.2 = 1.45. A top card, or one in a pile without rightward spacing, is
        // gripped at its own position.
        return card.IsTopCard() || pile.HorizontalSpacing <= 0 ? (p.x, p.y) : (p.x - 0.75f + pile.HorizontalSpacing / 2, p.y);
    }

    /// <summary>
    /// Takes precedence in this class over a Drag from the static using, because a covered card
    /// must be pressed on its strip or the press would hit a card above it. The release is over the
    /// target's top card, or on the pile's own spot when it is empty.
    /// </summary>
    private static void Drag(TestHost host, Card card, Pile target)
    {
        var (x, y) = Strip(card);
        var (tx, ty) = target.Top is { } top ? Strip(top) : On(target);
        host.Drag(x, y, tx, ty);
        Settle(host);
    }

    [Fact]
    public void LastKingsHomeWin()
    {
        //  F0–F3: A…Q of ♣ ♦ ♥ ♠      T0: K♠ K♣      T4: K♦      T5: K♥
        using var host = new TestHost(81);
        var game = Open(host);
        var b = host.Board;
        Clear(b);
        // The cast makes foundation f hold suit f, in the order ♣ ♦ ♥ ♠, which the targets of the
        // drags below rely on.
        for (var f = 0; f < 4; f++) Lay(b.Foundation[f], Enumerable.Range(1, 12).Select(v => Card(v, (FaceSuit)f)).ToArray());
        Lay(b.Table[0], Card(13, S), Card(13, C));
        Lay(b.Table[4], Card(13, D));
        Lay(b.Table[5], Card(13, H));
        Settle(host);
        // Starts the score from zero so that the four points below come from the four Kings alone.
        game.Points = 0;

        // K♣ lies on K♠, so it has to go first.
        Drag(host, Card(13, C), b.Foundation[0]);
        Drag(host, Card(13, S), b.Foundation[3]);
        // The last two Kings go by right click and double click, which name no target, so the game
        // has to find the foundation itself.
        host.RightClick(On(Card(13, D)).x, On(Card(13, D)).y);
        Settle(host);
        host.DoubleClick(On(Card(13, H)).x, On(Card(13, H)).y);
        Settle(host);
        Assert.True(host.Logged("Game Won!!"));
        Assert.Equal(4, game.Points);
        Assert.Equal(4, game.undoList.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AcesStartTheFoundationsInTheOrderTheyLieFromTheStockBottom(bool startAces)
    {
        using var host = new TestHost(82);
        host.Controller.SetOption("TimedPlay", "", true);
        var order = new Card[4];
        var game = Open(host, startAces, order: deck =>
        {
            // This order differs from the suit order ♣ ♦ ♥ ♠, so foundations filled by suit
            // instead of by place in the stock would fail the test.
            var suits = new[] { H, S, C, D };
            for (var i = 0; i < 4; i++) order[i] = deck.Cards.Single(c => c.Value == FaceValue.A && c.Suit == suits[i]);
            // Bottom up: A♥, another card, A♠, A♣, another card, A♦.
            var rest = deck.Cards.Except(order).ToList();
            var arranged = new List<Card> { order[0], rest[0], order[1], order[2], rest[1], order[3] };
            arranged.AddRange(rest.Skip(2));
            // Refills the same list with the same 52 cards, six arranged and 46 following, so only
            // their order changes.
            deck.Cards.Clear();
            deck.Cards.AddRange(arranged);
        });
        var b = host.Board;
        Assert.Equal(startAces ? order.Select(c => c.ShortName) : new[] { "-", "-", "-", "-" }, b.Foundation.Select(f => f.Top?.ShortName ?? "-"));
        // With the Aces out, 48 cards make eight rows of six. With them in, the four cards left
        // over after 48 all go to the last row, giving it 10.
        Assert.Equal(startAces ? new[] { 6, 6, 6, 6, 6, 6, 6, 6 } : new[] { 6, 6, 6, 6, 6, 6, 6, 10 }, b.Table.Select(t => t.Count));
        Assert.Empty(b.Deck!.Cards);
        Assert.InRange(game.RemainingTime, 290f, 299f);
        Assert.False(host.Logged("Analytics event Game: gameName=Beleaguered Castle"));
    }

    [Fact]
    public void AnyFoundationTakesADroppedAceAndFoundationCardsStay()
    {
        //  F0: A♣ 2♣   F1: empty      T0: A♥      T1: A♦      T3: 3♦   T4: 2♠ (a move left, so no panel covers the table)
        using var host = new TestHost(83);
        var game = Open(host, startAces: false);
        var b = host.Board;
        Clear(b);
        Lay(b.Foundation[0], Card(1, C), Card(2, C));
        Lay(b.Table[0], Card(1, H));
        Lay(b.Table[1], Card(1, D));
        Lay(b.Table[3], Card(3, D));
        Lay(b.Table[4], Card(2, S));
        Settle(host);

        // The foundation's top card is 2♣, so the Ace is taken although it continues nothing.
        Drag(host, Card(1, H), b.Foundation[0]);
        Assert.Equal("A♣ 2♣ A♥", Show(b.Foundation[0]));
        // Tap-to-play finds an empty foundation for an Ace rather than burying a run.
        host.RightClick(On(Card(1, D)).x, On(Card(1, D)).y);
        Settle(host);
        Assert.Equal("A♦", Show(b.Foundation[1]));
        // Empties the log so that the refusal checked below can only come from the next drag.
        host.Lines.Clear();
        Drag(host, Card(1, D), b.Table[2]);
        Assert.True(host.Logged("Card cannot be picked up from pile"));
        // Only the two Ace moves count; the refused drag adds no undo entry.
        Assert.Equal(2, game.undoList.Count);

        // The extra Ace is no damage to a saved game.
        game.Save();
        Assert.True(Game.LoadSaved());
        Settle(host);
        Assert.Equal("A♣ 2♣ A♥", Show(host.Board.Foundation[0]));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void OneSuitRunsWhenTheRuleIsSwitchedOnItsScreen(bool allowRuns, bool sameSuit, bool lifts)
    {
        //  T0: 9♠ 8♥ (or 8♠)      T1: 10♦
        using var host = new TestHost(84, configure: c => c.AlternateRules = new AlternateRulesHost());
        var game = Open(host);
        if (allowRuns)
        {
            var screen = Global.PushState(Template.Load("BeleagueredCastleOptions"), true)!;
            // The search includes inactive objects, and Single fails the test if the screen has no
            // toggle for this rule or more than one.
            var toggle = screen.GetComponentsInChildren<RuleToggle>(true).Single(t => t.Rule == "AllowRuns").Toggle!;
            toggle.IsOn = true;
            screen.GetComponent<AlternateRulesScreen>()!.Leave();
            host.Step(3);
            Assert.NotSame(game, host.Game);
            Assert.Equal(new byte[] { 1, 1 }, DataFolder.ReadAllBytes(RulesFile));
            // Leaving the screen started another game, so the rest of the test must use that one
            // and its board.
            game = (BeleagueredCastle)host.Game!;
            Settle(host);
        }
        Assert.Equal(allowRuns, game.GetRule("AllowRuns"));
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, S), Card(8, sameSuit ? S : H));
        Lay(b.Table[1], Card(10, D));
        Settle(host);
        Drag(host, Card(9, S), b.Table[1]);
        // With the rule off, both 9♠ 8♥ and 9♠ 8♠ move onto 10♦ and leave the row empty. With it
        // on, only the one-suit pair moves; 9♠ 8♥ stays, and the row keeps its two cards. The rule
        // therefore narrows what may be lifted, whatever its name suggests.
        Assert.Equal(lifts ? b.Table[1] : b.Table[0], Card(9, S).CurrentPile);
        Assert.Equal(lifts ? 0 : 2, b.Table[0].Count);
    }
    /// <summary>The wings mirror each other: a left row's top card lies next to the foundations and the cards
    /// under it spread leftward; a right row spreads rightward from the other side. Whatever a row holds.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheWingsFanOutwardFromTheFoundations(int added)
    {
        using var host = new TestHost(97);
        Table.Open<BeleagueredCastle>(host, "Beleaguered Castle");
        var b = host.Board;
        // Lengthens the first left row with cards from the last right row, to show that the layout
        // holds for a longer row too.
        for (var k = 0; k < added; k++) b.Table[0].Push(b.Table[7].Top);
        Settle(host);
        float X(Card c) => c.gameObject.Position.x;
        var left = b.Table[0];
        var right = b.Table[4];
        var foundation = b.Foundation[0].gameObject.Position.x;
        // The top card must sit on the row's own spot however many cards lie under it, so a longer
        // row grows away from the foundations.
        Assert.Equal(left.gameObject.Position.x, X(left.Top!), 3);
        Assert.True(X(left.Cards[^2]) < X(left.Top!));
        // Cards are listed from the bottom up; in a right row the bottom card is the innermost,
        // and the next one lies further out.
        Assert.True(X(right.Cards[1]) > X(right.Bottom!));
        Assert.Equal(foundation - left.gameObject.Position.x, right.gameObject.Position.x - foundation, 3);
    }
}
