/*
 * Tests the filters that decide whether a card may be lifted from where it lies. Each row of a
 * table names a rule, the cards of a pile and a position in it, and the test builds both and calls
 * CanPickUp on that card. The sequence rules compare it with its neighbour above, the location
 * rules look at the kind of pile it lies in, and the last rule looks at its face. RuleFixture
 * makes the cards and piles and is disposed after each case.
 */
namespace Tablora.Tests;

public sealed class RulesPickUpFilterTests : IDisposable
{
    private readonly RuleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Turns the short name in a row into a fresh rule. An unknown name throws, so a misspelt row
    /// fails and can't quietly test another rule.
    /// </summary>
    private static IPickUpFilter Sequence(string rule) => rule switch
    {
        "decreased" => new PickUpDecreasedValue(),
        "increased" => new PickUpIncreasedValue(),
        "alternate" => new PickUpAlternateSuitColors(),
        "samesuit" => new PickUpSameSuit(),
        _ => throw new ArgumentException(rule),
    };

    // Each sequence rule judges one card by the face-up card directly above it only.
    [Theory]
    [InlineData("decreased", 0, true, "9", "8", "7")]
    [InlineData("decreased", 1, true, "9", "8", "7")]
    [InlineData("decreased", 0, true, "9", "8", "6")]   // only the 8 is looked at
    [InlineData("decreased", 1, false, "9", "8", "6")]  // so a run 9-8-6 breaks at the 8
    [InlineData("decreased", 2, true, "9", "8", "6")]   // and the 6 alone lifts
    [InlineData("decreased", 0, false, "9", "9")]
    [InlineData("decreased", 0, false, "9", "10")]
    [InlineData("decreased", 0, true, "9", "_3")]       // a face-down card above ends the run
    [InlineData("increased", 0, true, "7", "8")]
    [InlineData("increased", 0, false, "7", "6")]
    [InlineData("increased", 0, false, "K", "A")]
    [InlineData("alternate", 0, false, "5H", "4D")]
    [InlineData("alternate", 0, true, "5H", "4C")]
    [InlineData("alternate", 0, true, "5S", "4D")]
    [InlineData("alternate", 0, false, "5C", "4S")]
    [InlineData("alternate", 1, true, "5H", "4H")]      // top card
    [InlineData("samesuit", 0, true, "5H", "4H")]
    [InlineData("samesuit", 0, false, "5H", "4D")]
    [InlineData("samesuit", 0, true, "5H", "_4D")]
    public void SequenceRulesLookAtTheCardAbove(string rule, int index, bool expected, params string[] cards)
    {
        // Cards are listed from the bottom up: index 0 is the lowest and the last one the top. A
        // leading '_' lays a card face down.
        var pile = fx.Pile<TablePile>(cards);
        // With 9-8-7 and index 0, only 9 and 8 are compared. The top card has nothing above it and
        // passes, as does a card under a face-down one. Values don't wrap, so an Ace on a King is
        // no increasing step.
        Assert.Equal(expected, Sequence(rule).CanPickUp(pile[index]));
    }

    // Location and face rules on a two-card pile of a given kind ("none": a card lying in no pile).
    [Theory]
    [InlineData("top", "table", 0, false)]
    [InlineData("top", "table", 1, true)]
    [InlineData("top", "none", 0, false)]
    [InlineData("fromdeck", "deck", 1, false)]
    [InlineData("fromdeck", "table", 1, true)]
    [InlineData("fromdeck", "foundation", 1, true)]
    [InlineData("fromdeck", "none", 0, true)]
    [InlineData("sorted", "foundation", 1, false)]   // even the top card of a foundation
    [InlineData("sorted", "foundation", 0, false)]
    [InlineData("sorted", "table", 1, true)]
    [InlineData("sorted", "deck", 1, true)]
    [InlineData("sorted", "none", 0, true)]
    [InlineData("restrictpile", "table", 1, false)]  // the restricted pile is the one the card lies in
    [InlineData("restrictother", "table", 1, true)]
    [InlineData("restrictother", "none", 0, true)]
    public void LocationRules(string rule, string where, int index, bool expected)
    {
        Card card;
        // Stays null for a card that lies in no pile.
        Pile? pile = null;
        if (where == "none")
            card = fx.MakeCard("5");
        else
        {
            // Position 0 is covered and position 1 is the top card, so the same pile serves both
            // questions.
            pile = where switch
            {
                "table" => fx.Pile<TablePile>("5", "6"),
                "foundation" => fx.Pile<Foundation>("5", "6"),
                _ => fx.Pile<Deck>("5", "6"),
            };
            card = pile[index];
        }
        // The last case restricts a second pile that the card is not in, which must leave the card
        // free. PickUpTop refuses a card without a pile, while the other rules used with "none"
        // let it go.
        IPickUpFilter filter = rule switch
        {
            "top" => new PickUpTop(),
            "fromdeck" => new PickUpFromDeck(),
            "sorted" => new RestrictSortedPickUp(),
            "restrictpile" => new RestrictPilePickUp { Pile = pile },
            _ => new RestrictPilePickUp { Pile = fx.Pile<TablePile>("7") },
        };
        Assert.Equal(expected, filter.CanPickUp(card));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void PickUpFlippedComparesTheFace(bool wanted, bool faceUp, bool expected)
    {
        var pile = fx.Pile<TablePile>(faceUp ? "5" : "_5");
        // A new rule asks for face-up cards unless told otherwise.
        Assert.True(new PickUpFlipped().Flipped);
        // True stands for face up here: the card may be lifted when its face equals the wanted
        // state, so false allows only face-down cards.
        Assert.Equal(expected, new PickUpFlipped { Flipped = wanted }.CanPickUp(pile.Top!));
    }
}
