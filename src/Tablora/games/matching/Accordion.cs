namespace Tablora;

// Accordion: the stock is dealt card by card into a row; a pile moves whole onto the pile one or three places
// to its left when their top cards share suit or value, and the row closes up behind it. No undo.
public sealed class Accordion : Game
{
    public override bool DealsOnEveryStart => true;

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new AccordionRules(shape, settings);

    /// <summary>A new row starts with one card, part of the deal rather than a move (the move counter and the
    /// clock wait for the player); a resumed game is the table that was saved.</summary>
    public override void GameStarted()
    {
        base.GameStarted();
        if (!HasSavedGame && OwnBoard is { Deck: { Top: { } top } } board && board.Table.FirstOrDefault(p => p.Count == 0) is { } pile)
            pile.Push(top);
    }

    /// <summary>A clicked pair that does not match breaks the challenge streak.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (cards.Count == 2 && cards[1].CurrentPile is { } target && !DropDownCompleted(target, cards[0])
            && Option("Challenge") && ChallengeMultiplier > 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
            return;
        }
        base.OnCardsClicked(cards);
    }

    /// <summary>The move that gathers every card into one pile wins at once.</summary>
    protected override void Moved(UndoElement step)
    {
        if (step.Move is not { Type: MoveType.Run } || MoveRules is not { } rules || !rules.IsWon(CapturePosition())) return;
        Log.Info("Game Won!");
        HasWon = true;
        gameOver = true;
        Play(Controller?.GameWinAudioSource);
    }

    /// <summary>A row with a gap in it (a table laid out so) closes up as a move of its own.</summary>
    public override void OnUpdating()
    {
        if (IsHinting || HeldCards.Count > 0 || !HasGap()) return;
        PlayMove(new Move(MoveType.Consolidate));
    }

    private bool HasGap()
    {
        var table = OwnBoard?.Table;
        if (table == null) return false;
        for (var i = 0; i + 1 < table.Count; i++)
            if (table[i].Count == 0 && table[i + 1].Count > 0) return true;
        return false;
    }

    /// <summary>Won when one pile holds every card.</summary>
    public override bool IsGameWon()
    {
        var table = OwnBoard?.Table;
        if (table == null) return false;
        foreach (var pile in table)
            if (pile.Count == NumberOfDecks * Card.MaxPerDeck) return true;
        return false;
    }
}

/// <summary>Accordion's rules. Moves:
/// <list type="bullet">
/// <item>a pile onto its neighbour one or three places to the left when their top cards share suit or value:
/// <see cref="MoveType.Run"/> from the pile, <see cref="Move.Count"/> 1 (the player lifts the top card), to the
/// neighbour; the whole pile goes, keeping its order, and the row closes up behind it in the same move;</item>
/// <item>a row with a gap (only a table laid out so has one) closes up: <see cref="MoveType.Consolidate"/>;</item>
/// <item>the stock's top card into the first empty pile of the row: <see cref="MoveType.DealToPiles"/> from the
/// stock to that pile.</item>
/// </list>
/// A pile moved scores 1, a streak step and 5 seconds; a deal ends the streak. Won when one pile holds every card.</summary>
public sealed class AccordionRules : GameRules
{
    public AccordionRules(TableShape shape, RulesSettings settings) : base(shape, settings) { }

    private static bool Match(byte a, byte b) => CardCode.SameSuit(a, b) || CardCode.Rank(a) == CardCode.Rank(b);

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && Shape.IsTableau(pile) && p.Count(pile) > 0;

    public override void ListMoves(Position p, List<Move> moves)
    {
        var row = Shape.Tableau;
        if (Gap(p) >= 0) moves.Add(new Move(MoveType.Consolidate));
        for (var i = 1; i < row.Length; i++)
        {
            if (p.Count(row[i]) == 0) continue;
            var top = p.Top(row[i]);
            if (p.Count(row[i - 1]) > 0 && Match(p.Top(row[i - 1]), top)) moves.Add(Move.Run(row[i], 1, row[i - 1]));
            if (i >= 3 && p.Count(row[i - 3]) > 0 && Match(p.Top(row[i - 3]), top)) moves.Add(Move.Run(row[i], 1, row[i - 3]));
        }
        AddDealIntoFirstGap(p, moves, row);
    }

    /// <summary>The first empty pile of the row with a card somewhere to its right, or −1.</summary>
    private int Gap(Position p)
    {
        var row = Shape.Tableau;
        for (var i = 0; i + 1 < row.Length; i++)
        {
            if (p.Count(row[i]) > 0) continue;
            for (var k = i + 1; k < row.Length; k++)
                if (p.Count(row[k]) > 0) return i;
            return -1;
        }
        return -1;
    }

    public override void Apply(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Run:
                p.MoveRun(m.From, p.Count(m.From), m.To);
                if (Settings.Traditional) AddPoints(p, 1);
                StreakUp(p);
                AddSeconds(p, 5);
                CloseUp(p);
                break;
            case MoveType.Consolidate:
                CloseUp(p);
                break;
            case MoveType.DealToPiles:
                PlayDealIntoGap(p, m);
                break;
            default:
                throw new InvalidOperationException("no such move in Accordion: " + m);
        }
        p.MoveCount++;
    }

    /// <summary>Every pile after a gap moves left until the row has none.</summary>
    private void CloseUp(Position p) => CloseUpRow(p, Shape.Tableau);

    /// <summary>Won when one pile holds every card: the stock is out and one pile of the row is left.</summary>
    public override bool IsWon(Position p)
    {
        var stock = Shape.Stock;
        if (stock >= 0 && p.Count(stock) > 0) return false;
        var piles = 0;
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0 && ++piles > 1) return false;
        return piles == 1;
    }

    // ---- the search ----

    /// <summary>Only a pile's top card is ever matched, so a row is known by its top cards in order and the
    /// stock's height (its order is the deal's); what lies under each top card never matters again.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong h = 0xACC0UL + (ulong)(Shape.Stock >= 0 ? p.Count(Shape.Stock) : 0);
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0) break;
            h = (h ^ (ulong)(CardCode.Identity(p.Top(t)) + 1)) * 0x100000001B3UL;
        }
        return Position.Scramble(h);
    }

    /// <summary>Most deals are won, and one wrong early turn can hold the search for long: it begins afresh with
    /// its order shaken after a share of states.</summary>
    public override int SearchRestart => 20_000;

    /// <summary>The listing below is in the order the search should try.</summary>
    public override bool Ranks => false;

    /// <summary>A card dealt never changes a move between the piles already in the row (it lands to the right of
    /// all of them), so the search deals the whole stock first: any win with deals later is a win played after
    /// the whole deal as well. Then, the row full, the moves from the left end first, a move three places before
    /// one place from the same pile (found by trying orders over many deals: the search meets a win soonest
    /// so). A row that can never be gathered lists nothing.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var row = Shape.Tableau;
        if (Gap(p) >= 0)
        {
            moves.Add(new Move(MoveType.Consolidate));
            return;
        }
        var stock = Shape.Stock;
        if (stock >= 0 && p.Count(stock) > 0)
        {
            AddDealIntoFirstGap(p, moves, row);
            return;
        }
        if (Hopeless(p)) return;
        var n = 0;
        while (n < row.Length && p.Count(row[n]) > 0) n++;
        for (var i = 1; i < n; i++)
        {
            var top = p.Top(row[i]);
            if (i >= 3 && Match(p.Top(row[i - 3]), top)) moves.Add(Move.Run(row[i], 1, row[i - 3]));
            if (Match(p.Top(row[i - 1]), top)) moves.Add(Move.Run(row[i], 1, row[i - 1]));
        }
    }

    /// <summary>The row can never be gathered. A pile is covered only by a card sharing its top card's suit or
    /// value, and the covering card stays on top: take the cards still to be met (the top cards and the stock) as
    /// linked when they share a suit or a value. A covered card leaves a linked one behind, so a group of linked
    /// cards never vanishes and two groups never join: more than one group, and the row can never be one pile.</summary>
    public bool Hopeless(Position p)
    {
        // Values present per suit, of the cards still to be met.
        Span<int> values = stackalloc int[4];
        var cards = 0;
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0) continue;
            var top = p.Top(t);
            values[(int)CardCode.Suit(top)] |= 1 << CardCode.Rank(top);
            cards++;
        }
        var stock = Shape.Stock;
        if (stock >= 0)
            foreach (var c in p.Cards(stock))
            {
                values[(int)CardCode.Suit(c)] |= 1 << CardCode.Rank(c);
                cards++;
            }
        if (cards < 2) return false;
        // Grow one group from the first suit present: its values reach further suits, theirs further values.
        var suits = 0;
        var reached = 0;
        for (var s = 0; s < 4 && suits == 0; s++)
            if (values[s] != 0)
            {
                suits = 1 << s;
                reached = values[s];
            }
        for (var grown = true; grown;)
        {
            grown = false;
            for (var s = 0; s < 4; s++)
                if ((suits & (1 << s)) == 0 && (values[s] & reached) != 0)
                {
                    suits |= 1 << s;
                    reached |= values[s];
                    grown = true;
                }
        }
        for (var s = 0; s < 4; s++)
            if (values[s] != 0 && (suits & (1 << s)) == 0) return true;
        return false;
    }

    /// <summary>The search's play: only the top cards are kept (nothing else is ever matched), and nothing is
    /// scored or counted.</summary>
    public override void ApplySearch(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Run:
                var card = p.Top(m.From);
                p.Clear(m.To);
                p.Push(m.To, card);
                p.Clear(m.From);
                CloseUp(p);
                break;
            case MoveType.Consolidate:
                CloseUp(p);
                break;
            default:
                p.Push(m.To, CardCode.WithFace(p.Pop(m.From), true));
                break;
        }
    }
}
