namespace Tablora;

// Forty Thieves: two packs, ten tableau piles built down in suit, one pass through the stock one card at a time,
// optionally with the Aces on the foundations before the deal; a foundation card scores and, in timed play, adds time.
public sealed class FortyThieves : Game
{
    /// <summary>Pointer travel, in screen pixels, up to which a secondary click is tap-to-play.</summary>
    public const float TapToPlayPixels = 3f;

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

    protected override GameRules CreateRules(TableShape shape, RulesSettings settings) =>
        new FortyThievesRules(this, shape, settings, RuleOr("AllowRuns", AllowRuns));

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

/// <summary>Forty Thieves' rules: the table's, with a foundation taking only a pile's top card, and with
/// "AllowRuns" a run lifting only when it is all of one suit. A card reaching a foundation scores 1, a streak
/// step and 5 seconds; any other placement, and a card dealt from the stock, ends the streak.</summary>
public sealed class FortyThievesRules : TableRules
{
    private readonly bool allowRuns;

    public FortyThievesRules(Game game, TableShape shape, RulesSettings settings, bool allowRuns) : base(game, shape, settings) =>
        this.allowRuns = allowRuns;

    protected override bool LiftsWith(Position p, int pile, int index) =>
        !allowRuns || index + 1 >= p.Count(pile) || !CardCode.IsUp(p[pile, index + 1]) || CardCode.SameSuit(p[pile, index], p[pile, index + 1]);

    protected override bool Accepts(Position p, int from, int count, int to) =>
        (count == 1 || !Shape.IsFoundation(to)) && base.Accepts(p, from, count, to);

    protected override void Score(Position p, in Move m, byte card)
    {
        if (m.Type is MoveType.DealToWaste)
        {
            StreakBreak(p);
            return;
        }
        if (m.Type is not (MoveType.Run or MoveType.Home)) return;
        if (!Shape.IsFoundation(m.To))
        {
            StreakBreak(p);
            return;
        }
        if (Settings.Traditional) AddPoints(p, 1);
        StreakUp(p);
        AddSeconds(p, 5);
    }

    // ---- for the search ----

    private int[][]? alike;

    /// <summary>For the search the tableau piles play alike, and so do the foundations (two of each suit).</summary>
    public override ulong SearchKey(Position p)
    {
        alike ??= new[] { Shape.Tableau, Shape.Foundations };
        return p.SearchHash(reloads: true, counters: false, alike);
    }
}
