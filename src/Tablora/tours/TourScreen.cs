/*
 * Runs the tour screen: a built-in tour's button fills the information panel and stores its
 * template in TourInfo.activeTour, and the panel's Play button later hands that template to the
 * controller's TourEntry. The player's created tours are listed as buttons that ask the controller
 * for a tour by its index in Tour.Created, so list and collection must stay in step. A saved tour
 * is continued by its own button, which is usable only while a saved tour exists. Buttons, panel
 * and high-score list find each other through static instance properties rather than references.
 */
namespace Tablora;

/// <summary>One built-in tour's button. On the high-score screen it shows the tour's table; on the tour screen
/// it opens the information panel with the tour's description and its Play button.</summary>
public sealed class LoadTourOnClick : MenuButtonHandler
{
    private static readonly Ambient<LoadTourOnClick?> ltInstanceSlot = new();
    private static LoadTourOnClick? ltInstance { get => ltInstanceSlot.Value; set => ltInstanceSlot.Value = value; }

    public SceneObject? tourInfo;
    public bool tourInfoActive;
    /// <summary>The built-in tour this button stands for.</summary>
    public Template? Tour;

    public static LoadTourOnClick? LTInstance
    {
        get
        {
            // The remembered button counts only while neither it nor its object is gone; otherwise
            // the active scene is searched again and the result, which may be null, is remembered
            // instead.
            if (ltInstance != null && !ltInstance.IsDestroyed && !ltInstance.gameObject.IsGone) return ltInstance;
            ltInstance = Scene.Active.FindComponent<LoadTourOnClick>();
            return ltInstance;
        }
    }

    public override void Awake()
    {
        base.Awake();
        // With several buttons on a screen, the first to wake fills the slot and the later ones
        // leave it as it is.
        ltInstance ??= this;
    }

    public override void OnClick()
    {
        if (Tour == null) return;
        var screen = MenuText.ScreenOf(gameObject);
        var name = TourName(Tour);
        // A live high-score list means the click only switches that list to the tour's table; the
        // method returns before it touches the information panel or the tour chosen there.
        if (HighScoreList.HSInstance is { } scores)
        {
            MenuText.Play(Controller?.ButtonClickSource);
            scores.UpdateName(name, HighScoreStore.TourType);
            return;
        }
        MenuText.Play(Controller?.ButtonClickSource);
        if (!tourInfoActive) ActivateTourInfo();
        MenuText.Set(screen, "Title", name);
        // The panel's Play button starts whatever template is stored here, so it has to change
        // together with the title on each click.
        if (TourInfo.TIInstance is { } info) info.activeTour = Tour;
        string? description = null;
        try
        {
            // Descriptions that cannot be read are logged and shown as empty text, as is a tour
            // without a description, so the tour can still be played.
            description = GameText.LoadDescriptions().DescriptionOf(name);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Tour descriptions could not be read: " + e.Message);
        }
        MenuText.Set(screen, "DescriptionText", description ?? "");
    }

    /// <summary>The name a tour template's tour plays under (its high-score table and description key).</summary>
    public static string TourName(Template template)
    {
        // Takes the first component of type "Tour" whose fields hold a non-empty Name: one with
        // type "Tour" and Name "Short" gives "Short". Without such a component, or with an empty
        // Name, the template's own name is used.
        if (template.Root.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
                if (c.TryGetProperty("type", out var t) && t.GetString() == nameof(global::Tablora.Tour)
                    && c.TryGetProperty("fields", out var f) && f.TryGetProperty("Name", out var n) && n.GetString() is { Length: > 0 } name)
                    return name;
        return template.Name;
    }

    public void ActivateTourInfo()
    {
        Log.Info("Activating Tour Info panel");
        tourInfo?.SetActive(true);
        tourInfoActive = true;
        // The flag is set on all the tour buttons of the screen, so a click on a second tour
        // changes the panel's texts without activating the panel again.
        foreach (var other in MenuText.ScreenOf(gameObject).GetComponentsInChildren<LoadTourOnClick>())
            other.tourInfoActive = true;
    }

    /// <summary>Starts the tour from its template, as the information panel's Play button does.</summary>
    public static void PlayTour(Template? activeTour)
    {
        // Play pressed before a tour was chosen does nothing; so does a controller that is missing
        // or whose TourEntry is not a TourHooks.
        if (activeTour == null) return;
        (Tablora.InstanceQuiet?.TourEntry as TourHooks)?.PlayTour(activeTour);
    }
}

/// <summary>The tour information panel: the chosen tour's name and description, and its Play button.</summary>
public sealed class TourInfo : Component
{
    private static readonly Ambient<TourInfo?> tiInstanceSlot = new();
    private static TourInfo? tiInstance { get => tiInstanceSlot.Value; set => tiInstanceSlot.Value = value; }

    public Label? activeItemName;
    public Template? activeTour;
    public SceneObject? tourPanel;
    public Button? PlayButton;

    internal override bool WantsUpdate => false;

    public static TourInfo? TIInstance
    {
        get
        {
            if (tiInstance != null && !tiInstance.IsDestroyed && !tiInstance.gameObject.IsGone) return tiInstance;
            tiInstance = Scene.Active.FindComponent<TourInfo>();
            return tiInstance;
        }
    }

    public override void Awake()
    {
        tiInstance = this;
        PlayButton?.onClick.AddListener(PlayTour);
    }

    public override void OnDestroy()
    {
        // Cleared only while the slot still holds this panel, so an old panel destroyed late does
        // not wipe out a newer one that registered itself in Awake.
        if (tiInstance == this) tiInstance = null;
    }

    public override void Start() => tourPanel?.SetActive(true);

    public void UpdateName(string name)
    {
        if (activeItemName != null) activeItemName.Text = name;
    }

    public void PlayTour()
    {
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        LoadTourOnClick.PlayTour(activeTour);
    }
}

/// <summary>The player's created tours as buttons, one every 40 units down the list; rebuilt (never added to)
/// each time the tour screen is shown.</summary>
public sealed class ToursList : Component
{
    public Template? TourButtonTemplate;
    public float RowHeight = 40;
    public float ButtonHeight = 34;
    public List<SceneObject> Tours = new();

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        // Gives the controller a way to have this list rebuilt without knowing the component.
        if (Tablora.InstanceQuiet is { } controller) controller.RefreshTourList = UpdateList;
    }

    public override void Start() => UpdateList();

    public override void OnDestroy()
    {
        // Delegates are equal when target and method match, so this takes back only this list's
        // own registration and leaves that of a list which has replaced it.
        if (Tablora.InstanceQuiet is { } controller && controller.RefreshTourList == UpdateList) controller.RefreshTourList = null;
    }

    public void UpdateList()
    {
        // The controller may still hold the delegate when the list is gone; a call then must not
        // create buttons.
        if (IsDestroyed) return;
        foreach (var b in Tours) Scene.Destroy(b);
        Tours.Clear();
        // Reloaded before the buttons are made, because each button keeps only an index into
        // Tour.Created.
        Tour.LoadCreated();
        if (TourButtonTemplate == null) return;
        for (var i = 0; i < Tour.Created.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one variable for all its
            // rounds, so with three tours every button would otherwise ask for index 3, past the
            // last one, 2.
            var index = i;
            var o = TourButtonTemplate.Instantiate(Scene, gameObject);
            o.Name = Tour.Created[i].Name;
            var rect = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
            // Rows start at 0, 40, 80 and so on; at a height of 34 that leaves 6 units between
            // buttons.
            rect.SetRow(RowHeight * i, ButtonHeight);
            var label = o.FindChild("Label");
            var button = o.GetComponent<Button>();
            // The name goes to the child called Label; if there is none, or it cannot take text,
            // the button's own text is used.
            if (label == null || !MenuText.Set(label, Tour.Created[i].Name)) { if (button != null) button.Text = Tour.Created[i].Name; }
            button?.onClick.AddListener(() =>
            {
                Tablora.InstanceQuiet?.ButtonClickSource?.Play();
                Tablora.InstanceQuiet?.LoadTour(index);
            });
            Tours.Add(o);
        }
    }
}

/// <summary>Marks the created-tours list's object; it has no behaviour.</summary>
public sealed class TourListUpdater : Component
{
    internal override bool WantsUpdate => false;
}

/// <summary>Continues the saved tour.</summary>
public sealed class ContinueTourOnClick : MenuButtonHandler
{
    public override void OnClick()
    {
        var controller = Controller;
        if (controller == null || !Tour.HasSaved) return;
        MenuText.Play(controller.ButtonClickSource);
        controller.LoadSavedTour();
    }
}

/// <summary>Greys out and disables the continue-tour button while there is no saved tour.</summary>
public sealed class ContinueTourChecker : Component
{
    public Button? button;
    private Color _texColor;

    public override void Start()
    {
        button ??= GetComponent<Button>();
        // The normal colour must be read before the first Check, which may already turn the text
        // grey.
        if (button != null) _texColor = button.TextColor;
        Check();
    }

    /// <summary>
    /// Checked on each update, so the button follows a saved tour that appears or is deleted while
    /// the screen is open.
    /// </summary>
    public override void Update() => Check();

    private void Check()
    {
        if (button == null) return;
        var saved = Tour.HasSaved;
        button.Interactable = saved;
        button.TextColor = saved ? _texColor : ContinueGameChecker.Grey;
    }
}
