namespace Tablora;

/// <summary>Connects the options to the rest of the program: the alternate-rules host that applies a game's
/// stored rules at its start, the player's own background behind the background name
/// <see cref="CustomBackgroundName"/>, the sound volume, and the card sprite table (deck and the player's
/// own card back). Put it on the controller's object after the controller; the options screens also install it.</summary>
public sealed class OptionsHooks : Component
{
    /// <summary>The background name that stands for the player's own picture.</summary>
    public const string CustomBackgroundName = "Custom";
    /// <summary>Settings-store key: "True" while the player's own card back is in use.</summary>
    public const string CustomCardbackKey = "Custom_Cardback";

    private static readonly Func<string, Sprite?> customBackground = name =>
        name == CustomBackgroundName ? OptionsPictures.Get(PictureSlot.Background) : null;

    // The player's picture put in front of a source someone else installed first.
    private static readonly Ambient<Func<string, Sprite?>?> chainedSlot = new();
    private static Func<string, Sprite?>? chained { get => chainedSlot.Value; set => chainedSlot.Value = value; }

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        if (Controller is { } controller) Install(controller);
    }

    /// <summary>After the controller's start step has read the options file: the player's own card back goes in.</summary>
    public override void Start()
    {
        if (Controller is { } controller) ApplyCardSprites(controller);
    }

    private Tablora? Controller => gameObject.GetComponent<Tablora>() ?? Tablora.InstanceQuiet;

    /// <summary>Fills the controller's hooks that are still empty (once; calling again changes nothing).</summary>
    public static void Install(Tablora controller)
    {
        controller.AlternateRules ??= new AlternateRulesHost();
        var previous = controller.CustomBackgroundSource;
        if (previous == null) controller.CustomBackgroundSource = customBackground;
        else if (previous != customBackground && previous != chained)
            controller.CustomBackgroundSource = chained = name => customBackground(name) ?? previous(name);
    }

    /// <summary>The setting that prints each suit in its own colour (spades black, hearts red, diamonds blue,
    /// clubs green), for players who tell red from black badly; off unless the player turned it on.</summary>
    public const string FourColourKey = "Four_Colour_Suits";

    public static bool FourColourSuits => SettingToggle.Get(FourColourKey, false);

    /// <summary>Whether the player's own card back is switched on (and its picture exists).</summary>
    public static bool CustomCardbackOn => Settings.GetString(CustomCardbackKey, "False") == "True";

    /// <summary>Brings the shared card sprite table in line with the options: the deck of the "Deck" option
    /// (reloaded when another deck is loaded) and, when switched on, the player's own card back. A table
    /// not loaded yet is loaded only when the own card back needs it; cards load it themselves otherwise.</summary>
    public static void ApplyCardSprites(Tablora controller)
    {
        var deck = controller.GetOptionValue("Deck");
        var back = CustomCardbackOn ? OptionsPictures.Get(PictureSlot.Cardback) : null;
        if (Card.Sprites.Length == 0 && back == null) return;
        if (Card.Sprites.Length == 0 || !string.IsNullOrEmpty(deck) && LoadedDeck() != deck) ReloadCardSprites();
        else if (back == null) RestoreBack();
        if (back != null && Card.Sprites.Length > Card.BackSlot)
        {
            Card.Sprites[Card.BackSlot] = back;
            controller.SetOption("CustomCardback", OptionsPictures.StoredFile(PictureSlot.Cardback) is { } f ? Path.GetFileName(f) : back.Path, true);
        }
        controller.Scene.MarkChanged();
    }

    /// <summary>Loads the card sprite table again from the "Deck" option; the running game's own back (if it has one) goes back in.</summary>
    public static void ReloadCardSprites()
    {
        Card.LoadSprites();
        RestoreBack();
    }

    private static void RestoreBack()
    {
        if (Card.Sprites.Length <= Card.BackSlot) return;
        var game = Game.CurrentQuiet;
        var deckBack = Card.Sprites[0] is { } first ? Resources.LoadSprite(first.Path[..first.Path.LastIndexOf('/')] + "/" + Card.BackSlot) : null;
        Card.Sprites[Card.BackSlot] = game?.BackFace is { Pixels: null } own ? own : deckBack ?? Card.Sprites[Card.BackSlot];
    }

    /// <summary>The deck the sprite table was loaded from, or none.</summary>
    private static string? LoadedDeck()
    {
        if (Card.Sprites.Length == 0 || Card.Sprites[0] is not { } first) return null;
        const string prefix = "Decks/";
        var path = first.Path;
        var end = path.IndexOf("/Mobile/", StringComparison.Ordinal);
        return path.StartsWith(prefix, StringComparison.Ordinal) && end > prefix.Length ? path[prefix.Length..end] : null;
    }
}
