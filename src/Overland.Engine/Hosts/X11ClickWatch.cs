using System.Runtime.InteropServices;

namespace Overland.Engine;

/// <summary>
/// Counts the mouse button presses and releases the X server sees, through a connection of its
/// own (raw input events of the X input extension, which every client may watch). The window's
/// own input only reports whether a button is down when a frame polls, so a click whose press
/// and release arrive between two polls (a touchpad tap, a quick click on a slow frame) is lost
/// there; the host compares the two and hands such clicks to the engine. Without an X display
/// or its input extension it stays off.
/// </summary>
sealed unsafe class X11ClickWatch : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XEvent { public XGenericEventCookie cookie; }

    // the start of XIRawEvent, up to the button number
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type; public nuint serial; public int send_event; public nint display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, XEvent* ev);
    [DllImport(LibX11)] static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern int XFlush(nint display);
    [DllImport(LibXi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    nint display;
    readonly int opcode;
    /// <summary>Presses and releases seen for the left, right and middle buttons (X buttons 1, 3, 2).</summary>
    readonly int[] presses = new int[3], releases = new int[3];

    X11ClickWatch(nint display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>
    /// On Linux, why no window can open (no DISPLAY, or an X server that does not answer), or
    /// null when one can. The window library does not survive trying without one.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set (the game's window needs X11 or XWayland)";
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return "the X display " + name + " does not answer";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window library try
        }
    }

    /// <summary>The watch on the current X display, or null where there is none to watch.</summary>
    public static X11ClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            // 2.1 or later: raw events reach the root window also while another client holds a grab (the window's own press)
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ClickWatch(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call; counts it when <paramref name="count"/> (the window has the pointer).</summary>
    public void Drain(bool count)
    {
        if (display == 0) return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = &ev.cookie;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (count && (cookie->evtype == XIRawButtonPress || cookie->evtype == XIRawButtonRelease))
            {
                int b = ((XIRawEventHead*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0)
                {
                    if (cookie->evtype == XIRawButtonPress) presses[b]++;
                    else releases[b]++;
                }
            }
            XFreeEventData(display, cookie);
        }
    }

    public int Presses(int button) => presses[button];
    public int Releases(int button) => releases[button];

    /// <summary>Forgets the counts (while nothing is going on, so that a missed event cannot linger).</summary>
    public void Reset(int button) { presses[button] = 0; releases[button] = 0; }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}

/// <summary>
/// Finds the clicks a window's polled button state missed: it counts the presses and releases
/// the poll saw and those the device reported; when the device has a whole click more than the
/// poll, that click came and went between two polls. After a quiet spell with the button up all
/// counts start again from zero, so an event one side lost cannot turn into a click later.
/// </summary>
public sealed class MissedClicks
{
    /// <summary>Frames without any change after which the counts start again.</summary>
    public const int QuietFrames = 30;

    readonly int[] polledPresses = new int[3], polledReleases = new int[3], given = new int[3], quiet = new int[3];
    readonly int[] lastPresses = new int[3], lastReleases = new int[3];
    readonly bool[] wasDown = new bool[3];

    /// <summary>
    /// One frame of a button: as the poll sees it, and the device's running counts. True when a
    /// click the poll missed is to be given to the engine this frame. When <paramref name="resetDevice"/>
    /// comes back true the caller sets the device's counts back to zero.
    /// </summary>
    public bool Frame(int button, bool polledDown, int devicePresses, int deviceReleases, out bool resetDevice)
    {
        resetDevice = false;
        bool changed = polledDown != wasDown[button] || devicePresses != lastPresses[button] || deviceReleases != lastReleases[button];
        if (polledDown && !wasDown[button]) polledPresses[button]++;
        if (!polledDown && wasDown[button]) polledReleases[button]++;
        wasDown[button] = polledDown;
        lastPresses[button] = devicePresses;
        lastReleases[button] = deviceReleases;

        int missed = Math.Min(devicePresses - polledPresses[button], deviceReleases - polledReleases[button]) - given[button];
        // a click is handed over while the poll shows the button up (one a frame)
        bool give = missed > 0 && !polledDown;
        if (give) given[button]++;

        quiet[button] = changed || give ? 0 : quiet[button] + 1;
        if (!polledDown && quiet[button] >= QuietFrames)
        {
            polledPresses[button] = polledReleases[button] = given[button] = 0;
            lastPresses[button] = lastReleases[button] = 0;
            quiet[button] = 0;
            resetDevice = true;
        }
        return give;
    }
}
