namespace Tablora;

// Osmosis: four rows, one suit each; the first row's starting card gives the key suit and value, a row starts
// with a card of the key value once the row above it has started, and takes only values already in that row.
public sealed class Osmosis : Game
{
    public FaceSuit keySuit;
    public FaceValue keyValue;

    /// <summary>Every start turns a stock card: a resumed game is one card on from the saved one.</summary>
    public override bool DealsOnEveryStart => true;

    /// <summary>Reads the key from the first row's starting card (its bottom card, which never lifts), marks
    /// the empty rows with the key value; a new deal turns one stock card onto the waste (a resumed game is the
    /// table that was saved). The turned card belongs to the opening position: undo goes back to it, not before it.</summary>
    public override void GameStarted()
    {
        var board = OwnBoard;
        if (board != null && board.Foundation.Count > 0 && board.Foundation[0].Bottom is { } key)
        {
            keySuit = key.Suit;
            keyValue = key.Value;
            for (var k = 1; k < board.Foundation.Count; k++) board.Foundation[k].EmptyMark = Card.RankMark(keyValue);
        }
        if (!HasSavedGame && board?.Deck is { Top: { } top } && board.Discard is { } waste)
        {
            waste.Push(top);
            Play(Controller?.FlipCardAudioSource);
        }
        base.GameStarted();
    }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new OsmosisRules(shape, settings, this);
}

/// <summary>Osmosis' rules. The key is the first row's bottom card, or the game's key while that row is empty.
/// The first row takes any card of its suit; row k ≥ 1 starts with a card of the key value once row k − 1 holds
/// cards, and then takes a card of its suit whose value already lies in row k − 1. Only the top cards of the
/// waste and the reserves lift. A card added to a started row scores a point and five seconds, and in the
/// challenge a streak step on the first row or a flat 5 on the others; dealing from the stock ends the streak.
/// The stock deals one card to the waste and turns the waste over within the pass limit.</summary>
public sealed class OsmosisRules : GameRules
{
    private readonly Osmosis game;
    private readonly int maxReloads;

    public OsmosisRules(TableShape shape, RulesSettings settings, Osmosis game) : base(shape, settings)
    {
        this.game = game;
        maxReloads = game.CanReloadDeck ? game.MaxDeckReloads : 0;
    }

    private int KeyRank(Position p)
    {
        var first = Shape.Foundations[0];
        return p.Count(first) > 0 ? CardCode.Rank(p[first, 0]) : (int)game.keyValue;
    }

    /// <summary>The passes never run out in practice: the search takes a pass more for the same table.</summary>
    public override ulong SearchKey(Position p) => maxReloads >= Game.UnlimitedReloads ? p.HashWithoutReloads : p.Hash;

    /// <summary>A card going onto a started row never hurts: the rows hold one suit each, so that row is the
    /// only place the card can ever go, a longer row only lets more cards below it, and with the stock turned one
    /// card at a time every card left in it still comes up in each pass (a line that kept the card skips its deal).</summary>
    public override bool IsSafe(Position p, in Move m) =>
        m.Type is MoveType.Home or MoveType.Run && Shape.IsFoundation(m.To) && p.Count(m.To) > 0;

    public override bool CanLift(Position p, int pile, int count) =>
        count == 1 && p.Count(pile) > 0 && CardCode.IsUp(p.Top(pile)) && (Shape.IsTableau(pile) || pile == Shape.Waste);

    /// <summary>Does row <paramref name="k"/> take <paramref name="card"/>?</summary>
    private bool Takes(Position p, int k, byte card)
    {
        if (k > 3) return false;
        var row = Shape.Foundations[k];
        if (p.Count(row) == 0)
        {
            if (k >= 1 && p.Count(Shape.Foundations[k - 1]) == 0) return false;
            return CardCode.Rank(card) == KeyRank(p);
        }
        if (!CardCode.SameSuit(p.Top(row), card)) return false;
        if (k == 0) return true;
        var above = Shape.Foundations[k - 1];
        if (p.Count(above) == 0 || CardCode.SameSuit(p.Top(above), card)) return false;
        foreach (var c in p.Cards(above))
            if (CardCode.Rank(c) == CardCode.Rank(card)) return true;
        return false;
    }

    public override void ListMoves(Position p, List<Move> moves)
    {
        if (Shape.Waste >= 0) AddHome(p, moves, Shape.Waste);
        foreach (var t in Shape.Tableau) AddHome(p, moves, t);
        AddStockMoves(p, moves, 1, maxReloads);
    }

    private void AddHome(Position p, List<Move> moves, int from)
    {
        if (!CanLift(p, from, 1)) return;
        var card = p.Top(from);
        for (var k = 0; k < Shape.Foundations.Length; k++)
            if (Takes(p, k, card)) moves.Add(Move.Home(from, Shape.Foundations[k]));
    }

    public override void Apply(Position p, in Move m)
    {
        switch (m.Type)
        {
            case MoveType.Run:
            case MoveType.Home:
                if (p.Count(m.To) > 0)
                {
                    if (Settings.Traditional) AddPoints(p, 1);
                    if (m.To == Shape.Foundations[0]) StreakUp(p);
                    else if (Settings.Challenge) AddPoints(p, 5);
                    AddSeconds(p, 5);
                }
                p.MoveRun(m.From, 1, m.To);
                Settle(p, m.From);
                Settle(p, m.To);
                break;
            case MoveType.DealToWaste:
                StreakBreak(p);
                PlayDeal(p, m);
                break;
            case MoveType.Recycle:
                PlayRecycle(p, m);
                break;
            default:
                throw new InvalidOperationException("no such move in this game: " + m);
        }
        p.MoveCount++;
    }
}
