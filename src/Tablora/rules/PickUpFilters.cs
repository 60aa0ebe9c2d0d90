namespace Tablora;

// Pick-up rules: each answers whether one card may be lifted. The sequence rules look only at the face-up
// card directly above; the game asks again for every card of a run, so a whole run is covered. They read the
// table through the question they are asked, so the scene and the rules' positions get the same answer.

/// <summary>The card above (if any) is of the other colour.</summary>
public sealed class PickUpAlternateSuitColors : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.Next is var n && (n == RuleAsk.None || !CardCode.SameColour(a.Card, n));
}

/// <summary>The card above (if any) is one lower.</summary>
public sealed class PickUpDecreasedValue : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.Next is var n && (n == RuleAsk.None || CardCode.Rank(a.Card) == CardCode.Rank(n) + 1);
}

/// <summary>The card above (if any) is one higher.</summary>
public sealed class PickUpIncreasedValue : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.Next is var n && (n == RuleAsk.None || CardCode.Rank(n) == CardCode.Rank(a.Card) + 1);
}

/// <summary>The card above (if any) is of the same suit.</summary>
public sealed class PickUpSameSuit : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.Next is var n && (n == RuleAsk.None || CardCode.SameSuit(a.Card, n));
}

/// <summary>The card's face state is <see cref="Flipped"/>.</summary>
public sealed class PickUpFlipped : RuleComponent, ILiftRule
{
    public bool Flipped = true;

    public bool CanLift(in RuleAsk a) => CardCode.IsUp(a.Card) == Flipped;
}

/// <summary>Only the top card of a pile.</summary>
public sealed class PickUpTop : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.IsTop;
}

/// <summary>Nothing is lifted out of the stock; a card in no pile passes.</summary>
public sealed class PickUpFromDeck : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.FromKind != PileKind.Stock;
}

/// <summary>Nothing is lifted off a foundation; a card in no pile passes.</summary>
public sealed class RestrictSortedPickUp : RuleComponent, ILiftRule
{
    public bool CanLift(in RuleAsk a) => a.FromKind != PileKind.Foundation;
}

/// <summary>Nothing is lifted out of one particular pile.</summary>
public sealed class RestrictPilePickUp : RuleComponent, ILiftRule
{
    public Pile? Pile;

    public bool CanLift(in RuleAsk a) => a.From < 0 || Pile == null || a.From != a.Shape.IndexOf(Pile);
}
