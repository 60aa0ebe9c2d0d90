namespace Tablora;

/// <summary>The name prompt for a new high score, as the screen shows it.</summary>
public interface IHighScorePrompt
{
    /// <summary>Shows the prompt (fully opaque, taking input) for a pending score.</summary>
    void Show(string game, string type, int score);

    /// <summary>Hides the prompt (transparent, not taking input).</summary>
    void Hide();
}

/// <summary>Decides whether a finished game's or tour's score earns a place in its table, asks for a
/// name through <see cref="Prompt"/> and stores the entry when the player confirms.
/// <para>Placing: a new score goes in front of the first entry that is lower than it; that entry and
/// every one below it move down one place and the last drops off a full table. A score equal to an
/// existing one goes below it (earlier scores keep their rank). A score lower than or equal to all ten,
/// or a score of 0 or less, has no place and changes nothing.</para></summary>
public class HighScores : Component
{
    private static readonly Ambient<HighScores?> hsInstanceSlot = new();
    private static HighScores? hsInstance { get => hsInstanceSlot.Value; set => hsInstanceSlot.Value = value; }

    /// <summary>The name prompt is showing.</summary>
    public bool promptActive;

    /// <summary>The pending score, from <see cref="SaveAndUpdateHighScore"/> until submit or cancel.</summary>
    public string? gameNamesave;
    public string? gameTypesave;
    public int gameScore;
    /// <summary>The deal number of the pending score, when it is a game's and its deal is known.</summary>
    public int? gameDeal;

    /// <summary>The screen's prompt; set by whoever builds the prompt panel.</summary>
    public IHighScorePrompt? Prompt { get; set; }

    public HighScores() { }

    public HighScores(IHighScorePrompt prompt)
    {
        Prompt = prompt;
        hsInstance = this;
    }

    public static HighScores? HSInstance
    {
        get
        {
            if (hsInstance == null || hsInstance.IsDestroyed)
            {
                Log.Info("HighScores instance not found.  Finding a new instance");
                hsInstance = Scene.Active.FindComponent<HighScores>();
            }
            return hsInstance;
        }
    }

    public override void Awake()
    {
        HighScoreStore.EnsureFolders();
        hsInstance = this;
    }

    /// <summary>The place (0 = best) a score earns in a table, or −1 when it earns none.
    /// A table shorter than <see cref="HighScoreData.Places"/> takes a score that beats nothing at its end.</summary>
    public static int PlaceFor(HighScoreData data, int score)
    {
        if (score <= 0) return -1;
        for (var i = 0; i < data.Count; i++)
            if (data.Score[i] < score) return i;
        return data.Count < HighScoreData.Places ? data.Count : -1;
    }

    /// <summary>Puts a new entry at <paramref name="place"/>, moving the entries from there down one place;
    /// a full table loses its last entry, a shorter one grows by one. The entry's game name and type default
    /// to the table's own.</summary>
    public static void Insert(HighScoreData data, int place, string name, int score, string? gameName = null, string? type = null, int? deal = null)
    {
        if (place < 0 || place > data.Count || (place == data.Count && data.Count >= HighScoreData.Places))
            throw new ArgumentOutOfRangeException(nameof(place), place, "No such place in a table of " + data.Count);
        gameName ??= data.Count > 0 ? data.GameName[0] : "";
        type ??= data.Count > 0 ? data.Type[0] : "";
        if (data.Count < HighScoreData.Places)
        {
            data.Count++;
            Array.Resize(ref data.Name, data.Count);
            Array.Resize(ref data.GameName, data.Count);
            Array.Resize(ref data.Type, data.Count);
            Array.Resize(ref data.Score, data.Count);
        }
        if (data.Deal.Length != data.Count) Array.Resize(ref data.Deal, data.Count);
        for (var i = data.Count - 1; i > place; i--)
        {
            data.Name[i] = data.Name[i - 1];
            data.GameName[i] = data.GameName[i - 1];
            data.Type[i] = data.Type[i - 1];
            data.Score[i] = data.Score[i - 1];
            data.Deal[i] = data.Deal[i - 1];
        }
        data.Name[place] = name;
        data.GameName[place] = gameName;
        data.Type[place] = type;
        data.Score[place] = score;
        data.Deal[place] = deal;
    }

    /// <summary>Remembers the score as pending and opens the name prompt when it earns a place; returns
    /// whether the prompt opened. A score without a place is logged and nothing is shown, whatever
    /// <paramref name="saveIfNotFound"/> says: submitting it could only push out a better score.
    /// The table file is created when missing.</summary>
    public bool SaveAndUpdateHighScore(string gameName, string gameType, int score, bool saveIfNotFound, int? deal = null)
    {
        gameNamesave = gameName;
        gameTypesave = gameType;
        gameScore = score;
        gameDeal = deal;
        if (score == 0) return false;
        if (string.IsNullOrEmpty(gameName) || string.IsNullOrEmpty(gameType)) throw new ArgumentException("Cannot save null items");
        var table = HighScoreStore.Load(gameType, gameName);
        if (PlaceFor(table, score) < 0)
        {
            Log.Info("Invalid score index");
            return false;
        }
        Prompt?.Show(gameName, gameType, score);
        promptActive = true;
        Log.Info("New high score! Prompting user.");
        return true;
    }

    public bool SaveNewHighScore(string gameName, string gameType, int score) => SaveAndUpdateHighScore(gameName, gameType, score, true);

    /// <summary>The prompt's confirm button, with the text the player typed. Places the pending score in
    /// the table as it is on disk now, saves it and closes the prompt. Does nothing while no prompt is open.</summary>
    public void OnClickSubmit(string typedName)
    {
        if (!promptActive || gameNamesave == null || gameTypesave == null) return;
        var table = HighScoreStore.Load(gameTypesave, gameNamesave);
        var place = PlaceFor(table, gameScore);
        if (place < 0)
        {
            Log.Info("Invalid score index");
        }
        else
        {
            Insert(table, place, typedName ?? "", gameScore, gameNamesave, gameTypesave, gameDeal);
            HighScoreStore.Save(gameTypesave, gameNamesave, table);
            Log.Info("New score saved");
        }
        ClosePrompt();
    }

    /// <summary>The prompt's cancel button: closes it, nothing is stored.</summary>
    public void OnClickCancel() => ClosePrompt();

    private void ClosePrompt()
    {
        Prompt?.Hide();
        promptActive = false;
    }

    /// <summary>Writes a table to a file relative to the data folder.</summary>
    public static void SaveHighScores(HighScoreData data, string filename) => HighScoreStore.Write(filename, data);

    /// <summary>Reads a table file relative to the data folder (see <see cref="HighScoreStore.Read"/>); a fresh
    /// table takes its type and name from the file's folder and file name.</summary>
    public static HighScoreData LoadHighScores(string filename)
    {
        var type = Path.GetFileName(Path.GetDirectoryName(filename)) ?? "";
        var name = Path.GetFileNameWithoutExtension(filename);
        return HighScoreStore.Read(filename, type, name);
    }
}
