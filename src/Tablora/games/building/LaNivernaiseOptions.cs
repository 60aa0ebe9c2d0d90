namespace Tablora;

/// <summary>La Nivernaise's alternate rule: cards on the foundations stay there.</summary>
public sealed class LaNivernaiseOptions : AlternateRules
{
    private static readonly string[] fileOrder = { "NoFoundationPlay" };

    public bool NoFoundationPlay { get => this["NoFoundationPlay"]; set => this["NoFoundationPlay"] = value; }

    public override IReadOnlyList<string> ToggleNames => fileOrder;
}
