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

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    private const uint GL_COLOR_BUFFER_BIT = 0x4000;
    private static bool colourClearMissing;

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
}
