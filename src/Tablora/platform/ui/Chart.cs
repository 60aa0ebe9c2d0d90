using System.Globalization;

namespace Tablora;

public enum ChartKind { Line, Histogram, Bars }

/// <summary>How an axis writes its numbers.</summary>
public enum ChartFormat { Number, Percent, Time }

/// <summary>A small chart: a line over a series, a histogram of counts per range, or one bar per value in two
/// colours. It works out its axes (round ticks, labels) and hands the backend plain shapes in reference units
/// (<see cref="Build"/>); with too few values it shows <see cref="Note"/> instead. Colours, sizes and texts are
/// fields of its template.</summary>
public sealed class Chart : UIBehaviour
{
    public ChartKind Type = ChartKind.Line;
    public ChartFormat XFormat = ChartFormat.Number;
    public ChartFormat YFormat = ChartFormat.Number;
    /// <summary>A fixed top for the value axis (100 for a rate); 0: from the values.</summary>
    public float FixedYMax;
    /// <summary>Values on the value axis are whole numbers (counts, scores): ticks never fall between them.</summary>
    public bool WholeNumbers = true;
    public int MaxTicks = 5;
    public Color LineColor = new(0.16f, 0.68f, 0.62f, 1f);
    /// <summary>Bars, and the bars of the first kind (wins).</summary>
    public Color BarColor = new(0.16f, 0.68f, 0.62f, 1f);
    /// <summary>The bars of the second kind (losses).</summary>
    public Color AltBarColor = new(0.85f, 0.42f, 0.36f, 1f);
    public Color AxisColor = new(1f, 1f, 1f, 0.45f);
    public Color GridColor = new(1f, 1f, 1f, 0.08f);
    public Color TextColor = new(1f, 1f, 1f, 0.7f);
    public float FontSize = 13;
    public float LineWidth = 2;
    /// <summary>Room for the value labels at the left and the axis labels below, in reference units.</summary>
    public float LeftMargin = 44, BottomMargin = 22, TopMargin = 8, RightMargin = 8;
    /// <summary>The gap between bars as a fraction of a bar's slot.</summary>
    public float BarGap = 0.2f;
    /// <summary>Fewest values the chart draws; below it the note is shown.</summary>
    public int MinValues = 1;
    /// <summary>Shown while there are fewer than <see cref="MinValues"/> values; "{0}" is how many more are needed.</summary>
    public string Note = "";
    /// <summary>Alternative note for exactly one more value needed (the singular), when set.</summary>
    public string NoteOne = "";

    /// <summary>Multiplies every text size (the large-print setting).</summary>
    public static float TextScale { get => textScale.Value; set => textScale.Value = value; }
    private static readonly Ambient<float> textScale = new(() => 1f);

    private float[] values = Array.Empty<float>();
    private bool[]? alt;
    private float xStart, xStep = 1;
    private int available;
    private (Rect rect, float scale, int version, int language) built = (default, 0, -1, -1);
    private ChartShapes? shapes;
    private int dataVersion;

    public IReadOnlyList<float> Values => values;

    /// <summary>Sets what the chart shows. For a line and bars, value i belongs to x = <paramref name="xStart"/>
    /// + i × <paramref name="xStep"/>; for a histogram, value i counts the range from there to the next.
    /// <paramref name="available"/> is how many values the player has toward <see cref="MinValues"/> (the values' count by default).</summary>
    public void SetData(IReadOnlyList<float> data, IReadOnlyList<bool>? second = null, float xStart = 0, float xStep = 1, int available = -1)
    {
        values = data.ToArray();
        alt = second?.ToArray();
        this.xStart = xStart;
        this.xStep = xStep <= 0 ? 1 : xStep;
        this.available = available < 0 ? values.Length : available;
        dataVersion++;
        Changed();
    }

    /// <summary>The note shown instead of the chart, or null when the chart is drawn.</summary>
    public string? NoteText
    {
        get
        {
            if (available >= MinValues && values.Length > 0) return null;
            var more = Math.Max(1, MinValues - available);
            return NoteOne.Length > 0 ? Catalogue.Plural(more, NoteOne, Note) : Catalogue.Format(Note, more);
        }
    }

    /// <summary>The chart's shapes for a rectangle, in reference units; kept until the data or the rectangle changes.</summary>
    public ChartShapes Build(Rect rect)
    {
        if (shapes != null && built.rect == rect && built.version == dataVersion && built.language == Catalogue.Version && built.scale == TextScale) return shapes;
        shapes = Make(rect);
        built = (rect, TextScale, dataVersion, Catalogue.Version);
        return shapes;
    }

    private ChartShapes Make(Rect rect)
    {
        var s = new ChartShapes();
        var font = FontSize * TextScale;
        if (NoteText is { } note)
        {
            s.Texts.Add(new ChartText(note, rect.Center.x, rect.Center.y, TextAlign.Center, font * 1.1f, TextColor));
            return s;
        }
        var grow = TextScale;
        var plot = new Rect(rect.X + LeftMargin * grow, rect.Y + TopMargin, MathF.Max(1, rect.Width - LeftMargin * grow - RightMargin),
            MathF.Max(1, rect.Height - TopMargin - BottomMargin * grow));

        // The value axis.
        float lo = 0, hi = FixedYMax;
        if (hi <= 0)
        {
            foreach (var v in values)
            {
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
        }
        var y = ChartAxis.Nice(lo, hi, MaxTicks, WholeNumbers, YFormat == ChartFormat.Time);
        float Y(double v) => (float)(plot.Bottom - (v - y.Min) / (y.Max - y.Min) * plot.Height);
        foreach (var t in y.Ticks())
        {
            var py = MathF.Round(Y(t));
            s.Lines.Add(new ChartLine(plot.X, py, plot.Right, py, 1, t == 0 ? AxisColor : GridColor));
            s.Texts.Add(new ChartText(ChartAxis.Format(t, YFormat), plot.X - 6, py, TextAlign.Right, font, TextColor));
        }

        // The other axis: games (line, bars) or ranges (histogram).
        var n = values.Length;
        var slots = Type == ChartKind.Line ? Math.Max(1, n - 1) : n;
        float X(double i) => plot.X + (float)(i / slots) * plot.Width;
        var first = xStart;
        var last = Type == ChartKind.Histogram ? xStart + n * xStep : xStart + (n - 1) * xStep;
        var x = ChartAxis.Nice(first, Math.Max(last, first + 1), Math.Max(2, (int)(plot.Width / (font * 4))), true, XFormat == ChartFormat.Time);
        foreach (var t in x.Ticks())
        {
            if (t < first - 1e-6 || t > last + 1e-6) continue;
            var i = (t - xStart) / xStep;
            var px = Type == ChartKind.Bars ? X(i + 0.5) : X(i);
            s.Lines.Add(new ChartLine(px, plot.Bottom, px, plot.Bottom + 4, 1, AxisColor));
            s.Texts.Add(new ChartText(ChartAxis.Format(t, XFormat), px, plot.Bottom + 6 + font / 2, TextAlign.Center, font, TextColor));
        }
        s.Lines.Add(new ChartLine(plot.X, plot.Y, plot.X, plot.Bottom, 1, AxisColor));

        switch (Type)
        {
            case ChartKind.Line:
                var points = new Vector2[n];
                for (var i = 0; i < n; i++) points[i] = new Vector2(n == 1 ? plot.Center.x : X(i), Y(values[i]));
                s.Polylines.Add(new ChartPolyline(points, LineWidth, LineColor));
                break;
            default:
                var slot = plot.Width / Math.Max(1, n);
                var gap = Type == ChartKind.Histogram ? MathF.Min(2, slot * 0.1f) : slot * BarGap;
                var zero = Y(Math.Clamp(0, y.Min, y.Max));
                for (var i = 0; i < n; i++)
                {
                    var top = Y(values[i]);
                    var x0 = plot.X + i * slot + gap / 2;
                    var colour = alt != null && i < alt.Length && !alt[i] ? AltBarColor : BarColor;
                    s.Rects.Add(new ChartRect(new Rect(x0, MathF.Min(top, zero), MathF.Max(1, slot - gap), MathF.Abs(zero - top)), colour));
                }
                break;
        }
        s.Plot = plot;
        s.Y = y;
        s.X = x;
        return s;
    }
}

/// <summary>One axis' range and tick step, all round numbers.</summary>
public readonly record struct ChartAxis(double Min, double Max, double Step)
{
    /// <summary>A range with round ends covering <paramref name="min"/> .. <paramref name="max"/> in at most
    /// <paramref name="maxTicks"/> steps of 1, 2 or 5 times a power of ten (whole numbers when asked).</summary>
    public static ChartAxis Nice(double min, double max, int maxTicks, bool wholeNumbers, bool time = false)
    {
        if (double.IsNaN(min) || double.IsNaN(max) || double.IsInfinity(min) || double.IsInfinity(max)) min = max = 0;
        if (max < min) (min, max) = (max, min);
        if (max - min < 1e-9) max = min + (wholeNumbers || time ? 1 : Math.Max(Math.Abs(min), 1));
        maxTicks = Math.Max(1, maxTicks);
        var raw = (max - min) / maxTicks;
        double step;
        if (time && raw > 1)
        {
            // Seconds, minutes and hours in the steps a clock is read in.
            step = TimeSteps.FirstOrDefault(t => t >= raw - 1e-9, 0);
            if (step == 0) step = Math.Ceiling(raw / 3600) * 3600;
        }
        else
        {
            var power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
            step = 10 * power;
            foreach (var f in wholeNumbers || time ? WholeFactors : Factors)
                if (f * power >= raw - 1e-12) { step = f * power; break; }
            if (wholeNumbers || time) step = Math.Max(1, step);
        }
        var lo = Math.Floor(min / step + 1e-9) * step;
        var hi = Math.Ceiling(max / step - 1e-9) * step;
        return new ChartAxis(lo, hi, step);
    }

    private static readonly double[] Factors = { 1, 2, 2.5, 5, 10 };
    private static readonly double[] WholeFactors = { 1, 2, 5, 10 };
    private static readonly double[] TimeSteps = { 1, 2, 5, 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600, 7200, 10800, 21600 };

    /// <summary>The tick values from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public IEnumerable<double> Ticks()
    {
        var count = (int)Math.Round((Max - Min) / Step);
        for (var i = 0; i <= count; i++) yield return Math.Round(Min + i * Step, 9);
    }

    public static string Format(double v, ChartFormat format) => format switch
    {
        ChartFormat.Percent => v.ToString("0.#", CultureInfo.InvariantCulture) + " %",
        ChartFormat.Time => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)v / 60, (int)v % 60),
        _ => v.ToString("0.##", CultureInfo.InvariantCulture),
    };
}

public readonly record struct ChartLine(float X0, float Y0, float X1, float Y1, float Width, Color Color);
public readonly record struct ChartRect(Rect Rect, Color Color);
public readonly record struct ChartText(string Text, float X, float Y, TextAlign Align, float Size, Color Color);
public sealed record ChartPolyline(Vector2[] Points, float Width, Color Color);

/// <summary>What a chart draws, in reference units: the backend scales it to pixels.</summary>
public sealed class ChartShapes
{
    public readonly List<ChartLine> Lines = new();
    public readonly List<ChartRect> Rects = new();
    public readonly List<ChartText> Texts = new();
    public readonly List<ChartPolyline> Polylines = new();
    public Rect Plot;
    public ChartAxis Y, X;
}
