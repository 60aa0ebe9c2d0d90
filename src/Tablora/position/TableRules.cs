namespace Tablora;

/// <summary>The rules most games are made of, read from the table's own rule components: a card (with the
/// face-up cards above it) may be lifted when every pick-up rule of the game and of its pile agrees, and put on
/// a pile when every pile rule of the game and of that pile agrees; the stock deals to the waste and the empty
/// stock turns the waste over within the pass limit. A variant adds its scoring and its own moves by
/// overriding <see cref="Score"/>, <see cref="AddOwnMoves"/> and <see cref="ApplyOwn"/>.</summary>
public class TableRules : GameRules
{
    private readonly IPlaceRule[] gamePlace;
    private readonly IPlaceRule[][] pilePlace;
    private readonly ILiftRule[] gameLift;
    private readonly ILiftRule[][] pileLift;

    /// <summary>Runs go along when lifted (else only the card itself).</summary>
    protected readonly bool PickUpMultipleCards;
    /// <summary>A pinned card stays where it is ("NoBreakUp", "PlayInTable").</summary>
    protected readonly bool PinsHold;
    protected readonly int DealCount;
    protected readonly int MaxDeckReloads;
    protected readonly bool CanReloadDeck;
    /// <summary>Which cards can go home without ever being missed on the table.</summary>
    protected readonly AutoHomeRule SafeRule;

    /// <param name="dealCount">Cards a deal turns, when not the game's own (a looser game for the search).</param>
    public TableRules(Game game, TableShape shape, RulesSettings settings, int? dealCount = null) : base(shape, settings)
    {
        gamePlace = game.gameObject.GetComponents<IPlaceRule>().ToArray();
        gameLift = game.gameObject.GetComponents<ILiftRule>().ToArray();
        var piles = game.PositionPiles;
        pilePlace = piles.Select(p => p.gameObject.GetComponents<IPlaceRule>().ToArray()).ToArray();
        pileLift = piles.Select(p => p.gameObject.GetComponents<ILiftRule>().ToArray()).ToArray();
        PickUpMultipleCards = game.PickUpMultipleCards;
        PinsHold = settings.Rule("NoBreakUp") || settings.Rule("PlayInTable");
        DealCount = dealCount ?? game.DealCount;
        MaxDeckReloads = game.MaxDeckReloads;
        CanReloadDeck = game.CanReloadDeck;
        SafeRule = game.AutoHome;
        alike = AlikeGroups();
        var wins = game.gameObject.GetComponents<IWinFilter>();
        winRules = wins.Count > 0 && wins.All(w => w is IWinRule) ? wins.Cast<IWinRule>().ToArray() : null;
    }

    // The table's win rules, when every one can be asked of a position.
    private readonly IWinRule[]? winRules;

    /// <summary>The table's own win rules agree (else every card is home).</summary>
    public override bool IsWon(Position p)
    {
        if (winRules == null) return base.IsWon(p);
        foreach (var w in winRules)
            if (!w.Won(p, Shape)) return false;
        return true;
    }

    // Groups of piles that play alike (the same rules, the same faces), for the search.
    private readonly int[][] alike;

    /// <summary>Do the counters change how play can go on (not only the score)?</summary>
    protected virtual bool CountersShapePlay => true;

    public override ulong SearchKey(Position p)
    {
        var endless = CanReloadDeck && MaxDeckReloads >= Game.UnlimitedReloads;
        // While the stock deals onto the piles in turn (or the piles may be gathered and dealt again), which pile
        // holds what decides what comes next: the piles are told apart until then.
        var key = p.SearchHash(reloads: !endless, counters: CountersShapePlay, PilesOrderedBy(p) ? null : alike);
        if (!endless || !StockCycles) return key;
        var stock = Shape.Stock;
        var waste = Shape.Waste;
        var s = p.Count(stock);
        var w = p.Count(waste);
        // Where the round stands does not matter when the stock can go round for nothing and every place it
        // can stand is within reach of every other: with one card a deal always, with more whenever the waste
        // holds whole deals (or the stock is empty). The cards are then known by their order round the cycle.
        if (s > 0 && w % Math.Max(DealCount, 1) != 0) return key;
        ulong cycle;
        if (Shape.NumberOfDecks <= 1)
        {
            // Deals, turns and the waste's top card leaving keep the cycle's order (what is left of the dealt
            // order), so within one search the cards it holds tell it.
            ulong held = 0;
            for (var i = 0; i < w; i++) held |= 1UL << CardCode.Identity(p[waste, i]);
            for (var i = 0; i < s; i++) held |= 1UL << CardCode.Identity(p[stock, i]);
            cycle = Position.Scramble(held ^ 0x5EC0_0000_0000_0001UL);
        }
        else
        {
            cycle = 0x5EC0_0000_0000_0001UL;
            for (var i = 0; i < w; i++) cycle = Position.Scramble(cycle ^ (ulong)CardCode.Identity(p[waste, i]));
            for (var i = s - 1; i >= 0; i--) cycle = Position.Scramble(cycle ^ (ulong)CardCode.Identity(p[stock, i]));
        }
        return key ^ p.PileHash(stock) ^ p.PileHash(waste) ^ cycle;
    }

    /// <summary>The cards in their places, with the counters only where they shape play and the stock passes only
    /// where they run out.</summary>
    public override ulong LineKey(Position p) =>
        p.SearchHash(reloads: !(CanReloadDeck && MaxDeckReloads >= Game.UnlimitedReloads), counters: CountersShapePlay, alike: null);

    private bool? dealsOntoPiles;

    private bool PilesOrderedBy(Position p)
    {
        if (alike.Length == 0 || Shape.Stock < 0 || p.Count(Shape.Stock) == 0 && p.DeckReloads >= MaxDeckReloads) return false;
        if (dealsOntoPiles == null && p.Count(Shape.Stock) > 0)
        {
            // Asked once, from whichever thread searches first: a list of its own.
            var stock = new List<Move>();
            AddStock(p, stock);
            dealsOntoPiles = stock.Exists(m => m.Type is MoveType.DealToPiles or MoveType.Redeal);
        }
        return dealsOntoPiles == true;
    }

    /// <summary>The stock deals its top cards to the waste and the waste turns back over into it, nothing else
    /// changing (the search may then take the round's place as unimportant, when passes never run out).</summary>
    protected virtual bool StockCycles => false;

    /// <summary>The tableau piles, and the free cells, that no rule tells apart.</summary>
    private int[][] AlikeGroups()
    {
        var groups = new List<int[]>();
        foreach (var kind in new[] { Shape.Tableau, Shape.Cells })
        {
            if (kind.Length < 2) continue;
            var first = kind[0];
            var same = kind.All(i => SameRules(pilePlace[i], pilePlace[first]) && SameRules(pileLift[i], pileLift[first])
                && Shape.Faces[i] with { } == Shape.Faces[first]);
            // A pile whose face-down cards lie under a boundary of its own still plays alike: the faces are in the cards.
            if (same) groups.Add(kind);
        }
        return groups.ToArray();
    }

    private static bool SameRules(object[] a, object[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i].GetType() != b[i].GetType()) return false;
            // Rules with settings (a value, a suit) must agree on them too.
            foreach (var f in a[i].GetType().GetFields())
                if (!Equals(f.GetValue(a[i]), f.GetValue(b[i]))) return false;
        }
        return true;
    }

    /// <summary>A single card going home off the table (not off a foundation) that no card could ever need.</summary>
    public override bool IsSafe(Position p, in Move m) =>
        m.Type is MoveType.Home or MoveType.Run && m.Count == 1 && Shape.IsFoundation(m.To) && !Shape.IsFoundation(m.From)
        && CardIsSafe(p, p.Top(m.From));

    /// <summary>No card left on the table could ever need <paramref name="card"/> to build on: every card of the
    /// rank below that could (by <see cref="SafeRule"/>) is home already. Aces and Twos at once.</summary>
    public bool CardIsSafe(Position p, byte card)
    {
        if (SafeRule == AutoHomeRule.None) return false;
        var value = CardCode.Rank(card);
        if (value <= 2) return true;
        var decks = Math.Max(Shape.NumberOfDecks, 1);
        var needed = SafeRule switch
        {
            AutoHomeRule.AlternateColours => 2 * decks,
            AutoHomeRule.SameSuit => decks,
            _ => 4 * decks,
        };
        var home = 0;
        foreach (var f in Shape.Foundations)
            foreach (var c in p.Cards(f))
            {
                if (CardCode.Rank(c) != value - 1) continue;
                var fits = SafeRule switch
                {
                    AutoHomeRule.AlternateColours => !CardCode.SameColour(c, card),
                    AutoHomeRule.SameSuit => CardCode.SameSuit(c, card),
                    _ => true,
                };
                if (fits) home++;
            }
        return home >= needed;
    }

    /// <summary>True when every rule component of the game and its piles can be asked of a position (a game
    /// with a rule only the scene can answer keeps the scene's own tests).</summary>
    public static bool CanState(Game game)
    {
        foreach (var c in game.gameObject.Components)
            if (c is IPileFilter and not IPlaceRule || c is IPickUpFilter and not ILiftRule) return false;
        foreach (var pile in game.PositionPiles)
            foreach (var c in pile.gameObject.Components)
                if (c is IPileFilter and not IPlaceRule || c is IPickUpFilter and not ILiftRule) return false;
        return true;
    }

    // ---- lifting and placing ----

    /// <summary>Do the game's and the pile's pick-up rules let the card at <paramref name="index"/> go (asked
    /// of that card alone: the sequence rules look at the card directly above it)?</summary>
    private bool LiftsAlone(Position p, int pile, int index)
    {
        var ask = new RuleAsk(p, Shape, pile, index, -1);
        foreach (var r in gameLift)
            if (!r.CanLift(ask)) return false;
        foreach (var r in pileLift[pile])
            if (!r.CanLift(ask)) return false;
        return LiftsWith(p, pile, index);
    }

    /// <summary>A variant's own pick-up rule for the card at <paramref name="index"/> (and the card directly
    /// above it, as the sequence rules look), asked with the table's; true by default.</summary>
    protected virtual bool LiftsWith(Position p, int pile, int index) => true;

    /// <summary>How many cards from the top of <paramref name="pile"/> could be lifted together: each card of
    /// the run passes the pick-up rules (a face-down card ends the run).</summary>
    protected int LiftableRun(Position p, int pile)
    {
        var n = p.Count(pile);
        var run = 0;
        for (var i = n - 1; i >= 0; i--)
        {
            if (i < n - 1 && !CardCode.IsUp(p[pile, i])) break;
            if (!LiftsAlone(p, pile, i)) break;
            run++;
        }
        return run;
    }

    public override bool CanLift(Position p, int pile, int count)
    {
        var n = p.Count(pile);
        if (count < 1 || count > n || p.IsHidden(pile)) return false;
        if (!PickUpMultipleCards && count != 1) return false;
        // The card and the face-up cards above it must each pass; a face-down card above ends what is asked.
        for (var i = n - count; i < n; i++)
        {
            if (!LiftsAlone(p, pile, i)) return false;
            if (i + 1 < n && !CardCode.IsUp(p[pile, i + 1])) break;
        }
        return !PinsHold || !CardCode.IsPinned(p[pile, n - count]);
    }

    /// <summary>May the top <paramref name="count"/> cards of <paramref name="from"/> go onto <paramref name="to"/>:
    /// the game's pile rules, then the pile's own; the stock never takes a card.</summary>
    protected virtual bool Accepts(Position p, int from, int count, int to)
    {
        if (to == from || Shape.Kinds[to] == PileKind.Stock || p.IsHidden(to)) return false;
        var ask = new RuleAsk(p, Shape, from, p.Count(from) - count, to);
        foreach (var r in gamePlace)
            if (!r.Accepts(ask)) return false;
        foreach (var r in pilePlace[to])
            if (!r.Accepts(ask)) return false;
        return true;
    }

    // ---- listing ----

    public override void ListMoves(Position p, List<Move> moves)
    {
        var waste = Shape.Waste;
        // The hint order: the waste's top card, each free cell's card, then each tableau pile's movable cards
        // from the top down (to the foundations, the tableau, the waste, then the free cells).
        if (waste >= 0) AddMovesOf(p, moves, waste, 1);
        foreach (var cell in Shape.Cells) AddMovesOf(p, moves, cell, 1);
        foreach (var pile in Shape.Tableau)
        {
            var n = p.Count(pile);
            if (n == 0 || p.IsHidden(pile)) continue;
            var run = PickUpMultipleCards ? LiftableRun(p, pile) : LiftsAlone(p, pile, n - 1) ? 1 : 0;
            for (var count = 1; count <= run; count++)
            {
                if (!CardCode.IsUp(p[pile, n - count])) break;
                if (PinsHold && CardCode.IsPinned(p[pile, n - count])) continue;
                AddTargets(p, moves, pile, count);
            }
        }
        // Moves a player can make that no hint offers: off a foundation, out of the stock or another pile.
        for (var pile = 0; pile < Shape.PileCount; pile++)
        {
            var kind = Shape.Kinds[pile];
            if (kind is PileKind.Tableau or PileKind.Cell or PileKind.Waste) continue;
            if (p.Count(pile) > 0 && CanLift(p, pile, 1)) AddMovesOf(p, moves, pile, 1);
        }
        AddOwnMoves(p, moves);
        AddStock(p, moves);
    }

    private void AddMovesOf(Position p, List<Move> moves, int from, int count)
    {
        if (p.Count(from) < count || p.IsHidden(from) || !CanLift(p, from, count)) return;
        AddTargets(p, moves, from, count);
    }

    /// <summary>Every pile that takes the top <paramref name="count"/> cards of <paramref name="from"/>, in hint
    /// order: foundations, tableau, waste, free cells, other piles.</summary>
    private void AddTargets(Position p, List<Move> moves, int from, int count)
    {
        foreach (var f in Shape.Foundations)
            if (count == 1 && Accepts(p, from, count, f)) moves.Add(new Move(MoveType.Home, from, 1, f));
            else if (count > 1 && Accepts(p, from, count, f)) moves.Add(Move.Run(from, count, f));
        foreach (var t in Shape.Tableau)
            if (Accepts(p, from, count, t)) moves.Add(Move.Run(from, count, t));
        if (Shape.Waste >= 0 && Accepts(p, from, count, Shape.Waste)) moves.Add(Move.Run(from, count, Shape.Waste));
        foreach (var c in Shape.Cells)
            if (Accepts(p, from, count, c)) moves.Add(Move.Run(from, count, c));
        for (var o = 0; o < Shape.PileCount; o++)
            if (Shape.Kinds[o] == PileKind.Other && Accepts(p, from, count, o)) moves.Add(Move.Run(from, count, o));
    }

    /// <summary>The stock's move: a deal to the waste, or the waste turned over.</summary>
    protected virtual void AddStock(Position p, List<Move> moves) =>
        AddStockMoves(p, moves, DealCount, CanReloadDeck ? MaxDeckReloads : 0);

    // ---- the stock for the search ----

    /// <summary>The search may take the stock's deals as part of the card they bring up: true where a waste card
    /// only ever leaves the waste (nothing is built on it) and a deal changes nothing else.</summary>
    protected virtual bool DealsThroughTheStock => false;

    [ThreadStatic] private static List<Move>? scratchList;
    private static List<Move> Scratch => scratchList ??= new List<Move>();

    /// <summary>A search move: <see cref="Move.Extra"/> stock actions, then the waste's top card onto
    /// <see cref="Move.To"/>.</summary>
    public const int ThroughTheStock = 0x5700;

    /// <summary>For the search, the stock is not dealt card by card: every waste card the stock can bring up
    /// (within one round of deals and turns) is offered where it can go, as one move.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (!DealsThroughTheStock)
        {
            ListMoves(p, moves);
            return;
        }
        var waste = Shape.Waste;
        var stock = Shape.Stock;
        var start = moves.Count;
        ListMoves(p, moves);
        if (waste < 0 || stock < 0) return;
        var dealing = false;
        for (var i = start; i < moves.Count; i++)
            if (moves[i].Type is MoveType.DealToWaste or MoveType.Recycle)
            {
                dealing = true;
                moves.RemoveAt(i--);
            }
        if (!dealing) return;
        scratch.CopyFrom(p);
        var cycle = p.Count(stock) + p.Count(waste);
        var list = Scratch;
        for (var k = 1; k <= 2 * cycle + 2; k++)
        {
            list.Clear();
            AddStock(scratch, list);
            if (list.Count == 0) break;
            var action = list[0];
            if (action.Type is not (MoveType.DealToWaste or MoveType.Recycle)) break;
            Apply(scratch, action);
            if (scratch.Count(waste) == 0 || !LiftsAlone(scratch, waste, scratch.Count(waste) - 1)) continue;
            // Back where the round began: every card it could bring up has been offered.
            if (k > 1 && scratch.Count(stock) == p.Count(stock) && scratch.Count(waste) == p.Count(waste) && scratch.Top(waste) == p.Top(waste)) break;
            list.Clear();
            AddTargets(scratch, list, waste, 1);
            foreach (var target in list) moves.Add(new Move(MoveType.Other, waste, 1, target.To, ThroughTheStock + k));
        }
    }

    public override void ApplySearch(Position p, in Move m)
    {
        var score = SearchScores;
        if (m.Type != MoveType.Other || m.Extra <= ThroughTheStock || m.Extra > ThroughTheStock + 0x400)
        {
            Play(p, m, score);
            return;
        }
        var list = Scratch;
        for (var k = 0; k < m.Extra - ThroughTheStock; k++)
        {
            list.Clear();
            AddStock(p, list);
            Play(p, list[0], score);
        }
        Play(p, new Move(Shape.IsFoundation(m.To) ? MoveType.Home : MoveType.Run, m.From, 1, m.To), score);
    }

    public override void Expand(Position p, in Move m, List<Move> into)
    {
        if (m.Type != MoveType.Other || m.Extra <= ThroughTheStock || m.Extra > ThroughTheStock + 0x400)
        {
            base.Expand(p, m, into);
            return;
        }
        var list = Scratch;
        list.Clear();
        for (var k = 0; k < m.Extra - ThroughTheStock; k++)
        {
            list.Clear();
            AddStock(p, list);
            into.Add(list[0]);
            Apply(p, list[0]);
        }
        var play = new Move(Shape.IsFoundation(m.To) ? MoveType.Home : MoveType.Run, m.From, 1, m.To);
        into.Add(play);
        Apply(p, play);
    }

    public override int Promise(Position p, in Move m)
    {
        if (m.Type == MoveType.Other && m.Extra > ThroughTheStock)
            return (Shape.IsFoundation(m.To) ? 90 : 35) - Math.Min(m.Extra - ThroughTheStock, 30);
        return base.Promise(p, m);
    }

    /// <summary>A variant's own moves, listed after the card moves and before the stock's.</summary>
    protected virtual void AddOwnMoves(Position p, List<Move> moves) { }

    // ---- playing ----

    public override void Apply(Position p, in Move m) => Play(p, m, score: true);

    /// <summary>Does the search need the scoring (its counters or points decide how play goes on)? A game whose
    /// score only counts lets the search play its moves unscored: the moves it gives back are scored as played.</summary>
    protected virtual bool SearchScores => true;

    /// <summary>Plays <paramref name="m"/>, scored when <paramref name="score"/>.</summary>
    private void Play(Position p, in Move m, bool score)
    {
        switch (m.Type)
        {
            case MoveType.Run:
            case MoveType.Home:
            {
                if (score) Score(p, m, p[m.From, p.Count(m.From) - m.Count]);
                p.MoveRun(m.From, m.Count, m.To);
                Placed(p, m);
                Settle(p, m.From);
                Settle(p, m.To);
                break;
            }
            case MoveType.DealToWaste:
                if (score) Score(p, m, 0xFF);
                p.MoveTurned(m.From, m.Count, m.To, faceUp: Shape.Faces[m.To].IsFlipped);
                Settle(p, m.To);
                Settle(p, m.From);
                break;
            case MoveType.Recycle:
                if (score) Score(p, m, 0xFF);
                p.MoveTurned(m.From, p.Count(m.From), m.To, faceUp: false);
                p.DeckReloads++;
                Settle(p, m.To);
                break;
            default:
                ApplyOwn(p, m);
                break;
        }
        p.MoveCount++;
    }

    /// <summary>A variant's own kinds of move.</summary>
    protected virtual void ApplyOwn(Position p, in Move m) => throw new InvalidOperationException("no such move in this game: " + m);

    /// <summary>Scores <paramref name="m"/> before it is played (<paramref name="card"/> is the first card it
    /// moves, 0xFF for a stock action). By default a deal from the stock (a tap on its card) ends the streak.</summary>
    protected virtual void Score(Position p, in Move m, byte card)
    {
        if (m.Type == MoveType.DealToWaste) StreakBreak(p);
    }

    /// <summary>After a run landed on its pile (the cards lie on top of <see cref="Move.To"/>).</summary>
    protected virtual void Placed(Position p, in Move m) { }

    /// <summary>The shared foundation scoring: a card reaching a foundation earns the traditional point, a streak
    /// step and five seconds; a card taken back off one gives its point back; any other placement breaks the streak.</summary>
    protected void ScoreFoundationPlacement(Position p, in Move m)
    {
        var toFoundation = Shape.IsFoundation(m.To);
        var fromFoundation = Shape.IsFoundation(m.From);
        if (toFoundation && fromFoundation) return;
        if (toFoundation)
        {
            if (Settings.Traditional) AddPoints(p, 1);
            StreakUp(p);
            AddSeconds(p, 5);
            return;
        }
        if (fromFoundation && Settings.Traditional) AddPoints(p, -1);
        StreakBreak(p);
    }
}
