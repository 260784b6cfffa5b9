using System.Runtime.InteropServices;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: raylib ends the process when no
/// display answers (even with DISPLAY set to a dead server), and crashes when the display has no OpenGL
/// (an X server without GLX), so callers ask here first. On X the probe connects, asks for GLX and makes
/// (and at once drops) an OpenGL 3.3 core context, the kind the window will ask for.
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
    delegate int XDefaultScreenFn(IntPtr display);
    delegate int XSyncFn(IntPtr display, bool discard);
    delegate int XFreeFn(IntPtr data);
    delegate int XErrorHandlerFn(IntPtr display, IntPtr errorEvent);
    delegate IntPtr XSetErrorHandlerFn(IntPtr handler);
    delegate bool GlxQueryExtensionFn(IntPtr display, out int errorBase, out int eventBase);
    delegate IntPtr GlxChooseFbConfigFn(IntPtr display, int screen, int[] attributes, out int count);
    delegate IntPtr GlxGetProcAddressFn([MarshalAs(UnmanagedType.LPStr)] string name);
    delegate IntPtr GlxCreateContextAttribsFn(IntPtr display, IntPtr config, IntPtr share, bool direct, int[] attributes);
    delegate void GlxDestroyContextFn(IntPtr display, IntPtr context);

    // An X error while making the trial context would end the process through Xlib's default handler; this one
    // notes it instead. Kept in a field so the collector leaves the delegate alone while Xlib holds it.
    static readonly XErrorHandlerFn NoteXError = (_, _) => { xErrors++; return 0; };
    static int xErrors;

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
        try
        {
            if (!CanMakeGl33Context(lib, handle, out var glReason))
            {
                reason = $"X display '{display}' answers but {glReason}";
                return true;
            }
        }
        finally { close(handle); }
        opened = true;
        reason = $"X display '{display}' is reachable with OpenGL 3.3";
        return true;
    }

    const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1,
        GlxDoubleBuffer = 5, GlxDepthSize = 12, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092,
        GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    /// <summary>Whether GLX is there and gives an OpenGL 3.3 core context on <paramref name="x"/>; the reason when not.</summary>
    static bool CanMakeGl33Context(IntPtr libX11, IntPtr x, out string reason)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
        {
            reason = "the OpenGL library (libGL.so.1) is not installed";
            return false;
        }
        if (!Export(gl, "glXQueryExtension", out GlxQueryExtensionFn query) || !Export(gl, "glXChooseFBConfig", out GlxChooseFbConfigFn choose)
            || !Export(gl, "glXGetProcAddressARB", out GlxGetProcAddressFn getProc) || !Export(gl, "glXDestroyContext", out GlxDestroyContextFn destroy)
            || !Export(libX11, "XDefaultScreen", out XDefaultScreenFn defaultScreen) || !Export(libX11, "XSync", out XSyncFn sync)
            || !Export(libX11, "XFree", out XFreeFn free) || !Export(libX11, "XSetErrorHandler", out XSetErrorHandlerFn setHandler))
        {
            reason = "its OpenGL library lacks the GLX calls";
            return false;
        }
        if (!query(x, out _, out _))
        {
            reason = "it has no GLX extension (no OpenGL on this display)";
            return false;
        }
        int[] fbAttributes = { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, GlxDepthSize, 16, 0 };
        var configs = choose(x, defaultScreen(x), fbAttributes, out int count);
        if (configs == IntPtr.Zero || count < 1)
        {
            if (configs != IntPtr.Zero) free(configs);
            reason = "it offers no OpenGL frame buffer for a window";
            return false;
        }
        try
        {
            var createPtr = getProc("glXCreateContextAttribsARB");
            if (createPtr == IntPtr.Zero)
            {
                reason = "its OpenGL cannot make a 3.3 context";
                return false;
            }
            var create = Marshal.GetDelegateForFunctionPointer<GlxCreateContextAttribsFn>(createPtr);
            int[] contextAttributes = { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            xErrors = 0;
            var previous = setHandler(Marshal.GetFunctionPointerForDelegate(NoteXError));
            IntPtr context;
            try
            {
                context = create(x, Marshal.ReadIntPtr(configs), IntPtr.Zero, true, contextAttributes);
                sync(x, false);
            }
            finally { setHandler(previous); }
            if (context == IntPtr.Zero || xErrors > 0)
            {
                if (context != IntPtr.Zero) destroy(x, context);
                reason = "an OpenGL 3.3 context cannot be made on it (the window needs OpenGL 3.3)";
                return false;
            }
            destroy(x, context);
            reason = null;
            return true;
        }
        finally { free(configs); }
    }

    static bool Export<T>(IntPtr lib, string name, out T fn) where T : Delegate
    {
        fn = null;
        if (!NativeLibrary.TryGetExport(lib, name, out var ptr)) return false;
        fn = Marshal.GetDelegateForFunctionPointer<T>(ptr);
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
