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

    private const int MADV_PAGEOUT = 21, MADV_DONTNEED = 4;

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100;

    [DllImport("libGL.so.1")]
    private static extern void glClearDepth(double depth);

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

    /// <summary>The first frame's clear: the colour, and the depth buffer to zeros. Nothing draws with depth,
    /// and the window library clears it to ones as it starts; zeros are pages the system can take back
    /// (<see cref="ReleaseZeroPages"/>), since no frame writes them again.</summary>
    public static void ClearFirstFrame(Raylib_cs.Color colour)
    {
        try
        {
            Raylib_cs.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
            glClearDepth(0.0);
            glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
            glClearDepth(1.0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ClearColour(colour);
        }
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

    /// <summary>Hands back resident pages of the C heap and of the driver's large buffers that hold nothing but
    /// zeros. The graphics driver fills some buffers with zeros it never writes again (the depth buffer, which
    /// nothing draws with, is the window's size; the vertex arrays are sized for far more than a card table
    /// draws), and those pages stay the program's. A private page given back reads as zeros again, so nothing
    /// changes for whoever owns it. Called on the window's thread at an idle moment, after the driver has
    /// finished drawing. The managed heap and thread stacks (the mappings next to a guard region) are left
    /// alone: other threads may be writing into zeroed memory there. Returns the bytes handed back.</summary>
    public static unsafe long ReleaseZeroPages()
    {
        long released = 0;
        try
        {
            glFinish();
            var maps = ReadMappings();
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var entries = new byte[8 * 256];
            for (var i = 0; i < maps.Count; i++)
            {
                var m = maps[i];
                if (!IsZeroPageCandidate(maps, i)) continue;
                for (var chunk = m.Start; chunk < m.End; chunk += 256 * PageSize)
                {
                    var pages = (int)Math.Min(256, (m.End - chunk) / PageSize);
                    pagemap.Position = (long)(chunk / PageSize * 8);
                    if (pagemap.Read(entries, 0, pages * 8) != pages * 8) break;
                    ulong runStart = 0;
                    var runLength = 0;
                    for (var p = 0; p <= pages; p++)
                    {
                        var zero = false;
                        if (p < pages)
                        {
                            var entry = BitConverter.ToUInt64(entries, p * 8);
                            var page = chunk + (ulong)p * PageSize;
                            zero = (entry >> 63) != 0
                                && new ReadOnlySpan<byte>((void*)page, (int)PageSize).IndexOfAnyExcept((byte)0) < 0;
                            if (zero && runLength++ == 0) runStart = page;
                        }
                        if (zero || runLength == 0) continue;
                        if (madvise((nint)runStart, (nuint)((ulong)runLength * PageSize), MADV_DONTNEED) == 0) released += runLength * (long)PageSize;
                        runLength = 0;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No page map to read (not Linux, or not allowed): nothing is handed back.
        }
        return released;
    }

    private const ulong PageSize = 4096;

    internal readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path);

    /// <summary>The C heap, or an anonymous private writable mapping of its own (a large buffer the C heap
    /// maps apart), at least 64 KB. One that borders a guard region is a thread's stack or part of a larger
    /// reservation (the managed heap, an allocator arena), and is not one.</summary>
    internal static bool IsZeroPageCandidate(IReadOnlyList<Mapping> maps, int index)
    {
        var m = maps[index];
        if (m.Permissions != "rw-p" || m.End - m.Start < 16 * PageSize || Environment.SystemPageSize != (int)PageSize) return false;
        if (m.Path == "[heap]") return true;
        if (m.Path.Length != 0) return false;
        var guardBefore = index > 0 && maps[index - 1].End == m.Start && maps[index - 1].Permissions == "---p";
        var guardAfter = index + 1 < maps.Count && maps[index + 1].Start == m.End && maps[index + 1].Permissions == "---p";
        return !guardBefore && !guardAfter;
    }

    internal static List<Mapping> ReadMappings()
    {
        var list = new List<Mapping>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 5) continue;
            var dash = parts[0].IndexOf('-');
            if (dash < 0
                || !ulong.TryParse(parts[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(parts[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber, null, out var end)
                || end <= start) continue;
            list.Add(new Mapping(start, end, parts[1], parts.Length > 5 ? parts[5].Trim() : ""));
        }
        return list;
    }

    /// <summary>The driver's compiler library: libLLVM-15.so.1, libLLVM.so.18.1 and the like.</summary>
    internal static bool IsShaderCompiler(string path)
    {
        var name = Path.GetFileName(path.TrimEnd());
        return name.StartsWith("libLLVM", StringComparison.Ordinal) && name.Contains(".so", StringComparison.Ordinal);
    }
}
