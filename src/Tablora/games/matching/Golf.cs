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
    public bool Fits(byte top, byte card)
    {
        if (top == 0xFF) return true;
        var rank = CardCode.Rank(card);
        var below = CardCode.Rank(top);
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

    public override bool IsWon(Position p)
    {
        foreach (var t in Shape.Tableau)
            if (p.Count(t) > 0) return false;
        return true;
    }
}
