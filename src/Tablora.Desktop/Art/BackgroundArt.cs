namespace Tablora.Desktop;

using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// Table backgrounds: small procedural textures stretched over the window (bilinear, cover-cropped
/// so the aspect is kept). Each is painted on first use (about 1 MB of texture) and kept until
/// <see cref="Trim"/> or <see cref="Unload"/>, so several can be drawn in one frame (option previews).
/// </summary>
public static class BackgroundArt
{
    public const string DefaultName = "GreenFelt";
    public const string CustomName = "Custom";

    /// <summary>Size of the built-in background textures.</summary>
    public const int TextureWidth = 640, TextureHeight = 400;

    private static readonly string[] BuiltIn = { "GreenFelt", "BlueFelt", "RedFelt", "Wood", "Charcoal" };

    /// <summary>The built-in backgrounds, plus <see cref="CustomName"/> while a picture is set.</summary>
    public static IReadOnlyList<string> Names => custom.Id != 0 ? BuiltIn.Append(CustomName).ToArray() : BuiltIn;

    private static readonly Dictionary<string, Texture2D> loaded = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> paintedAhead = new();

    /// <summary>Paints a background's pixels on the calling thread (any thread), so that its first use only
    /// uploads them.</summary>
    public static void PaintAhead(string name)
    {
        if (!BuiltIn.Contains(name) || loaded.ContainsKey(name)) return;
        paintedAhead.TryAdd(name, Paint(name, TextureWidth, TextureHeight));
    }
    private static Texture2D custom;

    /// <summary>The texture of the named background (unknown names give <see cref="DefaultName"/>).</summary>
    public static Texture2D Get(string name)
    {
        if (name == CustomName && custom.Id != 0) return custom;
        if (!BuiltIn.Contains(name)) name = DefaultName;
        if (loaded.TryGetValue(name, out var tex)) return tex;
        var pixels = paintedAhead.TryRemove(name, out var ahead) ? ahead : Paint(name, TextureWidth, TextureHeight);
        tex = CardArt.TextureFromRgba(pixels, TextureWidth, TextureHeight);
        loaded[name] = tex;
        return tex;
    }

    /// <summary>Frees every built-in background except <paramref name="keep"/> (e.g. on leaving the options screen).</summary>
    public static void Trim(string keep)
    {
        var drop = loaded.Keys.Where(n => n != keep).ToList();
        CardArt.Release(drop.Select(n => loaded[n]));
        foreach (var name in drop) loaded.Remove(name);
    }

    /// <summary>Fills the window with the background, cropping it to the window's aspect.</summary>
    public static void Draw(string name, int screenW, int screenH)
    {
        var tex = Get(name);
        if (tex.Id == 0)
        {
            Native.ClearColour(new Color((byte)34, (byte)110, (byte)58, (byte)255));
            return;
        }
        Raylib.DrawTexturePro(tex, CoverSource(tex.Width, tex.Height, screenW, screenH),
            new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>The centred part of a texture that has the screen's aspect ratio.</summary>
    public static Rectangle CoverSource(int texW, int texH, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0) return new Rectangle(0, 0, texW, texH);
        float screenAspect = screenW / (float)screenH, texAspect = texW / (float)texH;
        if (screenAspect > texAspect)
        {
            float h = texW / screenAspect;
            return new Rectangle(0, (texH - h) * 0.5f, texW, h);
        }
        float w = texH * screenAspect;
        return new Rectangle((texW - w) * 0.5f, 0, w, texH);
    }

    /// <summary>Uses RGBA pixels (row-major, 4 bytes a pixel) as the <see cref="CustomName"/> background.</summary>
    public static void SetCustom(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        ClearCustom();
        // A window-sized picture is plenty; larger ones are box-filtered down first.
        var (px, w, h) = CardArt.Shrink(rgba, width, height, 2048, 2048);
        custom = CardArt.TextureFromRgba(px, w, h, mipmaps: true);
    }

    /// <summary>Forgets the picture background.</summary>
    public static void ClearCustom()
    {
        CardArt.Release(new[] { custom });
        custom = default;
    }

    /// <summary>Frees every background texture (call before closing the window).</summary>
    public static void Unload()
    {
        CardArt.Release(loaded.Values);
        loaded.Clear();
        ClearCustom();
    }

    // ---- painting ----

    /// <summary>Paints a built-in background as RGBA bytes.</summary>
    internal static byte[] Paint(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        switch (name)
        {
            case "Wood": PaintWood(px, w, h); break;
            case "BlueFelt": PaintFelt(px, w, h, 28, 74, 128, 2); break;
            case "RedFelt": PaintFelt(px, w, h, 128, 30, 38, 3); break;
            case "Charcoal": PaintFelt(px, w, h, 54, 60, 68, 4); break;
            default: PaintFelt(px, w, h, 30, 110, 58, 1); break;
        }
        return px;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintFelt(byte[] px, int w, int h, int r, int g, int b, int seed)
    {
        var noise = new ValueNoise(seed);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float mottle = noise.At(x / 70f, y / 70f) - 0.5f;
                float nap = noise.At(x / 9f + 100f, y / 9f) - 0.5f;
                float grain = ValueNoise.Hash(x, y, seed) - 0.5f;
                float k = 1f + 0.09f * mottle + 0.06f * nap + 0.07f * grain;
                k *= Vignette(x, y, w, h);
                int i = (y * w + x) * 4;
                px[i] = ToByte(r * k);
                px[i + 1] = ToByte(g * k);
                px[i + 2] = ToByte(b * k);
                px[i + 3] = 255;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintWood(byte[] px, int w, int h)
    {
        var noise = new ValueNoise(7);
        const int planks = 6;
        float plankH = h / (float)planks;
        for (int y = 0; y < h; y++)
        {
            int p = Math.Min(planks - 1, (int)(y / plankH));
            float local = y - p * plankH;
            // Each plank has its own tone and one butt joint somewhere along it.
            float tone = 0.88f + 0.22f * ValueNoise.Hash(p, 3, 11);
            float joint = (0.15f + 0.7f * ValueNoise.Hash(p, 5, 11)) * w;
            for (int x = 0; x < w; x++)
            {
                bool right = x > joint;
                float sx = x + (right ? 977f : 0f) + p * 311f;
                // Growth rings run along the plank, bending slowly; streaks and fibres are stretched along it too.
                float t = local * 0.42f + 9f * noise.At(sx / 340f, p * 3.1f + local / 70f) + 2.2f * noise.At(sx / 95f, local / 9f + p * 7f);
                float ring = 0.5f + 0.5f * MathF.Sin(t);
                ring *= ring;
                float streak = noise.At(sx / 130f, y * 0.6f) - 0.5f;
                float fibre = noise.At(sx / 5f, y * 1.3f) - 0.5f;
                float k = tone * (1f - 0.2f * ring + 0.14f * streak + 0.06f * fibre);
                float seam = MathF.Min(local, plankH - local);
                if (seam < 1.5f) k *= 0.55f + 0.3f * seam;
                if (MathF.Abs(x - joint) < 1.2f) k *= 0.6f;
                k *= Vignette(x, y, w, h);
                int i = (y * w + x) * 4;
                px[i] = ToByte(156f * k);
                px[i + 1] = ToByte(102f * k);
                px[i + 2] = ToByte(58f * k);
                px[i + 3] = 255;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Vignette(int x, int y, int w, int h)
    {
        float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
        float d = MathF.Sqrt(dx * dx * 0.85f + dy * dy);
        float t = Math.Clamp((d - 0.35f) / 1.0f, 0f, 1f);
        return 1.06f - 0.36f * t * t * (3f - 2f * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)Math.Clamp(v + 0.5f, 0f, 255f);
}

/// <summary>Smooth lattice noise in 0..1 with a fixed seed (the art never changes between runs).</summary>
internal readonly struct ValueNoise
{
    private readonly int seed;

    public ValueNoise(int seed) => this.seed = seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed);
        float c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return (a + (b - a) * fx) * (1f - fy) + (c + (d - c) * fx) * fy;
    }
}
