using Raylib_cs;

namespace Tablora.Desktop;

/// <summary>Turns the window's mouse and keyboard into the scene's input snapshot: left button = primary,
/// right button = secondary, a double click = a touch with tap count 2, Escape = the back key.</summary>
internal sealed class InputFeeder
{
    private const double DoubleClickSeconds = 0.35;
    private const float DoubleClickPixels = 6f;

    private double lastPressTime = -10;
    private Vector2 lastPressPosition;
    private bool pendingDouble;
    private Vector2 lastPointer;
    private bool woken;

    public bool PointerHeld { get; private set; }

    private static readonly (KeyboardKey raylib, Key key)[] keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.A, Key.A), (KeyboardKey.H, Key.H), (KeyboardKey.U, Key.U), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.N, Key.N), (KeyboardKey.P, Key.P), (KeyboardKey.F11, Key.F11), (KeyboardKey.F2, Key.F2), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S),
    };

    public void MarkWoken() => woken = true;

    // Characters and key presses taken from the library's queues right after each of its polls. The next
    // poll empties those queues, and a key pressed and released within one poll leaves no state behind, so
    // a character typed while the loop was about to sleep (Shift, the key and both releases arriving
    // together) would otherwise be gone before the frame that reads it.
    private readonly List<char> pendingChars = new();
    private readonly HashSet<KeyboardKey> pendingKeys = new();

    /// <summary>Keeps what the library's last poll queued; call after every poll of the window system.</summary>
    public void Drain()
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) pendingChars.Add((char)c);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pendingKeys.Add((KeyboardKey)k);
    }

    /// <summary>Characters or key presses are waiting for the next frame.</summary>
    public bool Pending => pendingChars.Count > 0 || pendingKeys.Count > 0;

    /// <summary>Watches for clicks the library misses (set when the X input extension is there).</summary>
    public ClickWatcher? Clicks { get; set; }

    private int synthesizedUp;
    private Vector2 synthesizedAt;

    /// <summary>A click the library lost arrives as a press in one frame and its release in the next, where it
    /// happened, as a tap needs.</summary>
    private void RecoverLostClick(InputState input)
    {
        if (Clicks == null) return;
        var lost = Clicks.Lost(input.PrimaryUp, input.SecondaryUp);
        if (synthesizedUp != 0)
        {
            input.PointerPosition = synthesizedAt;
            if (synthesizedUp == 1) { input.PrimaryUp = true; input.PrimaryHeld = false; }
            else { input.SecondaryUp = true; input.SecondaryHeld = false; }
            synthesizedUp = 0;
            return;
        }
        if (lost is not { } click || input.PrimaryHeld || input.SecondaryHeld || input.PrimaryDown || input.SecondaryDown) return;
        synthesizedAt = new Vector2(click.x, click.y);
        input.PointerPosition = synthesizedAt;
        if (click.button == 1) { input.PrimaryDown = true; input.PrimaryHeld = true; }
        else { input.SecondaryDown = true; input.SecondaryHeld = true; }
        synthesizedUp = click.button;
    }

    /// <summary>A recovered click is half delivered, or a release still waits to be matched.</summary>
    public bool ClickPending => synthesizedUp != 0 || (Clicks?.Pending ?? false);

    /// <summary>True when the window system has delivered input that <see cref="Poll"/> has not read yet. The loop
    /// must not enter the event wait then: the wait polls again, and a press seen only by that earlier poll
    /// would be lost.</summary>
    public static bool Unread()
    {
        foreach (var b in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
            if (Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b) || Raylib.IsMouseButtonDown(b)) return true;
        if (Raylib.GetMouseWheelMove() != 0) return true;
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0 || delta.Y != 0) return true;
        for (var k = 32; k <= 348; k++)
            if (Raylib.IsKeyPressed((KeyboardKey)k) || Raylib.IsKeyDown((KeyboardKey)k)) return true;
        return Raylib.IsFileDropped() || Raylib.IsWindowResized();
    }

    /// <summary>Fills the snapshot for the coming frame; true when anything happened that deserves a redraw.</summary>
    public bool Poll(Scene scene)
    {
        var input = scene.Input;
        var m = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(m.X, m.Y);
        var moved = input.PointerPosition.x != lastPointer.x || input.PointerPosition.y != lastPointer.y;
        lastPointer = input.PointerPosition;

        input.PrimaryDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PrimaryUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.PrimaryHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SecondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        input.SecondaryUp = Raylib.IsMouseButtonReleased(MouseButton.Right);
        input.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        RecoverLostClick(input);
        input.ScrollY = Raylib.GetMouseWheelMove();
        PointerHeld = input.PrimaryHeld || input.SecondaryHeld || ClickPending;

        if (input.PrimaryDown)
        {
            var now = Raylib.GetTime();
            var d = (input.PointerPosition - lastPressPosition).Magnitude;
            pendingDouble = now - lastPressTime <= DoubleClickSeconds && d <= DoubleClickPixels;
            lastPressTime = pendingDouble ? -10 : now;
            lastPressPosition = input.PointerPosition;
        }
        if (input.PrimaryUp && pendingDouble)
        {
            input.Touches.Add(new Touch(input.PointerPosition, 2));
            pendingDouble = false;
        }

        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.KeysHeld.Clear();
        Drain();
        foreach (var (rk, k) in keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk) || pendingKeys.Contains(rk)) input.KeysDown.Add(k);
            if (Raylib.IsKeyDown(rk)) input.KeysHeld.Add(k);
        }
        pendingKeys.Clear();
        input.Typed.AddRange(pendingChars);
        pendingChars.Clear();

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            unsafe
            {
                for (var i = 0; i < files.Count; i++)
                {
                    var path = new string((sbyte*)files.Paths[i]);
                    input.DroppedFiles.Add(path);
                }
            }
            Raylib.UnloadDroppedFiles(files);
        }

        if (input.KeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();

        var activity = woken || moved || input.AnyActivity;
        woken = false;
        return activity;
    }

    public void AfterDraw() { }
}
