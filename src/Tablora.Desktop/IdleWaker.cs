using System.Runtime.InteropServices;

namespace Tablora.Desktop;

/// <summary>Lets an idle window sleep in the event wait until input arrives or a due time passes: at the
/// due time a helper thread sends the window an empty X11 client message, which ends the wait.
/// Where X11 is not there the loop falls back to short sleeps.</summary>
internal sealed class IdleWaker : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent xclient;
    }

    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent ev);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint prop);
    [DllImport("libX11.so.6")] private static extern int XGetGeometry(nint display, nuint d, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    private delegate int XErrorHandler(nint display, nint errorEvent);
    [DllImport("libX11.so.6")] private static extern nint XSetErrorHandler(XErrorHandler? handler);

    // Kept alive for as long as Xlib may call it.
    private static readonly XErrorHandler ignoreErrors = (_, _) => 0;

    private readonly nint display;
    private readonly nuint window;
    private readonly nuint atom;
    private readonly Thread? thread;
    private readonly object gate = new();
    private long dueTicks = long.MaxValue;
    private bool disposed;

    public bool Available { get; }

    /// <summary>The program's X window, found at start (0 when none was found).</summary>
    public nuint Window => window;

    /// <summary>Finds the program's own window (the one carrying this process's id and the window's size) on
    /// a connection of its own; the windowing library's handle is not an X window id.</summary>
    public IdleWaker(int width, int height)
    {
        try
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is null) return;
            display = X11.XOpenDisplay(0);
            if (display == 0) return;
            // An X error must not end the program: the walk below reads other programs' windows, any of which
            // may close between being listed and being read, and the window goes away at exit.
            XSetErrorHandler(ignoreErrors);
            window = FindOwnWindow(display, (uint)width, (uint)height);
            if (window == 0) { X11.XCloseDisplay(display); display = 0; return; }
            atom = XInternAtom(display, "KAVELRY_WAKE", 0);
            Available = true;
            thread = new Thread(Run) { IsBackground = true, Name = "idle waker" };
            thread.Start();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
    }

    private static nuint FindOwnWindow(nint display, uint width, uint height)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var pid = (nuint)Environment.ProcessId;
        nuint best = 0;
        void Visit(nuint w, int depth)
        {
            if (depth > 4 || best != 0) return;
            if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, 6 /* CARDINAL */, out _, out var format, out var items, out _, out var prop) == 0 && prop != 0)
            {
                var found = format == 32 && items == 1 && (nuint)Marshal.ReadIntPtr(prop) == pid;
                XFree(prop);
                if (found && XGetGeometry(display, w, out _, out _, out _, out var gw, out var gh, out _, out _) != 0 && gw == width && gh == height)
                {
                    best = w;
                    return;
                }
            }
            if (XQueryTree(display, w, out _, out _, out var children, out var count) == 0) return;
            try
            {
                for (var i = 0; i < count && best == 0; i++) Visit((nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), depth + 1);
            }
            finally
            {
                if (children != 0) XFree(children);
            }
        }
        Visit(X11.XDefaultRootWindow(display), 0);
        return best;
    }

    /// <summary>Asks for a wake-up no later than <paramref name="seconds"/> from now, keeping an earlier one.</summary>
    public void WakeSoon(double seconds)
    {
        lock (gate)
        {
            dueTicks = Math.Min(dueTicks, Environment.TickCount64 + Math.Max(1, (long)Math.Ceiling(seconds * 1000)));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Asks for a wake-up after <paramref name="seconds"/> (infinity: none).</summary>
    public void WakeAfter(double seconds)
    {
        lock (gate)
        {
            dueTicks = double.IsInfinity(seconds) || seconds > 3600 ? long.MaxValue
                : Environment.TickCount64 + Math.Max(1, (long)Math.Ceiling(seconds * 1000));
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        lock (gate)
        {
            while (!disposed)
            {
                var now = Environment.TickCount64;
                if (dueTicks == long.MaxValue) { Monitor.Wait(gate); continue; }
                if (now < dueTicks) { Monitor.Wait(gate, (int)Math.Min(dueTicks - now, int.MaxValue)); continue; }
                dueTicks = long.MaxValue;
                var ev = new XEvent();
                ev.xclient.type = 33; // ClientMessage
                ev.xclient.window = window;
                ev.xclient.message_type = atom;
                ev.xclient.format = 32;
                XSendEvent(display, window, 0, 0, ref ev);
                X11.XFlush(display);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
        thread?.Join(200);
        if (display != 0) X11.XCloseDisplay(display);
    }
}
