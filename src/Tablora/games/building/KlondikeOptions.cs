namespace Tablora;

/// <summary>Klondike's alternate rules: one-card dealing, the stored "MoveInTable" switch, and Vegas scoring.</summary>
public sealed class KlondikeOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "MoveInTable", "VegasRules", "DealOneCard" };

    public bool DealOneCard { get; set; }
    public bool MoveInTable { get; set; }
    public bool VegasRules { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName switch
        {
            "DealOneCard" => DealOneCard,
            "MoveInTable" => MoveInTable,
            "VegasRules" => VegasRules,
            _ => false,
        };
        set
        {
            switch (ruleName)
            {
                case "DealOneCard": DealOneCard = value; break;
                case "MoveInTable": MoveInTable = value; break;
                case "VegasRules": VegasRules = value; break;
            }
        }
    }
}
