namespace Tablora;

/// <summary>Super Scorpion's alternate rules: "NoBreakUp" pins every card once it has been dropped.</summary>
public sealed class SuperScorpionOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "NoBreakUp" };

    public bool NoBreakUp { get => this["NoBreakUp"]; set => this["NoBreakUp"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
