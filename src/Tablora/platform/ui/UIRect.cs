namespace Tablora;

/// <summary>The layout of one user-interface object, relative to its parent's rectangle (the nearest parent
/// with a <see cref="UIRect"/>, or the canvas). Anchors are fractions of the parent measured from its top-left
/// corner; offsets, in reference units, are added to the anchored corners:
/// left = parent.left + AnchorMin.x × parent.width + OffsetMin.x, bottom = parent.top + AnchorMax.y × parent.height + OffsetMax.y.
/// The default stretches over the whole parent.</summary>
public sealed class UIRect : UIBehaviour
{
    internal override UIKind Kind => UIKind.Rect;

    private Vector2 anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin, offsetMax;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (!Same(anchorMin, value)) { anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (!Same(anchorMax, value)) { anchorMax = value; Changed(); } }
    }

    public Vector2 OffsetMin
    {
        get => offsetMin;
        set { if (!Same(offsetMin, value)) { offsetMin = value; Changed(); } }
    }

    public Vector2 OffsetMax
    {
        get => offsetMax;
        set { if (!Same(offsetMax, value)) { offsetMax = value; Changed(); } }
    }

    private static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    /// <summary>This object's rectangle within a given parent rectangle.</summary>
    public Rect Compute(Rect parent)
    {
        var left = parent.X + anchorMin.x * parent.Width + offsetMin.x;
        var top = parent.Y + anchorMin.y * parent.Height + offsetMin.y;
        var right = parent.X + anchorMax.x * parent.Width + offsetMax.x;
        var bottom = parent.Y + anchorMax.y * parent.Height + offsetMax.y;
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>The rectangle now, in canvas reference units (worked out from the parents on each call).</summary>
    public Rect Rect => UISystem.RectOf(gameObject);

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>A fixed-size rectangle whose top-left corner sits at (<paramref name="x"/>, <paramref name="y"/>) from
    /// the anchor point (<paramref name="anchorX"/>, <paramref name="anchorY"/>) of the parent.</summary>
    public void SetAnchored(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMin = new Vector2(anchorX, anchorY);
        AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(x, y);
        OffsetMax = new Vector2(x + width, y + height);
    }

    /// <summary>Stretches over the parent with margins on each side.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 1);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>A row: the parent's full width less the margins, <paramref name="height"/> high, its top at
    /// <paramref name="top"/> below the parent's top (list rows built at run time).</summary>
    public void SetRow(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 0);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, top + height);
    }

    /// <summary>Changes the height, keeping the top edge where it is.</summary>
    public void SetHeight(float height)
    {
        var parentHeight = gameObject?.Parent != null ? UISystem.RectOf(gameObject.Parent).Height : 0;
        OffsetMax = new Vector2(offsetMax.x, offsetMin.y + height - (anchorMax.y - anchorMin.y) * parentHeight);
    }
}
