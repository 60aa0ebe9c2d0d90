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

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) => new KlondikeRules(this, shape, settings);

    /// <summary>A secondary click on the stock deals, on another bare pile completes a selection; on a card it
    /// is the usual tap-to-play.</summary>
    public override void RightClickToPlay()
    {
        if (SecondaryClickOnBarePile()) return;
        base.RightClickToPlay();
    }
}

/// <summary>Klondike's rules: the table's, with a foundation taking only a pile's top card and never a card off
/// another foundation (it would only score again), the scoring of each placement, and "PlayInTable" pinning
/// every card the player puts down.</summary>
public sealed class KlondikeRules : TableRules
{
    private readonly bool vegas, playInTable;

    public KlondikeRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings)
    {
        vegas = settings.Rule("VegasRules");
        playInTable = settings.Rule("PlayInTable");
    }

    /// <summary>What each card scored when it last went up to a foundation, by card: taken back when it comes down.</summary>
    public override int CounterCount => CardCode.Identities;

    protected override bool DealsThroughTheStock => true;

    /// <summary>The counters only remember what cards scored.</summary>
    protected override bool CountersShapePlay => false;

    /// <summary>The score (and what each card scored) only counts.</summary>
    protected override bool SearchScores => false;

    /// <summary>The search leaves a run moved between tableau piles untried unless it turns a card up, empties
    /// its pile, or frees a card that can go home at once (a deal it leaves so is then never called lost).</summary>
    public override bool Prunes(Position p, in Move m)
    {
        if (m.Type != MoveType.Run || !Shape.IsTableau(m.From) || !Shape.IsTableau(m.To)) return false;
        var below = p.Count(m.From) - m.Count - 1;
        // A whole pile moved: onto a card it empties its pile; a King onto an empty pile changes nothing, and the
        // search already knows that table (the piles are interchangeable).
        if (below < 0) return false;
        var freed = p[m.From, below];
        if (!CardCode.IsUp(freed)) return false;
        foreach (var f in Shape.Foundations)
            if (UpInSuitFromAce(p, f, freed)) return false;
        return true;
    }

    protected override bool Accepts(Position p, int from, int count, int to)
    {
        if (Shape.IsFoundation(to) && (count != 1 || Shape.IsFoundation(from))) return false;
        return base.Accepts(p, from, count, to);
    }

    /// <summary>A card reaching a foundation scores 1 (Vegas: 5 instead), a streak step and 5 seconds; a card
    /// leaving one takes back what it scored and the seconds; any other placement breaks the streak. A run
    /// scores card by card.</summary>
    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is not (MoveType.Run or MoveType.Home))
        {
            base.Score(p, m, card);
            return;
        }
        var toFoundation = Shape.IsFoundation(m.To);
        var fromFoundation = Shape.IsFoundation(m.From);
        if (toFoundation == fromFoundation)
        {
            if (!toFoundation) StreakBreak(p);
            return;
        }
        var points = vegas ? 5 : Settings.Traditional ? 1 : 0;
        var id = CardCode.Identity(card);
        if (toFoundation)
        {
            var before = p.Points;
            AddPoints(p, points);
            StreakUp(p);
            p.Counters[id] = p.Points - before;
            AddSeconds(p, 5);
        }
        else
        {
            // A card on a foundation from an older saved game scored the plain points.
            var scored = p.Counters[id];
            AddPoints(p, -(scored != 0 ? scored : points));
            StreakBreak(p);
            AddSeconds(p, -5);
        }
    }

    protected override void Placed(Position p, in Move m)
    {
        if (!playInTable) return;
        var n = p.Count(m.To);
        for (var i = n - m.Count; i < n; i++) p.Set(m.To, i, (byte)(p[m.To, i] | CardCode.Pinned));
    }
}
