namespace Tablora;

/// <summary>Lets a game apply its stored alternate rules at start: the game's options screen is made outside
/// the screen stack, loads the file into the game's rules and removes itself.</summary>
public sealed class AlternateRulesHost : IAlternateRulesHost
{
    public bool HasSavedOptions(Game game) => AlternateRules.HasSavedOptions(game);

    public void LoadAndDestroy(Game game)
    {
        var template = game.OptionsScreenTemplate;
        if (template == null) return;
        SceneObject screen;
        try
        {
            screen = template.Instantiate(game.Scene);
        }
        catch (TemplateException e)
        {
            Log.Error("Alternate rules screen " + template.Name + " cannot be made: " + e.Message);
            return;
        }
        var rules = screen.GetComponentInChildren<AlternateRules>(includeInactive: true);
        if (rules == null)
        {
            Log.Error("Alternate rules screen " + template.Name + " has no rules component");
            game.Scene.Destroy(screen);
            return;
        }
        rules.LoadAndDestroy();
        game.Scene.Destroy(screen);
    }
}
