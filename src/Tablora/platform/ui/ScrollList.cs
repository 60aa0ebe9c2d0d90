namespace Tablora;

/// <summary>A clipped viewport over its child "Content", whose rectangle may be taller than the viewport.
/// The mouse wheel over it scrolls, and so does dragging with the primary button (a press and release
/// without travel still clicks a button inside).</summary>
public sealed class ScrollList : UIBehaviour
{
    internal override UIKind Kind => UIKind.Scroll;

    private float offset, maxScroll;
    private bool showScrollbar = true;
    private SceneObject? content;

    /// <summary>Reference units scrolled by one notch of the wheel.</summary>
    public float ScrollSensitivity = 48;

    /// <summary>The scrolled content; the child named "Content" unless set.</summary>
    public SceneObject? Content
    {
        get
        {
            if (content != null && (content.IsGone || content.Parent != gameObject)) content = null;
            return content ??= gameObject?.FindChild("Content");
        }
        set => content = value;
    }

    public bool ShowScrollbar
    {
        get => showScrollbar;
        set => Set(ref showScrollbar, value);
    }

    /// <summary>How far the content is scrolled up, in reference units (0 = its top at the viewport's top).</summary>
    public float ScrollOffset => offset;

    /// <summary>The furthest the content can scroll (0 when it fits), as of the last layout.</summary>
    public float MaxScroll => maxScroll;

    /// <summary>The height of the content. Setting it resizes the content downwards from its top (whoever fills the list sets it).</summary>
    public float ContentHeight
    {
        get => Content?.GetComponent<UIRect>()?.Height ?? 0;
        set
        {
            var c = Content;
            if (c == null) return;
            var r = c.GetComponent<UIRect>() ?? c.AddComponent<UIRect>();
            r.AnchorMin = new Vector2(r.AnchorMin.x, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.x, 0);
            r.OffsetMax = new Vector2(r.OffsetMax.x, r.OffsetMin.y + value);
            UpdateLimit();
        }
    }

    /// <summary>Scrolls to an offset, kept within 0..<see cref="MaxScroll"/>.</summary>
    public void ScrollTo(float newOffset)
    {
        UpdateLimit();
        Set(ref offset, Math.Clamp(newOffset, 0, maxScroll));
    }

    public void ScrollBy(float delta) => ScrollTo(offset + delta);

    /// <summary>Scrolls the least needed for a row of the content to be wholly in view.</summary>
    public void ScrollIntoView(UIRect row)
    {
        var view = UISystem.RectOf(gameObject);
        var r = row.Rect;
        if (r.Y < view.Y) ScrollTo(offset - (view.Y - r.Y));
        else if (r.Bottom > view.Bottom) ScrollTo(offset + Math.Min(r.Bottom - view.Bottom, r.Y - view.Y));
    }

    private void UpdateLimit()
    {
        var c = Content;
        if (c == null || gameObject == null) { maxScroll = 0; return; }
        var view = UISystem.RectOf(gameObject);
        var ui = c.GetComponent<UIRect>();
        var r = ui != null ? ui.Compute(view) : view;
        SetLimit(r, view);
    }

    /// <summary>Called by the layout with the unscrolled content rectangle and the viewport.</summary>
    internal void SetLimit(Rect contentRect, Rect view)
    {
        maxScroll = MathF.Max(0, contentRect.Bottom - view.Bottom);
        if (offset > maxScroll) offset = maxScroll;
        if (offset < 0) offset = 0;
    }
}
