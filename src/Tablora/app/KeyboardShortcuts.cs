namespace Tablora;

/// <summary>Keyboard play as desktop players expect: Ctrl+Z or U undo, Ctrl+Y or Ctrl+Shift+Z redo, H hint, A auto-complete, F2 "Show me".
/// Keys the user interface has taken (a text field with focus) never reach it.</summary>
public sealed class KeyboardShortcuts : Component
{
    public override void Awake()
    {
        // The arrow keys, Return and Space belong to the table while a game is played with nothing over it.
        UISystem.For(Scene).TableTakesKeys = () => Game.CurrentQuiet is { gameOver: false, popupMenuActive: false } g
            && Tablora.CurrentState == g.gameObject;
    }

    public override void Update()
    {
        var input = Scene.Input;
        if (input.KeysDown.Count == 0) return;
        var controller = Tablora.InstanceQuiet;
        var game = Game.CurrentQuiet;
        if (controller == null || game == null || game.gameOver || game.popupMenuActive) return;
        if (Tablora.CurrentState != game.gameObject) return;
        if (game.IsDemonstrating)
        {
            // Any key stops "Show me".
            game.StopShowMe();
            return;
        }
        if (input.KeyDown(Key.F2)) game.StartShowMe();
        else if (input.Ctrl && input.KeyDown(Key.R)) controller.AskRestartDeal();
        else if (input.Ctrl && (input.KeyDown(Key.Y) || input.KeyDown(Key.Z) && input.Shift)) controller.RedoMove();
        else if (input.KeyDown(Key.Z) && input.Ctrl || input.KeyDown(Key.U)) controller.UndoMove();
        else if (input.KeyDown(Key.H)) controller.ShowHint();
        else if (input.KeyDown(Key.A)) controller.AutoComplete();
    }
}
