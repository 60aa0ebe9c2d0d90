namespace Tablora;

/// <summary>La Nivernaise's alternate rule: cards on the foundations stay there.</summary>
public sealed class LaNivernaiseOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "NoFoundationPlay" };

    public bool NoFoundationPlay { get; set; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;

    public override bool this[string ruleName]
    {
        get => ruleName == "NoFoundationPlay" && NoFoundationPlay;
        set
        {
            if (ruleName == "NoFoundationPlay") NoFoundationPlay = value;
        }
    }
}
