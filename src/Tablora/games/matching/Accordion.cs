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

    public override bool IsWon(Position p)
    {
        foreach (var t in Shape.Tableau)
            if (p.Count(t) == Shape.CardCount) return true;
        return false;
    }

    // ---- the search ----

    /// <summary>Only a pile's top card is ever matched, so a row is known by its top cards in order and the
    /// stock's height (its order is the deal's); what lies under each top card never matters again. (The win
    /// is every card in one pile: one pile left with the stock out, which the key tells as well.)</summary>
    public override ulong SearchKey(Position p)
    {
        ulong h = 0xACC0UL + (ulong)(Shape.Stock >= 0 ? p.Count(Shape.Stock) : 0);
        foreach (var t in Shape.Tableau)
            h = Position.Scramble(h ^ (p.Count(t) == 0 ? 0x3FUL : (ulong)CardCode.Identity(p.Top(t))));
        return h;
    }

    /// <summary>Most deals are won, and one wrong early turn can hold the search for long: it begins afresh with
    /// its order shaken after a share of states.</summary>
    public override int SearchRestart => 30_000;

    /// <summary>The stock first, then moves from the left end of the row, a move three places before one
    /// place from the same pile: (found by trying orders over many deals) the search meets a win soonest so.</summary>
    public override int Promise(Position p, in Move m)
    {
        if (m.Type == MoveType.Consolidate) return 100;
        if (m.Type != MoveType.Run) return 95;
        var from = Array.IndexOf(Shape.Tableau, m.From);
        return 90 - 2 * from + (from - Array.IndexOf(Shape.Tableau, m.To) == 3 ? 1 : 0);
    }
}
