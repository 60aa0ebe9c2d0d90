namespace Tablora;

/// <summary>Keeps the table bar's title clear of everything else on the bar: centred on the bar when there is
/// room, else centred in the gap between the texts on the left and the buttons on the right, at a smaller size
/// down to <see cref="MinFontSize"/>, and cut with "…" as a last resort. Nothing on the bar ever overlaps it.</summary>
public sealed class BarTitle : Component
{
    /// <summary>The row of buttons on the right.</summary>
    public BarRow? Buttons;
    /// <summary>The texts on the left (score, time, moves).</summary>
    public List<Label> LeftTexts = new();
    /// <summary>The least room kept between the title and its neighbours.</summary>
    public float Gap = 16;
    public float MinFontSize = 14;

    private float fontSize = -1;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        var rect = gameObject.GetComponent<UIRect>();
        var label = gameObject.GetComponent<Label>();
        var canvas = Scene.FindComponent<UICanvas>();
        if (rect == null || label == null || canvas == null) return;
        if (fontSize < 0) fontSize = label.FontSize;
        var width = canvas.Width;
        var left = 0f;
        foreach (var text in LeftTexts)
        {
            if (text == null || !text.gameObject.ActiveInHierarchy || text.Text.Length == 0 || text.GetComponent<UIRect>() is not { } r) continue;
            var start = r.AnchorMin.x * width + r.OffsetMin.x;
            left = MathF.Max(left, start + Label.Measure(text.ShownText, text.FontSize, text.Bold));
        }
        var right = width - (Buttons?.Extent() ?? 0);
        var from = left + Gap;
        var to = right - Gap;
        var room = MathF.Max(to - from, 0);
        var size = fontSize;
        while (size > MinFontSize && Label.Measure(label.ShownText, size, label.Bold) > room) size -= 1;
        // A pixel or two of slack, so that rounding in the drawn text never cuts a title that fits.
        var needed = MathF.Min(Label.Measure(label.ShownText, size, label.Bold) + 2, room);
        // Centred on the bar when that keeps clear of both sides; otherwise centred in the room there is.
        var x0 = width / 2 - needed / 2;
        if (x0 < from || x0 + needed > to) x0 = from + (room - needed) / 2;
        if (label.FontSize != size) label.FontSize = size;
        var min = new Vector2(x0, rect.OffsetMin.y);
        var max = new Vector2(x0 + needed, rect.OffsetMax.y);
        if (rect.AnchorMin.x != 0 || rect.AnchorMax.x != 0)
        {
            rect.AnchorMin = new Vector2(0, rect.AnchorMin.y);
            rect.AnchorMax = new Vector2(0, rect.AnchorMax.y);
        }
        rect.OffsetMin = min;
        rect.OffsetMax = max;
    }
}
