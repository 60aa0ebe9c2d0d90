namespace Tablora;

/// <summary>An ordered stack of cards at one place on the table. It decides each frame which of its cards lie
/// face up, lays them out and sends each card gliding to its place. Filters on the same object decide what it
/// accepts (<see cref="CanPush"/>) and narrow what may be lifted from it.</summary>
public class Pile : Component
{
    public const float DeckSpacing = 0.005f;

    internal List<IPickUpFilter> pickupFilters = new();
    public readonly List<Card> Cards = new();
    public float HorizontalSpacing;
    public float VerticalSpacing;
    public int MaxCardsToSpace = 52;
    public bool IsFlipped;
    public bool TopFlipped;
    public int StartingCardCount;
    public int TopFlippedOffset = 1;
    public int LowestFlipCount = int.MaxValue;
    public List<PileLink> TouchingPiles = new();
    public bool LoadedFromStream;
    /// <summary>Closes the fan up to <see cref="CompressedSpacing"/> while the pile holds more than
    /// <see cref="CompressAbove"/> cards.</summary>
    public bool DynamicSpacing;
    public float CompressedSpacing = 0.4f;
    public int CompressAbove = 14;
    /// <summary>A squared stack shows its edge stepping out card by card up to this many cards; a bigger stack
    /// (a two-pack stock, a long waste) keeps that edge, so it never grows into a slab over its neighbours.</summary>
    public int MaxEdgeCards = 24;
    /// <summary>The top card lies on the pile's place and the cards under it fan out from there, against
    /// <see cref="HorizontalSpacing"/> (a left wing whose top cards face the foundations).</summary>
    public bool FanFromTop;
    /// <summary>The pile's top card shows how many cards the pile holds (a squared pile whose size matters).</summary>
    public bool ShowCount;
    /// <summary>The keyboard's outline visits the pile: off for a pile the player never plays to or from (where
    /// removed pairs and groups are laid aside).</summary>
    public bool KeyboardVisits = true;
    internal float defaultVerticalSpacing;

    private BoxCollider? collider;

    public IReadOnlyList<IPickUpFilter> PickupFilters => pickupFilters;

    /// <summary>How this pile turns its cards.</summary>
    public PileFaces Faces => new(IsFlipped, TopFlipped, TopFlippedOffset, this is Deck);

    public Card this[int index] => Cards[index];
    public Card? Top => Cards.Count == 0 ? null : Cards[^1];
    public Card? Bottom => Cards.Count == 0 ? null : Cards[0];
    public int Count => Cards.Count;

    public BoxCollider? Collider => collider ??= gameObject.GetComponent<BoxCollider>();

    /// <summary>Position in the board's tableau list, else in its foundation list, else -1.</summary>
    public int Index
    {
        get
        {
            var board = Board.CurrentQuiet;
            if (board == null) return -1;
            if (this is TablePile t)
            {
                var i = board.Table.IndexOf(t);
                if (i >= 0) return i;
            }
            if (this is Foundation f) return board.Foundation.IndexOf(f);
            return -1;
        }
    }

    /// <summary>Moves one card onto this pile: the only way a card changes pile.</summary>
    public void Push(Card? card)
    {
        if (card == null || Cards.Contains(card)) return;
        card.Highlighted = false;
        Cards.Add(card);
        card.CurrentPile?.Cards.Remove(card);
        card.CurrentPile = this;
        var flight = card.Flight;
        if (flight != null) flight.Enabled = false;
        Scene.MarkChanged();
    }

    public void Push(IEnumerable<Card> cards)
    {
        foreach (var c in cards.ToList()) Push(c);
    }

    public void PullFrom(Pile? pile, int index)
    {
        if (pile == null || index < 0 || index >= pile.Count) return;
        Push(pile.Cards[index]);
    }

    /// <summary>True when every pile filter on this object accepts the card.</summary>
    public bool CanPush(Card card)
    {
        foreach (var c in gameObject.Components)
            if (c is IPileFilter f && !c.IsDestroyed && !f.Filter(this, card)) return false;
        return true;
    }

    /// <summary>The side on which <paramref name="pile"/> overlaps this pile, or None when their areas are apart.</summary>
    public TouchSide GetTouchSide(Pile pile)
    {
        var a = Collider;
        var b = pile.Collider;
        if (a == null || b == null) return TouchSide.None;
        return TouchSideOf(a.bounds, gameObject.Position, b.bounds, pile.gameObject.Position);
    }

    /// <summary>The side on which the area <paramref name="bb"/> (centred on <paramref name="other"/>) overlaps
    /// the area <paramref name="ab"/> (centred on <paramref name="me"/>), or None when they are apart.</summary>
    internal static TouchSide TouchSideOf(Bounds ab, Vector3 me, Bounds bb, Vector3 other)
    {
        if (bb.Min.x > ab.Max.x || bb.Max.x < ab.Min.x) return TouchSide.None;
        if (bb.Min.y > ab.Max.y || bb.Max.y < ab.Min.y) return TouchSide.None;
        if (bb.Min.z > ab.Max.z || bb.Max.z < ab.Min.z) return TouchSide.None;
        var side = TouchSide.None;
        if (other.x < me.x) side |= TouchSide.Left;
        else if (other.x > me.x) side |= TouchSide.Right;
        if (other.y > me.y) side |= TouchSide.Top;
        else if (other.y < me.y) side |= TouchSide.Bottom;
        return side;
    }

    public Card? GetPrevious(int index, bool wrap)
    {
        if (Cards.Count == 0) return null;
        if (index == 0 && wrap) return Cards[^1];
        if (index <= 0) return null;
        return index - 1 < Cards.Count ? Cards[index - 1] : null;
    }

    public Card? GetNext(int index, bool wrap)
    {
        if (Cards.Count == 0) return null;
        if (index >= Cards.Count - 1 && wrap)
        {
            var i = index + 1 - Cards.Count;
            return i >= 0 && i < Cards.Count ? Cards[i] : null;
        }
        if (index >= 0 && index < Cards.Count - 1) return Cards[index + 1];
        return null;
    }

    public override void Awake()
    {
        pickupFilters = gameObject.GetComponents<IPickUpFilter>();
        defaultVerticalSpacing = VerticalSpacing;
    }

    public override void Start()
    {
        if (this is not Deck && !LoadedFromStream) LowestFlipCount = StartingCardCount;
    }

    /// <summary>Right after the deal, before the pile's first frame: every card takes the face it will show, so
    /// a table saved at once stores the faces the player sees.</summary>
    public void ShowDealtFaces()
    {
        if (!started && this is not Deck && !LoadedFromStream) LowestFlipCount = StartingCardCount;
        SetFaces();
    }

    public override void Update() => Layout();

    /// <summary>Face states and target positions of every card; sends cards that are off their place gliding.</summary>
    protected void Layout()
    {
        SetFaces();
        var stacked = Math.Max(Cards.Count - MaxCardsToSpace, 0);
        var origin = gameObject.Position;
        // Stacked cards step diagonally to show the pile's edge; a fan goes straight on from the stack's top
        // (the step would make a long fan lean).
        var fans = HorizontalSpacing != 0 || VerticalSpacing != 0;
        // A fan laid from its top card keeps that card on the pile's place and spreads the cards under it
        // back the other way.
        var back = FanFromTop && Cards.Count > 0 ? HorizontalSpacing * (Cards.Count - 1 - stacked) : 0;
        for (var i = 0; i < Cards.Count; i++)
        {
            var c = Cards[i];
            var edge = Math.Min(fans ? Math.Min(i, stacked) : i, MaxEdgeCards);
            var x = origin.x - back + edge * DeckSpacing;
            var y = origin.y + edge * DeckSpacing;
            if (i >= stacked)
            {
                x += HorizontalSpacing * (i - stacked);
                y -= VerticalSpacing * (i - stacked);
            }
            var count = Cards.Count;
            var z = origin.z - ((count + 0.01f) - (count - i));
            var target = new Vector3(x, y, z);
            var flight = c.Flight;
            if (flight != null && !flight.Enabled && (c.gameObject.Position - target).SqrMagnitude >= 1e-10f)
            {
                flight.Position = target;
                flight.Enabled = true;
            }
        }
    }

    /// <summary>Which cards lie face up: those from <see cref="LowestFlipCount"/> on (all or none by
    /// <see cref="IsFlipped"/> without <see cref="TopFlipped"/>); a pile that shows its top turns it up.</summary>
    private void SetFaces()
    {
        var game = Game.CurrentQuiet;
        var hinting = game != null && game.IsHinting;
        if (Cards.Count < LowestFlipCount && this is not Deck && !hinting) LowestFlipCount = Cards.Count;
        var faces = Faces;
        for (var i = 0; i < Cards.Count; i++)
        {
            var c = Cards[i];
            var flipped = faces.IsUp(i, Cards.Count, LowestFlipCount);
            if (c.Flipped != flipped) { c.Flipped = flipped; Scene.MarkChanged(); }
        }
        if (game != null && !hinting && TopFlipped && Top is { Flipped: false } top)
        {
            top.Flipped = true;
            Scene.MarkChanged();
            Tablora.InstanceQuiet?.FlipCardAudioSource?.PlayDelayed(Rng.CosmeticRange(0f, 0.5f));
        }
    }

    /// <summary>Writes the pile record: the count, then suit, value and face of each card from the bottom.</summary>
    public void Stream(BinaryWriter writer)
    {
        writer.Write(Cards.Count);
        foreach (var c in Cards)
        {
            writer.Write((int)c.Suit);
            writer.Write((int)c.Value);
            writer.Write(c.Flipped);
        }
    }

    /// <summary>Restores the pile record. Cards are claimed from the stock, so a card named twice (or not in
    /// the stock) is skipped and no card can be duplicated.</summary>
    public void Stream(BinaryReader reader)
    {
        var deck = Board.CurrentQuiet?.Deck ?? gameObject.GetComponentInParent<Board>()?.Deck;
        if (deck != null && deck != this)
            for (var i = Cards.Count - 1; i >= 0; i--) deck.Push(Cards[i]);
        var count = Game.ReadInt32(reader);
        if (count < 0 || count > 52 * 8) throw new IOException("bad card count " + count);
        var firstUp = true;
        for (var i = 1; i <= count; i++)
        {
            var suit = (FaceSuit)Game.ReadInt32(reader);
            var value = (FaceValue)Game.ReadInt32(reader);
            var flag = reader.ReadByte() != 0;
            var card = deck?.Cards.FirstOrDefault(c => c.Value == value && c.Suit == suit);
            if (card == null)
            {
                Log.Error("Saved game names a card that is not in the stock: " + (int)value + " of " + suit + " (skipped)");
                continue;
            }
            Push(card);
            card.Flipped = flag;
            if (flag && firstUp)
            {
                firstUp = false;
                LowestFlipCount = i;
                LoadedFromStream = true;
            }
        }
    }

    public override void LateUpdate()
    {
        if (DynamicSpacing) VerticalSpacing = Cards.Count > CompressAbove ? CompressedSpacing : defaultVerticalSpacing;
    }
}

/// <summary>A tableau pile; only these get touching links and dynamic spacing.</summary>
public class TablePile : Pile { }

/// <summary>A foundation (sorted) pile.</summary>
public class Foundation : Pile
{
    /// <summary>What the empty foundation shows ("A", "2", "K", any rank, or nothing).</summary>
    public string EmptyMark = "";
}

/// <summary>The waste: of its cards only the top one can be lifted.</summary>
public class Discard : Pile { }

/// <summary>A free cell: holds one card for a while.</summary>
public class FreeCellPile : Pile { }
