using System.Runtime.InteropServices;

namespace Tablora.Desktop;

/// <summary>Settings handed to the system's graphics library before the window exists, and the C heap's
/// housekeeping once the table is up.</summary>
internal static class Native
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);

    private const int M_ARENA_MAX = -8;

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);

    private const int MADV_PAGEOUT = 21;

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    private const uint GL_COLOR_BUFFER_BIT = 0x4000;

    private static bool colourClearMissing;

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glTexParameteriv(uint target, uint name, int* values);

    private const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_ONE = 1, GL_RED = 0x1903;
    private static bool swizzleMissing;

    /// <summary>A text atlas as one byte a pixel. The window library makes a font's atlas with two (a grey
    /// level and a coverage), but its glyphs are white: only the coverage carries anything. The atlas is read
    /// back, its coverage uploaded alone, and the texture made to read as white with that coverage. The old
    /// texture is unloaded; where any step is not possible the atlas is returned unchanged.</summary>
    public static unsafe Raylib_cs.Texture2D CoverageOnly(Raylib_cs.Texture2D atlas)
    {
        if (swizzleMissing || atlas.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha) return atlas;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(atlas);
        if (image.Data == null || image.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha)
        {
            Raylib_cs.Raylib.UnloadImage(image);
            return atlas;
        }
        var count = image.Width * image.Height;
        var pairs = (byte*)image.Data;
        var coverage = new byte[count];
        for (var i = 0; i < count; i++) coverage[i] = pairs[2 * i + 1];
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Texture2D single;
        fixed (byte* p = coverage)
        {
            var img = new Raylib_cs.Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };
            single = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        if (single.Id == 0) return atlas;
        try
        {
            var swizzle = stackalloc int[4] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            glBindTexture(GL_TEXTURE_2D, single.Id);
            glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, swizzle);
            glBindTexture(GL_TEXTURE_2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            swizzleMissing = true;
            Raylib_cs.Raylib.UnloadTexture(single);
            return atlas;
        }
        Raylib_cs.Raylib.UnloadTexture(atlas);
        return single;
    }

    /// <summary>Clears the colour buffer only. Nothing draws with depth, so the depth buffer the window came
    /// with is not written every frame as the window library's clear of both does.</summary>
    public static void ClearColour(Raylib_cs.Color colour)
    {
        if (colourClearMissing)
        {
            Raylib_cs.Raylib.ClearBackground(colour);
            return;
        }
        try
        {
            Raylib_cs.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
            glClear(GL_COLOR_BUFFER_BIT);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            colourClearMissing = true;
            Raylib_cs.Raylib.ClearBackground(colour);
        }
    }

    /// <summary>A software renderer starts one drawing thread per core, each with its own memory; a card table
    /// needs two. Each thread that allocates would also get a C heap arena of its own; two arenas serve the
    /// window's threads. A value the user set is kept.</summary>
    public static void PrepareGraphics()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) setenv("LP_NUM_THREADS", "2", 0);
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null) mallopt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a glibc system: nothing to tune.
        }
    }

    /// <summary>Hands the C heap's free pages back to the system. Starting the window and compiling the
    /// renderer's shaders leave several megabytes freed inside the heap, which the allocator keeps otherwise.</summary>
    public static void TrimNativeHeap()
    {
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a glibc system.
        }
    }

    /// <summary>Hands back the resident code of the graphics driver's shader compiler. A software renderer
    /// compiles the few shaders a card table needs while the first frames are drawn; afterwards its compiler,
    /// tens of megabytes of code, sits in memory unused. The pages are only released, not unmapped: a shader
    /// compiled later reads them back in. Pages another process also maps stay where they are.
    /// Returns the bytes of code advised, 0 where there is no such compiler or the system cannot.</summary>
    public static long ReleaseShaderCompiler()
    {
        long advised = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1] != "r-xp" || !IsShaderCompiler(parts[5])) continue;
                var dash = parts[0].IndexOf('-');
                if (dash < 0
                    || !ulong.TryParse(parts[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                    || !ulong.TryParse(parts[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber, null, out var end)
                    || end <= start) continue;
                if (madvise((nint)start, (nuint)(end - start), MADV_PAGEOUT) == 0) advised += (long)(end - start);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No process map to read (not Linux), or no such call: nothing is released.
        }
        return advised;
    }

    /// <summary>The driver's compiler library: libLLVM-15.so.1, libLLVM.so.18.1 and the like.</summary>
    internal static bool IsShaderCompiler(string path)
    {
        var name = Path.GetFileName(path.TrimEnd());
        return name.StartsWith("libLLVM", StringComparison.Ordinal) && name.Contains(".so", StringComparison.Ordinal);
    }
}
