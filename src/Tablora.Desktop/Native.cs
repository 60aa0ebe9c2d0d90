using System.Runtime.InteropServices;

namespace Tablora.Desktop;

/// <summary>Settings handed to the system's graphics library before the window exists.</summary>
internal static class Native
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>A software renderer starts one drawing thread per core, each with its own memory; a card table
    /// needs two. A value the user set is kept.</summary>
    public static void PrepareGraphics()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) setenv("LP_NUM_THREADS", "2", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a glibc system: nothing to tune.
        }
    }
}
