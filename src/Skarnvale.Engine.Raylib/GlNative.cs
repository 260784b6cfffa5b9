using System.Runtime.InteropServices;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// The one OpenGL call rlgl does not offer: clearing depth alone (a weapon camera draws over the
/// main view without erasing it). Resolved from the system GL library on first use.
/// </summary>
internal static unsafe class GlNative
{
    const uint DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> glClear;
    static bool resolved;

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
