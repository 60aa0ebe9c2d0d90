/*
 * Plays the table through simulated pointer and key input and checks what comes of it: drags,
 * taps, tap-to-play, refused drops, presses taken by the interface and the back key. RunPosition
 * lays a small Klondike position in which the run 8♠ 7♥ fits on 9♥ and nowhere else, and several
 * tests start from it. A test turns a card into a point with On, sends the input through the host,
 * and calls Settle before it reads the piles, because cards glide to their places. The last test
 * compares two ways of clicking over many games.
 */
namespace Tablora.Tests.Engine;

using static Table;

public class InputTests
{
    //  T0: 9♥      T1: [8♣] 8♠ 7♥      T2: 10♣      T3: (empty)      waste and foundations empty
    private static (TestHost host, Klondike game) RunPosition(int seed = 5)
    {
        var host = new TestHost(seed);
        var game = Open<Klondike>(host, "Klondike");
        var b = host.Board;
        Clear(b);
        Lay(b.Table[0], Card(9, H));
        // The 1 leaves the lowest card, 8♣, face down, so moving the run away has a card to turn
        // up.
        Lay(b.Table[1], 1, Card(8, C), Card(8, S), Card(7, H));
        Lay(b.Table[2], Card(10, C));
        Settle(host);
        return (host, game);
    }

    [Fact]
    public void DraggedRunLandsAndUndoTurnsTheExposedCardDownAgain()
    {
        var (host, game) = RunPosition();
        using var _ = host;
        var b = host.Board;
        var (x, y) = On(Card(8, S));
        var (tx, ty) = On(Card(9, H));
        host.Drag(x, y, tx, ty);
        Settle(host);

        Assert.Equal("9♥ 8♠ 7♥", Show(b.Table[0]));
        // Without brackets: 8♣ was turned face up when the run left it.
        Assert.Equal("8♣", Show(b.Table[1]));
        Assert.True(host.Logged("Pile accepted"));
        Assert.Empty(game.HeldCards);
        Assert.All(b.Table[0].Cards, c => Assert.True(c.Collider!.Enabled && !c.Highlighted));
        var element = Assert.Single(game.undoList);
        var pileElement = Assert.Single(element.UndoPileElements);
        Assert.Equal(new[] { Card(8, S), Card(7, H) }, pileElement.UndoLastCards);
        Assert.Same(b.Table[1], pileElement.UndoLastPile);
        // Two matches the face-up cards T1 held before the drag, 8♠ and 7♥; 8♣, turned up by the
        // move, is not counted.
        Assert.Equal(2, pileElement.UndoLastPileLowestFlipCount);

        host.Controller.UndoMove();
        host.Step();
        Settle(host);
        Assert.Equal("[8♣] 8♠ 7♥", Show(b.Table[1]));
        Assert.Equal("9♥", Show(b.Table[0]));
        Assert.Empty(game.undoList);
        Assert.True(host.Logged("Undo list empty"));
    }

    /// <summary>
    /// The points follow Klondike's layout and must move with it: columns stand 1.8 apart, so -3.6
    /// is T1, -1.8 is T2 with 10♣, and 0 is the empty T3. Five points hit a pile that refuses the
    /// run; the last hits none and logs a different line.
    /// </summary>
    public static TheoryData<string, float, float, string> Refusals => new()
    {
        // where the run is dropped, and the last line logged about the target
        { "own pile", -3.6f, 1.5f, "Pile not accepted" },
        { "a card it does not fit", -1.8f, 2.3f, "Pile not accepted" },
        { "an empty pile that wants a King", 0f, 2.3f, "Pile not accepted" },
        { "the waste", -3.6f, 4.7f, "Pile not accepted" },
        { "the stock", -5.4f, 4.7f, "Pile not accepted" },
        { "bare felt", 0f, -5.5f, "No pile found" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedDropGlidesHomeAndBreaksTheStreak(string where, float tx, float ty, string logged)
    {
        var (host, game) = RunPosition();
        using var _ = host;
        host.Controller.SetOption("Challenge", "", true);
        // Starting from 3 makes the reset visible: the zero checked at the end must come from the
        // refused drop.
        game.ChallengeMultiplier = 3;
        var b = host.Board;
        // ToList reads the positions now; a lazy query would read them after the drag and compare
        // the pile with itself.
        var before = b.Table[1].Cards.Select(c => c.gameObject.Position).ToList();
        var (x, y) = On(Card(8, S));
        host.Drag(x, y, tx, ty);
        Settle(host);

        Assert.True(host.Logged(logged), where);
        Assert.False(host.Logged("Pile accepted"), where);
        Assert.Equal("[8♣] 8♠ 7♥", Show(b.Table[1]));
        Assert.Equal(before, b.Table[1].Cards.Select(c => c.gameObject.Position).ToList());
        Assert.All(b.Table[1].Cards, c => Assert.True(c.Collider!.Enabled && !c.Highlighted));
        Assert.Empty(game.undoList);
        Assert.Empty(game.HeldCards);
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.Null(Conservation(b));
    }

    [Fact]
    public void TenPixelsIsATapElevenLiftsAndTheRunStaysUnderThePointer()
    {
        var (host, game) = RunPosition();
        using var _ = host;
        var seven = Card(7, H);
        var (x, y) = On(seven);

        host.Press(x, y);
        host.MoveByPixels(10, 0);
        host.Release();
        // Ten pixels is the largest movement that still counts as a tap, so the release selects 7♥
        // instead of dropping it.
        Assert.False(host.Logged("Picking up cards"));
        Assert.Equal(new[] { seven }, host.Board.ClickedCards);
        Assert.True(seven.Highlighted);

        host.Press(x, y);
        host.MoveByPixels(11, 0);
        Assert.True(host.Logged("Picking up cards"));
        Assert.Equal(new[] { seven }, game.HeldCards);
        // Starting the drag also clears the selection left by the tap before it.
        Assert.Empty(host.Board.ClickedCards);
        // Still the resting place, since the card has not yet followed the pointer; the end of the
        // test expects it back at exactly this point.
        var lifted = seven.gameObject.Position;
        // The card keeps the offset at which it was pressed, not the one of the frame the drag began in.
        var grip = new Vector3(x, y, 0);

        // A long fast move: the card is under the pointer in the same frame, drawn in front of the table.
        host.MoveByPixels(300, 120);
        var pointer = host.Scene.Camera.ScreenToWorld(host.Scene.Input.PointerPosition.x, host.Scene.Input.PointerPosition.y);
        var now = seven.gameObject.Position;
        // The card moves by the pointer's whole way since the press. Measured from the frame in
        // which the drag began, it would end 11 pixels off.
        Assert.Equal(lifted.x + pointer.x - grip.x, now.x, 4);
        Assert.Equal(lifted.y + pointer.y - grip.y, now.y, 4);
        Assert.Equal(0f, now.z);
        // The collider is off only while the card is held; the last line checks that it comes back
        // on after the refused drop.
        Assert.False(seven.Collider!.Enabled);

        host.Release();
        Settle(host);
        Assert.Equal(lifted, seven.gameObject.Position);
        Assert.True(seven.Collider.Enabled);
    }

    [Fact]
    public void TapSelectionSelectsDeselectsAndMovesOntoTheSecondCard()
    {
        var (host, game) = RunPosition();
        using var _ = host;
        var records = new FakeRecords();
        // Set before the clicks so that the undo at the end is counted in these records.
        host.Controller.Records = records;
        var b = host.Board;
        var eight = Card(8, S);
        var seven = Card(7, H);

        host.Click(On(eight).x, On(eight).y);
        // Only the clicked card is in the list, though the highlight covers 7♥ as well, because
        // the cards lying on 8♠ go with it.
        Assert.Equal(new[] { eight }, b.ClickedCards);
        Assert.True(eight.Highlighted && seven.Highlighted);

        host.Click(On(eight).x, On(eight).y);
        Assert.Empty(b.ClickedCards);
        Assert.False(eight.Highlighted || seven.Highlighted);

        host.Click(On(eight).x, On(eight).y);
        host.Click(On(Card(9, H)).x, On(Card(9, H)).y);
        Settle(host);
        Assert.Equal("9♥ 8♠ 7♥", Show(b.Table[0]));
        Assert.Empty(b.ClickedCards);
        Assert.False(eight.Highlighted || seven.Highlighted);
        // Both cards travel as one run, so there is one undo step with one pile element in it.
        Assert.Single(Assert.Single(game.undoList).UndoPileElements);

        // 7♥ does not go on 10♣: the selection is dropped and nothing moves.
        host.Click(On(seven).x, On(seven).y);
        host.Click(On(Card(10, C)).x, On(Card(10, C)).y);
        Assert.Empty(b.ClickedCards);
        Assert.False(seven.Highlighted);
        Assert.Equal("9♥ 8♠ 7♥", Show(b.Table[0]));

        host.Controller.UndoMove();
        host.Step();
        Assert.Equal("[8♣] 8♠ 7♥", Show(b.Table[1]));
        // One undo is one step, however many cards it puts back.
        Assert.Equal(1, records.Stats["Undos"]);
    }

    /// <summary>
    /// With Traditional each card is worth one point: 10, then 11. With Challenge the eleventh card
    /// alone adds 55, from 280 to 335, and the undo below must take exactly that back.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 11)]
    [InlineData(true, 280, 335)]
    public void TapToPlayScoresEachFoundationMove(bool challenge, int afterTen, int afterEleven)
    {
        using var host = new TestHost(7);
        var game = Open<Klondike>(host, "Klondike");
        host.Controller.SetOption("Traditional", "", !challenge);
        host.Controller.SetOption("Challenge", "", challenge);
        var b = host.Board;
        Clear(b);
        // Reversed so that J♠ lies at the bottom and A♠ on top: each card played uncovers the next
        // one the foundation wants.
        Lay(b.Table[0], Enumerable.Range(1, 11).Reverse().Select(v => Card(v, S)).ToArray());
        Settle(host);

        for (var i = 1; i <= 11; i++)
        {
            var (x, y) = On(b.Table[0].Top!);
            // The secondary click and the double tap are the two ways to ask for tap-to-play.
            if (challenge) host.RightClick(x, y);
            else host.DoubleClick(x, y);
            Settle(host);
            Assert.Equal(i, b.Foundation[0].Count);
            if (i == 10) Assert.Equal(afterTen, game.Points);
        }
        Assert.Equal(afterEleven, game.Points);
        Assert.Equal(11, game.undoList.Count);
        // Each play is a step of its own holding one card, which is why one undo returns the score
        // to that after ten.
        Assert.All(game.undoList, e => Assert.Single(Assert.Single(e.UndoPileElements).UndoLastCards));

        host.Controller.UndoMove();
        host.Step();
        Assert.Equal(afterTen, game.Points);
        // A card taken back off a foundation ends the streak: undo cannot farm streak points.
        Assert.Equal(0, game.ChallengeMultiplier);
        Assert.Equal("J♠", Show(b.Table[0]).Split(' ')[^1]);
    }

    [Fact]
    public void TapToPlayOfACardThatFitsNoFoundationOnlyLogsTheClick()
    {
        var (host, game) = RunPosition();
        using var _ = host;
        var seven = Card(7, H);
        // Drops the lines logged during setup, so that the check below sees only what the click
        // wrote.
        host.Lines.Clear();
        host.RightClick(On(seven).x, On(seven).y);
        // Distinct allows the same line to be logged more than once; any other text fails the
        // test.
        Assert.Equal(new[] { "Object Clicked: " + seven.name }, host.Lines.Select(l => l.Text).Distinct());
        Assert.Empty(game.undoList);
    }

    [Fact]
    public void PressTakenByTheInterfaceNeverReachesTheTable()
    {
        var (host, game) = RunPosition();
        using var _ = host;
        var (x, y) = On(Card(7, H));
        var input = host.Scene.Input;
        // The input is set by hand because the capture flag must already be up in the frame that
        // sees the press.
        input.PointerPosition = host.ToScreen(x, y);
        input.PrimaryDown = input.PrimaryHeld = true;
        input.PointerCapturedByUI = true;
        host.Step();
        // Far beyond the ten-pixel limit, so this would lift the card if the press had reached the
        // table.
        host.MoveByPixels(40, 0);
        host.Release();
        Assert.False(host.Logged("Picking up cards"));
        Assert.DoesNotContain(host.Lines, l => l.Text.StartsWith("Object Clicked", StringComparison.Ordinal));
        Assert.Empty(game.HeldCards);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackKeyPausesUnlessAPanelCoversTheTable(bool panelShowing)
    {
        using var host = new TestHost(2);
        host.Controller.Overlay = new FakeOverlay { NoMovesShowing = panelShowing };
        Open<Klondike>(host, "Klondike");
        host.Scene.Input.KeysDown.Add(Key.Escape);
        host.Scene.Input.KeysHeld.Add(Key.Escape);
        host.Step();
        host.Scene.Input.KeysHeld.Clear();
        // The two outcomes exclude each other: a showing panel gives the log line and no pause, a
        // free table the pause and no log line.
        Assert.Equal(panelShowing, host.Logged("UI active, pause disabled"));
        Assert.Equal(!panelShowing, host.Controller.gamePaused);
    }
    /// <summary>Every game but Golf, whose single click already plays a card.</summary>
    public static TheoryData<string> GamesWithTapToPlay()
    {
        var data = new TheoryData<string>();
        // Games without a template are left out, since the test has to open each one.
        foreach (var name in global::Tablora.Tests.Games.ContractTests.GameList())
            if (Template.Exists(name) && name != "Golf") data.Add(name);
        return data;
    }

    /// <summary>On the desktop a double click is the player's way home: it does what a secondary click does. The
    /// same deal is played twice, each pile's top card in turn, once by secondary clicks, once by double clicks.</summary>
    [Theory]
    [MemberData(nameof(GamesWithTapToPlay))]
    public void ADoubleClickDoesWhatASecondaryClickDoes(string gameName)
    {
        List<string> Play(bool doubleClick)
        {
            using var host = new TestHost(8);
            Open<Game>(host, gameName);
            var seen = new List<string>();
            // The second round plays cards that the first one uncovered or moved.
            for (var round = 0; round < 2; round++)
                for (var i = 0; i < host.Board.AllPiles().Count(); i++)
                {
                    // The pile is looked up afresh on each turn because earlier clicks have moved
                    // cards. The pattern fails for a pile without a top card, so empty piles are
                    // passed over, as is the stock.
                    if (host.Board.AllPiles().ElementAt(i) is not { Top: { } top } pile || pile is Deck) continue;
                    var (x, y) = On(top);
                    if (doubleClick) host.DoubleClick(x, y);
                    else host.RightClick(x, y);
                    Settle(host);
                    // Records the whole table after each click, so two runs that part ways and
                    // meet again still differ.
                    seen.Add(string.Join(" | ", host.Board.AllPiles().Select(Show)));
                }
            return seen;
        }
        // Both runs use host seed 8 and so start from the same deal; without that the lists could
        // not be compared.
        Assert.Equal(Play(doubleClick: false), Play(doubleClick: true));
    }
}
