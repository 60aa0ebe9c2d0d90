namespace Tablora;

// Forty Thieves: two packs, ten tableau piles built down in suit, one pass through the stock one card at a time,
// optionally with the Aces on the foundations before the deal; a foundation card scores and, in timed play, adds time.
public sealed class FortyThieves : Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a secondary click is tap-to-play.</summary>
    public const float TapToPlayPixels = 3f;
    private const float SecondsPerFoundationCard = 5;

    /// <summary>The designed value of the rule "StartAces" (a table without that rule plays by it).</summary>
    public bool StartAces;
    /// <summary>The designed value of the rule "AllowRuns": on, a run lifts only when all of one suit.</summary>
    public bool AllowRuns = true;

    private bool RuleOr(string name, bool designed) => rules.Exists(r => r.Name == name) ? GetRule(name) : designed;

    /// <summary>With "StartAces", each foundation in turn takes the lowest Ace left in the stock (any suit);
    /// foundations for which no Ace remains stay empty. The deal then takes the rest.</summary>
    public override void OnStartingNewGame()
    {
        var board = OwnBoard;
        if (board?.Deck is not { } stock || !RuleOr("StartAces", StartAces)) return;
        foreach (var foundation in board.Foundation)
        {
            var ace = stock.Cards.Find(c => c.Value == FaceValue.A);
            if (ace == null) break;
            foundation.Push(ace);
        }
    }

    /// <summary>The base test, and with "AllowRuns" the card above must be of the same suit.</summary>
    public override bool CanPickUpCard(Card? card)
    {
        if (!base.CanPickUpCard(card)) return false;
        if (!RuleOr("AllowRuns", AllowRuns)) return true;
        var next = card!.Next;
        return next == null || next.Suit == card.Suit;
    }

    /// <summary>A foundation takes a pile's top card only: a run would land out of sequence.</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation && !card.IsTopCard()) return false;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>A card reaching a foundation scores 1, a streak step and 5 seconds; any other placement breaks
    /// the streak.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving)
        {
            var home = pile is Foundation;
            if (home && Option("Traditional")) AddScore(1);
            if (Option("Challenge"))
            {
                if (home) AddChallengeStreak();
                else if (ChallengeMultiplier != 0)
                {
                    ChallengeMultiplier = 0;
                    Log.Info("Challenge multiplier reset");
                }
            }
            if (home && Option("TimedPlay")) AddTime(SecondsPerFoundationCard);
        }
        base.DropCard(card, pile);
    }

    /// <summary>Tap-to-play answers a secondary click that stayed within 3 pixels, or a double click: on the bare
    /// stock it deals, on another bare pile it completes a selection, and a pile's top card goes to the first
    /// foundation that takes it, scored once and without extra time.</summary>
    public override void RightClickToPlay()
    {
        if (!IsPlayClick(TapToPlayPixels)) return;
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}
