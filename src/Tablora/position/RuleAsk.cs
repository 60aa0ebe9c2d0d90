namespace Tablora;

/// <summary>A table the rules can read: a <see cref="Position"/>, or the scene's piles read live.</summary>
public interface ITableView
{
    int Count(int pile);
    /// <summary>The card code at <paramref name="index"/> (bottom 0) of <paramref name="pile"/>.</summary>
    byte this[int pile, int index] { get; }
}

/// <summary>One question put to a rule: may the card at <see cref="Index"/> of pile <see cref="From"/> (with the
/// cards above it) go onto pile <see cref="To"/>, or be lifted (<see cref="To"/> −1)? A card in no pile has
/// <see cref="From"/> −1 and is given by <see cref="Card"/> alone.</summary>
public readonly struct RuleAsk
{
    public readonly ITableView Table;
    public readonly TableShape Shape;
    public readonly int From, Index, To;
    public readonly byte Card;
    // The table as a position, when it is one: read without going through the view.
    private readonly Position? position;

    public RuleAsk(ITableView table, TableShape shape, int from, int index, int to)
    {
        Table = table;
        position = table as Position;
        Shape = shape;
        From = from;
        Index = index;
        To = to;
        Card = position != null ? position[from, index] : table[from, index];
    }

    public RuleAsk(ITableView table, TableShape shape, byte card, int to)
    {
        Table = table;
        position = table as Position;
        Shape = shape;
        From = -1;
        Index = -1;
        To = to;
        Card = card;
    }

    /// <summary>Cards that go along: the card and every card above it.</summary>
    public int Length => From < 0 ? 1 : CountOf(From) - Index;
    public bool IsTop => From >= 0 && Index == CountOf(From) - 1;
    public PileKind FromKind => From < 0 ? PileKind.Other : Shape.Kinds[From];
    public PileKind ToKind => To < 0 ? PileKind.Other : Shape.Kinds[To];
    public int TargetCount => CountOf(To);
    /// <summary>The target's top card; only when <see cref="TargetCount"/> is above 0.</summary>
    public byte TargetTop => position != null ? position.Top(To) : Table[To, Table.Count(To) - 1];

    private int CountOf(int pile) => position != null ? position.Count(pile) : Table.Count(pile);

    /// <summary>The face-up card directly above the card, or 0xFF.</summary>
    public byte Next
    {
        get
        {
            if (From < 0 || Index + 1 >= CountOf(From)) return 0xFF;
            var n = position != null ? position[From, Index + 1] : Table[From, Index + 1];
            return CardCode.IsUp(n) ? n : (byte)0xFF;
        }
    }

    public const byte None = 0xFF;
}

/// <summary>A pick-up rule stated over a table: may this card be lifted.</summary>
public interface ILiftRule : IPickUpFilter
{
    bool CanLift(in RuleAsk ask);

    bool IPickUpFilter.CanPickUp(Card card) => SceneTable.Ask(card, null, out var ask) && CanLift(ask);
}

/// <summary>A pile rule stated over a table: may this card (with the cards above it) go onto this pile.</summary>
public interface IPlaceRule : IPileFilter
{
    bool Accepts(in RuleAsk ask);

    bool IPileFilter.Filter(Pile pile, Card card) => SceneTable.Ask(card, pile, out var ask) && Accepts(ask);
}

/// <summary>Piles of the scene read live as a table view, in position order (a game's, or any table's).</summary>
public sealed class SceneTable : ITableView
{
    private readonly IReadOnlyList<Pile> piles;

    public SceneTable(IReadOnlyList<Pile> piles) => this.piles = piles;

    public int Count(int pile) => piles[pile].Count;
    public byte this[int pile, int index] => Game.CodeOf(piles[pile].Cards[index]);

    /// <summary>The kinds and faces of <paramref name="piles"/>, in their order.</summary>
    public static TableShape ShapeOf(IReadOnlyList<Pile> piles, int numberOfDecks = 1, bool filterPilesSuit = true)
    {
        var kinds = new List<PileKind>();
        var faces = new List<PileFaces>();
        var cards = 0;
        foreach (var pile in piles)
        {
            faces.Add(pile.Faces);
            kinds.Add(pile switch
            {
                Deck => PileKind.Stock,
                Foundation => PileKind.Foundation,
                Discard => PileKind.Waste,
                FreeCellPile => PileKind.Cell,
                TablePile => PileKind.Tableau,
                _ => PileKind.Other,
            });
            cards += pile.Count;
        }
        var list = piles;
        return new TableShape(kinds, cards, faces)
        {
            NumberOfDecks = numberOfDecks,
            FilterPilesSuit = filterPilesSuit,
            IndexOf = o => o is Pile p ? IndexIn(list, p) : -1,
        };
    }

    public static int IndexIn(IReadOnlyList<Pile> piles, Pile? pile)
    {
        if (pile == null) return -1;
        for (var i = 0; i < piles.Count; i++)
            if (piles[i] == pile) return i;
        return -1;
    }

    /// <summary>The question about <paramref name="card"/> (onto <paramref name="target"/>, or lifted), asked of
    /// the running game's table, else of the table the piles lie on.</summary>
    public static bool Ask(Card card, Pile? target, out RuleAsk ask)
    {
        ask = default;
        var anchor = target ?? card.CurrentPile;
        var game = Game.CurrentQuiet;
        ITableView view;
        TableShape shape;
        IReadOnlyList<Pile> piles;
        if (game != null && (anchor == null || game.PileIndex(anchor) >= 0))
        {
            view = game.SceneView;
            shape = game.Shape;
            piles = game.PositionPiles;
        }
        else
        {
            var root = anchor?.gameObject;
            while (root?.Parent != null) root = root.Parent;
            piles = root == null ? Array.Empty<Pile>() : root.GetComponentsInChildren<Pile>(includeInactive: true);
            view = new SceneTable(piles);
            shape = ShapeOf(piles);
        }
        var to = target == null ? -1 : IndexIn(piles, target);
        if (target != null && to < 0) return false;
        var from = IndexIn(piles, card.CurrentPile);
        var index = from >= 0 ? card.CurrentPile!.Cards.IndexOf(card) : -1;
        ask = index >= 0 ? new RuleAsk(view, shape, from, index, to) : new RuleAsk(view, shape, Game.CodeOf(card), to);
        return true;
    }
}
