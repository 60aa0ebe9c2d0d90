namespace Tablora;

// The move step: every player move (drag and drop, tap selection, tap-to-play, a deal from the stock, a
// recycle, a deal onto piles, auto-complete) opens one step, moves its cards through it and closes it. The
// step takes the snapshot undo restores, records where each card came from, and on closing keeps exactly one
// undo element (none when nothing moved) and tells the variant once through Moved.
public partial class Game
{
    private UndoElement? openStep;

    /// <summary>The game clock at the player's first move, −1 before it: the table bar's clock runs from there.</summary>
    public float FirstMoveClock = -1;
    private int stepDepth;

    /// <summary>True while the search, a hint or auto-complete only asks the acceptance test: a variant that
    /// scores inside <see cref="DropDownCompleted"/> scores only when this is clear and a move is open.</summary>
    public bool IsTesting { get; private set; }

    /// <summary>A player's move is open and the acceptance test is asked for it (not for a search).</summary>
    protected bool MoveInProgress => openStep != null && !IsTesting && !UndoMoving;

    /// <summary>The open step, if any.</summary>
    protected UndoElement? OpenStep => openStep;

    /// <summary>Opens a player's move, or joins the one already open (a variant's stock tap that calls the
    /// base primitives makes one step, not two). Take it before asking the acceptance test, so that scoring
    /// inside the test is part of what undo restores.</summary>
    protected internal UndoElement BeginMove(MoveKind kind = MoveKind.Other)
    {
        if (openStep != null)
        {
            // A step opened for a whole gesture (a stock tap) takes the kind of the move made inside it.
            if (openStep.Kind == MoveKind.Other) openStep.Kind = kind;
            stepDepth++;
            return openStep;
        }
        openStep = Snapshot();
        openStep.Kind = kind;
        stepDepth = 1;
        return openStep;
    }

    /// <summary>Moves <paramref name="cards"/> (bottom first) onto <paramref name="target"/> inside the open
    /// step: records each source pile with its face-down count and each card's pick-up pin, then puts the cards
    /// there with <see cref="DropCard"/> (or <see cref="Pile.Push(Card)"/> when <paramref name="drop"/> is false).</summary>
    protected internal void MoveCards(IReadOnlyList<Card> cards, Pile target, bool drop = true)
    {
        var step = openStep ?? throw new InvalidOperationException("MoveCards needs an open move (BeginMove)");
        if (MoveRules != null && cards.Count > 0)
        {
            // The rules play the move; the table shows where it leads.
            var from = cards[0].CurrentPile;
            var to = PileIndex(target);
            var move = new Move(Shape.IsFoundation(to) ? MoveType.Home : MoveType.Run, PileIndex(from), cards.Count, to);
            if (!PlayMove(move, step.Kind)) Log.Error("The rules refuse the move " + move);
            return;
        }
        var moving = new List<Card>(cards);
        RecordSources(step, moving);
        step.Target = target;
        foreach (var card in moving)
        {
            if (drop) DropCard(card, target);
            else target.Push(card);
        }
    }

    /// <summary>Records cards that leave their piles in the open step without moving them now (a recycle
    /// whose cards glide over later frames).</summary>
    protected internal void RecordSource(IReadOnlyList<Card> cards)
    {
        var step = openStep ?? throw new InvalidOperationException("RecordSource needs an open move (BeginMove)");
        RecordSources(step, new List<Card>(cards));
    }

    private static void RecordSources(UndoElement step, List<Card> moving)
    {
        var i = 0;
        while (i < moving.Count)
        {
            var from = moving[i].CurrentPile;
            var run = new List<Card>();
            while (i < moving.Count && moving[i].CurrentPile == from) run.Add(moving[i++]);
            if (from == null) continue;
            // Cards of one source go back in their order: the element lists them bottom first.
            step.undoPileElements.Add(new UndoPileElement
            {
                UndoLastCards = run,
                UndoLastPile = from,
                UndoLastPileLowestFlipCount = from.LowestFlipCount,
            });
            step.MovedCards.AddRange(run);
        }
    }

    /// <summary>Closes the move: keeps one undo element when any card moved (or <paramref name="force"/>),
    /// tells the variant through <see cref="Moved"/>, and gives back whether a step was kept.</summary>
    protected internal bool EndMove(bool force = false)
    {
        if (openStep == null) return false;
        if (force) openStep.Forced = true;
        if (--stepDepth > 0) return true;
        var step = openStep;
        openStep = null;
        PointsDropDownCompleted = -1;
        if (step.undoPileElements.Count == 0 && !step.Forced)
        {
            step.TimeAdded = RemainingTime - step.RemainingTime;
            return false;
        }
        ForgetRedo();
        if (FirstMoveClock < 0) FirstMoveClock = gameClock;
        WriteKeptDeal();
        undoList.Add(step);
        TableUI?.SetUndoInteractable(true);
        Moved(step);
        // After the variant's per-move scoring: seconds it adds there are the move's too.
        step.TimeAdded = RemainingTime - step.RemainingTime;
        timeAddedTotal += step.TimeAdded;
        StartAutoHome();
        if (!IsDemonstrating) AskSolver();
        return true;
    }

    /// <summary>Abandons the open move: nothing is recorded (the acceptance test refused).</summary>
    protected internal void CancelMove()
    {
        if (openStep == null) return;
        if (--stepDepth > 0) return;
        openStep = null;
        PointsDropDownCompleted = -1;
    }

    /// <summary>Runs <paramref name="move"/> as one step; true when a step was kept.</summary>
    protected bool AsOneMove(MoveKind kind, Action move, bool force = false)
    {
        BeginMove(kind);
        try
        {
            move();
        }
        catch
        {
            CancelMove();
            throw;
        }
        return EndMove(force);
    }

    /// <summary>Told once after every recorded player move (not for undo); the place for per-move scoring
    /// that does not depend on single cards.</summary>
    protected virtual void Moved(UndoElement step) { }

    /// <summary>Asks the acceptance test for a search, a hint or auto-complete: it only answers.</summary>
    protected bool Accepts(Pile pile, Card card)
    {
        var was = IsTesting;
        IsTesting = true;
        try
        {
            return DropDownCompleted(pile, card);
        }
        finally
        {
            IsTesting = was;
        }
    }
}
