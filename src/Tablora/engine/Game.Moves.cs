using System.Collections;

namespace Tablora;

// Moves, the deal and the stock: the acceptance test every move passes, the move itself, dealing a new
// game, dealing from the stock and turning the waste back into the stock, and the tableau's touching links.
public partial class Game
{
    /// <summary>May <paramref name="card"/> (with the face-up cards above it) be put on <paramref name="pile"/>:
    /// the game-wide pile filters, then the pile's own; the stock never accepts a card.</summary>
    public virtual bool DropDownCompleted(Pile pile, Card card)
    {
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

    /// <summary>A tap on the stock: its top card goes to the waste, or the empty stock is refilled from the waste
    /// (counted in <see cref="DeckReloads"/>, within <see cref="MaxDeckReloads"/>).</summary>
    public virtual void PickFromDeck()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        var waste = board?.Discard;
        if (IsRoutineRunning(nameof(ShuffleDeck)) || stock == null || waste == null) return;
        var record = !InvokeFromDerived || UndoRequest;
        if (stock.Count > 0)
        {
            Play(Controller?.FlipCardAudioSource);
            var card = stock.Top!;
            if (record) undoList.Add(Record(Points, DeckReloads, stock, new List<Card> { card }));
            waste.Push(card);
            return;
        }
        Log.Info("Deck contains no cards");
        DeckReloads++;
        if (DeckReloads > MaxDeckReloads) return;
        if (record) undoList.Add(Record(Points, DeckReloads - 1, waste, new List<Card>(waste.Cards)));
        if (CanReloadDeck) StartRoutine(nameof(ShuffleDeck), ShuffleDeck());
    }

    private static UndoElement Record(int points, int deckReloads, Pile pile, List<Card> cards)
    {
        var element = new UndoElement { Points = points, DeckReloads = deckReloads };
        element.undoPileElements.Add(new UndoPileElement
        {
            UndoLastCards = cards,
            UndoLastPile = pile,
            UndoLastPileLowestFlipCount = pile.LowestFlipCount,
        });
        return element;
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
        Play(Controller?.ShuffleAudioSource);
        foreach (var c in copy) c.Flipped = false;
        var pause = 3 - NumberOfDecks;
        while (copy.Count > 0)
        {
            var card = copy[^1];
            copy.RemoveAt(copy.Count - 1);
            // A card taken off the waste meanwhile (dragged away) is not pulled back into the stock.
            if (card.CurrentPile != waste) continue;
            stock.Push(card);
            if (pause > 0) yield return Wait.Frames(pause);
        }
    }

    /// <summary>Rebuilds the <see cref="PileLink"/>s between tableau piles whose areas overlap. A hidden pile
    /// has no area.</summary>
    public void UpdateTouchingPiles()
    {
        var board = OwnBoard;
        if (board == null) return;
        foreach (var pile in board.Table)
        {
            foreach (var link in pile.gameObject.GetComponents<PileLink>()) Scene.Destroy(link);
            pile.TouchingPiles = new List<PileLink>();
        }
        foreach (var a in board.Table)
        {
            if (!a.gameObject.ActiveInHierarchy) continue;
            foreach (var b in board.Table)
            {
                if (b == a || !b.gameObject.ActiveInHierarchy) continue;
                var side = a.GetTouchSide(b);
                if (side == TouchSide.None) continue;
                var link = new PileLink { Pile = b, Side = side };
                a.gameObject.AddComponent(link);
                a.TouchingPiles.Add(link);
            }
        }
    }
}
