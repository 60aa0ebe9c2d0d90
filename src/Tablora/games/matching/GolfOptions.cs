namespace Tablora;

/// <summary>Golf's alternate rules: a Queen may also be played on a King.</summary>
public sealed class GolfOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "AllowQueen" };

    public bool AllowQueen { get => this["AllowQueen"]; set => this["AllowQueen"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
