namespace Tablora;

// What Scorpion and Super Scorpion share: the columns are the board's foundations, any face-up card moves with
// everything above it, and the hint, the search and tap-to-play look at the columns instead of a tableau.
public abstract class ScorpionFamily : Game
{
    /// <summary>Every column move in hint order: each column's cards from the top down, to the other columns in
    /// board order. A move that would only put the card on an equal card (or a bottom King on an empty column)
    /// is left out; an empty column is a target only when <paramref name="emptyTableCounts"/> is set.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board == null) yield break;
        foreach (var column in board.Foundation)
        {
            for (var i = column.Count - 1; i >= 0; i--)
            {
                if (i >= column.Count) break;
                var card = column.Cards[i];
                if (!card.Flipped) break;
                if (!IsPickable(card)) continue;
                foreach (var target in board.Foundation)
                {
                    if (target == column || (!emptyTableCounts && target.Count == 0) || GainsNothing(card, target)) continue;
                    if (Accepts(target, card)) yield return new FoundMove(card, column, target);
                }
            }
        }
    }

    /// <summary>A column move carries every card above the moved one, in the hint as in play.</summary>
    protected override List<Card> HintCards(FoundMove move) => RunFrom(move.Card, true);

    /// <summary>The move would leave the card on the same kind of card (or a King at the bottom of a column).</summary>
    private static bool GainsNothing(Card card, Pile target)
    {
        var below = card.Previous;
        if (target.Top is not { } top) return below == null;
        return below != null && below.Value == top.Value && below.Suit == top.Suit;
    }

    /// <summary>Tap-to-play: the tapped face-up card goes with everything above it to the first other column that
    /// takes it, as one move dropped card by card, so it scores and counts as a drag would.</summary>
    public override void RightClickToPlay()
    {
        var hit = HitObject;
        if (hit?.GetComponent<Card>() is not { CurrentPile: Foundation from } card || OwnBoard is not { } board)
        {
            base.RightClickToPlay();
            return;
        }
        waslastHit = false;
        Log.Info("Object Clicked: " + hit.Name);
        if (card.IsFlying) return;
        if (!IsPickable(card))
        {
            Log.Info("Card cannot be picked up from pile");
            return;
        }
        foreach (var column in board.Foundation)
        {
            if (column == from || GainsNothing(card, column)) continue;
            BeginMove(MoveKind.TapToPlay);
            if (!DropDownCompleted(column, card))
            {
                CancelMove();
                continue;
            }
            try
            {
                MoveCards(RunFrom(card, true), column);
            }
            finally
            {
                EndMove();
            }
            return;
        }
    }

    /// <summary>The card's position among the cards of the move in progress (0 for the grabbed card), or -1.</summary>
    protected int HeldIndex(Card card) => MoveInProgress && OpenStep is { } step ? step.MovedCards.IndexOf(card) : -1;

    /// <summary>The card held just below <paramref name="index"/> in the move in progress.</summary>
    protected Card? HeldBelow(int index) => index > 0 && OpenStep is { } step ? step.MovedCards[index - 1] : null;

    /// <summary>Registers a per-card flag with the undo snapshot, so that undo and redo put it back exactly
    /// (which cards have had their once-only points).</summary>
    protected void KeepCardFlagOnUndo(Func<Card, bool> get, Action<Card, bool> set)
    {
        foreach (var card in gameObject.GetComponentsInChildren<Card>(includeInactive: true))
            KeepOnUndo(() => get(card) ? 1 : 0, v => set(card, v == 1));
    }
}
