using System.Collections;

namespace Tablora;

public partial class Game
{
    public virtual bool DropDownCompleted(Pile pile, Card card) => false;

    public virtual void DropCard(Card card, Pile pile) => pile.Push(card);

    public virtual void OnSendingInitialCards() { }

    public virtual void PickFromDeck() { }

    public virtual IEnumerator ShuffleDeck() { yield break; }

    public void UpdateTouchingPiles() { }
}
