namespace Tablora;

// Keyboard play: one pile has the focus (drawn as an outline); the arrow keys move it along a row of piles as
// they stand on the table and to the nearest pile of the row above or below; Return or Space lifts the focused
// pile's top movable run (Up and Down then choose a deeper or shallower card of it, and past its ends move the
// focus again) and a second press drops it on the focused pile. On the stock Return deals, and Space lifts its
// top card where the game lets it be played. S sends the focused pile's top card home, as a double click does.
// Escape first lets a lifted run go. Only piles a player can use take the focus.
public partial class Game
{
    /// <summary>The pile the keyboard is on.</summary>
    public Pile? KeyboardFocus { get; private set; }

    /// <summary>The focus outline shows: the keyboard has been used since the last mouse press.</summary>
    public bool KeyboardFocusShown { get; private set; }

    /// <summary>The outline is drawn: it shows, and the table is played with no panel or screen over it.</summary>
    public bool FocusOutlineVisible => KeyboardFocusShown && KeyboardFocus != null && !gameOver && !popupMenuActive && !noMoves
        && Tablora.CurrentState == gameObject;

    /// <summary>Set while a key plays a card home, so that the play-click test of a variant lets it through.</summary>
    private bool playingByKey;

    /// <summary>The card lifted by the keyboard (it goes with the cards above it), or none.</summary>
    public Card? KeyboardLifted { get; private set; }

    /// <summary>Reads the table's keys; true when the keys of this frame were used (Escape cancelled a lift).</summary>
    private bool HandleTableKeys(InputState input)
    {
        if (input.PrimaryDown || input.SecondaryDown)
        {
            if (KeyboardFocusShown) Scene.MarkChanged();
            KeyboardFocusShown = false;
            DropKeyboardLift();
            return false;
        }
        var keys = input.KeysDown;
        if (keys.Count == 0 || popupMenuActive || HeldCards.Count > 0) return false;
        if (keys.Contains(Key.Escape) && KeyboardLifted != null)
        {
            DropKeyboardLift();
            input.KeysDown.Remove(Key.Escape);
            return true;
        }
        var left = keys.Contains(Key.Left);
        var right = keys.Contains(Key.Right);
        var up = keys.Contains(Key.Up);
        var down = keys.Contains(Key.Down);
        var space = keys.Contains(Key.Space);
        var press = keys.Contains(Key.Enter) || space;
        var home = keys.Contains(Key.S) && !input.Ctrl;
        if (!(left || right || up || down || press || home)) return false;
        var board = OwnBoard;
        if (board == null) return false;
        var dx = left ? -1 : right ? 1 : 0;
        var dy = up ? 1 : down ? -1 : 0;
        KeyboardFocusShown = true;
        Scene.MarkChanged();
        if (KeyboardFocus != null && !Focusable(KeyboardFocus))
        {
            // The focused pile went (a removed card, an emptied stock): the nearest pile takes over, in the
            // arrow's direction when an arrow was pressed, and the arrow is used up by that step.
            var gone = KeyboardFocus;
            KeyboardFocus = (dx != 0 || dy != 0 ? NextFocus(board, gone, dx, dy) : null) ?? NearestFocus(board, gone);
            if (KeyboardFocus != null && (dx != 0 || dy != 0)) return true;
        }
        KeyboardFocus ??= FirstFocus(board);
        if (KeyboardFocus == null) return false;
        if (home && KeyboardLifted == null)
        {
            SendHomeByKey(KeyboardFocus);
            return true;
        }
        // While lifting on its own pile, Up and Down first take a deeper or a shallower card of the run; past
        // the run's ends they move the focus as usual.
        if (KeyboardLifted != null && KeyboardLifted.CurrentPile == KeyboardFocus && (up || down) && ChangeLiftDepth(up)) return true;
        if (dx != 0 || dy != 0)
        {
            KeyboardFocus = NextFocus(board, KeyboardFocus, dx, dy) ?? KeyboardFocus;
            return true;
        }
        if (KeyboardLifted == null) PressFocused(KeyboardFocus, deal: !space);
        else DropKeyboardRun(KeyboardFocus);
        return true;
    }

    /// <summary>A pile the player can use: on the table, answering the pointer, not a pile where removed cards
    /// are laid aside, and for the stock holding cards or able to turn the waste over.</summary>
    private bool Focusable(Pile pile) => pile.KeyboardVisits && pile.gameObject.ActiveInHierarchy && pile.Collider is { Enabled: true }
        && (pile is not Deck || pile.Count > 0 || EmptyStockTapPlays);

    private Pile? FirstFocus(Board board) =>
        board.Deck is { } stock && Focusable(stock) ? stock : board.AllPiles().FirstOrDefault(Focusable);

    /// <summary>The usable pile nearest to where <paramref name="from"/> stands.</summary>
    private Pile? NearestFocus(Board board, Pile from)
    {
        var at = from.gameObject.Position;
        return board.AllPiles().Where(p => p != from && Focusable(p))
            .OrderBy(p => (p.gameObject.Position.x - at.x) * (p.gameObject.Position.x - at.x) + (p.gameObject.Position.y - at.y) * (p.gameObject.Position.y - at.y))
            .FirstOrDefault();
    }

    /// <summary>Along the row (the same height on the table) for left and right, else the nearest pile on that
    /// side; for up and down the nearest row above or below, and in it the pile nearest across.</summary>
    private Pile? NextFocus(Board board, Pile from, int dx, int dy)
    {
        var at = from.gameObject.Position;
        var rowSpan = from.Collider is { } box ? (box.bounds.Max.y - box.bounds.Min.y) * 0.5f : 1f;
        var piles = board.AllPiles().Where(p => p != from && Focusable(p)).ToList();
        if (dx != 0)
        {
            var side = piles.Where(p => (p.gameObject.Position.x - at.x) * dx > 0.01f).ToList();
            return side.Where(p => MathF.Abs(p.gameObject.Position.y - at.y) <= rowSpan)
                .OrderBy(p => MathF.Abs(p.gameObject.Position.x - at.x)).FirstOrDefault()
                ?? side.OrderBy(p => MathF.Abs(p.gameObject.Position.y - at.y)).ThenBy(p => MathF.Abs(p.gameObject.Position.x - at.x)).FirstOrDefault();
        }
        var beyond = piles.Where(p => (p.gameObject.Position.y - at.y) * dy > rowSpan).ToList();
        if (beyond.Count == 0) return null;
        var rowY = beyond.OrderBy(p => MathF.Abs(p.gameObject.Position.y - at.y)).First().gameObject.Position.y;
        return beyond.Where(p => MathF.Abs(p.gameObject.Position.y - rowY) <= rowSpan)
            .OrderBy(p => MathF.Abs(p.gameObject.Position.x - at.x)).FirstOrDefault();
    }

    /// <summary>Return or Space with nothing lifted: deal on the stock (Space lifts the stock's top card instead
    /// where the game lets it be played), else lift the pile's top movable run, else tap its top card (pair and
    /// group games select by tapping).</summary>
    private void PressFocused(Pile pile, bool deal)
    {
        var deepest = DeepestMovable(pile);
        if (pile is Deck && ShouldPickFromDeck && (deal || deepest == null || !DraggingAllowed))
        {
            TapAt(pile.Collider);
            return;
        }
        if (deepest != null && DraggingAllowed)
        {
            Log.Info("Picking up cards");
            KeyboardLifted = deepest;
            Play(Controller?.PickUpAudioSource);
            for (var c = deepest; c != null; c = c.Next) c.Highlighted = true;
            return;
        }
        if (pile.Top is { } top) TapAt(top.Collider);
        else TapAt(pile.Collider);
    }

    /// <summary>The lowest card of the pile's top run that may be lifted (with the cards above it).</summary>
    private Card? DeepestMovable(Pile pile)
    {
        Card? deepest = null;
        for (var i = pile.Count - 1; i >= 0; i--)
        {
            var card = pile.Cards[i];
            if (!card.Flipped || !IsPickable(card) || i < pile.Count - 1 && !PickUpMultipleCards) break;
            deepest = card;
        }
        return deepest;
    }

    private bool ChangeLiftDepth(bool deeper)
    {
        var lifted = KeyboardLifted!;
        var pile = lifted.CurrentPile!;
        var i = pile.Cards.IndexOf(lifted);
        Card? next = null;
        if (deeper && i > 0 && pile.Cards[i - 1] is { Flipped: true } below && IsPickable(below) && PickUpMultipleCards) next = below;
        if (!deeper && i < pile.Count - 1) next = pile.Cards[i + 1];
        if (next == null) return false;
        foreach (var c in pile.Cards) c.Highlighted = false;
        KeyboardLifted = next;
        for (var c = next; c != null; c = c.Next) c.Highlighted = true;
        return true;
    }

    /// <summary>The second press: the lifted run goes onto the focused pile when the game accepts it there; on its
    /// own pile it is a tap on the card.</summary>
    private void DropKeyboardRun(Pile target)
    {
        var lifted = KeyboardLifted!;
        var source = lifted.CurrentPile;
        DropKeyboardLift();
        if (source == null || lifted.IsFlying) return;
        if (target == source)
        {
            TapAt(lifted.Collider);
            return;
        }
        Play(Controller?.DropCardAudioSource);
        Log.Info("Dropping cards");
        BeginMove(MoveKind.Drop);
        if (!DropDownCompleted(target, lifted))
        {
            CancelMove();
            Log.Info("Pile not accepted");
            if (Option("Challenge") && ChallengeMultiplier > 0)
            {
                ChallengeMultiplier = 0;
                Log.Info("Challenge multiplier reset");
            }
            return;
        }
        try
        {
            MoveCards(RunFrom(lifted, PickUpMultipleCards), target);
        }
        finally
        {
            EndMove();
        }
        if (target is Foundation && FoundationDropSound) Play(Controller?.FoundationDropAudioSource);
    }

    /// <summary>Lets a keyboard lift go: the cards never left their pile.</summary>
    private void DropKeyboardLift()
    {
        if (KeyboardLifted == null) return;
        for (var c = KeyboardLifted; c != null; c = c.Next) c.Highlighted = false;
        KeyboardLifted = null;
        Scene.MarkChanged();
    }

    /// <summary>S: what a double click on the focused pile's top card does (on a bare pile, what a double click
    /// there does).</summary>
    private void SendHomeByKey(Pile pile)
    {
        var collider = pile.Top is { } top ? top.Collider : pile.Collider;
        if (collider == null) return;
        lastHit = new RaycastHit(collider, 0);
        waslastHit = true;
        playingByKey = true;
        try
        {
            RightClickToPlay();
        }
        finally
        {
            playingByKey = false;
            waslastHit = false;
        }
    }

    /// <summary>A tap on a collider, as the pointer's tap would make it.</summary>
    private void TapAt(BoxCollider? collider)
    {
        if (collider == null) return;
        lastHit = new RaycastHit(collider, 0);
        waslastHit = true;
        Tap();
        waslastHit = false;
    }
}
