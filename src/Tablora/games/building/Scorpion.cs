namespace Tablora;

// Scorpion: seven columns built down in suit from a King, any face-up card moving with all above it; the last
// three stock cards go to the first three columns in one go, and four complete suits win.
public sealed class Scorpion : ScorpionFamily
{
    /// <summary>Columns that the stock deals onto, from the first.</summary>
    private const int DealtColumns = 3;
    /// <summary>Complete columns needed for the win.</summary>
    public const int ColumnsToWin = 4;

    public int pileSortedCount;
    /// <summary>A card left a complete column and no column has been completed since: scoring waits.</summary>
    public bool cardIsFromCompletedPile;
    /// <summary>The current drag has left its unbroken run: the rest of its cards score nothing.</summary>
    public bool sortBreak;
    /// <summary>Cards that have already scored as the first card of a drag.</summary>
    public List<Card> scoredCardList = new();
    public bool firstCardAlreadyScored;

    public override void OnStartingNewGame() { }

    /// <summary>Undo and redo put the completion count, the scoring flags and the scored cards back exactly.</summary>
    public override void Start()
    {
        KeepOnUndo(() => pileSortedCount, v => pileSortedCount = v);
        KeepOnUndo(() => cardIsFromCompletedPile ? 1 : 0, v => cardIsFromCompletedPile = v == 1);
        KeepOnUndo(() => sortBreak ? 1 : 0, v => sortBreak = v == 1);
        KeepOnUndo(() => firstCardAlreadyScored ? 1 : 0, v => firstCardAlreadyScored = v == 1);
        KeepCardFlagOnUndo(scoredCardList.Contains, (card, scored) =>
        {
            if (!scored) scoredCardList.Remove(card);
            else if (!scoredCardList.Contains(card)) scoredCardList.Add(card);
        });
        base.Start();
    }

    public override void GameStarted()
    {
        foreach (var column in OwnBoard?.Foundation ?? new List<Foundation>())
            if (IsSortedPile(null, column)) pileSortedCount++;
        base.GameStarted();
    }

    /// <summary>The stock's top three cards onto the first three columns, as one move; an empty stock records an
    /// empty step. A column the deal completes counts as a drop would.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        var dealt = stock.Cards.AsEnumerable().Reverse().Take(DealtColumns).ToList();
        var columns = board.Foundation.Take(DealtColumns).ToList();
        AsOneMove(MoveKind.DealToPiles, () => DealToPiles(columns), force: true);
        foreach (var column in columns)
            if (column.Top is { } top && dealt.Contains(top)) CountIfCompleted(top, column);
    }

    /// <summary>Scores the dragged run while it stays one suit and descending, once per grabbed card and not while
    /// a complete column is broken; counts a column when this card completes it. (Undo restores all of it.)</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (UndoMoving)
        {
            base.DropCard(card, pile);
            return;
        }
        if (!cardIsFromCompletedPile && card.CurrentPile is { } from && IsSortedPile(null, from)) cardIsFromCompletedPile = true;
        if (pile is not Deck) Score(card, pile);
        base.DropCard(card, pile);
        CountIfCompleted(card, pile);
    }

    /// <summary>A column completed with <paramref name="card"/> on top is counted, unless it is one rebuilt after a
    /// card left a complete column (that one was counted already).</summary>
    private void CountIfCompleted(Card card, Pile pile)
    {
        if (!IsSortedPile(card, pile)) return;
        if (cardIsFromCompletedPile) cardIsFromCompletedPile = false;
        else pileSortedCount++;
    }

    private void Score(Card card, Pile pile)
    {
        var i = HeldIndex(card);
        if (i == 0)
        {
            if (!scoredCardList.Contains(card))
            {
                scoredCardList.Add(card);
                sortBreak = false;
                firstCardAlreadyScored = false;
            }
            else
            {
                firstCardAlreadyScored = true;
            }
        }
        if (firstCardAlreadyScored || cardIsFromCompletedPile) return;
        var below = HeldBelow(i);
        var breaks = i != 0 && (i < 0 || sortBreak || below == null || below.Suit != card.Suit || below.ValueInt != card.ValueInt + 1);
        if (breaks)
        {
            if (Option("Traditional") || Option("Challenge")) sortBreak = true;
            return;
        }
        if (Option("Traditional")) AddScore(1);
        else if (Option("Challenge"))
        {
            if (pile is Foundation) AddChallengeStreak();
            else ChallengeMultiplier = 0;
        }
    }

    public override bool IsGameWon() => pileSortedCount >= ColumnsToWin;

    /// <summary>A column is complete when it holds one suit from King down to Ace (and, with a card given,
    /// nothing lies on that card).</summary>
    public static bool IsSortedPile(Card? card, Pile? pile)
    {
        if (card != null && card.Next != null) return false;
        return SuitColumnsWin.IsCompleteSuit(pile);
    }
}
