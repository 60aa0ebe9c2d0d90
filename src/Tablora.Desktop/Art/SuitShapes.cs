namespace Tablora.Desktop;

using System.Runtime.CompilerServices;

/// <summary>
/// The four suit symbols as distance-field shapes. Each is designed one unit tall, centred on the
/// origin with y pointing down; <see cref="Make"/> places and sizes it.
/// </summary>
internal static class SuitShapes
{
    public const int Club = 0, Diamond = 1, Heart = 2, Spade = 3;

    private static readonly SdfShape[] Unit = { MakeClub(), MakeDiamond(), MakeHeart(), MakeSpade() };

    public static bool IsRed(int suit) => suit == Diamond || suit == Heart;

    /// <summary>
    /// The symbol of <paramref name="suit"/> centred at (cx, cy), <paramref name="height"/> tall;
    /// <paramref name="upsideDown"/> turns it 180° (the symbols are mirror-symmetric).
    /// </summary>
    public static SdfShape Make(int suit, float cx, float cy, float height, bool upsideDown = false) =>
        Unit[suit & 3].Map(cx, cy, height, upsideDown);

    /// <summary>Width of the symbol per unit of height.</summary>
    public static float Aspect(int suit) => Unit[suit & 3].X1 - Unit[suit & 3].X0;

    private const float HeartK = 1.1035534f; // 0.75 + sqrt(2)/4: height of the reference heart

    // Distance to a heart with its point at the origin and lobes up (+y), about 1.1 tall.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float HeartDistance(float x, float y)
    {
        x = MathF.Abs(x);
        if (y + x > 1f)
        {
            float dx = x - 0.25f, dy = y - 0.75f;
            return MathF.Sqrt(dx * dx + dy * dy) - 0.35355339f;
        }
        float ax = x, ay = y - 1f;
        float m = 0.5f * MathF.Max(x + y, 0f);
        float bx = x - m, by = y - m;
        return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(x - y);
    }

    private static SdfShape MakeHeart()
    {
        // Point at the bottom (v = 0.5), lobes at the top (v = -0.5).
        const float k = HeartK;
        float half = 0.6035534f / k;
        return new SdfShape((u, v) => HeartDistance(u * k, (0.5f - v) * k) / k, -half, -0.5f, half, 0.5f);
    }

    private static SdfShape MakeDiamond()
    {
        // Slightly hollow sides read as a playing-card diamond rather than a plain rhombus.
        const float hw = 0.39f, hh = 0.5f, pull = 0.86f;
        var pts = new List<float>();
        (float X, float Y)[] corners = { (0, -hh), (hw, 0), (0, hh), (-hw, 0) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            float mx = (a.X + b.X) * 0.5f * pull, my = (a.Y + b.Y) * 0.5f * pull;
            pts.AddRange(SdfShape.Curve(a.X, a.Y, mx, my, b.X, b.Y, 8).SkipLast(2));
        }
        return SdfShape.Poly(pts.ToArray());
    }

    // The flared foot shared by spade and club.
    private static SdfShape Stem(float top)
    {
        var pts = new List<float>();
        pts.AddRange(SdfShape.Curve(0.045f, top, 0.05f, 0.42f, 0.23f, 0.5f, 8));
        pts.AddRange(SdfShape.Curve(-0.23f, 0.5f, -0.05f, 0.42f, -0.045f, top, 8));
        return SdfShape.Poly(pts.ToArray());
    }

    private static SdfShape MakeSpade()
    {
        // An upside-down heart (point up) over the stem.
        const float bodyH = 0.76f;
        const float k = HeartK / bodyH;
        float half = 0.6035534f / k;
        var body = new SdfShape((u, v) => HeartDistance(u * k, (v + 0.5f) * k) / k, -half, -0.5f, half, -0.5f + bodyH);
        return body.SmoothUnion(Stem(0.1f), 0.05f);
    }

    private static SdfShape MakeClub()
    {
        const float r = 0.232f;
        var lobes = SdfShape.Union(
            SdfShape.Circle(0f, -0.5f + r, r),
            SdfShape.Circle(-0.252f, 0.07f, r),
            SdfShape.Circle(0.252f, 0.07f, r),
            SdfShape.Circle(0f, 0.02f, 0.13f));
        return lobes.SmoothUnion(Stem(0.12f), 0.04f);
    }
}
