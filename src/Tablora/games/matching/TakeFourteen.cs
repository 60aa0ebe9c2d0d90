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

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new TakeFourteenRules(shape, settings);

    /// <summary>A dragged pair lands with the foundation's sound.</summary>
    protected override void Moved(UndoElement step)
    {
        if (step.Move is { Type: MoveType.Run }) Play(Controller?.FoundationDropAudioSource);
    }

    /// <summary>Two clicked top cards adding up to 14 go to the waste as one move, without score.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count != 2) return;
        PlayMove(TakeFourteenRules.Pair(PileIndex(cards[0].CurrentPile), PileIndex(cards[1].CurrentPile)), MoveKind.Select);
    }

    /// <summary>The first two table tops, in pile order, that add up to 14; an empty group when none do.</summary>
    public CardGroup FindGroup()
    {
        var piles = PositionPiles;
        foreach (var m in LegalMoves())
        {
            if (m.Type != MoveType.Run) continue;
            var group = new CardGroup(piles[m.From].Top, piles[m.To].Top);
            Log.Info("Potential Group detected: " + group.Total);
            return group;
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

/// <summary>Take Fourteen's rules: only the table piles' top cards are in play, and two of them whose values add
/// up to 14 (Ace 1 … King 13) leave for the waste. Moves: a dragged pair, <see cref="MoveType.Run"/> of one top
/// card onto another table pile's (the partner goes first, then the dragged card), scoring 2 and a streak step;
/// a tapped pair, <see cref="MoveType.Remove"/> with <see cref="Move.From"/> the card clicked first and
/// <see cref="Move.To"/> the other, <see cref="Move.Count"/> 2 (the cards go in that order; both orders are listed), scoring nothing.
/// Won when every card is on the waste.</summary>
public sealed class TakeFourteenRules : GameRules
{
    public TakeFourteenRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    /// <summary>A tapped pair: the card clicked first, then the other.</summary>
    public static Move Pair(int first, int second) => new(MoveType.Remove, first, 2, second);

    public override bool CanLift(Position p, int pile, int count) => count == 1 && Shape.IsTableau(pile) && p.Count(pile) > 0;

    private static bool Fourteen(byte a, byte b) => CardCode.Rank(a) + CardCode.Rank(b) == TakeFourteen.PairTotal;

    public override void ListMoves(Position p, List<Move> moves)
    {
        var table = Shape.Tableau;
        foreach (var i in table)
        {
            if (p.Count(i) == 0) continue;
            foreach (var j in table)
                if (j != i && p.Count(j) > 0 && Fourteen(p.Top(i), p.Top(j))) moves.Add(Move.Run(i, 1, j));
        }
        for (var a = 0; a < table.Length; a++)
        {
            var i = table[a];
            if (p.Count(i) == 0) continue;
            for (var b = 0; b < table.Length; b++)
                if (b != a && p.Count(table[b]) > 0 && Fourteen(p.Top(i), p.Top(table[b]))) moves.Add(Pair(i, table[b]));
        }
    }

    public override void Apply(Position p, in Move m)
    {
        var waste = Shape.Waste;
        switch (m.Type)
        {
            case MoveType.Run:
                p.MoveRun(m.To, 1, waste);
                p.MoveRun(m.From, 1, waste);
                if (Settings.Traditional) AddPoints(p, 2);
                StreakUp(p);
                break;
            case MoveType.Remove:
                p.MoveRun(m.From, 1, waste);
                p.MoveRun(m.To, 1, waste);
                break;
            default:
                throw new InvalidOperationException("no such move in Take Fourteen: " + m);
        }
        Settle(p, waste);
        p.MoveCount++;
    }

    public override bool IsWon(Position p) => p.Count(Shape.Waste) == Shape.CardCount;

    // ---- the search ----

    /// <summary>Cards only ever leave a pile from its top, so within one deal a table is known by how many cards
    /// each pile still holds; the waste's order never matters.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong h = 0x14;
        foreach (var t in Shape.Tableau) h = (h << 5 | h >> 59) ^ (ulong)p.Count(t);
        return Position.Scramble(h);
    }

    /// <summary>Each pair of top cards once (the order the two are taken in changes nothing).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Hopeless(p)) return;
        var table = Shape.Tableau;
        for (var a = 0; a < table.Length; a++)
        {
            if (p.Count(table[a]) == 0) continue;
            for (var b = a + 1; b < table.Length; b++)
                if (p.Count(table[b]) > 0 && Fourteen(p.Top(table[a]), p.Top(table[b]))) moves.Add(Pair(table[a], table[b]));
        }
    }

    /// <summary>A pair whose one card is the last of its rank left: the other could only ever go with it.</summary>
    public override bool IsSafe(Position p, in Move m) => Last(p, p.Top(m.From)) || Last(p, p.Top(m.To));

    private bool Last(Position p, byte card)
    {
        var rank = CardCode.Rank(card);
        var n = 0;
        foreach (var t in Shape.Tableau)
            foreach (var c in p.Cards(t))
                if (CardCode.Rank(c) == rank && ++n > 1) return false;
        return true;
    }

    /// <summary>A card whose every possible partner lies under it in its own pile can never leave (its partner
    /// could only come free after it): the table cannot be cleared, so the search lists no moves (a "Lost" stays
    /// true).</summary>
    public bool Hopeless(Position p)
    {
        Span<int> left = stackalloc int[15];
        foreach (var t in Shape.Tableau)
            foreach (var c in p.Cards(t)) left[CardCode.Rank(c)]++;
        Span<int> under = stackalloc int[15];
        foreach (var t in Shape.Tableau)
        {
            under.Clear();
            foreach (var c in p.Cards(t))
            {
                var r = CardCode.Rank(c);
                var partner = TakeFourteen.PairTotal - r;
                var others = left[partner] - under[partner] - (partner == r ? 1 : 0);
                if (others <= 0) return true;
                under[r]++;
            }
        }
        return false;
    }
}
