namespace Tablora;

/// <summary>Lines up the active children of a bar side by side, each keeping its own width, so that a hidden
/// button leaves no gap. The first child sits at the row's start edge (the right edge when <see cref="FromRight"/>).</summary>
public sealed class BarRow : Component
{
    public float Spacing = 8;
    /// <summary>Distance of the first child from the row's start edge.</summary>
    public float Padding;
    public bool FromRight;
    /// <summary>A child whose "Caption" label is longer than its designed width allows (a longer word in another
    /// language) grows to fit it; it never shrinks below the designed width.</summary>
    public bool FitCaptions;

    private readonly Dictionary<SceneObject, float> designedWidths = new();

    public override void LateUpdate() => Arrange();

    /// <summary>How far the row reaches from its start edge: the padding and every active child with the spacing
    /// between them (0 with none active).</summary>
    public float Extent()
    {
        var x = Padding;
        var any = false;
        foreach (var child in gameObject.Children)
        {
            if (!child.ActiveSelf || child.IsGone || child.GetComponent<UIRect>() is not { } r) continue;
            x += (any ? Spacing : 0) + r.OffsetMax.x - r.OffsetMin.x;
            any = true;
        }
        return any ? x : 0;
    }

    public void Arrange()
    {
        var x = Padding;
        foreach (var child in gameObject.Children)
        {
            if (!child.ActiveSelf || child.IsGone) continue;
            var r = child.GetComponent<UIRect>();
            if (r == null) continue;
            var width = FitCaptions ? CaptionWidth(child, r) : r.OffsetMax.x - r.OffsetMin.x;
            var edge = FromRight ? 1f : 0f;
            r.AnchorMin = new Vector2(edge, r.AnchorMin.y);
            r.AnchorMax = new Vector2(edge, r.AnchorMax.y);
            var left = FromRight ? -x - width : x;
            r.OffsetMin = new Vector2(left, r.OffsetMin.y);
            r.OffsetMax = new Vector2(left + width, r.OffsetMax.y);
            x += width + Spacing;
        }
    }

    private float CaptionWidth(SceneObject child, UIRect r)
    {
        if (!designedWidths.TryGetValue(child, out var designed)) designedWidths[child] = designed = r.OffsetMax.x - r.OffsetMin.x;
        if (child.FindDescendant("Caption") is not { } caption || caption.GetComponent<Label>() is not { } label
            || caption.GetComponent<UIRect>() is not { } c || c.AnchorMin.x != 0 || c.AnchorMax.x != 1)
            return designed;
        // The caption stretches across the child between its insets; a pixel of slack keeps rounding from cutting it.
        var needed = c.OffsetMin.x - c.OffsetMax.x + Label.Measure(label.ShownText, label.FontSize, label.Bold) + 1;
        return MathF.Ceiling(MathF.Max(designed, needed));
    }
}
