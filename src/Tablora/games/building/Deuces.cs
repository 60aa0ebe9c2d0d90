namespace Tablora;

// Deuces: two packs whose eight Twos start the foundations (up in suit to the King, then the Ace); the tableau
// builds down in suit, an empty pile takes only a King, and the stock turns one card at a time with one redeal.
public sealed class Deuces : Game
{
    /// <summary>The first eight Twos of the stock start the foundations, whatever their suits (a new deal only;
    /// no analytics event).</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock) return;
        for (var k = 0; k < 8 && k < board.Foundation.Count; k++)
            if (stock.Cards.Find(c => c.Value == FaceValue.Two) is { } two) board.Foundation[k].Push(two);
    }

    /// <summary>A stock touch ends the challenge streak; it turns one card, or, on a touch of the empty stock
    /// itself, turns the waste back over within the redeal limit.</summary>
    public override void PickFromDeck()
    {
        var stock = OwnBoard?.Deck;
        if (stock == null) return;
        if (ChallengeMultiplier != 0)
        {
            ChallengeMultiplier = 0;
            Log.Info("Challenge multiplier reset");
        }
        if (stock.Count > 0) DealToWaste(1);
        else if (StockPileHit && ShouldPickFromDeck) RecycleWaste();
    }

    /// <summary>An empty pile takes only a King; everything else is up to the piles' filters.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is TablePile && pile.Count == 0) return card.Value == FaceValue.King;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Cards are dragged home in this game: no tap-to-play.</summary>
    public override void RightClickToPlay() { }

    public override bool SendsHome => false;

    /// <summary>Scores a card the player put on a pile (not while undoing), then puts it there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) ScorePlacement(card.CurrentPile, pile);
        base.DropCard(card, pile);
    }

    /// <summary>A card reaching a foundation scores a point, a streak step and five seconds; one leaving a
    /// foundation takes its point back and scores nothing else; a card put on the tableau ends the streak;
    /// every placement not from a foundation adds five points per step of the streak.</summary>
    private void ScorePlacement(Pile? from, Pile to)
    {
        var fromFoundation = from is Foundation;
        var home = to is Foundation && !fromFoundation;
        if (Option("Traditional"))
        {
            if (home) AddScore(1);
            else if (fromFoundation && to is not Foundation) DecreaseScore(1);
        }
        if (Option("Challenge"))
        {
            if (to is TablePile)
            {
                if (ChallengeMultiplier != 0) Log.Info("Challenge multiplier reset");
                ChallengeMultiplier = 0;
            }
            else if (home)
            {
                ChallengeMultiplier++;
            }
            if (!fromFoundation)
            {
                AddScore(5 * ChallengeMultiplier);
                AddChallengeBonus();
            }
        }
        if (Option("TimedPlay") && home) AddTime(5);
    }

    /// <summary>Auto-complete is offered once the stock and waste are out and every pile is one run of its
    /// suit, so that it surely finishes the game.</summary>
    public override bool CanAutoComplete()
    {
        if (!base.CanAutoComplete() || OwnBoard is not { } board) return false;
        foreach (var pile in board.Table)
            if (pile.Bottom is { } bottom && !CanPickUpCard(bottom)) return false;
        return true;
    }
}
