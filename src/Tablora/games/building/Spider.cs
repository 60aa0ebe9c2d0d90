using System.Collections;

namespace Tablora;

// Spider: like Klondike's tableau, but only one-suit runs lift, the stock deals a card onto every pile, and a
// complete King-to-Ace run goes home as a whole.
public sealed class Spider : Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a secondary click plays a run home.</summary>
    public const float PlayPixels = 3f;

    // Cards flashing now: a second refusal of the same break does not start a second flash.
    private readonly HashSet<Card> flashing = new();

    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new SpiderRules(this, shape, settings);

    /// <summary>The rules' test; a run the player may not lift because it breaks flashes the card just above
    /// the break nearest the top for a second (never during a hint).</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (base.CanPickUpCard(card)) return true;
        if (IsHinting || card is not { Flipped: true, CurrentPile: TablePile pile }) return false;
        var at = SpiderRules.BreakAbove(SceneView, PileIndex(pile), pile.Cards.IndexOf(card));
        if (at > 0 && pile.Cards[at] is var next && flashing.Add(next)) StartRoutine(nameof(HighlightCard), HighlightCard(next));
        return false;
    }

    /// <summary>Shows the card that breaks a run for one second.</summary>
    public IEnumerator HighlightCard(Card? card)
    {
        if (card == null) yield break;
        card.Highlighted = true;
        try
        {
            yield return Wait.Seconds(1);
        }
        finally
        {
            flashing.Remove(card);
        }
        card.Highlighted = false;
    }

    /// <summary>Only a secondary click that stays within <see cref="PlayPixels"/>, or a double click, plays: a run
    /// home, a deal on the stock, or a tap on a bare pile.</summary>
    public override void RightClickToPlay()
    {
        if (!IsPlayClick(PlayPixels)) return;
        waslastHit = false;
        var hit = HitObject;
        if (hit == null) return;
        Log.Info("Object Clicked: " + hit.Name);
        var card = hit.GetComponent<Card>();
        if (card == null)
        {
            var pile = hit.GetComponent<Pile>();
            if (pile is Deck && ShouldPickFromDeck)
            {
                Log.Info("Picking from Deck");
                TapStock(breaksStreak: false);
            }
            else if (pile != null)
            {
                PileClicked(pile);
            }
            return;
        }
        if (card.IsFlying) return;
        PlayRunHome(card);
    }

    /// <summary>The run from <paramref name="card"/> up goes to the first foundation that takes it, as one move
    /// scored as a drag would be; only a run the player could lift.</summary>
    private void PlayRunHome(Card card)
    {
        if (card.CurrentPile is not { } pile || MoveRules is not { } rules) return;
        var from = PileIndex(pile);
        var count = pile.Count - pile.Cards.IndexOf(card);
        var p = CapturePosition();
        foreach (var f in Shape.Foundations)
        {
            if (rules.Find(p, Move.Run(from, count, f)) is not { } move) continue;
            PlayMove(move, MoveKind.TapToPlay);
            if (FoundationDropSound) Play(Controller?.FoundationDropAudioSource);
            return;
        }
    }

    /// <summary>The no-moves search; empty piles count as targets, and a found move keeps the search busy for
    /// a second.</summary>
    public override IEnumerator FindMoves()
    {
        IsFinding = true;
        if (!keepFindingMoves) yield break;
        if (SearchMove(true) != null)
        {
            yield return Wait.Seconds(1);
            IsFinding = false;
            yield break;
        }
        Log.Info("No moves found!!!");
        if (OwnBoard?.Deck?.Top != null)
        {
            Log.Info("Highlighting deck");
            yield return null;
        }
        IsFinding = false;
        (CurrentQuiet ?? this).noMoves = true;
    }

    /// <summary>Offered while a complete run the player could lift lies on the tableau.</summary>
    public override bool CanAutoComplete() => AutoCompleteOffered && !gameOver && HomeRun(CapturePosition()) != null;

    /// <summary>Carries every complete run home, each scored as a drag would be, as one undo step.</summary>
    public override IEnumerator AutoMove()
    {
        while (IsHinting) yield return null;
        CancelDrag();
        if (MoveRules == null) yield break;
        BeginMove(MoveKind.AutoComplete);
        try
        {
            while (HomeRun(CapturePosition()) is { } move) PlayMove(move, MoveKind.AutoComplete);
        }
        finally
        {
            EndMove();
        }
    }

    /// <summary>The first complete run (by tableau pile) that a foundation takes, or none.</summary>
    private Move? HomeRun(Position p)
    {
        if (MoveRules is not { } rules) return null;
        moves.Clear();
        rules.ListMoves(p, moves);
        foreach (var m in moves)
            if (m.Type is MoveType.Run or MoveType.Home && Shape.IsTableau(m.From) && Shape.IsFoundation(m.To)) return m;
        return null;
    }

    private readonly List<Move> moves = new();
}

/// <summary>Spider's rules: a run lifts only when it is one suit going down; a deal puts one stock card on every
/// tableau pile, from the first, and none while a pile is empty; a complete run goes home as a whole. A card
/// reaching a foundation scores 1 and a streak step; any other move, a deal included, ends the streak.</summary>
public sealed class SpiderRules : TableRules
{
    private readonly int[][] homeAlike;
    private readonly int[][] allAlike;

    public SpiderRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        homeAlike = new[] { shape.Foundations };
        allAlike = new[] { shape.Foundations, shape.Tableau };
    }

    // ---- what the search asks ----

    private bool StockEmpty(Position p) => Shape.Stock < 0 || p.Count(Shape.Stock) == 0;

    /// <summary>The cards alone. Which foundation holds a finished suit never matters; which pile holds what
    /// matters while the stock still deals a card to each pile in turn, and no longer once it is empty.</summary>
    public override ulong SearchKey(Position p) =>
        p.SearchHash(reloads: false, counters: false, StockEmpty(p) ? allAlike : homeAlike);

    /// <summary>A short depth-first search first (it proves a table with little play left lost, and finds a
    /// quick win), then the search that goes forward from deal to deal with the rest of the budget.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        var quick = solver.SolveByDepth(start, new SolveBudget(Math.Min(budget.States, 3_000), Math.Max(1, budget.Milliseconds / 20)), cancel);
        if (quick.Verdict != Verdict.Unknown || cancel.IsCancellationRequested) return quick;
        var rest = new SolveBudget(Math.Max(1, budget.States - quick.States), Math.Max(1, budget.Milliseconds - (int)quick.Milliseconds));
        // Three packs: more piles, more deals and many more cards face down; a beam over the deals keeps the
        // search from spending itself on the last deals of one early choice.
        var search = Shape.NumberOfDecks > 2
            ? new SpiderSearch(this) { BeamWidth = 6, SegmentExpansions = 2000, Candidates = 4, FinalExpansions = 5000, DeeperRounds = true, FinalGrows = true, Diverse = true }
            : new SpiderSearch(this) { Diverse = true };
        var found = search.Solve(start, rest, cancel);
        var moves = found.Verdict == Verdict.Won && solver.ShortensLines ? solver.Shortened(start, found.Moves.ToList()) : found.Moves;
        return found with { Moves = moves, States = found.States + quick.States, Milliseconds = found.Milliseconds + quick.Milliseconds };
    }

    /// <summary>The one-suit run lying on top of <paramref name="pile"/>: how many cards lift together.</summary>
    private static int TopRun(Position p, int pile)
    {
        var n = p.Count(pile);
        if (n == 0 || !CardCode.IsUp(p[pile, n - 1])) return 0;
        var run = 1;
        while (run < n && CardCode.IsUp(p[pile, n - run - 1]) && SuitDown(p[pile, n - run - 1], p[pile, n - run])) run++;
        return run;
    }

    /// <summary>Every legal move, straight from the runs on the piles' tops (the same moves as the listing the
    /// table uses): a run, or any top part of it, onto a card one higher or an empty pile; a complete run home
    /// to the first empty foundation; the deal.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        var tableau = Shape.Tableau;
        var home = -1;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) == 0 && !p.IsHidden(f))
            {
                home = f;
                break;
            }
        foreach (var s in tableau)
        {
            if (p.IsHidden(s)) continue;
            var n = p.Count(s);
            var run = TopRun(p, s);
            for (var k = 1; k <= run; k++)
            {
                var bottom = p[s, n - k];
                if (k == 13 && home >= 0 && CardCode.Rank(bottom) == 13) moves.Add(Move.Run(s, k, home));
                foreach (var t in tableau)
                {
                    if (t == s || p.IsHidden(t)) continue;
                    var m = p.Count(t);
                    if (m == 0 || CardCode.Rank(p[t, m - 1]) == CardCode.Rank(bottom) + 1) moves.Add(Move.Run(s, k, t));
                }
            }
        }
        AddStock(p, moves);
    }

    /// <summary>Moves that only shuffle cards between equal places, which the search leaves untried (it then
    /// claims no deal lost): a part of a one-suit run split off it; a whole pile onto an empty one; a run taken
    /// off a card one higher of another suit onto another such card or an empty pile, unless the card it
    /// frees can then take a card of its own suit.</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.To)) return false;
        var n = p.Count(m.From);
        var index = n - m.Count;
        if (m.Count < TopRun(p, m.From)) return true;
        var targetEmpty = p.Count(m.To) == 0;
        if (index == 0) return targetEmpty;
        var below = p[m.From, index - 1];
        var bottom = p[m.From, index];
        if (!CardCode.IsUp(below) || CardCode.Rank(below) != CardCode.Rank(bottom) + 1) return false;
        if (!targetEmpty && CardCode.SameSuit(p.Top(m.To), bottom)) return false;
        return !OwnSuitCanFollow(p, below, m.From);
    }

    /// <summary>Some other pile's top run holds the card one lower than <paramref name="card"/> in its suit.</summary>
    private bool OwnSuitCanFollow(Position p, byte card, int except)
    {
        if (CardCode.Rank(card) <= 1) return false;
        var wanted = CardCode.Identity(card) - 1;
        foreach (var t in Shape.Tableau)
        {
            if (t == except) continue;
            var n = p.Count(t);
            var run = TopRun(p, t);
            for (var k = 1; k <= run; k++)
                if (CardCode.Identity(p[t, n - k]) == wanted) return true;
        }
        return false;
    }

    /// <summary>Turning a face-down card up first (from the pile with the fewest left), then emptying a pile,
    /// then joining cards of one suit; a run into an empty pile late; the deal when nothing better is left.</summary>
    public override int Promise(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.To)) return base.Promise(p, m);
        var n = p.Count(m.From);
        var index = n - m.Count;
        var bottom = p[m.From, index];
        var targetEmpty = p.Count(m.To) == 0;
        var suited = !targetEmpty && CardCode.SameSuit(p.Top(m.To), bottom);
        int score;
        if (index == 0) score = 70;
        else if (!CardCode.IsUp(p[m.From, index - 1]))
        {
            var down = 0;
            while (down < index && !CardCode.IsUp(p[m.From, down])) down++;
            score = 80 - Math.Min(down, 10);
        }
        else if (CardCode.Rank(p[m.From, index - 1]) != CardCode.Rank(bottom) + 1) score = 50;
        else score = 35;
        if (suited) score += 12;
        if (targetEmpty) score -= 30;
        return score;
    }

    protected override bool LiftsWith(Position p, int pile, int index) =>
        index + 1 >= p.Count(pile) || !CardCode.IsUp(p[pile, index + 1]) || SuitDown(p[pile, index], p[pile, index + 1]);

    /// <summary>Where the run from <paramref name="index"/> up stops being one suit going down: the index of the
    /// card just above the break nearest the top, or −1 when it holds.</summary>
    public static int BreakAbove(ITableView table, int pile, int index)
    {
        if (pile < 0 || index < 0) return -1;
        var n = table.Count(pile);
        for (var i = n - 1; i > index; i--)
        {
            var above = table[pile, i];
            var below = table[pile, i - 1];
            if (!CardCode.IsUp(above) || !CardCode.IsUp(below)) continue;
            if (!SuitDown(below, above)) return i;
        }
        return -1;
    }

    /// <summary>For a search: a complete run going home never spoils a game (nothing builds on an Ace).</summary>
    public override bool IsSafe(Position p, in Move m) =>
        m.Type is MoveType.Run or MoveType.Home && Shape.IsTableau(m.From) && Shape.IsFoundation(m.To);

    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock < 0 || p.Count(stock) == 0) return;
        foreach (var t in Shape.Tableau)
            if (p.Count(t) == 0) return;
        moves.Add(new Move(MoveType.DealToPiles, stock, Math.Min(p.Count(stock), Shape.Tableau.Length)));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type != MoveType.DealToPiles) base.ApplyOwn(p, m);
        StreakBreak(p);
        var tableau = Shape.Tableau;
        for (var i = 0; i < m.Count && p.Count(m.From) > 0; i++)
        {
            p.Push(tableau[i], p.Pop(m.From));
            Settle(p, tableau[i]);
        }
        Settle(p, m.From);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (!Shape.IsFoundation(m.To))
        {
            StreakBreak(p);
            return;
        }
        if (Settings.Traditional) AddPoints(p, m.Count);
        for (var i = 0; i < m.Count; i++) StreakUp(p);
    }
}
