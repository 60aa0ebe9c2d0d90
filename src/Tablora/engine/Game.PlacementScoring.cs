namespace Tablora;

// The drop scoring most building games share: a card reaching a foundation earns the traditional point, a
// challenge streak step and five seconds; a card taken back off a foundation gives its point back, so that a
// card played to and fro cannot pile up points; any other placement breaks the streak.
public partial class Game
{
    /// <summary>Scores one card moved by the player from <paramref name="from"/> to <paramref name="to"/>
    /// (nothing while undoing: undo restores the score itself). A move between two foundations scores nothing.</summary>
    protected void ScoreFoundationPlacement(Pile? from, Pile to)
    {
        if (UndoMoving) return;
        var toFoundation = to is Foundation;
        var fromFoundation = from is Foundation;
        if (toFoundation && fromFoundation) return;
        if (toFoundation)
        {
            if (Option("Traditional")) AddScore(1);
            if (Option("Challenge")) AddChallengeStreak();
            if (Option("TimedPlay")) AddTime(5);
            return;
        }
        if (fromFoundation && Option("Traditional")) AddScore(-1);
        ResetChallengeStreak();
    }

    /// <summary>Ends the challenge streak (logged once, when there was one).</summary>
    protected void ResetChallengeStreak()
    {
        if (!Option("Challenge") || ChallengeMultiplier == 0) return;
        ChallengeMultiplier = 0;
        Log.Info("Challenge multiplier reset");
    }

    /// <summary>The pile the open move's cards last came from (a tap-to-play has already moved them when it scores).</summary>
    protected Pile? OpenMoveSource => OpenStep is { } step && step.undoPileElements.Count > 0 ? step.undoPileElements[^1].UndoLastPile : null;
}
