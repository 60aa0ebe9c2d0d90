using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tablora;

/// <summary>One laid-out object of a user-interface tree, in draw order (parents before their children,
/// siblings in order; later ones are drawn on top).</summary>
public struct UINode
{
    public SceneObject Object;
    public UICanvas Canvas;
    /// <summary>The object's rectangle in reference units.</summary>
    public Rect Rect;
    /// <summary>The visible part, when a scroll list above clips it (<see cref="Clipped"/>).</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Product of the opacities of the panels from the canvas down to this object.</summary>
    public float Opacity;
    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale;
    /// <summary>Index of the parent node; -1 for the canvas object.</summary>
    public int Parent;
    /// <summary>One past the index of the object's last descendant.</summary>
    public int End;
    internal UIControl? Control;
    internal ScrollList? Scroll;
    internal bool Blocks;
    internal bool Screen;
}

/// <summary>Runs the user interface of a scene, once per frame before the components' frame steps: lays out
/// every canvas, finds what is under the pointer, keeps a press that started on the interface away from
/// the table, and turns pointer and keys into clicks, toggles, slider drags, scrolling and typing.</summary>
public sealed class UISystem
{
    /// <summary>Pointer travel in screen pixels beyond which a press inside a scroll list becomes a drag.</summary>
    public const float DragPixels = 10f;
    /// <summary>Half the caret's blink period, in seconds.</summary>
    public const float BlinkHalfPeriod = 0.5f;

    private static readonly ConditionalWeakTable<Scene, UISystem> systems = new();

    private readonly Scene scene;
    private readonly Action<Scene> handler;
    private readonly List<UICanvas> canvases = new();
    private readonly List<UINode> nodes = new();
    private readonly HashSet<Key> swallowed = new();
    private readonly List<Key> keyScratch = new();
    private readonly List<Key> otherKeys = new();

    private bool capturing;
    private UIControl? pressTarget;
    private ScrollList? pressScroll;
    private Vector2 pressStart;
    private float pressScrollStart;
    private bool dragging;
    private UIControl? hovered, shownPressed;
    private InputField? focused;
    private float focusTime;
    private float ownWake = float.NaN;

    private UISystem(Scene scene)
    {
        this.scene = scene;
        handler = Run;
    }

    public static UISystem For(Scene scene) => systems.GetValue(scene, static s => new UISystem(s));

    /// <summary>Hooks the UI into a scene's frame loop (once; other pre-update work is kept).</summary>
    public static void Install(Scene scene)
    {
        var system = For(scene);
        var current = scene.PreUpdate;
        if (current != null && current.GetInvocationList().Contains(system.handler)) return;
        scene.PreUpdate = current + system.handler;
    }

    /// <summary>The laid-out objects of every active canvas, in draw order, as of the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UINode> Nodes => nodes;

    public IReadOnlyList<UICanvas> Canvases => canvases;

    /// <summary>The field that has the keyboard focus.</summary>
    public InputField? FocusedField => focused;

    /// <summary>The button, toggle or slider that Tab, Shift+Tab and the arrow keys moved to; Return or Space
    /// presses it. Drawn with an outline.</summary>
    public UIControl? KeyFocus { get; private set; }

    /// <summary>Asked before the arrow keys, Return and Space move the interface's focus: true while the table
    /// under the interface takes those keys itself (a game is being played and no panel covers it).</summary>
    public Func<bool>? TableTakesKeys { get; set; }

    /// <summary>The usable control under the pointer (none while another control's press is held).</summary>
    public UIControl? HoveredControl => hovered;

    /// <summary>The pointer is over a part of the interface that takes presses.</summary>
    public bool PointerOverUI { get; private set; }

    internal void AddCanvas(UICanvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(UICanvas c) => canvases.Remove(c);

    // ---- Layout ----

    private int version = 1, builtVersion;
    private int builtWidth, builtHeight;

    /// <summary>Something that changes the layout changed (a layout value, a control, an enabled flag).</summary>
    internal void Invalidate() => version++;

    /// <summary>Lays out every active canvas (the backend calls this again just before drawing). The last
    /// layout is kept while nothing in it changed: same objects active in the same order, same window size,
    /// no user-interface value changed.</summary>
    public void Layout()
    {
        if (IsCurrent()) return;
        builtVersion = version;
        builtWidth = scene.Camera.ScreenWidth;
        builtHeight = scene.Camera.ScreenHeight;
        nodes.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.gameObject.IsGone) continue;
            var scale = canvas.Scale;
            Add(canvas.gameObject, canvas, scale, -1, canvas.Rect, default, false, 1, null);
        }
    }

    private void Add(SceneObject o, UICanvas canvas, float scale, int parent, Rect parentRect, Rect clip, bool clipped, float opacity, ScrollList? parentScroll)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        UIRect? layout = null;
        UIControl? control = null;
        ScrollList? scroll = null;
        var blocks = false;
        foreach (var c in AsSpan(o.Components))
        {
            if (c is not UIBehaviour ui || c.IsDestroyed || !c.Enabled) continue;
            switch (ui.Kind)
            {
                case UIKind.Rect: layout = (UIRect)ui; break;
                case UIKind.Panel:
                    var p = (Panel)ui;
                    opacity *= p.Opacity;
                    if (p.BlocksInput) blocks = true;
                    break;
                case UIKind.Control:
                    var u = (UIControl)ui;
                    if (control == null || Priority(u) > Priority(control)) control = u;
                    break;
                case UIKind.Scroll: scroll ??= (ScrollList)ui; break;
            }
        }
        var rect = parent < 0 ? parentRect : layout != null ? layout.Compute(parentRect) : parentRect;
        if (parentScroll != null && parentScroll.Content == o)
        {
            parentScroll.SetLimit(rect, parentRect);
            rect = rect with { Y = rect.Y - parentScroll.ScrollOffset };
        }
        if (control != null) { control.layoutRect = rect; control.layoutScale = scale; }
        if (scroll != null) { scroll.layoutRect = rect; scroll.layoutScale = scale; }

        var index = nodes.Count;
        nodes.Add(new UINode
        {
            Object = o,
            Canvas = canvas,
            Rect = rect,
            Clip = clip,
            Clipped = clipped,
            Opacity = opacity,
            Scale = scale,
            Parent = parent,
            Control = control,
            Scroll = scroll,
            Blocks = blocks || control != null || scroll != null,
            Screen = parent >= 0 && CollectionsMarshal.AsSpan(nodes)[parent].Parent < 0 || blocks,
        });

        if (scroll != null)
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        foreach (var child in AsSpan(o.Children))
            Add(child, canvas, scale, index, rect, clip, clipped, opacity, scroll);
        CollectionsMarshal.AsSpan(nodes)[index].End = nodes.Count;
    }

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> list) =>
        list is List<T> l ? CollectionsMarshal.AsSpan(l) : list.ToArray();

    private bool IsCurrent()
    {
        if (version != builtVersion || scene.Camera.ScreenWidth != builtWidth || scene.Camera.ScreenHeight != builtHeight) return false;
        var k = 0;
        foreach (var canvas in canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.gameObject.IsGone) continue;
            if (!SameTree(canvas.gameObject, ref k)) return false;
        }
        return k == nodes.Count;
    }

    private bool SameTree(SceneObject o, ref int k)
    {
        if (!o.ActiveSelf || o.IsGone) return true;
        if (k >= nodes.Count || !ReferenceEquals(CollectionsMarshal.AsSpan(nodes)[k].Object, o)) return false;
        k++;
        foreach (var child in AsSpan(o.Children))
            if (!SameTree(child, ref k)) return false;
        return true;
    }

    private static int Priority(UIControl c) => c switch { InputField => 4, Slider => 3, Toggle => 2, _ => 1 };

    /// <summary>The rectangle of any object below a canvas, in reference units, worked out from its parents.</summary>
    public static Rect RectOf(SceneObject o)
    {
        var canvas = o.GetComponent<UICanvas>();
        if (canvas != null) return canvas.Rect;
        if (o.Parent == null) return new Rect(0, 0, 1280, 800);
        var parentRect = RectOf(o.Parent);
        var layout = o.GetComponent<UIRect>();
        var r = layout != null ? layout.Compute(parentRect) : parentRect;
        var scroll = o.Parent.GetComponent<ScrollList>();
        if (scroll != null && scroll.Content == o) r = r with { Y = r.Y - scroll.ScrollOffset };
        return r;
    }

    /// <summary>The topmost node under a screen point that takes presses, or -1.</summary>
    public int HitTest(Vector2 screenPoint)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            ref var n = ref CollectionsMarshal.AsSpan(nodes)[i];
            if (!n.Blocks || n.Opacity <= 0) continue;
            var p = new Vector2(screenPoint.x / n.Scale, screenPoint.y / n.Scale);
            if (!n.Rect.Contains(p) || n.Clipped && !n.Clip.Contains(p)) continue;
            return i;
        }
        return -1;
    }

    private ScrollList? ScrollAbove(int index)
    {
        for (var i = index; i >= 0; i = nodes[i].Parent)
            if (nodes[i].Scroll is { } s) return s;
        return null;
    }

    /// <summary>The topmost screen: the last active direct child of a canvas, or panel that blocks input, in
    /// draw order. Its scope runs from it to the end of its parent's subtree (what is drawn above it there).</summary>
    private (int from, int to) TopScreen()
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Screen || n.Opacity <= 0) continue;
            return (i, n.Parent < 0 ? n.End : nodes[n.Parent].End);
        }
        return (0, 0);
    }

    // ---- Frame ----

    private void Run(Scene _)
    {
        Layout();
        var input = scene.Input;
        var hit = HitTest(input.PointerPosition);
        PointerOverUI = hit >= 0;
        var hitControl = hit >= 0 ? nodes[hit].Control : null;

        // A press that began on the interface stays there until both buttons are up.
        if ((input.PrimaryDown || input.SecondaryDown) && hit >= 0) capturing = true;
        if (input.PrimaryDown && KeyFocus != null) SetKeyFocus(null);
        if (capturing)
        {
            input.PointerCapturedByUI = true;
            if (!input.PrimaryHeld && !input.SecondaryHeld && !input.PrimaryDown && !input.SecondaryDown) capturing = false;
        }

        var acted = HandlePointer(input, hit, hitControl);
        UpdateStates(input, hitControl);
        HandleWheel(input, hit);
        ReleaseSwallowedKeys(input);
        if (focused != null && !focused.IsUsable) SetFocus(null);
        if (focused != null) HandleTyping(input);
        else if (!acted) HandleKeys(input);
        UpdateCaret();
    }

    /// <summary>Presses, drags and releases of the primary button; true when a control was activated.</summary>
    private bool HandlePointer(InputState input, int hit, UIControl? hitControl)
    {
        var pointer = input.PointerPosition;
        if (input.PrimaryDown)
        {
            ClearPress();
            if (hit >= 0)
            {
                pressTarget = hitControl is { IsUsable: true } ? hitControl : null;
                pressStart = pointer;
                pressScroll = ScrollAbove(hit);
                pressScrollStart = pressScroll?.ScrollOffset ?? 0;
                if (pressTarget is not InputField) SetFocus(null);
                pressTarget?.PointerDown(ToReference(pointer, pressTarget.layoutScale));
            }
            else
            {
                SetFocus(null);
            }
        }
        else if (input.PrimaryHeld && (pressTarget != null || pressScroll != null))
        {
            if (pressTarget is Slider s)
            {
                if (s.IsUsable) s.PointerDrag(ToReference(pointer, s.layoutScale));
            }
            else if (pressScroll != null)
            {
                if (!dragging && (pointer - pressStart).Magnitude > DragPixels && pressScroll.MaxScroll > 0)
                {
                    dragging = true;
                    pressTarget = null;
                }
                if (dragging) pressScroll.ScrollTo(pressScrollStart + (pressStart.y - pointer.y) / pressScroll.layoutScale);
            }
        }

        if (input.PrimaryUp)
        {
            var target = pressTarget;
            var wasDragging = dragging;
            ClearPress();
            if (target != null && !wasDragging && target == hitControl && target.IsUsable && target is not Slider and not InputField)
            {
                target.Activate();
                return true;
            }
        }
        else if (!input.PrimaryHeld && !input.PrimaryDown)
        {
            ClearPress();
        }
        return false;
    }

    private static Vector2 ToReference(Vector2 p, float scale) => new(p.x / scale, p.y / scale);

    private void ClearPress()
    {
        pressTarget = null;
        pressScroll = null;
        dragging = false;
    }

    private void UpdateStates(InputState input, UIControl? hitControl)
    {
        UIControl? hover = null;
        if (hitControl is { IsUsable: true } && !dragging && (pressTarget == null || pressTarget == hitControl)) hover = hitControl;
        if (hover != hovered)
        {
            if (hovered != null) hovered.Hovered = false;
            hovered = hover;
            if (hover != null) hover.Hovered = true;
        }
        var held = input.PrimaryHeld || input.PrimaryDown;
        var pressed = held && pressTarget != null && (pressTarget == hitControl || pressTarget is Slider) ? pressTarget : null;
        if (pressed != shownPressed)
        {
            if (shownPressed != null) shownPressed.Pressed = false;
            shownPressed = pressed;
            if (pressed != null) pressed.Pressed = true;
        }
    }

    private void HandleWheel(InputState input, int hit)
    {
        if (input.ScrollY == 0 || hit < 0) return;
        var list = ScrollAbove(hit);
        if (list == null || list.MaxScroll <= 0) return;
        list.ScrollBy(-input.ScrollY * list.ScrollSensitivity);
        input.ScrollY = 0;
    }

    // ---- Keys ----

    /// <summary>A key the interface used stays away from the game until it is released.</summary>
    private void Consume(InputState input, Key k)
    {
        input.KeysDown.Remove(k);
        input.KeysHeld.Remove(k);
        swallowed.Add(k);
    }

    private void ReleaseSwallowedKeys(InputState input)
    {
        if (swallowed.Count == 0) return;
        keyScratch.Clear();
        keyScratch.AddRange(swallowed);
        foreach (var k in keyScratch)
        {
            if (input.KeysDown.Contains(k)) swallowed.Remove(k);
            else if (input.KeysHeld.Contains(k)) input.KeysHeld.Remove(k);
            else swallowed.Remove(k);
        }
    }

    private void HandleKeys(InputState input)
    {
        var keys = input.KeysDown;
        if (keys.Count == 0) return;
        if (HandleFocusKeys(input)) return;
        if (keys.Contains(Key.Enter) || keys.Contains(Key.Escape) || keys.Contains(Key.Tab))
        {
            var (from, to) = TopScreen();
            if (keys.Contains(Key.Enter) && FindButton(from, to, cancel: false) is { } ok)
            {
                Consume(input, Key.Enter);
                ok.Click();
                return;
            }
            if (keys.Contains(Key.Escape) && FindButton(from, to, cancel: true) is { } back)
            {
                Consume(input, Key.Escape);
                back.Click();
                return;
            }
            if (keys.Contains(Key.Tab) && NextField(from, to, null) is { } field)
            {
                Consume(input, Key.Tab);
                SetFocus(field);
                return;
            }
        }
        if (hovered is Slider slider && (keys.Contains(Key.Left) || keys.Contains(Key.Right)))
        {
            var step = keys.Contains(Key.Left) ? -slider.Step : slider.Step;
            Consume(input, Key.Left);
            Consume(input, Key.Right);
            slider.Value += step;
        }
    }

    /// <summary>Tab and Shift+Tab step through the top screen's controls in order, the arrow keys move to the
    /// nearest control that way, Return or Space press the focused one (a slider steps with Left and Right).</summary>
    private bool HandleFocusKeys(InputState input)
    {
        var keys = input.KeysDown;
        var (from, to) = TopScreen();
        if (KeyFocus != null && !InScope(KeyFocus, from, to)) SetKeyFocus(null);
        // Tab moves between text fields where the screen has them.
        var tab = keys.Contains(Key.Tab) && NextField(from, to, null) == null;
        var arrow = keys.Contains(Key.Left) ? (-1, 0) : keys.Contains(Key.Right) ? (1, 0) : keys.Contains(Key.Up) ? (0, -1) : keys.Contains(Key.Down) ? (0, 1) : (0, 0);
        var press = (keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && KeyFocus != null;
        if (!tab && arrow == (0, 0) && !press) return false;
        if (TableTakesKeys?.Invoke() == true) return false;
        // A slider under the pointer takes Left and Right while the keyboard has no focus of its own.
        if (KeyFocus == null && !tab && arrow.Item2 == 0 && hovered is Slider) return false;
        if (KeyFocus is Slider slider && arrow.Item1 != 0)
        {
            Consume(input, Key.Left);
            Consume(input, Key.Right);
            slider.Value += arrow.Item1 * slider.Step;
            return true;
        }
        if (press && KeyFocus != null)
        {
            Consume(input, Key.Enter);
            Consume(input, Key.Space);
            switch (KeyFocus)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.IsOn = !t.IsOn; break;
            }
            return true;
        }
        if (!tab && arrow == (0, 0)) return false;
        var controls = FocusableControls(from, to);
        if (controls.Count == 0) return false;
        UIControl next;
        if (KeyFocus == null)
        {
            var preferred = controls.FirstOrDefault(c => c.control is Button { IsDefault: true });
            next = preferred.control ?? controls[0].control;
        }
        else if (tab)
        {
            var i = controls.FindIndex(c => c.control == KeyFocus);
            next = controls[((i < 0 ? 0 : i) + (input.Shift ? -1 : 1) + controls.Count) % controls.Count].control;
        }
        else
        {
            next = Nearest(controls, KeyFocus, arrow) ?? KeyFocus;
        }
        Consume(input, Key.Tab);
        Consume(input, Key.Left);
        Consume(input, Key.Right);
        Consume(input, Key.Up);
        Consume(input, Key.Down);
        SetKeyFocus(next);
        return true;
    }

    private readonly record struct Focusable(UIControl control, Rect rect);

    private List<Focusable> FocusableControls(int from, int to)
    {
        var list = new List<Focusable>();
        for (var i = from; i < to; i++)
        {
            var n = nodes[i];
            if (n.Opacity <= 0 || n.Control is not ({ IsUsable: true } and (Button or Toggle or Slider))) continue;
            if (n.Clipped && (n.Clip.Width <= 0 || n.Clip.Height <= 0)) continue;
            list.Add(new Focusable(n.Control, n.Rect));
        }
        return list;
    }

    private bool InScope(UIControl control, int from, int to)
    {
        if (!control.IsUsable) return false;
        for (var i = from; i < to; i++)
            if (nodes[i].Control == control) return nodes[i].Opacity > 0;
        return false;
    }

    /// <summary>The control nearest to <paramref name="current"/> in the direction of the arrow: mostly along the
    /// arrow, a little across it.</summary>
    private UIControl? Nearest(List<Focusable> controls, UIControl current, (int x, int y) arrow)
    {
        var at = controls.FirstOrDefault(c => c.control == current);
        if (at.control == null) return controls[0].control;
        var cx = at.rect.X + at.rect.Width / 2;
        var cy = at.rect.Y + at.rect.Height / 2;
        UIControl? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c.control == current) continue;
            var dx = c.rect.X + c.rect.Width / 2 - cx;
            var dy = c.rect.Y + c.rect.Height / 2 - cy;
            var along = dx * arrow.x + dy * arrow.y;
            if (along <= 1) continue;
            var across = MathF.Abs(arrow.x != 0 ? dy : dx);
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c.control;
            }
        }
        return best;
    }

    public void SetKeyFocus(UIControl? control)
    {
        if (KeyFocus == control) return;
        KeyFocus = control;
        scene.MarkChanged();
    }

    private Button? FindButton(int from, int to, bool cancel)
    {
        for (var i = from; i < to; i++)
        {
            if (nodes[i].Opacity <= 0) continue;
            foreach (var c in nodes[i].Object.Components)
                if (c is Button b && (cancel ? b.IsCancel : b.IsDefault) && b.IsUsable) return b;
        }
        return null;
    }

    private InputField? NextField(int from, int to, InputField? after)
    {
        InputField? first = null;
        var seen = after == null;
        for (var i = from; i < to; i++)
        {
            if (nodes[i].Control is not InputField f || !f.IsUsable || nodes[i].Opacity <= 0) continue;
            if (seen && f != after) return f;
            first ??= f;
            if (f == after) seen = true;
        }
        return first != after ? first : null;
    }

    private void HandleTyping(InputState input)
    {
        var field = focused!;
        var keys = input.KeysDown;
        var edited = input.Typed.Count > 0;
        foreach (var ch in input.Typed) field.Type(ch);
        input.Typed.Clear();
        var others = otherKeys;
        others.Clear();
        if (field.onOtherKey.ListenerCount > 0)
        {
            if (keys.Contains(Key.Up)) others.Add(Key.Up);
            if (keys.Contains(Key.Down)) others.Add(Key.Down);
            if (keys.Contains(Key.Backspace) && field.Text.Length == 0 && !edited) others.Add(Key.Backspace);
        }
        if (keys.Contains(Key.Backspace)) { field.Backspace(); edited = true; }
        if (keys.Contains(Key.Delete)) { field.Delete(); edited = true; }
        if (keys.Contains(Key.Left)) { field.CaretPosition--; edited = true; }
        if (keys.Contains(Key.Right)) { field.CaretPosition++; edited = true; }
        if (keys.Contains(Key.Home)) { field.CaretPosition = 0; edited = true; }
        if (keys.Contains(Key.End)) { field.CaretPosition = field.Text.Length; edited = true; }
        var submit = keys.Contains(Key.Enter);
        var cancel = !submit && keys.Contains(Key.Escape);
        var tab = keys.Contains(Key.Tab);

        // Every key goes to the field while it has the focus.
        keyScratch.Clear();
        keyScratch.AddRange(keys);
        foreach (var k in keyScratch) Consume(input, k);
        keys.Clear();

        if (focused == field && edited) focusTime = scene.Time;
        if (submit) field.Submit();
        else if (cancel) field.Cancel();
        else if (tab)
        {
            var (from, to) = TopScreen();
            if (NextField(from, to, field) is { } next) SetFocus(next);
            else if (field.onOtherKey.ListenerCount > 0) others.Add(Key.Tab);
        }
        foreach (var k in others) field.onOtherKey.Invoke(k);
    }

    // ---- Focus and caret ----

    internal void SetFocus(InputField? field)
    {
        if (field == focused) return;
        var old = focused;
        focused = field;
        if (old != null)
        {
            old.HasFocus = false;
            old.CaretVisible = false;
        }
        if (field != null)
        {
            field.HasFocus = true;
            field.CaretPosition = field.Text.Length;
            focusTime = scene.Time;
            field.CaretVisible = true;
        }
        scene.MarkChanged();
    }

    private void UpdateCaret()
    {
        if (focused == null)
        {
            if (!float.IsNaN(ownWake))
            {
                if (scene.WakeAt == ownWake) scene.WakeAt = float.PositiveInfinity;
                ownWake = float.NaN;
            }
            return;
        }
        var halves = MathF.Floor(MathF.Max(0, scene.Time - focusTime) / BlinkHalfPeriod);
        focused.CaretVisible = halves % 2 == 0;
        var next = focusTime + (halves + 1) * BlinkHalfPeriod;
        if (scene.WakeAt <= scene.Time || scene.WakeAt > next || scene.WakeAt == ownWake)
        {
            scene.WakeAt = next;
            ownWake = next;
        }
    }
}
