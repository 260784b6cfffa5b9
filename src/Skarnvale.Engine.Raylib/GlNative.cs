using System.Runtime.InteropServices;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// The OpenGL calls rlgl does not offer: clearing depth alone (a weapon camera draws over the main view
/// without erasing it) and copying one framebuffer's depth into another (the cached shadow picture).
/// Resolved from the system GL library on first use.
/// </summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100, Nearest = 0x2600;
    static delegate* unmanaged<uint, void> glClear;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> glBlitFramebuffer;
    static bool resolved, blitResolved;

    /// <summary>
    /// Copies the depth of the bound read framebuffer into the bound draw framebuffer, both
    /// <paramref name="width"/> × <paramref name="height"/>; false when the driver has no blit.
    /// </summary>
    public static bool BlitDepth(int width, int height)
    {
        if (!blitResolved)
        {
            blitResolved = true;
            foreach (var name in OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                IntPtr fn = IntPtr.Zero;
                // Core since 3.0, so a window's context has it; Linux hands it out through GLX, Windows through wgl.
                if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc))
                    fn = ((delegate* unmanaged<byte*, IntPtr>)getProc)(Ascii("glBlitFramebuffer"));
                else if (NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out getProc))
                    fn = ((delegate* unmanaged<byte*, IntPtr>)getProc)(Ascii("glBlitFramebuffer"));
                if (fn == IntPtr.Zero) NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out fn);
                if (fn != IntPtr.Zero)
                {
                    glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)fn;
                    break;
                }
            }
            if (glBlitFramebuffer == null) Log.Warning("framebuffer blit unavailable: the sun's shadow picture is drawn whole every frame");
        }
        if (glBlitFramebuffer == null) return false;
        glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, DepthBufferBit, Nearest);
        return true;
    }

    static readonly Dictionary<string, IntPtr> names = new();

    // A name kept alive for the process, as the lookups want a C string.
    static byte* Ascii(string s)
    {
        if (!names.TryGetValue(s, out var p))
        {
            p = Marshal.StringToHGlobalAnsi(s);
            names[s] = p;
        }
        return (byte*)p;
    }

    public static bool ClearDepth()
    {
        if (!resolved)
        {
            resolved = true;
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
            foreach (var name in names)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            if (glClear == null) Log.Warning("depth-only camera clear unavailable: no glClear in the system GL library");
        }
        if (glClear == null) return false;
        glClear(DepthBufferBit);
        return true;
    }
}
