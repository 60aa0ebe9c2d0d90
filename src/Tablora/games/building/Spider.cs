using System.Collections;

namespace Tablora;

// Spider: like Klondike's tableau, but only one-suit runs lift, the stock deals a card onto every pile, and a
// complete King-to-Ace run goes home as a whole.
public sealed class Spider : Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a secondary click plays a run home.</summary>
    public const float PlayPixels = 3f;

    // Set while the pick-up test is asked only to decide a move, so that no card flashes.
    private bool quietTest;
    // Cards flashing now: a search that finds the same break again does not start a second flash.
    private readonly HashSet<Card> flashing = new();

    public override void OnStartingNewGame() { }

    /// <summary>The base test, then the run must be of one suit: the card just above the break nearest the
    /// top flashes for a second (never during a hint).</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (!base.CanPickUpCard(card)) return false;
        var next = card!.Next;
        if (next == null || (next.Suit == card.Suit && (int)next.Value == (int)card.Value - 1)) return true;
        if (!IsHinting && !quietTest && flashing.Add(next)) StartRoutine(nameof(HighlightCard), HighlightCard(next));
        return false;
    }

    /// <summary>Shows the card that breaks a run for one second.</summary>
    public IEnumerator HighlightCard(Card? card)
    {
        if (card == null) yield break;
        card.Highlighted = true;
        try
        {
            yield return Wait.Seconds(1);
        }
        finally
        {
            flashing.Remove(card);
        }
        card.Highlighted = false;
    }

    private bool Lifts(Card card)
    {
        quietTest = true;
        try
        {
            return CanPickUpCard(card);
        }
        finally
        {
            quietTest = false;
        }
    }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScoreDrop(pile);
        base.DropCard(card, pile);
    }

    /// <summary>A card reaching a foundation scores 1 and a streak step; any other placement ends the streak.</summary>
    private void ScoreDrop(Pile pile)
    {
        var home = pile is Foundation;
        if (home && Option("Traditional")) AddScore(1);
        if (!Option("Challenge")) return;
        if (home)
        {
            AddChallengeStreak();
        }
        else if (ChallengeMultiplier > 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
    }

    /// <summary>One card onto every tableau pile, from pile 0; refused while any pile is empty.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { Count: > 0 }) return;
        foreach (var pile in board.Table)
            if (pile.Count == 0) return;
        DealToPiles(board.Table);
    }

    /// <summary>Only a secondary click that stays within <see cref="PlayPixels"/>, or a double click, plays: a run
    /// home, a deal on the stock, or a tap on a bare pile.</summary>
    public override void RightClickToPlay()
    {
        if (!IsPlayClick(PlayPixels)) return;
        waslastHit = false;
        var hit = HitObject;
        if (hit == null) return;
        Log.Info("Object Clicked: " + hit.Name);
        var card = hit.GetComponent<Card>();
        if (card == null)
        {
            var pile = hit.GetComponent<Pile>();
            if (pile is Deck && ShouldPickFromDeck)
            {
                Log.Info("Picking from Deck");
                PickFromDeck();
            }
            else if (pile != null)
            {
                PileClicked(pile);
            }
            return;
        }
        if (card.IsFlying) return;
        PlayRunHome(card);
    }

    /// <summary>The run from <paramref name="card"/> up goes to the first foundation that takes it, as one move
    /// scoring a flat 13 (traditional) or 460 (challenge); only a run the player could lift.</summary>
    private void PlayRunHome(Card card)
    {
        var board = OwnBoard;
        if (board == null || !Lifts(card)) return;
        foreach (var foundation in board.Foundation)
        {
            if (foundation == card.CurrentPile) continue;
            BeginMove(MoveKind.TapToPlay);
            if (!DropDownCompleted(foundation, card))
            {
                CancelMove();
                continue;
            }
            try
            {
                MoveCards(RunFrom(card, PickUpMultipleCards), foundation, drop: false);
                if (Option("Traditional")) AddScore(13);
                if (Option("Challenge")) AddScore(460);
            }
            finally
            {
                EndMove();
            }
            if (FoundationDropSound) Play(Controller?.FoundationDropAudioSource);
            return;
        }
    }

    /// <summary>The no-moves search; empty piles count as targets, and a found move keeps the search busy for
    /// a second.</summary>
    public override IEnumerator FindMoves()
    {
        IsFinding = true;
        if (!keepFindingMoves) yield break;
        if (SearchMove(true) != null)
        {
            yield return Wait.Seconds(1);
            IsFinding = false;
            yield break;
        }
        Log.Info("No moves found!!!");
        if (OwnBoard?.Deck?.Top != null)
        {
            Log.Info("Highlighting deck");
            yield return null;
        }
        IsFinding = false;
        (CurrentQuiet ?? this).noMoves = true;
    }

    /// <summary>Offered while a complete run the player could lift lies on the tableau.</summary>
    public override bool CanAutoComplete()
    {
        if (!AutoCompleteOffered || gameOver) return false;
        var board = OwnBoard;
        if (board == null) return false;
        foreach (var pile in board.Table)
            if (CompleteRun(pile) is { } king && HomeFor(king, board) != null) return true;
        return false;
    }

    /// <summary>Carries every complete run home, each card scored as a drop, as one undo step.</summary>
    public override IEnumerator AutoMove()
    {
        while (IsHinting) yield return null;
        CancelDrag();
        var board = OwnBoard;
        if (board == null) yield break;
        BeginMove(MoveKind.AutoComplete);
        try
        {
            foreach (var pile in board.Table)
            {
                if (CompleteRun(pile) is not { } king || HomeFor(king, board) is not { } home) continue;
                var run = RunFrom(king, PickUpMultipleCards);
                if (PickUpMultipleCards)
                    foreach (var _ in run) ScoreDrop(home);
                MoveCards(run, home, drop: false);
            }
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>The King under the top 13 cards when they could make a complete run.</summary>
    private static Card? CompleteRun(Pile pile) =>
        pile.Count >= 13 && pile.Top!.Value == FaceValue.A && pile.Cards[^13] is { Value: FaceValue.King, Flipped: true } king ? king : null;

    private Foundation? HomeFor(Card king, Board board)
    {
        if (!Lifts(king)) return null;
        foreach (var f in board.Foundation)
            if (Accepts(f, king)) return f;
        return null;
    }
}
