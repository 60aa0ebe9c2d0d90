namespace Tablora.Tests;

/// <summary>The table's questions asked of one rule directly, as the scene asks them.</summary>
internal static class RuleCalls
{
    public static bool Filter(this IPlaceRule rule, Pile pile, Card card) => ((IPileFilter)rule).Filter(pile, card);
    public static bool CanPickUp(this ILiftRule rule, Card card) => ((IPickUpFilter)rule).CanPickUp(card);
}
