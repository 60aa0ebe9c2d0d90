using System.Text.Json;

namespace Tablora;

/// <summary>Drives a game's alternate-rules screen: binds the screen's toggles (each marked with a
/// <see cref="RuleToggle"/>) to the rules component on the same object, tells the player whether leaving will
/// deal a new game, and leaves through the rules component's <see cref="AlternateRules.Exit"/>.
/// Opened while no game runs (from the game selection), it edits the stored rules of <see cref="GameName"/>:
/// the table's designed rule values, then its rules file, written back on leaving.</summary>
public sealed class AlternateRulesScreen : Component
{
    /// <summary>The game whose rules file the screen edits when no game is running.</summary>
    public string GameName = "";
    public Button? BackButton;
    /// <summary>Says what leaving will do.</summary>
    public Label? Note;
    public string ResetText = Catalogue.Mark("A rule changed: leaving deals a new game.");
    public string KeepText = Catalogue.Mark("Change a rule and a new game is dealt when you leave.");
    public string NextDealText = Catalogue.Mark("These rules apply from your next deal.");

    private AlternateRules? rules;
    private readonly List<(Toggle toggle, string rule)> bound = new();
    private bool noGame;

    internal override bool WantsUpdate => false;

    private static Tablora? Controller => Tablora.InstanceQuiet;

    public override void Awake()
    {
        if (Controller is { } controller) OptionsHooks.Install(controller);
        rules = gameObject.GetComponent<AlternateRules>() ?? gameObject.GetComponentInChildren<AlternateRules>(true);
        if (rules == null)
        {
            Log.Error("The rules screen " + gameObject.Name + " has no rules component");
            return;
        }
        noGame = Game.CurrentQuiet == null;
        if (noGame) LoadStored();
        foreach (var marker in gameObject.GetComponentsInChildren<RuleToggle>(true))
        {
            if (marker.Toggle is not { } toggle) continue;
            var rule = marker.Rule;
            bound.Add((toggle, rule));
            toggle.onValueChanged.AddListener(on =>
            {
                rules[rule] = on;
                ShowNote();
            });
        }
        rules.Changed += ShowToggles;
        BackButton?.onClick.AddListener(Leave);
        ShowToggles();
    }

    public override void OnDestroy()
    {
        if (rules != null) rules.Changed -= ShowToggles;
    }

    private void ShowToggles()
    {
        if (rules == null) return;
        foreach (var (toggle, rule) in bound) toggle.SetIsOnWithoutNotify(rules[rule]);
        ShowNote();
    }

    private void ShowNote()
    {
        if (Note == null || rules == null) return;
        Note.Text = noGame ? NextDealText : rules.ResetNeeded() ? ResetText : KeepText;
    }

    /// <summary>The close button: with a game running, the rules component stores the rules, applies them and
    /// deals anew when one changed; without one, the rules file is written for the next deal.</summary>
    public void Leave()
    {
        var controller = Controller;
        controller?.BackButtonClickSource?.Play();
        if (rules == null || !noGame)
        {
            if (rules != null) rules.Exit();
            else Tablora.PopState(true);
            return;
        }
        SaveStored();
        if (Tablora.States.Count > 1 && Tablora.CurrentState == gameObject) Tablora.PopState(true);
        else controller?.ShowNewGame();
    }

    // ---- Without a running game ----

    /// <summary>The table's designed rule values, then the stored file over them. A damaged file is logged,
    /// moved aside, and leaves the designed values.</summary>
    private void LoadStored()
    {
        if (rules == null || GameName.Length == 0) return;
        foreach (var (name, enabled) in DesignedRules(GameName))
            if (rules.ToggleNames.Contains(name)) rules[name] = enabled;
        var file = AlternateRules.FileOf(GameName);
        if (!DataFolder.Exists(file)) return;
        Log.Info("Loading options from file");
        var designed = rules.ToggleNames.Select(n => rules[n]).ToArray();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(DataFolder.ReadAllBytes(file, AlternateRules.MaxFileBytes), false));
            rules.Stream(reader);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            for (var i = 0; i < designed.Length; i++) rules[rules.ToggleNames[i]] = designed[i];
            Log.Error("Alternate rules " + file + " are damaged: " + e.Message);
            DataFolder.MoveAside(file, e.Message);
        }
    }

    private void SaveStored()
    {
        if (rules == null || GameName.Length == 0) return;
        Log.Info("Saving options to file");
        var file = AlternateRules.FileOf(GameName);
        try
        {
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true)) rules.Stream(writer);
            DataFolder.WriteAllBytes(file, memory.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save " + file + ": " + e.Message);
        }
    }

    /// <summary>The rule switches a game's table is designed with (its GameRule components), read from the
    /// table file without making the table.</summary>
    public static List<(string name, bool enabled)> DesignedRules(string gameName)
    {
        var result = new List<(string, bool)>();
        try
        {
            var table = GameList.Find(gameName)?.Table ?? gameName;
            if (!Template.Exists(table)) return result;
            var root = Template.Load(table).Root;
            if (!root.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array) return result;
            foreach (var c in components.EnumerateArray())
            {
                if (!c.TryGetProperty("type", out var type) || type.GetString() != "GameRule") continue;
                if (!c.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) continue;
                var name = fields.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
                var enabled = fields.TryGetProperty("Enabled", out var e) && e.ValueKind == JsonValueKind.True;
                if (name.Length > 0) result.Add((name, enabled));
            }
        }
        catch (TemplateException e)
        {
            Log.Error("The table of " + gameName + " cannot be read for its rules: " + e.Message);
        }
        return result;
    }
}
