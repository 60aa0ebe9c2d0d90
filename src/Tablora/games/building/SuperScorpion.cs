namespace Tablora;

// Super Scorpion: Scorpion with two packs and eight columns; each stock tap deals one card to the next column in
// turn, every card scores only the first time it moves, and "NoBreakUp" pins each card once it has been dropped.
public sealed class SuperScorpion : ScorpionFamily
{
    private bool NoBreakUp => GetRule("NoBreakUp");

    public override void OnStartingNewGame() { }

    /// <summary>Undo and redo put back exactly which cards have had their points.</summary>
    public override void Start()
    {
        KeepCardFlagOnUndo(card => card.Moved, (card, moved) => card.Moved = moved);
        base.Start();
    }

    /// <summary>The column that receives the next stock card: the cards dealt from the stock so far, modulo
    /// the columns — the same in plain play, right after an undo and in a resumed game.</summary>
    public int lastpile
    {
        get
        {
            var board = OwnBoard;
            if (board?.Deck is not { } stock || board.Foundation.Count == 0) return 0;
            var dealtAtStart = 0;
            foreach (var pile in board.AllPiles())
                if (pile != stock) dealtAtStart += pile.StartingCardCount;
            var dealt = Math.Max(NumberOfDecks * Card.MaxPerDeck - dealtAtStart - stock.Count, 0);
            return dealt % board.Foundation.Count;
        }
    }

    /// <summary>One stock card onto column <see cref="lastpile"/>, as one move.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { Count: > 0 } || board.Foundation.Count == 0) return;
        DealToPiles(new[] { board.Foundation[lastpile] });
    }

    /// <summary>Scores a card the first time it moves, restarts the streak when the grabbed card had moved
    /// before, and with "NoBreakUp" pins the card where it lands. Undo restores the flags and pins as they were,
    /// so a card whose first move is taken back scores again.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (UndoMoving)
        {
            base.DropCard(card, pile);
            return;
        }
        if (card.Moved && HeldIndex(card) == 0 && Option("Challenge"))
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        if (!card.Moved && MoveInProgress) ScoreFirstMove(card, pile);
        if (NoBreakUp && card.PickUpFilter is { } pin) pin.PickUp = false;
        base.DropCard(card, pile);
    }

    private void ScoreFirstMove(Card card, Pile pile)
    {
        var traditional = Option("Traditional");
        var challenge = Option("Challenge");
        if (!traditional && !challenge) return;
        if (traditional)
        {
            if (pile is not Foundation) return;
            AddScore(1);
        }
        else if (pile is Foundation)
        {
            AddChallengeStreak();
        }
        else
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        card.Moved = true;
    }
}
