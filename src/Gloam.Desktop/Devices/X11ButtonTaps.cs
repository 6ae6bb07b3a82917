using System.Runtime.InteropServices;

namespace Gloam.Desktop.Devices;

/// <summary>
/// Mouse presses straight from the X server. raylib keeps only whether a button is down when a frame
/// polls, so a click whose press and release arrive between two frames (a touchpad tap, a quick click,
/// a click sent by a tool) leaves no trace there. The X input extension reports every press on a
/// connection of our own ("raw" events, which any client may ask for without taking them from the
/// window's own connection); <see cref="ReadEvents"/> reads them once a frame and <see cref="Take"/>
/// hands out how many presses each button had since the last call. Anything missing (no X display, no input extension) leaves the counts at zero.
/// </summary>
internal sealed unsafe partial class X11ButtonTaps : IDisposable
{
    /// <summary>Buttons counted: 1 left, 2 middle, 3 right (X numbers them from 1; 4-7 are the wheel).</summary>
    public const int Buttons = 3;

    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly int[] _counts = new int[Buttons + 1];
    private readonly byte[] _pointerMap = new byte[32];
    private readonly int _mapped;

    private X11ButtonTaps(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        fixed (byte* map = _pointerMap) _mapped = XGetPointerMapping(display, map, _pointerMap.Length);
    }

    /// <summary>A connection that reports presses, or null where there is none to be had.</summary>
    public static X11ButtonTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)) return Close(display);
            // Raw events came with version 2.0; asking before selecting keeps Xlib from meeting a
            // protocol error, whose default handler would end the process.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return Close(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib, or Xlib without the input extension's library (then the connection is open).
            return display == 0 ? null : Close(display);
        }
    }

    private static X11ButtonTaps? Close(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>Reads the presses the server reported since the last call off the connection; once a frame.</summary>
    public void ReadEvents()
    {
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            if (cookie->Header.EvType == XIRawButtonPress && cookie->Data != null)
            {
                var physical = ((XIRawEvent*)cookie->Data)->Detail;
                // Raw events carry the physical button; a left-handed mapping swaps what it means.
                var logical = physical >= 1 && physical <= _mapped ? _pointerMap[physical - 1] : physical;
                if (logical is >= 1 and <= Buttons) _counts[logical]++;
            }
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>
    /// Presses of <paramref name="button"/> (1-3, as the player's pointer mapping names them) read since
    /// the last <see cref="Take"/> of that button.
    /// </summary>
    public int Take(int button)
    {
        if (button < 1 || button > Buttons) return 0;
        var n = _counts[button];
        _counts[button] = 0;
        return n;
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    // The fields every generic event starts with: the cookie and the raw event both begin so.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Xlib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xlib)]
    private static partial int XPending(nint display);

    [LibraryImport(Xlib)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(Xlib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
