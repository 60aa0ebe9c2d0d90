namespace Tablora;

/// <summary>The help screen. Over a running game it shows that game's rules ("Klondike Help"); from the
/// main menu, with no game on the table, it shows the designed general help.</summary>
public sealed class HelpScreen : Component
{
    /// <summary>The label of the title (the object "HelpTitle" when unset).</summary>
    public Label? helpName;
    public string GeneralTitle = Catalogue.Mark("How to Play");
    public string GeneralText = "";

    internal override bool WantsUpdate => false;

    public override void Start()
    {
        var game = Game.CurrentQuiet;
        if (game != null) UpdateHelp(game.GameName);
        else ShowGeneralHelp();
    }

    public void UpdateHelp(string name)
    {
        SetTitle(Catalogue.Format("{0} Help", Catalogue.Name(name)));
        var description = LoadData(GameText.DescriptionsResource).DescriptionOf(name);
        if (description != null) MenuText.Set(gameObject, "DescriptionText", description);
    }

    public void ShowGeneralHelp()
    {
        SetTitle(GeneralTitle);
        MenuText.Set(gameObject, "DescriptionText", GeneralText);
    }

    private void SetTitle(string title)
    {
        if (helpName != null) helpName.Text = title;
        else MenuText.Set(gameObject, "HelpTitle", title);
    }

    public static GameDescriptions LoadData(string filename) => GameText.LoadDescriptions(filename);
}
