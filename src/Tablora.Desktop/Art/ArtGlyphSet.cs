namespace Tablora.Desktop;

using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

/// <summary>One glyph's coverage bitmap and metrics, in the pixels of the size it was rasterised at.</summary>
internal sealed class ArtGlyph
{
    public int W, H, OffX, OffY, Advance;
    public byte[] Alpha = Array.Empty<byte>();

    /// <summary>Bilinear coverage at texel coordinates (texel centres at whole numbers); zero outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sample(float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return ((a + (b - a) * fx) * (1f - fy) + (c + (d - c) * fx) * fy) * (1f / 255f);
    }

    private float At(int x, int y) => (uint)x < (uint)W && (uint)y < (uint)H ? Alpha[y * W + x] : 0f;
}

/// <summary>
/// A handful of glyphs rasterised from a TrueType file at one pixel size, for painting text into the
/// CPU canvas (card indices, labels). Needs no window: it uses the font rasteriser only.
/// </summary>
internal sealed class ArtGlyphSet
{
    private readonly Dictionary<int, ArtGlyph> glyphs = new();

    /// <summary>Requested pixel size (em) the glyphs were made for, in canvas pixels.</summary>
    public float Size { get; private set; }
    /// <summary>ArtCanvas pixels per glyph-bitmap pixel (1 for TrueType sets, larger for the fallback font).</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>Distance from the line top to the top of a capital letter, in bitmap pixels.</summary>
    public int CapOffset { get; private set; }
    /// <summary>Height of a capital letter in canvas pixels.</summary>
    public float CapHeight { get; private set; }

    public ArtGlyph? Get(char c) => glyphs.TryGetValue(c, out var g) ? g : glyphs.GetValueOrDefault('?');

    public float Measure(string text, float squeeze = 1f, float tracking = 0f)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Get(text[i]);
            if (g == null) continue;
            w += g.Advance * Scale * squeeze;
            if (i < text.Length - 1) w += tracking * Size;
        }
        return w;
    }

    /// <summary>Rasterises <paramref name="chars"/> from TrueType data; null when the data holds no usable font.</summary>
    public static unsafe ArtGlyphSet? FromTrueType(byte[] ttf, int pixelSize, string chars)
    {
        var codepoints = (chars + "H?").Distinct().Select(c => (int)c).ToArray();
        GlyphInfo* info;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(data, ttf.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (info == null) return null;
        var set = new ArtGlyphSet { Size = pixelSize };
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var gi = info[i];
                var g = new ArtGlyph { OffX = gi.OffsetX, OffY = gi.OffsetY, Advance = gi.AdvanceX };
                var img = gi.Image;
                if (img.Data != null && img.Width > 0 && img.Height > 0) CopyCoverage(img, g);
                set.glyphs[codepoints[i]] = g;
            }
        }
        finally
        {
            Raylib.UnloadFontData(info, codepoints.Length);
        }
        set.Measure();
        return set.glyphs.Values.Any(g => g.W > 0) ? set : null;
    }

    /// <summary>
    /// Borrows glyphs from a loaded raylib font (the built-in bitmap font when no TrueType file exists),
    /// scaled to <paramref name="pixelSize"/>. Needs a window.
    /// </summary>
    public static unsafe ArtGlyphSet FromFont(Font font, int pixelSize, string chars)
    {
        var set = new ArtGlyphSet { Size = pixelSize, Scale = pixelSize / (float)Math.Max(1, font.BaseSize) };
        foreach (char ch in chars.Distinct())
        {
            int index = Raylib.GetGlyphIndex(font, ch);
            if (index < 0 || index >= font.GlyphCount) continue;
            var gi = font.Glyphs[index];
            var g = new ArtGlyph { OffX = gi.OffsetX, OffY = gi.OffsetY, Advance = gi.AdvanceX };
            if (g.Advance == 0) g.Advance = (int)font.Recs[index].Width;
            var img = gi.Image;
            if (img.Data != null && img.Width > 0 && img.Height > 0) CopyCoverage(img, g);
            set.glyphs[ch] = g;
        }
        set.Measure();
        return set;
    }

    private static unsafe void CopyCoverage(Image img, ArtGlyph g)
    {
        g.W = img.Width;
        g.H = img.Height;
        g.Alpha = new byte[g.W * g.H];
        if (img.Format == PixelFormat.UncompressedGrayscale)
        {
            new ReadOnlySpan<byte>(img.Data, g.Alpha.Length).CopyTo(g.Alpha);
            return;
        }
        Color* colors = Raylib.LoadImageColors(img);
        if (colors == null) return;
        for (int p = 0; p < g.Alpha.Length; p++) g.Alpha[p] = colors[p].A;
        Raylib.UnloadImageColors(colors);
    }

    private void Measure()
    {
        // Cap line and height from a letter with a flat top and bottom.
        foreach (char probe in "HEA8")
        {
            if (glyphs.TryGetValue(probe, out var g) && g.H > 0)
            {
                CapOffset = g.OffY;
                CapHeight = g.H * Scale;
                return;
            }
        }
        CapOffset = 0;
        CapHeight = Size * 0.73f;
    }
}
