using System.Collections;
using System.Globalization;

namespace Tablora;

// Moves, the deal and the stock: the acceptance test every move passes, the move itself, dealing a new
// game, the stock primitives (deal to the waste, recycle the waste, deal onto piles) and the tableau's
// touching links. Every stock primitive is one move step.
public partial class Game
{
    /// <summary>A pass limit at or above this is no limit: the passes-left label stays hidden.</summary>
    public const int UnlimitedReloads = 999;

    /// <summary>Cards a tap on the stock deals to the waste.</summary>
    public int DealCount = 1;

    /// <summary>The passes left on the empty stock ("X" when none), shown when the game limits them.</summary>
    public Text? RemainingDeck;

    // The waste cards a running recycle has still to carry to the stock, top first.
    private List<Card>? recycling;

    /// <summary>May <paramref name="card"/> (with the face-up cards above it) be put on <paramref name="pile"/>:
    /// the game-wide pile filters, then the pile's own; the stock never accepts a card.</summary>
    public virtual bool DropDownCompleted(Pile pile, Card card)
    {
        if (MoveRules != null) return RulesAccept(pile, card);
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IPileFilter f && !components[i].IsDestroyed && !f.Filter(pile, card)) return false;
        if (pile is Deck) return false;
        return pile.CanPush(card);
    }

    /// <summary>Puts one card on <paramref name="pile"/> and tells the pile's drop listeners.</summary>
    public virtual void DropCard(Card card, Pile pile)
    {
        if (UndoMoving && !pile.gameObject.ActiveSelf) pile.gameObject.SetActive(true);
        pile.Push(card);
        foreach (var c in pile.gameObject.Components)
            if (c is IDropNotified n && !c.IsDestroyed) n.OnDropped(pile, card);
    }

    /// <summary>Deals a new game: pile by pile in hierarchy order, the pile's initializers first, then
    /// <see cref="Pile.StartingCardCount"/> cards from the top of the stock.</summary>
    public virtual void OnSendingInitialCards()
    {
        var deck = OwnBoard?.Deck;
        if (deck == null) return;
        foreach (var pile in gameObject.GetComponentsInChildren<Pile>(includeInactive: true))
        {
            if (pile == deck) continue;
            foreach (var init in pile.gameObject.GetComponents<IPileInitializer>()) init.Initialize(deck, pile);
            for (var i = 0; i < pile.StartingCardCount && deck.Count > 0; i++) pile.Push(deck.Top);
        }
    }

    /// <summary>A tap on the stock: <see cref="DealCount"/> cards go to the waste, or the empty stock is
    /// refilled from the waste (counted in <see cref="DeckReloads"/>, within <see cref="MaxDeckReloads"/>).</summary>
    public virtual void PickFromDeck()
    {
        // A game with rules plays their stock move.
        if (MoveRules is { } rules)
        {
            if (rules.StockMove(CapturePosition()) is { } move) PlayMove(move, move.Type is MoveType.Recycle or MoveType.Redeal ? MoveKind.Recycle : MoveKind.Deal);
            return;
        }
        var stock = OwnBoard?.Deck;
        if (stock == null) return;
        if (stock.Count > 0) DealToWaste(DealCount);
        else RecycleWaste();
    }

    /// <summary>True when the tap that is being handled hit the stock pile itself (not a card).</summary>
    protected bool StockPileHit => HitObject?.GetComponent<Pile>() is Deck;

    /// <summary>Deals up to <paramref name="count"/> cards from the stock's top to the waste as one move; a
    /// running recycle is finished at once first. False when nothing was dealt.</summary>
    protected bool DealToWaste(int count)
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        var waste = board?.Discard;
        if (stock == null || waste == null) return false;
        FinishRecycle();
        if (stock.Count == 0) return false;
        Play(Controller?.FlipCardAudioSource);
        BeginMove(MoveKind.Deal);
        for (var i = 0; i < count && stock.Count > 0; i++) MoveCards(new[] { stock.Top! }, waste, drop: false);
        return EndMove();
    }

    /// <summary>Turns the waste back into the stock as one move, within the pass limit: logs "Deck contains no
    /// cards", counts the pass (a tap past the limit still counts, records nothing) and starts the refill glide.
    /// An empty waste uses no pass. False when nothing was recycled.</summary>
    protected bool RecycleWaste()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        var waste = board?.Discard;
        if (stock == null || waste == null || IsRoutineRunning(nameof(ShuffleDeck))) return false;
        Log.Info("Deck contains no cards");
        if (waste.Count == 0) return false;
        BeginMove(MoveKind.Recycle);
        CountPass();
        if (DeckReloads > MaxDeckReloads)
        {
            CancelMove();
            return false;
        }
        RecordSource(waste.Cards);
        var kept = EndMove();
        if (CanReloadDeck) StartRoutine(nameof(ShuffleDeck), ShuffleDeck());
        return kept;
    }

    /// <summary>Deals one card from the stock's top onto each of <paramref name="piles"/> in order (fewer when
    /// the stock runs short), as one move. False when nothing was dealt.</summary>
    protected bool DealToPiles(IEnumerable<Pile> piles)
    {
        var stock = OwnBoard?.Deck;
        if (stock == null) return false;
        FinishRecycle();
        if (stock.Count == 0) return false;
        Play(Controller?.FlipCardAudioSource);
        BeginMove(MoveKind.DealToPiles);
        foreach (var pile in piles)
        {
            if (stock.Count == 0) break;
            MoveCards(new[] { stock.Top! }, pile, drop: false);
        }
        return EndMove();
    }

    /// <summary>Refills the stock from the waste, one card every 3 − <see cref="NumberOfDecks"/> frames: the
    /// stock becomes the waste turned over, so cards come again in the order they were first dealt.</summary>
    public virtual IEnumerator ShuffleDeck()
    {
        var board = OwnBoard;
        var waste = board?.Discard;
        var stock = board?.Deck;
        if (waste == null || stock == null || waste.Count == 0) yield break;
        var copy = new List<Card>(waste.Cards);
        recycling = copy;
        Play(Controller?.ShuffleAudioSource);
        foreach (var c in copy) c.Flipped = false;
        var pause = 3 - NumberOfDecks;
        while (copy.Count > 0)
        {
            CarryOneToStock(copy, waste, stock);
            if (pause > 0 && copy.Count > 0) yield return Wait.Frames(pause);
        }
        recycling = null;
    }

    private static void CarryOneToStock(List<Card> copy, Pile waste, Pile stock)
    {
        var card = copy[^1];
        copy.RemoveAt(copy.Count - 1);
        // A card taken off the waste meanwhile (dragged away) is not pulled back into the stock.
        if (card.CurrentPile == waste) stock.Push(card);
    }

    /// <summary>Completes a running refill at once, so that a tap arriving during the glide is not lost.</summary>
    protected void FinishRecycle()
    {
        if (!IsRoutineRunning(nameof(ShuffleDeck))) return;
        StopRoutine(nameof(ShuffleDeck));
        var board = OwnBoard;
        if (recycling != null && board?.Discard is { } waste && board.Deck is { } stock)
            while (recycling.Count > 0) CarryOneToStock(recycling, waste, stock);
        recycling = null;
    }

    /// <summary>Counts a pass of the stock. A tap past the limit is counted once, so the count stays within
    /// 0 … one past the limit, the range a saved game is checked against.</summary>
    protected void CountPass()
    {
        if (DeckReloads <= MaxDeckReloads) DeckReloads++;
    }

    /// <summary>A tap on the empty stock does something now: it turns the waste over (a pass is left and the
    /// waste holds cards). The empty stock shows its turn-over mark, and the keyboard visits it, only then.</summary>
    public virtual bool EmptyStockTapPlays =>
        CanReloadDeck && DeckReloads < MaxDeckReloads && OwnBoard?.Discard is { Count: > 0 };

    /// <summary>Keeps the passes-left label on the empty stock up to date; hidden without a pass limit and in
    /// games that never turn the stock over.</summary>
    private void ShowPassesLeft()
    {
        if (RemainingDeck == null) return;
        var stock = OwnBoard?.Deck;
        if (stock == null || stock.Count > 0 || MaxDeckReloads >= UnlimitedReloads || MaxDeckReloads <= 0 || !CanReloadDeck)
        {
            RemainingDeck.Enabled = false;
            return;
        }
        var left = MaxDeckReloads - DeckReloads;
        RemainingDeck.Value = left <= 0 ? "X" : left.ToString(CultureInfo.InvariantCulture);
        RemainingDeck.Enabled = true;
    }

    /// <summary>Rebuilds the <see cref="PileLink"/>s between tableau piles whose areas overlap. A hidden pile
    /// has no area. A pile keeps its link components and only adds or drops the ones it needs more or fewer
    /// of, so that a removal that changes a few links changes only those.</summary>
    public void UpdateTouchingPiles()
    {
        var board = OwnBoard;
        if (board == null) return;
        var table = board.Table;
        var n = table.Count;
        // Each pile's area once: the pair test below runs n × n times.
        var shown = new bool[n];
        var areas = new Bounds[n];
        var centres = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var box = table[i].Collider;
            shown[i] = box != null && table[i].gameObject.ActiveInHierarchy;
            if (!shown[i]) continue;
            areas[i] = box!.bounds;
            centres[i] = table[i].gameObject.Position;
        }
        for (var i = 0; i < n; i++)
        {
            var a = table[i];
            var links = a.gameObject.GetComponents<PileLink>();
            var used = 0;
            for (var j = 0; shown[i] && j < n; j++)
            {
                if (j == i || !shown[j]) continue;
                var side = Pile.TouchSideOf(areas[i], centres[i], areas[j], centres[j]);
                if (side == TouchSide.None) continue;
                PileLink link;
                if (used < links.Count)
                {
                    link = links[used];
                }
                else
                {
                    link = new PileLink();
                    a.gameObject.AddComponent(link);
                    links.Add(link);
                }
                link.Pile = table[j];
                link.Side = side;
                used++;
            }
            for (var k = used; k < links.Count; k++) Scene.Destroy(links[k]);
            if (links.Count > used) links.RemoveRange(used, links.Count - used);
            a.TouchingPiles = links;
        }
    }
}
