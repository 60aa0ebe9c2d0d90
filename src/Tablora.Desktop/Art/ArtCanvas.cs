namespace Tablora.Desktop;

using System.Runtime.CompilerServices;

/// <summary>A straight-alpha colour with float channels 0..1.</summary>
internal readonly struct ArtColor
{
    public readonly float R, G, B, A;

    public ArtColor(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static ArtColor Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public ArtColor WithAlpha(float a) => new(R, G, B, a);

    public static ArtColor Lerp(ArtColor a, ArtColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// CPU raster the card art is painted on. Shapes are composited with analytic coverage (from their
/// distance fields), text from glyph bitmaps with bilinear sampling. Drawing can be turned 180°
/// about a pivot (<see cref="SetTurn"/>) so the lower half of a card is the upper half drawn again,
/// and clipped to a rectangle in canvas pixels.
/// </summary>
internal sealed class ArtCanvas
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    private float[] px = Array.Empty<float>();
    private bool turned;
    private float pivotX, pivotY;
    private float clipX0, clipY0, clipX1, clipY1;

    public void Reset(int width, int height, ArtColor clear)
    {
        Width = width;
        Height = height;
        int n = width * height * 4;
        if (px.Length < n) px = new float[n];
        for (int i = 0; i < n; i += 4)
        {
            px[i] = clear.R; px[i + 1] = clear.G; px[i + 2] = clear.B; px[i + 3] = clear.A;
        }
        turned = false;
        ResetClip();
    }

    /// <summary>When on, everything drawn is turned 180° about the pivot (canvas pixels).</summary>
    public void SetTurn(bool on, float pivotX = 0f, float pivotY = 0f)
    {
        turned = on;
        this.pivotX = pivotX;
        this.pivotY = pivotY;
    }

    public void SetClip(float x0, float y0, float x1, float y1)
    {
        clipX0 = MathF.Max(0f, x0); clipY0 = MathF.Max(0f, y0);
        clipX1 = MathF.Min(Width, x1); clipY1 = MathF.Min(Height, y1);
    }

    public void ResetClip()
    {
        clipX0 = 0; clipY0 = 0; clipX1 = Width; clipY1 = Height;
    }

    public void Fill(SdfShape s, ArtColor c) => FillSdf(s, c, default, 0f);

    /// <summary>Fills a shape and draws its outline (centred on the edge, <paramref name="width"/> thick) on top.</summary>
    public void Fill(SdfShape s, ArtColor c, ArtColor outline, float width) => FillSdf(s, c, outline, MathF.Max(0f, width));

    // Walks each row of the bounds; the distance field lets it jump over pixels well outside the
    // shape and flood runs well inside it without evaluating them (the fields are 1-Lipschitz; the
    // 0.9 keeps a margin for the approximate ones).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillSdf(SdfShape s, ArtColor fill, ArtColor line, float lineWidth)
    {
        float h = lineWidth * 0.5f;
        float m = 1f + h;
        if (!PixelRange(s.X0 - m, s.Y0 - m, s.X1 + m, s.Y1 + m, out int ix0, out int iy0, out int ix1, out int iy1)) return;
        var d = s.D;
        bool opaque = fill.A >= 1f;
        for (int y = iy0; y < iy1; y++)
        {
            float cy = y + 0.5f;
            float ly = turned ? 2f * pivotY - cy : cy;
            int row = y * Width;
            int x = ix0;
            while (x < ix1)
            {
                float cx = x + 0.5f;
                float dist = d(turned ? 2f * pivotX - cx : cx, ly);
                if (dist > m)
                {
                    x += Math.Max(1, (int)((dist - m) * 0.9f));
                    continue;
                }
                if (dist < -m)
                {
                    int end = Math.Min(ix1, x + Math.Max(1, (int)((-dist - m) * 0.9f)));
                    for (; x < end; x++)
                    {
                        int i = (row + x) * 4;
                        if (opaque)
                        {
                            px[i] = fill.R; px[i + 1] = fill.G; px[i + 2] = fill.B; px[i + 3] = 1f;
                        }
                        else
                        {
                            Blend(i, fill, 1f);
                        }
                    }
                    continue;
                }
                int at = (row + x) * 4;
                float cf = 0.5f - dist;
                if (cf > 0f) Blend(at, fill, cf);
                if (h > 0f)
                {
                    float cs = 0.5f - (MathF.Abs(dist) - h);
                    if (cs > 0f) Blend(at, line, cs);
                }
                x++;
            }
        }
    }

    /// <summary>A copy of the pixels, to be put back with <see cref="Restore"/> on a canvas of the same size.</summary>
    public float[] Snapshot() => px.AsSpan(0, Width * Height * 4).ToArray();

    public void Restore(float[] snapshot)
    {
        snapshot.AsSpan().CopyTo(px);
        turned = false;
        ResetClip();
    }

    /// <summary>Composites colour <paramref name="c"/> with the coverage <paramref name="f"/> over local bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cover(float x0, float y0, float x1, float y1, Func<float, float, float> f, ArtColor c)
    {
        if (!PixelRange(x0, y0, x1, y1, out int ix0, out int iy0, out int ix1, out int iy1)) return;
        for (int y = iy0; y < iy1; y++)
        {
            float cy = y + 0.5f;
            float ly = turned ? 2f * pivotY - cy : cy;
            int row = y * Width;
            for (int x = ix0; x < ix1; x++)
            {
                float cx = x + 0.5f;
                float cov = f(turned ? 2f * pivotX - cx : cx, ly);
                if (cov > 0f) Blend((row + x) * 4, c, cov);
            }
        }
    }

    /// <summary>Composites a colour computed per pixel (its alpha is the coverage) over local bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shade(float x0, float y0, float x1, float y1, Func<float, float, ArtColor> f)
    {
        if (!PixelRange(x0, y0, x1, y1, out int ix0, out int iy0, out int ix1, out int iy1)) return;
        for (int y = iy0; y < iy1; y++)
        {
            float cy = y + 0.5f;
            float ly = turned ? 2f * pivotY - cy : cy;
            int row = y * Width;
            for (int x = ix0; x < ix1; x++)
            {
                float cx = x + 0.5f;
                var c = f(turned ? 2f * pivotX - cx : cx, ly);
                if (c.A > 0f) Blend((row + x) * 4, c, 1f);
            }
        }
    }

    /// <summary>
    /// Draws text with its cap line at <paramref name="capTop"/>, centred on <paramref name="centerX"/>.
    /// <paramref name="squeeze"/> narrows the glyphs horizontally (1 = natural width).
    /// </summary>
    public void DrawText(ArtGlyphSet font, string text, float centerX, float capTop, ArtColor c, float squeeze = 1f, float tracking = 0f)
    {
        float width = font.Measure(text, squeeze, tracking);
        float pen = centerX - width * 0.5f;
        float sx = font.Scale * squeeze, sy = font.Scale;
        if (squeeze == 1f && font.Scale == 1f) pen = MathF.Round(pen);
        float top = font.Scale == 1f ? MathF.Round(capTop) : capTop;
        for (int i = 0; i < text.Length; i++)
        {
            var g = font.Get(text[i]);
            if (g == null) continue;
            if (g.W > 0 && g.H > 0)
            {
                float gx = pen + g.OffX * sx;
                float gy = top + (g.OffY - font.CapOffset) * sy;
                var glyph = g;
                Cover(gx, gy, gx + g.W * sx, gy + g.H * sy,
                    (x, y) => glyph.Sample((x - gx) / sx - 0.5f, (y - gy) / sy - 0.5f), c);
            }
            pen += g.Advance * sx + tracking * font.Size;
        }
    }

    private bool PixelRange(float x0, float y0, float x1, float y1, out int ix0, out int iy0, out int ix1, out int iy1)
    {
        if (turned)
        {
            float ax = 2f * pivotX - x1, bx = 2f * pivotX - x0;
            float ay = 2f * pivotY - y1, by = 2f * pivotY - y0;
            x0 = ax; x1 = bx; y0 = ay; y1 = by;
        }
        ix0 = (int)MathF.Floor(MathF.Max(x0, clipX0));
        iy0 = (int)MathF.Floor(MathF.Max(y0, clipY0));
        ix1 = (int)MathF.Ceiling(MathF.Min(x1, clipX1));
        iy1 = (int)MathF.Ceiling(MathF.Min(y1, clipY1));
        // Clip edges are whole pixels: a partial pixel at the clip line belongs to the side that owns it.
        ix0 = Math.Max(ix0, (int)MathF.Ceiling(clipX0 - 0.5f));
        iy0 = Math.Max(iy0, (int)MathF.Ceiling(clipY0 - 0.5f));
        ix1 = Math.Min(ix1, (int)MathF.Ceiling(clipX1 - 0.5f));
        iy1 = Math.Min(iy1, (int)MathF.Ceiling(clipY1 - 0.5f));
        return ix0 < ix1 && iy0 < iy1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private void Blend(int i, ArtColor c, float cov)
    {
        float sa = c.A * MathF.Min(cov, 1f);
        if (sa <= 0f) return;
        float da = px[i + 3];
        float k = da * (1f - sa);
        float oa = sa + k;
        if (oa <= 0f) return;
        float inv = 1f / oa;
        px[i] = (c.R * sa + px[i] * k) * inv;
        px[i + 1] = (c.G * sa + px[i + 1] * k) * inv;
        px[i + 2] = (c.B * sa + px[i + 2] * k) * inv;
        px[i + 3] = oa;
    }

    /// <summary>Reads one pixel back (tests and previews).</summary>
    public ArtColor Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new ArtColor(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Writes the canvas as 8-bit RGBA into <paramref name="dst"/> (at least Width*Height*4 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyTo(byte[] dst)
    {
        int n = Width * Height * 4;
        for (int i = 0; i < n; i++)
            dst[i] = (byte)(Math.Clamp(px[i], 0f, 1f) * 255f + 0.5f);
    }
}
