namespace Tablora;

// Win and loss rules read the current board at the moment they are asked; they keep no state. A game is won
// (lost) when all its win (loss) rules agree. Pile initializers prepare a pile from the stock before the deal.

/// <summary>Won when the waste holds all 52 cards.</summary>
public sealed class DiscardFullWin : RuleComponent, IWinFilter, IWinRule
{
    /// <summary>The waste holds a whole deck.</summary>
    public bool Won(ITableView table, TableShape shape) => shape.Waste >= 0 && table.Count(shape.Waste) == Card.MaxPerDeck;

    public bool DidWin()
    {
        var discard = Board.Current?.Discard;
        return discard != null && discard.Count == Card.MaxPerDeck;
    }
}

/// <summary>Won when every tableau pile holds exactly <see cref="cardCount"/> cards.</summary>
public sealed class EmptyPileWin : RuleComponent, IWinFilter, IWinRule
{
    public int cardCount;

    /// <summary>Every tableau pile holds <see cref="cardCount"/> cards.</summary>
    public bool Won(ITableView table, TableShape shape)
    {
        foreach (var t in shape.Tableau)
            if (table.Count(t) != cardCount) return false;
        return true;
    }

    public bool DidWin()
    {
        var board = Board.Current;
        if (board == null) return false;
        foreach (var p in board.Table)
            if (p.Count != cardCount) return false;
        return true;
    }
}

/// <summary>Won when every foundation holds exactly <see cref="cardCount"/> cards; in the "Four Aces"
/// challenge, as soon as every foundation holds a card.</summary>
public sealed class SortedFullWin : RuleComponent, IWinFilter, IWinRule
{
    public const string FourAcesChallenge = "Four Aces";

    public int cardCount = 13;

    /// <summary>Every foundation holds <see cref="cardCount"/> cards (the "Four Aces" challenge is the table's).</summary>
    public bool Won(ITableView table, TableShape shape)
    {
        if (shape.Foundations.Length == 0) return false;
        foreach (var f in shape.Foundations)
            if (table.Count(f) != cardCount) return false;
        return true;
    }

    public bool DidWin()
    {
        var board = Board.Current;
        if (board == null) return false;
        var controller = Tablora.InstanceQuiet;
        var fourAces = controller != null && controller.challengeActive && controller.challengeName == FourAcesChallenge;
        foreach (var f in board.Foundation)
        {
            if (fourAces ? f.Count < 1 : f.Count != cardCount) return false;
        }
        return true;
    }
}

/// <summary>Lost once the stock is empty.</summary>
public sealed class NoMovesFoundLoss : RuleComponent, ILoseFilter
{
    public bool DidLose()
    {
        var deck = Board.Current?.Deck;
        return deck != null && deck.Count == 0;
    }
}

/// <summary>Puts the lowest stock card of <see cref="Value"/> on the pile; nothing when the stock has none.</summary>
public sealed class StartWithValue : RuleComponent, IPileInitializer
{
    public FaceValue Value;

    public void Initialize(Deck deck, Pile pile)
    {
        var card = deck.Cards.Find(c => c.Value == Value);
        if (card != null) pile.Push(card);
    }
}

/// <summary>Puts the lowest stock card of <see cref="Value"/> and <see cref="Suit"/> on the pile; nothing when the stock has none.</summary>
public sealed class StartWithValueSuit : RuleComponent, IPileInitializer
{
    public FaceSuit Suit;
    public FaceValue Value;

    public void Initialize(Deck deck, Pile pile)
    {
        var card = deck.Cards.Find(c => c.Value == Value && c.Suit == Suit);
        if (card != null) pile.Push(card);
    }
}

/// <summary>Deals the stock's top card onto the pile seven times (fewer when the stock runs out).</summary>
public sealed class InitializeScorpionPile : RuleComponent, IPileInitializer
{
    public const int CardsDealt = 7;

    public void Initialize(Deck deck, Pile pile)
    {
        for (var i = 0; i < CardsDealt; i++)
        {
            var top = deck.Top;
            if (top == null) return;
            pile.Push(top);
        }
    }
}
