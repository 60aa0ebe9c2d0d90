namespace Tablora;

/// <summary>May this card be lifted (asked of game-wide and pile rules, and of every card of a run).</summary>
public interface IPickUpFilter
{
    bool CanPickUp(Card card);
}

/// <summary>May this card (with the cards above it) be put on this pile.</summary>
public interface IPileFilter
{
    bool Filter(Pile pile, Card card);
}

/// <summary>A game-wide win rule; the game is won when every one agrees.</summary>
public interface IWinFilter
{
    bool DidWin();
}

/// <summary>A win rule stated over a table, for the rules' positions.</summary>
public interface IWinRule
{
    bool Won(ITableView table, TableShape shape);
}

/// <summary>A game-wide loss rule; the game is lost when every one agrees.</summary>
public interface ILoseFilter
{
    bool DidLose();
}

/// <summary>Prepares a pile before its own cards are dealt.</summary>
public interface IPileInitializer
{
    void Initialize(Deck deck, Pile pile);
}

/// <summary>Told after each card dropped on its pile.</summary>
public interface IDropNotified
{
    void OnDropped(Pile pile, Card card);
}

/// <summary>Base of the small rule components: they have no frame step.</summary>
public abstract class RuleComponent : Component
{
    internal override bool WantsUpdate => false;
}

/// <summary>A named on/off rule switch read through GetRule and SetRule of the game.</summary>
public sealed class GameRule : RuleComponent
{
    public string Name = "";
    public new bool Enabled;
}

/// <summary>Every card carries one; variants clear <see cref="PickUp"/> to pin a card in place.</summary>
public sealed class CanPickUpFilter : RuleComponent, IPickUpFilter
{
    public bool PickUp;
    public bool CanPickUp(Card card) => PickUp;

    /// <summary>The same answer read from a card code: a pinned card stays.</summary>
    public static bool CanLift(in RuleAsk a) => !CardCode.IsPinned(a.Card);
}
