namespace Tablora.Desktop;

using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// The game's TrueType fonts. Files are found through fontconfig (cached), with well-known paths and
/// finally raylib's built-in font as fall-backs. Fonts load lazily on first use, which must be after
/// the window exists. Text drawn through <see cref="DrawText"/> picks the loaded size nearest above the
/// requested one, so small labels are not blurred by shrinking a large atlas.
/// </summary>
public static class Fonts
{
    /// <summary>Pixel size of <see cref="Regular"/> and <see cref="Bold"/>.</summary>
    public const int BaseSize = 48;

    /// <summary>Sizes the atlas is made at; text is drawn from the smallest one not below the asked size.</summary>
    private static readonly int[] Sizes = { 16, 24, 32, BaseSize, 72, 112 };

    /// <summary>Characters the atlases hold beyond printable ASCII and Latin-1 (others draw as '?'): the
    /// suits and marks the interface uses, and the letters and quotes of the shipped languages.</summary>
    public const string ExtraCharacters = "♣♦♥♠…—–·✓✗★←→↑↓‘’‚“”„‹›ŒœŸẞ€";

    private static readonly Dictionary<string, string?> fileCache = new();
    private static readonly Dictionary<(bool Bold, int Size), Font> loaded = new();
    private static int[]? codepoints;

    private static readonly string[] RegularFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private static readonly string[] BoldFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    private static readonly string[] CondensedBoldFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSansCondensed-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSansCondensed-Bold.ttf",
    };

    private static Task? lookup;

    /// <summary>
    /// Starts finding the font files on a worker thread. Call it before InitWindow: asking fontconfig
    /// costs some tens of milliseconds, which then overlap the window's creation.
    /// </summary>
    public static void StartLookup()
    {
        lookup ??= Task.Run(() =>
        {
            _ = RegularPath;
            _ = BoldPath;
            _ = CondensedBoldPath;
        });
    }

    /// <summary>Regular face at <see cref="BaseSize"/>.</summary>
    public static Font Regular => Get(false, BaseSize);

    /// <summary>Bold face at <see cref="BaseSize"/>.</summary>
    public static Font Bold => Get(true, BaseSize);

    /// <summary>Path of the regular TrueType file, or null when only the built-in font is available.</summary>
    public static string? RegularPath => Find("DejaVu Sans", RegularFallbacks);

    /// <summary>Path of the bold TrueType file (the regular one when no bold exists), or null.</summary>
    public static string? BoldPath => Find("DejaVu Sans:bold", BoldFallbacks) ?? RegularPath;

    /// <summary>A narrow bold face for card indices; the ordinary bold one when there is none.</summary>
    internal static string? CondensedBoldPath => Find("DejaVu Sans Condensed:bold", CondensedBoldFallbacks) ?? BoldPath;

    /// <summary>The codepoints loaded into every atlas: printable ASCII, Latin-1 (ä ö ü ß é è ê à ç ñ ¿ ¡ « » …)
    /// and <see cref="ExtraCharacters"/>.</summary>
    public static int[] Codepoints
    {
        get
        {
            if (codepoints == null)
            {
                var list = new List<int>();
                for (int c = 32; c <= 126; c++) list.Add(c);
                for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
                foreach (char c in ExtraCharacters) if (!list.Contains(c)) list.Add(c);
                codepoints = list.ToArray();
            }
            return codepoints;
        }
    }

    /// <summary>The font for the given face whose atlas size suits text drawn at <paramref name="size"/> pixels.</summary>
    public static Font Get(bool bold, float size)
    {
        int bucket = Sizes[^1];
        foreach (int s in Sizes)
        {
            if (s >= size - 0.5f) { bucket = s; break; }
        }
        if (loaded.TryGetValue((bold, bucket), out var font)) return font;
        if (!Raylib.IsWindowReady()) return Raylib.GetFontDefault();
        font = Load(bold ? BoldPath : RegularPath, bucket);
        loaded[(bold, bucket)] = font;
        return font;
    }

    public static Vector2 MeasureText(string text, float size, bool bold = false, float spacing = 0f) =>
        Raylib.MeasureTextEx(Get(bold, size), text, size, spacing);

    public static void DrawText(string text, Vector2 position, float size, Color color, bool bold = false, float spacing = 0f) =>
        Raylib.DrawTextEx(Get(bold, size), text, position, size, spacing, color);

    /// <summary>Draws text centred on <paramref name="center"/> (both axes).</summary>
    public static void DrawTextCentered(string text, Vector2 center, float size, Color color, bool bold = false, float spacing = 0f)
    {
        var font = Get(bold, size);
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pos = new Vector2(MathF.Round(center.X - m.X * 0.5f), MathF.Round(center.Y - m.Y * 0.5f));
        Raylib.DrawTextEx(font, text, pos, size, spacing, color);
    }

    /// <summary>Frees every loaded atlas (call before closing the window).</summary>
    public static void Unload()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
        {
            if (f.Texture.Id != 0 && f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        }
        loaded.Clear();
    }

    /// <summary>
    /// Finds a font file: fontconfig's match for <paramref name="pattern"/> first, then the first
    /// existing fall-back path. Results are cached per pattern.
    /// </summary>
    public static string? Find(string pattern, params string[] fallbacks)
    {
        lock (fileCache)
        {
            if (fileCache.TryGetValue(pattern, out var cached)) return cached;
            string? path = AskFontconfig(pattern);
            if (path != null && !IsTrueType(path)) path = null;
            if (path == null || !MatchesStyle(pattern, path))
                path = fallbacks.FirstOrDefault(File.Exists) ?? path;
            fileCache[pattern] = path;
            return path;
        }
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    // fontconfig always answers with something; when a bold or condensed face was asked for but
    // the answer is plainly another face, prefer the known paths.
    private static bool MatchesStyle(string pattern, string path)
    {
        string name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        if (pattern.Contains(":bold", StringComparison.OrdinalIgnoreCase) && !name.Contains("bold") && !name.Contains("bd")) return false;
        if (pattern.Contains("Condensed", StringComparison.OrdinalIgnoreCase) && !name.Contains("condensed")) return false;
        return true;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(1000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (!output.Wait(200)) return null;
            string path = output.Result.Trim();
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static unsafe Font Load(string? path, int size)
    {
        if (path == null) return Raylib.GetFontDefault();
        var cps = Codepoints;
        Font font;
        fixed (int* p = cps)
        {
            var name = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* n = name)
                font = Raylib.LoadFontEx((sbyte*)n, size, p, cps.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return Raylib.GetFontDefault();
        font.Texture = Native.CoverageOnly(font.Texture);
        // No mipmaps: the size steps keep shrinking under 1.6x, where bilinear is clean (and building
        // mipmaps on the GPU is slow on software renderers).
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Clamped as every other texture is: a glyph at the atlas's edge does not pick up the opposite edge.
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        // Only the atlas is drawn from; the per-glyph copies on the CPU side are not needed.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data != null)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image.Data = null;
            }
        }
        return font;
    }
}
