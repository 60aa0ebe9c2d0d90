namespace Tablora;

// Accordion: the stock is dealt card by card into a row; a pile moves whole onto the pile one or three places
// to its left when their top cards share suit or value, and the row closes up behind it. No undo.
public sealed class Accordion : Game
{
    public override bool DealsOnEveryStart => true;

    /// <summary>A new row starts with one card, part of the deal rather than a move (the move counter and the
    /// clock wait for the player); a resumed game is the table that was saved.</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (!HasSavedGame && OwnBoard?.Deck is { Top: { } top } && FirstEmptyPile() is { } pile) pile.Push(top);
    }

    /// <summary>The stock's top card goes into the first empty pile of the row.</summary>
    public override void PickFromDeck()
    {
        if (OwnBoard?.Deck is not { Top: { } top } || FirstEmptyPile() is not { } pile) return;
        Play(Controller?.FlipCardAudioSource);
        AsOneMove(MoveKind.Deal, () => MoveCards(new[] { top }, pile, drop: false));
    }

    private Pile? FirstEmptyPile() => OwnBoard?.Table.FirstOrDefault(p => p.Count == 0);

    /// <summary>The neighbour one or three places to the left takes a card of the same suit or value. A player's
    /// move scores (1 point, a streak step, 5 seconds); a refused one breaks the streak. The move that gathers
    /// every card into one pile wins at once, whichever of the two piles is the larger.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        var from = card.CurrentPile;
        if (from is not TablePile source || pile is not TablePile) return false;
        var distance = source.Index - pile.Index;
        if (distance is not (1 or 3)) return false;
        var accepted = pile.Top is { } top && (top.Suit == card.Suit || top.Value == card.Value);
        if (!MoveInProgress) return accepted;
        if (accepted)
        {
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge")) AddChallengeStreak();
            if (Option("TimedPlay")) AddTime(5);
            if (pile.Count + source.Count == NumberOfDecks * Card.MaxPerDeck && OwnBoard?.Deck is not { Count: > 0 })
            {
                Log.Info("Game Won!");
                HasWon = true;
                gameOver = true;
                Play(Controller?.GameWinAudioSource);
            }
        }
        else if (Option("Challenge") && ChallengeMultiplier > 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        return accepted;
    }

    /// <summary>The whole pile under the card moves, bottom card first, keeping its order on the target.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (UndoMoving || card.CurrentPile is not TablePile source || source == pile)
        {
            base.DropCard(card, pile);
            return;
        }
        foreach (var c in source.Cards.ToList()) base.DropCard(c, pile);
    }

    /// <summary>Only the neighbours one and three places to the left can take a pile's top card.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var table = OwnBoard?.Table;
        if (table == null) yield break;
        for (var i = 1; i < table.Count; i++)
        {
            if (table[i].Top is not { } card) continue;
            foreach (var d in new[] { 1, 3 })
                if (i - d >= 0 && table[i - d].Count > 0 && Accepts(table[i - d], card)) yield return new FoundMove(card, table[i], table[i - d]);
        }
    }

    public override void OnUpdating()
    {
        if (!IsHinting && HeldCards.Count == 0) FixupPiles();
    }

    /// <summary>One pass of closing the row: each pile after a gap moves one place to the left. A wider gap
    /// closes over the following frames. Nothing is recorded or scored.</summary>
    public void FixupPiles()
    {
        var table = OwnBoard?.Table;
        if (table == null) return;
        var i = 0;
        while (i < table.Count - 1)
        {
            if (table[i].Count > 0)
            {
                i++;
                continue;
            }
            var gap = table[i];
            i++;
            var next = table[i];
            for (var k = 0; k < next.Count;) gap.Push(next.Cards[k]);
        }
    }

    /// <summary>Won when one pile holds every card.</summary>
    public override bool IsGameWon()
    {
        var table = OwnBoard?.Table;
        if (table == null) return false;
        foreach (var pile in table)
            if (pile.Count == NumberOfDecks * Card.MaxPerDeck) return true;
        return false;
    }
}
