using System.Numerics;
using System.Runtime.InteropServices;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Desktop.Input;

/// <summary>
/// Clicks of the left button too short for the window's once-a-frame poll. raylib keeps only the button's state at
/// each poll, so a press and its release that both fall between two frames leave no trace in it. On X11 this watches
/// the server's raw button events on a connection of its own (any client may follow them, whatever window has the
/// pointer) and counts presses and releases with the pointer's place at each press; the window sets these counts
/// against the presses raylib did see, each frame, and makes a tap of each press it missed.
/// Elsewhere (no X display, no XInput 2) it stays silent and the window sees what raylib sees.
/// </summary>
public sealed class ShortClicks : IDisposable
{
    private readonly object _gate = new();
    private readonly Thread? _thread;
    private readonly bool _following;
    private volatile bool _stop;
    private long _presses, _releases;
    private Vector2 _lastPressRoot;
    /// <summary>Presses accounted for: seen by raylib, made into taps, or let go (off the window).</summary>
    private long _accounted;

    private ShortClicks(IntPtr display, int opcode)
    {
        _following = true;
        _thread = new Thread(() => Watch(display, opcode)) { IsBackground = true, Name = "short clicks" };
        _thread.Start();
    }

    /// <summary>A watcher fed by hand (<see cref="Saw"/>), or a silent one.</summary>
    internal ShortClicks(bool following = false) => _following = following;

    /// <summary>One press (with the pointer's place on the screen) or release of the left button, from the server.</summary>
    internal void Saw(bool press, Vector2 root)
    {
        lock (_gate)
        {
            if (press) { _presses++; _lastPressRoot = root; }
            else _releases++;
        }
    }

    public static ShortClicks Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new ShortClicks();
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return new ShortClicks();
            if (!X.XQueryExtension(display, "XInputExtension\0"u8.ToArray(), out var opcode, out _, out _))
            {
                _ = X.XCloseDisplay(display);
                return new ShortClicks();
            }
            int major = 2, minor = 2;
            if (X.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = X.XCloseDisplay(display);
                return new ShortClicks();
            }
            Select(display);
            return new ShortClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DebugLog.Info($"short clicks not followed (no X11 input library: {e.Message})");
            return new ShortClicks();
        }
    }

    private static unsafe void Select(IntPtr display)
    {
        // XI_RawButtonPress is event 15, XI_RawButtonRelease 16: bits of a three-byte mask.
        var bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress & 7);
        bits[2] = 1 << (RawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = AllMasterDevices, MaskLen = 3, Mask = (IntPtr)bits };
        _ = X.XISelectEvents(display, X.XDefaultRootWindow(display), ref mask, 1);
        _ = X.XFlush(display);
    }

    private const int RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, GenericEvent = 35;

    private unsafe void Watch(IntPtr display, int opcode)
    {
        var root = X.XDefaultRootWindow(display);
        var fd = X.XConnectionNumber(display);
        var ev = stackalloc long[24];
        try
        {
            while (!_stop)
            {
                if (X.XPending(display) == 0)
                {
                    var poll = new PollFd { Fd = fd, Events = 1 };
                    _ = X.poll(ref poll, 1, 100);
                    continue;
                }
                _ = X.XNextEvent(display, (IntPtr)ev);
                var cookie = (IntPtr)ev;
                if (Marshal.ReadInt32(cookie) != GenericEvent || Marshal.ReadInt32(cookie, 32) != opcode) continue;
                if (!X.XGetEventData(display, cookie)) continue;
                try
                {
                    var type = Marshal.ReadInt32(cookie, 36);
                    var data = Marshal.ReadIntPtr(cookie, 48);
                    // XIRawEvent: the button number is its "detail", after the time and the two device ids.
                    if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != 1) continue;
                    if (type == RawButtonPress)
                    {
                        X.XQueryPointer(display, root, out _, out _, out var rx, out var ry, out _, out _, out _);
                        Saw(true, new Vector2(rx, ry));
                    }
                    else if (type == RawButtonRelease) Saw(false, default);
                }
                finally { X.XFreeEventData(display, cookie); }
            }
        }
        catch (Exception e)
        {
            DebugLog.Warning($"short clicks no longer followed: {e.Message}");
        }
        finally { _ = X.XCloseDisplay(display); }
    }

    /// <summary>Called once a frame with what raylib saw: whether it saw the button go down this frame, whether it is
    /// down, and whether the pointer is over the window. Returns the window position of a press (with its release)
    /// that fell between two polls, or null.</summary>
    public Vector2? Missed(bool pressedSeen, bool down, bool overWindow, Vector2 windowOrigin)
    {
        if (!_following) return null;
        if (pressedSeen) _accounted++;
        long presses, releases;
        Vector2 at;
        lock (_gate) { presses = _presses; releases = _releases; at = _lastPressRoot; }
        // A press the server has released while raylib saw the button up all along: a click shorter than a frame.
        // (The watcher may also lag behind raylib's poll: then it has fewer presses than accounted, and waits.)
        if (down || presses <= _accounted || releases < presses) return null;
        _accounted = presses;
        return overWindow ? at - windowOrigin : null;
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(500);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6", Xi = "libXi.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XConnectionNumber(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Lib)] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)]
        public static extern bool XQueryExtension(IntPtr display, byte[] name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)]
        public static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
        [DllImport("libc")] public static extern int poll(ref PollFd fds, ulong count, int timeout);
    }
}
