namespace Tablora;

/// <summary>Decade's alternate rules: groups of five instead of three, and the whole pack dealt at once.</summary>
public sealed class DecadeOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "RelaxedRules", "DealAllCard" };

    public bool RelaxedRules { get; set; }
    public bool DealAllCard { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName switch
        {
            "RelaxedRules" => RelaxedRules,
            "DealAllCard" => DealAllCard,
            _ => false,
        };
        set
        {
            switch (ruleName)
            {
                case "RelaxedRules": RelaxedRules = value; break;
                case "DealAllCard": DealAllCard = value; break;
            }
        }
    }
}
