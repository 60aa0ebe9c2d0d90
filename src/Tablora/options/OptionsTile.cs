namespace Tablora;

/// <summary>What an options picture tile chooses.</summary>
public enum OptionsTileKind { Deck, Background, Cardback }

/// <summary>A picture tile of the options screen: a button framing a small picture that chooses a deck, a
/// background or a card back (<see cref="Value"/>: the deck or background name, "Custom" for the player's own
/// picture, "Deck" for the deck's own back). The options screen wires its click and shows which one is chosen.</summary>
public sealed class OptionsTile : Component
{
    public OptionsTileKind Kind;
    public string Value = "";

    /// <summary>The frame (found on the tile's object when not set).</summary>
    public Button? Frame;
    /// <summary>The picture (found below the tile when not set).</summary>
    public Image? Picture;
    /// <summary>Shown instead of the picture while there is none (the player's own picture before one is dropped).</summary>
    public Label? Placeholder;

    internal override bool WantsUpdate => false;

    public bool IsCustom => Value == OptionsHooks.CustomBackgroundName;

    /// <summary>The frame button, found on the tile's object when not designed.</summary>
    public Button? FrameButton => Frame ??= gameObject.GetComponent<Button>();

    private Image? PictureImage => Picture ??= gameObject.GetComponentInChildren<Image>(true);

    /// <summary>Shows a picture, or the placeholder when there is none.</summary>
    public void Show(Sprite? sprite)
    {
        if (PictureImage is { } picture)
        {
            picture.Sprite = sprite;
            picture.Enabled = sprite != null;
        }
        if (Placeholder != null) Placeholder.gameObject.SetActive(sprite == null);
    }

    /// <summary>Colours the frame as chosen or not.</summary>
    public void Mark(bool chosen, Color normal, Color hover, Color pressed)
    {
        Chosen = chosen;
        if (FrameButton is not { } frame) return;
        frame.NormalColor = normal;
        frame.HoverColor = hover;
        frame.PressedColor = pressed;
    }

    public bool Chosen { get; private set; }
}
