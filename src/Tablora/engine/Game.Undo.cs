using System.Collections;

namespace Tablora;

public partial class Game
{
    public virtual IEnumerator UndoMove() { yield break; }
}

public sealed class UndoPileElement
{
    public List<Card> UndoLastCards = new();
    public Pile? UndoLastPile;
    public int UndoLastPileLowestFlipCount;
}

public sealed class UndoElement
{
    public List<UndoPileElement> undoPileElements = new();
    public int Points;
    public int DeckReloads;
    public List<UndoPileElement> UndoPileElements => undoPileElements;
}
