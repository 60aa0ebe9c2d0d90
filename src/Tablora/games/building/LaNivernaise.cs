using System.Numerics;

namespace Tablora;

// La Nivernaise: two packs, no building on the table; each stock tap deals four cards onto each of six piles,
// the empty stock gathers those piles back for a limited number of redeals, and every suit climbs one
// foundation from its Ace and descends another from its King.
public sealed class LaNivernaise : Game
{
    /// <summary>Table piles 0 to 5 are the piles the stock deals onto; the rest are the one-card flank cells.</summary>
    public const int DealingPiles = 6;
    public const int CardsPerDeal = 4;

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new LaNivernaiseRules(this, shape, settings);

    /// <summary>The empty stock gathers the dealing piles while a redeal is left.</summary>
    public override bool EmptyStockTapPlays => DeckReloads < MaxDeckReloads;

    /// <summary>The no-moves search starts once the stock is out and no redeal is left.</summary>
    protected override bool SearchReady() => OwnBoard?.Deck is not { Count: > 0 } && DeckReloads >= MaxDeckReloads;

    /// <summary>The moves hints and the search offer: no card shuffled from one flank cell to another (it
    /// changes nothing) and none taken off a foundation (the player's own choice).</summary>
    public override IEnumerable<FoundMove> ListMoves(bool emptyTableCounts)
    {
        foreach (var move in base.ListMoves(emptyTableCounts))
            if (move.From is not Foundation && !(IsFlank(move.From) && IsFlank(move.Target))) yield return move;
    }

    /// <summary>A card moved into an empty flank cell uncovers the next card of its pile: that counts as a move left.</summary>
    protected override bool MovesLeft() => SearchMove(true) != null;

    private bool IsFlank(Pile pile) => pile is TablePile t && OwnBoard is { } board && board.Table.IndexOf(t) >= DealingPiles;
}

/// <summary>La Nivernaise's rules: the table's, with a foundation taking a pile's top card only and each suit
/// starting at most one foundation from its King and one from its Ace; a foundation's top card lifts unless
/// "NoFoundationPlay"; the stock deals four cards onto each dealing pile, and the empty stock first gathers
/// those piles back (pile 0 lowest, each top card first) while redeals are left; the shared foundation scoring.</summary>
public sealed class LaNivernaiseRules : TableRules, IQuickListed
{
    /// <summary>A search stuck after a wrong turn begins afresh.</summary>
    public override int SearchRestart => 3000;

    /// <summary>The search on a compact table of its own (see <see cref="NivernaiseSearch"/>): the same moves in the
    /// same order as the general search here, played and taken back in place.</summary>
    public override SolveResult? SearchOwn(Solver solver, Position start, SolveBudget budget, CancellationToken cancel)
    {
        var found = new NivernaiseSearch(this, noFoundationPlay, MaxDeckReloads).Solve(start, budget, cancel, SearchRestart);
        if (found is not { Verdict: Verdict.Won } || !solver.ShortensLines) return found;
        return found with { Moves = solver.Shortened(start, found.Moves.ToList()) };
    }

    /// <summary>The score only counts: the search plays its moves unscored.</summary>
    protected override bool SearchScores => false;

    private readonly bool noFoundationPlay;
    private readonly int[] dealing;
    private readonly bool[] flank;
    private readonly List<Move> listed = new();

    public LaNivernaiseRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        noFoundationPlay = settings.Rule("NoFoundationPlay");
        dealing = shape.Tableau.Take(LaNivernaise.DealingPiles).ToArray();
        flank = new bool[shape.PileCount];
        foreach (var pile in shape.Tableau.Skip(LaNivernaise.DealingPiles)) flank[pile] = true;
    }

    public override bool CanLift(Position p, int pile, int count)
    {
        if (Shape.IsFoundation(pile))
            return !noFoundationPlay && count == 1 && p.Count(pile) > 0 && !p.IsHidden(pile) && CardCode.IsUp(p.Top(pile));
        return base.CanLift(p, pile, count);
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsFoundation(to))
        {
            if (count != 1) return false;
            var card = p.Top(from);
            if (p.Count(to) == 0 && CardCode.Rank(card) is 1 or 13)
                foreach (var f in Shape.Foundations)
                    if (p.Count(f) > 0 && CardCode.Identity(p[f, 0]) == CardCode.Identity(card)) return false;
        }
        return base.Accepts(p, from, count, to);
    }

    /// <summary>The stock's move: a deal while it holds cards, else a redeal while one is left, else a tap that
    /// deals nothing (still a move the player made).</summary>
    protected override void AddStock(Position p, List<Move> moves)
    {
        var stock = Shape.Stock;
        if (stock < 0) return;
        if (p.Count(stock) > 0) moves.Add(new Move(MoveType.DealToPiles, stock, LaNivernaise.CardsPerDeal));
        else if (p.DeckReloads < MaxDeckReloads) moves.Add(new Move(MoveType.Redeal, stock, LaNivernaise.CardsPerDeal));
        else moves.Add(new Move(MoveType.DealToPiles, stock, 0));
    }

    protected override void ApplyOwn(Position p, in Move m)
    {
        if (m.Type is not (MoveType.DealToPiles or MoveType.Redeal)) throw new InvalidOperationException("no such move in this game: " + m);
        var stock = m.From;
        if (m.Type == MoveType.Redeal)
        {
            foreach (var pile in dealing)
            {
                p.MoveTurned(pile, p.Count(pile), stock, faceUp: false);
                Settle(p, pile);
            }
            p.DeckReloads++;
        }
        // A tap on a stock card ends the challenge streak; the bare pile of a redeal does not.
        else if (p.Count(stock) > 0) StreakBreak(p);
        foreach (var pile in dealing)
        {
            p.MoveTurned(stock, Math.Min(m.Count, p.Count(stock)), pile, faceUp: Shape.Faces[pile].IsFlipped);
            Settle(p, pile);
        }
        Settle(p, stock);
    }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.Run or MoveType.Home) ScoreFoundationPlacement(p, m);
    }

    // ---- for the search ----

    private int[][]? alike;
    private int[][]? alikeAtTheEnd;

    /// <summary>For the search the flank cells play alike, and so do the foundations of each row (a suit may
    /// start any of them); once the stock is out with no redeal left, the dealing piles too.</summary>
    public override ulong SearchKey(Position p)
    {
        if (alike == null || alikeAtTheEnd == null)
        {
            var flanks = Shape.Tableau.Where(t => flank[t]).ToArray();
            var aces = Shape.Foundations.Take(Shape.Foundations.Length / 2).ToArray();
            var kings = Shape.Foundations.Skip(Shape.Foundations.Length / 2).ToArray();
            alike = new[] { flanks, aces, kings };
            alikeAtTheEnd = new[] { flanks, aces, kings, dealing };
        }
        var end = Shape.Stock < 0 || p.Count(Shape.Stock) == 0 && p.DeckReloads >= MaxDeckReloads;
        return p.SearchHash(reloads: true, counters: false, end ? alikeAtTheEnd : alike);
    }

    /// <summary>The search lists its moves straight off the cards (the table's rules, asked rule by rule, give
    /// the same moves in the same order, only slower).</summary>
    public bool QuickListing { get; set; } = true;

    /// <summary>The legal moves but those that lead to a table the search knows: a card from one flank cell to
    /// another, a card into any empty flank cell but the first, a tap on the spent stock.</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (QuickListing)
        {
            ListQuickly(p, moves);
            return;
        }
        var start = moves.Count;
        ListMoves(p, moves);
        var firstEmpty = -1;
        foreach (var t in Shape.Tableau)
            if (flank[t] && p.Count(t) == 0)
            {
                firstEmpty = t;
                break;
            }
        var kept = start;
        for (var i = start; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m.Type == MoveType.DealToPiles && m.Count == 0) continue;
            if (m.To >= 0 && flank[m.To] && (m.To != firstEmpty || m.From >= 0 && flank[m.From])) continue;
            moves[kept++] = m;
        }
        moves.RemoveRange(kept, moves.Count - kept);
    }

    /// <summary>What <see cref="ListSearchMoves"/> gives, read straight off the cards in the table's order: each
    /// table pile's top card home, then into the first empty flank cell (from a dealing pile); each foundation's top
    /// card onto another foundation, then into the first empty flank cell; the deal or the redeal.</summary>
    private void ListQuickly(Position p, List<Move> moves)
    {
        var firstEmpty = -1;
        foreach (var t in Shape.Tableau)
            if (flank[t] && p.Count(t) == 0)
            {
                firstEmpty = t;
                break;
            }
        var intoFlank = firstEmpty >= 0 && !p.IsHidden(firstEmpty);
        var foundations = Shape.Foundations;
        Wanted(p);
        var fromTable = false;
        firstFlankHome = null;
        foreach (var t in Shape.Tableau)
        {
            var n = p.Count(t);
            if (n == 0 || p.IsHidden(t)) continue;
            var card = p[t, n - 1];
            if (!CardCode.IsUp(card)) continue;
            var takers = wanted[CardCode.Identity(card)];
            if (takers != 0)
            {
                if (firstFlankHome == null && flank[t]) firstFlankHome = Move.Home(t, foundations[BitOperations.TrailingZeroCount(takers)]);
                fromTable = true;
                AddTakers(moves, t, takers);
            }
            if (intoFlank && !flank[t]) moves.Add(Move.Run(t, 1, firstEmpty));
        }
        listedAt = p;
        listedVersion = p.Version;
        listedHomeFromTable = fromTable;
        listedFlankHome = firstFlankHome;
        if (!noFoundationPlay)
            for (var i = 0; i < foundations.Length; i++)
            {
                var f = foundations[i];
                var n = p.Count(f);
                if (n == 0 || p.IsHidden(f)) continue;
                var card = p[f, n - 1];
                if (!CardCode.IsUp(card)) continue;
                AddTakers(moves, f, wanted[CardCode.Identity(card)] & ~(1 << i));
                if (intoFlank) moves.Add(Move.Run(f, 1, firstEmpty));
            }
        var stock = Shape.Stock;
        if (stock < 0) return;
        if (p.Count(stock) > 0) moves.Add(new Move(MoveType.DealToPiles, stock, LaNivernaise.CardsPerDeal));
        else if (p.DeckReloads < MaxDeckReloads) moves.Add(new Move(MoveType.Redeal, stock, LaNivernaise.CardsPerDeal));
    }

    // Per card identity, the foundations (by index, one bit each) that take it as the table lies; filled by Wanted.
    private readonly int[] wanted = new int[CardCode.IdentityMask + 1];
    // The position the last quick listing read, and whether a table card could go home there (for Prunes).
    private Position? listedAt;
    private int listedVersion;
    private bool listedHomeFromTable;
    // The first move there of a flank card home, if any.
    private Move? listedFlankHome;
    private Move? firstFlankHome;

    /// <summary>Fills <see cref="wanted"/>: an empty Ace (King) foundation takes the Ace (King) of every suit that
    /// starts no foundation from it yet; a foundation with cards the next card of its suit up (down).</summary>
    private void Wanted(Position p)
    {
        Array.Clear(wanted);
        var foundations = Shape.Foundations;
        var half = foundations.Length / 2;
        var startedBy = 0UL;
        foreach (var f in foundations)
            if (p.Count(f) > 0) startedBy |= 1UL << CardCode.Identity(p[f, 0]);
        for (var i = 0; i < foundations.Length; i++)
        {
            var f = foundations[i];
            if (p.IsHidden(f)) continue;
            var up = i < half;
            var n = p.Count(f);
            if (n == 0)
            {
                for (var suit = 0; suit < 4; suit++)
                {
                    var id = suit * 13 + (up ? 0 : 12);
                    if ((startedBy & (1UL << id)) == 0) wanted[id] |= 1 << i;
                }
                continue;
            }
            var top = CardCode.Identity(p[f, n - 1]);
            var rank = top % 13 + 1;
            var next = rank + (up ? 1 : -1);
            if (next is >= 1 and <= 13) wanted[top - rank + next] |= 1 << i;
        }
    }

    private void AddTakers(List<Move> moves, int from, int takers)
    {
        var foundations = Shape.Foundations;
        for (var i = 0; takers != 0; i++, takers >>= 1)
            if ((takers & 1) != 0) moves.Add(Move.Home(from, foundations[i]));
    }

    /// <summary>Without foundation play a flank card whose other copy is home already goes home at once: it can
    /// go nowhere else, no other card can take its place there, and playing it sooner takes nothing away.</summary>
    public override bool IsSafe(Position p, in Move m) =>
        noFoundationPlay && m.Type is MoveType.Home or MoveType.Run && m.Count == 1 && m.From >= 0 && flank[m.From]
        && Shape.IsFoundation(m.To) && OtherCopyHome(p, p.Top(m.From)) || base.IsSafe(p, m);

    private bool OtherCopyHome(Position p, byte card)
    {
        var id = CardCode.Identity(card);
        foreach (var f in Shape.Foundations)
            foreach (var c in p.Cards(f))
                if (CardCode.Identity(c) == id) return true;
        return false;
    }

    /// <summary>Moves the search leaves untried, as hardly ever part of a win (so it never calls a deal lost): a
    /// card off a foundation into a flank cell; while a table card can go home, anything but a table card going
    /// home; and with foundation play, while the first of those lies in a flank cell, anything but that one
    /// going home (it could come straight back, but a search that took it alone could then miss a line that
    /// needs the foundation's card under it).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.From >= 0 && Shape.IsFoundation(m.From) && m.To >= 0 && flank[m.To]) return true;
        if (!(ReferenceEquals(p, listedAt) && p.Version == listedVersion)) ReadHomes(p);
        if (!noFoundationPlay && listedFlankHome is { } first) return !GameRules.Same(m, first);
        if (m.Type == MoveType.Home && m.From >= 0 && Shape.IsTableau(m.From)) return false;
        return listedHomeFromTable;
    }

    /// <summary>What the quick listing notes on the way for <see cref="Prunes"/>, for a table it did not list.</summary>
    private void ReadHomes(Position p)
    {
        Wanted(p);
        listedHomeFromTable = false;
        listedFlankHome = null;
        foreach (var t in Shape.Tableau)
        {
            if (p.Count(t) == 0 || p.IsHidden(t) || !CardCode.IsUp(p.Top(t))) continue;
            var takers = wanted[CardCode.Identity(p.Top(t))];
            if (takers == 0) continue;
            listedHomeFromTable = true;
            if (!flank[t]) continue;
            listedFlankHome = Move.Home(t, Shape.Foundations[BitOperations.TrailingZeroCount(takers)]);
            break;
        }
        listedAt = p;
        listedVersion = p.Version;
    }

    /// <summary>Cards home first; a card parked in a flank cell is worth it when the card it uncovers goes home
    /// at once, else it comes after the deal (on every other attempt, before it when a foundation wants the card
    /// within three more); cards taken back off a foundation last.</summary>
    public override int Promise(Position p, in Move m)
    {
        if (m.Type is MoveType.Run or MoveType.Home && m.To >= 0 && flank[m.To])
        {
            if (Shape.IsFoundation(m.From)) return 1;
            if (p.Count(m.From) < 2) return 8;
            var below = p[m.From, p.Count(m.From) - 2];
            if (GoesHome(p, below)) return 50;
            // Every other attempt parks a card a foundation wants soon before the deal, the nearest first.
            if (attemptNow % 2 == 0) return 8;
            var soon = Distance(p, p.Top(m.From));
            return soon <= 3 ? 12 - soon : 8;
        }
        if (m.Type is MoveType.Home or MoveType.Run && Shape.IsFoundation(m.From)) return 3;
        return base.Promise(p, m);
    }

    // Which attempt the search is on: attempts alternate how they order the parking.
    private int attemptNow;

    public override void BeginAttempt(int attempt) => attemptNow = attempt;

    /// <summary>How many cards a foundation still needs before it takes <paramref name="card"/> (the nearest).</summary>
    private int Distance(Position p, byte card)
    {
        var rank = CardCode.Rank(card);
        var half = Shape.Foundations.Length / 2;
        var best = 99;
        for (var i = 0; i < Shape.Foundations.Length; i++)
        {
            var f = Shape.Foundations[i];
            var up = i < half;
            int d;
            if (p.Count(f) == 0) d = up ? rank - 1 : 13 - rank;
            else
            {
                var top = p.Top(f);
                if (!CardCode.SameSuit(top, card)) continue;
                d = up ? rank - CardCode.Rank(top) - 1 : CardCode.Rank(top) - rank - 1;
                if (d < 0) continue;
            }
            best = Math.Min(best, d);
        }
        return best;
    }

    /// <summary>Would <paramref name="card"/> go onto a foundation as the table lies (its own pile aside)?</summary>
    private bool GoesHome(Position p, byte card)
    {
        var rank = CardCode.Rank(card);
        var half = Shape.Foundations.Length / 2;
        for (var i = 0; i < Shape.Foundations.Length; i++)
        {
            var f = Shape.Foundations[i];
            var up = i < half;
            if (p.Count(f) == 0)
            {
                if (rank == (up ? 1 : 13)) return true;
                continue;
            }
            var top = p.Top(f);
            if (CardCode.SameSuit(top, card) && rank == CardCode.Rank(top) + (up ? 1 : -1)) return true;
        }
        return false;
    }

    /// <summary>Lost when nothing but flank shuffles and taps on the spent stock is left.</summary>
    public override bool IsLost(Position p)
    {
        if (IsWon(p)) return false;
        listed.Clear();
        ListMoves(p, listed);
        foreach (var m in listed)
        {
            if (m.Type == MoveType.DealToPiles && m.Count == 0) continue;
            if (m.From >= 0 && m.To >= 0 && flank[m.From] && flank[m.To]) continue;
            return false;
        }
        return true;
    }
}
