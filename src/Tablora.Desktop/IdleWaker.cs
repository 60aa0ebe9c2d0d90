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

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    private readonly nint display;
    private readonly nuint window;
    private readonly nuint atom;
    private readonly Thread? thread;
    private readonly object gate = new();
    private long dueTicks = long.MaxValue;
    private bool disposed;

    public bool Available { get; }

    public IdleWaker(nint windowHandle)
    {
        try
        {
            if (windowHandle == 0 || Environment.GetEnvironmentVariable("DISPLAY") is null) return;
            display = XOpenDisplay(0);
            if (display == 0) return;
            window = (nuint)windowHandle;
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
                XFlush(display);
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
        if (display != 0) XCloseDisplay(display);
    }
}
