using System.Collections;
using System.Globalization;

namespace Tablora;

// Klondike: the base building game with a stock dealt one or three cards at a time, and Vegas scoring with limited passes.
public sealed class Klondike : Game
{
    /// <summary>Vegas mode: the reloads of the stock that remain, shown on the empty stock.</summary>
    public Text? RemainingDeck;
    /// <summary>Set until the periodic search for remaining moves has been armed.</summary>
    public bool keepChecking = true;

    private bool DealOneCard => GetRule("DealOneCard");
    private bool VegasRules => GetRule("VegasRules");

    public override void OnStartingNewGame()
    {
        if (VegasRules) AddScore(-52);
    }

    public override void GameStarted()
    {
        if (Option("TimedPlay")) AddTime(149);
        MaxDeckReloads = !VegasRules ? 999 : DealOneCard ? 0 : 2;
        base.GameStarted();
    }

    /// <summary>Deals one or three cards in one undo step, or, on a touch of the empty stock itself, turns
    /// the waste back into the stock.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        var waste = board?.Discard;
        if (stock == null || waste == null || IsRoutineRunning(nameof(ShuffleDeck))) return;
        var element = new UndoElement { Points = Points, DeckReloads = DeckReloads };
        if (stock.Count > 0)
        {
            var n = DealOneCard ? 1 : Math.Min(3, stock.Count);
            element.undoPileElements.Add(new UndoPileElement
            {
                UndoLastCards = stock.Cards.GetRange(stock.Count - n, n),
                UndoLastPile = stock,
                UndoLastPileLowestFlipCount = stock.LowestFlipCount,
            });
            for (var i = 0; i < n; i++) PickFromDeckAsDerived();
        }
        if (stock.Count == 0 && lastHit.collider != null && lastHit.gameObject.GetComponent<Pile>() == stock && ShouldPickFromDeck)
        {
            element.undoPileElements.Add(new UndoPileElement
            {
                UndoLastCards = new List<Card>(waste.Cards),
                UndoLastPile = waste,
                UndoLastPileLowestFlipCount = waste.LowestFlipCount,
            });
            PickFromDeckAsDerived();
        }
        if (element.undoPileElements.Count > 0) undoList.Add(element);
    }

    private void PickFromDeckAsDerived()
    {
        InvokeFromDerived = true;
        try { base.PickFromDeck(); }
        finally { InvokeFromDerived = false; }
    }

    /// <summary>Scores a card put on a pile (drops, and cards that undo puts back), then puts it there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        var toFoundation = pile is Foundation;
        if (Option("Traditional") && toFoundation) AddScore(1);
        if (Option("Challenge"))
        {
            if (toFoundation)
            {
                ChallengeMultiplier++;
                AddScore(5 * ChallengeMultiplier);
            }
            else if (ChallengeMultiplier > 0)
            {
                ChallengeMultiplier = 0;
                Log.Info("Challenge multiplier reset");
            }
            AddChallengeBonus();
        }
        if (Option("TimedPlay") && toFoundation) AddTime(5);
        if (VegasRules && toFoundation) AddScore(5);
        if (GetRule("PlayInTable") && card.PickUpFilter is { } pin) pin.PickUp = false;
        base.DropCard(card, pile);
    }

    /// <summary>A foundation takes only a pile's top card, and never a card that already lies on a foundation
    /// (moving it between foundations would only score it again).</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation && (!card.IsTopCard() || card.CurrentPile is Foundation)) return false;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Tap-to-play: the tapped top card goes to the first foundation that takes it, in one undo step,
    /// scored as a drop.</summary>
    public override void RightClickToPlay()
    {
        waslastHit = false;
        if (lastHit.collider == null || lastHit.collider.IsDestroyed) return;
        var hit = lastHit.gameObject;
        Log.Info("Object Clicked: " + hit.Name);
        var card = hit.GetComponent<Card>();
        if (card != null)
        {
            if (card.IsFlying) return;
            // The stock's cards lie face down: they are dealt, not played.
            if (card.CurrentPile is not Deck && PlayToFoundation(card)) return;
        }
        else
        {
            var pile = hit.GetComponent<Pile>();
            if (pile == null) return;
            if (pile is Deck && ShouldPickFromDeck)
            {
                Log.Info("Picking from Deck");
                PickFromDeck();
                return;
            }
            PileClicked(pile);
        }
        InvokeFromDerived = true;
        try { base.RightClickToPlay(); }
        finally { InvokeFromDerived = false; }
    }

    private bool PlayToFoundation(Card card)
    {
        var board = OwnBoard;
        if (board == null) return false;
        foreach (var foundation in board.Foundation)
        {
            if (!DropDownCompleted(foundation, card) || !card.IsTopCard()) continue;
            var from = card.CurrentPile;
            var moved = RunFrom(card, PickUpMultipleCards);
            var element = new UndoElement { Points = Points, DeckReloads = DeckReloads };
            element.undoPileElements.Add(new UndoPileElement
            {
                UndoLastCards = new List<Card>(moved),
                UndoLastPile = from,
                UndoLastPileLowestFlipCount = from?.LowestFlipCount ?? 0,
            });
            undoList.Add(element);
            TableUI?.SetUndoInteractable(true);
            foreach (var c in moved) foundation.Push(c);
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge")) AddChallengeStreak();
            if (Option("TimedPlay")) AddTime(5);
            if (VegasRules) AddScore(5);
            return true;
        }
        return false;
    }

    /// <summary>Auto-completion in one pass: every tableau card a foundation takes goes there (with the run
    /// above it when runs are lifted). Nothing is scored or recorded.</summary>
    public override IEnumerator AutoMove() => AutoMoveToFoundations(PickUpMultipleCards);

    public override void OnUpdating()
    {
        if (Option("TimedPlay"))
        {
            var before = RemainingTime;
            DecreaseTime();
            if (before > 0 && RemainingTime <= 0)
            {
                CancelDrag();
                HasWon = false;
                gameOver = true;
                Log.Info("Game Lost!!");
            }
        }
        var board = OwnBoard;
        var stock = board?.Deck;
        if (keepChecking && stock != null && stock.Count == 0 && (board!.Discard?.Count ?? 0) <= 1)
        {
            InvokeRepeating(FindMove, 2, 5);
            keepChecking = false;
        }
        if (VegasRules && RemainingDeck != null && stock != null)
        {
            if (stock.Count > 0)
            {
                RemainingDeck.Enabled = false;
            }
            else
            {
                var left = MaxDeckReloads - DeckReloads;
                RemainingDeck.Value = left <= 0 ? "X" : left.ToString(CultureInfo.InvariantCulture);
                RemainingDeck.Enabled = true;
            }
        }
        base.OnUpdating();
    }

    /// <summary>The repeating timer's call: starts the move search while the game runs.</summary>
    public void FindMove()
    {
        if (!gameOver) StartRoutine(nameof(FindMoves), FindMoves());
    }
}
