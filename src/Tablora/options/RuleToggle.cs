namespace Tablora;

/// <summary>Marks a toggle of an alternate-rules screen with the game rule it switches.</summary>
public sealed class RuleToggle : Component
{
    public string Rule = "";

    internal override bool WantsUpdate => false;

    public Toggle? Toggle => gameObject.GetComponent<Toggle>();
}
