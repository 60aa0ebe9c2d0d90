using StbImageSharp;

namespace Tablora;

/// <summary>Which of the player's own pictures.</summary>
public enum PictureSlot { Background, Cardback }

/// <summary>The player's own background and card back: checked and decoded from a PNG or JPEG file, kept as a
/// copy in "data/custom/" so they survive a restart, and read back (once, on first use) from that copy.
/// Nothing here throws on bad input: a picture that cannot be used gives its reason instead.</summary>
public static class OptionsPictures
{
    public const string Folder = "data/custom/";
    /// <summary>Largest file taken, in bytes.</summary>
    public const long MaxBytes = 40L * 1024 * 1024;
    /// <summary>Longest side taken, in pixels.</summary>
    public const int MaxSide = 8192;
    /// <summary>Most pixels taken (the decoded picture holds four bytes per pixel).</summary>
    public const long MaxPixels = 40_000_000;

    private static readonly byte[] pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly string[] extensions = { ".png", ".jpg" };

    // The cache belongs to one data folder (tests switch folders between runs).
    private static readonly Ambient<string?> cacheRootSlot = new();
    private static string? cacheRoot { get => cacheRootSlot.Value; set => cacheRootSlot.Value = value; }
    private static readonly Ambient<Dictionary<PictureSlot, Sprite?>> cacheSlot = new(() => new Dictionary<PictureSlot, Sprite?>());
    private static Dictionary<PictureSlot, Sprite?> cache => cacheSlot.Value;
    private static readonly Ambient<int> versionSlot = new();
    private static int version { get => versionSlot.Value; set => versionSlot.Value = value; }

    private static string BaseName(PictureSlot slot) => slot == PictureSlot.Background ? "background" : "cardback";

    /// <summary>The stored copy's file for a slot (whichever format was kept), or none.</summary>
    public static string? StoredFile(PictureSlot slot)
    {
        foreach (var ext in extensions)
        {
            var file = Folder + BaseName(slot) + ext;
            if (DataFolder.Exists(file)) return file;
        }
        return null;
    }

    private static void CheckCache()
    {
        var root = DataFolder.Root;
        if (cacheRoot == root) return;
        cacheRoot = root;
        cache.Clear();
    }

    /// <summary>The picture in a slot: the one taken this run, else the stored copy (decoded on first use).
    /// A stored copy that cannot be decoded is logged and moved aside; none then.</summary>
    public static Sprite? Get(PictureSlot slot)
    {
        CheckCache();
        if (cache.TryGetValue(slot, out var cached)) return cached;
        Sprite? sprite = null;
        var file = StoredFile(slot);
        if (file != null)
        {
            byte[]? bytes = null;
            try
            {
                bytes = DataFolder.ReadAllBytes(file, (int)MaxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not read " + file + ": " + e.Message);
            }
            if (bytes != null)
            {
                sprite = Decode(bytes, slot, out var error);
                if (sprite == null)
                {
                    Log.Error("Stored picture " + file + " cannot be used: " + error);
                    DataFolder.MoveAside(file, error);
                }
            }
        }
        cache[slot] = sprite;
        return sprite;
    }

    /// <summary>Checks, decodes and keeps a picture for a slot. Returns the sprite, or none with the reason.
    /// A picture that decodes but cannot be copied to the data folder is still used for this run.</summary>
    public static Sprite? Take(PictureSlot slot, byte[] bytes, out string error)
    {
        var sprite = Decode(bytes, slot, out error);
        if (sprite == null) return null;
        CheckCache();
        cache[slot] = sprite;
        var keep = Folder + BaseName(slot) + (IsPng(bytes) ? ".png" : ".jpg");
        try
        {
            DataFolder.WriteAllBytes(keep, bytes);
            foreach (var ext in extensions)
            {
                var other = Folder + BaseName(slot) + ext;
                if (other != keep) DataFolder.Delete(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep a copy of the picture in " + keep + ": " + e.Message);
        }
        return sprite;
    }

    /// <summary>Reads a whole file, refusing files past <see cref="MaxBytes"/> before reading them.</summary>
    public static byte[]? ReadFile(string path, out string error)
    {
        error = "";
        try
        {
            var kind = DataFolder.KindOfPath(Path.GetFullPath(path), out var size);
            if (kind != FileKind.Regular)
            {
                error = kind == FileKind.Missing ? Catalogue.Mark("the file does not exist") : Catalogue.Mark("it is not a regular file");
                return null;
            }
            if (size > MaxBytes)
            {
                error = "the file is too large (" + (size / (1024 * 1024)) + " MB, at most " + MaxBytes / (1024 * 1024) + " MB)";
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "the file cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Reads a picker's stream whole, refusing more than <see cref="MaxBytes"/>.</summary>
    public static byte[]? ReadStream(Stream stream, out string error)
    {
        error = "";
        try
        {
            using var memory = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (memory.Length + n > MaxBytes)
                {
                    error = "the file is too large (at most " + MaxBytes / (1024 * 1024) + " MB)";
                    return null;
                }
                memory.Write(buffer, 0, n);
            }
            return memory.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            error = "the picture cannot be read (" + e.Message + ")";
            return null;
        }
    }

    private static bool IsPng(byte[] b) => b.Length >= pngSignature.Length && b.AsSpan(0, pngSignature.Length).SequenceEqual(pngSignature);

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>A sprite of the whole picture (a card back is cut to the card's proportions from the centre),
    /// or none with the reason.</summary>
    public static Sprite? Decode(byte[] bytes, PictureSlot slot, out string error)
    {
        error = "";
        if (bytes.LongLength > MaxBytes)
        {
            error = "the file is too large (at most " + MaxBytes / (1024 * 1024) + " MB)";
            return null;
        }
        if (!IsPng(bytes) && !IsJpeg(bytes))
        {
            error = Catalogue.Mark("it is not a PNG or JPEG picture");
            return null;
        }
        ImageResult image;
        try
        {
            // The header first, so a huge picture is refused before its pixels are unpacked.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            {
                error = Catalogue.Mark("the picture cannot be decoded (its header is damaged)");
                return null;
            }
            if (header.Width > MaxSide || header.Height > MaxSide || (long)header.Width * header.Height > MaxPixels)
            {
                error = "the picture is too large (" + header.Width + " x " + header.Height + " pixels, at most " + MaxSide + " a side)";
                return null;
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder reports a broken picture with assorted exception types.
            error = "the picture cannot be decoded (" + e.Message + ")";
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            error = Catalogue.Mark("the picture cannot be decoded");
            return null;
        }
        var (pixels, w, h) = slot == PictureSlot.Cardback
            ? CropToCard(image.Data, image.Width, image.Height)
            : (image.Data, image.Width, image.Height);
        version++;
        return slot == PictureSlot.Background
            ? new Sprite("Custom/Background", 0, 0) { Pixels = pixels, PixelWidth = w, PixelHeight = h, Version = version }
            : new Sprite("Custom/Cardback") { Pixels = pixels, PixelWidth = w, PixelHeight = h, Version = version };
    }

    /// <summary>The largest centred part of the picture with a card's proportions (1.5 : 2.1), so the back is not stretched.</summary>
    private static (byte[] pixels, int width, int height) CropToCard(byte[] rgba, int width, int height)
    {
        const float aspect = 1.5f / 2.1f;
        int w = width, h = height;
        if ((float)width / height > aspect) w = Math.Max(1, (int)MathF.Round(height * aspect));
        else h = Math.Max(1, (int)MathF.Round(width / aspect));
        if (w == width && h == height) return (rgba, width, height);
        var x0 = (width - w) / 2;
        var y0 = (height - h) / 2;
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(rgba, ((y0 + y) * width + x0) * 4, result, y * w * 4, w * 4);
        return (result, w, h);
    }

    /// <summary>Forgets the decoded pictures (they are read again from the data folder on next use).</summary>
    public static void Forget()
    {
        cache.Clear();
        cacheRoot = null;
    }
}
