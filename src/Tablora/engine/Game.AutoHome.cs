using System.Collections;

namespace Tablora;

/// <summary>Which cards a game may send home by itself after a move.</summary>
public enum AutoHomeRule
{
    /// <summary>The game builds its foundations in a way no simple rule covers: nothing goes home by itself.</summary>
    None,
    /// <summary>Tableau built down in alternating colours: a card is safe once both lower cards of the other
    /// colour are home (an Ace or a Two at once).</summary>
    AlternateColours,
    /// <summary>Tableau built down in suit: a card is safe once the lower cards of its own suit are home.</summary>
    SameSuit,
    /// <summary>Tableau built down regardless of suit: a card is safe once every lower card of the rank below is home.</summary>
    AnySuit,
}

// Cards home by themselves (the player's option "Move safe cards to the foundations"): after each move, a card
// that no card could ever need as a place to build on glides to its foundation, one at a time, each as part of
// the move's undo step.
public partial class Game
{
    public const string AutoHomeSetting = "Auto_Home";
    /// <summary>Seconds between two cards going home, so that each glide can be followed.</summary>
    public const float AutoHomeInterval = 0.12f;

    /// <summary>The rule for cards going home by themselves; the table file sets it.</summary>
    public AutoHomeRule AutoHome = AutoHomeRule.None;

    private bool AutoHomeOn => AutoHome != AutoHomeRule.None && HasUndo && SettingToggle.Get(AutoHomeSetting, false);

    /// <summary>After a kept move: starts sending safe cards home when the player wants it.</summary>
    private void StartAutoHome()
    {
        if (!AutoHomeOn || UndoMoving || gameOver || IsRoutineRunning(nameof(AutoHomeCards))) return;
        StartRoutine(nameof(AutoHomeCards), AutoHomeCards());
    }

    /// <summary>Sends safe cards home one at a time, each appended to the last undo step.</summary>
    public IEnumerator AutoHomeCards()
    {
        while (!gameOver)
        {
            yield return Wait.Seconds(AutoHomeInterval);
            while (IsHinting || HeldCards.Count > 0 || IsRoutineRunning(nameof(ShuffleDeck))) yield return null;
            if (gameOver || undoList.Count == 0 || FindSafeMove() is not { } move) yield break;
            var step = undoList[^1];
            var before = RemainingTime;
            openStep = step;
            stepDepth = 1;
            try
            {
                MoveCards(new[] { move.Card }, move.Target);
            }
            finally
            {
                openStep = null;
                stepDepth = 0;
                PointsDropDownCompleted = -1;
            }
            step.TimeAdded += RemainingTime - before;
            ForgetRedo();
            Play(Controller?.FoundationDropAudioSource);
        }
    }

    /// <summary>The first top card (tableau, cells, waste) that is safe and that a foundation takes, or none.</summary>
    public FoundMove? FindSafeMove()
    {
        var board = OwnBoard;
        if (board == null || AutoHome == AutoHomeRule.None) return null;
        foreach (var pile in Sources(board))
        {
            if (pile.Top is not { } card || !IsSafe(board, card) || !CanPickUpCard(card)) continue;
            foreach (var foundation in board.Foundation)
                if (Accepts(foundation, card)) return new FoundMove(card, pile, foundation);
        }
        return null;
    }

    /// <summary>No card left on the table could ever need this one to build on: every card of the rank below
    /// that could (by the game's rule) is home already.</summary>
    private bool IsSafe(Board board, Card card)
    {
        if (MoveRules is TableRules rules) return rules.CardIsSafe(CapturePosition(), CodeOf(card));
        var value = (int)card.Value;
        if (value <= 2) return true;
        var red = card.Suit is FaceSuit.Diamond or FaceSuit.Heart;
        var decks = Math.Max(NumberOfDecks, 1);
        var (needed, fits) = AutoHome switch
        {
            AutoHomeRule.AlternateColours => (2 * decks, (Func<Card, bool>)(c => (c.Suit is FaceSuit.Diamond or FaceSuit.Heart) != red)),
            AutoHomeRule.SameSuit => (decks, c => c.Suit == card.Suit),
            _ => (4 * decks, static _ => true),
        };
        var home = 0;
        foreach (var f in board.Foundation)
            foreach (var c in f.Cards)
                if ((int)c.Value == value - 1 && fits(c)) home++;
        return home >= needed;
    }
}
