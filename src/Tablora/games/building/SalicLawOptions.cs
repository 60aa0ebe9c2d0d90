namespace Tablora;

/// <summary>Salic Law's alternate rule: the Queens stay in play ("FaerieQueen") and the foundations build up to them.</summary>
public sealed class SalicLawOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "FaerieQueen" };

    public bool UpToQueen { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName == "FaerieQueen" && UpToQueen;
        set
        {
            if (ruleName == "FaerieQueen") UpToQueen = value;
        }
    }
}
