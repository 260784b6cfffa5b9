using System.Runtime.InteropServices;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: raylib ends the process when no
/// display answers (even with DISPLAY set to a dead server), so callers ask here first.
/// </summary>
public static class DisplayProbe
{
    public static bool IsDisplayReachable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "desktop session assumed";
            return true;
        }

        return IsDisplayReachable(Environment.GetEnvironmentVariable("DISPLAY"), out reason);
    }

    /// <summary>Checks one display name, as DISPLAY would give it.</summary>
    internal static bool IsDisplayReachable(string display, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        if (TryOpenWithXlib(display, out bool opened, out reason))
            return opened;
        return CheckSocket(display, out reason);
    }

    delegate IntPtr XOpenDisplayFn([MarshalAs(UnmanagedType.LPStr)] string name);
    delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>Connects with Xlib itself; false when libX11 cannot be loaded (then the socket check decides).</summary>
    static bool TryOpenWithXlib(string display, out bool opened, out string reason)
    {
        opened = false;
        reason = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return false;
        // libX11 stays loaded: unloading it after a connection was made can leave its per-thread
        // clean-up pointing into freed code (and the window opens it again a moment later anyway).
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var openPtr) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var closePtr))
            return false;
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(openPtr);
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(closePtr);
        IntPtr handle = open(display);
        if (handle == IntPtr.Zero)
        {
            reason = $"X display '{display}' does not answer";
            return true;
        }
        close(handle);
        opened = true;
        reason = $"X display '{display}' is reachable";
        return true;
    }

    /// <summary>Without Xlib: a local display ":N" is served through the socket /tmp/.X11-unix/XN.</summary>
    internal static bool CheckSocket(string display, out string reason)
    {
        if (!TryParseLocalDisplayNumber(display, out int number))
        {
            reason = $"cannot check X display '{display}' without libX11";
            return false;
        }
        string socket = $"/tmp/.X11-unix/X{number}";
        if (File.Exists(socket) || Directory.Exists(socket))
        {
            reason = $"X socket {socket} exists";
            return true;
        }
        reason = $"no X socket at {socket}";
        return false;
    }

    /// <summary>":1", ":1.0" and "unix:1" are local displays; "host:1" is not.</summary>
    internal static bool TryParseLocalDisplayNumber(string display, out int number)
    {
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        if (host.Length != 0 && host != "unix") return false;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, out number) && number >= 0;
    }
}
