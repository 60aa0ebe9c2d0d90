using System.Globalization;

namespace Tablora;

// The position under the table: the scene's piles and numbers read out into a Position, and a Position shown
// on the table again (cards glide to their new places). Undo, redo, the saved game's last record and the rules
// all go through these two.
public partial class Game
{
    private List<Pile>? positionPiles;
    private TableShape? shape;
    private GameRules? gameRules;
    private readonly List<Move> moveScratch = new();

    /// <summary>The table's piles in position order: the board's tableau, foundations, waste, free cells and
    /// stock, then any other pile of the table (hidden ones too).</summary>
    public IReadOnlyList<Pile> PositionPiles
    {
        get
        {
            if (positionPiles != null) return positionPiles;
            if (gameObject == null) return Array.Empty<Pile>();
            // The board's order (its lists are the table's piles by kind, each in hierarchy order), read from
            // the hierarchy so that it does not matter whether the board has woken yet.
            var all = gameObject.GetComponentsInChildren<Pile>(includeInactive: true);
            return positionPiles = all.Select((pile, i) => (pile, i)).OrderBy(x => KindRank(x.pile)).ThenBy(x => x.i).Select(x => x.pile).ToList();
        }
    }

    private static int KindRank(Pile pile) => pile switch
    {
        Deck => 4,
        TablePile => 0,
        Foundation => 1,
        Discard => 2,
        FreeCellPile => 3,
        _ => 5,
    };

    private SceneTable? sceneView;

    /// <summary>The table's piles read live, for the rules.</summary>
    public SceneTable SceneView => sceneView ??= new SceneTable(PositionPiles);

    /// <summary>The kinds of the table's piles in position order.</summary>
    public TableShape Shape
    {
        get
        {
            if (shape != null) return shape;
            var made = SceneTable.ShapeOf(PositionPiles, NumberOfDecks, FilterPilesSuit);
            // Before the deck has made its cards the shape is not kept: its card count is not known yet.
            if (made.CardCount > 0) shape = made;
            return made;
        }
    }

    /// <summary>The game's pure rules, made with its alternate rules and the scoring options when first asked;
    /// null for a game that states none.</summary>
    public GameRules? MoveRules
    {
        get
        {
            if (gameRules != null) return gameRules;
            var table = Shape;
            var made = CreateRules(table, new RulesSettings(GetRule, Option));
            if (table == shape) gameRules = made;
            return made;
        }
    }

    /// <summary>Forgets the rules made so far (the alternate rules or the options changed).</summary>
    protected void ResetRules() => gameRules = null;

    /// <summary>A variant's pure rules; null keeps the table's own tests.</summary>
    protected virtual GameRules? CreateRules(TableShape shape, RulesSettings settings) => null;

    // The counters of a game with rules live here; others register theirs with KeepOnUndo.
    private int[]? ruleCounters;

    /// <summary>The variant's counters a position carries.</summary>
    internal int CounterCount => MoveRules is { CounterCount: > 0 } r ? (ruleCounters ??= new int[r.CounterCount]).Length : undoCounters.Count;

    internal int GetCounter(int i) => ruleCounters != null ? ruleCounters[i] : undoCounters[i].get();

    internal void SetCounter(int i, int value)
    {
        if (ruleCounters != null) ruleCounters[i] = value;
        else undoCounters[i].set(value);
    }

    /// <summary>Player moves made before this session (a resumed game's count).</summary>
    public int MovesBefore;

    /// <summary>The move counter the table bar shows.</summary>
    public int MoveCount => MovesBefore + undoList.Count;

    /// <summary>Seconds timed play was given (or had taken) by the moves so far.</summary>
    private float timeAddedTotal;

    /// <summary>The table as a position: every pile's cards with face and pin, the face-down boundaries and
    /// hidden piles, and the numbers a move changes.</summary>
    public Position CapturePosition()
    {
        var piles = PositionPiles;
        var total = 0;
        foreach (var pile in piles) total += pile.Count;
        if (shape != null && shape.CardCount != total)
        {
            // Read before the deck had made its cards: the table's shape and rules are made again.
            shape = null;
            gameRules = null;
        }
        var counters = CounterCount;
        var p = new Position(piles.Count, Shape.CardCount, counters);
        for (var i = 0; i < piles.Count; i++)
        {
            var pile = piles[i];
            foreach (var card in pile.Cards) p.Push(i, CodeOf(card));
            p.SetLowest(i, pile.LowestFlipCount);
            p.SetHidden(i, !pile.gameObject.ActiveSelf);
        }
        for (var i = 0; i < counters; i++) p.Counters[i] = GetCounter(i);
        p.Points = Points;
        p.Streak = ChallengeMultiplier;
        p.DeckReloads = DeckReloads;
        p.MoveCount = MoveCount;
        p.TimeAdded = (int)MathF.Round(timeAddedTotal);
        return p;
    }

    public static byte CodeOf(Card card) =>
        CardCode.Make(card.Suit, card.Value, card.Flipped, pinned: card.PickUpFilter is { PickUp: false });

    /// <summary>Lays the table out as <paramref name="p"/> says: each card that changes place glides there, a
    /// card of the same kind already in place stays; faces, pins, face-down boundaries, hidden piles, points,
    /// streak, stock passes and the variant's counters follow. The clock is left alone.</summary>
    public void ShowPosition(Position p)
    {
        var piles = PositionPiles;
        if (p.PileCount != piles.Count) throw new ArgumentException("the position is of another table");
        var pool = new List<Card>?[CardCode.Identities];
        foreach (var pile in piles)
            foreach (var card in pile.Cards)
                (pool[CardCode.Identity(CodeOf(card))] ??= new List<Card>()).Add(card);
        var taken = new HashSet<Card>();
        var placed = new Card?[piles.Count][];
        // Cards that keep their place first, so that interchangeable cards of a second deck do not swap.
        for (var i = 0; i < piles.Count; i++)
        {
            var pile = piles[i];
            var row = placed[i] = new Card?[p.Count(i)];
            for (var k = 0; k < row.Length && k < pile.Count; k++)
            {
                var card = pile.Cards[k];
                if (CardCode.Identity(CodeOf(card)) == CardCode.Identity(p[i, k]) && taken.Add(card)) row[k] = card;
            }
        }
        for (var i = 0; i < piles.Count; i++)
        {
            var row = placed[i];
            for (var k = 0; k < row.Length; k++)
            {
                if (row[k] != null) continue;
                var candidates = pool[CardCode.Identity(p[i, k])];
                var card = candidates?.FirstOrDefault(c => !taken.Contains(c));
                if (card == null) throw new ArgumentException("the position names a card the table does not have: " + CardCode.Name(p[i, k]));
                taken.Add(card);
                row[k] = card;
            }
        }
        var left = pool.Where(l => l != null).SelectMany(l => l!).Where(c => !taken.Contains(c)).ToList();
        if (left.Count > 0) throw new ArgumentException("the position leaves " + left.Count + " cards of the table out");
        for (var i = 0; i < piles.Count; i++)
        {
            var pile = piles[i];
            pile.Cards.Clear();
            var row = placed[i];
            for (var k = 0; k < row.Length; k++)
            {
                var card = row[k]!;
                var code = p[i, k];
                pile.Cards.Add(card);
                card.CurrentPile = pile;
                card.Flipped = CardCode.IsUp(code);
                card.Highlighted = false;
                if (card.PickUpFilter is { } pin) pin.PickUp = !CardCode.IsPinned(code);
                if (card.Flight != null) card.Flight.Enabled = false;
            }
            pile.LowestFlipCount = p.Lowest(i);
            var shown = !p.IsHidden(i);
            if (pile.gameObject.ActiveSelf != shown) pile.gameObject.SetActive(shown);
        }
        for (var i = 0; i < p.Counters.Length && i < CounterCount; i++) SetCounter(i, p.Counters[i]);
        Points = p.Points;
        ChallengeMultiplier = p.Streak;
        DeckReloads = p.DeckReloads;
        OwnBoard?.ClickedCards.Clear();
        ShowScore();
        UpdateTouchingPiles();
        PositionShown(p);
        Scene.MarkChanged();
    }

    /// <summary>After the table took on <paramref name="p"/>: a variant whose piles show faces by more than the
    /// pile's own rule sets them here.</summary>
    protected virtual void PositionShown(Position p) { }

    /// <summary>Every legal move of the table as it stands, from the game's rules (empty without them).</summary>
    public IReadOnlyList<Move> LegalMoves()
    {
        moveScratch.Clear();
        MoveRules?.ListMoves(CapturePosition(), moveScratch);
        return moveScratch;
    }

    /// <summary>The index of <paramref name="pile"/> in position order, or −1.</summary>
    public int PileIndex(Pile? pile) => SceneTable.IndexIn(PositionPiles, pile);

    /// <summary>The move that carries <paramref name="card"/> and the cards above it onto <paramref name="target"/>.</summary>
    private Move RunMove(Card card, Pile target)
    {
        var from = card.CurrentPile;
        var count = from == null ? 0 : from.Count - from.Cards.IndexOf(card);
        var to = PileIndex(target);
        return new Move(Shape.IsFoundation(to) ? MoveType.Home : MoveType.Run, PileIndex(from), count, to);
    }

    /// <summary>Plays <paramref name="move"/> by the game's rules as one step (joining an open one): the rules
    /// give the next position, the table shows it, its cards glide there. False when the rules refuse it.</summary>
    public bool PlayMove(in Move move, MoveKind kind = MoveKind.Other)
    {
        var rules = MoveRules;
        if (rules == null) return false;
        var before = CapturePosition();
        if (rules.Find(before, move) is not { } legal) return false;
        var step = BeginMove(kind);
        try
        {
            var next = before.Clone();
            rules.Apply(next, legal);
            if (legal.Type is MoveType.Run or MoveType.Home && legal.From >= 0)
            {
                var source = PositionPiles[legal.From];
                var run = source.Cards.GetRange(source.Count - legal.Count, legal.Count);
                step.MovedCards.AddRange(run);
                step.undoPileElements.Add(new UndoPileElement { UndoLastCards = run, UndoLastPile = source, UndoLastPileLowestFlipCount = source.LowestFlipCount });
            }
            step.Forced = true;
            step.Target = legal.To >= 0 ? PositionPiles[legal.To] : null;
            step.Move = legal;
            if (legal.Type == MoveType.Recycle && OwnBoard?.Discard is { } waste && waste == PositionPiles[legal.From])
            {
                // The waste goes back card by card, as the table always turns it over; the glide ends where
                // the rules say (the stock is the waste turned over).
                RecordSource(waste.Cards);
                Points = next.Points;
                ChallengeMultiplier = next.Streak;
                DeckReloads = next.DeckReloads;
                ShowScore();
                if (CanReloadDeck) StartRoutine(nameof(ShuffleDeck), ShuffleDeck());
            }
            else
            {
                ShowPosition(next);
            }
            if (before.Streak > 0 && next.Streak == 0) Log.Info("Challenge multiplier reset");
            // Seconds a move takes never end a timed game: only the clock does.
            var seconds = (float)(next.TimeAdded - before.TimeAdded);
            if (seconds < 0) seconds = -Math.Min(-seconds, Math.Max(RemainingTime - 1, 0));
            if (seconds != 0) AddTime(seconds);
        }
        catch
        {
            CancelMove();
            throw;
        }
        EndMove();
        return true;
    }

    /// <summary>Plays <paramref name="move"/> as part of the last kept step (a move that finishes the one before
    /// it, such as a group on show turned down): one undo takes both back and the move counter counts one.</summary>
    protected bool PlayMoveInLastStep(in Move move)
    {
        if (openStep != null || undoList.Count == 0) return PlayMove(move);
        var step = undoList[^1];
        var kept = step.Move;
        openStep = step;
        stepDepth = 1;
        try
        {
            return PlayMove(move, step.Kind);
        }
        finally
        {
            step.Move = kept;
            openStep = null;
            stepDepth = 0;
            PointsDropDownCompleted = -1;
        }
    }

    /// <summary>The rules' answer to "may this card, with the cards above it, go onto this pile".</summary>
    private bool RulesAccept(Pile pile, Card card) =>
        MoveRules is { } rules && !IsHinting && rules.IsLegal(CapturePosition(), RunMove(card, pile));

    /// <summary>The rules' answer to "may this card, with the cards above it, be lifted".</summary>
    private bool RulesLift(Card card)
    {
        if (MoveRules is not { } rules || card.CurrentPile is not { } pile) return false;
        var count = pile.Count - pile.Cards.IndexOf(card);
        return rules.CanLift(CapturePosition(), PileIndex(pile), count);
    }

    /// <summary>The rules' card moves as the hint's and the no-moves search's moves, in the rules' order (none
    /// off a foundation); an empty tableau pile is a target only when <paramref name="emptyTableCounts"/> is set.</summary>
    private IEnumerable<FoundMove> RuleMoves(bool emptyTableCounts)
    {
        var piles = PositionPiles;
        var list = new List<Move>();
        var p = CapturePosition();
        MoveRules!.ListMoves(p, list);
        foreach (var m in list)
        {
            if (m.Type is not (MoveType.Run or MoveType.Home or MoveType.Place) || m.From < 0 || m.To < 0) continue;
            // A card taken back off a foundation is the player's choice, never a hint nor a move that keeps
            // the no-moves search quiet.
            if (Shape.IsFoundation(m.From)) continue;
            if (!emptyTableCounts && Shape.IsTableau(m.To) && p.Count(m.To) == 0) continue;
            var from = piles[m.From];
            if (m.Count > from.Count || m.Count < 1) continue;
            yield return new FoundMove(from.Cards[from.Count - m.Count], from, piles[m.To]);
        }
    }

    private static string Seconds(float s) => MathF.Round(s).ToString(CultureInfo.InvariantCulture);
}
