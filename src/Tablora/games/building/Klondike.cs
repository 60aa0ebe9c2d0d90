namespace Tablora;

// Klondike: the base building game with a stock dealt one or three cards at a time, and Vegas scoring with limited passes.
public sealed class Klondike : Game
{
    private bool DealOneCard => GetRule("DealOneCard");
    private bool VegasRules => GetRule("VegasRules");

    public override void OnStartingNewGame()
    {
        if (VegasRules) AddScore(-52);
    }

    public override void GameStarted()
    {
        MaxDeckReloads = !VegasRules ? UnlimitedReloads : DealOneCard ? 0 : 2;
        DealCount = DealOneCard ? 1 : 3;
        base.GameStarted();
    }

    /// <summary>Deals one or three cards, or, on a tap of the empty stock itself, turns the waste back over.</summary>
    public override void PickFromDeck()
    {
        var stock = OwnBoard?.Deck;
        if (stock == null) return;
        if (stock.Count > 0) DealToWaste(DealCount);
        else if (StockPileHit && ShouldPickFromDeck) RecycleWaste();
    }

    /// <summary>Scores a card put on a pile by the player (not while undoing), then puts it there.</summary>
    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving)
        {
            ScorePlacement(card, card.CurrentPile, pile);
            if (GetRule("PlayInTable") && card.PickUpFilter is { } pin) pin.PickUp = false;
        }
        base.DropCard(card, pile);
    }

    // What each card scored when it last went up to a foundation, taken back when it comes down again; by
    // card, as counters of the position, so that undo, redo and a resumed game keep them.
    private readonly int[] scoredUp = new int[CardCode.Identities];

    public override void Awake()
    {
        base.Awake();
        for (var i = 0; i < scoredUp.Length; i++)
        {
            var slot = i;
            KeepOnUndo(() => scoredUp[slot], v => scoredUp[slot] = v);
        }
    }

    /// <summary>A card reaching a foundation scores 1 (Vegas: 5 instead), a streak step and 5 seconds; a card
    /// leaving one takes back what it scored and the seconds; any other placement breaks the streak.</summary>
    private void ScorePlacement(Card card, Pile? from, Pile to)
    {
        var toFoundation = to is Foundation;
        var fromFoundation = from is Foundation;
        if (toFoundation == fromFoundation && !toFoundation) BreakStreak();
        if (toFoundation == fromFoundation) return;
        var points = VegasRules ? 5 : Option("Traditional") ? 1 : 0;
        if (toFoundation)
        {
            var before = Points;
            AddScore(points);
            if (Option("Challenge")) AddChallengeStreak();
            scoredUp[CardCode.Identity(Game.CodeOf(card))] = Points - before;
            if (Option("TimedPlay")) AddTime(5);
        }
        else
        {
            // A card restored on a foundation from an older saved game scored the plain points.
            var scored = scoredUp[CardCode.Identity(Game.CodeOf(card))];
            AddScore(-(scored != 0 ? scored : points));
            BreakStreak();
            // The countdown never reaches zero this way: only the clock ends a timed game.
            if (Option("TimedPlay")) AddTime(-Math.Clamp(RemainingTime - 1, 0, 5));
        }
    }

    private void BreakStreak()
    {
        if (!Option("Challenge") || ChallengeMultiplier == 0) return;
        ChallengeMultiplier = 0;
        Log.Info("Challenge multiplier reset");
    }

    /// <summary>A foundation takes only a pile's top card, and never a card that already lies on a foundation
    /// (moving it between foundations would only score it again).</summary>
    public override bool DropDownCompleted(Pile pile, Card card)
    {
        if (pile is Foundation && (!card.IsTopCard() || card.CurrentPile is Foundation)) return false;
        return base.DropDownCompleted(pile, card);
    }

    /// <summary>Tap-to-play moves cards without a drop: score them as the drop would.</summary>
    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var card in moved) ScorePlacement(card, null, foundation);
    }

    /// <summary>A secondary click on the stock deals, on another bare pile completes a selection; on a card it
    /// is the usual tap-to-play.</summary>
    public override void RightClickToPlay()
    {
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}
