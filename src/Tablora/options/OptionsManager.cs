using System.Globalization;

namespace Tablora;

/// <summary>The options screen: scoring and play switches, sound volume, tips, the card deck, the table
/// background and card back (built-in pictures or the player's own, dropped onto the window). The four
/// switches, the volume, the deck and the background are kept in the options file; the tips switch and the
/// own-card-back switch live in the settings store and take effect at once.</summary>
public sealed class OptionsManager : OptionsData
{
    public Toggle? Traditional, Challenge, TimedPlay, DuplicatePlay;
    /// <summary>Sound volume, 0..1 (the option "Audio").</summary>
    public Slider? Audio;
    public Toggle? showTips;
    public string DeckValue = "";
    public string BackgroundValue = "";
    public bool deckChanged;
    public string newDeckName = "";

    /// <summary>Shows the volume as a percentage.</summary>
    public Label? AudioValueText;
    public Button? BackButton;
    /// <summary>Choose what a picture dropped outside the picture tiles becomes.</summary>
    public Button? DropAsBackground, DropAsCardback;
    /// <summary>One line of news: what changed, or why a picture was refused.</summary>
    public Label? Message;

    public Color MessageColor = UIStyle.Text;
    public Color ErrorColor = new(1f, 0.55f, 0.5f, 1f);
    public Color TileColor = new(1f, 1f, 1f, 0.08f);
    public Color TileHoverColor = new(1f, 1f, 1f, 0.28f);
    public Color TilePressedColor = new(1f, 1f, 1f, 0.18f);
    public Color ChosenColor = UIStyle.Accent;
    public Color ChosenHoverColor = UIStyle.AccentHover;
    public Color ChosenPressedColor = UIStyle.AccentPressed;
    public Color ChoiceColor = UIStyle.ButtonNormal;
    public Color ChoiceHoverColor = UIStyle.ButtonHover;

    public string DeckChangedText = Catalogue.Mark("The cards now use the {0} deck.");
    public string BackgroundTakenText = Catalogue.Mark("Your picture is now the table background.");
    public string CardbackTakenText = Catalogue.Mark("Your picture is now the card back.");
    public string DropHintBackgroundText = Catalogue.Mark("Drop a PNG or JPEG file onto the window to use it as the table background.");
    public string DropHintCardbackText = Catalogue.Mark("Drop a PNG or JPEG file onto the window to use it as the card back.");
    public string RefusedText = Catalogue.Mark("That file cannot be used: {0}.");
    /// <summary>Shortest time between two preview clicks while the volume slider moves, in seconds.</summary>
    public float PreviewInterval = 0.2f;

    /// <summary>What a picture dropped outside the picture tiles becomes.</summary>
    public PictureSlot dropTarget = PictureSlot.Background;

    private List<OptionsTile> tiles = new();
    private float lastPreview = float.NegativeInfinity;

    private static Tablora? Controller => Tablora.InstanceQuiet;

    public override void Awake()
    {
        if (Controller is { } controller) OptionsHooks.Install(controller);
        tiles = gameObject.GetComponentsInChildren<OptionsTile>(true);
        Load();
        Audio?.onValueChanged.AddListener(VolumeChanged);
        showTips?.onValueChanged.AddListener(_ => UpdateTips());
        foreach (var tile in tiles)
        {
            var t = tile;
            t.FrameButton?.onClick.AddListener(() => TileClicked(t));
        }
        BackButton?.onClick.AddListener(Back);
        DropAsBackground?.onClick.AddListener(ImportBackground);
        DropAsCardback?.onClick.AddListener(ImportCardback);
    }

    public override void Start()
    {
        showTips?.SetIsOnWithoutNotify(Settings.GetString("Show_Tips", "True") != "False");
        Refresh();
    }

    public override void Update()
    {
        var dropped = Scene.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        var path = dropped[0];
        ImportFile(path, SlotUnderPointer() ?? dropTarget);
    }

    // ---- Entries and file ----

    public override void Load()
    {
        var c = Controller;
        if (c == null) return;
        Traditional?.SetIsOnWithoutNotify(c.GetOption("Traditional"));
        Challenge?.SetIsOnWithoutNotify(c.GetOption("Challenge"));
        TimedPlay?.SetIsOnWithoutNotify(c.GetOption("TimedPlay"));
        DuplicatePlay?.SetIsOnWithoutNotify(c.GetOption("DuplicatePlay"));
        if (TryParseAudio(c.GetOptionValue("Audio"), out var volume)) Audio?.SetValueWithoutNotify(volume);
        DeckValue = c.GetOptionValue("Deck") ?? DeckValue;
        BackgroundValue = c.GetOptionValue("Background") ?? BackgroundValue;
        UpdateAudioText();
    }

    public override void Save()
    {
        var c = Controller;
        if (c == null) return;
        if (Traditional != null) c.SetOption("Traditional", "", Traditional.IsOn);
        if (Challenge != null) c.SetOption("Challenge", "", Challenge.IsOn);
        if (TimedPlay != null) c.SetOption("TimedPlay", "", TimedPlay.IsOn);
        if (DuplicatePlay != null) c.SetOption("DuplicatePlay", "", DuplicatePlay.IsOn);
        if (Audio != null)
        {
            c.SetOption("Audio", FormatAudio(Audio.Value), true);
            AudioQueue.MasterVolume = Math.Clamp(Audio.Value, 0f, 1f);
        }
        c.SetOption("Deck", DeckValue, true);
        c.SetOption("Background", BackgroundValue, true);
        OptionsHooks.ApplyCardSprites(c);
    }

    public override bool ResetNeeded()
    {
        var c = Controller;
        if (c == null) return false;
        if (Differs(Traditional, c.GetOption("Traditional")) || Differs(Challenge, c.GetOption("Challenge"))
            || Differs(TimedPlay, c.GetOption("TimedPlay")) || Differs(DuplicatePlay, c.GetOption("DuplicatePlay")))
            return true;
        if (Audio != null && TryParseAudio(c.GetOptionValue("Audio"), out var volume) && volume != Audio.Value) return true;
        return DeckValue != (c.GetOptionValue("Deck") ?? "") || BackgroundValue != (c.GetOptionValue("Background") ?? "");
    }

    private static bool Differs(Toggle? t, bool entry) => t != null && t.IsOn != entry;

    public override void Stream(BinaryReader reader)
    {
        SetRead(Traditional, ReadBool(reader));
        SetRead(Challenge, ReadBool(reader));
        SetRead(TimedPlay, ReadBool(reader));
        SetRead(DuplicatePlay, ReadBool(reader));
        var audio = float.Parse(ReadString(reader), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(audio)) throw new FormatException("the volume is not a finite number");
        Audio?.SetValueWithoutNotify(audio);
        DeckValue = ReadString(reader);
        BackgroundValue = ReadString(reader);
        UpdateAudioText();
    }

    private static void SetRead(Toggle? t, bool value) => t?.SetIsOnWithoutNotify(value);

    public override void Stream(BinaryWriter writer)
    {
        writer.Write(Traditional?.IsOn ?? false);
        writer.Write(Challenge?.IsOn ?? false);
        writer.Write(TimedPlay?.IsOn ?? false);
        writer.Write(DuplicatePlay?.IsOn ?? false);
        writer.Write(FormatAudio(Audio?.Value ?? 1f));
        writer.Write(DeckValue);
        writer.Write(BackgroundValue);
    }

    /// <summary>The volume as the file and the entry hold it: the shortest decimal form, with a point.</summary>
    public static string FormatAudio(float volume) => volume.ToString(CultureInfo.InvariantCulture);

    private static bool TryParseAudio(string? text, out float volume) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out volume);

    // ---- Controls ----

    /// <summary>The tips switch goes to the settings store at once.</summary>
    public void UpdateTips()
    {
        Settings.SetString("Show_Tips", showTips?.IsOn ?? true ? "True" : "False");
        Settings.Save();
    }

    private void VolumeChanged(float volume)
    {
        AudioQueue.MasterVolume = Math.Clamp(volume, 0f, 1f);
        UpdateAudioText();
        if (Scene.Time - lastPreview < PreviewInterval) return;
        lastPreview = Scene.Time;
        Controller?.ButtonClickSource?.Play();
    }

    private void UpdateAudioText()
    {
        if (AudioValueText != null && Audio != null)
            AudioValueText.Text = Catalogue.Format("{0}%", MathF.Round(Math.Clamp(Audio.Value, 0f, 1f) * 100));
    }

    /// <summary>Chooses a deck. The card sprites are loaded again at once, so the change shows on the next frame.</summary>
    public void ChangeDeck(string deckName)
    {
        var c = Controller;
        c?.SetOption("Deck", deckName, true);
        DeckValue = deckName;
        newDeckName = deckName;
        deckChanged = true;
        if (c != null) OptionsHooks.ApplyCardSprites(c);
        DeckChangedMessage();
        Refresh();
    }

    /// <summary>Tells the player the deck changed, once.</summary>
    public void DeckChangedMessage()
    {
        if (!deckChanged) return;
        deckChanged = false;
        ShowMessage(Catalogue.Format(DeckChangedText, Catalogue.Name(newDeckName)), false);
    }

    /// <summary>Chooses a table background (a running game shows it at once).</summary>
    public void ChangeBackground(string backgroundName)
    {
        Controller?.SetOption("Background", backgroundName, true);
        BackgroundValue = backgroundName;
        ShowOnRunningGame(backgroundName);
        Refresh();
    }

    private void ShowOnRunningGame(string backgroundName)
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        var sprite = Controller?.CustomBackground(backgroundName) ?? Resources.LoadSprite("Backgrounds/" + backgroundName)
            ?? Resources.LoadSprite("Backgrounds/GreenFelt");
        Game.Background = sprite;
        if (game.BackgroundRenderer != null) game.BackgroundRenderer.Sprite = sprite;
        Scene.MarkChanged();
    }

    /// <summary>There is no picture picker here: pictures arrive by dropping a file onto the window. This makes
    /// a dropped picture the background and says so.</summary>
    public void ImportBackground()
    {
        dropTarget = PictureSlot.Background;
        ShowMessage(DropHintBackgroundText, false);
        Refresh();
    }

    /// <summary>Makes a dropped picture the card back and says so.</summary>
    public void ImportCardback()
    {
        dropTarget = PictureSlot.Cardback;
        ShowMessage(DropHintCardbackText, false);
        Refresh();
    }

    /// <summary>A picker's result as the background; the stream is closed in every case. True when the picture was taken.</summary>
    public bool ChangeBackgroundImage(Stream? stream, bool succeeded) => TakeStream(stream, succeeded, PictureSlot.Background);

    /// <summary>A picker's result as the card back; the stream is closed in every case. True when the picture was taken.</summary>
    public bool ChangeCardbackImage(Stream? stream, bool succeeded) => TakeStream(stream, succeeded, PictureSlot.Cardback);

    private bool TakeStream(Stream? stream, bool succeeded, PictureSlot slot)
    {
        try
        {
            if (!succeeded || stream == null) return false;
            var bytes = OptionsPictures.ReadStream(stream, out var error);
            return bytes != null ? UsePicture(bytes, slot, "the chosen picture") : Refuse("the chosen picture", error);
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>A file dropped onto the window, taken as the background or the card back. A file that is not a
    /// usable picture changes nothing: the reason is logged and shown.</summary>
    public bool ImportFile(string path, PictureSlot slot)
    {
        var bytes = OptionsPictures.ReadFile(path, out var error);
        return bytes != null ? UsePicture(bytes, slot, path) : Refuse(path, error);
    }

    private bool UsePicture(byte[] bytes, PictureSlot slot, string source)
    {
        var sprite = OptionsPictures.Take(slot, bytes, out var error);
        if (sprite == null) return Refuse(source, error);
        Log.Info("Using " + source + " as the " + (slot == PictureSlot.Background ? "background" : "card back")
            + " (" + sprite.PixelWidth + " x " + sprite.PixelHeight + ")");
        if (slot == PictureSlot.Background)
        {
            ChangeBackground(OptionsHooks.CustomBackgroundName);
            ShowMessage(BackgroundTakenText, false);
        }
        else
        {
            UseCustomCardback(true);
            ShowMessage(CardbackTakenText, false);
        }
        return true;
    }

    private bool Refuse(string source, string reason)
    {
        Log.Error("The picture " + source + " was not used: " + reason);
        ShowMessage(Catalogue.Format(RefusedText, Catalogue.Shown(reason)), true);
        return false;
    }

    /// <summary>Switches the player's own card back on or off (kept in the settings store at once).</summary>
    public void UseCustomCardback(bool on)
    {
        var c = Controller;
        var back = on ? OptionsPictures.Get(PictureSlot.Cardback) : null;
        if (on && back == null) return;
        Settings.SetString(OptionsHooks.CustomCardbackKey, on ? "True" : "False");
        Settings.Save();
        var game = Game.CurrentQuiet;
        if (back != null)
        {
            if (game != null) game.BackFace = back;
        }
        else
        {
            c?.SetOption("CustomCardback", "", false);
            if (game?.BackFace is { Pixels: not null }) game.BackFace = null;
        }
        if (c != null) OptionsHooks.ApplyCardSprites(c);
        Refresh();
    }

    private void TileClicked(OptionsTile tile)
    {
        Controller?.ButtonClickSource?.Play();
        ShowMessage("", false);
        switch (tile.Kind)
        {
            case OptionsTileKind.Deck:
                ChangeDeck(tile.Value);
                break;
            case OptionsTileKind.Background when tile.IsCustom && OptionsPictures.Get(PictureSlot.Background) == null:
                ImportBackground();
                break;
            case OptionsTileKind.Background:
                ChangeBackground(tile.Value);
                break;
            case OptionsTileKind.Cardback when tile.IsCustom && OptionsPictures.Get(PictureSlot.Cardback) == null:
                ImportCardback();
                break;
            case OptionsTileKind.Cardback:
                UseCustomCardback(tile.IsCustom);
                break;
        }
    }

    /// <summary>The picture slot of the tile or choice button under the pointer, if any.</summary>
    private PictureSlot? SlotUnderPointer()
    {
        var ui = UISystem.For(Scene);
        var hit = ui.HitTest(Scene.Input.PointerPosition);
        if (hit < 0) return null;
        var o = ui.Nodes[hit].Object;
        if (DropAsBackground != null && o == DropAsBackground.gameObject) return PictureSlot.Background;
        if (DropAsCardback != null && o == DropAsCardback.gameObject) return PictureSlot.Cardback;
        return o.GetComponentInParent<OptionsTile>()?.Kind switch
        {
            OptionsTileKind.Background => PictureSlot.Background,
            OptionsTileKind.Cardback => PictureSlot.Cardback,
            _ => null,
        };
    }

    /// <summary>Leaves the screen, storing the options.</summary>
    public void Back()
    {
        Exit();
        var c = Controller;
        c?.BackButtonClickSource?.Play();
        if (Tablora.States.Count > 1 && Tablora.CurrentState == gameObject) Tablora.PopState(true);
        else c?.ShowMainMenu();
    }

    // ---- Looks ----

    /// <summary>Marks the chosen tiles and shows the current pictures.</summary>
    public void Refresh()
    {
        var customBack = OptionsHooks.CustomCardbackOn && OptionsPictures.Get(PictureSlot.Cardback) != null;
        foreach (var tile in tiles)
        {
            var chosen = tile.Kind switch
            {
                OptionsTileKind.Deck => tile.Value == DeckValue,
                OptionsTileKind.Background => tile.Value == BackgroundValue,
                _ => tile.IsCustom == customBack,
            };
            if (chosen) tile.Mark(true, ChosenColor, ChosenHoverColor, ChosenPressedColor);
            else tile.Mark(false, TileColor, TileHoverColor, TilePressedColor);
            if (tile.IsCustom)
                tile.Show(OptionsPictures.Get(tile.Kind == OptionsTileKind.Cardback ? PictureSlot.Cardback : PictureSlot.Background));
            else if (tile.Kind == OptionsTileKind.Cardback)
                tile.Show(Resources.LoadSprite("Decks/" + DeckValue + "/Mobile/Default/" + Card.BackSlot)
                    ?? Resources.LoadSprite("Decks/" + Resources.DeckNames[0] + "/Mobile/Default/" + Card.BackSlot));
        }
        MarkChoice(DropAsBackground, dropTarget == PictureSlot.Background);
        MarkChoice(DropAsCardback, dropTarget == PictureSlot.Cardback);
    }

    private void MarkChoice(Button? b, bool chosen)
    {
        if (b == null) return;
        b.NormalColor = chosen ? ChosenColor : ChoiceColor;
        b.HoverColor = chosen ? ChosenHoverColor : ChoiceHoverColor;
    }

    private void ShowMessage(string text, bool error)
    {
        if (Message == null) return;
        Message.Text = text;
        Message.Color = error ? ErrorColor : MessageColor;
    }
}
