namespace Tablora;

public partial class Game
{
    public void HandleInput() { }

    public bool IsPickable(Card? card, bool filter = false) => CanPickUpCard(card);

    public virtual bool CanPickUpCard(Card? card) => false;

    public virtual bool CanPickUpCardWithFilter(Card? currentCard) => false;

    public virtual void OnCardsClicked(List<Card> cards) { }

    public virtual void PileClicked(Pile pile) { }

    public virtual void RightClickToPlay() { }
}
