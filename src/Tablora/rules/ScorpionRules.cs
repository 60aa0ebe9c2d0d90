namespace Tablora;

/// <summary>Won when every foundation column holds one whole suit, King at the bottom and Ace on top; a column
/// of thirteen cards in any other order does not count.</summary>
public sealed class SuitColumnsWin : RuleComponent, IWinFilter
{
    public bool DidWin()
    {
        var board = Board.Current;
        if (board == null || board.Foundation.Count == 0) return false;
        foreach (var column in board.Foundation)
            if (!IsCompleteSuit(column)) return false;
        return true;
    }

    /// <summary>The pile holds exactly one suit from King (bottom) down to Ace (top).</summary>
    public static bool IsCompleteSuit(Pile? pile)
    {
        if (pile == null || pile.Count != 13) return false;
        var suit = pile.Cards[0].Suit;
        for (var i = 0; i < 13; i++)
        {
            var card = pile.Cards[i];
            if (card.Suit != suit || (int)card.Value != (int)FaceValue.King - i) return false;
        }
        return true;
    }
}
