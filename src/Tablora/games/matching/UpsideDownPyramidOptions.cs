namespace Tablora;

/// <summary>Upside-Down Pyramid's alternate rules: one-card dealing, and cards that stay where they are put.</summary>
public sealed class UpsideDownPyramidOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "DealOneCard", "PlayInTable" };

    public bool DealOneCard { get; set; }
    public bool PlayInTable { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName switch
        {
            "DealOneCard" => DealOneCard,
            "PlayInTable" => PlayInTable,
            _ => false,
        };
        set
        {
            switch (ruleName)
            {
                case "DealOneCard": DealOneCard = value; break;
                case "PlayInTable": PlayInTable = value; break;
            }
        }
    }
}
