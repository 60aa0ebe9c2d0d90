namespace Tablora;

// What Scorpion and Super Scorpion share: the columns are the board's foundations, any face-up card moves with
// everything above it, and the hint, the search and tap-to-play look at the columns instead of a tableau.
public abstract class ScorpionFamily : Game
{
    /// <summary>The rules' column moves in hint order, less those that would only put the card on an equal card
    /// (or a bottom King on an empty column); an empty column is a target only when <paramref name="emptyTableCounts"/> is set.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var m in base.ListMoves(true))
            if ((emptyTableCounts || m.Target.Count > 0) && !GainsNothing(m.Card, m.Target)) yield return m;
    }

    /// <summary>A column move carries every card above the moved one, in the hint as in play.</summary>
    protected override List<Card> HintCards(FoundMove move) => RunFrom(move.Card, true);

    /// <summary>The move would leave the card on the same kind of card (or a King at the bottom of a column).</summary>
    private static bool GainsNothing(Card card, Pile target)
    {
        var below = card.Previous;
        if (target.Top is not { } top) return below == null;
        return below != null && below.Value == top.Value && below.Suit == top.Suit;
    }

    /// <summary>Tap-to-play: the tapped face-up card goes with everything above it to the first other column that
    /// takes it, as one move scored as a drag would be.</summary>
    public override void RightClickToPlay()
    {
        var hit = HitObject;
        if (hit?.GetComponent<Card>() is not { CurrentPile: Foundation from } card || OwnBoard is not { } board)
        {
            base.RightClickToPlay();
            return;
        }
        waslastHit = false;
        Log.Info("Object Clicked: " + hit.Name);
        if (card.IsFlying) return;
        if (!IsPickable(card))
        {
            Log.Info("Card cannot be picked up from pile");
            return;
        }
        foreach (var column in board.Foundation)
        {
            if (column == from || GainsNothing(card, column)) continue;
            BeginMove(MoveKind.TapToPlay);
            if (!DropDownCompleted(column, card))
            {
                CancelMove();
                continue;
            }
            try
            {
                MoveCards(RunFrom(card, true), column);
            }
            finally
            {
                EndMove();
            }
            return;
        }
    }

    /// <summary>A counter of the game's rules as the table holds it now.</summary>
    protected int RuleCounter(int i) => i < CounterCount ? GetCounter(i) : 0;
}

/// <summary>What the rules of Scorpion and Super Scorpion share: any face-up card of a column may be taken with
/// every card above it onto another column the column rules accept; the stock's deal comes after every card
/// move. A column is complete when it holds one suit from King (bottom) to Ace (top).</summary>
public abstract class ScorpionFamilyRules : TableRules
{
    protected ScorpionFamilyRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    public override void ListMoves(Position p, List<Move> moves)
    {
        var columns = Shape.Foundations;
        foreach (var c in columns)
        {
            var n = p.Count(c);
            for (var count = 1; count <= n; count++)
            {
                if (!CardCode.IsUp(p[c, n - count])) break;
                // A pinned card cannot be taken hold of, though it goes along with a card below it.
                if (!CanLift(p, c, count)) continue;
                foreach (var t in columns)
                    if (t != c && Accepts(p, c, count, t)) moves.Add(Move.Run(c, count, t));
            }
        }
        AddStock(p, moves);
    }

    public override bool CanLift(Position p, int pile, int count) => Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    /// <summary>The column holds exactly one suit from King (bottom) to Ace (top).</summary>
    public static bool IsComplete(Position p, int pile)
    {
        if (p.Count(pile) != 13) return false;
        var bottom = p[pile, 0];
        for (var i = 0; i < 13; i++)
        {
            var card = p[pile, i];
            if (!CardCode.SameSuit(card, bottom) || CardCode.Rank(card) != 13 - i) return false;
        }
        return true;
    }

    /// <summary>Deals the stock's top cards onto <paramref name="columns"/> in turn (fewer when it runs short).</summary>
    protected void DealOnto(Position p, int stock, ReadOnlySpan<int> columns)
    {
        StreakBreak(p);
        foreach (var column in columns)
        {
            if (p.Count(stock) == 0) break;
            p.Push(column, p.Pop(stock));
            Settle(p, column);
        }
        Settle(p, stock);
    }
}
