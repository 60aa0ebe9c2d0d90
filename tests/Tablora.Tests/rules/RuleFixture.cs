namespace Tablora.Tests;

/// <summary>A bare table for rule tests: a scene with a root object, piles added as its children, cards made
/// from a short notation ("9", "8H", "_7S" face down) and a board over the piles. No game runs unless asked.</summary>
public sealed class RuleFixture : IDisposable
{
    public Scene Scene { get; }
    public SceneObject Root { get; }
    public List<Log.Line> Lines { get; }

    public RuleFixture()
    {
        Log.QuietErrors = true;
        Lines = Log.Capture();
        TestHost.ResetStatics();
        // A filled sprite table keeps cards from loading pictures.
        Card.Sprites = new Sprite?[55];
        Scene = new Scene();
        Scene.Active = Scene;
        Root = Scene.CreateObject("Table");
    }

    /// <summary>A pile of kind <typeparamref name="T"/> under the root, holding the given cards (bottom first).</summary>
    public T Pile<T>(params string[] cards) where T : Pile, new()
    {
        var o = Scene.CreateObject(typeof(T).Name, Root);
        var pile = new T();
        if (pile is Deck)
            o.AddComponentUnawakened(pile); // an empty stock: the test supplies its cards
        else
            o.AddComponent(pile);
        foreach (var c in cards) pile.Push(MakeCard(c));
        return pile;
    }

    /// <summary>A stock holding one ordered deck copy: clubs Ace to King at the bottom, then diamonds, hearts, spades.</summary>
    public Deck FullDeck()
    {
        var deck = Pile<Deck>();
        for (var suit = 0; suit < 4; suit++)
            for (var v = 1; v <= 13; v++)
                deck.Push(MakeCard(v + "CDHS"[suit].ToString()));
        return deck;
    }

    /// <summary>A pile holding <paramref name="count"/> face-up cards (their values do not matter).</summary>
    public T PileOf<T>(int count) where T : Pile, new()
    {
        var pile = Pile<T>();
        for (var i = 0; i < count; i++) pile.Push(MakeCard((i % 13 + 1).ToString()));
        return pile;
    }

    /// <summary>"9" is a face-up nine of clubs, "KH" a face-up king of hearts, "_5D" a face-down five of diamonds.</summary>
    public Card MakeCard(string notation)
    {
        var faceDown = notation.StartsWith('_');
        var s = faceDown ? notation[1..] : notation;
        var suit = FaceSuit.Club;
        if (s.Length > 1 && s[^1] is 'C' or 'D' or 'H' or 'S')
        {
            suit = s[^1] switch { 'D' => FaceSuit.Diamond, 'H' => FaceSuit.Heart, 'S' => FaceSuit.Spade, _ => FaceSuit.Club };
            s = s[..^1];
        }
        var value = s switch
        {
            "A" => FaceValue.A, "J" => FaceValue.Jack, "Q" => FaceValue.Queen, "K" => FaceValue.King,
            _ => (FaceValue)int.Parse(s),
        };
        var o = Scene.CreateObject(notation, Root);
        var card = new Card { Value = value, Suit = suit, Flipped = !faceDown };
        o.AddComponent(card);
        return card;
    }

    /// <summary>Puts a board on the root over the piles made so far and makes it current.</summary>
    public Board MakeBoard()
    {
        var board = new Board();
        Root.AddComponent(board);
        Board.Current = board;
        return board;
    }

    /// <summary>Makes a bare running game with the given number of decks (its own steps are not run).</summary>
    public Game MakeGame(int decks)
    {
        var game = new Game { NumberOfDecks = decks };
        Root.AddComponentUnawakened(game);
        Game.current = game;
        return game;
    }

    /// <summary>A controller that reports a running challenge.</summary>
    public Tablora MakeController(bool challengeActive, string challengeName)
    {
        var o = Scene.CreateObject("App");
        var app = new Tablora { challengeActive = challengeActive, challengeName = challengeName };
        o.AddComponent(app);
        return app;
    }

    public void Dispose()
    {
        Scene.Clear();
        TestHost.ResetStatics();
        Board.Current = null;
        Log.StopCapture();
        Scene.Active = new Scene();
    }
}
