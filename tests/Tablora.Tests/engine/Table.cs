namespace Tablora.Tests.Engine;

/// <summary>Test helpers: open a game with its rules set before the deal, lay out a position by moving
/// cards between piles, find where to press on a card, and check that every card lies in exactly one pile.</summary>
internal static class Table
{
    /// <summary>A saved game's bytes up to its pile records: a file as versions before the record after the
    /// piles wrote it.</summary>
    public static byte[] PilesOnly(byte[] saved)
    {
        var at = saved.AsSpan(12).IndexOf(BitConverter.GetBytes(Game.PositionRecordMark));
        return at < 0 ? saved : saved[..(12 + at)];
    }

    public static readonly FaceSuit C = FaceSuit.Club, D = FaceSuit.Diamond, H = FaceSuit.Heart, S = FaceSuit.Spade;

    /// <summary>Creates the game, lets <paramref name="before"/> set rules or fields, then runs the start step
    /// (the deal) and lets the cards settle.</summary>
    public static T Open<T>(TestHost host, string gameName, Action<T>? before = null) where T : Game
    {
        var index = host.Controller.GameIndexOf(gameName);
        Assert.True(index >= 0, "no game " + gameName);
        var game = (T)host.Controller.LoadSavedGame(index)!;
        before?.Invoke(game);
        Settle(host);
        return game;
    }

    /// <summary>Opens a table made from JSON (a fixture), as the controller would open a game.</summary>
    public static Game OpenFixture(TestHost host, string json)
    {
        var template = Template.Parse("Fixture", "fixture.json", json);
        var root = global::Tablora.Tablora.ChangeState(template)!;
        var game = root.GetComponent<Game>()!;
        Game.Current = game;
        Board.Current = root.GetComponent<Board>();
        Settle(host);
        return game;
    }

    /// <summary>Lets cards that were just pushed glide to their places (the layout sends them on the next frame).</summary>
    public static void Settle(TestHost host)
    {
        host.Step();
        host.Settle();
    }

    public static Card Card(FaceValue value, FaceSuit suit) =>
        Scene.Active.FindComponents<Card>(true).Single(c => c.Value == value && c.Suit == suit);

    public static Card Card(int value, FaceSuit suit) => Card((FaceValue)value, suit);

    /// <summary>Every card back to the stock (the tableau, foundations and waste end empty).</summary>
    public static void Clear(Board board)
    {
        foreach (var pile in Piles(board))
            if (pile != board.Deck)
                foreach (var c in pile.Cards.ToList()) board.Deck!.Push(c);
    }

    /// <summary>Puts cards on a pile, bottom first; the lowest <paramref name="faceDown"/> of them lie face down
    /// on a pile that hides its lower cards.</summary>
    public static void Lay(Pile pile, int faceDown, params Card[] cards)
    {
        foreach (var c in cards) pile.Push(c);
        pile.LowestFlipCount = faceDown + 1;
    }

    public static void Lay(Pile pile, params Card[] cards) => Lay(pile, 0, cards);

    /// <summary>Drags a card (with the cards above it) onto a pile, aimed at its top card or at the empty spot,
    /// and lets everything settle.</summary>
    public static void Drag(TestHost host, Card card, Pile target)
    {
        var (x, y) = On(card);
        var (tx, ty) = target.Top is { } top ? On(top) : On(target);
        host.Drag(x, y, tx, ty);
        Settle(host);
    }

    /// <summary>Puts a card on top of the stock (a card already in the stock is taken out first).</summary>
    public static void OnStock(Board b, Card card)
    {
        b.Table[^1].Push(card);
        b.Deck!.Push(card);
    }

    /// <summary>Every pile the board lists: tableau, foundations, waste, free cells, stock.</summary>
    public static IEnumerable<Pile> Piles(Board board) => board.AllPiles();

    /// <summary>A world point on the visible part of a card: the centre of a top card, the uncovered strip of a
    /// card in a downward fan.</summary>
    public static (float x, float y) On(Card card)
    {
        var p = card.gameObject.Position;
        var pile = card.CurrentPile;
        if (pile == null || card.IsTopCard()) return (p.x, p.y);
        // The middle of the strip the card above leaves showing, at the card's own scale and the pile's
        // spacing as laid out (a long pile closes up; a row fans sideways).
        var above = pile.Cards[pile.Cards.IndexOf(card) + 1].gameObject.Position;
        if (pile.VerticalSpacing <= 0)
        {
            var across = above.x - p.x;
            return across > 0 ? (p.x - 0.75f * card.gameObject.LocalScale.x + across / 2, p.y) : (p.x, p.y);
        }
        var half = 1.05f * card.gameObject.LocalScale.y;
        var gap = p.y - above.y;
        if (gap <= 0) gap = pile.VerticalSpacing;
        return (p.x, p.y + half - gap / 2);
    }

    /// <summary>Does any of the card show under the card above it (a long pile stacks its lowest cards)?</summary>
    public static bool Shows(Card card)
    {
        var pile = card.CurrentPile;
        if (pile == null || card.IsTopCard()) return true;
        var p = card.gameObject.Position;
        var above = pile.Cards[pile.Cards.IndexOf(card) + 1].gameObject.Position;
        return Math.Abs(above.x - p.x) >= 0.05f || Math.Abs(above.y - p.y) >= 0.05f;
    }

    public static (float x, float y) On(Pile pile)
    {
        var p = pile.gameObject.Position;
        return (p.x, p.y);
    }

    /// <summary>Each card of the game lies in exactly one of the board's piles, and that pile is its CurrentPile.
    /// Returns a description of the first fault, or null.</summary>
    public static string? Conservation(Board board, int expected = 52)
    {
        var cards = Scene.Active.FindComponents<Card>(true);
        if (cards.Count != expected) return "the game has " + cards.Count + " cards";
        var seen = new Dictionary<Card, Pile>();
        foreach (var pile in Piles(board))
            foreach (var c in pile.Cards)
            {
                if (seen.TryGetValue(c, out var other)) return c.ShortName + " lies in " + other.name + " and " + pile.name;
                seen[c] = pile;
                if (c.CurrentPile != pile) return c.ShortName + " lies in " + pile.name + " but names " + c.CurrentPile?.name;
            }
        foreach (var c in cards)
            if (!seen.ContainsKey(c)) return c.ShortName + " lies in no pile";
        return null;
    }

    /// <summary>A pile's cards as "7♥ 8♣…", face-down cards in brackets.</summary>
    public static string Show(Pile pile) => string.Join(" ", pile.Cards.Select(c => c.Flipped ? c.ShortName : "[" + c.ShortName + "]"));
}

/// <summary>The records hook: counts the player statistics the game updates.</summary>
internal sealed class FakeRecords : IGameRecords
{
    public readonly Dictionary<string, int> Stats = new();
    public void SaveGameStats(string name, int played, bool won, bool lost, int seconds, string type, bool saveIfNotFound) { }
    public void UpdatePlayerStat(string stat, int value) => Stats[stat] = Stats.GetValueOrDefault(stat) + value;
    public bool PromptActive => false;
}

/// <summary>The table bar: remembers the score text and whether Undo responds.</summary>
internal sealed class FakeTableUI : ITableUI
{
    public string Score = "";
    public bool UndoInteractable;
    public void EnableUI() { }
    public void DisableUI() { }
    public bool HasScoreText => true;
    public bool HasTimeText => true;
    public void SetScoreText(string text) => Score = text;
    public void SetTimeText(string text) { }
    public void SetButtons(bool pause, bool hint, bool undo) => UndoInteractable = undo;
    public void SetUndoInteractable(bool value) => UndoInteractable = value;
}

internal sealed class FakeOverlay : IGameOverlay
{
    public bool TipsShowing { get; set; }
    public bool NoMovesShowing { get; set; }
    public void ShowTips() { }
}
