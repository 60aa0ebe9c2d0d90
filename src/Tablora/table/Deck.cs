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
        // Each deal seeds the shuffle from its own number; a resumed game reads its number from the file after.
        var number = Rng.StartDeal(out var chosen);
        if (Game.CurrentQuiet is { } game)
        {
            game.DealNumber = number;
            game.DealChosen = chosen;
        }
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

    /// <summary>Reads the stock's own pile record: the cards it names, bottom to top, take that order and face
    /// at the top of the stock. A card named twice or not in the stock is skipped; cards the record does not
    /// name stay below, in their order, so no card is lost.</summary>
    public void RestoreOrder(BinaryReader reader)
    {
        var count = Game.ReadInt32(reader);
        if (count < 0 || count > 52 * 8) throw new IOException("bad card count " + count);
        var named = new List<Card>(count);
        for (var i = 0; i < count; i++)
        {
            var suit = (FaceSuit)Game.ReadInt32(reader);
            var value = (FaceValue)Game.ReadInt32(reader);
            var flag = reader.ReadByte() != 0;
            var card = Cards.FirstOrDefault(c => c.Value == value && c.Suit == suit && !named.Contains(c));
            if (card == null)
            {
                Log.Error("Saved stock names a card that is not in the stock: " + (int)value + " of " + suit + " (skipped)");
                continue;
            }
            card.Flipped = flag;
            named.Add(card);
        }
        var rest = Cards.Where(c => !named.Contains(c)).ToList();
        Cards.Clear();
        Cards.AddRange(rest);
        Cards.AddRange(named);
        Scene.MarkChanged();
    }

    public override void Update()
    {
        Layout();
        if (ownRenderer != null && RemoveWhenEmpty) ownRenderer.Enabled = Cards.Count > 0;
    }
}
