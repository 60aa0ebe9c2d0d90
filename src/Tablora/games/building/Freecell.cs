namespace Tablora;

// Freecell: every card dealt face up, four cells to park single cards in, and no stock in play; the run that
// may move is as long as the free space allows (a filter on the table).
public sealed class Freecell : Game
{
    public override void OnStartingNewGame() { }

    public override void DropCard(Card card, Pile pile)
    {
        if (!UndoMoving) OpenGames.ScoreDrop(this, pile);
        base.DropCard(card, pile);
    }

    /// <summary>A card sent home by tap-to-play scores as if it had been dropped there.</summary>
    protected override void ScoreTapToPlay(List<Card> moved, Pile foundation)
    {
        foreach (var _ in moved) OpenGames.ScoreDrop(this, foundation);
    }

    /// <summary>Offered once every column is in order, when auto-complete is sure to finish the game.</summary>
    public override bool CanAutoComplete() => base.CanAutoComplete() && OpenGames.TableauInOrder(this);
}

/// <summary>What the open building games share: the drop scoring and the moment auto-complete is offered.</summary>
internal static class OpenGames
{
    /// <summary>A card reaching a foundation scores 1, a streak step and 5 seconds; any other placement ends the streak.</summary>
    public static void ScoreDrop(Game game, Pile pile)
    {
        var home = pile is Foundation;
        var controller = Tablora.InstanceQuiet;
        bool Option(string name) => controller?.GetOption(name) ?? false;
        if (home && Option("Traditional")) game.AddScore(1);
        if (Option("Challenge"))
        {
            if (home)
            {
                game.ChallengeMultiplier++;
                game.AddScore(5 * game.ChallengeMultiplier);
            }
            else if (game.ChallengeMultiplier > 0)
            {
                game.ChallengeMultiplier = 0;
                Log.Info("Challenge multiplier reset");
            }
            if (game.ChallengeMultiplier is 10 or 20 or 30 or 40 or 50) game.AddScore(5);
        }
        if (home && Option("TimedPlay")) game.AddTime(5);
    }

    /// <summary>Every tableau pile descends from its bottom card up (nothing is left to unbury).</summary>
    public static bool TableauInOrder(Game game)
    {
        var board = game.OwnBoard;
        if (board == null) return false;
        foreach (var pile in board.Table)
            for (var i = 1; i < pile.Count; i++)
                if (pile.Cards[i].Value > pile.Cards[i - 1].Value) return false;
        return true;
    }
}
