namespace Tablora;

/// <summary>Klondike's alternate rules: one-card dealing, the stored "MoveInTable" switch, and Vegas scoring.</summary>
public sealed class KlondikeOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "MoveInTable", "VegasRules", "DealOneCard" };

    public bool DealOneCard { get => this["DealOneCard"]; set => this["DealOneCard"] = value; }
    public bool MoveInTable { get => this["MoveInTable"]; set => this["MoveInTable"] = value; }
    public bool VegasRules { get => this["VegasRules"]; set => this["VegasRules"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
