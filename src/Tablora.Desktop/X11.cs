using System.Runtime.InteropServices;

namespace Tablora.Desktop;

/// <summary>The few Xlib calls the idle waker and the click watcher make on connections of their own.</summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] public static extern nint XOpenDisplay(nint name);
    [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] public static extern int XFlush(nint display);
    [DllImport(Lib)] public static extern nuint XDefaultRootWindow(nint display);

    /// <summary>True when the display named by DISPLAY accepts a connection (tried and closed again).</summary>
    public static bool DisplayAvailable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window library try.
            return true;
        }
    }
}
