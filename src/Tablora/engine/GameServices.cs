namespace Tablora;

/// <summary>The table bar the game writes to: score and time texts and the Pause, Hint and Undo buttons.</summary>
public interface ITableUI
{
    void EnableUI();
    void DisableUI();
    /// <summary>False when the layout has no score text (updates are then skipped).</summary>
    bool HasScoreText { get; }
    bool HasTimeText { get; }
    void SetScoreText(string text);
    void SetTimeText(string text);
    /// <summary>Which table buttons respond.</summary>
    void SetButtons(bool pause, bool hint, bool undo);
    void SetUndoInteractable(bool value);
}

/// <summary>The in-game overlay: the tips panel and the no-moves panel.</summary>
public interface IGameOverlay
{
    bool TipsShowing { get; }
    bool NoMovesShowing { get; }
    void ShowTips();
    /// <summary>Closes the tips panel (a demonstration asked from the command line plays at once).</summary>
    void HideTips() { }
}

/// <summary>Statistics and the high-score name prompt, as the game sees them.</summary>
public interface IGameRecords
{
    void SaveGameStats(string name, int played, bool won, bool lost, int seconds, string type, bool saveIfNotFound);
    void UpdatePlayerStat(string stat, int value);
    bool PromptActive { get; }
    /// <summary>Writes statistics held in memory now (a game ended).</summary>
    void FlushStats() { }
    /// <summary>Keeps a finished game's result for the win rate and the streaks.</summary>
    void RecordResult(GameResults.Result result) { }
}

/// <summary>The running tour, as the game sees it.</summary>
public interface ITourHooks
{
    bool IsRunning { get; }
    bool FinalTourGame { get; }
    void SaveTour();
}

/// <summary>Stored alternate rules of a game's rule screen.</summary>
public interface IAlternateRulesHost
{
    bool HasSavedOptions(Game game);
    void LoadAndDestroy(Game game);
}
