namespace Tablora;

/// <summary>Upside-Down Pyramid's alternate rules: one-card dealing, and cards that stay where they are put.</summary>
public sealed class UpsideDownPyramidOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "DealOneCard", "PlayInTable" };

    public bool DealOneCard { get => this["DealOneCard"]; set => this["DealOneCard"] = value; }
    public bool PlayInTable { get => this["PlayInTable"]; set => this["PlayInTable"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
