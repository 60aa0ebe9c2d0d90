namespace Tablora;

// Pick-up rules: each answers whether one card may be lifted. The sequence rules look only at the face-up
// card directly above (Next); the game asks again for every card of a run, so a whole run is covered.

/// <summary>The card above (if any) is of the other colour.</summary>
public sealed class PickUpAlternateSuitColors : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card)
    {
        var next = card.Next;
        return next == null || Suits.DifferInColour(card.Suit, next.Suit);
    }
}

/// <summary>The card above (if any) is one lower.</summary>
public sealed class PickUpDecreasedValue : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card)
    {
        var next = card.Next;
        return next == null || (int)card.Value == (int)next.Value + 1;
    }
}

/// <summary>The card above (if any) is one higher.</summary>
public sealed class PickUpIncreasedValue : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card)
    {
        var next = card.Next;
        return next == null || (int)next.Value == (int)card.Value + 1;
    }
}

/// <summary>The card above (if any) is of the same suit.</summary>
public sealed class PickUpSameSuit : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card)
    {
        var next = card.Next;
        return next == null || next.Suit == card.Suit;
    }
}

/// <summary>The card's face state is <see cref="Flipped"/>.</summary>
public sealed class PickUpFlipped : RuleComponent, IPickUpFilter
{
    public bool Flipped = true;

    public bool CanPickUp(Card card) => card.Flipped == Flipped;
}

/// <summary>Only the top card of a pile.</summary>
public sealed class PickUpTop : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card) => card.IsTopCard();
}

/// <summary>Nothing is lifted out of the stock; a card in no pile passes.</summary>
public sealed class PickUpFromDeck : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card) => card.CurrentPile is not Deck;
}

/// <summary>Nothing is lifted off a foundation; a card in no pile passes.</summary>
public sealed class RestrictSortedPickUp : RuleComponent, IPickUpFilter
{
    public bool CanPickUp(Card card) => card.CurrentPile is not Foundation;
}

/// <summary>Nothing is lifted out of one particular pile.</summary>
public sealed class RestrictPilePickUp : RuleComponent, IPickUpFilter
{
    public Pile? Pile;

    public bool CanPickUp(Card card) => !ReferenceEquals(card.CurrentPile, Pile);
}
