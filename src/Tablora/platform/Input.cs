namespace Tablora;

/// <summary>Keys the game reads besides the pointer.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Tab, Left, Right, Up, Down, Home, End, Delete,
    A, H, U, Z, N, P, F11, Space, Y, R, S, F2,
}

/// <summary>A touch with its tap count (a double click arrives as a touch with tap count 2).</summary>
public readonly record struct Touch(Vector2 position, int tapCount);

/// <summary>The input snapshot of one frame, filled by the backend (or a test host) before the frame runs.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PrimaryHeld, PrimaryDown, PrimaryUp;
    public bool SecondaryHeld, SecondaryDown, SecondaryUp;
    public float ScrollY;
    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<Key> KeysHeld = new();
    public bool Ctrl;
    public bool Shift;
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> Typed = new();
    /// <summary>Paths of files dropped onto the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();

    /// <summary>Set when the UI took this frame's pointer press: the table ignores it.</summary>
    public bool PointerCapturedByUI;

    public bool BackKeyHeld => KeysHeld.Contains(Key.Escape);
    public bool KeyDown(Key k) => KeysDown.Contains(k);

    public bool AnyActivity => PrimaryDown || PrimaryUp || SecondaryDown || SecondaryUp || PrimaryHeld || SecondaryHeld
        || KeysDown.Count > 0 || Typed.Count > 0 || DroppedFiles.Count > 0 || ScrollY != 0 || Touches.Count > 0;

    internal void EndFrame()
    {
        PrimaryDown = PrimaryUp = SecondaryDown = SecondaryUp = false;
        Touches.Clear();
        KeysDown.Clear();
        Typed.Clear();
        DroppedFiles.Clear();
        ScrollY = 0;
        PointerCapturedByUI = false;
    }
}
