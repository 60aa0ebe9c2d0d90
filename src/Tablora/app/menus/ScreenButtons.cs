namespace Tablora;

/// <summary>Base of the menu button handlers: each sits on a button and listens to its clicks.</summary>
public abstract class MenuButtonHandler : Component
{
    protected Button? button;

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
        else Log.Error(GetType().Name + " on " + gameObject.Name + " has no button");
    }

    public override void OnDestroy() => button?.onClick.RemoveListener(OnClick);

    /// <summary>What a click on the button does.</summary>
    public abstract void OnClick();

    protected static Tablora? Controller => Tablora.InstanceQuiet;
}

/// <summary>Replaces the current screen with <see cref="State"/>.</summary>
public sealed class ChangeStateOnClick : MenuButtonHandler
{
    public Template? State;

    public override void OnClick()
    {
        if (State == null) return;
        MenuText.Play(Controller?.ButtonClickSource);
        Tablora.ChangeState(State);
    }
}

/// <summary>Puts <see cref="State"/> on top of the current screen, which stays visible when <see cref="KeepPrevious"/> is set.</summary>
public sealed class LoadStateOnClick : MenuButtonHandler
{
    public Template? State;
    public bool KeepPrevious;

    public override void OnClick()
    {
        if (State == null) return;
        MenuText.Play(Controller?.ButtonClickSource);
        Tablora.PushState(State, KeepPrevious);
    }
}

/// <summary>Goes back: removes the current screen. Escape does the same while the button's screen is the
/// topmost one (the button becomes its screen's cancel button), once per press.</summary>
public sealed class PopStateOnClick : MenuButtonHandler
{
    public override void Awake()
    {
        base.Awake();
        if (button != null) button.IsCancel = true;
    }

    public override void OnClick()
    {
        MenuText.Play(Controller?.BackButtonClickSource);
        Tablora.PopState(true);
    }
}

/// <summary>Resumes the saved game.</summary>
public sealed class ContinueGameOnClick : MenuButtonHandler
{
    public override void OnClick()
    {
        var controller = Controller;
        if (controller == null) return;
        MenuText.Play(controller.ButtonClickSource);
        controller.LoadSavedGame();
    }
}

/// <summary>Greys out and disables the continue button while there is no saved game.</summary>
public sealed class ContinueGameChecker : Component
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The button to check; the one on this object, or its parent's, when unset.</summary>
    public Button? Button;
    private Color normalText;

    public override void Start()
    {
        Button ??= GetComponent<Button>() ?? gameObject.Parent?.GetComponent<Button>();
        if (Button != null) normalText = Button.TextColor;
        Check();
    }

    public override void Update() => Check();

    public void Check()
    {
        if (Button == null) return;
        var saved = Game.HasSaved;
        Button.Interactable = saved;
        Button.TextColor = saved ? normalText : Grey;
    }
}
