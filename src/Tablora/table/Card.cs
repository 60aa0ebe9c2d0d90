namespace Tablora;

/// <summary>One playing card on the table: value, suit and face, its sprite and highlight, and the
/// pile that holds it. Cards are made by the deck and only ever move between piles.</summary>
public sealed class Card : Component
{
    public const int MaxPerDeck = 52;
    public const int WildSlot = 52;
    public const int BackSlot = 54;

    /// <summary>The 55 card sprites shared by all cards; empty until first loaded.</summary>
    private static readonly Ambient<Sprite?[]> SpritesSlot = new(() => Array.Empty<Sprite?>());
    public static Sprite?[] Sprites { get => SpritesSlot.Value; set => SpritesSlot.Value = value; }

    internal SceneObject? highlighterInstance;
    public SpriteRenderer? Renderer;

    public bool Flipped;
    public FaceValue Value;
    public FaceSuit Suit;
    public Pile? CurrentPile;
    /// <summary>Template of the highlight overlay.</summary>
    public Template? Highlighter;
    /// <summary>Set by variant scoring once a card has earned its first-move points.</summary>
    public bool Moved;
    public Color HighlightedColor = new(1, 1, 0.6f, 1);
    public bool Highlighted;

    private FlyTo? flight;
    private BoxCollider? collider;
    private CanPickUpFilter? pickUpFilter;

    public int ValueInt => (int)Value;

    public FlyTo? Flight => flight ??= gameObject.GetComponent<FlyTo>();
    public BoxCollider? Collider => collider ??= gameObject.GetComponent<BoxCollider>();
    public CanPickUpFilter? PickUpFilter => pickUpFilter ??= gameObject.GetComponent<CanPickUpFilter>();

    /// <summary>The list the card lies in: its pile's, else the board's stock list.</summary>
    public List<Card>? Cards
    {
        get
        {
            if (CurrentPile != null) return CurrentPile.Cards;
            var deck = Board.CurrentQuiet?.Deck;
            return deck?.Cards;
        }
    }

    public int Index => Cards?.IndexOf(this) ?? -1;

    /// <summary>The face-up card directly above this one, or none.</summary>
    public Card? Next
    {
        get
        {
            var list = Cards;
            if (list == null) return null;
            var i = list.IndexOf(this);
            if (i < 0 || i + 1 >= list.Count) return null;
            var n = list[i + 1];
            return n.Flipped ? n : null;
        }
    }

    /// <summary>The card directly below this one, whatever its face.</summary>
    public Card? Previous
    {
        get
        {
            var list = Cards;
            if (list == null) return null;
            var i = list.IndexOf(this);
            return i <= 0 ? null : list[i - 1];
        }
    }

    public bool IsFlying
    {
        get
        {
            var f = Flight;
            return f != null && f.isActiveAndEnabled;
        }
    }

    public bool IsTopCard() => CurrentPile != null && CurrentPile.Count > 0 && CurrentPile.Cards[^1] == this;

    /// <summary>The built-in movable-run test: the card and all cards above it form a face-up run descending
    /// by one (alternating in colour when the game filters by suit colour).</summary>
    public bool CanPickUp()
    {
        if (!Flipped && CurrentPile != null) return false;
        if (IsTopCard()) return true;
        if (CurrentPile == null) return false;
        var board = Board.CurrentQuiet;
        if (board != null && board.Discard != null && CurrentPile == board.Discard) return false;
        var suitFilter = Game.CurrentQuiet?.FilterPilesSuit ?? false;
        var c = this;
        while (true)
        {
            var n = c.Next;
            if (n == null) return true;
            if (suitFilter && !Suits.DifferInColour(c.Suit, n.Suit)) return false;
            if ((int)n.Value != (int)c.Value - 1) return false;
            c = n;
        }
    }

    /// <summary>Loads the 55-slot sprite table from the deck named by the "Deck" option.</summary>
    public static void LoadSprites()
    {
        var deckName = Tablora.InstanceQuiet?.GetOptionValue("Deck");
        if (string.IsNullOrEmpty(deckName)) deckName = Resources.DeckNames[0];
        var loaded = Resources.LoadAllSprites("Decks/" + deckName + "/Mobile/Default");
        if (loaded.Length == 0) loaded = Resources.LoadAllSprites("Decks/" + Resources.DeckNames[0] + "/Mobile/Default");
        var table = new Sprite?[Resources.DeckSlots];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = i < loaded.Length ? loaded[i] : null;
            if (table[i] == null) Log.Error("error loading card # " + i);
        }
        Sprites = table;
    }

    public override void OnEnable()
    {
        if (Sprites.Length == 0) LoadSprites();
        if (highlighterInstance == null && Highlighter != null)
        {
            highlighterInstance = Highlighter.Instantiate(Scene, gameObject);
            highlighterInstance.LocalPosition = new Vector3(0, 0, 0.1f);
            highlighterInstance.LocalScale = Vector3.One;
            highlighterInstance.SetActive(false);
        }
        Renderer ??= gameObject.GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        if (Sprites.Length == 0) LoadSprites();
        if (Sprites.Length == 0) return;
        if (Highlighted)
        {
            highlighterInstance?.SetActive(true);
            if (Renderer != null) Renderer.Color = HighlightedColor;
        }
        else
        {
            if (Renderer != null) Renderer.Color = Color.White;
            highlighterInstance?.SetActive(false);
        }
        var slot = !Flipped ? BackSlot : Value == FaceValue.Wild ? WildSlot : (int)Suit * 13 + (int)Value - 1;
        var chosen = slot < Sprites.Length ? Sprites[slot] : null;
        if (Renderer != null && Renderer.Sprite != chosen) Renderer.Sprite = chosen;
    }

    /// <summary>"Q♥"-style short name for logs and tests.</summary>
    /// <summary>A value as the card's corner shows it: "A", "2" … "10", "J", "Q", "K" ("W" for a wild card).</summary>
    public static string RankMark(FaceValue value) => value switch
    {
        FaceValue.A => "A",
        FaceValue.Jack => "J",
        FaceValue.Queen => "Q",
        FaceValue.King => "K",
        FaceValue.Wild => "W",
        _ => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public string ShortName
    {
        get
        {
            var v = RankMark(Value);
            var s = Suit switch { FaceSuit.Club => "♣", FaceSuit.Diamond => "♦", FaceSuit.Heart => "♥", _ => "♠" };
            return v + s;
        }
    }
}
