namespace Tablora;

/// <summary>The options screen's language row: one button per choice (the system's language, then each shipped
/// language under its own name). A press stores the choice and every screen shows the new language from the
/// next frame; the chosen button is drawn in the accent colour.</summary>
public sealed class LanguageChoice : Component
{
    public Color ChosenColor = UIStyle.Accent;
    public Color ChosenHoverColor = UIStyle.AccentHover;
    public Color ChoiceColor = UIStyle.ButtonNormal;
    public Color ChoiceHoverColor = UIStyle.ButtonHover;

    private readonly List<(Button button, string choice)> choices = new();

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        foreach (var b in gameObject.GetComponentsInChildren<LanguageButton>(true))
        {
            if (b.GetComponent<Button>() is not { } button) continue;
            var choice = b.Choice;
            choices.Add((button, choice));
            button.onClick.AddListener(() => Choose(choice));
        }
    }

    public override void OnEnable() => Refresh();

    /// <summary>Takes a choice: a shipped code or <see cref="Catalogue.SystemChoice"/>.</summary>
    public void Choose(string choice)
    {
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        if (!Catalogue.Choose(choice)) Log.Error("There is no language " + choice);
        Refresh();
    }

    private void Refresh()
    {
        var current = Catalogue.Choice;
        foreach (var (button, choice) in choices)
        {
            var chosen = choice == current;
            button.NormalColor = chosen ? ChosenColor : ChoiceColor;
            button.HoverColor = chosen ? ChosenHoverColor : ChoiceHoverColor;
        }
    }
}

/// <summary>Names the language a button of <see cref="LanguageChoice"/> chooses.</summary>
public sealed class LanguageButton : Component
{
    /// <summary>A shipped language's code, or "System".</summary>
    public string Choice = Catalogue.SystemChoice;

    internal override bool WantsUpdate => false;
}
