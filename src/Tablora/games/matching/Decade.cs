using System.Collections;

namespace Tablora;

// Decade: a row of single cards; three adjacent cards (five under the relaxed rules) adding up to 10, 20 or 30
// leave for the foundation, and the row closes up.
public sealed class Decade : Game
{
    public DecadeAI? AI;
    public DecadeAIRelaxed? AI_Relaxed;

    private bool Relaxed => GetRule("RelaxedRules");

    /// <summary>The group component of the rules in force.</summary>
    public DecadeGroups? Groups => Relaxed ? AI_Relaxed : AI;

    private bool Running => (AI?.Running ?? false) || (AI_Relaxed?.Running ?? false);

    /// <summary>No analytics event; the whole pack into the row, or only its first card.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        var piles = GetRule("DealAllCard") ? board.Table.Count : Math.Min(1, board.Table.Count);
        for (var i = 0; i < piles && stock.Count > 0; i++) board.Table[i].Push(stock.Top);
        FixupPiles();
    }

    /// <summary>The selection is as large as a group of the rules in force.</summary>
    public override void GameStarted()
    {
        if (OwnBoard is { } board && Groups is { } groups) board.MaxClickedCards = groups.Size;
        base.GameStarted();
    }

    /// <summary>Won when the pack is on the foundation, or, since groups leave whole and 52 is a multiple of
    /// neither 3 nor 5, when the stock is out and fewer cards are left in the row than a group holds.</summary>
    public override bool IsGameWon()
    {
        var board = OwnBoard;
        if (board?.Foundation is not { Count: > 0 } foundations) return false;
        if (foundations[0].Count == Card.MaxPerDeck) return true;
        if (board.Deck is { Count: > 0 } || Groups is not { } groups) return false;
        var left = 0;
        foreach (var pile in board.Table) left += pile.Count;
        return left < groups.Size;
    }

    /// <summary>Only cards of the row, and none while a group is carried out.</summary>
    public override bool CanPickUpCard(Card? card) => !Running && card is { CurrentPile: TablePile } && base.CanPickUpCard(card);

    /// <summary>A newly selected card that is not next to the one selected before it releases every earlier one,
    /// so a full selection is always a run of adjacent cards.</summary>
    public override void CardClickedListChanged(List<Card> cards)
    {
        if (cards.Count < 2) return;
        var last = cards[^1];
        var before = cards[^2];
        if (last.CurrentPile is not { } a || before.CurrentPile is not { } b || Math.Abs(a.Index - b.Index) <= 1) return;
        var released = cards.GetRange(0, cards.Count - 1);
        foreach (var c in released)
        {
            Log.Info(c.gameObject.Name + " Cleared from being clicked");
            c.Highlighted = false;
        }
        cards.RemoveRange(0, released.Count);
    }

    /// <summary>A full selection adding up to 10, 20 or 30 scores and is carried out; any other is ignored.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (Groups is not { } groups || cards.Count < groups.Size || Running) return;
        var group = new DecadeGroups.CardGroup(cards.GetRange(0, groups.Size));
        if (!group.Valid) return;
        if (Option("Traditional")) AddScore(1);
        if (Option("Challenge")) AddChallengeStreak();
        if (Option("TimedPlay")) AddTime(15);
        groups.StartRoutine(nameof(DecadeGroups.Show), groups.Show(group));
    }

    /// <summary>Groups go to the foundation by selection only: nothing is sent home by itself.</summary>
    public override bool SendsHome => false;

    /// <summary>No card is ever dropped anywhere.</summary>
    public override bool DropDownCompleted(Pile pile, Card card) => false;

    /// <summary>The stock's top card goes to the first empty place of the row (not while a group is shown).</summary>
    public override void PickFromDeck()
    {
        if (Running) return;
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        if (stock.Count == 0)
        {
            base.PickFromDeck();
            return;
        }
        var empty = board.Table.FirstOrDefault(p => p.Count == 0);
        if (empty != null) DealToPiles(new[] { empty });
    }

    public override void OnUpdating() => FixupPiles();

    /// <summary>One pass along the row: the card after each gap moves into it, so every card after a gap moves
    /// one place left per frame until the row is compact.</summary>
    public void FixupPiles()
    {
        var table = OwnBoard?.Table;
        if (table == null) return;
        for (var i = 1; i < table.Count; i++)
            if (table[i - 1].Count == 0 && table[i].Top is { } card) table[i - 1].Push(card);
    }

    /// <summary>A group in the row, or one being carried out, is a move.</summary>
    public override IEnumerator FindMoves()
    {
        if (keepFindingMoves && (Running || Groups?.FindGroup().Valid == true))
        {
            IsFinding = true;
            yield return null;
            IsFinding = false;
            yield break;
        }
        yield return base.FindMoves();
    }

    /// <summary>Highlights the leftmost group for a second, or shows the shared hint when there is none.</summary>
    public override IEnumerator ShowHint()
    {
        IsHinting = true;
        CancelDrag();
        var group = Groups?.FindGroup() ?? default;
        if (group.Valid)
        {
            foreach (var c in group.Cards) c!.Highlighted = true;
            yield return Wait.Seconds(1);
            var selected = OwnBoard?.ClickedCards;
            foreach (var c in group.Cards)
                if (selected == null || !selected.Contains(c!)) c!.Highlighted = false;
            IsHinting = false;
            yield break;
        }
        IsHinting = false;
        yield return base.ShowHint();
    }
}
