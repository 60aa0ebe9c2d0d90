namespace Tablora;

/// <summary>Salic Law's alternate rule: the Queens stay in play ("FaerieQueen") and the foundations build up to them.</summary>
public sealed class SalicLawOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "FaerieQueen" };

    public bool UpToQueen { get => this["FaerieQueen"]; set => this["FaerieQueen"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
