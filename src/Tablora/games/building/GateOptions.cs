namespace Tablora;

/// <summary>Gate's alternate rules: empty centre piles for Kings only, and pinning the card that starts one.</summary>
public sealed class GateOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "OnlyKing", "PlayInTable" };

    public bool OnlyKing { get; set; }
    public bool PlayInTable { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName switch
        {
            "OnlyKing" => OnlyKing,
            "PlayInTable" => PlayInTable,
            _ => false,
        };
        set
        {
            switch (ruleName)
            {
                case "OnlyKing": OnlyKing = value; break;
                case "PlayInTable": PlayInTable = value; break;
            }
        }
    }
}
