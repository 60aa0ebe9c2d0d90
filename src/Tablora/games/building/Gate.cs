namespace Tablora;

// Gate: Klondike's building with every card in view, two gate posts that only give cards, and empty centre
// piles that take only Kings. "OnlyKing" is kept with the game's rules and does not change that answer.
public sealed class Gate : Game
{
    /// <summary>The two gate posts: reserves that give their top card and take nothing.</summary>
    public Pile? Side1, Side2;

    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) =>
        new GateRules(this, shape, settings, PileIndex(Side1), PileIndex(Side2));

    /// <summary>Hints and the no-moves search offer no card off a foundation: taking one back is the player's choice.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var move in base.ListMoves(emptyTableCounts))
            if (move.From is not Foundation) yield return move;
    }
}

/// <summary>Gate's rules: the table's, with the posts giving only their top card and taking nothing, a
/// foundation taking a pile's top card only, an empty centre pile taking a King only (whatever "OnlyKing" says),
/// the shared foundation scoring, and "PlayInTable" pinning the card that starts an empty centre pile.</summary>
public sealed class GateRules : TableRules
{
    private readonly int side1, side2;
    private readonly bool playInTable;

    public GateRules(Game game, TableShape shape, RulesSettings settings, int side1, int side2) : base(game, shape, settings)
    {
        this.side1 = side1;
        this.side2 = side2;
        playInTable = settings.Rule("PlayInTable");
    }

    private bool IsSide(int pile) => pile >= 0 && (pile == side1 || pile == side2);

    /// <summary>A post gives its top card, no other test applying; every other pile lifts by the table's rules.</summary>
    public override bool CanLift(Position p, int pile, int count)
    {
        if (IsSide(pile)) return count == 1 && p.Count(pile) > 0 && !p.IsHidden(pile);
        return base.CanLift(p, pile, count);
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (IsSide(to)) return false;
        if (Shape.IsFoundation(to) && count != 1) return false;
        if (Shape.IsTableau(to) && p.Count(to) == 0 && CardCode.Rank(p[from, p.Count(from) - count]) != 13) return false;
        return base.Accepts(p, from, count, to);
    }

    /// <summary>A card reaching a foundation scores, one taken back gives its point back; a deal from the
    /// stock ends the challenge streak, as a tap on a stock card does.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
        else if (m.Type == MoveType.DealToWaste) StreakBreak(p);
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable || !Shape.IsTableau(m.To) || IsSide(m.To) || p.Count(m.To) != m.Count) return;
        p.Set(m.To, 0, (byte)(p[m.To, 0] | CardCode.Pinned));
    }

    // ---- for the search ----

    private int[][]? alike;

    /// <summary>For the search the foundations play alike (a lone Ace may change places among the empty ones),
    /// and so do the centre piles.</summary>
    public override ulong SearchKey(Position p)
    {
        if (alike == null)
        {
            var centre = Shape.Tableau.Where(t => !IsSide(t)).ToArray();
            alike = new[] { centre, Shape.Foundations };
        }
        return p.SearchHash(reloads: false, counters: false, alike);
    }

    /// <summary>The legal moves but a card from one foundation to another: that table is one the search knows.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var start = moves.Count;
        base.ListSearchMoves(p, moves, scratch);
        var kept = start;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (Shape.IsFoundation(m.From) && Shape.IsFoundation(m.To)) continue;
            moves[kept++] = m;
        }
        moves.RemoveRange(kept, moves.Count - kept);
    }

    /// <summary>The search leaves a part of a run moved between piles untried unless the card it frees can go
    /// home at once (every card is in view, so nothing else is gained; a deal it leaves so is then never called
    /// lost).</summary>
    public override bool Prunes(Position p, in Move m) =>
        BuildingSearch.IsIdleShift(p, Shape, m, card =>
        {
            foreach (var f in Shape.Foundations)
                if (UpInSuitFromAce(p, f, card)) return true;
            return false;
        });
}

/// <summary>What the searches of the open building games share.</summary>
internal static class BuildingSearch
{
    /// <summary>Is <paramref name="m"/> a part of a run moved from one tableau pile to another that uncovers a
    /// face-up card <paramref name="goesHome"/> refuses (a shift that only rearranges the table)?</summary>
    public static bool IsIdleShift(Position p, TableShape shape, in Move m, Func<byte, bool> goesHome)
    {
        if (m.Type != MoveType.Run || !shape.IsTableau(m.From) || !shape.IsTableau(m.To)) return false;
        var below = p.Count(m.From) - m.Count - 1;
        if (below < 0) return false;
        var freed = p[m.From, below];
        return CardCode.IsUp(freed) && !goesHome(freed);
    }
}
