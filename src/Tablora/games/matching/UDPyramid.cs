namespace Tablora;

// Upside-Down Pyramid: Klondike-like building with two decks, the eight Aces already on the foundations, the
// stock dealt three cards (or one) at a time, and piles of 1 to 6 cards hanging down like an inverted pyramid.
public sealed class UDPyramid : Game
{
    public override bool DealsOnEveryStart => true;

    /// <summary>The first Ace of each suit goes to foundations 0–3, the second to 4–7, before the deal.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        var stock = board?.Deck;
        if (board == null || stock == null) return;
        for (var round = 0; round < 2; round++)
            for (var suit = 0; suit < 4; suit++)
            {
                var f = round * 4 + suit;
                if (f >= board.Foundation.Count) continue;
                var ace = stock.Cards.FirstOrDefault(c => c.Value == FaceValue.A && c.Suit == (FaceSuit)suit);
                if (ace != null) board.Foundation[f].Push(ace);
            }
    }

    /// <summary>The first cards are turned as part of a new deal (a resumed game is the table that was saved);
    /// undo leaves them.</summary>
    public override void GameStarted()
    {
        DealCount = GetRule("DealOneCard") ? 1 : 3;
        if (!HasSavedGame && OwnBoard is { Deck: { } stock, Discard: { } waste })
        {
            if (stock.Count > 0) Play(Controller?.FlipCardAudioSource);
            for (var i = 0; i < DealCount && stock.Count > 0; i++) waste.Push(stock.Top);
        }
        base.GameStarted();
    }

    /// <summary>Scores a card the player puts down, and with "PlayInTable" pins it there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) Place(card, pile);
        base.DropCard(card, pile);
    }

    /// <summary>Tap-to-play scores and pins as a drop does.</summary>
    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var card in moved) Place(card, foundation);
    }

    /// <summary>A foundation card: 1 point, a streak step, 5 seconds; any other placement breaks the streak.</summary>
    private void Place(Card card, Pile pile)
    {
        var toFoundation = pile is Foundation;
        if (toFoundation && Option("Traditional")) AddScore(1);
        if (Option("Challenge"))
        {
            if (toFoundation) AddChallengeStreak();
            else if (ChallengeMultiplier > 0)
            {
                ChallengeMultiplier = 0;
                Log.Info("Challenge multiplier reset");
            }
        }
        if (toFoundation && Option("TimedPlay")) AddTime(5);
        if (GetRule("PlayInTable") && card.PickUpFilter is { } pin) pin.PickUp = false;
    }
}
