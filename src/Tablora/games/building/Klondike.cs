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

/// <summary>Klondike's rules: the family's (see <see cref="KlondikeFamilyRules"/>) with the scoring of each
/// placement, Vegas scoring included.</summary>
public sealed class KlondikeRules : KlondikeFamilyRules
{
    private readonly bool vegas;

    public KlondikeRules(Game game, TableShape shape, RulesSettings settings) : base(game, shape, settings) =>
        vegas = settings.Rule("VegasRules");

    /// <summary>What each card scored when it last went up to a foundation, by card: taken back when it comes down.</summary>
    public override int CounterCount => CardCode.Identities;

    /// <summary>The counters only remember what cards scored.</summary>
    protected override bool CountersShapePlay => false;

    /// <summary>The foundations' heights tell a card safe when the table would send it home by itself.</summary>
    protected override bool SafeByHeights => SafeRule == AutoHomeRule.AlternateColours && Shape.NumberOfDecks == 1 && Shape.Foundations.Length == 4;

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
}
