namespace Tablora;

/// <summary>The stock. When it is created it makes every card of the game (52 per deck, all decks shuffled
/// together as one) from the controller's card template; from then on cards only move between piles.</summary>
public class Deck : Pile
{
    public new const float DeckSpacing = 0.005f;

    /// <summary>Hide the stock's own marker while it holds no cards.</summary>
    public bool RemoveWhenEmpty = true;

    private SpriteRenderer? ownRenderer;

    /// <summary>Makes the 13 cards of one suit, Ace to King, and appends them to <paramref name="cards"/>.</summary>
    public void FillSuit(List<Card> cards, FaceSuit suit)
    {
        var template = Tablora.InstanceQuiet?.CardTemplate ?? Template.Load("Card");
        var game = Game.CurrentQuiet;
        for (var v = 1; v <= 13; v++)
        {
            var o = template.Instantiate(Scene, null, awaken: false);
            o.Position = gameObject.Position;
            var card = o.GetComponent<Card>() ?? o.AddComponent<Card>();
            card.Value = (FaceValue)v;
            card.Suit = suit;
            o.LocalScale = gameObject.LocalScale;
            o.Name = v + " of " + suit;
            var filter = new CanPickUpFilter { PickUp = true };
            o.AddComponent(filter);
            o.SetParent(game?.gameObject, true);
            Scene.AwakenTree(o);
            cards.Add(card);
        }
    }

    public override void Awake()
    {
        base.Awake();
        var decks = Game.CurrentQuiet?.NumberOfDecks ?? 1;
        if (decks < 1) decks = 1;
        var temp = new List<Card>();
        for (var d = 0; d < decks; d++)
            for (var s = 0; s < 4; s++) FillSuit(temp, (FaceSuit)s);
        // One uniform shuffle of every card: shuffling each deck apart would make the top 52 one whole deck.
        while (temp.Count > 0)
        {
            var i = Rng.Next(temp.Count);
            Push(temp[i]);
            temp.RemoveAt(i);
        }
        ownRenderer = gameObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Puts the deck's cards into a new random order.</summary>
    public void Randomize()
    {
        var copy = new List<Card>(Cards);
        var order = new List<Card>(copy.Count);
        while (copy.Count > 0)
        {
            var i = Rng.Next(copy.Count);
            order.Add(copy[i]);
            copy.RemoveAt(i);
        }
        Cards.Clear();
        Cards.AddRange(order);
        Scene.MarkChanged();
    }

    public override void Update()
    {
        Layout();
        if (ownRenderer != null && RemoveWhenEmpty) ownRenderer.Enabled = Cards.Count > 0;
    }
}
