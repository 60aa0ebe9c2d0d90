using System.Collections;
using System.Text.Json;

namespace Tablora;

/// <summary>The description panel of the game selection: the chosen game's name and description, and the
/// Play and Alternate Rules buttons. The last game started is chosen again on the next visit (the game
/// list's default game the first time).</summary>
public sealed class GameInfo : Component
{
    public const string LastGameKey = "LastGame";
    public const string LastGameIntKey = "LastGameInt";
    /// <summary>The game chosen on the first visit: the list's default game.</summary>
    public static string DefaultGame => GameList.Default.Name;
    public static int DefaultGameIndex => GameList.Default.Index;

    private static readonly Ambient<GameInfo?> giInstanceSlot = new();
    private static GameInfo? giInstance { get => giInstanceSlot.Value; set => giInstanceSlot.Value = value; }

    private int active;
    public string lastName = "";
    /// <summary>The label that shows the chosen game's name (the object "Title" when unset).</summary>
    public Label? activeItemName;
    public SceneObject? gameInfo;
    public SceneObject? gamePanel;
    public bool gameInfoActive;

    public Button? PlayButton;
    public Button? AltRulesButton;
    /// <summary>"Choose Deal…": the chosen game dealt by a number the player types.</summary>
    public Button? ChooseDealButton;
    /// <summary>The game list, to highlight the chosen game.</summary>
    public GameListUpdater? List;

    /// <summary>The chosen game's index in the controller's list.</summary>
    public int activeGame
    {
        get => active;
        set
        {
            active = value;
            RefreshButtons();
        }
    }

    internal override bool WantsUpdate => false;

    public static GameInfo? GIInstance
    {
        get
        {
            if (giInstance != null && !giInstance.IsDestroyed && !giInstance.gameObject.IsGone) return giInstance;
            giInstance = Scene.Active.FindComponent<GameInfo>();
            return giInstance;
        }
    }

    public override void Awake()
    {
        giInstance = this;
        PlayButton?.onClick.AddListener(PlayGame);
        AltRulesButton?.onClick.AddListener(AltRules);
        ChooseDealButton?.onClick.AddListener(ChooseDeal);
    }

    public override void OnDestroy()
    {
        if (giInstance == this) giInstance = null;
        PlayButton?.onClick.RemoveListener(PlayGame);
        AltRulesButton?.onClick.RemoveListener(AltRules);
        ChooseDealButton?.onClick.RemoveListener(ChooseDeal);
    }

    public override void Start()
    {
        gamePanel?.SetActive(true);
        var last = Settings.GetString(LastGameKey, "");
        if (last.Length == 0)
        {
            UpdateName(DefaultGame);
            activeGame = DefaultGameIndex;
        }
        else
        {
            UpdateName(last);
            activeGame = Settings.GetInt(LastGameIntKey, DefaultGameIndex);
        }
        List?.Select(activeGame);
    }

    public void ActivateGameInfo()
    {
        Log.Info("Activating Game Info panel");
        gameInfo?.SetActive(true);
        gameInfoActive = true;
    }

    /// <summary>Shows a game's name and description.</summary>
    public void UpdateName(string name)
    {
        if (!gameInfoActive) ActivateGameInfo();
        if (activeItemName != null) activeItemName.Text = name;
        else MenuText.Set(gameObject, "Title", name);
        lastName = name;
        var description = LoadData(GameText.DescriptionsResource).DescriptionOf(name);
        var text = MenuText.Find(gameObject, "DescriptionText");
        if (text != null)
        {
            MenuText.Set(text, description ?? "");
            text.GetComponent<UIRect>()?.Stretch();
        }
    }

    /// <summary>Not used by this screen.</summary>
    public void UpdateDescription(string gameName, string gameType) { }

    /// <summary>Starts the chosen game (its deal counts it as played) and remembers it for the next visit.</summary>
    public void PlayGame()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || controller.GameTemplate(activeGame) == null) return;
        MenuText.Play(controller.ButtonClickSource);
        controller.StartLoadGame(activeGame);
        Remember();
    }

    /// <summary>Asks for a deal number, then starts the chosen game with that deal.</summary>
    public void ChooseDeal()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || controller.GameTemplate(activeGame) == null) return;
        MenuText.Play(controller.ButtonClickSource);
        var index = activeGame;
        DealChooser.Open(lastName, number =>
        {
            if (Tablora.CurrentState != gameObject) return;
            Game.DealByNumber(controller, index, number);
            Remember();
        });
    }

    /// <summary>Starts the chosen game with its alternate-rules screen open over the table; closing that
    /// screen deals anew when a rule changed (the rules apply to the game they are read from).</summary>
    public void AltRules()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || !HasAlternateRules(controller.GameTemplate(activeGame))) return;
        MenuText.Play(controller.ButtonClickSource);
        var index = activeGame;
        controller.StartLoadGame(index);
        controller.StartRoutine("OpenAlternateRules", OpenAlternateRules(index));
        Remember();
    }

    private void Remember()
    {
        Settings.SetString(LastGameKey, lastName);
        Settings.SetInt(LastGameIntKey, activeGame);
        Settings.Save();
    }

    private static IEnumerator OpenAlternateRules(int index)
    {
        for (var frames = 0; frames < 120; frames++)
        {
            if (Game.CurrentQuiet is { HasStarted: true } game && game.gameIndex == index)
            {
                AlternateRules.OpenScreen(true);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>True when a game's table names an alternate-rules screen that exists.</summary>
    public static bool HasAlternateRules(Template? table)
    {
        if (table == null || !table.Root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return false;
        foreach (var c in comps.EnumerateArray())
            if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                && fields.TryGetProperty(nameof(Game.OptionsScreenTemplate), out var screen)
                && screen.ValueKind == JsonValueKind.String && screen.GetString() is { Length: > 0 } name)
                return Template.Exists(name);
        return false;
    }

    private void RefreshButtons()
    {
        var controller = Tablora.InstanceQuiet;
        var table = controller?.GameTemplate(active);
        if (PlayButton != null) PlayButton.Interactable = table != null;
        if (AltRulesButton != null) AltRulesButton.Interactable = HasAlternateRules(table);
    }

    public static GameDescriptions LoadData(string filename) => GameText.LoadDescriptions(filename);
}
