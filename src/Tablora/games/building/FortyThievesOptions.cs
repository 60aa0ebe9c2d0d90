namespace Tablora;

/// <summary>Forty Thieves' alternate rules: the Aces on the foundations before the deal, and runs of one suit.</summary>
public sealed class FortyThievesOptions : AlternateRules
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
