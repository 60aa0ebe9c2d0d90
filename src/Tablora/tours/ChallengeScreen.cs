namespace Tablora;

/// <summary>The challenge screen: one panel per category, each challenge's tick set from the store. A
/// category is a game of the game list that offers challenges; its panel is the object named like the game
/// without blanks.</summary>
public sealed class ChallengesList : Challenges
{
    public SceneObject? Klondike;
    public SceneObject? LaNivernaise;
    public SceneObject? TakeFourteen;
    public SceneObject? activeItemName;
    public bool listCreated;
    /// <summary>The category shown first (unset: the first game of the list that offers challenges).</summary>
    public string FirstCategory = "";

    public override void Start() => UpdateName(FirstCategory.Length > 0 ? FirstCategory : GameList.All.FirstOrDefault(g => g.Challenges.Count > 0)?.Name ?? "");

    public void UpdateName(string name)
    {
        if (activeItemName != null) MenuText.Set(activeItemName, name);
        if (GameList.Find(name) is { Challenges.Count: > 0 })
        {
            var panel = name.Replace(" ", "", StringComparison.Ordinal);
            foreach (var o in new[] { Klondike, LaNivernaise, TakeFourteen })
                o?.SetActive(o.Name == panel);
        }
        UpdateList(name);
    }

    public void UpdateList(string challengeCat)
    {
        if (!DataFolder.Exists(StoreFile)) SaveChallenges(new ChallengeData(0), StoreFile);
        var data = LoadChallenges(StoreFile);
        var screen = MenuText.ScreenOf(gameObject);
        for (var i = 0; i < data.Count; i++)
        {
            if (data.ChallengeCategory[i] != challengeCat) continue;
            var entry = screen.FindDescendant(data.ChallengeName[i]);
            var tick = entry?.GetComponentInChildren<Toggle>(true);
            tick?.SetIsOnWithoutNotify(data.Complete[i]);
        }
    }
}

/// <summary>A category button of the challenge screen.</summary>
public sealed class ChallengeCategoryOnClick : MenuButtonHandler
{
    public string Category = "";

    public override void OnClick()
    {
        MenuText.Play(Controller?.ButtonClickSource);
        MenuText.ScreenOf(gameObject).GetComponentInChildren<ChallengesList>()?.UpdateName(Category);
    }
}

/// <summary>A challenge's start button: deals the challenge's game with its conditions.</summary>
public sealed class LoadChallengeOnClick : MenuButtonHandler
{
    /// <summary>Which challenge: an id of the game list's challenges ("Classic_KlondikeAces", …).</summary>
    public string Challenge = "";

    public override void OnClick() => Start(Challenge);

    public static void Classic_KlondikeAces() => Start(nameof(Classic_KlondikeAces));

    public static void WorldTour_LNStandard() => Start(nameof(WorldTour_LNStandard));

    public static void WorldTour_TFClock() => Start(nameof(WorldTour_TFClock));

    /// <summary>Starts the challenge of that id: its game and name come from the game list, and the game's
    /// name is the challenge's category.</summary>
    private static void Start(string id)
    {
        if (GameList.FindChallenge(id) is not { } found)
        {
            Log.Error("Unknown challenge " + id);
            return;
        }
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return;
        var (game, challenge) = found;
        controller.ButtonClickSource?.Play();
        controller.StartChallenge(game.Name, challenge.Name, challenge.Timed);
        controller.StartLoadGame(game.Index);
    }
}

/// <summary>Marks the challenge list's object; it has no behaviour.</summary>
public sealed class LoadChallengeList : Component
{
    internal override bool WantsUpdate => false;
}

/// <summary>The challenge-over panel: Catalogue.Mark("Challenge Complete!") and Continue after a win, else Retry and Quit.</summary>
public sealed class ChallengeOver : Component
{
    public SceneObject? challengeText;
    public SceneObject? gameOverText;
    public SceneObject? continueButton;
    public SceneObject? loseButtons;
    public Button? RetryButton;
    public Button? QuitButton;

    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        continueButton?.GetComponent<Button>()?.onClick.AddListener(Continue);
        RetryButton?.onClick.AddListener(RetryChallenge);
        QuitButton?.onClick.AddListener(QuitChallenge);
    }

    public override void OnEnable()
    {
        var controller = Tablora.InstanceQuiet;
        MenuText.Set(gameObject, "CGO_Title", controller?.challengeName ?? "");
        var won = Game.CurrentQuiet is { gameOver: true, HasWon: true };
        if (won && challengeText != null) MenuText.Set(challengeText, Catalogue.Mark("Challenge Complete!"));
        challengeText?.SetActive(won);
        continueButton?.SetActive(won);
        gameOverText?.SetActive(!won);
        loseButtons?.SetActive(!won);
    }

    public void Continue()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null) return;
        controller.ButtonClickSource?.Play();
        var name = controller.challengeName;
        var category = controller.challengeCategory;
        game.StartRoutine(nameof(Game.OnChallengeOver), game.OnChallengeOver());
        Challenges.SaveAndUpdateChallenge(name, category, true, true);
        controller.EndChallenge();
    }

    public void RetryChallenge()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null) return;
        controller.ButtonClickSource?.Play();
        var index = game.gameIndex;
        game.StartRoutine(nameof(Game.OnChallengeOver), game.OnChallengeOver());
        controller.StartLoadGame(index);
    }

    public void QuitChallenge()
    {
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null) return;
        controller.ButtonClickSource?.Play();
        game.StartRoutine(nameof(Game.OnChallengeOver), game.OnChallengeOver());
        controller.EndChallenge();
    }
}
