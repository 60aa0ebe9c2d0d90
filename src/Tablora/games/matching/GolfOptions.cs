namespace Tablora;

/// <summary>Golf's alternate rules: a Queen may also be played on a King.</summary>
public sealed class GolfOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "AllowQueen" };

    public bool AllowQueen { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName == "AllowQueen" && AllowQueen;
        set
        {
            if (ruleName == "AllowQueen") AllowQueen = value;
        }
    }
}
