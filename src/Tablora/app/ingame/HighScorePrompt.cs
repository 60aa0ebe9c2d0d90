namespace Tablora;

/// <summary>The name prompt for a new high score: the field takes the focus when it opens, Enter or OK
/// stores the name, Escape or Cancel drops the score.</summary>
public sealed class HighScorePrompt : Component, IHighScorePrompt
{
    public InputField? nameInput;
    public Button? OkButton;
    public Button? CancelButton;
    /// <summary>The dialog inside the dim backdrop; shown while the prompt is open.</summary>
    public SceneObject? Dialog;
    /// <summary>Says which score is being entered.</summary>
    public Label? ScoreText;

    private HighScores? scores;

    private HighScores? Scores => scores ??= GetComponent<HighScores>() ?? HighScores.HSInstance;

    public override void Awake()
    {
        scores = GetComponent<HighScores>();
        if (scores != null) scores.Prompt = this;
        OkButton?.onClick.AddListener(Submit);
        CancelButton?.onClick.AddListener(Cancel);
        nameInput?.onSubmit.AddListener(_ => Submit());
        nameInput?.onCancel.AddListener(Cancel);
        SetShown(false);
    }

    public void Show(string game, string type, int score)
    {
        if (ScoreText != null) ScoreText.Text = Catalogue.Plural(score, "{0} point in {1}", "{0} points in {1}", Catalogue.Name(game));
        if (nameInput != null) nameInput.Text = "";
        SetShown(true);
        nameInput?.Focus();
    }

    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        var backdrop = GetComponent<Panel>();
        if (backdrop != null)
        {
            backdrop.Opacity = shown ? 1 : 0;
            backdrop.BlocksInput = shown;
        }
        Dialog?.SetActive(shown);
    }

    private void Submit()
    {
        var s = Scores;
        if (s is not { promptActive: true }) return;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        s.OnClickSubmit((nameInput?.Text ?? "").Trim());
    }

    private void Cancel()
    {
        var s = Scores;
        if (s is not { promptActive: true }) return;
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        s.OnClickCancel();
    }
}
