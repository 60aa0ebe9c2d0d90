namespace Tablora;

// Three Shuffles and Draw: the Aces start the foundations, the rest lies in fans of three built down in suit one
// card at a time; a touch on the empty stock gathers, shuffles and redeals the fans, twice.
public sealed class ThreeShufflesAndDraw : Game
{
    /// <summary>Cards a redeal puts on each fan.</summary>
    public const int FanSize = 3;

    /// <summary>The first Ace of each suit in the stock starts the foundation of that suit's index (a new deal
    /// only; no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var s = 0; s < 4 && s < board.Foundation.Count; s++)
            if (stock.Cards.Find(c => c.Value == FaceValue.A && (int)c.Suit == s) is { } ace) board.Foundation[s].Push(ace);
    }

    /// <summary>A fan takes only the next lower card of its top card's suit (an empty fan nothing); a foundation
    /// decides by its filters; nothing else takes a card.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is TablePile) return Builds(pile, card);
        if (pile is Foundation) return base.DropDownCompleted(pile, card);
        return false;
    }

    private static bool Builds(Pile pile, Card card) => pile.Top is { } top && top.Suit == card.Suit && (int)top.Value == (int)card.Value + 1;

    /// <summary>A fan's top card and the waste's lift; a foundation's top card only as the target of a selection
    /// (exactly one card chosen); nothing else.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        switch (card?.CurrentPile)
        {
            case TablePile: return base.CanPickUpCard(card);
            case Discard: return true;
            case Foundation: return card.IsTopCard() && OwnBoard?.ClickedCards.Count == 1;
            default: return false;
        }
    }

    /// <summary>Scores a card the player put on a pile (not while undoing), then puts it there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScorePlacement(card, pile);
        base.DropCard(card, pile);
    }

    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var card in moved) ScorePlacement(card, foundation);
    }

    /// <summary>A foundation card scores a point, a streak step and five seconds; any other placement ends the
    /// streak, and building on a fan earns five seconds.</summary>
    private void ScorePlacement(Card card, Pile to)
    {
        if (to is Foundation)
        {
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge")) AddChallengeStreak();
            if (Option("TimedPlay")) AddTime(5);
            return;
        }
        if (Option("Challenge") && ChallengeMultiplier != 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        if (Option("TimedPlay") && Builds(to, card)) AddTime(5);
    }

    /// <summary>The redeal, as one move: counts the shuffle (past the limit nothing else happens), gathers the
    /// fans and the waste, shuffles them and deals three to each fan in order, the rest to the waste.</summary>
    public override void PickFromDeck()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        BeginMove(MoveKind.Recycle);
        DeckReloads++;
        if (DeckReloads > MaxDeckReloads)
        {
            CancelMove();
            return;
        }
        // Undo puts each pile's cards back bottom first, so they are recorded in that order and carried top first.
        foreach (var fan in board.Table) Gather(fan, stock);
        if (board.Discard is { } waste) Gather(waste, stock);
        stock.Randomize();
        foreach (var fan in board.Table)
            for (var i = 0; i < FanSize && stock.Count > 0; i++) MoveCards(new[] { stock.Top! }, fan, drop: false);
        if (board.Discard is { } rest)
            while (stock.Count > 0) MoveCards(new[] { stock.Top! }, rest, drop: false);
        Play(Controller?.ShuffleAudioSource);
        EndMove();
    }

    private void Gather(Pile pile, Pile stock)
    {
        if (pile.Count == 0) return;
        RecordSource(pile.Cards);
        for (var i = pile.Count - 1; i >= 0; i--) stock.Push(pile.Cards[i]);
    }

    /// <summary>The stock is the redeal: it does something while a shuffle is left.</summary>
    public override bool EmptyStockTapPlays => DeckReloads < MaxDeckReloads;

    /// <summary>The no-moves search starts once no shuffle is left.</summary>
    protected override bool SearchReady() => DeckReloads >= MaxDeckReloads;

    /// <summary>Auto-complete is offered once every fan runs down in one suit from its bottom card, so that it
    /// surely finishes the game.</summary>
    public override bool CanAutoComplete()
    {
        if (!base.CanAutoComplete() || OwnBoard is not { } board) return false;
        foreach (var fan in board.Table)
            for (var i = 1; i < fan.Count; i++)
                if (fan.Cards[i].Suit != fan.Cards[i - 1].Suit || (int)fan.Cards[i].Value + 1 != (int)fan.Cards[i - 1].Value) return false;
        return true;
    }
}
