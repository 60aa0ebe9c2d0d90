namespace Tablora;

// Golf: column cards go onto the waste one up or one down in any suit (a Queen only on a Jack, or on a King
// by the alternate rule); the stock turns one card at a time and is never turned over.
public sealed class Golf : Game
{
    public override bool DealsOnEveryStart => true;

    /// <summary>A click already plays a card onto the waste: there is no foundation to send it to.</summary>
    public override bool SendsHome => false;

    /// <summary>The first card is turned before the deal, so the waste is never empty in play.</summary>
    public override void OnStartingNewGame() => TurnOpeningCard();

    /// <summary>One more card turns over at a new deal; a resumed game is the table that was saved.</summary>
    public override void GameStarted()
    {
        if (!HasSavedGame) TurnOpeningCard();
        base.GameStarted();
    }

    /// <summary>The opening cards belong to the deal: undo never takes them back (an empty waste would take
    /// any card).</summary>
    private void TurnOpeningCard()
    {
        if (OwnBoard is { Deck: { Top: { } top }, Discard: { } waste })
        {
            Play(Controller?.FlipCardAudioSource);
            waste.Push(top);
        }
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new GolfRules(this, shape, settings);

    /// <summary>A column card that reached the waste lands with the foundation's sound.</summary>
    protected override void Moved(UndoElement step)
    {
        if (step.Move is { Type: MoveType.Run } m && m.To == Shape.Waste) Play(Controller?.FoundationDropAudioSource);
    }
}

/// <summary>Golf's rules. Moves: a column's top card onto the waste (<see cref="MoveType.Run"/> of one card from
/// the column to the waste) when it is one above or one below the waste's top card (no wrap; a Queen only on a
/// Jack, or also on a King with "AllowQueen"; an empty waste takes any card); and the stock's top card turned onto
/// the waste (<see cref="MoveType.DealToWaste"/> of one). The stock is never turned over and the waste's cards
/// stay where they are. A card played onto the waste scores 1, a streak step and 1 second; a deal ends the streak.
/// The game is won when every column is empty.</summary>
public sealed class GolfRules : TableRules
{
    private readonly bool allowQueen;

    public GolfRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) =>
        allowQueen = settings.Rule("AllowQueen");

    public override bool CanLift(Position p, int pile, int count) =>
        Shape.IsTableau(pile) && count == 1 && base.CanLift(p, pile, count);

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (to != Shape.Waste || !Shape.IsTableau(from) || count != 1 || p.Count(from) == 0) return false;
        return Fits(p.Top(to), p.Top(from));
    }

    /// <summary>Does <paramref name="card"/> follow the waste's <paramref name="top"/> (0xFF: the waste is empty)?</summary>
    public bool Fits(byte top, byte card) => top == 0xFF || FitsRank(CardCode.Rank(top), CardCode.Rank(card));

    /// <summary>Does a card of <paramref name="rank"/> follow one of rank <paramref name="below"/>?</summary>
    private bool FitsRank(int below, int rank)
    {
        if (rank == 12) return below == 11 || (allowQueen && below == 13);
        return rank - below is 1 or -1;
    }

    protected override void AddStock(Position p, List<Move> moves) => AddStockMoves(p, moves, 1, 0);

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type == MoveType.Run)
        {
            if (Settings.Traditional) AddPoints(p, 1);
            StreakUp(p);
            AddSeconds(p, 1);
        }
        else if (m.Type == MoveType.DealToWaste)
        {
            StreakBreak(p);
        }
    }

    /// <summary>Only the waste's top card can ever matter again, and of it only its rank: the cards under it,
    /// the order they came in and the suits do not change how play goes on. (Within one deal: the search starts
    /// from one table.)</summary>
    public override ulong SearchKey(Position p)
    {
        // Cards only ever leave a column from its top, so a column is known by how many cards it still holds.
        ulong h = 0x601F;
        foreach (var t in Shape.Tableau) h = h * 8 + (ulong)p.Count(t);
        var top = p.Top(Shape.Waste);
        var rank = top == 0xFF ? 0UL : (ulong)CardCode.Rank(top);
        return Position.Scramble(h ^ ((ulong)p.Count(Shape.Stock) << 44) ^ (rank << 52));
    }

    /// <summary>The search's listing: the same moves as <see cref="ListMoves"/>, read straight off the piles,
    /// except that the stock deals on past every card no column card follows (a deal is the only move there),
    /// and not at all when no column card follows any card it still holds (the table would stick there).</summary>
    public override void ListSearchMoves(Position p, List<Move> moves, Position scratch)
    {
        if (Hopeless(p)) return;
        var waste = Shape.Waste;
        var top = p.Top(waste);
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0 && Fits(top, p.Top(t))) moves.Add(Move.Run(t, 1, waste));
        var stock = Shape.Stock;
        if (stock < 0 || p.Count(stock) == 0) return;
        var n = p.Count(stock);
        for (var k = 1; k <= n; k++)
        {
            var dealt = p[stock, n - k];
            foreach (var t in Shape.Tableau)
                if (p.Count(t) > 0 && Fits(dealt, p.Top(t)))
                {
                    moves.Add(Move.Deal(stock, k, waste));
                    return;
                }
        }
    }

    /// <summary>A deal of several cards is that many deals of one.</summary>
    public override void Expand(Position p, in Move m, List<Move> into)
    {
        if (m.Type != MoveType.DealToWaste || m.Count == 1)
        {
            base.Expand(p, m, into);
            return;
        }
        for (var i = 0; i < m.Count; i++)
        {
            var one = Move.Deal(m.From, 1, m.To);
            into.Add(one);
            ApplySearch(p, one);
        }
    }

    /// <summary>The table can never be cleared from here, for a reason that holds whatever is played: the
    /// search lists no moves for it (no move is left untried, so a "Lost" stays true). The rest of a game is a
    /// run of chains: one on the waste's top card, then one on each card the stock still deals; within a chain
    /// each card is one rank above or below the one before. So:
    /// <list type="bullet">
    /// <item>every column card needs a card it can follow still in play (in a column, the stock, or on top of
    /// the waste);</item>
    /// <item>ranks alternate odd and even along a chain, so a chain holds at most one more card of the parity
    /// its first card has: odd column cards less even ones must lie between minus the chains starting on odd
    /// tops and the chains starting on even tops;</item>
    /// <item>without "AllowQueen" nothing follows a King, so every column King ends a chain of its own.</item>
    /// </list></summary>
    public bool Hopeless(Position p)
    {
        var top = p.Top(Shape.Waste);
        if (top == 0xFF) return false;
        Span<int> left = stackalloc int[15];
        Span<int> column = stackalloc int[15];
        var needed = false;
        var balance = 0;
        foreach (var t in Shape.Tableau)
            foreach (var c in p.Cards(t))
            {
                var r = RankOf[c];
                left[r]++;
                column[r]++;
                needed = true;
                balance += (r & 1) == 1 ? 1 : -1;
            }
        if (!needed) return false;
        var topRank = RankOf[top];
        left[topRank]++;
        // Chains still to come, by the parity of the card they start on.
        var onOdd = (topRank & 1) == 1 ? 1 : 0;
        var onEven = 1 - onOdd;
        var chains = topRank == 13 && !allowQueen ? 0 : 1;
        var stockKings = 0;
        var stock = Shape.Stock;
        if (stock >= 0)
            foreach (var c in p.Cards(stock))
            {
                var r = RankOf[c];
                left[r]++;
                if ((r & 1) == 1) onOdd++;
                else onEven++;
                if (r != 13 || allowQueen) chains++;
                else stockKings++;
            }
        // A chain on an even card starts with an odd one.
        if (balance > onEven || balance < -onOdd) return true;
        if (!allowQueen && left[13] - (topRank == 13 ? 1 : 0) - stockKings > chains) return true;
        // A card in play is followed by one card at most: the column cards of a rank need as many cards in play
        // of the ranks they follow.
        for (var r = 1; r <= 13; r++)
        {
            if (column[r] == 0) continue;
            var followed = r switch
            {
                12 => left[11] + (allowQueen ? left[13] : 0),
                13 => left[12],
                _ => (r > 1 ? left[r - 1] : 0) + left[r + 1],
            };
            if (column[r] > followed) return true;
        }
        if (!Shared(column, left)) return true;
        // The card a column card goes onto leaves before it, so it cannot be one lying under it in its column.
        Span<int> under = stackalloc int[15];
        foreach (var t in Shape.Tableau)
        {
            var cards = p.Cards(t);
            if (cards.Length == 0) continue;
            under.Clear();
            foreach (var c in cards)
            {
                var r = RankOf[c];
                if (!CanFollow(left, under, r)) return true;
                under[r]++;
            }
        }
        return false;
    }

    /// <summary>Can the column cards each follow a card in play, no card followed twice (<paramref name="column"/>:
    /// the column cards by rank; <paramref name="left"/>: every card in play by rank)? Of the steps from a rank to
    /// the next one up (a card one higher following) and down, the cards of each rank must take exactly as many
    /// steps in as the columns hold of it and give no more steps out than there are cards of it; the steps up
    /// from each rank are tried in turn, keeping the last two.</summary>
    private bool Shared(ReadOnlySpan<int> column, ReadOnlySpan<int> left)
    {
        // up[k]: cards of rank k + 1 following one of rank k; a card of rank k following one of rank k + 1 takes
        // the rest of rank k's steps in. Nothing follows a King without "AllowQueen", so a Queen then follows a
        // Jack only, and every column King a Queen.
        Span<int> outs = stackalloc int[14];
        for (var r = 1; r <= 13; r++)
        {
            // (One pack: four cards of a rank at most; a state keeps two counts of 0 … 4.)
            if (column[r] > 4) return true;
            outs[r] = r == 13 && !allowQueen ? 0 : left[r];
        }
        // States: a bit per (up[k − 1], up[k]), each 0 … 4.
        var states = 0;
        for (var x = 0; x <= column[2]; x++)
            if (x <= outs[1]) states |= 1 << x;
        for (var k = 2; k <= 12; k++)
        {
            var lo = 0;
            var hi = column[k + 1];
            if (k == 12) lo = hi;
            if (k == 11 && !allowQueen) lo = hi = column[12];
            var next = 0;
            for (var a = 0; a <= 4; a++)
                for (var b = 0; b <= 4; b++)
                {
                    if ((states & (1 << (a * 5 + b))) == 0) continue;
                    // Rank k's steps out: up to k + 1, and down to k − 1 (its cards that did not come up from it).
                    for (var x = lo; x <= hi && x + column[k - 1] - a <= outs[k]; x++) next |= 1 << (b * 5 + x);
                }
            if (next == 0) return false;
            states = next;
        }
        // A King's steps out: the Queens that did not come up from a Jack.
        for (var a = 0; a <= 4; a++)
            for (var b = 0; b <= 4; b++)
                if ((states & (1 << (a * 5 + b))) != 0 && column[12] - a <= outs[13]) return true;
        return false;
    }

    /// <summary>The rank of each card code (its face and pin bits whatever they are).</summary>
    private static readonly byte[] RankOf = Enumerable.Range(0, 256).Select(c => (byte)CardCode.Rank((byte)c)).ToArray();

    /// <summary>Is a card of a rank that <paramref name="rank"/> follows still in play, leaving out
    /// <paramref name="under"/>?</summary>
    private bool CanFollow(Span<int> left, Span<int> under, int rank)
    {
        if (rank == 12) return left[11] > under[11] || (allowQueen && left[13] > under[13]);
        return (rank > 1 && left[rank - 1] > under[rank - 1]) || (rank < 13 && left[rank + 1] > under[rank + 1]);
    }

    /// <summary>The search's play: the cards move, nothing is scored or counted.</summary>
    public override void ApplySearch(Position p, in Move m)
    {
        if (m.Type == MoveType.Run) p.Push(m.To, p.Pop(m.From));
        else
            for (var i = 0; i < m.Count; i++) p.Push(m.To, CardCode.WithFace(p.Pop(m.From), true));
    }

    /// <summary>Cards off the tallest columns first; a deal last.</summary>
    public override int Promise(Position p, in Move m) => m.Type == MoveType.Run ? 40 + p.Count(m.From) : 10;

    public override bool IsWon(Position p)
    {
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0) return false;
        return true;
    }
}
