namespace Tablora;

/// <summary>The main menu: its exit button (also Escape, as the screen's cancel button) asks the program to end.
/// Its notice shows, once, what the controller had to tell the player (a file set aside, a folder not made).</summary>
public sealed class MainMenu : Component
{
    public Button? exitButton;
    /// <summary>The notice panel and its text; the panel shows only while there is something to say.</summary>
    public SceneObject? noticePanel;
    public Label? noticeText;

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        if (exitButton == null) return;
        exitButton.IsCancel = true;
        exitButton.onClick.AddListener(onClickExit);
    }

    public override void OnDestroy() => exitButton?.onClick.RemoveListener(onClickExit);

    public override void OnNotify(string message)
    {
        if (message != "StateSet") return;
        var text = Tablora.InstanceQuiet?.TakeNotices() ?? "";
        if (noticeText != null) noticeText.Text = text;
        noticePanel?.SetActive(text.Length > 0);
    }

    public void onClickExit()
    {
        Log.Info("Quit requested");
        Tablora.InstanceQuiet?.QuitRequested?.Invoke();
    }
}

/// <summary>On the menu background picture: it shows only while no game is on the table.</summary>
public sealed class BackgroundManager : Component
{
    private SpriteRenderer? sprite;
    private Image? image;

    public override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
    }

    public override void Update()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        var show = !game.isActiveAndEnabled;
        if (sprite != null) sprite.enabled = show;
        if (image != null) image.Enabled = show;
    }
}

/// <summary>Chooses between a desktop and a mobile variant of a part of the interface at creation.</summary>
public sealed class UIManager : Component
{
    public SceneObject? desktopUIObject;
    public SceneObject? mobileUIObject;

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        desktopUIObject?.SetActive(false);
        mobileUIObject?.SetActive(true);
    }
}

/// <summary>Logs "Down" while the pointer is over its object (a layout aid).</summary>
public sealed class SelectByTouch : Component
{
    public override void Update()
    {
        var canvas = gameObject.GetComponentInParent<UICanvas>();
        if (canvas == null) return;
        var p = canvas.FromScreen(Scene.Input.PointerPosition);
        if (UISystem.RectOf(gameObject).Contains(p)) Log.Info("Down");
    }
}

/// <summary>Marks a scene selector object; it has no behaviour.</summary>
public sealed class SceneSelector : Component
{
    internal override bool WantsUpdate => false;
}
