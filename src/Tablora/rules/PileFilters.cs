using System.Globalization;

namespace Tablora;

// Pile filters: each answers whether a pile accepts a card (with whatever lies above it). They look only at
// the target pile and the moved card; value arithmetic is on the FaceValue numbers (Ace 1 ... King 13). They
// read the table through the question they are asked, so the scene and the rules' positions get one answer.

/// <summary>Nothing may be put on an empty pile. <see cref="Value"/> is kept for the screen design only.</summary>
public sealed class BlockEmpty : RuleComponent, IPlaceRule
{
    public FaceValue Value;

    public bool Accepts(in RuleAsk a) => a.TargetCount > 0;
}

/// <summary>An empty pile takes only a card of <see cref="Value"/>; a non-empty one leaves it to the other filters.</summary>
public sealed class StartWithValueFilter : RuleComponent, IPlaceRule
{
    public FaceValue Value = FaceValue.Wild;

    public bool Accepts(in RuleAsk a) => a.TargetCount > 0 || CardCode.Value(a.Card) == Value;
}

/// <summary>An empty pile takes only a card of <see cref="Suit"/>; a non-empty one leaves it to the other filters.</summary>
public sealed class StartWithSuitFilter : RuleComponent, IPlaceRule
{
    public FaceSuit Suit = FaceSuit.Club;

    public bool Accepts(in RuleAsk a) => a.TargetCount > 0 || CardCode.Suit(a.Card) == Suit;
}

/// <summary>Only cards of <see cref="Value"/>, whatever the pile holds.</summary>
public sealed class FilterSameValue : RuleComponent, IPlaceRule
{
    public FaceValue Value = FaceValue.Wild;

    public bool Accepts(in RuleAsk a) => CardCode.Value(a.Card) == Value;
}

/// <summary>Empty, or the card follows the top card's suit.</summary>
public sealed class FilterSameSuit : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a) => a.TargetCount == 0 || CardCode.SameSuit(a.Card, a.TargetTop);
}

/// <summary>Empty, or the card is of the other colour than the top card.</summary>
public sealed class FilterAlternateSuitColors : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a) => a.TargetCount == 0 || !CardCode.SameColour(a.Card, a.TargetTop);
}

/// <summary>Empty, or the card is one higher than the top; with <see cref="WrapValue"/> an Ace goes on a King.</summary>
public sealed class FilterIncreasedValue : RuleComponent, IPlaceRule
{
    public bool WrapValue;

    public bool Accepts(in RuleAsk a)
    {
        if (a.TargetCount == 0) return true;
        var top = CardCode.Rank(a.TargetTop);
        var required = WrapValue && top == (int)FaceValue.King ? (int)FaceValue.A : top + 1;
        return CardCode.Rank(a.Card) == required;
    }
}

/// <summary>Empty, or the card is one lower than the top; with <see cref="WrapValue"/> a King goes on an Ace.</summary>
public sealed class FilterDecreasedValue : RuleComponent, IPlaceRule
{
    public bool WrapValue;

    public bool Accepts(in RuleAsk a)
    {
        if (a.TargetCount == 0) return true;
        var top = CardCode.Rank(a.TargetTop);
        var required = WrapValue && top == (int)FaceValue.A ? (int)FaceValue.King : top - 1;
        return CardCode.Rank(a.Card) == required;
    }
}

/// <summary>Like <see cref="FilterIncreasedValue"/> for the Deuces foundations; the table logs the required value
/// each time it asks.</summary>
public sealed class FilterDeucesFoundation : RuleComponent, IPlaceRule
{
    public bool WrapValue;

    public bool Accepts(in RuleAsk a) => a.TargetCount == 0 || CardCode.Rank(a.Card) == Required(a.TargetTop);

    private int Required(byte top)
    {
        var value = CardCode.Rank(top);
        return WrapValue && value == (int)FaceValue.King ? (int)FaceValue.A : value + 1;
    }

    bool IPileFilter.Filter(Pile pile, Card card)
    {
        if (!SceneTable.Ask(card, pile, out var ask)) return false;
        if (ask.TargetCount > 0) Log.Info(Required(ask.TargetTop).ToString(CultureInfo.InvariantCulture));
        return Accepts(ask);
    }
}

/// <summary>Empty, or the card is one higher or one lower than the top; King and Ace are not neighbours.</summary>
public sealed class FilterNextValue : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a) => a.TargetCount == 0 || Math.Abs(CardCode.Rank(a.Card) - CardCode.Rank(a.TargetTop)) == 1;
}

/// <summary>The pile holds fewer than <see cref="Count"/> cards (1 makes a free cell).</summary>
public sealed class FilterPileCount : RuleComponent, IPlaceRule
{
    public int Count = 52;

    public bool Accepts(in RuleAsk a) => a.TargetCount < Count;
}

/// <summary>Only a complete King-to-Ace run, lying face up at the top of its own pile, onto an empty pile.</summary>
public sealed class FilterFullValueSet : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a)
    {
        if (a.TargetCount > 0 || CardCode.Value(a.Card) != FaceValue.King || a.From < 0) return false;
        var n = a.Table.Count(a.From);
        if (CardCode.Value(a.Table[a.From, n - 1]) != FaceValue.A) return false;
        for (var i = a.Index; i < n - 1; i++)
        {
            var next = a.Table[a.From, i + 1];
            if (!CardCode.IsUp(next) || CardCode.Rank(next) != CardCode.Rank(a.Table[a.From, i]) - 1) return false;
        }
        return true;
    }
}

/// <summary>Keeps suits apart on the foundations: a suit may head at most one other foundation per deck
/// (or <see cref="MaxDeckCountOverride"/> when set). Piles other than foundations are not restricted.</summary>
public sealed class FilterSortedSuit : RuleComponent, IPlaceRule
{
    public int MaxDeckCountOverride;

    public bool Accepts(in RuleAsk a)
    {
        if (a.ToKind != PileKind.Foundation) return true;
        var limit = MaxDeckCountOverride != 0 ? MaxDeckCountOverride : a.Shape.NumberOfDecks;
        var heads = 0;
        foreach (var f in a.Shape.Foundations)
            if (f != a.To && a.Table.Count(f) > 0 && CardCode.SameSuit(a.Table[f, a.Table.Count(f) - 1], a.Card)) heads++;
        return heads < limit;
    }
}

/// <summary>The card's face state is <see cref="Flipped"/>.</summary>
public sealed class FlippedFilter : RuleComponent, IPlaceRule
{
    public bool Flipped;

    public bool Accepts(in RuleAsk a) => CardCode.IsUp(a.Card) == Flipped;
}

/// <summary>Only cards coming straight from the stock; a card in no pile is refused.</summary>
public sealed class OnlyFromDeckFilter : RuleComponent, IPlaceRule
{
    public bool Accepts(in RuleAsk a) => a.FromKind == PileKind.Stock;
}
