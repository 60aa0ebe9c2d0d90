using System.Text;

namespace Tablora;

/// <summary>Text in a rectangle: aligned horizontally and vertically, on one line or word-wrapped.</summary>
public sealed class Label : UIBehaviour
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>Width of a text at a font size (both in the same units). The desktop installs the real font's
    /// measure; headless runs use an approximation.</summary>
    public static Func<string, float, bool, float> Measure { get; set; } = ApproximateMeasure;

    public static float ApproximateMeasure(string text, float size, bool bold) => text.Length * size * 0.55f;

    private string text = "";
    private float fontSize = 18;
    private Color color = Color.White;
    private TextAlign alignment = TextAlign.Left;
    private VerticalAlign verticalAlignment = VerticalAlign.Middle;
    private bool wrap, bold, ellipsis;

    private List<string>? cachedLines;
    private (string text, float size, bool bold, bool wrap, bool ellipsis, float width) cacheKey;

    /// <summary>The text as written (English, or what the player typed); <see cref="ShownText"/> is what shows.</summary>
    public string Text
    {
        get => text;
        set => Set(ref text, value ?? "");
    }

    /// <summary>Shows the text as it is, never through the translation catalogue (a name the player gave).</summary>
    public bool Verbatim;

    /// <summary>The text in the player's language.</summary>
    public string ShownText => Verbatim ? text : Catalogue.Shown(text);

    /// <summary>In reference units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, value);
    }

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    public TextAlign Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public VerticalAlign VerticalAlignment
    {
        get => verticalAlignment;
        set => Set(ref verticalAlignment, value);
    }

    public bool Wrap
    {
        get => wrap;
        set => Set(ref wrap, value);
    }

    /// <summary>One line that does not fit its width is cut and ends in "…" (a name in a table field).</summary>
    public bool Ellipsis
    {
        get => ellipsis;
        set => Set(ref ellipsis, value);
    }

    public bool Bold
    {
        get => bold;
        set => Set(ref bold, value);
    }

    public static float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>The lines the text shows in a given width (wrapped when <see cref="Wrap"/> is on; explicit line breaks always).</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var shown = ShownText;
        var key = (shown, fontSize, bold, wrap, ellipsis, width);
        if (cachedLines != null && cacheKey == key) return cachedLines;
        cacheKey = key;
        if (ellipsis && !wrap) return cachedLines = [Clip(shown.Split('\n')[0].TrimEnd('\r'), fontSize, bold, width)];
        return cachedLines = WrapLines(shown, fontSize, bold, wrap ? width : float.PositiveInfinity);
    }

    /// <summary>The longest start of <paramref name="line"/> that fits <paramref name="maxWidth"/> with "…" after it
    /// (the line itself when it fits).</summary>
    public static string Clip(string line, float fontSize, bool bold, float maxWidth)
    {
        if (Measure(line, fontSize, bold) <= maxWidth) return line;
        int low = 0, high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Measure(line[..mid] + "…", fontSize, bold) <= maxWidth) low = mid;
            else high = mid - 1;
        }
        if (low > 0 && char.IsHighSurrogate(line[low - 1])) low--;
        return line[..low].TrimEnd() + "…";
    }

    /// <summary>The height the text needs at a given width.</summary>
    public float PreferredHeight(float width) => GetLines(width).Count * LineHeight(fontSize);

    /// <summary>Splits a text into lines no wider than <paramref name="maxWidth"/>: at spaces where possible,
    /// inside a word only when the word alone is too wide. Line breaks in the text are kept.</summary>
    public static List<string> WrapLines(string text, float fontSize, bool bold, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (float.IsPositiveInfinity(maxWidth) || Measure(paragraph, fontSize, bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, fontSize, bold) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0) lines.Add(line.ToString());
                line.Clear();
                var rest = word;
                while (rest.Length > 1 && Measure(rest, fontSize, bold) > maxWidth)
                {
                    var take = 1;
                    while (take < rest.Length - 1 && Measure(rest[..(take + 1)], fontSize, bold) <= maxWidth) take++;
                    lines.Add(rest[..take]);
                    rest = rest[take..];
                }
                line.Append(rest);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
