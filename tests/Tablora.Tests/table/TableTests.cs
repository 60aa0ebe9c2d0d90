/*
 * Checks pile, card, stock, board and flight rules on small scenes built by hand, without menus or
 * pointer input. RuleFixture supplies the game, the piles (cards named from bottom to top) and the
 * board, and the tests then call methods such as Update or StepOnce themselves before reading the
 * result. xUnit makes a new instance for each test case, so f is fresh each time and Dispose
 * releases it afterwards.
 */
namespace Tablora.Tests.Table;

public sealed class TableTests : IDisposable
{
    private readonly RuleFixture f = new();

    public void Dispose() => f.Dispose();

    private static bool[] Faces(Pile p) => p.Cards.Select(c => c.Flipped).ToArray();

    [Fact]
    public void Tableau_faces_follow_the_lowest_count_since_the_deal()
    {
        f.MakeGame(1);
        var pile = f.Pile<TablePile>("2", "3", "4", "5", "6", "7", "8");
        // A card is face up from index LowestFlipCount - TopFlippedOffset upwards. With 7 cards
        // and an offset of 1 that is index 6, the top card alone.
        pile.IsFlipped = true;
        pile.TopFlipped = true;
        pile.TopFlippedOffset = 1;
        pile.StartingCardCount = 7;
        pile.Start();
        pile.Update();
        Assert.Equal(new[] { false, false, false, false, false, false, true }, Faces(pile));

        var other = f.Pile<TablePile>();
        other.Push(pile.Top);
        pile.Update();
        Assert.Equal(6, pile.LowestFlipCount);
        Assert.Equal(new[] { false, false, false, false, false, true }, Faces(pile));

        // Growing again does not raise the lowest count: it stays 6, so with 8 cards the indexes
        // 5, 6 and 7 are up.
        pile.Push(f.MakeCard("_9"));
        pile.Push(f.MakeCard("_10"));
        pile.Update();
        Assert.Equal(new[] { false, false, false, false, false, true, true, true }, Faces(pile));
    }

    [Fact]
    public void Stock_with_top_flipped_shows_only_its_top_card()
    {
        var deck = f.Pile<Deck>("2", "3", "4");
        deck.TopFlipped = true;
        deck.LowestFlipCount = 0;
        deck.Update();
        Assert.Equal(new[] { false, false, true }, Faces(deck));
    }

    [Fact]
    public void Only_the_top_cards_beyond_the_limit_are_fanned()
    {
        var pile = f.Pile<TablePile>(Enumerable.Range(1, 10).Select(i => i.ToString()).ToArray());
        pile.MaxCardsToSpace = 3;
        pile.VerticalSpacing = 0.5f;
        pile.gameObject.Position = new Vector3(0, 0, 200);
        foreach (var c in pile.Cards) c.gameObject.AddComponent(new FlyTo { Speed = 10 }).Enabled = false;
        pile.Update();
        var targets = pile.Cards.Select(c => c.Flight!.Position).ToArray();
        // Ten cards with a limit of 3 leave indexes 0 to 6 stacked, each 0.005 higher than the one
        // below, so index 6 aims at 0.03.
        for (var i = 0; i < 7; i++) Assert.Equal(i * 0.005f, targets[i].y, 4);
        // The fan goes straight down from the stack's top: no sideways step that would make it lean.
        for (var i = 7; i < 10; i++) Assert.Equal(7 * 0.005f - 0.5f * (i - 7), targets[i].y, 4);
        Assert.All(targets[7..], t => Assert.Equal(7 * 0.005f, t.x, 4));
        Assert.True(targets[9].z < targets[0].z, "higher cards lie nearer the viewer");
    }

    /// <summary>
    /// Lifting a card needs the cards from its index to the top to form a run. 8H 6S breaks at
    /// index 1, but 6S 5D is a run from index 2. 7S 6S passes until FilterPilesSuit is on, which
    /// refuses that same-suit pair.
    /// </summary>
    [Theory]
    [InlineData(false, "_9", "8H", "7S", "6D", 1, true)]
    [InlineData(true, "_9", "8H", "7S", "6D", 1, true)]
    [InlineData(false, "_9", "8H", "7S", "6S", 1, true)]
    [InlineData(true, "_9", "8H", "7S", "6S", 1, false)]
    [InlineData(false, "_9", "8H", "6S", "5D", 1, false)]
    [InlineData(false, "_9", "8H", "6S", "5D", 2, true)]
    [InlineData(false, "_9", "8H", "7S", "6D", 0, false)]
    public void Runs_can_be_lifted_only_when_they_descend(bool suitFilter, string a, string b, string c, string d, int index, bool expected)
    {
        var game = f.MakeGame(1);
        game.FilterPilesSuit = suitFilter;
        var pile = f.Pile<TablePile>(a, b, c, d);
        Assert.Equal(expected, pile[index].CanPickUp());
        Assert.True(pile.Top!.CanPickUp());
    }

    [Fact]
    public void Only_the_waste_top_card_can_be_lifted()
    {
        f.MakeGame(1);
        var waste = f.Pile<Discard>("9", "8H", "7S");
        f.MakeBoard();
        Assert.Equal(new[] { false, false, true }, waste.Cards.Select(c => c.CanPickUp()).ToArray());
    }

    [Fact]
    public void Neighbours_and_wrapping()
    {
        var pile = f.Pile<TablePile>("2", "_3", "4");
        Assert.Null(pile.Bottom!.Previous);
        Assert.Null(pile.Top!.Next);
        Assert.Null(pile.Bottom.Next);
        Assert.Same(pile[0], pile.GetNext(2, true));
        Assert.Same(pile[2], pile.GetPrevious(0, true));
        var empty = f.Pile<TablePile>();
        Assert.Null(empty.GetNext(0, true));
        Assert.Null(empty.GetPrevious(0, true));
        // Copied first, because the four calls below must change nothing: pushing a card the pile
        // already holds, pushing null, and pulling from 3 or -1, both outside indexes 0 to 2.
        var before = pile.Cards.ToList();
        pile.Push(pile[0]);
        pile.Push((Card?)null);
        empty.PullFrom(pile, 3);
        empty.PullFrom(pile, -1);
        Assert.Equal(before, pile.Cards);
    }

    [Theory]
    [InlineData(2, 104)]
    [InlineData(1, 52)]
    [InlineData(0, 52)]
    [InlineData(-3, 52)]
    public void The_stock_shuffles_every_deck_together(int decks, int expected)
    {
        // Seeded before the deck component is added, since adding it is what fills and shuffles
        // the stock, and the check on the top 52 cards needs a repeatable order. MakeGame comes
        // first too: the number of packs is taken from the game, and 0 or below counts as one.
        Rng.SetSeed(5);
        f.MakeGame(decks);
        var o = f.Scene.CreateObject("Stock", f.Root);
        var deck = new Deck();
        o.AddComponent(deck);
        Assert.Equal(expected, deck.Count);
        var faces = deck.Cards.GroupBy(c => (int)c.Suit * 13 + c.ValueInt).ToList();
        Assert.Equal(52, faces.Count);
        Assert.All(faces, g => Assert.Equal(expected / 52, g.Count()));
        // Shuffled as one: with two decks, the top 52 cards are not one whole deck.
        if (expected > 52) Assert.NotEqual(52, deck.Cards.TakeLast(52).Select(c => (int)c.Suit * 13 + c.ValueInt).Distinct().Count());
        Assert.All(deck.Cards, c => Assert.Same(deck, c.CurrentPile));
        Assert.Equal("1 of Club", f.Scene.FindComponents<Card>().OrderBy(c => c.gameObject.Name).First(c => c.Value == FaceValue.A && c.Suit == FaceSuit.Club).gameObject.Name);
    }

    /// <summary>
    /// The counts fit a step that covers Speed × 0.02 of the remaining way and snaps below about
    /// 0.05. At speed 10 a fifth goes each step: 0.06 leaves 0.048 after one, while 1 leaves 0.055
    /// after 13 and 0.044 after 14. Speed 100 would cover twice the distance, so it lands at once.
    /// </summary>
    [Theory]
    [InlineData(100f, 5f, 1)]
    [InlineData(10f, 0.05f, 1)]
    [InlineData(10f, 0.06f, 1)]
    [InlineData(10f, 1f, 14)]
    public void A_flight_slows_down_and_snaps(float speed, float distance, int expectedSteps)
    {
        var o = f.Scene.CreateObject("card");
        var fly = new FlyTo { Speed = speed, Position = new Vector3(distance, 0, 0) };
        o.AddComponent(fly);
        var steps = 0;
        while (fly.Enabled && steps < 100) { fly.StepOnce(0.02f); steps++; }
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(new Vector3(distance, 0, 0), o.Position);
    }

    /// <summary>
    /// The box makes the pile 1.5 wide and 2.1 high: centres exactly 1.5 apart still touch, 1.501
    /// apart do not.
    /// </summary>
    private TablePile PileAt(float x, float y)
    {
        var p = f.Pile<TablePile>();
        p.gameObject.Position = new Vector3(x, y, 200);
        p.gameObject.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 2.1f, 1) });
        return p;
    }

    [Fact]
    public void Touch_sides_combine_and_need_overlap()
    {
        var a = PileAt(0, 0);
        Assert.Equal(TouchSide.Right | TouchSide.Bottom, a.GetTouchSide(PileAt(1.5f, -1f)));
        Assert.Equal(20, (int)a.GetTouchSide(PileAt(1.5f, -2.1f)));
        Assert.Equal(TouchSide.None, a.GetTouchSide(PileAt(1.501f, 0)));
        Assert.Equal(TouchSide.Left, a.GetTouchSide(PileAt(-1f, 0)));
        Assert.Equal(TouchSide.Top, a.GetTouchSide(PileAt(0, 1)));
    }

    [Fact]
    public void Clearing_the_selection_clears_the_run_above()
    {
        var pile = f.Pile<TablePile>("9", "8H", "7S");
        var board = f.MakeBoard();
        foreach (var c in pile.Cards) c.Highlighted = true;
        // Only the lowest card is recorded as clicked, so ClearClicked has to walk up the pile to
        // clear 8H and 7S.
        board.ClickedCards.Add(pile[0]);
        board.ClearClicked();
        Assert.All(pile.Cards, c => Assert.False(c.Highlighted));
        Assert.Empty(board.ClickedCards);
    }

    [Fact]
    public void The_board_lists_piles_in_hierarchy_order()
    {
        var first = f.Pile<TablePile>();
        var group = f.Scene.CreateObject("Group", f.Root);
        var nested = f.Scene.CreateObject("Nested", group).AddComponent<TablePile>();
        var last = f.Pile<TablePile>();
        // The x positions run against the hierarchy, so ordering by place on the table would put
        // last before first and fail.
        first.gameObject.Position = new Vector3(9, 0, 200);
        last.gameObject.Position = new Vector3(-9, 0, 200);
        f.Scene.CreateObject("FreeCell", f.Root).AddComponent<FreeCellPile>();
        var board = f.MakeBoard();
        Assert.Equal(new Pile[] { first, nested, last }, board.Table.Cast<Pile>().ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, board.Table.Select(p => p.Index).ToArray());
        Assert.Equal(-1, f.Scene.FindComponent<FreeCellPile>()!.Index);
    }
}
