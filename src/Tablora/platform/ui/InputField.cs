namespace Tablora;

/// <summary>A one-line text field. A press on it takes the keyboard focus (a press anywhere else lets go of
/// it); typed characters go in at the caret, Backspace and Delete remove, Left, Right, Home and End move the
/// caret, Enter submits and Escape cancels (both let go of the focus). Keys never reach the game while a
/// field has the focus.</summary>
public sealed class InputField : UIControl
{
    private string text = "";
    private string placeholder = "";
    private float fontSize = 18;
    private int caret;
    private bool hasFocus, caretVisible;
    private Color textColor = UIStyle.Text, placeholderColor = UIStyle.TextDim, fieldColor = UIStyle.FieldColor;

    public readonly UIEvent<string> onSubmit = new();
    public readonly UIEvent onCancel = new();
    public readonly UIEvent<string> onValueChanged = new();
    /// <summary>Keys the field has no use of its own for, handed to whoever listens (a list beside the field):
    /// Up and Down, Tab with no other field to go to, and Backspace in an empty field.</summary>
    public readonly UIEvent<Key> onOtherKey = new();

    /// <summary>Longest text the field takes; 0 = no limit.</summary>
    public int CharacterLimit;

    /// <summary>Takes the focus whenever the field becomes active (the name prompt of a dialog).</summary>
    public bool FocusOnEnable;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (!Set(ref text, value)) return;
            caret = Math.Clamp(caret, 0, text.Length);
            if (hasFocus) caret = text.Length;
            onValueChanged.Invoke(text);
        }
    }

    public string Placeholder
    {
        get => placeholder;
        set => Set(ref placeholder, value ?? "");
    }

    /// <summary>The placeholder in the player's language (what the player types is never translated).</summary>
    public string ShownPlaceholder => Catalogue.Shown(placeholder);

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, value);
    }

    public Color TextColor { get => textColor; set => Set(ref textColor, value); }
    public Color PlaceholderColor { get => placeholderColor; set => Set(ref placeholderColor, value); }
    public Color FieldColor { get => fieldColor; set => Set(ref fieldColor, value); }

    /// <summary>Caret index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => caret;
        set => Set(ref caret, Math.Clamp(value, 0, text.Length));
    }

    public bool HasFocus
    {
        get => hasFocus;
        internal set => Set(ref hasFocus, value);
    }

    /// <summary>The blinking caret's phase (the renderer draws it while true and focused).</summary>
    public bool CaretVisible
    {
        get => caretVisible;
        internal set => Set(ref caretVisible, value);
    }

    public void Focus()
    {
        if (gameObject == null || !isActiveAndEnabled) return;
        UISystem.For(Scene).SetFocus(this);
    }

    /// <summary>Lets go of the keyboard focus.</summary>
    public void Blur()
    {
        if (hasFocus && gameObject != null) UISystem.For(Scene).SetFocus(null);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (FocusOnEnable) Focus();
    }

    public override void OnDisable()
    {
        Blur();
        base.OnDisable();
    }

    internal override void PointerDown(Vector2 point) => Focus();

    internal void Type(char c)
    {
        if (c < ' ' || c == '\u007f') return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        var at = caret;
        Text = text.Insert(at, c.ToString());
        CaretPosition = at + 1;
    }

    internal void Backspace()
    {
        if (caret == 0) return;
        var at = caret;
        Text = text.Remove(at - 1, 1);
        CaretPosition = at - 1;
    }

    internal void Delete()
    {
        if (caret >= text.Length) return;
        var at = caret;
        Text = text.Remove(at, 1);
        CaretPosition = at;
    }

    internal void Submit()
    {
        Blur();
        onSubmit.Invoke(text);
    }

    internal void Cancel()
    {
        Blur();
        onCancel.Invoke();
    }
}
