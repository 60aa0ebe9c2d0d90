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
}
