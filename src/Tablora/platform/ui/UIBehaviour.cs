namespace Tablora;

/// <summary>A rectangle of the user interface in canvas reference units: origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.x >= X && p.x < Right && p.y >= Y && p.y < Bottom;

    /// <summary>The overlap of two rectangles (empty, with zero size, when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right);
        var y1 = MathF.Min(Bottom, o.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public Rect Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What the layout pass needs to know of a user-interface component, without type tests.</summary>
internal enum UIKind : byte { Other, Rect, Panel, Control, Scroll }

/// <summary>Base of the user-interface components: they do no per-frame work of their own (the UI system
/// drives them) and ask for a redraw whenever something visible changes.</summary>
public abstract class UIBehaviour : Component
{
    internal override bool WantsUpdate => false;

    internal virtual UIKind Kind => UIKind.Other;

    /// <summary>Where the last layout put this object, in reference units, and the canvas scale then.</summary>
    internal Rect layoutRect;
    internal float layoutScale = 1;

    private UISystem? system;

    /// <summary>Asks the backend for a new frame (the component's look changed) and the layout to be redone.</summary>
    protected void Changed()
    {
        if (gameObject == null) return;
        Scene.MarkChanged();
        (system ??= UISystem.For(Scene)).Invalidate();
    }

    public override void OnEnable() => Changed();

    public override void OnDisable() => Changed();

    /// <summary>Sets a backing field and asks for a redraw when the value really changed.</summary>
    protected bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Changed();
        return true;
    }
}

/// <summary>A control the pointer can use: it can be made non-interactable and shows hover and press states.</summary>
public abstract class UIControl : UIBehaviour
{
    private bool interactable = true;
    private bool hovered, pressed;

    internal override UIKind Kind => UIKind.Control;

    public bool Interactable
    {
        get => interactable;
        set => Set(ref interactable, value);
    }

    /// <summary>The pointer is over the control (and no other press is in progress).</summary>
    public bool Hovered
    {
        get => hovered;
        internal set => Set(ref hovered, value);
    }

    /// <summary>The primary button went down on the control and is still held over it.</summary>
    public bool Pressed
    {
        get => pressed;
        internal set => Set(ref pressed, value);
    }

    /// <summary>Usable right now: interactable, enabled and on an active object.</summary>
    public bool IsUsable => interactable && isActiveAndEnabled && !gameObject.IsGone;

    /// <summary>A primary press and release over the control (buttons click, toggles flip).</summary>
    internal virtual void Activate() { }

    /// <summary>The primary button went down over the control, at a point in reference units.</summary>
    internal virtual void PointerDown(Vector2 point) { }

    /// <summary>The pointer moved while the press that started on the control is held.</summary>
    internal virtual void PointerDrag(Vector2 point) { }

    public override void OnDisable()
    {
        Hovered = false;
        Pressed = false;
        base.OnDisable();
    }
}

/// <summary>Listeners of a control's event without arguments (a button's click).</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener in the order added; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error("A user-interface handler failed: " + e); }
        }
    }
}

/// <summary>Listeners of a control's event with a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error("A user-interface handler failed: " + e); }
        }
    }
}
