
namespace Tablora;

/// <summary>The tips panel a new game opens: one general tip and the game's rules summary, with a toggle that
/// turns the panel off for later games.</summary>
public sealed class HelpManager : Component
{
    public static readonly string NoRulesText = Catalogue.Mark("Game rules can be accessed from the Help section of the Pause menu");

    /// <summary>"Don't show tips again".</summary>
    public Toggle? showToggle;
    /// <summary>The text resource the tips come from.</summary>
    public string gameData = GameText.TipsResource;
    /// <summary>The general tip ("Help_Text") and the rules summary ("Help_Description"); found by name when not set.</summary>
    public Label? activeTip;
    public Label? activeHelp;
    /// <summary>The game's name above the rules summary.</summary>
    public Label? GameTitle;
    public Button? CloseButton;
    public Button? NewTipButton;
    /// <summary>The panel the close button hides (this object when not set).</summary>
    public SceneObject? Panel;

    private int lastTip = -1;

    public override void Awake()
    {
        activeTip ??= gameObject.FindDescendant("Help_Text")?.GetComponent<Label>();
        activeHelp ??= gameObject.FindDescendant("Help_Description")?.GetComponent<Label>();
        CloseButton?.onClick.AddListener(Close);
        NewTipButton?.onClick.AddListener(NewTip);
    }

    public override void OnEnable()
    {
        showToggle?.SetIsOnWithoutNotify(false);
        FindTip();
    }

    public void NewTip() => FindTip();

    /// <summary>Shows the running game's rules summary and a general tip picked at random (another one than
    /// the tip showing, when there are several). The pick does not draw from the deal's generator.</summary>
    public void FindTip()
    {
        GameTips tips;
        try
        {
            tips = GameText.LoadTips(gameData);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Tips cannot be read: " + e.Message);
            return;
        }
        var name = Game.CurrentQuiet?.GameName ?? "";
        if (GameTitle != null) GameTitle.Text = name;
        var description = tips.DescriptionOf(name);
        if (activeHelp != null) activeHelp.Text = string.IsNullOrEmpty(description) ? NoRulesText : description;
        if (tips.Text.Length == 0 || activeTip == null) return;
        var r = Rng.NextCosmetic(tips.Text.Length);
        if (tips.Text.Length > 1 && r == lastTip) r = (r + 1 + Rng.NextCosmetic(tips.Text.Length - 1)) % tips.Text.Length;
        lastTip = r;
        activeTip.Text = tips.Text[r];
    }

    /// <summary>Stores "Show_Tips" = "False" when the toggle is on.</summary>
    public void OnClickClose()
    {
        if (showToggle is not { IsOn: true }) return;
        Settings.SetString("Show_Tips", "False");
        Settings.Save();
    }

    private void Close()
    {
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        OnClickClose();
        (Panel ?? gameObject).SetActive(false);
    }
}
