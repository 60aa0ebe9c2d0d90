namespace Tablora;

/// <summary>One global option on the controller: a switch, a text value, or both.</summary>
public sealed class OptionsEntry : Component
{
    public new bool Enabled;
    public string Name = "";
    public string Value = "";

    internal override bool WantsUpdate => false;
}
