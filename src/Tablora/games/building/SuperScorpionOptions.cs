namespace Tablora;

/// <summary>Super Scorpion's alternate rules: "NoBreakUp" pins every card once it has been dropped.</summary>
public sealed class SuperScorpionOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "NoBreakUp" };

    public bool NoBreakUp { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName == "NoBreakUp" && NoBreakUp;
        set
        {
            if (ruleName == "NoBreakUp") NoBreakUp = value;
        }
    }
}
