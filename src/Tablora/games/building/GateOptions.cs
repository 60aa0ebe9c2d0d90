namespace Tablora;

/// <summary>Gate's alternate rules: empty centre piles for Kings only, and pinning the card that starts one.</summary>
public sealed class GateOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "OnlyKing", "PlayInTable" };

    public bool OnlyKing { get => this["OnlyKing"]; set => this["OnlyKing"] = value; }
    public bool PlayInTable { get => this["PlayInTable"]; set => this["PlayInTable"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
