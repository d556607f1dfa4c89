using System.Runtime.InteropServices;

namespace Furrow.Desktop.Platform;

/// <summary>
/// Mouse clicks shorter than a frame. raylib keeps only whether a button is down when it polls, so a press and
/// release between two polls leaves no trace in it; the X server's raw button events do. This reads them on a
/// connection of its own and reports, per frame, the buttons that went down and up again without raylib ever
/// seeing them down. Where there is no X server with the input extension it reports nothing, and the game
/// works as before.
/// </summary>
internal sealed unsafe partial class X11Clicks : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllDevices = 0;

    private IntPtr display;
    private readonly int opcode;
    private readonly bool[] pending = new bool[4];
    private readonly List<int> tapped = new();

    private X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A reader on the default X display, or null when there is none or it lacks the input extension 2.x.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out var op, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11Clicks(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The buttons (1 left, 2 middle, 3 right) pressed and released since the last call while raylib saw them up
    /// throughout. <paramref name="downNow"/> says which buttons raylib sees down now; <paramref name="ours"/>
    /// whether the presses are the window's (focused, pointer inside).
    /// </summary>
    public IReadOnlyList<int> Taps(Func<int, bool> downNow, bool ours)
    {
        tapped.Clear();
        if (display == IntPtr.Zero) return tapped;
        for (var b = 1; b <= 3; b++)
            if (downNow(b)) pending[b] = false;    // raylib saw this one: its own state carries the click
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || XGetEventData(display, ev) == 0) continue;
            var type = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            // XIRawEvent: the device at 48, its source at 52, the button at 56; master copies are skipped
            var device = *(int*)(data + 48);
            var source = *(int*)(data + 52);
            var button = *(int*)(data + 56);
            XFreeEventData(display, ev);
            if (device != source || button < 1 || button > 3) continue;
            if (type == XiRawButtonPress) pending[button] = ours && !downNow(button);
            else if (type == XiRawButtonRelease && pending[button])
            {
                pending[button] = false;
                if (!downNow(button)) tapped.Add(button);
            }
        }
        return tapped;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
