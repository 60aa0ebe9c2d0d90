namespace Tablora;

/// <summary>Beleaguered Castle's alternate rules: the Aces on the foundations first, and one-suit runs.</summary>
public sealed class BeleagueredCastleOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "StartAces", "AllowRuns" };

    public bool StartAces { get; set; }
    public bool AllowRuns { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName switch
        {
            "StartAces" => StartAces,
            "AllowRuns" => AllowRuns,
            _ => false,
        };
        set
        {
            switch (ruleName)
            {
                case "StartAces": StartAces = value; break;
                case "AllowRuns": AllowRuns = value; break;
            }
        }
    }
}
