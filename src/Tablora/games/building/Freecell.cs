namespace Tablora;

// Freecell: every card dealt face up, four cells to park single cards in, and no stock in play; the run that
// may move is as long as the free space allows (a filter on the table).
public sealed class Freecell : Game
{
    public override void OnStartingNewGame() { }

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new FreecellRules(this, shape, settings);

    /// <summary>Offered once every column is in order, when auto-complete is sure to finish the game.</summary>
    public override bool CanAutoComplete() => base.CanAutoComplete() && OpenGames.TableauInOrder(this);
}

/// <summary>The rules of the open building games (Freecell, Beleaguered Castle): the table's, with the drop
/// scoring: a card reaching a foundation scores 1, a streak step and 5 seconds; any other placement ends the
/// streak. No card leaves a foundation here and a foundation takes single cards, so one move scores once.</summary>
public class OpenGameRules : TableRules
{
    public OpenGameRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (Shape.IsFoundation(m.To))
        {
            if (Settings.Traditional) AddPoints(p, m.Count);
            for (var i = 0; i < m.Count; i++) StreakUp(p);
            AddSeconds(p, 5 * m.Count);
        }
        else
        {
            StreakBreak(p);
        }
    }
}

/// <summary>Freecell's rules: the open games' rules; for a search, a card going home is safe once no card left
/// on the table could ever need it to build on (an Ace or a Two, or both cards of the other colour one lower
/// are home).</summary>
public sealed class FreecellRules : OpenGameRules
{
    public FreecellRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) { }

    /// <summary>For a search: tables alike but for the order of their columns or of their cells play alike.</summary>
    public override ulong SearchKey(Position p)
    {
        ulong key = 0;
        foreach (var t in Shape.Tableau)
        {
            ulong h = 0x51ED;
            foreach (var c in p.Cards(t)) h = h * 0x100000001B3UL ^ c;
            key += Mix(h);
        }
        foreach (var c in Shape.Cells) key += Mix(0xCE11UL ^ ((ulong)p.Top(c) << 8));
        foreach (var f in Shape.Foundations) key += Mix(0xF0UL ^ ((ulong)p.Top(f) << 16) ^ ((ulong)(uint)p.Count(f) << 24));
        return key;
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public override bool IsSafe(Position p, in Move m)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home) || m.Count != 1 || !Shape.IsFoundation(m.To) || Shape.IsFoundation(m.From)) return false;
        var card = p.Top(m.From);
        var rank = CardCode.Rank(card);
        if (rank <= 2) return true;
        var red = CardCode.IsRed(card);
        var home = 0;
        foreach (var f in Shape.Foundations)
            if (p.Count(f) > 0 && CardCode.IsRed(p.Top(f)) != red && CardCode.Rank(p.Top(f)) >= rank - 1) home++;
        return home >= 2;
    }
}

/// <summary>What the open building games share: the moment auto-complete is offered.</summary>
internal static class OpenGames
{
    /// <summary>Every tableau pile descends from its bottom card up (nothing is left to unbury).</summary>
    public static bool TableauInOrder(Game game)
    {
        var board = game.OwnBoard;
        if (board == null) return false;
        foreach (var pile in board.Table)
            for (var i = 1; i < pile.Count; i++)
                if (pile.Cards[i].Value > pile.Cards[i - 1].Value) return false;
        return true;
    }
}
