namespace Tablora;

/// <summary>Decade's alternate rules: groups of five instead of three, and the whole pack dealt at once.</summary>
public sealed class DecadeOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "RelaxedRules", "DealAllCard" };

    public bool RelaxedRules { get => this["RelaxedRules"]; set => this["RelaxedRules"] = value; }
    public bool DealAllCard { get => this["DealAllCard"]; set => this["DealAllCard"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
