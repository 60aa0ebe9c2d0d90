namespace Tablora;

// Beleaguered Castle: an open game like Freecell without cells, its rows fanned sideways; the Aces may start the
// foundations, and runs may be held to one suit.
public sealed class BeleagueredCastle : Game
{
    /// <summary>With "StartAces", each foundation in turn takes the lowest Ace left in the stock, before the deal.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock || !GetRule("StartAces")) return;
        foreach (var foundation in board.Foundation)
            if (stock.Cards.Find(c => c.Value == FaceValue.A) is { } ace) foundation.Push(ace);
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new BeleagueredCastleRules(this, shape, settings);

    /// <summary>Moves the game makes for the player (tap-to-play, auto-complete, cards going home by themselves)
    /// put an Ace only on an empty foundation; only the player's own drop starts a second suit on a started one.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation { Count: > 0 } && card.Value == FaceValue.A && (OpenStep is not { Kind: MoveKind.Drop } || IsTesting)) return false;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Hints and the no-moves search never offer an Ace onto a started foundation.</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts) =>
        base.ListMoves(emptyTableCounts).Where(m => !(m.Target is Foundation { Count: > 0 } && m.Card.Value == FaceValue.A));

    /// <summary>Offered once every row is in order, when auto-complete is sure to finish the game.</summary>
    public override bool CanAutoComplete() => base.CanAutoComplete() && OpenGames.TableauInOrder(this);
}

/// <summary>Beleaguered Castle's rules: the open games' rules and scoring, no card ever leaves a foundation,
/// an Ace goes onto any foundation whatever it holds (listed after every other move), and with "AllowRuns" a run
/// lifts only when it is all of one suit.</summary>
public sealed class BeleagueredCastleRules : OpenGameRules, IQuickListed
{
    private readonly bool allowRuns;

    public BeleagueredCastleRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        allowRuns = settings.Rule("AllowRuns");
        listing = new CardListing { RunsInSuit = allowRuns, AcesAnywhere = true };
    }

    private readonly CardListing listing;

    /// <summary>Moves by how good the table each leads to looks (cards home, empty piles, the wanted cards
    /// little buried).</summary>
    public override int Promise(Position p, in Move m) => listing.Promise(p, Shape, this, m);

    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 4000;

    /// <summary>The score never changes what may be played: the search leaves it alone.</summary>
    protected override bool SearchScores => false;


    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower); with pinned cards the table's listing is used.</summary>
    public bool QuickListing { get; set; } = true;

    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (!QuickListing || PinsHold)
        {
            base.ListSearchMoves(p, moves, scratch);
            return;
        }
        listing.List(p, Shape, moves);
    }

    /// <summary>The search first leaves untried a run moved from a card onto another card (not into an empty
    /// row) when the card it frees cannot be used at once: taken home, moved onto a card one higher or into an
    /// empty row, or given another card of the run's first rank that is free to move. Most wins need few of
    /// those; the search that tries every move comes after (see <see cref="ProofShare"/>).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (PinsHold || m.Type != MoveType.Run || !Shape.IsTableau(m.From) || !Shape.IsTableau(m.To) || p.Count(m.To) == 0) return false;
        var below = p.Count(m.From) - m.Count - 1;
        if (below < 0 || !CardCode.IsUp(p[m.From, below])) return false;
        var freed = p[m.From, below];
        var rank = CardCode.Rank(freed);
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, freed)) return false;
        foreach (var t in Shape.Tableau)
        {
            if (t == m.From || t == m.To) continue;
            var n = p.Count(t);
            if (n == 0 || CardCode.Rank(p.Top(t)) == rank + 1) return false;
            // A card of the moved run's first rank that could come onto the freed card with the cards on it.
            for (var i = n - 1; i >= 0; i--)
            {
                var card = p[t, i];
                if (!CardCode.IsUp(card)) break;
                if (CardCode.Rank(card) == rank - 1) return false;
                if (i == 0 || !CardCode.IsUp(p[t, i - 1]) || CardCode.Rank(p[t, i - 1]) != CardCode.Rank(card) + 1 || !LiftsWith(p, t, i - 1)) break;
            }
        }
        return true;
    }

    /// <summary>The share of the budget the pruned search has first; a deal is proved lost by the search that
    /// tries every move.</summary>
    public override double ProofShare => 0.5;

    public override bool CanLift(Position p, int pile, int count) => !Shape.IsFoundation(pile) && base.CanLift(p, pile, count);

    protected override bool LiftsWith(Position p, int pile, int index) =>
        !allowRuns || index + 1 >= p.Count(pile) || !CardCode.IsUp(p[pile, index + 1]) || CardCode.SameSuit(p[pile, index], p[pile, index + 1]);

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsFoundation(to) && count == 1 && from != to && CardCode.Rank(p.Top(from)) == 1) return true;
        return base.Accepts(p, from, count, to);
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        var start = moves.Count;
        base.ListMoves(p, moves);
        // An Ace onto a started foundation goes last: every other move is more useful.
        var end = moves.Count;
        var kept = start;
        for (var i = start; i < end; i++)
        {
            var m = moves[i];
            if (IsSecondSuit(p, m)) moves.Add(m);
            else moves[kept++] = m;
        }
        moves.RemoveRange(kept, end - kept);
    }

    private bool IsSecondSuit(Position p, in Move m) =>
        m.Type is MoveType.Run or MoveType.Home && Shape.IsFoundation(m.To) && p.Count(m.To) > 0 && CardCode.Rank(p.Top(m.From)) == 1;
}
