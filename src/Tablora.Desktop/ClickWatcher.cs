using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tablora.Desktop;

/// <summary>Catches clicks the windowing library misses. It reports a button only by comparing its state from
/// one poll to the next, so a click whose press and release arrive together (a touchpad tap, a very quick click)
/// leaves no trace. This watcher listens on a connection of its own for the X server's raw button releases
/// (delivered to every listener, whatever the grabs) and hands over the ones the library did not report.</summary>
internal sealed class ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const double LostAfterSeconds = 0.06;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public nint mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(48)] public nint data;
    }

    [DllImport("libX11.so.6")] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, ref XEvent ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(nint display, ref XEvent cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint display, ref XEvent cookie);
    [DllImport("libX11.so.6")] private static extern int XQueryPointer(nint display, nuint w, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);

    private readonly nint display;
    private readonly nuint window;
    private readonly int opcode;
    private readonly Thread? thread;
    private readonly Func<(int w, int h)> size;
    private readonly Action wake;
    private readonly ConcurrentQueue<(int button, double time, float x, float y)> releases = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<(int button, double time, float x, float y)> unmatched = new();
    private readonly int[] reportedEarly = new int[4];
    private volatile bool disposed;

    public bool Available { get; }

    public ClickWatcher(nuint ownWindow, Func<(int w, int h)> windowSize, Action wakeLoop)
    {
        size = windowSize;
        wake = wakeLoop;
        window = ownWindow;
        try
        {
            if (ownWindow == 0) return;
            display = X11.XOpenDisplay(0);
            if (display == 0) return;
            if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) { Close(); return; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { Close(); return; }
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                Marshal.WriteByte(bits, 0, 0);
                Marshal.WriteByte(bits, 1, 0);
                Marshal.WriteByte(bits, 2, 1 << (XIRawButtonRelease - 16));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
                XISelectEvents(display, X11.XDefaultRootWindow(display), ref mask, 1);
                X11.XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }
            Available = true;
            thread = new Thread(Listen) { IsBackground = true, Name = "click watcher" };
            thread.Start();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
    }

    private void Close()
    {
        if (display != 0) X11.XCloseDisplay(display);
    }

    private void Listen()
    {
        var ev = new XEvent();
        while (!disposed)
        {
            XNextEvent(display, ref ev);
            if (ev.type != GenericEvent || ev.extension != opcode) continue;
            if (XGetEventData(display, ref ev) == 0) continue;
            try
            {
                if (ev.evtype != XIRawButtonRelease || ev.data == 0) continue;
                var button = Marshal.ReadInt32(ev.data, 56);
                if (button != 1 && button != 3) continue;
                // Only releases over this window count; clicks elsewhere on the screen are not ours.
                if (XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _) == 0) continue;
                var (w, h) = size();
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                releases.Enqueue((button, clock.Elapsed.TotalSeconds, x, y));
                wake();
            }
            finally
            {
                XFreeEventData(display, ref ev);
            }
        }
    }

    /// <summary>Called each frame with the releases the library reported; returns a click it lost, if any is
    /// due (button 1 = primary, 3 = secondary), with where it happened.</summary>
    public (int button, float x, float y)? Lost(bool primaryReleased, bool secondaryReleased)
    {
        while (releases.TryDequeue(out var r))
        {
            if (reportedEarly[r.button] > 0) { reportedEarly[r.button]--; continue; }
            unmatched.Add(r);
        }
        Match(1, primaryReleased);
        Match(3, secondaryReleased);
        var now = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < unmatched.Count; i++)
        {
            if (now - unmatched[i].time < LostAfterSeconds) continue;
            var lost = unmatched[i];
            unmatched.RemoveAt(i);
            return (lost.button, lost.x, lost.y);
        }
        return null;
    }

    /// <summary>True while a release waits to be matched (the loop keeps polling until it is decided).</summary>
    public bool Pending => !releases.IsEmpty || unmatched.Count > 0;

    private void Match(int button, bool released)
    {
        if (!released) return;
        var i = unmatched.FindIndex(u => u.button == button);
        if (i >= 0) unmatched.RemoveAt(i);
        else reportedEarly[button]++;
    }

    public void Dispose()
    {
        disposed = true;
        // The listener blocks in XNextEvent; it is a background thread and ends with the program.
    }
}
