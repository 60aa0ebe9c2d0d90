namespace Tablora;

/// <summary>A push button: a primary press and release over it, while it is interactable, runs its click
/// listeners. The default button of the topmost screen also answers Enter, the cancel button Escape.</summary>
public sealed class Button : UIControl, IButtonHandle
{
    private string text = "";
    private float fontSize = 18, cornerRadius = 10;
    private bool bold = true;
    private Color normal = UIStyle.ButtonNormal, hover = UIStyle.ButtonHover, pressedColor = UIStyle.ButtonPressed,
        disabled = UIStyle.ButtonDisabled, textColor = UIStyle.Text;

    /// <summary>Listeners run by a click.</summary>
    public readonly UIEvent onClick = new();

    /// <summary>Enter clicks this button while its screen is the topmost one.</summary>
    public bool IsDefault;
    /// <summary>Escape clicks this button while its screen is the topmost one.</summary>
    public bool IsCancel;

    /// <summary>The label as written (English); <see cref="ShownText"/> is what shows.</summary>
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

    public bool Bold
    {
        get => bold;
        set => Set(ref bold, value);
    }

    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, value);
    }

    public Color NormalColor { get => normal; set => Set(ref normal, value); }
    public Color HoverColor { get => hover; set => Set(ref hover, value); }
    public Color PressedColor { get => pressedColor; set => Set(ref pressedColor, value); }
    public Color DisabledColor { get => disabled; set => Set(ref disabled, value); }
    public Color TextColor { get => textColor; set => Set(ref textColor, value); }

    /// <summary>The body colour for the current state.</summary>
    public Color CurrentColor => !Interactable ? disabled : Pressed ? pressedColor : Hovered ? hover : normal;

    /// <summary>Runs the click listeners, when the button is interactable.</summary>
    public void Click()
    {
        if (!Interactable) return;
        onClick.Invoke();
    }

    internal override void Activate() => Click();

    public void SetVisible(bool visible) => gameObject.SetActive(visible);
}
