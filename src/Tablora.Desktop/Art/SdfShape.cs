namespace Tablora.Desktop;

using System.Runtime.CompilerServices;

/// <summary>
/// A filled 2-D shape described by a signed distance function (negative inside, in the same units as
/// its coordinates) together with a bounding box. The card painter builds every pip, crown and frame
/// from these, so edges are anti-aliased analytically and stay crisp at any texture size.
/// </summary>
internal sealed class SdfShape
{
    public readonly Func<float, float, float> D;
    public readonly float X0, Y0, X1, Y1;

    public SdfShape(Func<float, float, float> d, float x0, float y0, float x1, float y1)
    {
        D = d;
        X0 = x0; Y0 = y0; X1 = x1; Y1 = y1;
    }

    public static SdfShape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    /// <summary>Ellipse; the distance is a close approximation, exact on the axes.</summary>
    public static SdfShape Ellipse(float cx, float cy, float rx, float ry)
    {
        float m = MathF.Min(rx, ry);
        return new((x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
            return k1 < 1e-6f ? -m : k0 * (k0 - 1f) / k1;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    /// <summary>Axis-aligned box with rounded corners of radius <paramref name="r"/>.</summary>
    public static SdfShape Box(float x0, float y0, float x1, float y1, float r = 0f)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        r = MathF.Max(0f, MathF.Min(r, MathF.Min(hx, hy)));
        return new((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, x0, y0, x1, y1);
    }

    /// <summary>Line segment with round ends, <paramref name="r"/> = half thickness.</summary>
    public static SdfShape Capsule(float ax, float ay, float bx, float by, float r)
    {
        float ex = bx - ax, ey = by - ay;
        float ee = MathF.Max(ex * ex + ey * ey, 1e-9f);
        return new((x, y) =>
        {
            float wx = x - ax, wy = y - ay;
            float t = Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    /// <summary>Simple polygon (any winding) from x,y pairs; exact distance.</summary>
    public static SdfShape Poly(params float[] xy)
    {
        int n = xy.Length / 2;
        var vx = new float[n];
        var vy = new float[n];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            vx[i] = xy[2 * i];
            vy[i] = xy[2 * i + 1];
            x0 = MathF.Min(x0, vx[i]); x1 = MathF.Max(x1, vx[i]);
            y0 = MathF.Min(y0, vy[i]); y1 = MathF.Max(y1, vy[i]);
        }
        return new((x, y) => PolygonDistance(vx, vy, x, y), x0, y0, x1, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static float PolygonDistance(float[] vx, float[] vy, float px, float py)
    {
        int n = vx.Length;
        float d = (px - vx[0]) * (px - vx[0]) + (py - vy[0]) * (py - vy[0]);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = vx[j] - vx[i], ey = vy[j] - vy[i];
            float wx = px - vx[i], wy = py - vy[i];
            float t = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 1e-12f), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= vy[i], c2 = py < vy[j], c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Regular star with <paramref name="points"/> tips; the first tip points up.</summary>
    public static SdfShape Star(float cx, float cy, float outer, float inner, int points)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    /// <summary>Quadratic Bezier flattened into a polygon strip: returns points from a to b bending towards c.</summary>
    public static IEnumerable<float> Curve(float ax, float ay, float cx, float cy, float bx, float by, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            yield return u * u * ax + 2f * u * t * cx + t * t * bx;
            yield return u * u * ay + 2f * u * t * cy + t * t * by;
        }
    }

    public static SdfShape Union(params SdfShape[] parts)
    {
        if (parts.Length == 1) return parts[0];
        var fs = parts.Select(p => p.D).ToArray();
        return new((x, y) =>
        {
            float d = float.MaxValue;
            foreach (var f in fs) d = MathF.Min(d, f(x, y));
            return d;
        }, parts.Min(p => p.X0), parts.Min(p => p.Y0), parts.Max(p => p.X1), parts.Max(p => p.Y1));
    }

    /// <summary>Union that rounds the seams between the two shapes over a width of <paramref name="k"/>.</summary>
    public SdfShape SmoothUnion(SdfShape o, float k)
    {
        var a = D;
        var b = o.D;
        return new((x, y) =>
        {
            float da = a(x, y), db = b(x, y);
            float h = MathF.Max(k - MathF.Abs(da - db), 0f) / k;
            return MathF.Min(da, db) - h * h * k * 0.25f;
        }, MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    public SdfShape Minus(SdfShape o)
    {
        var a = D;
        var b = o.D;
        return new((x, y) => MathF.Max(a(x, y), -b(x, y)), X0, Y0, X1, Y1);
    }

    public SdfShape Intersect(SdfShape o)
    {
        var a = D;
        var b = o.D;
        return new((x, y) => MathF.Max(a(x, y), b(x, y)),
            MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    }

    /// <summary>The outline of this shape, <paramref name="width"/> thick, centred on its edge.</summary>
    public SdfShape Stroke(float width)
    {
        var a = D;
        float h = width * 0.5f;
        return new((x, y) => MathF.Abs(a(x, y)) - h, X0 - h, Y0 - h, X1 + h, Y1 + h);
    }

    public SdfShape Grow(float r)
    {
        var a = D;
        return new((x, y) => a(x, y) - r, X0 - r, Y0 - r, X1 + r, Y1 + r);
    }

    /// <summary>
    /// Places a shape drawn in its own units: a point (u, v) lands at (ox + u*s, oy + v*s); with
    /// <paramref name="flipY"/> the shape is mirrored top to bottom about v = 0 first.
    /// </summary>
    public SdfShape Map(float ox, float oy, float s, bool flipY = false)
    {
        var a = D;
        float inv = 1f / s;
        if (!flipY)
            return new((x, y) => a((x - ox) * inv, (y - oy) * inv) * s, ox + X0 * s, oy + Y0 * s, ox + X1 * s, oy + Y1 * s);
        return new((x, y) => a((x - ox) * inv, -(y - oy) * inv) * s, ox + X0 * s, oy - Y1 * s, ox + X1 * s, oy - Y0 * s);
    }
}
