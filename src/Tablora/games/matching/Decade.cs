using System.Collections;

namespace Tablora;

// Decade: a row of single cards; three adjacent cards (five under the relaxed rules) adding up to 10, 20 or 30
// leave for the foundation, and the row closes up.
public sealed class Decade : Game
{
    public DecadeAI? AI;
    public DecadeAIRelaxed? AI_Relaxed;

    private bool Relaxed => GetRule("RelaxedRules");

    /// <summary>The group component of the rules in force.</summary>
    public DecadeGroups? Groups => Relaxed ? AI_Relaxed : AI;

    private bool Running => (AI?.Running ?? false) || (AI_Relaxed?.Running ?? false);

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new DecadeRules(shape, settings);

    /// <summary>No analytics event; the whole pack into the row, or only its first card.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        var piles = GetRule("DealAllCard") ? board.Table.Count : Math.Min(1, board.Table.Count);
        for (var i = 0; i < piles && stock.Count > 0; i++) board.Table[i].Push(stock.Top);
    }

    /// <summary>The selection is as large as a group of the rules in force.</summary>
    public override void GameStarted()
    {
        if (OwnBoard is { } board && Groups is { } groups) board.MaxClickedCards = groups.Size;
        base.GameStarted();
        // A game saved while a group was on show resumes with it on show, and turns it down in its time.
        if (!HasSavedGame || MoveRules is not DecadeRules rules) return;
        var p = CapturePosition();
        PositionShown(p);
        if (rules.OnShow(p)) StartRoutine(nameof(TurnDownLater), TurnDownLater());
    }

    private IEnumerator TurnDownLater()
    {
        yield return Wait.Seconds(Groups?.TimeToShowCards ?? 2);
        if (MoveRules is DecadeRules rules && rules.OnShow(CapturePosition())) PlayMoveInLastStep(rules.TurnDown);
    }

    /// <summary>Won when the pack is on the foundation, or, since groups leave whole and 52 is a multiple of
    /// neither 3 nor 5, when the stock is out and fewer cards are left in the row than a group holds.</summary>
    public override bool IsGameWon() => MoveRules is { } rules && rules.IsWon(CapturePosition());

    /// <summary>A newly selected card that is not next to the one selected before it releases every earlier one,
    /// so a full selection is always a run of adjacent cards.</summary>
    public override void CardClickedListChanged(List<Card> cards)
    {
        if (cards.Count < 2) return;
        var last = cards[^1];
        var before = cards[^2];
        if (last.CurrentPile is not { } a || before.CurrentPile is not { } b || Math.Abs(a.Index - b.Index) <= 1) return;
        var released = cards.GetRange(0, cards.Count - 1);
        foreach (var c in released)
        {
            Log.Info(c.gameObject.Name + " Cleared from being clicked");
            c.Highlighted = false;
        }
        cards.RemoveRange(0, released.Count);
    }

    /// <summary>A full selection adding up to 10, 20 or 30 leaves as one move and is shown; any other is ignored.</summary>
    public override void OnCardsClicked(List<Card> cards)
    {
        if (Groups is not { } groups || cards.Count < groups.Size) return;
        var members = cards.GetRange(0, groups.Size);
        var group = new DecadeGroups.CardGroup(members);
        if (!group.Valid) return;
        var first = members.Min(c => PileIndex(c.CurrentPile));
        if (MoveRules?.Find(CapturePosition(), new Move(MoveType.Remove, first, groups.Size)) is not { } move) return;
        groups.StartRoutine(nameof(DecadeGroups.Show), groups.Show(group, () => PlayMove(move, MoveKind.Select), TurnGroupDown));
    }

    /// <summary>The foundation shows a group on show face up, and the cards under it face down.</summary>
    protected override void PositionShown(Position p)
    {
        if (OwnBoard?.Foundation is not [var foundation, ..]) return;
        var f = PileIndex(foundation);
        var onShow = f >= 0 && p.Count(f) > 0 && CardCode.IsUp(p.Top(f));
        foundation.IsFlipped = foundation.TopFlipped = onShow;
        foundation.TopFlippedOffset = 0;
        if (onShow) foundation.LowestFlipCount = p.Count(f) - CountUp(p, f);
    }

    private static int CountUp(Position p, int pile)
    {
        var n = 0;
        for (var i = p.Count(pile) - 1; i >= 0 && CardCode.IsUp(p[pile, i]); i--) n++;
        return n;
    }

    /// <summary>The group on show turns face down, finishing its move.</summary>
    private void TurnGroupDown(DecadeGroups.CardGroup group)
    {
        if (group.Cards is not [{ } first, ..] || first.CurrentPile is not Foundation || !first.Flipped) return;
        if (MoveRules is DecadeRules rules) PlayMoveInLastStep(rules.TurnDown);
    }

    /// <summary>Groups go to the foundation by selection only: nothing is sent home by itself.</summary>
    public override bool SendsHome => false;

    /// <summary>A row laid out with a gap closes up as a move of its own.</summary>
    public override void OnUpdating()
    {
        if (HasGap()) PlayMove(new Move(MoveType.Consolidate));
    }

    private bool HasGap()
    {
        var table = OwnBoard?.Table;
        if (table == null) return false;
        for (var i = 0; i + 1 < table.Count; i++)
            if (table[i].Count == 0 && table[i + 1].Count > 0) return true;
        return false;
    }

    /// <summary>A group in the row, or one being carried out, is a move.</summary>
    protected override bool MovesLeft()
    {
        if (Running) return true;
        foreach (var m in LegalMoves())
            if (m.Type is MoveType.Remove or MoveType.Other) return true;
        return false;
    }

    /// <summary>Highlights the leftmost group for a second, or shows the shared hint when there is none.</summary>
    public override IEnumerator ShowHint()
    {
        IsHinting = true;
        CancelDrag();
        var group = Groups?.FindGroup() ?? default;
        if (group.Valid)
        {
            foreach (var c in group.Cards) c!.Highlighted = true;
            yield return Wait.Seconds(1);
            var selected = OwnBoard?.ClickedCards;
            foreach (var c in group.Cards)
                if (selected == null || !selected.Contains(c!)) c!.Highlighted = false;
            IsHinting = false;
            yield break;
        }
        IsHinting = false;
        yield return base.ShowHint();
    }
}

/// <summary>Decade's rules. A card counts its value capped at 10 (Ace 1, picture cards 10). Moves:
/// <list type="bullet">
/// <item>a group of three adjacent cards of the row (five with "RelaxedRules") adding up to 10, 20 or 30:
/// <see cref="MoveType.Remove"/> from the group's leftmost pile, <see cref="Move.Count"/> the group's size; the
/// cards go face up onto the first foundation, left to right, and the row closes up behind them in the same
/// move;</item>
/// <item>while a group lies face up on the foundation (on show) nothing else can be played: the only move turns
/// it face down, <see cref="TurnDown"/> (<see cref="MoveType.Other"/> on the foundation); it finishes the
/// group's move and is not counted as a move of its own;</item>
/// <item>a row with a gap (only a table laid out so has one) closes up: <see cref="MoveType.Consolidate"/>;</item>
/// <item>the stock's top card into the first empty pile of the row: <see cref="MoveType.DealToPiles"/>.</item>
/// </list>
/// A group scores 1, a streak step and 15 seconds; a deal ends the streak. Won when the pack is on the
/// foundation, or when the stock is out and fewer cards are left in the row than a group holds.</summary>
public sealed class DecadeRules : GameRules
{
    private readonly int size;

    public DecadeRules(TableShape shape, RulesSettings settings) : base(shape, settings) =>
        size = settings.Rule("RelaxedRules") ? 5 : 3;

    /// <summary>A card's value in a group.</summary>
    public static int Value(byte card) => Math.Min(CardCode.Rank(card), 10);

    /// <summary>The group on show turned face down.</summary>
    public Move TurnDown => new(MoveType.Other, Shape.Foundations[0], 0);

    /// <summary>A group lies face up on the foundation.</summary>
    public bool OnShow(Position p)
    {
        var foundation = Shape.Foundations[0];
        return p.Count(foundation) > 0 && CardCode.IsUp(p.Top(foundation));
    }

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && Shape.IsTableau(pile) && p.Count(pile) > 0 && !OnShow(p);

    public override void ListMoves(Position p, List<Move> moves)
    {
        if (OnShow(p))
        {
            moves.Add(TurnDown);
            return;
        }
        var row = Shape.Tableau;
        if (Gap(p)) moves.Add(new Move(MoveType.Consolidate));
        // Groups from the left of the row.
        for (var i = 0; i + size <= row.Length; i++)
        {
            var total = 0;
            var k = 0;
            for (; k < size && p.Count(row[i + k]) > 0; k++) total += Value(p.Top(row[i + k]));
            if (k == size && total is 10 or 20 or 30) moves.Add(new Move(MoveType.Remove, row[i], size));
        }
        AddDealIntoFirstGap(p, moves, row);
    }

    private bool Gap(Position p)
    {
        var row = Shape.Tableau;
        for (var i = 0; i + 1 < row.Length; i++)
            if (p.Count(row[i]) == 0 && p.Count(row[i + 1]) > 0) return true;
        return false;
    }

    public override void Apply(Position p, in Move m)
    {
        var row = Shape.Tableau;
        switch (m.Type)
        {
            case MoveType.Remove:
            {
                var foundation = Shape.Foundations[0];
                var start = Array.IndexOf(row, m.From);
                for (var k = 0; k < m.Count; k++) p.Push(foundation, CardCode.WithFace(p.Pop(row[start + k]), true));
                if (Settings.Traditional) AddPoints(p, 1);
                StreakUp(p);
                AddSeconds(p, 15);
                CloseUp(p);
                break;
            }
            case MoveType.Consolidate:
                CloseUp(p);
                break;
            case MoveType.DealToPiles:
                PlayDealIntoGap(p, m);
                break;
            case MoveType.Other:
                for (var i = 0; i < p.Count(m.From); i++)
                    if (CardCode.IsUp(p[m.From, i])) p.Set(m.From, i, CardCode.WithFace(p[m.From, i], false));
                return;
            default:
                throw new InvalidOperationException("no such move in Decade: " + m);
        }
        p.MoveCount++;
    }

    private void CloseUp(Position p) => CloseUpRow(p, Shape.Tableau);

    // ---- the search ----

    /// <summary>The row's cards in order, the stock's height (its order is the deal's) and whether a group is on
    /// show; the foundation's cards and their order never matter again.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong h = Position.Scramble(0xDECUL + (ulong)(Shape.Stock >= 0 ? p.Count(Shape.Stock) : 0) + (OnShow(p) ? 0x100UL : 0));
        foreach (var t in Shape.Tableau)
            h = Position.Scramble(h ^ (p.Count(t) == 0 ? 0x3FUL : (ulong)CardCode.Identity(p.Top(t))));
        return h;
    }

    /// <summary>A group on show is turned down at once; groups before the stock.</summary>
    public override int Promise(Position p, in Move m) => m.Type switch
    {
        MoveType.Other or MoveType.Consolidate => 100,
        MoveType.Remove => 60,
        _ => 10,
    };

    /// <summary>Turning a group down is the only move there is while it is on show.</summary>
    public override bool IsSafe(Position p, in Move m) => m.Type == MoveType.Other;

    public override bool IsWon(Position p)
    {
        var home = 0;
        foreach (var f in Shape.Foundations) home += p.Count(f);
        if (home == Shape.CardCount) return true;
        if (Shape.Stock >= 0 && p.Count(Shape.Stock) > 0) return false;
        var left = 0;
        foreach (var t in Shape.Tableau) left += p.Count(t);
        return left < size;
    }
}
