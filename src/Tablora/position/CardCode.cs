namespace Tablora;

/// <summary>A card as one byte in a <see cref="Position"/>: the low six bits name the card (suit × 13 + rank − 1,
/// 52 for a wild card), <see cref="FaceUp"/> marks a card lying face up and <see cref="Pinned"/> one the player may
/// no longer lift. Cards of the same suit and rank from different decks share a code: they are interchangeable.</summary>
public static class CardCode
{
    public const byte FaceUp = 0x80;
    public const byte Pinned = 0x40;
    public const byte IdentityMask = 0x3F;
    public const byte Wild = 52;
    /// <summary>Distinct card identities (52 cards and the wild card).</summary>
    public const int Identities = 53;

    public static byte Make(FaceSuit suit, FaceValue value, bool faceUp = false, bool pinned = false)
    {
        var id = value == FaceValue.Wild ? Wild : (byte)((int)suit * 13 + (int)value - 1);
        return (byte)(id | (faceUp ? FaceUp : 0) | (pinned ? Pinned : 0));
    }

    public static int Identity(byte code) => code & IdentityMask;

    // Rank and suit by identity, read rather than divided out: the search asks them millions of times.
    private static readonly byte[] ranks = Enumerable.Range(0, 64).Select(id => (byte)(id >= Wild ? 0 : id % 13 + 1)).ToArray();
    private static readonly byte[] suits = Enumerable.Range(0, 64).Select(id => (byte)(id >= Wild ? (int)FaceSuit.Spade : id / 13)).ToArray();

    /// <summary>1 (Ace) … 13 (King); 0 for a wild card.</summary>
    public static int Rank(byte code) => ranks[code & IdentityMask];

    public static FaceSuit Suit(byte code) => (FaceSuit)suits[code & IdentityMask];

    public static FaceValue Value(byte code)
    {
        var id = code & IdentityMask;
        return id == Wild ? FaceValue.Wild : (FaceValue)(id % 13 + 1);
    }

    public static bool IsUp(byte code) => (code & FaceUp) != 0;
    public static bool IsPinned(byte code) => (code & Pinned) != 0;
    // Diamonds and Hearts, the middle two suits, are red.
    public static bool IsRed(byte code) => (uint)(suits[code & IdentityMask] - 1) <= 1;
    public static bool SameColour(byte a, byte b) => IsRed(a) == IsRed(b);
    public static bool SameSuit(byte a, byte b) => suits[a & IdentityMask] == suits[b & IdentityMask];

    public static byte WithFace(byte code, bool up) => (byte)(up ? code | FaceUp : code & ~FaceUp);

    /// <summary>"Q♥"-style name for logs and test messages.</summary>
    public static string Name(byte code)
    {
        var v = Card.RankMark(Value(code));
        var s = Suit(code) switch { FaceSuit.Club => "♣", FaceSuit.Diamond => "♦", FaceSuit.Heart => "♥", _ => "♠" };
        return IsUp(code) ? v + s : "(" + v + s + ")";
    }
}
