namespace Tablora;

// Pointer input: one press becomes at most one gesture — a tap (select a card, deal from the stock, tap a
// pile), a lift that starts a drag, or a tap-to-play — decided on later frames from the pointer's travel.
public partial class Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a press and release is a tap.</summary>
    public const float TapPixels = 10f;
    /// <summary>Radius, in world units, of the sphere swept along the pointer ray to find a drop target.</summary>
    public const float DropRadius = 0.5f;

    /// <summary>The current press went to the user interface: the table ignores it until the button is released.</summary>
    private bool pressTakenByUI;

    /// <summary>The per-frame pointer reader; the frame loop calls it while the game is not over.</summary>
    public void HandleInput()
    {
        if (IsHinting) return;
        var input = Scene.Input;
        var pointer = input.PointerPosition;
        var ray = Scene.Camera.ScreenPointToRay(pointer.x, pointer.y);

        if (input.PrimaryDown || input.SecondaryDown)
        {
            if (input.PointerCapturedByUI)
            {
                pressTakenByUI = true;
                waslastHit = false;
                lastHit = default;
                return;
            }
            pressTakenByUI = false;
            HandleTableKeys(input);
            lastmouse = new Vector3(pointer.x, pointer.y, 0);
            waslastHit = Scene.Physics.Raycast(ray, out lastHit);
            // A card gliding away across another pile (a fast second tap on the stock) is not what the
            // player aimed at: look past cards in flight outside their own pile's area.
            if (waslastHit && lastHit.gameObject.GetComponent<Card>() is { IsFlying: true } flying && !InPileArea(flying.CurrentPile, ray))
                waslastHit = Scene.Physics.Raycast(ray, out lastHit, box => box.gameObject.GetComponent<Card>() is not { IsFlying: true });
            if (!waslastHit) lastHit = default;
            return;
        }

        if (pressTakenByUI)
        {
            if (!input.PrimaryHeld && !input.SecondaryHeld) pressTakenByUI = false;
        }
        else if (!HandlePrimary(input, ray))
        {
            return;
        }

        var travel = PixelTravel(pointer);
        if (input.SecondaryUp && travel <= TapPixels && waslastHit) RightClickToPlay();
        foreach (var touch in input.Touches)
            if (touch.tapCount == 2 && lastHit.collider != null) RightClickToPlay();

        if (HandleTableKeys(input)) return;

        // The back key acts on the frame it goes down: a key still held after the pause screen closes
        // must not open it again.
        if (input.KeyDown(Key.Escape))
        {
            if (popupMenuActive) Log.Info("UI active, pause disabled");
            else Controller?.ShowPauseGame();
        }
    }

    private static bool InPileArea(Pile? pile, Ray ray)
    {
        var box = pile?.Collider;
        if (box == null) return false;
        var b = box.bounds;
        return ray.origin.x >= b.Min.x && ray.origin.x <= b.Max.x && ray.origin.y >= b.Min.y && ray.origin.y <= b.Max.y;
    }

    private float PixelTravel(Vector2 pointer)
    {
        var dx = pointer.x - lastmouse.x;
        var dy = pointer.y - lastmouse.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The primary-button gestures; false when the gesture ends the frame's input handling.</summary>
    private bool HandlePrimary(InputState input, Ray ray)
    {
        var travel = PixelTravel(input.PointerPosition);
        if (input.PrimaryUp && travel <= TapPixels && waslastHit) return Tap();
        if (input.PrimaryHeld && travel > TapPixels && waslastHit && HeldCards.Count == 0 && DraggingAllowed) return Lift();
        if (input.PrimaryUp && HeldCards.Count > 0) return Drop(ray);
        if (input.PrimaryUp)
        {
            OwnBoard?.ClearClicked();
            return true;
        }
        if (input.PrimaryHeld && HeldCards.Count > 0) Carry(ray);
        return true;
    }

    /// <summary>The running board (the game's own when none is current).</summary>
    internal Board? OwnBoard => global::Tablora.Board.CurrentQuiet ?? gameObject.GetComponent<Board>();

    protected SceneObject? HitObject => lastHit.collider == null || lastHit.collider.IsDestroyed ? null : lastHit.gameObject;

    protected static void Play(AudioSource? source) => source?.Play();

    private bool Tap()
    {
        waslastHit = false;
        var hit = HitObject;
        if (hit == null) return false;
        Log.Info("Object Clicked: " + hit.Name);
        var card = hit.GetComponent<Card>();
        var board = OwnBoard;
        if (card != null)
        {
            // A card still gliding home to the stock (the refill) is a tap on the stock; any other card in
            // flight is not where the player aimed.
            if (card.IsFlying && card.CurrentPile is not Deck) return false;
            if (card.CurrentPile is Deck && ShouldPickFromDeck)
            {
                Log.Info("Picking from Deck");
                TapStock(breaksStreak: true);
                return false;
            }
            if (!IsPickable(card))
            {
                Log.Info("Card cannot be picked up from pile");
                return false;
            }
            if (board != null) Select(board, card);
            if (TapPlaysToWaste && board?.Discard is { } waste) TapToWaste(card, waste);
            return true;
        }
        var pile = hit.GetComponent<Pile>();
        if (pile == null) return false;
        if (pile is Deck && ShouldPickFromDeck)
        {
            Log.Info("Picking from Deck");
            TapStock(breaksStreak: false);
            return false;
        }
        PileClicked(pile);
        return true;
    }

    /// <summary>The tap selection: select, deselect, or restart the selection with this card.</summary>
    private void Select(Board board, Card card)
    {
        var clicked = board.ClickedCards;
        if (clicked.Count >= board.MaxClickedCards) return;
        var controller = Controller;
        if (!clicked.Contains(card))
        {
            Play(controller?.PickUpAudioSource);
            clicked.Add(card);
            for (var c = card; c != null; c = c.Next) c.Highlighted = true;
        }
        else if (clicked.Count == 1)
        {
            Play(controller?.DropCardAudioSource);
            for (var c = card; c != null; c = c.Next) c.Highlighted = false;
            clicked.Remove(card);
        }
        else
        {
            Play(controller?.PickUpAudioSource);
            foreach (var c in clicked) c.Highlighted = false;
            clicked.Clear();
            clicked.Add(card);
            card.Highlighted = true;
        }
        CardClickedListChanged(clicked);
        if (clicked.Count == board.MaxClickedCards)
        {
            OnCardsClicked(clicked);
            board.ClearClicked();
        }
    }

    /// <summary>The card and, when <paramref name="withRun"/>, each face-up card above it, bottom first.</summary>
    internal static List<Card> RunFrom(Card card, bool withRun)
    {
        var run = new List<Card> { card };
        if (!withRun) return run;
        for (var c = card.Next; c != null; c = c.Next) run.Add(c);
        return run;
    }

    private bool Lift()
    {
        waslastHit = false;
        OwnBoard?.ClearClicked();
        Log.Info("Picking up cards");
        var card = HitObject?.GetComponent<Card>();
        if (card == null) Log.Info("object has no card");
        if (!IsPickable(card))
        {
            Log.Info("Card cannot be picked up from pile");
            return false;
        }
        Play(Controller?.PickUpAudioSource);
        // The run keeps the offset at which it was grabbed: measured from the press, not from where the
        // pointer has got to by the time the drag is recognised.
        var grab = Scene.Camera.ScreenPointToRay(lastmouse.x, lastmouse.y);
        foreach (var c in RunFrom(card!, PickUpMultipleCards))
        {
            c.Highlighted = true;
            HeldCards.Add(c);
            if (c.Collider != null) c.Collider.Enabled = false;
            var position = c.gameObject.Position;
            LastHeldLocations.Add(position);
            helddistances.Add(position - grab.origin);
            if (c.Flight != null) c.Flight.Enabled = false;
        }
        return true;
    }

    /// <summary>Keeps the held run under the pointer. The cards are placed directly each frame so that the run
    /// follows the pointer without lag; the flight target is set too, so that the layout leaves them alone.</summary>
    private void Carry(Ray ray)
    {
        for (var i = 0; i < HeldCards.Count; i++)
        {
            var card = HeldCards[i];
            var offset = helddistances[i];
            var target = new Vector3(ray.origin.x + offset.x, ray.origin.y + offset.y, -i);
            card.gameObject.Position = target;
            var flight = card.Flight;
            if (flight != null)
            {
                flight.Position = target;
                flight.Enabled = true;
            }
        }
    }

    private bool Drop(Ray ray)
    {
        var controller = Controller;
        Play(controller?.DropCardAudioSource);
        Log.Info("Dropping cards");
        Pile? target = null;
        if (!Scene.Physics.SphereCast(ray, DropRadius, out var hit))
        {
            Log.Info("No pile found");
        }
        else
        {
            Log.Info(hit.gameObject.Name);
            target = hit.gameObject.GetComponent<Pile>() ?? hit.gameObject.GetComponent<Card>()?.CurrentPile;
            if (target == null) Log.Info("Nothing found to drop onto");
        }

        var first = HeldCards[0];
        var source = first.CurrentPile;
        if (target != null && target != source)
        {
            BeginMove(MoveKind.Drop);
            if (DropDownCompleted(target, first))
            {
                Log.Info("Pile accepted");
                var held = new List<Card>(HeldCards);
                for (var i = 0; i < held.Count; i++)
                {
                    var c = held[i];
                    var p = c.gameObject.Position;
                    c.gameObject.Position = new Vector3(p.x, p.y, LastHeldLocations[i].z);
                    if (c.Collider != null) c.Collider.Enabled = true;
                }
                ClearHeld();
                try
                {
                    MoveCards(held, target);
                }
                finally
                {
                    EndMove();
                }
                if (target is Foundation && FoundationDropSound) Play(controller?.FoundationDropAudioSource);
                return false;
            }
            CancelMove();
        }
        if (target != null) Log.Info("Pile not accepted");
        if (Option("Challenge"))
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        SendHeldCardsHome();
        return true;
    }

    /// <summary>Returns the held cards to where they were lifted; they never left their pile.</summary>
    private void SendHeldCardsHome()
    {
        for (var i = 0; i < HeldCards.Count; i++)
        {
            var c = HeldCards[i];
            c.Highlighted = false;
            var home = LastHeldLocations[i];
            var p = c.gameObject.Position;
            c.gameObject.Position = new Vector3(p.x, p.y, home.z);
            if (c.Flight != null)
            {
                c.Flight.Position = home;
                c.Flight.Enabled = true;
            }
            if (c.Collider != null) c.Collider.Enabled = true;
        }
        ClearHeld();
    }

    private void ClearHeld()
    {
        HeldCards.Clear();
        LastHeldLocations.Clear();
        helddistances.Clear();
    }

    /// <summary>Abandons a drag in progress (an undo, hint or auto-complete asked from the keyboard while cards
    /// are held): the cards glide home and the press is used up.</summary>
    protected void CancelDrag()
    {
        if (HeldCards.Count == 0) return;
        waslastHit = false;
        SendHeldCardsHome();
    }

    /// <summary>The game's pick-up rules, and with "NoBreakUp" or "PlayInTable" the card's own pin.</summary>
    public bool IsPickable(Card? card, bool filter = false)
    {
        if (!CanPickUpCard(card)) return false;
        if (GetRule("NoBreakUp") || GetRule("PlayInTable")) return card!.PickUpFilter is { PickUp: true };
        return true;
    }

    /// <summary>Every game-wide and pile pick-up filter accepts the card, and every face-up card above it.</summary>
    public virtual bool CanPickUpCard(Card? card)
    {
        if (card == null) return false;
        if (MoveRules != null) return RulesLift(card);
        foreach (var f in pickUpFilters)
            if (!f.CanPickUp(card)) return false;
        if (card.CurrentPile != null)
            foreach (var f in card.CurrentPile.pickupFilters)
                if (!f.CanPickUp(card)) return false;
        var next = card.Next;
        return next == null || CanPickUpCard(next);
    }

    /// <summary>The game-wide pick-up filters alone; false when the game has none.</summary>
    public virtual bool CanPickUpCardWithFilter(Card? currentCard)
    {
        if (currentCard == null || pickUpFilters.Count == 0) return false;
        foreach (var f in pickUpFilters)
            if (!f.CanPickUp(currentCard)) return false;
        return true;
    }

    /// <summary>A complete two-card selection moves the first card (with its run) onto the second card's pile,
    /// as one move (the automatic moves to foundations or tableau piles that follow are part of it).</summary>
    public virtual void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2) return;
        var first = cards[0];
        var target = cards[1].CurrentPile;
        if (target == null) return;
        BeginMove(MoveKind.Select);
        try
        {
            if (!DropDownCompleted(target, first))
            {
                CancelMove();
                return;
            }
            MoveCards(RunFrom(first, true), target);
            var board = OwnBoard;
            if (board != null && AutoMoveToSorted) AutoMoveSelection(cards, board.Foundation);
            if (board != null && AutoMoveToPiles) AutoMoveSelection(cards, board.Table);
        }
        catch
        {
            CancelMove();
            throw;
        }
        EndMove();
    }

    private void AutoMoveSelection<T>(List<Card> cards, List<T> piles) where T : Pile
    {
        foreach (var pile in piles)
            for (var i = cards.Count - 1; i >= 0; i--)
            {
                if (i >= cards.Count) continue;
                var card = cards[i];
                if (!DropDownCompleted(pile, card)) continue;
                var run = RunFrom(card, true);
                MoveCards(run, pile, drop: false);
                foreach (var c in run) cards.Remove(c);
            }
    }

    /// <summary>A tap on a pile that is not the stock: completes a selection that lacks only its target.</summary>
    public virtual void PileClicked(Pile pile)
    {
        var board = OwnBoard;
        if (board == null) return;
        var clicked = board.ClickedCards;
        if (clicked.Count == 0 || clicked.Count != board.MaxClickedCards - 1) return;
        var first = clicked[0];
        BeginMove(MoveKind.Select);
        if (!DropDownCompleted(pile, first))
        {
            CancelMove();
            return;
        }
        board.ClearClicked();
        try
        {
            MoveCards(RunFrom(first, true), pile);
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>The game has tap-to-play (a secondary click, a double click or the S key sends a card home); the
    /// footer lists its key only then.</summary>
    public virtual bool SendsHome => OwnBoard is { Foundation.Count: > 0 };

    /// <summary>Tap-to-play (secondary click or double tap): the tapped top card goes to the first foundation
    /// that accepts it.</summary>
    public virtual void RightClickToPlay()
    {
        waslastHit = false;
        var hit = HitObject;
        if (hit == null) return;
        Log.Info("Object Clicked: " + hit.Name);
        var card = hit.GetComponent<Card>();
        if (!IsPickable(card))
        {
            Log.Info("Card cannot be picked up from pile");
            return;
        }
        if (card == null)
        {
            var pile = hit.GetComponent<Pile>();
            if (pile == null) return;
            if (pile is Deck && ShouldPickFromDeck)
            {
                Log.Info("Picking from Deck");
                TapStock(breaksStreak: false);
            }
            else
            {
                PileClicked(pile);
            }
            return;
        }
        if (card.IsFlying) return;
        var board = OwnBoard;
        if (board == null) return;
        PlayToFoundation(card);
    }

    /// <summary>This frame's gesture is a play click: a secondary click that stayed within <paramref name="pixels"/>
    /// of its press, a double click (the desktop's way of sending a card home), or its key.</summary>
    protected bool IsPlayClick(float pixels)
    {
        if (playingByKey) return true;
        var input = Scene.Input;
        foreach (var touch in input.Touches)
            if (touch.tapCount == 2 && lastHit.collider != null) return true;
        var dx = input.PointerPosition.x - lastmouse.x;
        var dy = input.PointerPosition.y - lastmouse.y;
        return input.SecondaryUp && waslastHit && dx * dx + dy * dy <= pixels * pixels;
    }

    /// <summary>A tap on the stock as one move: the variant's <see cref="PickFromDeck"/>, and in challenge play
    /// (when <paramref name="breaksStreak"/>) the end of the streak, inside the same step so that undo gives the
    /// streak back with the cards.</summary>
    protected void TapStock(bool breaksStreak)
    {
        BeginMove(MoveKind.Other);
        try
        {
            if (MoveRules is { } rules)
            {
                // The rules' stock move carries its own effect on the streak.
                FinishRecycle();
                var board = OwnBoard;
                if (board?.Deck is { Count: 0 }) Log.Info("Deck contains no cards");
                if (rules.StockMove(CapturePosition()) is { } deal)
                {
                    var turnsOver = deal.Type is MoveType.Recycle or MoveType.Redeal;
                    Play(turnsOver ? Controller?.ShuffleAudioSource : Controller?.FlipCardAudioSource);
                    PlayMove(deal, turnsOver ? MoveKind.Recycle : MoveKind.Deal);
                }
                else if (SpentStockTapCounts)
                {
                    // A tap past the pass limit still counts (once); it records nothing.
                    CountPass();
                }
            }
            else
            {
                if (breaksStreak && Option("Challenge") && ChallengeMultiplier > 0)
                {
                    ChallengeMultiplier = 0;
                    Log.Info("Challenge multiplier reset");
                }
                PickFromDeck();
            }
        }
        catch
        {
            CancelMove();
            throw;
        }
        EndMove();
    }

    /// <summary>Does a tap on the stock that the rules give no move for still use up a pass (a game with rules)?
    /// By default when the stock is empty and the waste holds cards.</summary>
    protected virtual bool SpentStockTapCounts => OwnBoard is { Deck.Count: 0, Discard.Count: > 0 };

    /// <summary>A secondary click on a bare pile rather than a card: on the stock it deals, on another pile it
    /// completes a selection. False when the click was on a card (or on nothing), for the usual tap-to-play.</summary>
    protected bool SecondaryClickOnBarePile()
    {
        if (HitObject is not { } hit || hit.GetComponent<Card>() != null || hit.GetComponent<Pile>() is not { } pile) return false;
        waslastHit = false;
        Log.Info("Object Clicked: " + hit.Name);
        if (pile is Deck && ShouldPickFromDeck)
        {
            Log.Info("Picking from Deck");
            TapStock(breaksStreak: false);
        }
        else if (pile is not Deck)
        {
            PileClicked(pile);
        }
        return true;
    }

    /// <summary>Tap-to-play of one card: the first foundation in board order that accepts it (a top card
    /// only) takes it, with its run when the game lifts runs, as one move scored by <see cref="ScoreTapToPlay"/>.</summary>
    protected bool PlayToFoundation(Card card)
    {
        var board = OwnBoard;
        if (board == null || !card.IsTopCard()) return false;
        foreach (var foundation in board.Foundation)
        {
            if (foundation == card.CurrentPile) continue;
            BeginMove(MoveKind.TapToPlay);
            if (!DropDownCompleted(foundation, card))
            {
                CancelMove();
                continue;
            }
            var moved = RunFrom(card, PickUpMultipleCards);
            try
            {
                MoveCards(moved, foundation, drop: false);
                // A game with rules scores the move where it plays it.
                if (MoveRules == null) ScoreTapToPlay(moved, foundation);
            }
            finally
            {
                EndMove();
            }
            return true;
        }
        return false;
    }

    /// <summary>The score of a tap-to-play onto a foundation: 1 traditional point, and one more in the
    /// challenge streak. Variants that score their drops elsewhere override it.</summary>
    protected virtual void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        if (Option("Traditional")) AddScore(1);
        if (Option("Challenge")) AddChallengeStreak();
    }

    /// <summary>The tap step of games that play a tapped card straight onto the waste (a top card the waste
    /// accepts, never onto an empty waste), as one move.</summary>
    protected void TapToWaste(Card card, Pile waste)
    {
        if (waste.Count == 0 || !card.IsTopCard() || card.CurrentPile == waste) return;
        BeginMove(MoveKind.Drop);
        if (!DropDownCompleted(waste, card))
        {
            CancelMove();
            return;
        }
        try
        {
            MoveCards(RunFrom(card, PickUpMultipleCards), waste, drop: false);
        }
        finally
        {
            EndMove();
        }
        OwnBoard?.ClearClicked();
    }

    /// <summary>One more move in the challenge streak: 5 × the streak, and 5 more at 10, 20, 30, 40 and 50.</summary>
    protected void AddChallengeStreak()
    {
        ChallengeMultiplier++;
        AddScore(5 * ChallengeMultiplier);
        AddChallengeBonus();
    }

    protected void AddChallengeBonus()
    {
        if (ChallengeMultiplier is 10 or 20 or 30 or 40 or 50) AddScore(5);
    }
}
