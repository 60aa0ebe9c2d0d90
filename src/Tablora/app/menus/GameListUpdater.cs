namespace Tablora;

/// <summary>The list of games on the selection and high-score screens: one button per game of the
/// controller's list, made from <see cref="ButtonTemplate"/> and laid out from the designed height,
/// spacing and margin. A click shows the game's high-score table when the screen has one, else the
/// game's description. Games whose table is not built yet are listed greyed and cannot be chosen.</summary>
public sealed class GameListUpdater : Component
{
    public Template? ButtonTemplate;
    public List<Button> Games = new();
    public int gameLength;

    public float ButtonHeight = 10;
    public float Spacing = 25;
    public float Margin = 13;
    internal float lastheight, lastspacing, lastmargin;

    /// <summary>Shown beside a game that cannot be played yet.</summary>
    public string ComingSoonText = Catalogue.Mark("(coming soon)");
    /// <summary>Text colour of a game that cannot be played yet.</summary>
    public Color DisabledTextColor = new(1, 1, 1, 0.4f);
    /// <summary>Body colours of the chosen game's button.</summary>
    public Color SelectedColor = new(0.165f, 0.682f, 0.620f, 1f);
    public Color SelectedHoverColor = new(0.22f, 0.78f, 0.71f, 1f);

    private readonly List<(Color normal, Color hover)> colours = new();
    private int selected = -1;
    private bool scrollPending;

    /// <summary>The index of the highlighted game, or -1.</summary>
    public int Selected => selected;

    public override void Start()
    {
        var controller = Tablora.InstanceQuiet;
        if (controller == null || ButtonTemplate == null) return;
        for (var i = 0; i < controller.Games.Count; i++)
        {
            var index = i;
            var name = controller.Games[i];
            var o = ButtonTemplate.Instantiate(Scene, gameObject);
            o.Name = name;
            o.LocalScale = Vector3.One;
            var button = o.GetComponent<Button>() ?? o.GetComponentInChildren<Button>();
            if (button == null)
            {
                Log.Error("The game list button template has no button");
                Scene.Destroy(o);
                return;
            }
            var playable = controller.GameTemplate(i) != null;
            var label = o.FindChild("Label");
            if (label == null || !MenuText.Set(label, name)) button.Text = name;
            var note = o.FindChild("Note");
            if (!playable)
            {
                button.Interactable = false;
                if (note == null || !MenuText.Set(note, ComingSoonText)) button.Text = Catalogue.Name(name) + " " + Catalogue.Shown(ComingSoonText);
                if (label?.GetComponent<Label>() is { } l) l.Color = DisabledTextColor;
                if (note?.GetComponent<Label>() is { } n) n.Color = DisabledTextColor;
            }
            button.onClick.AddListener(() => OnGameClicked(index, name));
            Games.Add(button);
            colours.Add((button.NormalColor, button.HoverColor));
        }
        gameLength = Games.Count;
        if (selected >= 0) Select(selected);
        Update();
    }

    public override void Update()
    {
        if (ButtonHeight != lastheight || Spacing != lastspacing || Margin != lastmargin) Layout();
        if (scrollPending) ScrollToSelected();
    }

    /// <summary>The container's height for the games laid out now.</summary>
    public float ContainerHeight => (ButtonHeight + Spacing) * gameLength;

    /// <summary>Where button <paramref name="i"/> sits, measured upwards from the container's top edge
    /// (so the first one is at −<see cref="Spacing"/>).</summary>
    public float ButtonY(int i) => ButtonHeight - (i + 1) * (ButtonHeight + Spacing);

    private void Layout()
    {
        lastheight = ButtonHeight;
        lastspacing = Spacing;
        lastmargin = Margin;
        var rect = GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(rect.AnchorMin.x, 0);
        rect.AnchorMax = new Vector2(rect.AnchorMax.x, 0);
        rect.OffsetMax = new Vector2(rect.OffsetMax.x, rect.OffsetMin.y + ContainerHeight);
        for (var i = 0; i < Games.Count; i++)
        {
            var o = Games[i].gameObject;
            o.LocalScale = Vector3.One;
            var r = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
            r.SetRow(-ButtonY(i), ButtonHeight, Margin, Margin);
        }
        if (selected >= 0) scrollPending = true;
    }

    /// <summary>Highlights a game's button and scrolls it into view.</summary>
    public void Select(int index)
    {
        selected = index;
        for (var i = 0; i < Games.Count; i++)
        {
            var (normal, hover) = colours[i];
            Games[i].NormalColor = i == index ? SelectedColor : normal;
            Games[i].HoverColor = i == index ? SelectedHoverColor : hover;
        }
        scrollPending = true;
    }

    private void ScrollToSelected()
    {
        scrollPending = false;
        if (selected < 0 || selected >= Games.Count) return;
        var list = gameObject.Parent?.GetComponent<ScrollList>();
        var row = Games[selected].GetComponent<UIRect>();
        if (list != null && row != null) list.ScrollIntoView(row);
    }

    private void OnGameClicked(int index, string name)
    {
        Select(index);
        if (HighScoreList.HSInstance is { } scores)
        {
            scores.UpdateName(name, HighScoreStore.GameType);
            return;
        }
        if (GameInfo.GIInstance is { } info)
        {
            info.UpdateName(name);
            info.activeGame = index;
        }
    }
}
