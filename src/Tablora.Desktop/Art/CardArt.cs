namespace Tablora.Desktop;

using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Card pictures, painted by code the first time each is asked for and kept as GPU textures.
/// <para>
/// Slots per deck: suit*13 + value-1 (Club 0, Diamond 1, Heart 2, Spade 3; A = 1 .. K = 13), then
/// <see cref="WildSlot"/>, <see cref="BlankSlot"/> and <see cref="BackSlot"/> (the current <see cref="Back"/>).
/// </para>
/// <para>
/// Textures hold the card only (rounded corners are transparent). The soft shadow is not baked in:
/// <see cref="DrawCard"/> draws it from a small shared texture, or call <see cref="DrawShadow"/> yourself.
/// Shadows add up: for a squared-up stack draw the shadow of one card only (withShadow: false for the rest).
/// All methods must be called on the thread that owns the window.
/// </para>
/// </summary>
public static class CardArt
{
    public const int SlotCount = 55;
    public const int WildSlot = 52;
    public const int BlankSlot = 53;
    public const int BackSlot = 54;
    public const string DefaultDeck = "Classic";
    public const string DefaultBack = "Blue";
    public const string CustomBackName = "Custom";

    /// <summary>
    /// Texture width used before the window exists; the height is 7/5 of it (2.5 : 3.5). Unless
    /// <see cref="SetTextureWidth"/> was called, the first card painted picks a width from the window size.
    /// </summary>
    public const int DefaultTextureWidth = 200;

    public static IReadOnlyList<string> DeckNames { get; } = new[] { "Classic", "Large Print" };

    private static readonly BackStyle[] Backs =
    {
        new("Blue", ArtColor.Bytes(28, 66, 146), ArtColor.Bytes(16, 40, 98), ArtColor.Bytes(150, 186, 238), BackPattern.Lattice),
        new("Red", ArtColor.Bytes(170, 26, 38), ArtColor.Bytes(112, 12, 22), ArtColor.Bytes(244, 170, 160), BackPattern.Checker),
        new("Green", ArtColor.Bytes(24, 112, 70), ArtColor.Bytes(10, 70, 42), ArtColor.Bytes(160, 222, 180), BackPattern.Rings),
        new("Purple", ArtColor.Bytes(92, 44, 140), ArtColor.Bytes(56, 22, 92), ArtColor.Bytes(212, 180, 240), BackPattern.DoubleLattice),
    };

    /// <summary>The built-in backs, plus <see cref="CustomBackName"/> while a picture back is set.</summary>
    public static IReadOnlyList<string> BackNames =>
        customPixels == null ? Backs.Select(b => b.Name).ToArray() : Backs.Select(b => b.Name).Append(CustomBackName).ToArray();

    private static readonly Dictionary<int, Texture2D> faces = new();
    private static readonly Dictionary<string, Texture2D> backs = new();
    private static string back = DefaultBack;
    private static int textureWidth = DefaultTextureWidth;
    private static bool widthChosen;
    private static bool useMipmaps;
    private static byte[]? customPixels;
    private static int customW, customH;

    private static CardPainter? painter;
    private static ArtCanvas? canvas;
    private static byte[]? upload;
    private static Texture2D shadow;
    private static double averagePaintMs;

    /// <summary>Width of every card texture in pixels.</summary>
    public static int TextureWidth => textureWidth;

    /// <summary>Height of every card texture in pixels.</summary>
    public static int TextureHeight => textureWidth * 7 / 5;

    /// <summary>Milliseconds spent painting and uploading the most recent texture.</summary>
    public static double LastRenderMs { get; private set; }

    /// <summary>Number of card textures currently held on the GPU.</summary>
    public static int CachedCount => faces.Count + backs.Count;

    /// <summary>Bytes of texture memory held by the cache (including mipmap levels).</summary>
    public static long CachedBytes => (long)CachedCount * TextureWidth * TextureHeight * 4 * (useMipmaps ? 4 : 3) / 3;

    /// <summary>The back shown by <see cref="BackSlot"/>; unknown names fall back to <see cref="DefaultBack"/>.</summary>
    public static string Back
    {
        get => back;
        set => back = value == CustomBackName && customPixels != null
            ? value
            : Backs.Any(b => b.Name == value) ? value : DefaultBack;
    }

    /// <summary>
    /// Whether card textures carry mipmaps (trilinear filtering), for drawing them far below their
    /// size. Off by default: matching the texture size to the drawn size (<see cref="SuggestTextureWidth"/>)
    /// looks as good for less memory; software GL drivers hold mipmapped textures at about twice the cost.
    /// </summary>
    public static bool UseMipmaps
    {
        get => useMipmaps;
        set
        {
            if (useMipmaps == value) return;
            useMipmaps = value;
            UnloadCards();
        }
    }

    public static int Slot(int suit, int value) => suit * 13 + value - 1;

    /// <summary>
    /// Sets the texture width (rounded to a multiple of 5, 60..500 px). Cached textures of another size
    /// are dropped and repainted on demand.
    /// </summary>
    public static void SetTextureWidth(int width)
    {
        widthChosen = true;
        width = Math.Clamp((width + 2) / 5 * 5, 60, 500);
        if (width == textureWidth) return;
        textureWidth = width;
        UnloadCards();
    }

    /// <summary>
    /// A texture width for cards drawn <paramref name="cardWidthOnScreen"/> pixels wide: the smallest of
    /// a few steps not below the drawn width (so textures are shrunk by less than 1.2x and never
    /// enlarged), capped at <paramref name="maxWidth"/>. Feed it to <see cref="SetTextureWidth"/> once a
    /// window resize has settled; every cached card is repainted at the new size.
    /// </summary>
    public static int SuggestTextureWidth(float cardWidthOnScreen, int maxWidth = 320)
    {
        int[] steps = { 80, 95, 110, 130, 150, 175, 200, 230, 265, 300, 340, 390, 450, 500 };
        int best = steps[0];
        foreach (int s in steps)
        {
            if (s > maxWidth) break;
            best = s;
            if (s >= cardWidthOnScreen) break;
        }
        return best;
    }

    /// <summary>
    /// Matches the texture size to cards drawn <paramref name="cardWidthOnScreen"/> pixels wide
    /// (<see cref="SuggestTextureWidth"/> then <see cref="SetTextureWidth"/>); returns true when the
    /// size changed and the cards will be repainted. Safe mid-frame, but textures fetched before the
    /// call are gone: fetch them again after it.
    /// </summary>
    public static bool FitTextureWidth(float cardWidthOnScreen, int maxWidth = 320)
    {
        int before = textureWidth;
        SetTextureWidth(SuggestTextureWidth(cardWidthOnScreen, maxWidth));
        return textureWidth != before;
    }

    public static int DeckIndex(string deck) =>
        (deck == "Large Print" ? CardPainter.StyleLargePrint : CardPainter.StyleClassic) + (FourColour ? CardPainter.FourColour : 0);

    /// <summary>Each suit in its own colour (the player's setting); faces of both kinds stay cached.</summary>
    public static bool FourColour { get; set; }

    /// <summary>The texture of <paramref name="slot"/> in <paramref name="deck"/>, painting it on first use.</summary>
    public static Texture2D GetTexture(string deck, int slot)
    {
        if (slot == BackSlot) return GetBack(back);
        if (slot < 0 || slot >= BackSlot) slot = BlankSlot;
        int key = DeckIndex(deck) * 64 + slot;
        if (faces.TryGetValue(key, out var tex)) return tex;
        tex = Render(p => p.PaintFace(canvas!, TextureWidth, TextureHeight, DeckIndex(deck), slot));
        faces[key] = tex;
        return tex;
    }

    /// <summary>The texture of the named back (any deck style), painting it on first use.</summary>
    public static Texture2D GetBack(string name)
    {
        if (name == CustomBackName && customPixels == null) name = DefaultBack;
        if (backs.TryGetValue(name, out var tex)) return tex;
        if (name == CustomBackName)
        {
            var px = customPixels!;
            tex = Render(p => p.PaintPicture(canvas!, TextureWidth, TextureHeight, px, customW, customH));
        }
        else
        {
            var style = Backs.FirstOrDefault(b => b.Name == name) ?? Backs[0];
            name = style.Name;
            if (backs.TryGetValue(name, out tex)) return tex;
            tex = Render(p => p.PaintBack(canvas!, TextureWidth, TextureHeight, style));
        }
        backs[name] = tex;
        return tex;
    }

    public static bool IsCached(string deck, int slot) =>
        slot == BackSlot ? backs.ContainsKey(back) : faces.ContainsKey(DeckIndex(deck) * 64 + slot);

    /// <summary>
    /// Paints missing textures of <paramref name="deck"/> (the back, the 52 cards and the wild card)
    /// until the next one would overrun <paramref name="budgetMs"/>; at least one is painted per call.
    /// Returns true once all are cached (then the scratch buffers are released).
    /// </summary>
    public static bool Prewarm(string deck, double budgetMs)
    {
        var clock = Stopwatch.StartNew();
        bool first = true;
        for (int i = -1; i <= WildSlot; i++)
        {
            int slot = i < 0 ? BackSlot : i;
            if (IsCached(deck, slot)) continue;
            double estimate = averagePaintMs > 0 ? averagePaintMs : 2.0;
            if (!first && clock.Elapsed.TotalMilliseconds + estimate > budgetMs) return false;
            GetTexture(deck, slot);
            first = false;
        }
        ReleaseScratch();
        return true;
    }

    /// <summary>Drops the CPU-side painting buffers (they come back on the next paint).</summary>
    public static void ReleaseScratch()
    {
        canvas = null;
        upload = null;
    }

    /// <summary>
    /// Draws a card texture into <paramref name="dest"/> (screen pixels) with its soft shadow.
    /// <paramref name="rotation"/> is in degrees about the card centre; <paramref name="lift"/> 0..1
    /// spreads and offsets the shadow for a card held above the table.
    /// </summary>
    public static void DrawCard(Texture2D tex, Rectangle dest, Color tint, float rotation = 0f, float lift = 0f, bool withShadow = true)
    {
        if (withShadow) DrawShadow(dest, tint.A / 255f, rotation, lift);
        if (tex.Id == 0) return;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            return;
        }
        var centre = new Rectangle(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f, dest.Width, dest.Height);
        Raylib.DrawTexturePro(tex, src, centre, new Vector2(dest.Width * 0.5f, dest.Height * 0.5f), rotation, tint);
    }

    private static Texture2D shapes;

    /// <summary>Gives filled shapes and lines a white picture sampled as the cards are (bilinear, clamped,
    /// a size no power of two, four bytes a pixel) in place of the window library's own. A software renderer
    /// builds one pixel program for each kind of picture it meets; shapes and cards then share one, which
    /// spares a program's compile in the first frame and the memory it keeps. Shapes draw from the middle
    /// pixel of the three by three, so the filter only ever sees white.</summary>
    public static void ShareShapesSampling()
    {
        if (shapes.Id != 0) return;
        var white = new byte[3 * 3 * 4];
        Array.Fill(white, (byte)255);
        shapes = Upload(white, 3, 3, 1);
        if (shapes.Id != 0) Raylib.SetShapesTexture(shapes, new Rectangle(1, 1, 1, 1));
    }

    // The shadow texture is a blurred card outline: a 50 x 70 body inside a 7 px margin. Its picture is one
    // column wider than the outline (a clear one): 64 is a power of two, and a software renderer builds a
    // pixel program of its own for pictures whose sides are powers of two, where the cards' serves otherwise.
    private const int ShadowBodyW = 50, ShadowBodyH = 70, ShadowMargin = 7;
    private const int ShadowW = ShadowBodyW + 2 * ShadowMargin, ShadowH = ShadowBodyH + 2 * ShadowMargin;

    /// <summary>Draws only the soft shadow of a card occupying <paramref name="dest"/>.</summary>
    public static void DrawShadow(Rectangle dest, float alpha = 1f, float rotation = 0f, float lift = 0f)
    {
        if (alpha <= 0f) return;
        if (shadow.Id == 0) shadow = MakeShadowTexture();
        float k = dest.Width / ShadowBodyW;
        float spread = 1f + lift * 0.8f;
        float m = ShadowMargin * k * spread;
        float dx = dest.Width * (0.012f + 0.035f * lift), dy = dest.Width * (0.022f + 0.06f * lift);
        var full = new Rectangle(dest.X - m + dx, dest.Y - m + dy, dest.Width + 2 * m, dest.Height + 2 * m);
        var src = new Rectangle(0, 0, ShadowW, ShadowH);
        byte a = (byte)Math.Clamp(alpha * (0.42f - 0.12f * lift) * 255f, 0f, 255f);
        var tint = new Color((byte)0, (byte)0, (byte)0, a);
        if (rotation == 0f)
        {
            Raylib.DrawTexturePro(shadow, src, full, Vector2.Zero, 0f, tint);
            return;
        }
        var centre = new Rectangle(full.X + full.Width * 0.5f, full.Y + full.Height * 0.5f, full.Width, full.Height);
        Raylib.DrawTexturePro(shadow, src, centre, new Vector2(full.Width * 0.5f, full.Height * 0.5f), rotation, tint);
    }

    /// <summary>Makes an RGBA picture (row-major, 4 bytes a pixel) the card back and selects it.</summary>
    public static void SetCustomBack(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        // Keep at most about twice the card's resolution; the rest would only be filtered away.
        int limit = Math.Max(TextureWidth, 250) * 2;
        (customPixels, customW, customH) = Shrink(rgba, width, height, limit, limit * 7 / 5);
        if (backs.Remove(CustomBackName, out var old)) Release(new[] { old });
        back = CustomBackName;
    }

    /// <summary>Forgets the picture back; the back returns to <see cref="DefaultBack"/> if it was selected.</summary>
    public static void ClearCustomBack()
    {
        customPixels = null;
        if (backs.Remove(CustomBackName, out var old)) Release(new[] { old });
        if (back == CustomBackName) back = DefaultBack;
    }

    /// <summary>
    /// Uploads RGBA pixels (row-major, 4 bytes a pixel) as a bilinear-filtered texture, clamped at the
    /// edges; with <paramref name="mipmaps"/> a mipmap chain is built on the CPU and the filter is
    /// trilinear. The caller owns it (UnloadTexture).
    /// </summary>
    public static Texture2D TextureFromRgba(byte[] rgba, int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return default;
        if (!mipmaps) return Upload(rgba, width, height, 1);
        var chain = new byte[MipChainBytes(width, height, out int levels)];
        rgba.AsSpan(0, width * height * 4).CopyTo(chain);
        BuildMips(chain, width, height);
        return Upload(chain, width, height, levels);
    }

    private static unsafe Texture2D Upload(byte[] data, int width, int height, int levels)
    {
        Texture2D tex;
        fixed (byte* p = data)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Bytes of an RGBA image with all its mipmap levels (each half the last, rounded down, to 1x1).</summary>
    internal static int MipChainBytes(int w, int h, out int levels)
    {
        int bytes = 0;
        levels = 0;
        while (true)
        {
            bytes += w * h * 4;
            levels++;
            if (w == 1 && h == 1) return bytes;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    /// <summary>Fills in the mipmap levels after level 0 in <paramref name="chain"/>, averaging by coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void BuildMips(byte[] chain, int w, int h)
    {
        int src = 0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int wa = chain[a + 3], wb = chain[b + 3], wc = chain[c + 3], wd = chain[d + 3];
                    int sum = wa + wb + wc + wd;
                    int o = dst + (y * nw + x) * 4;
                    for (int ch = 0; ch < 3; ch++)
                    {
                        chain[o + ch] = sum > 0
                            ? (byte)((chain[a + ch] * wa + chain[b + ch] * wb + chain[c + ch] * wc + chain[d + ch] * wd + sum / 2) / sum)
                            : (byte)((chain[a + ch] + chain[b + ch] + chain[c + ch] + chain[d + ch] + 2) / 4);
                    }
                    chain[o + 3] = (byte)((sum + 2) / 4);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    /// <summary>Frees every texture (call before closing the window).</summary>
    public static void Unload()
    {
        UnloadCards();
        Release(new[] { shadow, shapes });
        shadow = default;
        shapes = default;
        painter = null;
        ReleaseScratch();
    }

    private static void UnloadCards()
    {
        Release(faces.Values.Concat(backs.Values));
        faces.Clear();
        backs.Clear();
    }

    /// <summary>
    /// Frees textures, first sending any queued draws to the GPU, so textures already drawn in the
    /// current frame can be freed mid-frame without the draws picking up a recycled texture.
    /// </summary>
    internal static void Release(IEnumerable<Texture2D> textures)
    {
        bool flushed = false;
        foreach (var t in textures)
        {
            if (t.Id == 0) continue;
            if (!flushed && Raylib.IsWindowReady())
            {
                Rlgl.DrawRenderBatchActive();
                flushed = true;
            }
            Raylib.UnloadTexture(t);
        }
    }

    private static Texture2D Render(Action<CardPainter> paint)
    {
        var clock = Stopwatch.StartNew();
        if (!widthChosen && Raylib.IsWindowReady())
        {
            // Until told otherwise, size the cards for a typical table in the window as it is now.
            widthChosen = true;
            float guess = MathF.Min(Raylib.GetScreenWidth() / 12f, Raylib.GetScreenHeight() / 7.5f);
            if (guess > 0f) textureWidth = SuggestTextureWidth(guess);
        }
        painter ??= MakePainter();
        canvas ??= new ArtCanvas();
        paint(painter);
        int levels = 1;
        int n = useMipmaps ? MipChainBytes(TextureWidth, TextureHeight, out levels) : TextureWidth * TextureHeight * 4;
        if (upload == null || upload.Length != n) upload = new byte[n];
        canvas.CopyTo(upload);
        if (levels > 1) BuildMips(upload, TextureWidth, TextureHeight);
        var tex = Upload(upload, TextureWidth, TextureHeight, levels);
        LastRenderMs = clock.Elapsed.TotalMilliseconds;
        averagePaintMs = averagePaintMs <= 0 ? LastRenderMs : averagePaintMs * 0.8 + LastRenderMs * 0.2;
        return tex;
    }

    private static CardPainter MakePainter()
    {
        byte[]? data = null;
        var path = Fonts.CondensedBoldPath;
        if (path != null)
        {
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
        }
        return new CardPainter(data, px => ArtGlyphSet.FromFont(Raylib.GetFontDefault(), px, "A2345678910JQKWILD"));
    }

    private static Texture2D MakeShadowTexture()
    {
        int w = ShadowW + 1, h = ShadowH;
        var body = SdfShape.Box(ShadowMargin, ShadowMargin, ShadowMargin + ShadowBodyW, ShadowMargin + ShadowBodyH, 3.5f);
        var px = new byte[w * h * 4];
        const float blur = 5.5f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float d = body.D(x + 0.5f, y + 0.5f);
            float t = Math.Clamp((d + blur) / (2f * blur), 0f, 1f);
            float a = 1f - t * t * (3f - 2f * t);
            int i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        return TextureFromRgba(px, w, h);
    }

    /// <summary>Box-filters a picture down until it fits within maxW x maxH (either way round); small pictures pass through.</summary>
    internal static (byte[] Pixels, int W, int H) Shrink(byte[] rgba, int w, int h, int maxW, int maxH)
    {
        int f = 1;
        while (Math.Min(w / f, h / f) > Math.Max(maxW, maxH)) f++;
        if (f == 1) return ((byte[])rgba.Clone(), w, h);
        int nw = w / f, nh = h / f;
        var dst = new byte[nw * nh * 4];
        int area = f * f;
        for (int y = 0; y < nh; y++)
        for (int x = 0; x < nw; x++)
        for (int ch = 0; ch < 4; ch++)
        {
            int sum = 0;
            for (int yy = 0; yy < f; yy++)
            {
                int row = ((y * f + yy) * w + x * f) * 4 + ch;
                for (int xx = 0; xx < f; xx++) sum += rgba[row + xx * 4];
            }
            dst[(y * nw + x) * 4 + ch] = (byte)(sum / area);
        }
        return (dst, nw, nh);
    }
}
