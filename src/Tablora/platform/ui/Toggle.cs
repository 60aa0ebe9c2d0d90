namespace Tablora;

/// <summary>A check box with a label; a click flips it.</summary>
public sealed class Toggle : UIControl
{
    private bool isOn;
    private string text = "";
    private float fontSize = 18;
    private Color textColor = UIStyle.Text, checkColor = UIStyle.Accent;

    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>Setting a new state runs the listeners.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (!Set(ref isOn, value)) return;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(ref isOn, value);

    public string Text
    {
        get => text;
        set => Set(ref text, value ?? "");
    }

    /// <summary>The label in the player's language.</summary>
    public string ShownText => Catalogue.Shown(text);

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, value);
    }

    public Color TextColor { get => textColor; set => Set(ref textColor, value); }
    public Color CheckColor { get => checkColor; set => Set(ref checkColor, value); }

    internal override void Activate() => IsOn = !IsOn;
}
