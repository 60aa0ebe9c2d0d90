namespace Tablora;

/// <summary>The game-over panel: its title and buttons for a single game or a tour, and the actions behind
/// them (new deal, leave, continue the tour, share, hide the panel and look at the table).</summary>
public sealed class GameOverCanvas : Component
{
    public Button? newGameButton;
    public Button? continueTourButton;
    public Button? quitButton;
    public Button? hideButton;
    public SceneObject? gameWinText;
    /// <summary>Names the game and its deal ("Klondike #48213").</summary>
    public Label? dealTitle;
    /// <summary>The share button.</summary>
    public Button? iOS_Share;
    /// <summary>The short notice shown after the share text went to the clipboard.</summary>
    public SceneObject? CopiedNotice;
    public float NoticeSeconds = 2f;
    /// <summary>Top-left offsets of the share and continue buttons from their anchors, outside and inside a tour.</summary>
    public Vector2 ShareGameOffset;
    public Vector2 ShareTourOffset;
    public Vector2 ContinueTourOffset;
    public float NewGameFontSize = 18;
    public float DuplicateFontSize = 15;

    private Label? title;

    public override void Awake()
    {
        newGameButton?.onClick.AddListener(OnClickNew);
        quitButton?.onClick.AddListener(OnClickExit);
        continueTourButton?.onClick.AddListener(OnClickContinue);
        hideButton?.onClick.AddListener(OnClickHideUI);
        iOS_Share?.onClick.AddListener(OnClickShare);
    }

    public override void OnEnable()
    {
        var backdrop = GetComponent<Panel>();
        if (backdrop != null)
        {
            backdrop.Opacity = 1;
            backdrop.BlocksInput = true;
        }
        CopiedNotice?.SetActive(false);
        Refresh();
    }

    /// <summary>Lays the panel out for the game that just ended.</summary>
    public void Refresh()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        var tour = controller?.Tours is { IsRunning: true } ? controller.Tours : null;
        var won = game is { gameOver: true, HasWon: true };
        title ??= gameObject.FindDescendant("GO_Title")?.GetComponent<Label>();
        if (dealTitle != null) dealTitle.Text = game?.ShownDealTitle ?? "";
        if (tour != null)
        {
            continueTourButton?.gameObject.SetActive(true);
            newGameButton?.gameObject.SetActive(false);
            quitButton?.gameObject.SetActive(false);
            MoveTo(iOS_Share, ShareTourOffset);
            SetTitle(won);
        }
        else
        {
            newGameButton?.gameObject.SetActive(true);
            quitButton?.gameObject.SetActive(true);
            continueTourButton?.gameObject.SetActive(false);
            MoveTo(iOS_Share, ShareGameOffset);
            SetTitle(won);
            if (newGameButton != null)
            {
                var duplicate = controller?.GetOption("DuplicatePlay") ?? false;
                newGameButton.Text = duplicate ? Catalogue.Mark("New Game (Duplicate)") : Catalogue.Mark("New Game");
                newGameButton.FontSize = duplicate ? DuplicateFontSize : NewGameFontSize;
            }
        }
        if (tour != null) MoveTo(continueTourButton, ContinueTourOffset);
    }

    private void SetTitle(bool won)
    {
        if (title != null) title.Text = won ? Catalogue.Mark("Congratulations!!") : Catalogue.Mark("Game Over");
        gameWinText?.SetActive(won);
        if (won && gameWinText?.GetComponent<Label>() is { } line && Game.CurrentQuiet is { } game) line.Text = game.WinLine;
    }

    private static void MoveTo(Button? button, Vector2 offset)
    {
        var r = button?.GetComponent<UIRect>();
        if (r == null) return;
        var size = r.OffsetMax - r.OffsetMin;
        r.OffsetMin = offset;
        r.OffsetMax = offset + size;
    }

    /// <summary>Leaves the finished game: records the play time and returns to the game selection (or moves on in a tour).</summary>
    public void OnClickExit()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        game.StartRoutine(nameof(Game.OnGameOver), game.OnGameOver());
    }

    /// <summary>Deals a new game of the same kind (the same cards again with duplicate play); either counts as a game played.</summary>
    public void OnClickNew()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null) return;
        controller.ButtonClickSource?.Play();
        var index = game.gameIndex;
        // Without a duplicate-play file (a resumed game) there is nothing to replay: deal afresh. The kept
        // deal replaces the finished game only once it has been read. Either counts as a game played.
        if (controller.GetOption("DuplicatePlay") && Game.HasDuplicatePlay)
        {
            controller.LoadDuplicatePlay();
            if (Game.CurrentQuiet is { } replay && replay != game) replay.ReplayOfDeal = true;
        }
        else
        {
            Game.Destroy();
            controller.StartLoadGame(index);
        }
    }

    public void OnClickRepeat() { }

    public void OnClickContinue()
    {
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        Tablora.InstanceQuiet?.GameFinished();
    }

    /// <summary>Puts the panel away to show the finished table; the table bar's Results button brings it back.</summary>
    public void OnClickHideUI()
    {
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        GameUI.Instance?.ViewTable();
    }

    /// <summary>Puts the share text on the clipboard and says so for a moment.</summary>
    public void OnClickShare()
    {
        var game = Game.CurrentQuiet;
        if (game == null) return;
        Clipboard.Copy(ShareText(game.ShownDealTitle));
        if (CopiedNotice == null) return;
        CopiedNotice.SetActive(true);
        CancelInvoke();
        Invoke(() => CopiedNotice?.SetActive(false), NoticeSeconds);
    }

    public static string ShareText(string gameName) => Catalogue.Format("I'm playing {0} on {1}!", Catalogue.Name(gameName), Tablora.AppFilename);
}
