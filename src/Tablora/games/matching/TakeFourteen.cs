using System.Collections;

namespace Tablora;

// Take Fourteen: two top cards whose values add up to 14 leave the table for the waste; a dragged pair scores,
// a clicked pair does not.
public sealed class TakeFourteen : Game
{
    /// <summary>The challenge played in this game, with its own short clock.</summary>
    public const string OnTheClock = "On The Clock";
    public const float OnTheClockSeconds = 60;
    public const int PairTotal = 14;

    /// <summary>Two cards that may leave together.</summary>
    public readonly record struct CardGroup(Card? One, Card? Two)
    {
        public int Total => One == null || Two == null ? 0 : GetValue(One) + GetValue(Two);
        public bool Valid => One != null && Two != null && One != Two && Total == PairTotal;
        public static int GetValue(Card card) => (int)card.Value;
    }

    /// <summary>No analytics event; a new deal's clock: the table's allowance outside challenges, 60 seconds in
    /// "On The Clock", none in any other challenge.</summary>
    public override void OnStartingNewGame()
    {
        if (Controller is { challengeActive: true } controller)
            TimeAllowance = controller.challengeName == OnTheClock ? OnTheClockSeconds : 0;
    }

    /// <summary>Only the top card of a table pile is in play.</summary>
    public override bool CanPickUpCard(Card? card) =>
        card is { CurrentPile: TablePile } && card.IsTopCard() && base.CanPickUpCard(card);

    /// <summary>A table pile's top card takes a card from another table pile's top when the two add up to 14;
    /// the waste and empty piles take nothing.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is not TablePile || pile.Top is not { } top) return false;
        if (card.CurrentPile is not TablePile || card.CurrentPile == pile || !card.IsTopCard()) return false;
        return new CardGroup(top, card).Valid;
    }

    /// <summary>A dragged pair: the partner, then the dragged card, go to the waste in the drag's one undo step;
    /// it scores 2 (or a streak step) with the foundation sound. Undo only puts cards back.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        var waste = OwnBoard?.Discard;
        if (UndoMoving || OpenStep == null || waste == null || pile is not TablePile || pile.Top is not { } partner)
        {
            base.DropCard(card, pile);
            return;
        }
        MoveCards(new[] { partner }, waste, drop: false);
        waste.Push(card);
        if (Option("Traditional")) AddScore(2);
        if (Option("Challenge")) AddChallengeStreak();
        Play(Controller?.FoundationDropAudioSource);
    }

    /// <summary>Two clicked top cards adding up to 14 go to the waste as one undo step, without score.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2 || OwnBoard?.Discard is not { } waste) return;
        var (one, two) = (cards[0], cards[1]);
        if (!new CardGroup(one, two).Valid || !CanPickUpCard(one) || !CanPickUpCard(two)) return;
        AsOneMove(MoveKind.Select, () =>
        {
            MoveCards(new[] { one }, waste, drop: false);
            MoveCards(new[] { two }, waste, drop: false);
        });
    }

    /// <summary>The first two table tops, in pile order, that add up to 14; an empty group when none do.</summary>
    public CardGroup FindGroup()
    {
        var table = OwnBoard?.Table;
        if (table == null) return default;
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].Top is not { } one) continue;
            for (var j = 0; j < table.Count; j++)
            {
                if (j == i || table[j].Top is not { } two) continue;
                var group = new CardGroup(one, two);
                if (!group.Valid) continue;
                Log.Info("Potential Group detected: " + group.Total);
                return group;
            }
        }
        return default;
    }

    /// <summary>Highlights the first pair for a second, or shows the shared hint when there is none.</summary>
    public override IEnumerator ShowHint()
    {
        IsHinting = true;
        CancelDrag();
        var group = FindGroup();
        if (group is { Valid: true, One: { } one, Two: { } two })
        {
            one.Highlighted = two.Highlighted = true;
            yield return Wait.Seconds(1);
            var selected = OwnBoard?.ClickedCards;
            if (selected == null || !selected.Contains(one)) one.Highlighted = false;
            if (selected == null || !selected.Contains(two)) two.Highlighted = false;
            IsHinting = false;
            yield break;
        }
        IsHinting = false;
        yield return base.ShowHint();
    }
}
