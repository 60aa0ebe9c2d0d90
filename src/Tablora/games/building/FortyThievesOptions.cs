namespace Tablora;

/// <summary>Forty Thieves' alternate rules: the Aces on the foundations before the deal, and runs of one suit.</summary>
public sealed class FortyThievesOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "StartAces", "AllowRuns" };

    public bool StartAces { get => this["StartAces"]; set => this["StartAces"] = value; }
    public bool AllowRuns { get => this["AllowRuns"]; set => this["AllowRuns"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
