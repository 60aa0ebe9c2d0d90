namespace Tablora;

// Calculation: four foundations built regardless of suit in steps of one to four, fed by the stock's face-up
// card through four waste piles whose top cards go only to the foundations.
public sealed class Calculation : Game
{
    /// <summary>The cards that start foundations 0 to 3; foundation k then steps by k + 1.</summary>
    private static readonly (FaceValue value, FaceSuit suit)[] starters =
    {
        (FaceValue.A, FaceSuit.Spade), (FaceValue.Two, FaceSuit.Heart), (FaceValue.Three, FaceSuit.Club), (FaceValue.Four, FaceSuit.Diamond),
    };

    /// <summary>Puts the four starting cards on the foundations (a new deal only; no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var k = 0; k < starters.Length && k < board.Foundation.Count; k++)
        {
            var (value, suit) = starters[k];
            if (stock.Cards.Find(c => c.Value == value && c.Suit == suit) is { } card) board.Foundation[k].Push(card);
        }
    }

    /// <summary>The value foundation <paramref name="index"/> takes on <paramref name="top"/>, or 0 after its King.</summary>
    public static int NextValue(int index, FaceValue top)
    {
        if (top == FaceValue.King) return 0;
        var next = (int)top + index + 1;
        return next > 13 ? next - 13 : next;
    }

    /// <summary>A stock card goes on any waste pile; every card may go to the foundation whose step it
    /// continues. Nothing moves between waste piles, and nothing goes back to the stock.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile == null) return false;
        if (card.CurrentPile is Deck && pile is TablePile) return true;
        if (pile is not Foundation || OwnBoard is not { } board) return false;
        var k = board.Foundation.IndexOf((Foundation)pile);
        if (k < 0 || k > 3 || pile.Top is not { } top) return false;
        return (int)card.Value == NextValue(k, top.Value);
    }

    /// <summary>Only a pile's top card lifts, and never one on a foundation.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (card == null || card.CurrentPile is Foundation || !card.IsTopCard()) return false;
        return base.CanPickUpCard(card);
    }

    public override bool IsGameWon()
    {
        var board = OwnBoard;
        if (board == null || board.Foundation.Count == 0) return false;
        foreach (var f in board.Foundation)
            if (f.Count != 13) return false;
        return true;
    }

    /// <summary>The stock's face-up card is this game's waste: the hint offers it to the foundations first.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        var board = OwnBoard;
        if (board?.Deck is { Top: { } card } stock)
            foreach (var f in board.Foundation)
                if (Accepts(f, card)) yield return new FoundMove(card, stock, f);
        foreach (var m in base.ListMoves(emptyTableCounts)) yield return m;
    }

    /// <summary>A card the player puts on a foundation scores (not while undoing), then goes there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving && pile is Foundation) ScoreHome();
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var _ in moved) ScoreHome();
    }

    /// <summary>A foundation card: a point, a step in the challenge streak and five seconds.</summary>
    private void ScoreHome()
    {
        if (Option("Traditional")) AddScore(1);
        if (Option("Challenge")) AddChallengeStreak();
        if (Option("TimedPlay")) AddTime(5);
    }
}
