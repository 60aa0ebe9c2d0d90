namespace Tablora;

/// <summary>The index of a game's table: its piles by kind, in hierarchy order (the pile indices used by
/// variants and saved games), and the cards the player has selected by tapping.</summary>
public sealed class Board : Component
{
    private static readonly Ambient<Board?> currentSlot = new();
    internal static Board? current { get => currentSlot.Value; set => currentSlot.Value = value; }

    public List<TablePile> Table = new();
    public Discard? Discard;
    public List<Foundation> Foundation = new();
    public Deck? Deck;
    /// <summary>The free cells, in hierarchy order.</summary>
    public List<FreeCellPile> FreeCells = new();
    public int MaxClickedCards = 2;
    public List<Card> ClickedCards = new();

    internal override bool WantsUpdate => false;

    /// <summary>The running game's board; searched for (and logged) when none is cached.</summary>
    public static Board? Current
    {
        get
        {
            if (current != null && !current.IsDestroyed && !current.gameObject.IsGone) return current;
            Log.Info("No current board found.  Looking for any Board types");
            current = Scene.Active.FindComponent<Board>();
            if (current == null) Log.Error("ERROR finding board");
            return current;
        }
        set => current = value;
    }

    /// <summary>The cached board without the search (and its log lines); for per-frame queries.</summary>
    public static Board? CurrentQuiet => current != null && !current.IsDestroyed && !current.gameObject.IsGone ? current : null;

    public override void Awake()
    {
        Table = gameObject.GetComponentsInChildren<TablePile>();
        Foundation = gameObject.GetComponentsInChildren<Foundation>();
        Deck = gameObject.GetComponentInChildren<Deck>();
        Discard = gameObject.GetComponentInChildren<Discard>();
        FreeCells = gameObject.GetComponentsInChildren<FreeCellPile>();
    }

    /// <summary>Every pile of the board in saved-file order: tableau, foundations, waste, free cells, then the stock.</summary>
    public IEnumerable<Pile> AllPiles()
    {
        foreach (var p in Table) yield return p;
        foreach (var p in Foundation) yield return p;
        if (Discard != null) yield return Discard;
        foreach (var p in FreeCells) yield return p;
        if (Deck != null) yield return Deck;
    }

    /// <summary>Clears the highlight of every selected card and the face-up cards above it, and empties the selection.</summary>
    public void ClearClicked()
    {
        foreach (var card in ClickedCards)
            for (var c = card; c != null; c = c.Next)
                c.Highlighted = false;
        ClickedCards.Clear();
    }

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Writes the pile records of the tableau, the foundations, the waste, the free cells and last
    /// the stock, in board order.</summary>
    public void Stream(BinaryWriter writer)
    {
        foreach (var p in Table) p.Stream(writer);
        foreach (var p in Foundation) p.Stream(writer);
        Discard?.Stream(writer);
        foreach (var p in FreeCells) p.Stream(writer);
        Deck?.Stream(writer);
    }

    /// <summary>Reads the pile records back in the order they were written. A file written before free cells
    /// were stored ends after the waste: the cells stay empty. A file written before the stock was stored
    /// ends before its record: the stock keeps the fresh shuffle's order.</summary>
    public void Stream(BinaryReader reader)
    {
        foreach (var p in Table) p.Stream(reader);
        foreach (var p in Foundation) p.Stream(reader);
        Discard?.Stream(reader);
        foreach (var p in FreeCells)
        {
            if (reader.BaseStream.Position >= reader.BaseStream.Length) break;
            p.Stream(reader);
        }
        if (Deck != null && reader.BaseStream.Position < reader.BaseStream.Length) Deck.RestoreOrder(reader);
    }
}
