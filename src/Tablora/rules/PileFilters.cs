using System.Globalization;

namespace Tablora;

// Pile filters: each answers whether a pile accepts a card (with whatever lies above it). They look only at
// the target pile and the moved card; value arithmetic is on the FaceValue numbers (Ace 1 ... King 13).

/// <summary>Nothing may be put on an empty pile. <see cref="Value"/> is kept for the screen design only.</summary>
public sealed class BlockEmpty : RuleComponent, IPileFilter
{
    public FaceValue Value;

    public bool Filter(Pile pile, Card card) => pile.Count > 0;
}

/// <summary>An empty pile takes only a card of <see cref="Value"/>; a non-empty one leaves it to the other filters.</summary>
public sealed class StartWithValueFilter : RuleComponent, IPileFilter
{
    public FaceValue Value = FaceValue.Wild;

    public bool Filter(Pile pile, Card card) => pile.Count > 0 || card.Value == Value;
}

/// <summary>An empty pile takes only a card of <see cref="Suit"/>; a non-empty one leaves it to the other filters.</summary>
public sealed class StartWithSuitFilter : RuleComponent, IPileFilter
{
    public FaceSuit Suit = FaceSuit.Club;

    public bool Filter(Pile pile, Card card) => pile.Count > 0 || card.Suit == Suit;
}

/// <summary>Only cards of <see cref="Value"/>, whatever the pile holds.</summary>
public sealed class FilterSameValue : RuleComponent, IPileFilter
{
    public FaceValue Value = FaceValue.Wild;

    public bool Filter(Pile pile, Card card) => card.Value == Value;
}

/// <summary>Empty, or the card follows the top card's suit.</summary>
public sealed class FilterSameSuit : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        return top == null || card.Suit == top.Suit;
    }
}

/// <summary>Empty, or the card is of the other colour than the top card.</summary>
public sealed class FilterAlternateSuitColors : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        return top == null || Suits.DifferInColour(top.Suit, card.Suit);
    }
}

/// <summary>Empty, or the card is one higher than the top; with <see cref="WrapValue"/> an Ace goes on a King.</summary>
public sealed class FilterIncreasedValue : RuleComponent, IPileFilter
{
    public bool WrapValue;

    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        if (top == null) return true;
        var required = WrapValue && top.Value == FaceValue.King ? (int)FaceValue.A : (int)top.Value + 1;
        return (int)card.Value == required;
    }
}

/// <summary>Empty, or the card is one lower than the top; with <see cref="WrapValue"/> a King goes on an Ace.</summary>
public sealed class FilterDecreasedValue : RuleComponent, IPileFilter
{
    public bool WrapValue;

    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        if (top == null) return true;
        var required = WrapValue && top.Value == FaceValue.A ? (int)FaceValue.King : (int)top.Value - 1;
        return (int)card.Value == required;
    }
}

/// <summary>Like <see cref="FilterIncreasedValue"/> for the Deuces foundations; the required value is logged each time.</summary>
public sealed class FilterDeucesFoundation : RuleComponent, IPileFilter
{
    public bool WrapValue;

    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        if (top == null) return true;
        var required = WrapValue && top.Value == FaceValue.King ? (int)FaceValue.A : (int)top.Value + 1;
        Log.Info(required.ToString(CultureInfo.InvariantCulture));
        return (int)card.Value == required;
    }
}

/// <summary>Empty, or the card is one higher or one lower than the top; King and Ace are not neighbours.</summary>
public sealed class FilterNextValue : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card)
    {
        var top = pile.Top;
        return top == null || Math.Abs((int)card.Value - (int)top.Value) == 1;
    }
}

/// <summary>The pile holds fewer than <see cref="Count"/> cards (1 makes a free cell).</summary>
public sealed class FilterPileCount : RuleComponent, IPileFilter
{
    public int Count = 52;

    public bool Filter(Pile pile, Card card) => pile.Count < Count;
}

/// <summary>Only a complete King-to-Ace run, lying face up at the top of its own pile, onto an empty pile.</summary>
public sealed class FilterFullValueSet : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card)
    {
        if (pile.Count > 0 || card.Value != FaceValue.King) return false;
        var top = card.CurrentPile?.Top;
        if (top == null || top.Value != FaceValue.A) return false;
        for (var c = card; c != top;)
        {
            var next = c.Next;
            if (next == null || (int)next.Value != (int)c.Value - 1) return false;
            c = next;
        }
        return true;
    }
}

/// <summary>Keeps suits apart on the foundations: a suit may head at most one other foundation per deck
/// (or <see cref="MaxDeckCountOverride"/> when set). Piles other than foundations are not restricted.</summary>
public sealed class FilterSortedSuit : RuleComponent, IPileFilter
{
    public int MaxDeckCountOverride;

    public bool Filter(Pile pile, Card card)
    {
        if (pile is not Foundation) return true;
        var limit = MaxDeckCountOverride != 0 ? MaxDeckCountOverride : Game.CurrentQuiet?.NumberOfDecks ?? 1;
        var board = Board.CurrentQuiet;
        if (board == null) return 0 < limit;
        var heads = 0;
        foreach (var f in board.Foundation)
            if (f != pile && f.Top is { } top && top.Suit == card.Suit) heads++;
        return heads < limit;
    }
}

/// <summary>The card's face state is <see cref="Flipped"/>.</summary>
public sealed class FlippedFilter : RuleComponent, IPileFilter
{
    public bool Flipped;

    public bool Filter(Pile pile, Card card) => card.Flipped == Flipped;
}

/// <summary>Only cards coming straight from the stock; a card in no pile is refused.</summary>
public sealed class OnlyFromDeckFilter : RuleComponent, IPileFilter
{
    public bool Filter(Pile pile, Card card) => card.CurrentPile is Deck;
}
