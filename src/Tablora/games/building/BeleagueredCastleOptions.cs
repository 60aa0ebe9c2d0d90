namespace Tablora;

/// <summary>Beleaguered Castle's alternate rules: the Aces on the foundations first, and one-suit runs.</summary>
public sealed class BeleagueredCastleOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "StartAces", "AllowRuns" };

    public bool StartAces { get => this["StartAces"]; set => this["StartAces"] = value; }
    public bool AllowRuns { get => this["AllowRuns"]; set => this["AllowRuns"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
