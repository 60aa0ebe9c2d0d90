namespace Tablora;

// Double or Quits: the foundations are built by doubling (A, 2, 4, 8, 3, 6, Q, J, 9, 5, 10, 7, regardless of
// suit) and Kings never go up; empty holding piles park single cards from the stock and the waste.
public sealed class DoubleOrQuits : Game
{
    /// <summary>The doubling cycle: each value is twice the one before it, less 13 when that passes 13.</summary>
    public readonly List<int> sequence = new() { 1, 2, 4, 8, 3, 6, 12, 11, 9, 5, 10, 7 };

    /// <summary>A new deal moves the Kings off the stock's top, so that its face-up card can be played.</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (HasSavedGame || OwnBoard?.Deck is not { } stock) return;
        if (stock.Cards.TrueForAll(c => c.Value == FaceValue.King)) return;
        while (stock.Top is { Value: FaceValue.King } king)
        {
            stock.Cards.RemoveAt(stock.Count - 1);
            stock.Cards.Insert(0, king);
        }
        Scene.MarkChanged();
    }

    /// <summary>Only top cards lift, never a foundation's; touching the stock's card ends the challenge streak.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (!Lifts(card)) return false;
        if (card!.CurrentPile is Deck && Option("Challenge") && ChallengeMultiplier != 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        return base.CanPickUpCard(card);
    }

    private static bool Lifts(Card? card) => card != null && card.CurrentPile is not Foundation && card.IsTopCard();

    /// <summary>An empty holding pile takes a card from the stock or the waste; the waste takes the stock's card;
    /// an empty foundation an Ace; a foundation the double of its top card, never a King.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        switch (pile)
        {
            case TablePile: return pile.Count == 0 && card.CurrentPile is not TablePile;
            case Discard: return card.CurrentPile is Deck;
            case Foundation: break;
            default: return false;
        }
        if (card.Value == FaceValue.King) return false;
        if (pile.Top is not { } top) return card.Value == FaceValue.A;
        if (Doubles(top.Value, card.Value)) return true;
        Log.Info(top.Value + " card value compared to " + card.Value);
        return false;
    }

    /// <summary>Whether <paramref name="next"/> follows <paramref name="top"/> in the doubling cycle.</summary>
    public bool Doubles(FaceValue top, FaceValue next)
    {
        var i = sequence.IndexOf((int)next);
        if (i < 0) return false;
        return sequence[(i + sequence.Count - 1) % sequence.Count] == (int)top;
    }

    /// <summary>One card from the stock to the waste (the streak ends), or, on a touch of the empty stock
    /// itself, the waste turned back within the redeal limit.</summary>
    public override void PickFromDeck()
    {
        var stock = OwnBoard?.Deck;
        if (stock == null) return;
        if (Option("Challenge") && ChallengeMultiplier != 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        if (stock.Count > 0) DealToWaste(1);
        else if (StockPileHit && ShouldPickFromDeck) RecycleWaste();
    }

    /// <summary>The stock's face-up card plays directly: the hint offers it with the waste's and the holding
    /// piles' top cards.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board?.Deck is { Top: { } card } stock)
        {
            foreach (var f in board.Foundation)
                if (Accepts(f, card)) yield return new FoundMove(card, stock, f);
            if (emptyTableCounts)
                foreach (var t in board.Table)
                    if (Accepts(t, card)) yield return new FoundMove(card, stock, t);
        }
        foreach (var m in base.ListMoves(emptyTableCounts)) yield return m;
    }

    /// <summary>A card the player builds on a started foundation scores (not while undoing), then goes there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving && pile is Foundation { Count: > 0 }) ScoreHome();
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var card in moved)
            if (foundation.Bottom != card) ScoreHome();
    }

    /// <summary>A doubling: a point, a step of the challenge streak and five seconds (an Ace that starts a
    /// foundation scores nothing).</summary>
    private void ScoreHome()
    {
        if (Option("Traditional")) AddScore(1);
        if (Option("Challenge")) AddChallengeStreak();
        if (Option("TimedPlay")) AddTime(5);
    }
}
