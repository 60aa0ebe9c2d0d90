namespace Tablora;

/// <summary>The root of a user-interface tree. Layout is in reference units: the canvas is scaled so that a
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> box fits the window, and the canvas grows
/// along the window's longer side (a wider window gives a wider canvas).</summary>
public sealed class UICanvas : UIBehaviour
{
    private float referenceWidth = 1280, referenceHeight = 800;

    public float ReferenceWidth
    {
        get => referenceWidth;
        set => Set(ref referenceWidth, value);
    }

    public float ReferenceHeight
    {
        get => referenceHeight;
        set => Set(ref referenceHeight, value);
    }

    private int ScreenWidth => gameObject != null ? Scene.Camera.ScreenWidth : 1280;
    private int ScreenHeight => gameObject != null ? Scene.Camera.ScreenHeight : 800;

    /// <summary>Screen pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            var w = ScreenWidth;
            var h = ScreenHeight;
            if (w <= 0 || h <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1;
            return MathF.Min(w / referenceWidth, h / referenceHeight);
        }
    }

    /// <summary>The canvas size in reference units.</summary>
    public float Width => ScreenWidth / Scale;
    public float Height => ScreenHeight / Scale;

    public Rect Rect => new(0, 0, Width, Height);

    public Vector2 ToScreen(Vector2 p)
    {
        var s = Scale;
        return new Vector2(p.x * s, p.y * s);
    }

    public Rect ToScreen(Rect r)
    {
        var s = Scale;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    public Vector2 FromScreen(Vector2 p)
    {
        var s = Scale;
        return new Vector2(p.x / s, p.y / s);
    }

    public override void Awake() => UISystem.Install(Scene);

    public override void OnEnable()
    {
        UISystem.Install(Scene);
        UISystem.For(Scene).AddCanvas(this);
        base.OnEnable();
    }

    public override void OnDisable()
    {
        UISystem.For(Scene).RemoveCanvas(this);
        base.OnDisable();
    }
}
