namespace Tablora;

/// <summary>Hands the overlay's parts to the controller as soon as the overlay exists: the table bar, the
/// panels, the statistics and high-score hooks.</summary>
public sealed class GameOverlayInstaller : Component
{
    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        var controller = gameObject.GetComponentInParent<Tablora>() ?? Tablora.InstanceQuiet;
        if (controller == null)
        {
            Log.Error("The game overlay found no controller");
            return;
        }
        var tableUI = gameObject.GetComponentInChildren<TableUI>(true);
        var overlay = gameObject.GetComponentInChildren<GameUI>(true);
        if (tableUI != null) controller.TableUI = tableUI;
        if (overlay != null) controller.Overlay = overlay;
        controller.Records ??= new InGameRecords();
        controller.ScoreSaver ??= (name, type, points) =>
            InGameRecords.SaveHighScore(name, type, points, type == HighScoreStore.GameType ? Game.CurrentQuiet?.DealNumber : null);
    }
}
